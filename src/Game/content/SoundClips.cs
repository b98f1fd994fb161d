using Tarvik.Engine.Audio;

namespace Tarvik.Quindle;

/// <summary>
/// The game's two effects, made in code so the game ships no sound files: a soft wooden slide
/// for a move and a short rising chime for a win.
/// </summary>
public static class SoundClips
{
    public const int SampleRate = 48000;

    /// <summary>A 90 ms slide: a soft knock with a little filtered noise, fading fast.</summary>
    public static AudioClip Move()
    {
        int n = SampleRate * 90 / 1000;
        var samples = new float[n];
        var random = new Random(7); // fixed: the same sound on every start
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double attack = Math.Min(1.0, t / 0.004);
            double decay = Math.Exp(-t / 0.022);
            // Low-passed noise gives the felt-on-wood brush; the falling sine gives the knock.
            low += 0.18f * ((float)(random.NextDouble() * 2 - 1) - low);
            double knock = Math.Sin(2 * Math.PI * (420 - 1800 * t) * t);
            samples[i] = (float)(attack * decay * (0.55 * knock + 0.45 * low) * 0.5);
        }
        return new AudioClip(Constants.Sounds.Move, SampleRate, samples);
    }

    /// <summary>A 1.1 s chime: four notes of a major arpeggio, each a soft bell that rings on.</summary>
    public static AudioClip Win()
    {
        double[] notes = { 523.25, 659.25, 783.99, 1046.50 };
        const double step = 0.11;
        int n = (int)(SampleRate * 1.1);
        var samples = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * step * SampleRate);
            double length = k == notes.Length - 1 ? 0.75 : 0.45;
            for (int i = start; i < n; i++)
            {
                double t = (double)(i - start) / SampleRate;
                double envelope = Math.Min(1.0, t / 0.006) * Math.Exp(-t / (length / 3));
                double f = notes[k];
                double tone = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * 2 * f * t) + 0.12 * Math.Sin(2 * Math.PI * 3.01 * f * t);
                samples[i] += (float)(envelope * tone * 0.16);
            }
        }
        return new AudioClip(Constants.Sounds.Win, SampleRate, samples);
    }
}
