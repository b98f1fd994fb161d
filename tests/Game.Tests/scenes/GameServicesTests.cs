/*
 * Runs the game headlessly and checks what it does with a player's game-services account: when
 * sign-in is asked for, which views open, and how progress, scores, support mail and shares
 * travel. A test starts a BoardHarness, usually scripts the fake services through SignInBehaviour,
 * taps buttons or calls SocialManager directly, then reads the counters the fake has kept. The
 * outcome must be set before the press or the delayed automatic sign-in that is to meet it. A held
 * outcome stays pending until ReleaseHeld, which lets a test look at the state in between. Game
 * state is reached through statics such as AppController and UIManager, so it is read only while a
 * harness is running.
 */
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>Signing in to game services from the game-services screen, the progress brought back, the support mail and the share sheet.</summary>
public sealed class GameServicesTests
{
    /// <summary>
    /// The cast holds only for a harness started with the fake services; the test that plugs in
    /// LocalGameServices reads its own reference instead.
    /// </summary>
    private static FakeGameServices Services(BoardHarness h) => (FakeGameServices)h.Services.GameServices!;

    /// <summary>
    /// Goes in by the HUD button as a player would, and checks that the screen found is also the
    /// active one, so that later taps land on a screen in front.
    /// </summary>
    private static UIGameCenterScreen OpenGameServices(BoardHarness h)
    {
        h.TapButton(h.Hud, "Game Services Button");
        var screen = Screen<UIGameCenterScreen>();
        Assert.Same(screen, UIManager.Instance.ActiveScreen);
        return screen;
    }

    [Fact]
    public void A_press_before_the_first_sign_in_signs_in_and_opens_the_view_once_signed_in()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        // Holding the answer separates the press from its result; with an immediate answer the
        // zero views below could not be observed.
        services.SignInBehaviour.Outcome = FakeOutcome.Hold;
        var screen = OpenGameServices(h);

        h.TapButton(screen, "Achievements");
        // One sign-in asked for, one activation, and no view yet: the press is remembered while
        // the answer is pending.
        Assert.Equal((1, 1, 0), (services.SignInBehaviour.Calls, services.Activations, services.AchievementsViews));
        services.SignInBehaviour.ReleaseHeld();
        h.App.Step();
        Assert.Equal(1, services.AchievementsViews);

