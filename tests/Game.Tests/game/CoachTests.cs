using Color = Tarvik.Engine.Color;
using Tarvik.TestSupport;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.Testing;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>A solver for tests: answers what the test says, when and where its script says.</summary>
internal sealed class ScriptedShortestPaths(Func<Board, IReadOnlyList<int>> answer) : IShortestPaths
{
    public FakeBehaviour Behaviour { get; } = new() { Thread = AnswerThread.Worker };

    public List<Board> Asked { get; } = [];

    private int _unanswered;

    /// <summary>Searches asked whose answer (or cancel) has not been handed to the coach yet.</summary>
    public int Unanswered => Volatile.Read(ref _unanswered);

    public Task<IReadOnlyList<int>> SolveAsync(Board board, CancellationToken cancel)
    {
        lock (Asked) Asked.Add(board);
        Interlocked.Increment(ref _unanswered);
        // Continuations run inline: once an answer is set, the coach has posted it to the main thread.
        var done = new TaskCompletionSource<IReadOnlyList<int>>();
        var finished = 0;
        void Finish(Func<bool> settle)
        {
            settle();
            if (Interlocked.Exchange(ref finished, 1) == 0) Interlocked.Decrement(ref _unanswered);
        }
        cancel.Register(() => Finish(done.TrySetCanceled));
        Behaviour.Answer(() => Finish(() => done.TrySetResult(answer(board))), m => Finish(() => done.TrySetException(new InvalidOperationException(m))));
        return done.Task;
    }
}

/// <summary>
/// A solver whose answers the test hands over by hand, in any order, whether or not the search was
/// called off meanwhile: a search may finish just as the board moves on, and the coach must drop
/// such an answer itself. Asked and answered on the test's thread.
/// </summary>
internal sealed class HandSolver : IShortestPaths
{
    private readonly List<(Board Board, TaskCompletionSource<IReadOnlyList<int>> Answer)> _asked = [];

    /// <summary>Searches asked so far.</summary>
    public int Count => _asked.Count;

    public Board BoardOf(int search) => _asked[search].Board;

    public void Answer(int search, params int[] tiles) => Settle(() => _asked[search].Answer.TrySetResult(tiles));

    public void Fail(int search) => Settle(() => _asked[search].Answer.TrySetException(new InvalidOperationException("The search failed.")));

    // Settled outside the test runner's context, the coach's continuation runs at once, as it does
    // on a worker thread, and has posted its answer to the main thread when this returns.
    private static void Settle(Func<bool> settle)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            settle();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public Task<IReadOnlyList<int>> SolveAsync(Board board, CancellationToken cancel)
    {
        var answer = new TaskCompletionSource<IReadOnlyList<int>>();
        _asked.Add((board, answer));
        return answer.Task;
    }
}

public sealed class CoachTests
{
    // EmptyRight: 12 below the empty cell; one slide (12 up) solves it.
    private static BoardHarness Start(IShortestPaths paths, int[]? board = null, Action? beforeLoad = null, string? folder = null,
        bool keepSaved = false) =>
        BoardHarness.Start(board: keepSaved ? null : board ?? BoardHarness.EmptyRight, beforeLoad: beforeLoad, dataFolder: folder,
            services: TestServices.Create(paths));

    private static Coach CoachOf(BoardHarness h) => h.App.Runtime.Scenes.FindObjectOfType<Coach>()!;

    /// <summary>
    /// Lets the scripted solver's answers reach the game: they come on worker threads and are
    /// handed on through the dispatcher, whose work may itself wait for a pool thread on a busy
    /// machine (the whole suite runs at once). With <paramref name="until"/>, frames run until it
    /// holds; the time is real, since threads do the work, and bounded.
    /// </summary>
    private static void Settle(BoardHarness h, Func<bool>? until = null)
    {
        var paths = h.App.Runtime.Services.Get<IShortestPaths>() as ScriptedShortestPaths;
        var deadline = DateTime.UtcNow + Patience.Cap;
        while (paths is { Unanswered: > 0 } && DateTime.UtcNow < deadline) Thread.Sleep(5);
        h.App.Steps(2);
        while (until != null && !until() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            h.App.Step();
        }
    }

