using Tarvik.Engine.Audio;

namespace Tarvik;

/// <summary>
/// The game's one sound-effect player. Effects alternate between two sources so that a new sound
/// does not cut off one still playing; the player's sound setting becomes both sources' volume.
/// </summary>
[SingletonTemplate("AudioManager")]
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    private readonly Dictionary<string, AudioClip> _audioLibrary = new();
    private AudioClip[] _audioClips = Array.Empty<AudioClip>();
    private AudioSource? _sfxSource;
    private AudioSource? _sfxSource2;
    private float _pitch = 1f;
    private float _maxPitch = 1.25f;
    private float _pitchStep = 0.05f;

    /// <summary>The effects, each known by its clip name. Set on the manager's object.</summary>
    internal AudioClip[] AudioClips { get => _audioClips; set => _audioClips = value; }
    internal AudioSource? SfxSource { get => _sfxSource; set => _sfxSource = value; }
    internal AudioSource? SfxSource2 { get => _sfxSource2; set => _sfxSource2 = value; }

    /// <summary>The pitch the last effect was played at.</summary>
    internal float CurrentPitch => _pitch;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var clip in _audioClips) _audioLibrary[clip.Name] = clip;
        // The player is made inside the first tap that plays a sound, before its start hook: a
        // stored "sound off" must already hold for that first sound.
        HandleSfxChanged();
    }

    protected override void OnStart()
    {
        base.OnStart();
        HandleSfxChanged();
    }

    /// <summary>Plays one effect; with <paramref name="usePitch"/> each call rises a step, up to the maximum.</summary>
    public void PlaySfx(string soundName, bool usePitch)
    {
        _pitch = usePitch ? Math.Min(_pitch + _pitchStep, _maxPitch) : 1f;
        if (!_audioLibrary.TryGetValue(soundName, out var clip))
            throw new KeyNotFoundException($"No sound effect is registered as '{soundName}'.");
        var source = _sfxSource!.IsPlaying ? _sfxSource2! : _sfxSource;
        source.Pitch = _pitch;
        source.PlayOneShot(clip);
    }

    /// <summary>Applies the sound setting to both sources, also to the effects still playing.</summary>
    public void HandleSfxChanged() => SetVolume(Settings.IsSoundOn ? 1f : 0f);

    /// <summary>Silences both sources while a full-screen advert is shown.</summary>
    public void Mute() => SetVolume(0f);

    /// <summary>Restores both volumes from the sound setting.</summary>
    public void UnMute() => SetVolume(Settings.IsSoundOn ? 1f : 0f);

    private void SetVolume(float volume)
    {
        if (_sfxSource != null) _sfxSource.Volume = volume;
        if (_sfxSource2 != null) _sfxSource2.Volume = volume;
    }
}