        // The delayed first sign-in finds the player signed in and asks nothing more.
        h.App.Run(Constants.Helpers.SocialAuthDelay);
        Assert.Equal(1, services.SignInBehaviour.Calls);
    }

    [Fact]
    public void A_press_while_the_first_sign_in_is_under_way_is_dropped_not_queued()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        services.SignInBehaviour.Outcome = FakeOutcome.Hold;
        // Runs past the delay first, so the pending sign-in is the automatic one and not one
        // started by a press.
        h.App.Run(Constants.Helpers.SocialAuthDelay);
        Assert.Equal(1, services.SignInBehaviour.Calls);
        var screen = OpenGameServices(h);

        h.TapButton(screen, "Achievements");
        h.TapButton(screen, "Leaderboards");
        services.SignInBehaviour.ReleaseHeld();
        h.App.Step();

        // Still one sign-in call, and neither view opens after the release: a press opens a view
        // later only if that press started the sign-in.
        Assert.Equal((1, 0, 0), (services.SignInBehaviour.Calls, services.AchievementsViews, services.LeaderboardsViews));
        Assert.True(services.IsSignedIn);
        // The automatic sign-in still fetches the progress once, even though both presses were
        // dropped.
        Assert.Equal(1, services.Loads);
    }

    [Fact]
    public void Signed_in_the_leaderboards_open_at_once_without_a_new_sign_in_and_a_failed_sign_in_opens_nothing()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        services.SignInBehaviour.Outcome = FakeOutcome.Fail;
        var screen = OpenGameServices(h);
        h.TapButton(screen, "Leaderboards");
        Assert.Equal((1, 0), (services.SignInBehaviour.Calls, services.LeaderboardsViews));

        // Set directly on the fake, not through a sign-in, so the call count staying at 1 shows
        // that the second press went straight to the leaderboards.
        services.IsSignedIn = true;
        h.TapButton(screen, "Leaderboards");
        Assert.Equal((1, 1), (services.SignInBehaviour.Calls, services.LeaderboardsViews));
    }

    [Fact]
    public void The_first_sign_in_comes_by_itself_ten_seconds_after_the_start()
    {
        // The fakes are made before the harness so that the held outcome is in place from the very
        // first frame.
        var fakes = TestServices.Create();
        var services = (FakeGameServices)fakes.GameServices!;
        services.SignInBehaviour.Outcome = FakeOutcome.Hold;
        using var h = BoardHarness.Start(services: fakes);

        // The start-up sets the services up in its first frames, at the clock's start.
        while (h.Now < 9.9) h.App.Step();
        // The checks at 9.9 s and 10.1 s bracket the ten-second delay, leaving a tenth of a second
        // either way for the frame length.
        Assert.Equal(0, services.SignInBehaviour.Calls);
        while (h.Now < 10.1) h.App.Step();
        Assert.Equal(1, services.SignInBehaviour.Calls);
        // The answer is still held, so thirty more seconds show that a pending sign-in is not
        // asked for a second time.
        h.App.Run(30);
        Assert.Equal(1, services.SignInBehaviour.Calls);
    }

    [Fact]
    public void A_sign_in_that_failed_can_be_asked_for_again_and_then_opens_the_view()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        services.SignInBehaviour.Outcome = FakeOutcome.Fail;
        var screen = OpenGameServices(h);
        h.TapButton(screen, "Achievements");
        Assert.Equal((1, 0), (services.SignInBehaviour.Calls, services.AchievementsViews));
        // The failure must clear this flag, since a press during a running sign-in is dropped and
        // the retry below would do nothing.
        Assert.False(AppController.SocialManager.IsSigningIn);

        services.SignInBehaviour.Outcome = FakeOutcome.Succeed;
        h.TapButton(screen, "Achievements");
        Assert.Equal((2, 1), (services.SignInBehaviour.Calls, services.AchievementsViews));
        Assert.True(services.IsSignedIn);
        // Signed in, the progress comes back once.
        Assert.Equal(1, services.Loads);
    }

    [Fact]
    public void A_win_in_under_a_second_is_a_best_time_on_the_game_screen_and_in_the_leaderboards()
    {
        var fakes = TestServices.Create();
        // Takes over the fakes except for the game services, which are real local ones keeping
        // scores. The lambdas look up the runtime only when called, because this object is built
        // before the harness starts.
        var services = new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = fakes.ConsentSdk, RatePrompt = fakes.RatePrompt,
            GameServices = new LocalGameServices(static () => Tarvik.Engine.Runtime.Current.Saves, static () => Tarvik.Engine.Runtime.Current.Dispatcher, signInDelay: 0),
        };
        using var h = BoardHarness.Start(services: services, board: Constants.Field.CheatFieldState);
        // Signed in by the delayed first sign-in.
        h.App.Run(11);
        Assert.True(services.GameServices.IsSignedIn);

        // One tap wins from the cheat board, which is why the fewest-moves row at the end reads 1.
        h.Tap(h.Tile(15));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        var time = Settings.Statistics.BestTime;
        // The lower bound matters as much as the upper: a time rounded down to zero would fail
        // here.
        Assert.InRange(time, 0.001f, 0.999f);
        h.App.Run(1);
        h.TapButton(Screen<UIWinScreen>(), "Done");
        h.App.Run(1);
        // The interstitial after the win is closed; the next game comes with the best results beside it.
        if (((FakeAdNetwork)fakes.AdNetwork).Ads.LastOrDefault(a => a.ShowCalls > 0) is { } advert)
        {
            // The close is raised through the worker helper, so the game needs the following
            // second of frames to take it up.
            FakeAdNetwork.OnWorker(advert.RaiseClosed);
            h.App.Run(1);
        }
        Assert.Equal(StatisticsManager.GetTimeString(time), h.Hud.GetComponent<UIStatisticsCounter>()!.Shown.BestTime);

        var screen = OpenGameServices(h);
        h.TapButton(screen, "Leaderboards");
        h.App.RunUntil(() => h.App.Runtime.Scenes.FindObjectOfType<GameServicesView>() != null);
        var rows = h.App.Runtime.Scenes.FindObjectOfType<GameServicesView>()!.Rows;
        // The rows: the fastest time first, then the fewest moves.
        Assert.Equal(2, rows.Count);
        // The dash is the text this row must not show: a time below one second has to count as a
        // result.
        Assert.NotEqual("–", rows[0].Value);
        Assert.Equal("1", rows[1].Value);
    }

    [Fact]
    public void A_sign_in_answered_on_the_services_thread_is_handled_on_the_main_thread()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        services.SignInBehaviour.Thread = AnswerThread.Worker;
        services.SignInBehaviour.Outcome = FakeOutcome.Hold;
        var screen = OpenGameServices(h);

        h.App.Tap(Tarvik.Engine.Testing.HeadlessApp.ScreenOf(ButtonOf(screen, "Achievements").RectTransform));
        h.App.Step();
        // Answered between frames, on a thread of the services' own.
        services.SignInBehaviour.ReleaseHeld();
        // Polls without stepping a frame, since a step would let the main thread take the answer.
        // If the worker never answers, the loop ends after ten seconds and the assertion below
        // fails instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!services.IsSignedIn && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // Leaves time for a callback wrongly run on the worker to show up in the counters before
        // they are checked.
        Thread.Sleep(100);
        // Answered, but nothing of the game has moved until the main thread takes the answer.
        Assert.Equal((true, 0, 0), (services.IsSignedIn, services.AchievementsViews, services.Loads));
        Assert.True(AppController.SocialManager.IsSigningIn);

        // A single frame is enough to open the view, load the progress and clear the signing-in
        // flag.
        h.App.Step();
        Assert.Equal((1, 1), (services.AchievementsViews, services.Loads));
        Assert.False(AppController.SocialManager.IsSigningIn);
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_signed_in_reports_go_through()
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        var social = AppController.SocialManager;
        social.UpdateAchievementAtSocial("a", 50);
        social.UpdateLeaderboardAtSocial("b", 7);
        Assert.Empty(services.Progress);
        Assert.Empty(services.Scores);

        services.IsSignedIn = true;
        social.UpdateAchievementAtSocial("a", 50);
        social.UpdateLeaderboardAtSocial("b", 7);
        // Exactly one entry in each list: the reports made while signed out were discarded, not
        // kept for sending after the sign-in.
        Assert.Equal([("a", 50.0)], services.Progress);
        Assert.Equal([("b", 7L)], services.Scores);
    }

    /// <summary>
    /// Case name, loaded percents and expected count. The unlisted case keeps the 7 the test puts
    /// in beforehand, and with two entries for one achievement the first wins: 30 % of 10 gives 3,
    /// not 9.
    /// </summary>
    public static TheoryData<string, ServicesAchievement[], int> Loads => new()
    {
        { "50 % of 10", [new("tilewick.achievement.amateur", 50)], 5 },
        { "100 % of 10", [new("tilewick.achievement.amateur", 100)], 10 },
        { "0 %", [new("tilewick.achievement.amateur", 0)], 0 },
        { "not listed", [new("tilewick.achievement.expert", 40)], 7 },
        { "the first of two", [new("tilewick.achievement.amateur", 30), new("tilewick.achievement.amateur", 90)], 3 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loaded_percents_become_counts_of_the_configured_achievements(string name, ServicesAchievement[] loaded, int expected)
    {
        using var h = BoardHarness.Start();
        var services = Services(h);
        services.IsSignedIn = true;
        services.Loaded.AddRange(loaded);
        var amateur = AppController.Profile.Achievements.Single(a => a.Id == Constants.Achievements.Amateur);
        // A starting count that no conversion in the table yields, so an untouched achievement can
        // be told from an overwritten one.
        amateur.CurrentCount = 7;
        IReadOnlyList<Achievement>? handed = null;

        AppController.SocialManager.LoadAchievementsFromSocial(list => handed = list);

        Assert.True(expected == amateur.CurrentCount, $"{name}: {amateur.CurrentCount}");
        // The callback gets the profile's own list, already updated, and has run by the time the
        // load call returns.
        Assert.Same(AppController.Profile.Achievements, handed);
    }

    [Fact]
    public void Signed_out_a_load_changes_nothing_and_never_calls_back()
    {
        using var h = BoardHarness.Start();
        var called = false;
        AppController.SocialManager.LoadAchievementsFromSocial(_ => called = true);
        Assert.False(called);
        Assert.Equal(0, Services(h).Loads);
    }

    /// <summary>
    /// Percent, required count, condition and expected count. NaN gives 0 and 250 % is capped at
    /// the goal of 10. A strict Less needs one below the goal, so 100 % of 60 gives 59, and 0 %
    /// gives 0 where dividing the goal by the share would have no result.
    /// </summary>
    public static TheoryData<double, int, ConditionType, int> Percents => new()
    {
        { 50, 10, ConditionType.GreaterOrEqual, 5 },
        { 100, 10, ConditionType.GreaterOrEqual, 10 },
        { 33.4, 3, ConditionType.Greater, 1 },
        { 0, 10, ConditionType.GreaterOrEqual, 0 },
        { double.NaN, 10, ConditionType.GreaterOrEqual, 0 },
        { 250, 10, ConditionType.Equal, 10 },
        // Fewer is better: 50 % of a 60 s goal is a best of 120 s; 100 % just meets the goal.
        { 50, 60, ConditionType.LessOrEqual, 120 },
        { 100, 60, ConditionType.LessOrEqual, 60 },
        { 100, 60, ConditionType.Less, 59 },
        { 0, 60, ConditionType.Less, 0 },
    };

    [Theory]
    [MemberData(nameof(Percents))]
    public void A_percent_gives_the_count_whose_progress_does_not_exceed_it(double percent, int required, ConditionType condition, int count)
    {
        Assert.Equal(count, SocialManager.CountFromPercent(percent, required, condition));
        var achievement = new Achievement { Id = "x", RequiredCount = required, Condition = condition, Incremental = true, GsIds = new PlatformDependentString() };
        achievement.CurrentCount = count;
        // Turns the count back into progress as a cross-check, with a small tolerance for
        // rounding. The ends, 250 and NaN fail the range test and are checked by count alone.
        if (percent > 0 && percent < 100) Assert.True(achievement.Progress <= percent + 1e-3, $"progress {achievement.Progress}");
    }

    [Fact]
    public void The_support_mail_of_an_address_without_a_domain_is_still_a_mail_link_with_the_escaped_subject_and_device_line()
    {
        using var h = BoardHarness.Start();
        var link = SocialManager.SupportMailLink("help");

        // Built from the same DeviceInfo values as the link, so the expectation holds on whatever
        // machine runs the test.
        var device = $"{DeviceInfo.Name}, {DeviceInfo.Model}, {DeviceInfo.Type}, {DeviceInfo.ScreenResolution}";
        var body = $"Android, 1.6.0/38, {device}, {DeviceInfo.OperatingSystem}".EscapeUrl();
        Assert.Equal("mailto:help?subject=Tilewick%20SUPPORT&body=" + body, link);
        Assert.DoesNotContain(' ', link);
        // Spaces must be %20: in a mail link a plus sign is a literal plus and would appear in the
        // subject.
        Assert.DoesNotContain('+', link);
    }

    [Fact]
    public void The_support_button_opens_the_mail_link_of_the_profile()
    {
        using var h = BoardHarness.Start();
        h.TapButton(h.Hud, "Info Button");
        h.TapButton(Screen<UIInfoScreen>(), "Support");
        var opened = Assert.Single(h.App.Host.OpenedUrls);
        // Compares only the part up to the device line, which differs between machines; the comma
        // and slash show that the body is escaped too.
        Assert.StartsWith("mailto:" + AppController.Profile.SupportEmail + "?subject=Tilewick%20SUPPORT&body=Android%2C%201.6.0%2F38%2C%20", opened);
    }

    [Fact]
    public void A_share_with_an_empty_message_still_starts_the_chooser_titled_with_the_subject()
    {
        using var h = BoardHarness.Start();
        AppController.SocialManager.OpenShareDialog("Tilewick", "");
        var share = LocalPlatformBridge.ShareOf(Assert.Single(((FakePlatformBridge)h.Services.PlatformBridge).Started));
        // The subject serves as chooser title as well, and the empty message is passed on as an
        // empty string.
        Assert.Equal(new ShareRequest("Tilewick", "Tilewick", ""), share);
    }
}
