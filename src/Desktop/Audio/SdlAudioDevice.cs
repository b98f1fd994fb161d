using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tarvik.Engine.Audio;
using Tarvik.Engine.Hosting;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Audio;

/// <summary>
/// Sound through an SDL audio stream fed by our mixer from SDL's audio thread. The device opens on
/// the first clip played, so start-up does not pay for it; if it cannot open, the game runs silently.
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

    public IPlayingSound Play(AudioClip clip, float volume, float pitch)
    {
        if (!_tried) Open();
        return _mixer is { } mixer ? mixer.Play(clip, volume, pitch) : _silent.Play(clip, volume, pitch);
    }

    private void Open()
    {
        _tried = true;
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
