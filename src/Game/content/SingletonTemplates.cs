using Tarvik.Engine;
using Tarvik.Engine.Audio;

namespace Tarvik.Quindle;

/// <summary>The stored templates of the single-instance controllers, under "Singletons/".</summary>
public static class SingletonTemplates
{
    public static void Register(Templates templates)
    {
        templates.Register("Singletons/AudioManager", BuildAudioManager);
    }

    private static SceneObject BuildAudioManager()
    {
        var o = new SceneObject("AudioManager");
        var first = o.AddComponent<AudioSource>();
        var second = o.AddComponent<AudioSource>();
        o.AddComponent<AudioManager>(m =>
        {
            m.Persistent = true;
            m.AudioClips = new[] { SoundClips.Move(), SoundClips.Win() };
            m.SfxSource = first;
            m.SfxSource2 = second;
        });
        return o;
    }
}
