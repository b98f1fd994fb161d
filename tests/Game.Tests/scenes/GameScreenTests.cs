/*
 * Plays the game screen through a headless app and checks the clock, the counters, the stored game
 * and which screen is open. Most tests start the whole board scene with BoardHarness, some build
 * the screen with chosen neighbours or none, and each sets its board, options or settings before
 * the scene loads. A tap or an event then drives the screen, and running the app for some
 * simulated seconds shows whether the clock moves. The clock waits for a first move, and closing a
 * screen that stopped it does not restart it; an advert or a hidden window gives back what it
 * took.
 */
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.UI;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The game screen's life: first start, restore, clock, reshuffle lock, pause saves, a win.</summary>
public sealed class GameScreenTests
{
    /// <summary>
    /// The counter component keeps the texts it last showed, so the tests compare what the player
    /// reads rather than the session's numbers.
    /// </summary>
    private static UIStatisticsCounter Counter(BoardHarness h) => h.Hud.GetComponent<UIStatisticsCounter>()!;

    [Fact]
    public void A_first_start_deals_shows_zero_and_waits_for_the_first_move_with_the_window_asleep()
    {
        using var h = BoardHarness.Start();

        Assert.True(Board.TryParse(Settings.GameState!.FieldState, out _, out _));
        // Zeros on the counters come from the new deal; the clock below is still off because no
        // move has been made.
        Assert.Equal(("0", "00:00:00"), (Counter(h).Shown.Moves, Counter(h).Shown.Time));
        Assert.False(h.Hud.IsGameOn);
        // Past the delayed first sign-in to game services, nothing is left to wake for.
        h.App.Run(Constants.Helpers.SocialAuthDelay + 1);
        Assert.Equal(0, h.Hud.PlayerTime);
        // Infinity means that no frame is due at all. A finite number here would mean that
        // something on the still board keeps waking the window.
        Assert.True(double.IsPositiveInfinity(h.App.Runtime.SecondsUntilNextFrame), "a still board must let the window wait for input");
    }

    [Fact]
    public void A_saved_game_comes_back_stopped_and_the_next_move_counts_on_and_runs_the_clock()
    {
        // Cells run row by row, four to a row, with 0 for the gap. The gap is at index 11, the end
        // of the third row, with tile 8 above it and tile 12 below it.
        var board = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 13, 14, 15, 12 };
        using var h = BoardHarness.Start(beforeLoad: () => Settings.GameState = new GameState { Moves = 12, Time = 34.5f, FieldState = board });

        Assert.Equal(board, h.Board);
        // The shown time is minutes, seconds and hundredths, so 34.5 seconds reads 00:34:50.
        Assert.Equal(("12", "00:34:50"), (Counter(h).Shown.Moves, Counter(h).Shown.Time));
        Assert.False(h.Hud.IsGameOn);

