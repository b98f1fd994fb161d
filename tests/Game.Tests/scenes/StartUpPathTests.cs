/*
 * Boots the whole game headlessly against fake services and follows the start-up from the splash
 * to the board. Most tests first write preferences or settings into a data folder of their own,
 * which decides whether the start counts as a first or a later one, then set the outcomes of the
 * fakes, and only then boot. They advance the app's own clock with Step, Run or RunUntil and look
 * at the scene, the ads controller and the calls the fakes have recorded. The seeding has to come
 * before the boot, since the start-up acts on what it finds there.
 */
using Tarvik.Consent;
using Tarvik.CrossPromo;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Testing;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// The start-up's own steps as the player meets them: the splash's hold on a phone, consent that
/// fails, the later start's wait for the advertising cold start, the banner and the interstitial
/// once the start-up is over, and the consent answer passed on after a form.
/// </summary>
public sealed class StartUpPathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder of its own
    /// and no saved agreement leaks from one case to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-start-path-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, when its app has already been disposed. The check
    /// covers a folder that was never created.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private HeadlessApp Phone() => HeadlessApp.Create(1080, 1920, _folder, 420);

    private HeadlessApp Tablet() => HeadlessApp.Create(1600, 2560, _folder, 320);

    /// <summary>A data folder past the agreement and consent, as a later start finds it.</summary>
    private void LaterStart()
    {
        // The store and the settings file need the folder to exist. The preference stands for the
        // accepted agreement, and FirstLoad false is what makes this a later start; tests that
        // write the preference alone still get a first one.
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        File.WriteAllText(Path.Combine(_folder, "Settings.json"), "{\"FirstLoad\": false}");
    }

    /// <summary>
    /// The scene is searched first, so UIManager.Instance is not touched until a game screen
    /// exists. The second half rules out a game screen that exists while another screen is on top
    /// of it.
    /// </summary>
    private static bool OnTheBoard(HeadlessApp app) =>
        app.Runtime.Scenes.FindObjectOfType<UIHudScreen>() != null && UIManager.Instance.ActiveScreen is UIHudScreen;

    private static FakeAdNetwork Ads(QuindleServices services) => (FakeAdNetwork)services.AdNetwork;

    private static FakeConsentSdk Consent(QuindleServices services) => (FakeConsentSdk)services.ConsentSdk;

    [Theory]
    [InlineData("phone", OrientationLock.Portrait)]
    [InlineData("tablet", OrientationLock.Auto)]
    public void The_splash_holds_a_phone_upright_and_leaves_a_tablet_free(string device, OrientationLock expected)
    {
        using var app = device == "phone" ? Phone() : Tablet();
        // Starting from Auto makes the phone's Portrait the work of the start-up, and shows that
        // the tablet's lock was not moved to anything else.
        app.Host.OrientationLock = OrientationLock.Auto;
        QuindleApp.Boot(app.Runtime, TestServices.Create());
        // The agreement waits on a fresh folder: the splash is still up.
        app.Run(1);
        Assert.NotNull(app.Runtime.Scenes.FindObjectOfType<UISplashScreen>());
        Assert.Equal(expected, app.Host.OrientationLock);
    }

    /// <summary>
    /// Checks each frame of the first two seconds, because a dimmed splash without its card could
    /// last a single frame that a look at the end would miss.
    /// </summary>
    [Fact]
    public void On_a_first_start_the_splash_is_seen_for_a_while_and_the_dialog_never_dims_it_without_its_card()
    {
        using var app = Phone();
        QuindleApp.Boot(app.Runtime, TestServices.Create());
        app.Step();
        // Times are measured from the end of the first frame, not from the boot.
        var first = app.Runtime.Clock.Elapsed;
        double? prompted = null;
        while (app.Runtime.Clock.Elapsed - first < 2)
        {
            app.Step();
            var splash = app.Runtime.Scenes.FindObjectOfType<UISplashScreen>()!;
            Assert.True(splash.SceneObject.ActiveInHierarchy && splash.RectTransform.AnchoredPosition == System.Numerics.Vector2.Zero, "the splash is not up");
            // Instantiated is asked before Instance, so that looking for the dialog does not
            // itself bring it into being.
            if (!ConsentDialog.Instantiated) continue;
            var dialog = ConsentDialog.Instance;
            var background = dialog.SceneObject.Find("Background")!.GetComponent<Tarvik.Engine.Image>()!;
            var window = dialog.SceneObject.Find("Dialog Fit/Dialog Frame/Window")!.RectTransform;
            // The first frame that finds the dialog active sets the time, and ??= keeps later
            // frames from moving it.
            if (dialog.SceneObject.ActiveSelf) prompted ??= app.Runtime.Clock.Elapsed - first;
            // A dimmed splash always carries the card.
            if (background.Color.A > 0.05f) Assert.True(window.LocalScale.X > 0.05f, $"dimmed to {background.Color.A:F2} with the card at {window.LocalScale.X:F2}");
        }

        Assert.NotNull(prompted);
        // The prompt may come no earlier than the splash's least time and at most 0.1 seconds
        // after it.
        Assert.InRange(prompted!.Value, UISplashScreen.LeastShown, UISplashScreen.LeastShown + 0.1);
    }

    [Fact]
    public void The_splash_announces_the_orientation_again_once_its_layout_has_settled()
    {
        using var app = Phone();
        QuindleApp.Boot(app.Runtime, TestServices.Create());
        app.Step();
        var announced = new List<Orientation>();
        // Subscribed after the first step, so the list holds only what is announced in the ten
        // frames that follow. A second announcement fails the test just as a missing one does.
        UIManager.Instance.OnOrientationChanged += () => announced.Add(UIManager.Instance.CurrentOrientation);
        app.Steps(10);
        // The window never turned; the splash still tells its listeners where they stand.
        Assert.Equal([Orientation.Portrait], announced);
    }

    /// <summary>
    /// These names are compared as plain text in the test below. One that matches none of its
    /// conditions would run with no failure set up and still pass.
    /// </summary>
    public static TheoryData<string> ConsentFailures => ["update", "form load", "form shown"];

    [Theory]
    [MemberData(nameof(ConsentFailures))]
    public void Consent_that_ends_in_an_error_still_leads_to_the_game(string failing)
    {
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        using var app = Phone();
        var services = TestServices.Create();
        var consent = Consent(services);
        // A required consent makes the start-up go through update, form load and form, so that
        // each of the three failures has its place to happen.
        consent.Status = ConsentSdkStatus.Required;
        if (failing == "update") consent.Updates.Outcome = FakeOutcome.Fail;
        if (failing == "form load") consent.FormLoads.Outcome = FakeOutcome.Fail;
        QuindleApp.Boot(app.Runtime, services);

        if (failing == "form shown")
        {
            // This failure needs a form on screen to dismiss, so it is raised during the run,
            // while the other two are set before the boot.
            app.RunUntil(() => consent.Showing != null);
            consent.Showing!.Dismiss("The form broke.");
        }
        // Reaching the board within ten seconds is the whole check: RunUntil has to see it,
        // whichever step failed.
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
    }

    [Fact]
    public void A_later_start_waits_for_the_cold_start_but_no_longer_than_its_longest_wait()
    {
        LaterStart();
        using var app = Phone();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        // The advertising SDK never says it has started, so the cold start never ends by itself.
        Ads(services).Initialization.Outcome = FakeOutcome.Hold;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => app.Runtime.Scenes.FindObjectOfType<EntryPoint>() != null);
        // Unscaled time from the first sight of the EntryPoint, so the splash before it does not
        // count towards the wait.
        var started = app.Runtime.Clock.UnscaledElapsed;

        // Half a second short of the lower limit below: neither the cold start nor the board may
        // be there yet.
        app.Run(2.5);
        Assert.False(AppController.AdsController.HasCompletedColdStart);
        Assert.False(OnTheBoard(app));

        app.RunUntil(() => AppController.AdsController.HasCompletedColdStart, maxSeconds: 1.5);
        // The 2.5 seconds already run and up to 1.5 more would allow 4; the range narrows the end
        // of the wait to between 3.0 and 3.5 seconds.
        Assert.InRange(app.Runtime.Clock.UnscaledElapsed - started, 3.0, 3.5);
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 5);
    }

    /// <summary>
    /// The advertising start is held just as in the test above, but no settings file is written, so
    /// this is a first start. The cold start must then be reported complete within 0.2 seconds,
    /// though the SDK has not answered.
    /// </summary>
    [Fact]
    public void A_first_start_does_not_wait_for_the_cold_start()
    {
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        using var app = Phone();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        Ads(services).Initialization.Outcome = FakeOutcome.Hold;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => app.Runtime.Scenes.FindObjectOfType<EntryPoint>() != null);
        var started = app.Runtime.Clock.UnscaledElapsed;

        app.RunUntil(() => AppController.AdsController.HasCompletedColdStart, maxSeconds: 3);
        Assert.InRange(app.Runtime.Clock.UnscaledElapsed - started, 0, 0.2);
    }

    /// <summary>
    /// Looks 0.1 seconds before the least time and again 0.1 seconds after it, which pins the
    /// moment the dialog appears between the two.
    /// </summary>
    [Fact]
    public void The_splash_stays_its_delay_before_the_agreement_is_asked_for()
    {
        using var app = Phone();
        QuindleApp.Boot(app.Runtime, TestServices.Create());
        // The dialog is made when it is first asked for.
        app.Run(UISplashScreen.LeastShown - 0.1);
        Assert.False(ConsentDialog.Instantiated);
        app.Run(0.2);
        Assert.True(ConsentDialog.Instantiated);
        Assert.True(ConsentDialog.Instance.View!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_later_start_goes_on_as_soon_as_the_cold_start_is_over()
    {
        LaterStart();
        using var app = Phone();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => app.Runtime.Scenes.FindObjectOfType<EntryPoint>() != null);
        var started = app.Runtime.Clock.UnscaledElapsed;

        app.RunUntil(() => AppController.AdsController.HasCompletedColdStart, maxSeconds: 3);
        // The cold start's own pause, not the longest wait.
        Assert.InRange(app.Runtime.Clock.UnscaledElapsed - started, 0.1, 1.0);
    }

    /// <summary>The game scene on its own, as after the splash.</summary>
    private static void LoadGameScene(HeadlessApp app, QuindleServices services)
    {
        // Register takes the place of Boot here, and LoadNow brings up the game scene directly, so
        // neither the splash nor the agreement comes into play.
        QuindleApp.Register(app.Runtime, services);
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
    }

    [Fact]
    public void A_game_scene_made_again_before_the_check_has_passed_sets_up_and_starts_once()
    {
        using var app = Phone();
        var services = TestServices.Create();
        var checker = new FakeDependencyChecker();
        // Held answers keep the first scene's check open while the second scene is loaded, which
        // is the overlap this test is about.
        checker.Behaviour.Outcome = FakeOutcome.Hold;
        // The other services are the same objects as in the first set, so the calls can still be
        // read through it afterwards.
        var withChecker = new QuindleServices
        {
            AnalyticsSdk = services.AnalyticsSdk, RuntimeAnalytics = services.RuntimeAnalytics, PlatformBridge = services.PlatformBridge,
            AdNetwork = services.AdNetwork, ConsentSdk = services.ConsentSdk, DependencyChecker = checker,
        };
        LoadGameScene(app, withChecker);
        app.Steps(3);
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        app.Steps(3);
        // Two held checks prove that both scenes asked, so the release below really answers an
        // abandoned scene as well.
        Assert.Equal(2, checker.Behaviour.HeldCount);

        // Both checks answer; only the scene that is still there goes on.
        checker.Behaviour.ReleaseHeld();
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
        // Another second gives a repeated set-up time to show before the calls are counted.
        app.Run(1);

        Assert.Single(Ads(services).Calls, c => c == "Initialize");
        Assert.True(Settings.HasPassedEntryPoint);
        Assert.False(Settings.IsFirstLoad);
    }

    [Fact]
    public void Once_started_with_no_promoted_game_the_banner_shows_and_an_interstitial_is_loaded()
    {
        const bool promoReady = false;
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        using var app = Phone();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
        // The board can appear before the start-up has finished. The cleared first-load flag is
        // the sign that its last steps are done, and the interstitial count below depends on them.
        app.RunUntil(() => !Settings.IsFirstLoad);

        Assert.Equal(!promoReady, AppController.AdsController.BannerVisible);
        // One asked for by the game screen as it opens, one more once the start-up is over.
        Assert.Equal(2, Ads(services).Loads.Count(l => l.Kind == "Interstitial"));
    }

    /// <summary>
    /// The two rows compare how often the consent answer is passed on: twice to the ad network with
    /// a form, once without, and to analytics only with a form.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_consent_form_the_set_up_passes_the_answer_on_once_and_without_one_leaves_it(bool formShown)
    {
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        using var app = Phone();
        var services = TestServices.Create();
        var consent = Consent(services);
        consent.Status = formShown ? ConsentSdkStatus.Required : ConsentSdkStatus.NotRequired;
        // With a form to come, ads may not be requested until it is answered; without one they may
        // from the beginning.
        consent.CanRequestAds = !formShown;
        QuindleApp.Boot(app.Runtime, services);
        if (formShown)
        {
            app.RunUntil(() => consent.Showing != null);
            // The answer is set before the form is dismissed, because the dismissal is what sends
            // the start-up on to read it.
            consent.CanRequestAds = consent.HasConsented = true;
            consent.Status = ConsentSdkStatus.Obtained;
            consent.Showing!.Dismiss();
        }
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);

        var analytics = (RecordingAnalyticsSdk)services.AnalyticsSdk;
        var property = analytics.Calls.Where(c => c.IsUserProperty && c.Name == Constants.Analytics.UserConsentAdsProperty).ToList();
        // Counts the calls whatever value they carried; the value itself is checked separately
        // below.
        var told = Ads(services).Calls.Count(c => c.StartsWith("HasUserConsent=", StringComparison.Ordinal));
        if (formShown)
        {
            Assert.Equal(nameof(ConsentStatus.Obtained), Assert.Single(property).UserPropertyValue);
            // Once by the advertising start, once more with the form's answer.
            Assert.Equal(2, told);
            Assert.True(Ads(services).HasUserConsent);
            // The mark of a shown form is down again once its answer has been passed on.
            Assert.False(ConsentController.Instance.ConsentFormWasShown);
        }
        else
        {
            Assert.Empty(property);
            Assert.Equal(1, told);
        }
    }

    [Theory]
    // A tablet, so the splash leaves the lock alone and only the mode sets it.
    [InlineData("tablet", RotationMode.Auto, OrientationLock.Auto)]
    [InlineData("tablet", RotationMode.Portrait, OrientationLock.Portrait)]
    [InlineData("tablet", RotationMode.Landscape, OrientationLock.LandscapeLeft)]
    // No saved mode: a tablet turns freely, a phone stays upright.
    [InlineData("tablet", null, OrientationLock.Auto)]
    [InlineData("phone", null, OrientationLock.Portrait)]
    public void The_rotation_mode_locks_the_window_once_started(string device, RotationMode? mode, OrientationLock expected)
    {
        LaterStart();
        // With no mode the file from LaterStart stays, which has no rotation entry. Otherwise it
        // is replaced whole, so FirstLoad has to be written again beside the mode, which is stored
        // as its number.
        if (mode is { } saved)
            File.WriteAllText(Path.Combine(_folder, "Settings.json"), $"{{\"FirstLoad\": false, \"RotationMode\": {(int)saved}}}");
        using var app = device == "phone" ? Phone() : Tablet();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        // The lock starts at a value other than the expected one: Portrait where Auto is expected,
        // Auto in the other cases. A start-up that never touched it would fail.
        app.Host.OrientationLock = expected == OrientationLock.Auto ? OrientationLock.Portrait : OrientationLock.Auto;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
        Assert.Equal(expected, app.Host.OrientationLock);
    }

    [Fact]
    public void A_second_game_scene_in_the_same_run_starts_nothing_again()
    {
        Directory.CreateDirectory(_folder);
        new PreferencesStore(_folder).SetInt("PrivacyAndTerms", 1);
        using var app = Phone();
        var services = TestServices.Create();
        Consent(services).CanRequestAds = true;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
        app.RunUntil(() => !Settings.IsFirstLoad);
        // Both counts are taken after the first start-up is over, so whatever comes on top of them
        // belongs to the second scene.
        var calls = Ads(services).Calls.Count;
        var interstitials = Ads(services).Loads.Count(l => l.Kind == "Interstitial");

        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
        app.Run(2);

        var entry = app.Runtime.Scenes.FindObjectOfType<EntryPoint>()!;
        // The new scene has its own EntryPoint, which stays not set up because the run has already
        // passed that stage.
        Assert.False(entry.IsSetUp);
        // Skips the calls made before the reload, among them the one legitimate Initialize.
        Assert.DoesNotContain("Initialize", Ads(services).Calls.Skip(calls));
        // Only the new game screen's own request: the start-up's steps after the check do not run again.
        Assert.Equal(interstitials + 1, Ads(services).Loads.Count(l => l.Kind == "Interstitial"));
    }
}
