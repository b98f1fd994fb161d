using Tarvik.Engine;
using Tarvik.Engine.Audio;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle;

/// <summary>The stored templates of the single-instance controllers, under "Singletons/", and the project profile they read.</summary>
public static class SingletonTemplates
{
    public static void Register(Templates templates)
    {
        templates.Register("Singletons/AudioManager", BuildAudioManager);
        templates.Register("Singletons/AppController", BuildAppController);
        templates.RegisterText(ProjectProfileLoader.TemplatePath, ProjectProfileLoader.ReadShipped);
        ServiceTemplates.Register(templates);
    }

    private static SceneObject BuildAppController()
    {
        var o = new SceneObject("AppController");
        var analytics = o.AddComponent<AnalyticsController>();
        var ads = o.AddComponent<AdsController>(ServiceTemplates.AuthorAdsController);
        var social = o.AddComponent<SocialManager>();
        var statistics = o.AddComponent<StatisticsManager>();
        var notifications = o.AddComponent<NotificationController>(n => n.EventsToPushRegistration = 3);
        var promo = o.AddComponent<Tarvik.CrossPromo.PromoController>();
        // The one profile of the runtime, read and checked as the template is built, before any controller starts.
        var profile = ProjectProfileLoader.Current;
        o.AddComponent<AppController>(a =>
        {
            a.Persistent = true;
            a.Setup(profile, social, ads, analytics, statistics);
            a.SetupMore(notifications, promo);
        });
        return o;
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
