using Tarvik.Engine.Hosting;

namespace Tarvik.Engine.Audio;

/// <summary>
/// A player for short clips. Clips layer on one source; its volume applies at once to the clips
/// still playing and its pitch to the next one.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<IPlayingSound> _playing = new();
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            foreach (var sound in _playing) sound.Volume = _volume;
        }
    }

    /// <summary>Playback rate of the next clip; 1 is the clip's own pitch.</summary>
    public float Pitch { get; set; } = 1f;

    public bool IsPlaying
    {
        get
        {
            _playing.RemoveAll(s => !s.IsPlaying);
            return _playing.Count > 0;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever the source still plays.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        _playing.RemoveAll(s => !s.IsPlaying);
        _playing.Add(Runtime.Current.Host.Audio.Play(clip, _volume, Pitch));
    }

    public void Stop()
    {
        foreach (var sound in _playing) sound.Stop();
        _playing.Clear();
    }

    protected override void OnDestroy() => Stop();
}
