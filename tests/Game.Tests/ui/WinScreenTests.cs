/*
 * Tests the win screen from the winning move to the next game: its table, records, analytics,
 * stored game, entrance, closing prompts and layout. WinHarness boots the real game scene on a
 * headless app, swaps in notification and rate controllers that count calls, and listens for game
 * events. Its Win method restores a nearly solved board and taps the last tile, returning as the
 * screen opens; Settle then lets the entrance finish before buttons are pressed. Settings and the
 * controllers are reached through static members, so a test sets them after Start and before Win.
 * The last scene test uses BoardHarness instead.
 */
using System.Numerics;
using System.Reflection;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>The rate prompt, told whether it is due, counting what the win screen asks of it.</summary>
internal sealed class TestRateController : RateController
{
    /// <summary>
    /// False unless a test sets it, so by default closing the win screen goes past this prompt.
    /// </summary>
    public bool Due { get; set; }
    public int Logged { get; private set; }
    public int Prompted { get; private set; }
    public override bool ShouldPrompt => Due;
    /// <summary>
    /// Replaces the real logging with a count, so a win can be seen to log exactly one event.
    /// </summary>
    public override void LogEvent() => Logged++;
    public override void Prompt() => Prompted++;
}

/// <summary>
/// Works like the rate double, but it is a component: the app controller's scene object creates it,
/// so a test gets hold of it through the harness.
/// </summary>
internal sealed class TestNotificationController : NotificationController
{
    public bool Due { get; set; }
    public int Prompted { get; private set; }
    public override bool ShouldPromptForPushRegistration => Due;
    public override void PromptForPushRegistration() => Prompted++;
}

/// <summary>
/// The game scene on a headless runtime, won through the real game screen: a game one slide from
/// solved comes back as a restart brings it, and a tap on tile 15 solves it. The app controller is
/// the real one, given push and rate controllers that count their calls; with no interstitial
/// loaded, asking for one reports it over at once, which is what is counted.
/// </summary>
internal sealed class WinHarness : IDisposable
{
    /// <summary>
    /// Private because a harness is of use only after Start has loaded the scene and installed the
    /// counters.
    /// </summary>
    private WinHarness(HeadlessApp app, RecordingAnalyticsSdk sdk, RecordingRuntimeAnalytics runtimeAnalytics)
    {
        App = app;
        Sdk = sdk;
        RuntimeAnalytics = runtimeAnalytics;
    }

    public HeadlessApp App { get; }
    public RecordingAnalyticsSdk Sdk { get; }
    public RecordingRuntimeAnalytics RuntimeAnalytics { get; }
    /// <summary>
    /// Made with the harness and written into the app controller later, so tests set Due on the
    /// same object the game asks.
    /// </summary>
    public TestRateController Rate { get; } = new();
    /// <summary>
    /// The cast holds once CountControllerCalls has replaced the real controller; before that it
    /// would throw.
    /// </summary>
    public TestNotificationController Notifications => (TestNotificationController)AppController.NotificationController;

    /// <summary>How often an interstitial was asked for.</summary>
    public int Interstitials { get; private set; }
    /// <summary>
    /// Looked up at each access instead of being stored, so it can be declared before the scene
    /// exists but must not be read until then.
    /// </summary>
    public UIWinScreen Screen => Manager.GetScreen<UIWinScreen>()!;
    public UIHudScreen Hud => Manager.GetScreen<UIHudScreen>()!;
    public GameSession Session => GameSession.Of(App.Runtime);
    public Field Field => App.Runtime.Scenes.FindObjectOfType<Field>()!;
    public UIManager Manager => UIManager.Instance;
    /// <summary>
    /// Found by its path in the scene, so renaming or moving a node on that path makes this null
    /// and breaks the tests that use it.
    /// </summary>
    public SceneObject Window => Screen.SceneObject.Find("Safe Area/Win Fit/Win Frame/Win Window")!;
    public WinAnimator Animator => Window.GetComponent<WinAnimator>()!;

    /// <summary>The NewGame events sent so far, by their flag.</summary>
    public List<bool> NewGames { get; } = [];

    /// <summary>The moves the board took, the winning ones included.</summary>
    public int Moves { get; private set; }

