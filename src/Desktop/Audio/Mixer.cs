using Tarvik.Engine.Audio;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Audio;

/// <summary>
/// Layers voices into one interleaved float buffer. The main thread adds voices; the audio thread
/// calls <see cref="Mix"/>. Both take the same short lock, and <see cref="Mix"/> allocates nothing.
/// </summary>
internal sealed class Mixer
{
    private readonly object _gate = new();
    private readonly List<MixerVoice> _voices = new();

    public Mixer(int outputRate, int channels)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        OutputRate = outputRate;
        Channels = channels;
    }

    public int OutputRate { get; }
    public int Channels { get; }

    /// <summary>Voices that have not finished yet.</summary>
    public int ActiveVoices
    {
        get { lock (_gate) return _voices.Count; }
    }

    /// <summary>Starts a clip. A pitch of 1 plays at the clip's own speed, 2 an octave up and twice as fast.</summary>
    public IPlayingSound Play(AudioClip clip, float volume, float pitch)
    {
        var voice = new MixerVoice(clip, volume, pitch, OutputRate);
        if (!voice.IsPlaying) return voice;
        lock (_gate) _voices.Add(voice);
        return voice;
    }

    /// <summary>Fills <paramref name="output"/> (frames x channels, interleaved) with the sum of all voices.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        lock (_gate)
        {
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                var voice = _voices[v];
                if (!voice.Render(output, frames, Channels)) _voices.RemoveAt(v);
            }
        }
        for (int i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}

/// <summary>One clip being played: a read position that moves at the clip's rate times the pitch.</summary>
internal sealed class MixerVoice : IPlayingSound
{
    private const float MaxPitch = 8f;
    private readonly float[] _samples;
    private readonly double _step;
    private double _position;
    private int _volumeBits;
    private volatile bool _finished;

    public MixerVoice(AudioClip clip, float volume, float pitch, int outputRate)
    {
        _samples = clip.Samples;
        Volume = volume;
        // A pitch of zero or less would never move on: such a voice ends at once.
        if (!(pitch > 0) || _samples.Length == 0 || clip.SampleRate <= 0) _finished = true;
        _step = (double)clip.SampleRate / outputRate * Math.Min(pitch, MaxPitch);
    }

    public bool IsPlaying => !_finished;

    public float Volume
    {
        get => BitConverter.Int32BitsToSingle(Volatile.Read(ref _volumeBits));
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            Volatile.Write(ref _volumeBits, BitConverter.SingleToInt32Bits(v));
        }
    }

    public void Stop() => _finished = true;

    /// <summary>Adds this voice into <paramref name="output"/>; false once it has ended.</summary>
    internal bool Render(Span<float> output, int frames, int channels)
    {
        if (_finished) return false;
        float volume = Volume;
        int last = _samples.Length - 1;
        double position = _position;
        for (int f = 0; f < frames; f++)
        {
            if (position > last)
            {
                _finished = true;
                break;
            }
            int i = (int)position;
            float a = _samples[i];
            float b = i < last ? _samples[i + 1] : a;
            float sample = (a + (b - a) * (float)(position - i)) * volume;
            int o = f * channels;
            for (int c = 0; c < channels; c++) output[o + c] += sample;
            position += _step;
        }
        _position = position;
        if (_position > last) _finished = true;
        return !_finished;
    }
}
