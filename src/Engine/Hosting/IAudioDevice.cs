using Tarvik.Engine.Audio;

namespace Tarvik.Engine.Hosting;

/// <summary>Plays clips; every call starts a new voice that layers over the others.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip at once. A machine without sound returns a voice that has already ended.</summary>
    IPlayingSound Play(AudioClip clip, float volume, float pitch);
}

/// <summary>One voice of the mixer. Volume may change while it plays.</summary>
public interface IPlayingSound
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}