    public static WinHarness Start(int width = 1080, int height = 1920, string? dataFolder = null, Action<HeadlessHost>? host = null)
    {
        var app = HeadlessApp.Create(width, height, dataFolder);
        // Runs before the scene loads, so margins set here are already in place when the screens
        // first measure themselves.
        host?.Invoke(app.Host);
        // A fixed seed makes the shuffled boards repeat from run to run.
        app.Runtime.Random = new Random(77);
        var services = TestServices.Create();
        // No interstitial ever loads, so asking for one reports it over at once.
        ((Tarvik.Platform.Ads.FakeAdNetwork)services.AdNetwork).FullScreenLoads.Outcome = Tarvik.Platform.Testing.FakeOutcome.Fail;
        QuindleApp.Register(app.Runtime, services);
        var h = new WinHarness(app, (RecordingAnalyticsSdk)services.AnalyticsSdk, (RecordingRuntimeAnalytics)services.RuntimeAnalytics);
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        app.Step();
        // The HUD becoming the active screen marks the end of start-up; taps and restored games
        // need it.
        app.RunUntil(() => UIManager.Instance.ActiveScreen is UIHudScreen);
        app.Run(0.3);
        // Counting starts after start-up, so game events sent while the scene loads are not mixed
        // with those a test causes.
        h.CountControllerCalls();
        EventController.Subscribe(GameEvent.NewGame, p => h.NewGames.Add(((NewGameArgs)p).IsAfterWinReshuffle));
        EventController.Subscribe(GameEvent.Move, _ => h.Moves++);
        return h;
    }