        h.Tap(h.Tile(8));
        Assert.Equal("13", Counter(h).Shown.Moves);
        Assert.True(h.Hud.IsGameOn);
        // Zero asks for the next frame at once, as the tile is still sliding; the next test covers
        // the slower pace afterwards.
        Assert.Equal(0, h.App.Runtime.SecondsUntilNextFrame);
        h.App.Run(1);
        Assert.InRange(h.Hud.PlayerTime, 35.4f, 35.6f);
        Assert.Equal(13, Settings.GameState!.Moves);
        // The game was stored by the move, when the clock stood at 34.5. The second that has run
        // since is on the screen's clock but not yet in the settings.
        Assert.Equal(34.5f, Settings.GameState!.Time, 2);
    }

    [Fact]
    public void A_running_clock_paces_its_frames_slowly_once_the_slide_is_over_and_keeps_full_time()
    {
        var board = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 13, 14, 15, 12 };
        using var h = BoardHarness.Start(beforeLoad: () => Settings.GameState = new GameState { Moves = 1, Time = 0, FieldState = board });
        h.Tap(h.Tile(8));
        // One second is long enough for the slide to end, after which only the clock needs frames.
        h.App.Run(1);
        Assert.Equal(1.0 / h.App.Runtime.SlowFrameRate, h.App.Runtime.SecondsUntilNextFrame, 9);

        // Four slow frames of a quarter second each are a whole second on the clock.
        var before = h.Hud.PlayerTime;
        // Slow frames must not lose time: each quarter second has to be added in full, not capped
        // to the length of a normal frame.
        for (int i = 0; i < 4; i++) h.App.Idle(0.25);
        Assert.Equal(before + 1, h.Hud.PlayerTime, 3);
    }

    [Fact]
    public void Two_reshuffle_presses_close_together_deal_one_board_and_log_once_0_51_s_after_the_first()
    {
        using var h = BoardHarness.Start();
        var deals = 0;
        // Subscribed after the start, so the opening deal is not counted and one deal means one
        // accepted press.
        EventController.Subscribe(GameEvent.NewGame, _ => deals++);
        var pressedAt = h.Now;

        h.Hud.HandleReshuffleClicked();
        h.App.Run(0.1);
        h.Hud.HandleReshuffleClicked();
        double? loggedAt = null;
        // Steps frame by frame and notes the first frame on which the log entry exists; a single
        // long run would show that it was logged but not when.
        while (h.Now - pressedAt < 1)
        {
            h.App.Step();
            if (loggedAt == null && h.Analytics.Calls.Any(c => c.Name == Constants.Analytics.ReshuffleEvent)) loggedAt = h.Now;
        }

        Assert.Equal(1, deals);
        Assert.Equal(1, h.Analytics.Calls.Count(c => c.Name == Constants.Analytics.ReshuffleEvent));
        // The allowance of 2.5 frames at 60 a second, about 0.042 s, covers the log landing on the
        // first frame after the delay.
        Assert.InRange(loggedAt!.Value - pressedAt, 0.51, 0.51 + 2.5 / 60);
        Assert.True(h.Hud.CanReshuffle);
    }

    [Theory]
    [InlineData("before the first move", false, false, false)]
    [InlineData("with the clock running", true, false, true)]
    [InlineData("on a solved board", true, true, false)]
    public void A_pause_saves_only_with_the_clock_running_on_an_unsolved_board(string name, bool move, bool solve, bool saves)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        // Tile 8 can move on this board without solving it, so the clock starts and the game stays
        // open.
        if (move) h.Tap(h.Tile(8));
        if (solve)
        {
            // Puts a solved board under a running clock without a winning move, to separate the
            // solved condition from the clock condition.
            h.Field.SetState(BoardHarness.Solved, false);
            h.App.Run(0.1);
        }

        h.App.Run(0.5);
        // The stored time is from the move at the latest, and half a second has run by now, so a
        // save at the pause shows as a larger time.
        var before = Settings.GameState!.Time;
        h.App.Pause();
        h.App.Step();

        // The comparison binds tighter than the equality, so this reads as: saves equals whether
        // the stored time grew.
        Assert.True(saves == Settings.GameState!.Time > before, name);
    }

    public enum Asked { Escape, Info, Awards }

    /// <summary>Asks for the quit question, the info screen or the awards screen as a player does: the back key or a button's tap.</summary>
    private static void Ask(HeadlessApp app, UIHudScreen hud, Asked asked)
    {
        // The back key needs a step of its own before its effect can be checked.
        if (asked == Asked.Escape)
        {
            app.PressBack();
            app.Step();
            return;
        }

        var name = asked == Asked.Info ? "Info Button" : "Game Services Button";
        // A button's name can occur once in each layout, so only the active one is taken. Single
        // throws if none or several are active.
        var button = hud.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == name && b.SceneObject.ActiveInHierarchy);
        app.Tap(button.RectTransform.ScreenCenter);
    }

    [Theory]
    [InlineData(Asked.Escape)]
    [InlineData(Asked.Info)]
    [InlineData(Asked.Awards)]
    public void Escape_info_and_awards_leave_the_clock_running_while_no_screen_opens_for_them(Asked asked)
    {
        // The game screen alone under its manager: none of the three screens is there to open.
        using var app = HeadlessApp.Create();
        // Services and the saved game have to be in place before the scene is loaded further down,
        // because the screen takes its board from them then.
        QuindleApp.Register(app.Runtime, TestServices.Create());
        Settings.GameState = new GameState { FieldState = BoardHarness.EmptyRight };
        // What the start-up does once the advertising cold start is over.
        AppController.AdsController.HasCompletedColdStart = true;
        UIHudScreen hud = null!;
        app.Runtime.Scenes.Register("Game screen alone", scene =>
        {
            var root = new SceneObject("Game Canvas");
            var canvas = root.AddComponent<Canvas>();
            var manager = SceneKit.Stretched(new SceneObject("UI Manager", root));
            hud = GameScene.BuildHud(root, showTestButtons: false, out _, out _);
            // The manager is given the game screen as its only screen, so a request for the alert,
            // info or awards screen finds nothing to open.
            manager.AddComponent<UIManager>(m => m.Setup(manager.RectTransform, canvas, [hud], hud, hud.HandleQuit));
        });
        app.Runtime.Scenes.LoadNow("Game screen alone");
        app.Run(1);
        var tile8 = hud.SceneObject.GetComponentsInChildren<Tile>().Single(t => t.Number == 8);
        app.Tap(tile8.RectTransform.ScreenCenter);
        app.Run(0.5);
        var before = hud.PlayerTime;

        Ask(app, hud, asked);
        app.Run(1);

        Assert.Same(hud, UIManager.Instance.ActiveScreen);
        // The failure message lists the stops still held, which tells who stopped the clock.
        Assert.True(hud.IsGameOn, $"{asked} stopped the clock: {string.Join(", ", hud.Session.ClockStops)}");
        Assert.InRange(hud.PlayerTime - before, 0.95f, 1.05f);
        // A running clock is shown as it runs, and keeps the frames coming.
        Assert.Equal(StatisticsManager.GetTimeString(hud.PlayerTime), hud.GetComponent<UIStatisticsCounter>()!.Shown.Time);
        Assert.True(app.Runtime.SecondsUntilNextFrame < 1);
    }

    [Theory]
    [InlineData(Asked.Escape)]
    [InlineData(Asked.Info)]
    [InlineData(Asked.Awards)]
    public void A_screen_that_opens_over_the_board_stops_the_clock_and_it_stays_stopped_after_it_closes_until_the_next_move(Asked asked)
    {
        // The counterpart of the test above: here all three screens exist, so each request has
        // something to open.
        using var h = ScreenHarness.Start(b =>
        {
            b.Add<UIAlertScreen>("Alert", ScreenEdge.Bottom, fade: true, escapable: true);
            b.Add<UIInfoScreen>("Info", ScreenEdge.Right, fade: true, escapable: true);
            b.Add<UIGameCenterScreen>("Awards", ScreenEdge.Right, fade: true, escapable: true);
        }, overBoard: true);
        var hud = h.Manager.GetScreen<UIHudScreen>()!;
        var field = h.App.Runtime.Scenes.FindObjectOfType<Field>()!;
        void TapMovable()
        {
            // The board is not fixed here, so a movable tile is looked up. With the gap below the
            // top row, the tile above it moves down; with the gap in the top row, the tile below
            // it moves up. One of the two always exists.
            var (column, row) = field.Board.NeighbourMoving(field.Board.EmptyRow > 0 ? MoveDir.Down : MoveDir.Up)!.Value;
            h.Tap(field.GetTileByPos(column, row)!.RectTransform.ScreenCenter);
        }

        TapMovable();
        h.App.Run(0.5);
        Ask(h.App, hud, asked);
        // Read right after the request, so the two seconds that follow would show any time still
        // being counted.
        var stoppedAt = hud.PlayerTime;
        h.App.Run(2);

        Assert.IsType(asked switch { Asked.Escape => typeof(UIAlertScreen), Asked.Info => typeof(UIInfoScreen), _ => typeof(UIGameCenterScreen) }, h.Manager.ActiveScreen);
        Assert.False(hud.IsGameOn);
        Assert.Equal(stoppedAt, hud.PlayerTime);
        // The back key may only ask the question; quitting needs an answer.
        Assert.False(h.App.Runtime.HasQuit);

        h.App.PressBack();
        h.App.Step();
        h.App.Run(1);
        Assert.Same(hud, h.Manager.ActiveScreen);
        Assert.False(hud.IsGameOn);
        // Exact equality, as the clock must not gain even one frame between the screen's opening
        // and its closing.
        Assert.Equal(stoppedAt, hud.PlayerTime);

        TapMovable();
        h.App.Run(0.5);
        Assert.True(hud.IsGameOn);
        Assert.InRange(hud.PlayerTime - stoppedAt, 0.45f, 0.55f);
    }

    [Fact]
    public void Opening_the_info_screen_stops_the_clock_and_it_stays_stopped_until_the_next_move()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));
        h.App.Run(0.5);

        // Calls the handler directly, so the stop is tested apart from the button and its tap.
        h.Hud.HandleInfoClicked();
        var stoppedAt = h.Hud.PlayerTime;
        h.App.Run(2);

        Assert.False(h.Hud.IsGameOn);
        Assert.Equal(stoppedAt, h.Hud.PlayerTime);
        // Closed again, the clock waits for the next move.
        h.App.PressBack();
        h.App.Run(Constants.UI.ScreenMove + 0.05);
        Assert.False(h.Hud.IsGameOn);
        // Tile 8 slides back into the cell it left, so the same tile can serve as the next move.
        h.Tap(h.Tile(8));
        Assert.True(h.Hud.IsGameOn);
    }

    [Fact]
    public void A_win_stops_the_clock_opens_the_win_screen_and_records_the_game_only_after()
    {
        // The test board is one move from solved: tapping tile 15 wins.
        using var h = BoardHarness.Start(board: Constants.Field.CheatFieldState);
        // Subscribed after the game screen, so called before it: the statistics as the win arrives.
        var recordedBeforeOpen = -1;
        EventController.Subscribe(GameEvent.Win, _ => recordedBeforeOpen = Settings.Statistics.GamesCount);

        h.Tap(h.Tile(15));
        // The winning move is counted and shown at once.
        Assert.Equal("1", Counter(h).Shown.Moves);
        h.App.Run(0.1);

        // Zero proves that the handler ran before the game was recorded; the starting value of -1
        // would remain if no win had been sent.
        Assert.Equal(0, recordedBeforeOpen);
        Assert.IsType<UIWinScreen>(UIManager.Instance.ActiveScreen);
        Assert.False(h.Hud.IsGameOn);
        var statistics = Settings.Statistics;
        // One game won in one move gives both a count and a minimum of 1.
        Assert.Equal((1, 1), (statistics.GamesCount, statistics.MinMoves));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_app_open_advert_stops_the_clock_while_it_covers_the_game_and_gives_back_only_its_own_stop(bool moved)
    {
        // Without a move the clock is already off, which is the case where closing the advert must
        // not start it.
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        if (moved) h.Tap(h.Tile(8));
        h.App.Run(0.5);
        var before = h.Hud.PlayerTime;
        FakeFullScreenAd? advert = null;
        // This network serves only to make an advert object, which the callback hands out; the
        // controller is then given it as if it had loaded.
        new FakeAdNetwork().LoadAppOpen("open", AdOrientation.Portrait, new AdRequest(), (a, _) => advert = (FakeFullScreenAd)a!);
        AppController.AdsController.HandleAppOpenAdLoaded(advert!);
        FakeAdNetwork.OnWorker(advert!.RaiseOpened);

        h.App.Run(1);
        Assert.False(h.Hud.IsGameOn);
        Assert.Equal(before, h.Hud.PlayerTime);

        FakeAdNetwork.OnWorker(advert!.RaiseClosed);
        h.App.Run(1);

        // A game not yet begun still waits for its first move.
        Assert.Equal(moved, h.Hud.IsGameOn);
        // With a move made, only the second after closing counts, so about 1 s is added. Without
        // one the range is 0 to 0 and allows nothing.
        Assert.InRange(h.Hud.PlayerTime - before, moved ? 0.95f : 0f, moved ? 1.05f : 0f);
    }

    private static Button ButtonOf(UIHudScreen hud, string name) =>
        hud.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == name && b.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_sound_button_turns_the_sound_off_and_on_again_in_both_layouts()
    {
        using var h = BoardHarness.Start();
        // Inactive objects are included because one of the two layouts is hidden, and its toggle
        // has to follow as well.
        var toggles = h.Hud.SceneObject.GetComponentsInChildren<UIToggleButton>(includeInactive: true);
        Assert.Equal(2, toggles.Count);

        // Sound starts on, so the first tap turns it off and the second turns it on again.
        foreach (var on in new[] { false, true })
        {
            h.App.Tap(ButtonOf(h.Hud, "Sound Button").RectTransform.ScreenCenter);

            Assert.Equal(on, Settings.IsSoundOn);
            Assert.All(toggles, t => Assert.Equal(on, t.IsOn));
            Assert.Equal(on ? 1f : 0f, AudioManager.Instance.SfxSource!.Volume);
        }
    }

    [Fact]
    public void More_games_opens_the_publishers_page_and_the_clock_runs_on()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));

        h.App.Tap(ButtonOf(h.Hud, "More Games Button").RectTransform.ScreenCenter);

        Assert.Equal([AppController.Profile.PublisherPage.Value], h.App.Host.OpenedUrls);
        // Opening a page covers nothing in the game, so unlike a screen it takes no stop on the
        // clock.
        Assert.True(h.Hud.IsGameOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_development_run_shows_the_test_buttons_the_cheat_board_and_the_ad_inspector(bool development)
    {
        // The option is registered before the scene loads, so that it is there when the screen's
        // buttons are set up.
        using var h = BoardHarness.Start(beforeLoad: () => Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = development }));
        // Looks among inactive buttons too, since in a normal run the test must find the hidden
        // buttons to check that they are hidden.
        SceneObject Named(string name) =>
            h.Hud.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name).SceneObject;
        var cheat = Named("Cheat Button");
        var suite = Named("Test Suite Button");
        Assert.Equal((development, development), (cheat.ActiveInHierarchy, suite.ActiveInHierarchy));
        if (!development) return;

        h.App.Tap(cheat.RectTransform.ScreenCenter);
        h.App.Tap(suite.RectTransform.ScreenCenter);
        h.App.Run(0.3);

        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        Assert.Equal(1, ((FakeAdNetwork)h.Services.AdNetwork).AdInspectorOpens);
        // The win through the test board has to work like any other, ending on the win screen.
        h.Tap(h.Tile(15));
        h.App.Run(0.2);
        Assert.IsType<UIWinScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void The_ad_inspector_holds_the_clock_until_it_closes()
    {
        using var h = BoardHarness.Start(beforeLoad: () => Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = true }));
        var suite = h.Hud.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Test Suite Button").SceneObject;
        // The deal is random, so the tap is worked out from the gap's index: the cell above it, or
        // row 1 if the gap is in the top row. Index 14 is column 2, row 3, so (2, 2) is tapped;
        // index 2 leads to (2, 1).
        var empty = h.Board.IndexOf(0);
        h.Tap(h.At(empty % 4, empty / 4 == 0 ? 1 : empty / 4 - 1));
        h.App.Run(1);
        var session = GameSession.Of(h.App.Runtime);
        Assert.True(session.IsClockRunning);

        h.App.Tap(suite.RectTransform.ScreenCenter);
        var opened = session.Time;
        // Five seconds pass with the inspector open, and the session's time has to stand still for
        // all of them.
        h.App.Run(5);
        Assert.Equal(opened, session.Time, 3);

        ((FakeAdNetwork)h.Services.AdNetwork).CloseAdInspector();
        h.App.Run(1);
        // One second has run since the inspector closed; half of it is enough to show the clock
        // going again.
        Assert.True(session.Time > opened + 0.5f);
    }

    [Fact]
    public void The_test_board_button_is_ignored_while_the_solving_slide_lands_and_the_win_counts()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight,
            beforeLoad: () => Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = true }));
        var cheat = h.Hud.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Cheat Button").SceneObject;
        var wins = Settings.WinCount;

        h.Tap(h.Tile(12));
        // No time is run between the two taps, so this one arrives while the winning tile is still
        // on its way. Taking it would swap the board under the slide and lose the win.
        h.App.Tap(cheat.RectTransform.ScreenCenter);
        h.App.Run(0.5);

        Assert.Equal(1, h.Wins);
        Assert.Equal(wins + 1, Settings.WinCount);
        Assert.IsType<UIWinScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void The_best_results_are_redrawn_on_request_after_the_statistics_changed()
    {
        using var h = BoardHarness.Start();
        // Only the best values are expected on the counters: the fewest moves, 40, and the
        // shortest time, 50.5 s, shown as 00:50:50.
        Settings.Statistics = new Statistics { GamesCount = 2, MinMoves = 40, MaxMoves = 60, BestTime = 50.5f, WorstTime = 70f };

        h.Hud.RefreshBestStats();

        Assert.Equal(("40", "00:50:50"), (Counter(h).Shown.BestMoves, Counter(h).Shown.BestTime));
    }

    [Fact]
    public void A_game_screen_that_is_gone_hears_nothing_more_from_the_bus_or_the_adverts()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));
        var board = h.Board;
        // The session and the board are kept in locals before the scene is replaced, because they
        // are examined after the screen is gone.
        var session = h.Hud.Session;
        h.App.Runtime.Scenes.Register("Empty", _ => new SceneObject("Nothing"));
        h.App.Runtime.Scenes.LoadNow("Empty");
        h.App.Step();

        // Each event would leave a trace if the old screen still listened: a new deal, a released
        // or taken stop, or a win screen.
        EventController.Send(GameEvent.NewGame, new NewGameArgs(false));
        EventController.Send(GameEvent.MoreGameClosed, GameEventArgs.None);
        EventController.Send(GameEvent.Win, new WinArgs(1, 1f));
        // With no subscriber left the delegate is null and the call is skipped, which passes too.
        AppController.AdsController.OnAppOpenAdDidPresent?.Invoke();

        // Neither the screen nor the dealer took the new game: the counters and the board stand.
        Assert.Equal(1, session.Moves);
        Assert.Equal(board, session.Board!.ToArray());
        Assert.False(session.IsHeldBy(ClockStop.Advert));
        // Nobody went looking for a screen manager to open a win screen on.
        Assert.False(UIManager.Instantiated);
    }

    [Fact]
    public void The_screen_refuses_a_scene_without_both_field_parents()
    {
        using var app = HeadlessApp.Create();
        QuindleApp.Register(app.Runtime, TestServices.Create());
        // The component is added without its setup, so the second check can meet a screen that
        // lacks its parts.
        var hud = new SceneObject("Screen").AddComponent<UIHudScreen>();
        var parent = new SceneObject("Parent");

        // Only one field parent is passed where two are needed, and the error has to name what is
        // wrong.
        Assert.Contains("parent", Assert.Throws<ArgumentException>(() => hud.SetupHud(null!, parent, parent, [], [parent], [], false)).Message);
        // Without its parts the screen says which one is missing rather than failing somewhere inside.
        Assert.Contains("field", Assert.Throws<InvalidOperationException>(hud.HandleCheatClicked).Message);
    }

    [Fact]
    public void Accepting_the_quit_question_ends_the_game_with_the_running_game_saved()
    {
        using var h = ScreenHarness.Start(b => b.Add<UIAlertScreen>("Alert", ScreenEdge.Bottom, fade: true, escapable: true), overBoard: true);
        var hud = h.Manager.GetScreen<UIHudScreen>()!;

        h.App.PressBack();
        h.App.Step();
        var alert = Assert.IsType<UIAlertScreen>(h.Manager.ActiveScreen);
        // Runs the alert's accept action directly, without tapping its button.
        alert.Accept!();
        h.App.Step();

        Assert.True(h.App.Runtime.HasQuit);
        // No move was made, so the stored board matching the session's shows that the untouched
        // game is still there after quitting.
        Assert.Equal(hud.Session.Board!.ToArray(), Settings.GameState!.FieldState);
    }

    [Fact]
    public void A_hidden_window_stops_the_clock_and_its_return_starts_it_again()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));
        h.App.Run(0.5);

        h.App.Pause();
        h.App.Step();
        // Read after one step, so that the pause has been handled before the time is noted.
        var hiddenAt = h.Hud.PlayerTime;
        h.App.Run(1);
        Assert.False(h.Hud.IsGameOn);
        Assert.Equal(hiddenAt, h.Hud.PlayerTime);
        // The save at the pause holds exactly the time at which the clock stopped, so nothing is
        // lost if the window never returns.
        Assert.Equal(hiddenAt, Settings.GameState!.Time);

        h.App.Resume();
        h.App.Run(1);
        // No tap comes before this: the return alone restarts the clock, unlike the closing of a
        // screen.
        Assert.True(h.Hud.IsGameOn);
        Assert.InRange(h.Hud.PlayerTime - hiddenAt, 0.95f, 1.05f);
    }

    [Fact]
    public void The_new_game_button_deals_at_once_and_the_counters_show_zero()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));
        h.App.Run(0.5);

        var before = h.Board;

        // The checks follow without running any time, so the deal, its save and the zeroed
        // counters have to happen with the press itself.
        h.App.Tap(ButtonOf(h.Hud, "Reshuffle Button").RectTransform.ScreenCenter);

        Assert.NotEqual(before, h.Board);
        Assert.Equal(h.Board, Settings.GameState!.FieldState);
        Assert.Equal(("0", "00:00:00"), (Counter(h).Shown.Moves, Counter(h).Shown.Time));
        Assert.False(h.Hud.IsGameOn);
    }

    [Fact]
    public void A_later_start_keeps_the_board_back_until_the_advertising_cold_start_is_over()
    {
        // The fake advertising start-up is held and never released in this test, so the cold start
        // cannot end by its completion.
        var services = TestServices.Create();
        ((FakeAdNetwork)services.AdNetwork).Initialization.Outcome = Platform.Testing.FakeOutcome.Hold;
        using var app = HeadlessApp.Create();
        QuindleApp.Register(app.Runtime, services);
        // Marks this as a later start; it has to be set before the scene loads to have any effect.
        Settings.IsFirstLoad = false;
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        app.Step();

        app.Run(1.5);
        Assert.IsType<UILoadingScreen>(UIManager.Instance.ActiveScreen);
        // No board has been dealt or restored behind the loading screen either, so no clock or
        // input can act on one.
        Assert.Null(GameSession.Of(app.Runtime).Board);

        // The game screen has to appear within 6 s although the advertising start-up still hangs,
        // so a silent network cannot keep the player out.
        app.RunUntil(() => UIManager.Instance.ActiveScreen is UIHudScreen, 6);
        Assert.NotNull(GameSession.Of(app.Runtime).Board);
    }
}
