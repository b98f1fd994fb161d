using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tarvik.Engine.Audio;
using Tarvik.Engine.Hosting;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Audio;

/// <summary>
/// Sound through an SDL audio stream fed by our mixer from SDL's audio thread. The device opens
/// when the game first sits idle after start (or at the first clip, if that comes sooner), so the
/// first window is not delayed by it; if it cannot open, the game runs silently.
/// </summary>
internal sealed unsafe class SdlAudioDevice : IAudioDevice, IDisposable
{
    private const int OutputRate = 48000;
    private const int OutputChannels = 2;

    private readonly SilentAudioDevice _silent = new();
    private Mixer? _mixer;
    private SDL_AudioStream* _stream;
    private GCHandle _self;
    private float[] _buffer = new float[4096];
    private bool _tried;

    /// <summary>Opens the device now, if it was not tried yet, so that the first sound is not late.</summary>
    public void Prepare()
    {
        if (!_tried) Open();
    }

    public IPlayingSound Play(AudioClip clip, float volume, float pitch)
    {
        if (!_tried) Open();
        return _mixer is { } mixer ? mixer.Play(clip, volume, pitch) : _silent.Play(clip, volume, pitch);
    }

    private void Open()
    {
        _tried = true;
        if (HasNoSoundOutput())
        {
            // Asking the sound libraries anyway only fills the terminal with their complaints.
            Console.Error.WriteLine("Tilewick: no sound card or sound server; playing silently.");
            return;
        }
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Console.Error.WriteLine($"Tilewick: no sound ({SDL_GetError()}).");
            return;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = OutputChannels, freq = OutputRate };
        _self = GCHandle.Alloc(this);
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Feed, GCHandle.ToIntPtr(_self));
        if (_stream == null)
        {
            Console.Error.WriteLine($"Tilewick: no sound device ({SDL_GetError()}).");
            _self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return;
        }
        _mixer = new Mixer(OutputRate, OutputChannels);
        SDL_ResumeAudioStreamDevice(_stream);
    }

    /// <summary>
    /// True only when Linux says plainly that there is nothing to play on: no sound card and no
    /// sound server. Anywhere else the device is tried.
    /// </summary>
    internal static bool HasNoSoundOutput(string cardsFile = "/proc/asound/cards", string? runtimeDir = null, string? pulseServer = null)
    {
        if (!OperatingSystem.IsLinux()) return false;
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        pulseServer ??= Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(pulseServer)) return false;
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return false;
        try
        {
            // No cards file means the kernel has no sound driver at all.
            return !File.Exists(cardsFile) || File.ReadAllText(cardsFile).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        try
        {
            if (additionalAmount <= 0) return;
            var device = (SdlAudioDevice)GCHandle.FromIntPtr(userdata).Target!;
            device.FeedFrom(stream, additionalAmount);
        }
        catch
        {
            // An exception must never cross into SDL's audio thread; a missed buffer is a click at worst.
        }
    }

    private void FeedFrom(SDL_AudioStream* stream, int bytes)
    {
        var mixer = _mixer;
        if (mixer == null) return;
        int floats = bytes / sizeof(float);
        floats -= floats % OutputChannels;
        if (floats == 0) return;
        // Only the audio thread touches the buffer after the device opened.
        if (_buffer.Length < floats) _buffer = new float[floats];
        var span = _buffer.AsSpan(0, floats);
        mixer.Mix(span);
        fixed (float* data = span)
            SDL_PutAudioStreamData(stream, (IntPtr)data, floats * sizeof(float));
    }

    public void Dispose()
    {
        if (_stream != null)
        {
            // Destroying the stream stops the callback before the handle goes away.
            SDL_DestroyAudioStream(_stream);
            _stream = null;
            _self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
        _mixer = null;
    }
}
