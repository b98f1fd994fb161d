using Tarvik.TestSupport;
using Tarvik.UI;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Consent;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>
/// A headless runtime with the game's services registered: fakes of the advertising and consent
/// services unless a test brings the local stand-ins, and the controllers made from their templates.
/// </summary>
internal sealed class ServicesHarness : IDisposable
{
    /// <summary>A phone: 1080 x 1920 pixels at 420 dpi (density 2.625).</summary>
    public const int PhoneWidth = 1080, PhoneHeight = 1920;
    public const float PhoneDpi = 420;

    private ServicesHarness(HeadlessApp app, IAdNetwork ads, IConsentSdk consent, RecordingAnalyticsSdk analytics)
    {
        App = app;
        AdNetwork = ads;
        ConsentSdk = consent;
        Analytics = analytics;
    }

    public HeadlessApp App { get; }
    public IAdNetwork AdNetwork { get; }
    public IConsentSdk ConsentSdk { get; }
    public RecordingAnalyticsSdk Analytics { get; }

    public FakeAdNetwork FakeAds => (FakeAdNetwork)AdNetwork;
    public FakeConsentSdk FakeConsent => (FakeConsentSdk)ConsentSdk;

    public AdsController Ads => AppController.AdsController;

    public static ServicesHarness Start(int width = PhoneWidth, int height = PhoneHeight, float dpi = PhoneDpi,
        AdsProfileValues? profile = null, IAdNetwork? ads = null, IConsentSdk? consent = null, string? dataFolder = null)
    {
        var app = HeadlessApp.Create(width, height, dataFolder, dpi);
        var analytics = new RecordingAnalyticsSdk();
        var services = new QuindleServices
        {
            AnalyticsSdk = analytics,
            RuntimeAnalytics = new RecordingRuntimeAnalytics(),
            PlatformBridge = new Tarvik.Platform.Testing.FakePlatformBridge(),
            AdNetwork = ads ?? new FakeAdNetwork(),
            ConsentSdk = consent ?? new FakeConsentSdk(),
        };
        // The units and test devices go in through the profile, as the shipped one carries them.
        if (profile != null) app.Runtime.Services.Register(TestProfiles.With(profile));
        QuindleApp.Register(app.Runtime, services);
        // As the start-up does, so that the sound player is there before any advert mutes it.
        AudioManager.Instance.Touch();
        app.Step();
        return new ServicesHarness(app, services.AdNetwork, services.ConsentSdk, analytics);
    }

    /// <summary>Starts the advertising controller as the start-up does, and lets the posted work run.</summary>
    public AdsController InitAds(bool isFirstLoad = true)
    {
        var ads = Ads;
        ads.Init(AppController.Profile, isFirstLoad);
        App.Step();
        return ads;
    }

    /// <summary>
    /// Loads the real game screen, alone under its manager: it preloads an interstitial as it is
    /// made and has the banner rebuilt three frame ends after every new orientation, the first included.
    /// </summary>
    public UIHudScreen ShowGameScreen()
    {
        App.Runtime.Scenes.Register(GameScreenScene, BuildGameScreen);
        App.Runtime.Scenes.LoadNow(GameScreenScene);
        App.Step();
        return UIManager.Instance.GetScreen<UIHudScreen>()!;
    }

    /// <summary>Frames until <paramref name="condition"/> holds, giving worker threads real time to answer.</summary>
    public void WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Patience.Cap;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The condition did not hold in time.");
            App.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Both sound sources' volumes.</summary>
    public (float, float) Volumes => (AudioManager.Instance.SfxSource!.Volume, AudioManager.Instance.SfxSource2!.Volume);

    public int Logged(string name) => Analytics.Calls.Count(c => c.Name == name && !c.IsUserProperty);

    /// <summary>A window point on the link <paramref name="id"/> of <paramref name="label"/>, found by scanning the label.</summary>
    public static Vector2 PointOnLink(Label label, string id)
    {
        var rect = label.RectTransform.Rect;
        var toScreen = label.RectTransform.LocalToScreen;
        for (float y = rect.Y; y <= rect.YMax; y += 4)
        for (float x = rect.X; x <= rect.XMax; x += 4)
        {
            var screen = Vector2.Transform(new Vector2(x, y), toScreen);
            if (label.FindLinkAt(screen)?.Id == id) return screen;
        }
        throw new InvalidOperationException($"No point of the label lies on the link '{id}'.");
    }

    public void Dispose() => App.Dispose();

    private const string GameScreenScene = "Game screen";

    private static void BuildGameScreen(Scene scene)
    {
        var root = new SceneObject("Game Canvas");
        var canvas = root.AddComponent<Canvas>();
        var manager = SceneKit.Stretched(new SceneObject("UI Manager", root));
        var hud = GameScene.BuildHud(root, showTestButtons: false, out _, out _);
        manager.AddComponent<UIManager>(m => m.Setup(manager.RectTransform, canvas, [hud], hud));
    }
}
