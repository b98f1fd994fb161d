/*
 * Drives the start-up from launch to the board and checks what it does when the player answers,
 * when the services core or the advertising start fails, and when a needed part is missing. The
 * first test boots through the splash and runs twice on one data folder; the others register their
 * services and load the game scene directly, so no agreement stands in the way. Those also swap
 * Console.Error for a writer and compare its text. That stream is shared by the whole process, so
 * the class belongs to a test collection, whose tests do not run in parallel with one another.
 */
using Tarvik.TestSupport;
using Tarvik.Consent;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Core;
using Tarvik.Platform.Testing;
using Tarvik.Platform.Consent;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>From launch to a playable board: the splash, the agreement, consent, the start-up, the cold start.</summary>
[Collection(StandardErrorCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// A fresh name per test case, as xUnit builds a new instance for each. The first test uses it
    /// for two runs in a row.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The one step after the boot lets the splash come up, so that a test can look for it right
    /// away.
    /// </summary>
    private static void Launch(HeadlessApp app, QuindleServices services)
    {
        QuindleApp.Boot(app.Runtime, services);
        app.Step();
    }

    /// <summary>
    /// Finding a game screen is not enough, since another screen may still be the active one. The
    /// order of the two checks also keeps UIManager.Instance unread until there is a scene with a
    /// game screen.
    /// </summary>
    private static bool OnTheBoard(HeadlessApp app) =>
        app.Runtime.Scenes.FindObjectOfType<UIHudScreen>() != null && UIManager.Instance.ActiveScreen is UIHudScreen;

    [Fact]
    public void A_first_start_asks_for_the_agreement_then_consent_and_a_later_one_goes_straight_to_the_game()
    {
        // The first run is disposed at the end of this block, before the later one opens the same
        // folder.
        using (var app = HeadlessApp.Create(dataFolder: _folder))
        {
            var services = TestServices.Create();
            var consent = (FakeConsentSdk)services.ConsentSdk;
            // Required makes the consent form appear after the agreement, so the test can see the
            // game held back at both places.
            consent.Status = Tarvik.Platform.Consent.ConsentSdkStatus.Required;
            Launch(app, services);
            Assert.NotNull(app.Runtime.Scenes.FindObjectOfType<UISplashScreen>());
            app.Run(1.5);
            Assert.True(ConsentDialog.Instance.CheckShouldPrompt());
            Assert.Null(app.Runtime.Scenes.FindObjectOfType<UIHudScreen>());

            ConsentDialog.Instance.HandleAgreeClicked();
            ConsentDialog.Instance.HandleAgreeClicked(); // one agreement however often Agree is pressed
            // The form comes only after the agreement, and the game screen must still be missing
            // while it is up.
            app.RunUntil(() => consent.Showing != null, maxSeconds: 5);
            Assert.Null(app.Runtime.Scenes.FindObjectOfType<UIHudScreen>());
            consent.Showing!.Dismiss();
            app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
            Assert.False(ConsentDialog.Instance.CheckShouldPrompt());
            Assert.True(Settings.HasPassedEntryPoint);
            // The first start does not wait for the cold start, and stores that it is over.
            Assert.False(Settings.IsFirstLoad);
        }

        // The next start, with the local consent service that remembers the player's answer.
        new Tarvik.Engine.Storage.PreferencesStore(_folder).SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Consented);
        using var later = HeadlessApp.Create(dataFolder: _folder);
        var fakes = TestServices.Create();
        // The two lambdas read Runtime.Current when the consent service calls them, not when it is
        // built, so they reach the runtime of the later app.
        Launch(later, new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = new LocalConsentSdk(() => Tarvik.Engine.Runtime.Current.Preferences, () => Tarvik.Engine.Runtime.Current.Dispatcher),
        });
        later.RunUntil(() => OnTheBoard(later), maxSeconds: 10);
        Assert.False(ConsentDialog.Instance.CheckShouldPrompt());
    }

    [Theory]
    [InlineData(FakeOutcome.Succeed, AnswerThread.Caller)]
    [InlineData(FakeOutcome.Fail, AnswerThread.Caller)]
    // The core may answer on a thread of its own; the set-up still runs on the main thread.
    [InlineData(FakeOutcome.Succeed, AnswerThread.Worker)]
    [InlineData(FakeOutcome.Fail, AnswerThread.Worker)]
    public void The_game_runs_whether_the_services_core_starts_or_fails(FakeOutcome core, AnswerThread thread)
    {
        using var app = HeadlessApp.Create(dataFolder: _folder);
        var services = TestServices.Create();
        var fakeCore = new FakeServicesCore();
        // The outcome and the answering thread are set before the scene is loaded, because loading
        // it is what starts the core.
        fakeCore.Behaviour.Outcome = core;
        fakeCore.Behaviour.Thread = thread;
        var withCore = new QuindleServices
        {
            AnalyticsSdk = services.AnalyticsSdk, RuntimeAnalytics = services.RuntimeAnalytics, PlatformBridge = services.PlatformBridge,
            AdNetwork = services.AdNetwork, ConsentSdk = services.ConsentSdk, ServicesCore = fakeCore,
        };
        QuindleApp.Register(app.Runtime, withCore);
        var error = new StringWriter();
        // Kept so that the finally block can put it back even when RunUntil throws; otherwise
        // later tests would write into this test's writer.
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
            app.RunUntil(() => OnTheBoard(app), maxSeconds: 10);
            // A core answering on its own thread reaches the set-up through the dispatcher, on a
            // frame of the real time that thread takes, which a busy machine may stretch.
            var deadline = DateTime.UtcNow + Patience.Cap;
            // Reaching the board does not yet mean that the set-up has run. Each round sleeps 2 ms
            // of real time for the worker and then steps a frame, in which its answer can be taken
            // up. If the deadline passes, the loop just ends and the IsSetUp assertion below
            // reports it.
            while (!app.Runtime.Scenes.FindObjectOfType<EntryPoint>()!.IsSetUp && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(2);
                app.Step();
            }
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.True(AppController.AdsController.HasCompletedColdStart);
        // A failed core is told, and the set-up runs all the same.
        Assert.True(app.Runtime.Scenes.FindObjectOfType<EntryPoint>()!.IsSetUp);
        // Comparing the filtered list with a single entry demands exactly one Initialize, neither
        // none nor two.
        Assert.Equal(["Initialize"], ((FakeAdNetwork)services.AdNetwork).Calls.Where(c => c == "Initialize"));
        // A failure has to be told at the start of the output, while a successful start must leave
        // the error stream empty.
        if (core == FakeOutcome.Fail)
            Assert.StartsWith("Tilewick: initialising the gaming services failed: System.InvalidOperationException: The fake service was told to fail.", error.ToString());
        else
            Assert.Equal("", error.ToString());
    }

    [Fact]
    public void A_failing_set_up_is_told_in_full_runs_once_and_leaves_the_start_up_not_set_up()
    {
        using var app = HeadlessApp.Create(dataFolder: _folder);
        var services = TestServices.Create();
        var ads = (FakeAdNetwork)services.AdNetwork;
        // The inner exception is there to prove that the report holds the whole chain and not just
        // the outer message.
        ads.InitializeThrows = new InvalidOperationException("the advertising SDK would not start", new IOException("its disk is full"));
        QuindleApp.Register(app.Runtime, services);
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
            // There is no state to wait for after a failure, so a fixed two seconds leave room for
            // a wrongly repeated set-up to show itself.
            app.Run(2);
        }
        finally
        {
            Console.SetError(previous);
        }

        var entry = app.Runtime.Scenes.FindObjectOfType<EntryPoint>()!;
        Assert.False(entry.IsSetUp);
        // Once: the failure does not start the set-up again.
        Assert.Single(ads.Calls, c => c == "Initialize");
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Tilewick: initialising the gaming services failed: System.InvalidOperationException: the advertising SDK would not start", lines[0]);
        // The whole text: the inner failure and where it happened.
        Assert.Contains("System.IO.IOException: its disk is full", error.ToString());
        // Stack trace lines are indented, hence the trim before the comparison.
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at Tarvik.MobileExtensions.AdsController.Init", StringComparison.Ordinal));
        // The trace spans several lines, but just one may carry the game's prefix, so the failure
        // is reported once.
        Assert.Single(lines, l => l.StartsWith("Tilewick:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A named part is repeated in the message; with null the general wording takes its place.
    /// </summary>
    [Theory]
    [InlineData("the sound library", "the sound library")]
    [InlineData(null, "a part the game needs is missing")]
    public void A_failed_dependency_check_quits_and_never_starts_the_cross_promotion(string? missing, string told)
    {
        using var app = HeadlessApp.Create(dataFolder: _folder);
        var services = TestServices.Create();
        var checker = new FakeDependencyChecker { Result = new DependencyResult(DependencyStatus.Unavailable, missing) };
        QuindleApp.Register(app.Runtime, new QuindleServices
        {
            AnalyticsSdk = services.AnalyticsSdk, RuntimeAnalytics = services.RuntimeAnalytics, PlatformBridge = services.PlatformBridge,
            AdNetwork = services.AdNetwork, ConsentSdk = services.ConsentSdk, DependencyChecker = checker,
        });
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
            // The failed check must lead to a quit by itself, within five seconds of the app's
            // time.
            app.RunUntil(() => app.Runtime.HasQuit, maxSeconds: 5);
        }
        finally
        {
            Console.SetError(previous);
        }

        // The whole output is compared, so any further line on the error stream fails the test.
        // Trim only drops the line end.
        Assert.Equal($"Tilewick: cannot start: {told}.", error.ToString().Trim());
        // Neither flag may move, so the next launch still counts as a first start.
        Assert.False(Settings.HasPassedEntryPoint);
        Assert.True(Settings.IsFirstLoad);
    }
}