    [Fact]
    public void The_hint_lights_the_first_tile_of_the_answer_and_a_second_press_or_a_move_puts_it_out()
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        using var h = Start(paths);
        var coach = CoachOf(h);

        coach.HandleHintClicked();
        Settle(h, () => coach.LitTile != null);
        Assert.Equal(12, coach.LitTile);

        // A second press puts it out and asks nothing new.
        var asked = paths.Asked.Count;
        coach.HandleHintClicked();
        Settle(h);
        Assert.Equal(((int?)null, asked), (coach.LitTile, paths.Asked.Count));

        h.App.PressKey(Key.H);
        h.App.Step();
        Settle(h, () => coach.LitTile != null);
        Assert.Equal(12, coach.LitTile);
        h.Tap(h.Tile(12));
        Assert.Null(coach.LitTile);
        Assert.Equal(1, h.Moves);
    }

    [Fact]
    public void A_slow_answer_shows_thinking_keeps_the_game_playable_and_is_dropped_once_the_board_moved()
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        using var h = Start(paths);
        var coach = CoachOf(h);
        paths.Behaviour.Outcome = FakeOutcome.Hold;

        coach.HandleHintClicked();
        h.App.Run(Coach.ThinkingAfter + 0.05);
        Assert.True(coach.IsThinking);
        var caption = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Label>(true).First(l => l.Name == "Caption" && l.SceneObject.Parent!.Name == "Hint Button");
        Assert.Equal(Localization.Get("Thinking"), caption.Text);

        h.Tap(h.Tile(8)); // the player moves on meanwhile
        Assert.Equal(1, h.Moves);
        Assert.False(coach.IsThinking);
        Assert.Equal(Localization.Get("Hint"), caption.Text);
        paths.Behaviour.ReleaseHeld();
        Settle(h);
        Assert.Null(coach.LitTile);
    }

    [Fact]
    public void Each_deal_is_searched_in_the_background_its_length_kept_with_the_game_and_slides_counted_per_tile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-coach-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = new ScriptedShortestPaths(b => Enumerable.Repeat(1, 48).ToArray());
            using (var h = Start(paths, keepSaved: true, folder: folder))
            {
                h.Hud.HandleReshuffleClicked();
                h.App.Run(0.3);
                Settle(h, () => CoachOf(h).DealShortest >= 0);
                Assert.Equal(48, CoachOf(h).DealShortest);
                Assert.Equal(48, Settings.GameState!.Shortest);

                // A run of three tiles counts three slides and one move.
                var empty = h.Field.Board;
                var far = h.Field.Tiles.First(t => t.Number != 0 && empty.RunOf(t.Column, t.Row).Length == 3);
                h.Tap(far);
                Assert.Equal((1, 3), (Settings.GameState!.Moves, Settings.GameState!.Slides));
            }

            using var again = Start(new ScriptedShortestPaths(_ => [99]), keepSaved: true, folder: folder);
            Assert.Equal(48, CoachOf(again).DealShortest);
            Assert.Equal(3, again.Hud.PlayerSlides);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void With_the_real_solver_the_hint_is_the_first_step_of_a_shortest_path()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-coach-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = BoardHarness.Start(board: [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 0, 14, 15], dataFolder: folder,
                services: TestServices.Create(new OptimalShortestPaths(folder)));
            var coach = CoachOf(h);

            coach.HandleHintClicked();
            // The tables are built first (about a second on all cores, far longer on a busy machine).
            var deadline = DateTime.UtcNow + Patience.Build;
            while (coach.LitTile == null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
                h.App.Step();
            }

            Assert.Equal(14, coach.LitTile);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_win_screen_sets_the_tiles_slid_beside_the_deals_fewest()
    {
        var oneFromSolved = Constants.Field.CheatFieldState;
        using var h = Start(new ScriptedShortestPaths(_ => [15]), keepSaved: true,
            beforeLoad: () => Settings.GameState = new GameState { FieldState = oneFromSolved, Moves = 0, Slides = 0 });
        Settle(h, () => CoachOf(h).DealShortest >= 0);
        Assert.Equal(1, CoachOf(h).DealShortest);

        h.Tap(h.Tile(15));
        h.App.Run(0.1);

        var win = Assert.IsType<Tarvik.UI.UIWinScreen>(Tarvik.UI.UIManager.Instance.ActiveScreen);
        Assert.Equal("You slid 1 tile · Shortest: 1 slide", win.CoachLine);
    }

    [Fact]
    public void The_development_solve_button_forgets_the_deals_shortest_length_so_the_win_line_says_nothing_of_it()
    {
        // The deal needs 40 slides; the button lays out a board one slide from solved in its place.
        var paths = new ScriptedShortestPaths(_ => Enumerable.Repeat(15, 40).ToList());
        using var h = BoardHarness.Start(services: TestServices.Create(paths),
            beforeLoad: () => Tarvik.Engine.Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = true }));
        Settle(h, () => CoachOf(h).DealShortest >= 0);
        Assert.Equal(40, CoachOf(h).DealShortest);

        var cheat = h.Hud.SceneObject.GetComponentsInChildren<Tarvik.Engine.Button>().Single(b => b.Name == "Cheat Button" && b.SceneObject.ActiveInHierarchy);
        h.App.Tap(cheat.RectTransform.ScreenCenter);
        h.App.Run(0.2);
        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        Assert.Equal(-1, CoachOf(h).DealShortest);

        h.Tap(h.Tile(15));
        h.App.Run(0.1);
        var win = Assert.IsType<Tarvik.UI.UIWinScreen>(Tarvik.UI.UIManager.Instance.ActiveScreen);
        Assert.Equal("You slid 1 tile", win.CoachLine);
    }

    [Fact]
    public void An_answer_for_the_deal_that_comes_after_the_solve_button_is_not_taken_for_the_new_board()
    {
        var paths = new ScriptedShortestPaths(_ => Enumerable.Repeat(15, 40).ToList());
        paths.Behaviour.Outcome = FakeOutcome.Hold;
        using var h = BoardHarness.Start(services: TestServices.Create(paths),
            beforeLoad: () => Tarvik.Engine.Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = true }));
        h.Hud.HandleCheatClicked();
        h.App.Step();

        paths.Behaviour.ReleaseHeld();
        Settle(h);
        Assert.Equal(-1, CoachOf(h).DealShortest);
    }

    private static Tarvik.Engine.Label HintCaption(BoardHarness h) =>
        h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Label>(true).First(l => l.Name == "Caption" && l.SceneObject.Parent!.Name == "Hint Button");

    private static Tarvik.Engine.Icon HintIcon(BoardHarness h) =>
        h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Icon>(true).First(i => i.SceneObject.Parent!.Name == "Hint Button");

    private static void Press(BoardHarness h, Key key)
    {
        h.App.PressKey(key);
        h.App.Step();
    }

    public static TheoryData<string, bool> Overtaken => new()
    {
        // What the player does while the hint's search runs, or once its tile is lit.
        { "H again", false },
        { "a move", false },
        { "a new deal", false },
        { "H again", true },
        { "a move", true },
        { "a new deal", true },
    };

    [Theory]
    [MemberData(nameof(Overtaken))]
    public void A_hint_put_out_or_overtaken_stays_out_whatever_answers_come_after_it(string meanwhile, bool litFirst)
    {
        // The board is placed over the first deal, so that deal's search is already out of date.
        var solver = new HandSolver();
        using var h = Start(solver);
        var coach = CoachOf(h);
        var glow = h.Field.SceneObject.Find("Hint Glow")!;
        var face = h.Tile(12).GetComponent<Tarvik.Engine.Image>()!;
        var rest = face.Color;

        Press(h, Key.H);
        Assert.Equal(BoardHarness.EmptyRight, solver.BoardOf(solver.Count - 1).ToArray());
        if (litFirst)
        {
            solver.Answer(solver.Count - 1, 12);
            h.App.Step();
            Assert.Equal(12, coach.LitTile);
        }

        var asked = solver.Count;
        switch (meanwhile)
        {
            case "H again":
                Press(h, Key.H);
                break;
            case "a move":
                h.Tap(h.Tile(8));
                break;
            default:
                h.App.Tap(Tarvik.Engine.Testing.HeadlessApp.ScreenOf(HudButton(h, "Reshuffle Button")));
                h.App.RunUntil(() => solver.Count > asked);
                break;
        }

        // Nothing new is asked but the new deal's length; every earlier search answers now, as if
        // it had finished just as it was called off.
        Assert.Equal(meanwhile == "a new deal" ? asked + 1 : asked, solver.Count);
        for (var search = 0; search < asked; search++) solver.Answer(search, 12);
        h.App.Steps(2);

        Assert.Equal(((int?)null, false, false, rest), (coach.LitTile, coach.IsThinking, glow.ActiveSelf, face.Color));
        Assert.Equal(Localization.Get("Hint"), HintCaption(h).Text);
        // The first deal's length is not the placed board's, nor the new deal's.
        Assert.Equal(-1, coach.DealShortest);
    }

    private static Tarvik.Engine.RectTransform HudButton(BoardHarness h, string name) =>
        h.Hud.SceneObject.GetComponentsInChildren<Tarvik.Engine.Button>().Single(b => b.Name == name && b.SceneObject.ActiveInHierarchy).RectTransform;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_search_of_the_deal_leaves_the_hint_alone_and_an_answer_after_the_thinking_showed_brings_the_button_back(bool litFirst)
    {
        // A saved game not yet begun is searched as dealt; that search fails late.
        var solver = new HandSolver();
        using var h = Start(solver, keepSaved: true,
            beforeLoad: () => Settings.GameState = new GameState { FieldState = BoardHarness.EmptyRight, Moves = 0 });
        var coach = CoachOf(h);
        var deal = solver.Count - 1;
        Assert.Equal(BoardHarness.EmptyRight, solver.BoardOf(deal).ToArray());

        Press(h, Key.H);
        var hint = solver.Count - 1;
        h.App.Run(Coach.ThinkingAfter + 0.05);
        Assert.Equal((true, Localization.Get("Thinking")), (coach.IsThinking, HintCaption(h).Text));
        if (litFirst)
        {
            solver.Answer(hint, 12);
            h.App.Step();
        }

        solver.Fail(deal);
        h.App.Steps(2);
        Assert.Equal(litFirst ? 12 : null, coach.LitTile);
        Assert.Equal(!litFirst, coach.IsThinking);
        if (!litFirst)
        {
            solver.Answer(hint, 12);
            h.App.Step();
        }

        Assert.Equal((12, false, Localization.Get("Hint"), 1f), (coach.LitTile, coach.IsThinking, HintCaption(h).Text, HintIcon(h).Color.A));
        Assert.Equal(-1, coach.DealShortest);
    }

    private static double Distance(Color a, Color b) => Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B));

    [Fact]
    public void A_lit_tile_glows_gold_in_a_gentle_pulse_over_its_halo_and_goes_back_to_its_own_colour_when_put_out()
    {
        using var h = Start(new ScriptedShortestPaths(_ => [12]));
        var coach = CoachOf(h);
        var glow = h.Field.SceneObject.Find("Hint Glow")!;
        var face = h.Tile(12).GetComponent<Tarvik.Engine.Image>()!;
        var rest = face.Color;
        Assert.False(glow.ActiveSelf);

        coach.HandleHintClicked();
        Settle(h, () => coach.LitTile != null);
        Assert.True(glow.ActiveSelf);

        // Over two beats of the pulse: the halo stands on the tile, its opacity swings between
        // about 0.45 and 0.95, and the face between a third of the way to gold and the full gold.
        var gold = Color.FromHex(0xFFD58A);
        // The window never sleeps meanwhile: the pulse is drawn frame by frame.
        var (low, high, nearest, farthest) = (1f, 0f, 1.0, 0.0);
        var (peaks, rising, last) = (new List<double>(), false, 0f);
        for (var t = 0.0; t < 4 * Coach.PulsePeriod; t += 1 / 60.0)
        {
            h.App.Step();
            Assert.Equal(0, h.App.Runtime.SecondsUntilNextFrame);
            Assert.Equal(h.Tile(12).RectTransform.AnchoredPosition, glow.RectTransform.AnchoredPosition);
            var alpha = glow.GetComponent<Tarvik.Engine.Image>()!.Color.A;
            (low, high) = (Math.Min(low, alpha), Math.Max(high, alpha));
            var toGold = Distance(face.Color, gold);
            (nearest, farthest) = (Math.Min(nearest, toGold), Math.Max(farthest, toGold));
            if (alpha < last && rising) peaks.Add(h.Now);
            if (alpha != last) (rising, last) = (alpha > last, alpha);
        }

        // One beat each pulse period.
        Assert.InRange(peaks.Count, 3, 4);
        Assert.InRange((peaks[^1] - peaks[0]) / (peaks.Count - 1), 0.95 * Coach.PulsePeriod, 1.05 * Coach.PulsePeriod);

        Assert.InRange(low, 0.44f, 0.47f);
        Assert.InRange(high, 0.93f, 0.951f);
        Assert.InRange(nearest, 0, 0.01);
        Assert.InRange(farthest, 0.6 * Distance(rest, gold), 0.67 * Distance(rest, gold));

        coach.HandleHintClicked();
        Assert.Equal(rest, face.Color);
        Assert.False(glow.ActiveSelf);
        // Put out, the board is still again and the window may wait for input.
        h.App.Steps(2);
        Assert.True(h.App.Runtime.SecondsUntilNextFrame > 0);
    }

    [Fact]
    public void While_the_coach_thinks_the_hint_icon_pulses_and_a_failed_search_leaves_the_button_as_it_was()
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        using var h = Start(paths);
        var coach = CoachOf(h);
        var icon = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Icon>(true).First(i => i.SceneObject.Parent!.Name == "Hint Button");
        var caption = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Label>(true).First(l => l.Name == "Caption" && l.SceneObject.Parent!.Name == "Hint Button");
        paths.Behaviour.Outcome = FakeOutcome.Hold;

        coach.HandleHintClicked();
        // Not yet thinking before its moment: a quick answer never blinks the button.
        h.App.Run(Coach.ThinkingAfter - 0.05);
        Assert.False(coach.IsThinking);
        Assert.Equal(Localization.Get("Hint"), caption.Text);
        var (low, high, dips) = (1f, 0f, 0);
        var (before, last) = (1f, 1f);
        for (var t = 0.0; t < 2; t += 1 / 60.0)
        {
            h.App.Step();
            // The window stays awake for the blink.
            Assert.Equal(0, h.App.Runtime.SecondsUntilNextFrame);
            (low, high) = (Math.Min(low, icon.Color.A), Math.Max(high, icon.Color.A));
            if (last < before && last <= icon.Color.A && last < 0.6f) dips++;
            (before, last) = (last, icon.Color.A);
        }

        Assert.True(coach.IsThinking);
        // A quick blink: a dip about every 0.6 s.
        Assert.InRange(dips, 3, 4);
        Assert.InRange(low, 0.39f, 0.5f);
        Assert.InRange(high, 0.9f, 1f);

        // A second press gives up waiting: the button is itself again.
        coach.HandleHintClicked();
        Assert.Equal((false, 1f), (coach.IsThinking, icon.Color.A));
        Assert.Equal(Localization.Get("Hint"), caption.Text);

        paths.Behaviour.Outcome = FakeOutcome.Fail;
        coach.HandleHintClicked();
        Settle(h, () => !coach.IsThinking);
        h.App.Run(Coach.ThinkingAfter + 0.1);
        Assert.False(coach.IsThinking);
        Assert.Null(coach.LitTile);
        Assert.Equal(Localization.Get("Hint"), caption.Text);
        Assert.Equal(1f, icon.Color.A);
    }

    [Fact]
    public void The_hint_asks_nothing_on_a_solved_board_or_without_a_solver()
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        using (var h = Start(paths, board: BoardHarness.Solved))
        {
            var asked = paths.Asked.Count;
            CoachOf(h).HandleHintClicked();
            Settle(h);
            Assert.Equal((asked, (int?)null, false), (paths.Asked.Count, CoachOf(h).LitTile, CoachOf(h).IsThinking));
        }

        using var without = BoardHarness.Start(board: BoardHarness.EmptyRight);
        CoachOf(without).HandleHintClicked();
        without.App.Run(1);
        Assert.Equal(((int?)null, false, -1), (CoachOf(without).LitTile, CoachOf(without).IsThinking, CoachOf(without).DealShortest));
    }

    public static TheoryData<int, int, bool, int> Restores => new()
    {
        { 0, -1, true, 1 },    // a deal not yet begun, its length unknown: searched
        { 5, -1, false, -1 },  // begun, saved without its board as dealt: its length stays unknown
        { 0, 0, true, 0 },     // not yet begun, so its own deal: searched for the replay, the known length kept
        { 0, 30, true, 30 },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_restored_game_is_searched_only_when_its_board_as_dealt_is_known(int moves, int shortest, bool searched, int dealShortest)
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        using var h = Start(paths, keepSaved: true,
            beforeLoad: () => Settings.GameState = new GameState { FieldState = BoardHarness.EmptyRight, Moves = moves, Slides = moves, Shortest = shortest });
        Settle(h);
        Assert.Equal(searched, paths.Asked.Any(b => b.ToArray().SequenceEqual(BoardHarness.EmptyRight)));
        Assert.Equal(dealShortest, CoachOf(h).DealShortest);
    }

    [Fact]
    public void A_coach_that_goes_stops_its_search_and_hears_no_more_deals()
    {
        var paths = new ScriptedShortestPaths(_ => [12]);
        paths.Behaviour.Outcome = FakeOutcome.Hold;
        using var h = Start(paths);
        h.Hud.HandleReshuffleClicked();
        h.App.Run(0.5);
        // A hint asked too, on its way.
        h.App.PressKey(Key.H);
        h.App.Step();
        Assert.True(paths.Unanswered >= 2);

        var coach = CoachOf(h);
        // The game scene goes, and the coach with it.
        coach.SceneObject.Destroy();
        h.App.Step();
        Assert.Equal(0, paths.Unanswered);
        // The bus no longer reaches it: a new game and a move elsewhere ask nothing of it.
        var asked = paths.Asked.Count;
        EventController.Send(GameEvent.NewGame, new NewGameArgs(false));
        EventController.Send(GameEvent.Move, GameEventArgs.None);
        // Nor does the session, which outlives the scene: the next scene's deal is not its to search.
        GameSession.Of(h.App.Runtime).Deal(Board.FromArrangement(BoardHarness.EmptyRight));
        h.App.Step();
        Assert.Equal(asked, paths.Asked.Count);
    }
}
