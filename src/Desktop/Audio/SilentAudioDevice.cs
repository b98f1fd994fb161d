using Tarvik.Engine.Audio;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Audio;

/// <summary>The sound output of a machine without one: every voice has ended before it starts.</summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    public IPlayingSound Play(AudioClip clip, float volume, float pitch) => new EndedSound(volume);

    private sealed class EndedSound(float volume) : IPlayingSound
    {
        public bool IsPlaying => false;
        public float Volume { get; set; } = volume;
        public void Stop() { }
    }
}