    /// <summary>
    /// Needs the loaded scene, because the app controller must exist. The rate controller's field
    /// is found by its name as a string, so renaming it compiles but fails here at run time.
    /// </summary>
    private void CountControllerCalls()
    {
        var controller = AppController.Instance;
        // The current promo controller is handed back unchanged; the call is made for the
        // notification controller.
        controller.SetupMore(controller.SceneObject.AddComponent<TestNotificationController>(), AppController.PromoController);
        // The app controller makes its rate controller itself and has no way to be given one.
        typeof(AppController).GetField("_rateController", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(controller, Rate);
        // Loads are set to fail, so the finished event comes straight after a request and one
        // event stands for one request.
        AppController.AdsController.OnInterstitialFinished += () => Interstitials++;
    }

    /// <summary>
    /// Wins a game of <paramref name="moves"/> moves in <paramref name="time"/> seconds: it comes
    /// back one slide from solved, and a tap solves it; returns as the win screen opens.
    /// </summary>
    public void Win(int moves, float time)
    {
        var cheat = Constants.Field.CheatFieldState;
        // The tap adds the last move, so one fewer is restored: Win(57, 83.25f) starts from 56
        // moves and ends on 57.
        Session.Restore(new GameState { Moves = moves - 1, Time = time, FieldState = cheat, Slides = moves - 1 }, Board.From(cheat));
        App.Run(0.3);
        // The clock would count the slide's landing too; held by a cause of the test's own, the result is exactly the one asked for.
        var hold = new ClockStop("exact result");
        Session.HoldClock(hold);
        App.Tap(HeadlessApp.ScreenOf(Field.Tiles[15].RectTransform));
        // Stops as soon as the manager has the screen open, so callers can still see the
        // entrance's first state. The limit of 1 keeps a win that never comes from running on for
        // ever.
        App.RunUntil(() => Manager.IsScreenOpen(Screen), 1);
        // Released with the same object that held it, so the test's hold does not outlast the win.
        Session.ReleaseClock(hold);
    }

    /// <summary>Lets the slide and the whole entrance finish.</summary>
    public void Settle() => App.Run(1.7);

    public Label Label(string name) => Window.Find("Band/Table/" + name)!.GetComponent<Label>()!;

    public Button Button(string name) => Window.Find("Buttons/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Takes the centre at the moment of the call, so a moving window is tapped where it is then.
    /// </summary>
    public void Tap(RectTransform rect) => App.Tap(rect.ScreenCenter);

    /// <summary>
    /// False needs both the manager to have closed the screen and its object to be inactive, so a
    /// screen still sliding out counts as shown.
    /// </summary>
    public bool IsShown => Manager.IsScreenOpen(Screen) || Screen.SceneObject.ActiveSelf;

    public void Dispose() => App.Dispose();
}

public sealed class WinScreenTests
{
    private static readonly Color Record = Palette.AccentText;
    private static readonly Color Common = Palette.Ink;

    /// <summary>
    /// Times read minutes, seconds, hundredths: 95.5 is 01:35:50 and 120.25 is 02:00:25. With no
    /// earlier wins, or with statistics at zero, there is nothing to beat, so the own result fills
    /// both columns and no record is claimed.
    /// </summary>
    public static TheoryData<string, int, int, float, int, float, string[], bool, bool> Tables => new()
    {
        // name, earlier wins, fewest moves, best time, this game's moves and time;
        // then player moves, best moves, player time, best time; whether each is a record.
        { "first win: the own result is the best", 0, 0, 0f, 120, 95.5f, ["120", "120", "01:35:50", "01:35:50"], false, false },
        { "first win, whatever the statistics say", 0, 40, 30f, 120, 95.5f, ["120", "120", "01:35:50", "01:35:50"], false, false },
        { "fewer moves, slower", 4, 130, 60f, 120, 95.5f, ["120", "130", "01:35:50", "01:00:00"], true, false },
        { "more moves, faster", 4, 100, 120.25f, 120, 95.5f, ["120", "100", "01:35:50", "02:00:25"], false, true },
        { "both records", 4, 200, 300f, 120, 95.5f, ["120", "200", "01:35:50", "05:00:00"], true, true },
        { "exactly the best: no record", 4, 120, 95.5f, 120, 95.5f, ["120", "120", "01:35:50", "01:35:50"], false, false },
        { "after the statistics were reset", 9, 0, 0f, 120, 95.5f, ["120", "120", "01:35:50", "01:35:50"], false, false },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_shows_the_result_beside_the_earlier_best_and_highlights_the_better_of_each_pair(
        string name, int wins, int minMoves, float bestTime, int moves, float time, string[] texts, bool movesRecord, bool timeRecord)
    {
        using var h = WinHarness.Start();
        // Set before the win, because winning counts the game and changes these very records.
        Settings.WinCount = wins;
        Settings.Statistics = new Statistics { GamesCount = wins, MinMoves = minMoves, MaxMoves = minMoves, BestTime = bestTime, WorstTime = bestTime };

        h.Win(moves, time);
        h.Settle();

        string[] labels = ["Player Moves", "Best Moves", "Player Time", "Best Time"];
        Assert.Equal(texts, labels.Select(l => h.Label(l).Text).ToArray());
        // One cell of each pair is highlighted, and a tie goes to the best column. With 120 moves
        // against 130 the player's cell wins; with 95.5 seconds against 60 the best time does.
        Color[] colours = [movesRecord ? Record : Common, movesRecord ? Common : Record, timeRecord ? Record : Common, timeRecord ? Common : Record];
        Assert.True(colours.SequenceEqual(labels.Select(l => h.Label(l).Color)), name);
        // "New best!" beside each record the game just set, and nowhere else.
        var badges = new[] { "Moves Badge", "Time Badge" }.Select(b => h.Window.Find("Band/Table/" + b)!).ToArray();
        Assert.Equal((movesRecord, timeRecord), (badges[0].ActiveInHierarchy, badges[1].ActiveInHierarchy));
        // Hidden badges are checked for their text too, hence the search through inactive
        // children.
        Assert.All(badges, b => Assert.Equal(Localization.Get("NewBest"), b.GetComponentInChildren<Label>(includeInactive: true)!.Text));
    }

    [Fact]
    public void The_table_measures_the_win_against_the_records_it_came_with_whatever_the_records_read_when_the_screen_is_filled()
    {
        using var h = WinHarness.Start();
        // The records as they stand now are already those with this win; the result carries the earlier ones.
        Settings.WinCount = 5;
        Settings.Statistics = new Statistics { GamesCount = 5, MinMoves = 30, BestTime = 20f };

        // Show is called directly with 40 moves and 25 seconds against the carried 50 and 30,
        // which makes two records. Had the screen read Settings, it would show 30 and 20 and
        // highlight neither result.
        h.Screen.Show(new WinResult(40, 25f, -1, -1, new Statistics { GamesCount = 4, MinMoves = 50, BestTime = 30f }, 4));

        string[] labels = ["Player Moves", "Best Moves", "Player Time", "Best Time"];
        Assert.Equal(["40", "50", "00:25:00", "00:30:00"], labels.Select(l => h.Label(l).Text).ToArray());
        Assert.Equal([Record, Common, Record, Common], labels.Select(l => h.Label(l).Color).ToArray());
    }

    /// <summary>
    /// The last row pins the upper limit: a count at int.MaxValue stays there instead of wrapping
    /// round to a negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_win_is_counted_reported_and_recorded_once_and_achievements_are_measured_with_the_game_just_won(int wins, int counted)
    {
        using var h = WinHarness.Start();
        Settings.WinCount = wins;
        Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 150, BestTime = 200f };
        // The achievement is loaded before the win so that its progress can be measured: three
        // games on record plus this one must give 4.
        AppController.StatisticsManager.OnLoadAchievementsFromSocial(
            [StatisticsFixtures.Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual)]);
        // Sounds played during start-up are skipped below, so Single looks at what the win itself
        // played.
        var sounds = h.App.Host.PlayedSounds.Count;

        // There is no Settle here: the counting, reporting and sound are already done when Win
        // returns.
        h.Win(57, 83.25f);

        Assert.Equal(counted, Settings.WinCount);
        Assert.Equal(1, h.Rate.Logged);
        Assert.Equal(1f, Assert.Single(h.App.Host.PlayedSounds.Skip(sounds), s => s.Clip == "Win").Pitch);
        var win = Assert.Single(h.Sdk.Calls, c => c.Name == Constants.Analytics.WinEvent);
        Assert.Equal(
            [AnalyticsSdkParameter.Text("Moves", "57"), AnalyticsSdkParameter.Text(AnalyticsSdkNames.ParameterValue, "83.25")],
            win.Parameters.ToArray());
        var custom = Assert.Single(h.RuntimeAnalytics.Events, e => e.Name == Constants.Analytics.WinEvent);
        // This event carries the moves alone, without the time that the other one sends as its
        // value.
        Assert.Equal(new Dictionary<string, object?> { ["Moves"] = "57" }, custom.Parameters);
        // Measured on the record that holds this game: a player's fourth win counts four.
        Assert.Equal(4, AppController.StatisticsManager.Achievements[Constants.Achievements.Expert].CurrentCount);
        Assert.Equal(4, AppController.StatisticsManager.Statistics.GamesCount);

        // The manager does not open an open screen again, and neither does a direct call.
        h.Manager.OpenScreen(h.Screen);
        h.Screen.Open(null);
        Assert.Equal(counted, Settings.WinCount);
        Assert.Single(h.Sdk.Calls, c => c.Name == Constants.Analytics.WinEvent);
    }

    [Fact]
    public void Opening_stores_a_fresh_game_so_that_a_restart_after_the_win_begins_anew()
    {
        // Both runs share this folder, which stands in for a restart; the random name keeps other
        // test runs out of it.
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-win-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first app before the second starts on the same folder.
            using (var first = WinHarness.Start(dataFolder: folder))
            {
                // Stores a solved board with 88 moves, which the second run would bring back if
                // opening the win screen did not replace it.
                Settings.GameState = new GameState { Moves = 88, Time = 61f, FieldState = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0] };
                first.Win(88, 61f);
            }

            using var second = WinHarness.Start(dataFolder: folder);
            var state = Settings.GameState!;
            Assert.Equal((0, 0f), (state.Moves, state.Time));
            // A fresh deal must be solvable as well as unsolved, so both are checked.
            Assert.True(Board.IsSolvable(state.FieldState!));
            Assert.NotEqual([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0], state.FieldState);
            // The surviving count shows that the second run did read the first one's data, so the
            // zero moves above are not just the defaults of an empty folder.
            Assert.Equal(1, Settings.WinCount);
        }
        finally
        {
            // Runs after the second harness has been disposed, since its using declaration ends
            // with the try block, so no app is open on the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The ways a player can leave the win screen; the theory below expects the same outcome from
    /// all three.
    /// </summary>
    public enum Closer { Done, BackKey, Overlay }

    [Theory]
    [InlineData(Closer.Done)]
    [InlineData(Closer.BackKey)]
    [InlineData(Closer.Overlay)]
    public void Done_the_back_key_and_the_overlay_close_it_and_start_the_next_game(Closer closer)
    {
        using var h = WinHarness.Start();
        h.Win(30, 40f);
        h.Settle();
        var views = h.Sdk.Calls.Count(c => c.Name == AnalyticsSdkNames.EventScreenView);

        switch (closer)
        {
            case Closer.Done: h.Tap(h.Button("Done").RectTransform); break;
            // The key press is followed by a step so that the app handles it before the slide-out
            // is timed.
            case Closer.BackKey: h.App.PressBack(); h.App.Step(); break;
            // Beside the window, on the overlay.
            case Closer.Overlay: h.App.Tap(new Vector2(30, 30)); break;
        }
        h.App.Run(Constants.UI.ScreenMove + 0.05);

        Assert.False(h.IsShown);
        // Closing sends one NewGame event, with the after-win flag set.
        Assert.Equal([true], h.NewGames);
        // Neither prompt is due by default, so closing falls through to the interstitial.
        Assert.Equal(1, h.Interstitials);
        // Still the winning move alone: the closing tap did not reach a tile beneath.
        Assert.Equal(1, h.Moves);
        // The close request logs the screen now on top.
        Assert.Equal("Game Screen", h.Sdk.Calls.Where(c => c.Name == AnalyticsSdkNames.EventScreenView).Skip(views).Single()
            .Parameter(Constants.Analytics.ScreenParam)!.TextValue);
    }

    [Fact]
    public void Taps_on_the_window_itself_or_during_the_slide_neither_close_it_nor_reach_the_screen_beneath()
    {
        using var h = WinHarness.Start();
        h.Win(30, 40f);
        // A single step leaves the window in its slide, so this tap on Done comes too early and
        // must be ignored.
        h.App.Step();
        h.Tap(h.Button("Done").RectTransform);
        h.Settle();
        Assert.True(h.Manager.IsScreenOpen(h.Screen));

        // These points lie on the window, not on the overlay around it, so they must not count as
        // a tap outside.
        h.Tap(h.Window.Find("Band")!.RectTransform);
        h.Tap(h.Window.Find("Band/Table")!.RectTransform);
        h.App.Run(Constants.UI.ScreenMove + 0.05);

        Assert.True(h.Manager.IsScreenOpen(h.Screen));
        Assert.Empty(h.NewGames);
        Assert.Equal(1, h.Moves);
    }

    /// <summary>
    /// The order of precedence is rate prompt, push prompt, interstitial: when both prompts are due
    /// only the rate prompt appears, and the advert needs neither to be due.
    /// </summary>
    public static TheoryData<bool, bool, (int Rate, int Push, int Ads)> Prompts => new()
    {
        { true, true, (1, 0, 0) },
        { true, false, (1, 0, 0) },
        { false, true, (0, 1, 0) },
        { false, false, (0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void Closing_shows_exactly_one_of_the_rate_prompt_the_push_prompt_and_an_interstitial(bool rateDue, bool pushDue, (int Rate, int Push, int Ads) shown)
    {
        using var h = WinHarness.Start();
        h.Rate.Due = rateDue;
        h.Notifications.Due = pushDue;
        h.Win(30, 40f);
        h.Settle();

        h.Tap(h.Button("Done").RectTransform);
        h.App.Run(Constants.UI.ScreenMove + 0.05);
        // A closed screen is left alone.
        h.Screen.Close(null);

        // Compared after the second Close, so a repeated close that prompted again or sent another
        // NewGame event would show up here.
        Assert.Equal(shown, (h.Rate.Prompted, h.Notifications.Prompted, h.Interstitials));
        Assert.Equal([true], h.NewGames);
    }

    /// <summary>
    /// 83.25 seconds is written 01:23:25, in the table's format, and a count of 1 takes the
    /// singular "move".
    /// </summary>
    [Theory]
    [InlineData(57, "I just solved Tilewick in 01:23:25 with 57 moves! https://tarvik.example/tilewick")]
    [InlineData(1, "I just solved Tilewick in 01:23:25 with 1 move! https://tarvik.example/tilewick")]
    public void Share_hands_the_result_with_the_games_name_and_link_to_the_share_sheet_and_logs_the_share(int moves, string text)
    {
        using var h = WinHarness.Start();
        h.Win(moves, 83.25f);
        h.Settle();

        h.Tap(h.Button("Share").RectTransform);

        var bridge = (Tarvik.Platform.Testing.FakePlatformBridge)h.App.Runtime.Services.Get<Tarvik.Platform.Bridge.IPlatformBridge>();
        // Single also proves that one tap opens the share sheet once.
        var share = Tarvik.Platform.Bridge.LocalPlatformBridge.ShareOf(Assert.Single(bridge.Started));
        Assert.Equal(new Tarvik.Platform.Bridge.ShareRequest("Tilewick", "Tilewick", text), share);
        Assert.Single(h.Sdk.Calls, c => c.Name == AnalyticsSdkNames.EventShare && c.Parameters.Count == 0);
        // Sharing is not a way of closing: the screen stays, ready for Done.
        Assert.True(h.Manager.IsScreenOpen(h.Screen));
    }

    [Fact]
    public void Each_opening_plays_the_entrance_from_the_start_and_it_ends_with_everything_in_place()
    {
        using var h = WinHarness.Start();
        var a = h.Animator;
        Graphic[] pictures = [a.TableBackground!, a.TreeLeft!, a.TreeRight!, a.BigStar!, a.SmallStarLeft!, a.SmallStarRight!];
        OpacityGroup[] groups = [a.WinWindowCanvas!, a.Buttons!, a.Table!, a.Congratulations!];

        // The second round starts from what the first entrance left behind, so it fails if an
        // opening does not put the window, opacities and colours back to their start.
        for (var win = 1; win <= 2; win++)
        {
            h.Win(30 + win, 40f);
            // Read before any further step, so the start values must be set during opening;
            // otherwise the finished window would flash up first.
            Assert.Equal(Constants.WinWindow.WinWindowStartPos, h.Window.RectTransform.AnchoredPosition);
            Assert.All(groups, g => Assert.Equal(0, g.Alpha));
            Assert.All(pictures, g => Assert.Equal(Color.Clear, g.Color));

            h.Settle();
            Assert.Equal(Constants.WinWindow.WinWindowEndPos, h.Window.RectTransform.AnchoredPosition);
            Assert.All(groups, g => Assert.Equal(1, g.Alpha));
            Assert.All(pictures, g => Assert.Equal(Color.White, g.Color));
            // The left tree and left small star are mirrored by a negative X scale, so their
            // animation must end at -1 and not at 1.
            Assert.Equal(new Vector3(-1, 1, 1), a.TreeLeft!.RectTransform.LocalScale);
            Assert.Equal(new Vector3(-1, 1, 1), a.SmallStarLeft!.RectTransform.LocalScale);
            Assert.Equal(Vector3.One, a.BigStar!.RectTransform.LocalScale);
            Assert.Equal(Vector3.One, a.CongratulationsRect!.LocalScale);

            h.Tap(h.Button("Done").RectTransform);
            h.App.Run(Constants.UI.ScreenMove + 0.05);
            // The screen has to be fully gone before the next round, or the second win would find
            // it still open.
            Assert.False(h.IsShown);
        }

        Assert.Equal(2, Settings.WinCount);
    }

    /// <summary>
    /// The margin is taken from the top and bottom alike: 120 of 1080 pixels leaves 840, and 250 of
    /// 960 leaves 460, so the window has to shrink to fit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(540, 960, 0)]
    [InlineData(2560, 1080, 0)]
    [InlineData(1920, 1080, 120)] // unsafe margins at the top and bottom leave less than the window's height
    [InlineData(540, 960, 250)]
    public void The_window_comes_to_rest_whole_and_centred_in_the_safe_area(int width, int height, int margin)
    {
        using var h = WinHarness.Start(width, height, host: host => host.SetUnsafeMargins(0, margin, 0, margin));
        h.Win(30, 40f);
        h.Settle();

        AssertRestsCentredInSafeArea(h.Screen, h.Window);
    }

    /// <summary>The resting window lies whole inside the screen's safe area, in its middle.</summary>
    private static void AssertRestsCentredInSafeArea(UIScreen screen, SceneObject window)
    {
        var safe = ScreenHarness.WindowRectOf(screen.SceneObject.Find("Safe Area")!.RectTransform);
        var rect = ScreenHarness.WindowRectOf(window.RectTransform);
        // Half a pixel of slack on each side allows for rounding when scaled canvas units become
        // window pixels.
        Assert.True(rect.X >= safe.X - 0.5f && rect.Y >= safe.Y - 0.5f && rect.XMax <= safe.XMax + 0.5f && rect.YMax <= safe.YMax + 0.5f,
            $"the window {rect} leaves the safe area {safe}");
        // The centres are compared as well, because a window pushed against one edge would still
        // pass the check above.
        Assert.Equal(safe.X + safe.Width / 2, rect.X + rect.Width / 2, 1f);
        Assert.Equal(safe.Y + safe.Height / 2, rect.Y + rect.Height / 2, 1f);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void In_the_game_scene_the_winning_move_opens_it_over_the_board_and_done_deals_the_next_game(int width, int height)
    {
        // The records are written before the scene loads, and the board starts one slide from
        // solved.
        using var h = BoardHarness.Start(width, height, Constants.Field.CheatFieldState, beforeLoad: () =>
        {
            Settings.WinCount = 2;
            Settings.Statistics = new Statistics { GamesCount = 2, MinMoves = 40, MaxMoves = 60, BestTime = 50f, WorstTime = 70f };
        });

        h.Tap(h.Tile(15));
        h.App.Run(1.8);

        var screen = Assert.IsType<UIWinScreen>(UIManager.Instance.ActiveScreen);
        var window = screen.SceneObject.Find("Safe Area/Win Fit/Win Frame/Win Window")!;
        Label Cell(string name) => window.Find("Band/Table/" + name)!.GetComponent<Label>()!;
        Assert.Equal(("1", "40"), (Cell("Player Moves").Text, Cell("Best Moves").Text));
        Assert.Equal("00:50:00", Cell("Best Time").Text);
        // The player's time is highlighted without its text being checked, since the clock runs
        // freely here; it is enough that it beats 50 seconds.
        Assert.Equal([Record, Common, Record, Common], new[] { "Player Moves", "Best Moves", "Player Time", "Best Time" }.Select(n => Cell(n).Color));
        AssertRestsCentredInSafeArea(screen, window);
        Assert.Equal(3, Settings.WinCount);
        // The stored game is already a fresh one while the win screen is still open.
        Assert.Equal(0, Settings.GameState!.Moves);

        h.App.Tap(window.Find("Buttons/Done")!.RectTransform.ScreenCenter);
        // The counters start again at once; the next board comes after the pause.
        Assert.Equal((0, 0f), (h.Hud.PlayerMoves, h.Hud.PlayerTime));
        // The solved board stays in view for the moment, although the counters are already back at
        // zero.
        Assert.Equal(BoardHarness.Solved, h.Board);
        h.App.Run(1);

        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.NotEqual(BoardHarness.Solved, h.Board);
        // The board on show and the stored one must match, or a restart would bring back a
        // different deal.
        Assert.Equal(h.Board, Settings.GameState!.FieldState);
        Assert.Equal((0, 0), (h.Hud.PlayerMoves, Settings.GameState!.Moves));
    }

    /// <summary>
    /// -1 stands for not known and leaves its part out, while 0 is a real value and is shown. A
    /// count of 1 takes the singular, and the dot appears only between two known parts.
    /// </summary>
    public static TheoryData<int, int, string> CoachLines => new()
    {
        { -1, -1, "" },
        { 0, -1, "You slid 0 tiles" },
        { 1, 0, "You slid 1 tile · Shortest: 0 slides" },
        { 5, 1, "You slid 5 tiles · Shortest: 1 slide" },
        { -1, 12, "Shortest: 12 slides" },
    };

    [Theory]
    [MemberData(nameof(CoachLines))]
    public void The_coach_line_says_what_is_known_of_the_slides_and_the_deals_shortest_length(int slides, int shortest, string line)
    {
        using var h = WinHarness.Start();

        h.Screen.Shortest = shortest;
        // With the slides not yet set, the line is the expected text from "Shortest" onwards. The
        // unknown case is split off because IndexOf would return -1 and the slice would throw.
        Assert.Equal(shortest < 0 ? "" : line[(line.IndexOf("Shortest", StringComparison.Ordinal))..], h.Screen.CoachLine);
        h.Screen.Slides = slides;
        // Setting the slides afterwards must complete the same line, so the two values need not
        // arrive together.
        Assert.Equal(line, h.Screen.CoachLine);
    }
}
