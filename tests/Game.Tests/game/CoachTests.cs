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

public sealed class CoachTests
{
    // EmptyRight: 12 below the empty cell; one slide (12 up) solves it.
    private static BoardHarness Start(ScriptedShortestPaths paths, int[]? board = null, Action? beforeLoad = null, string? folder = null,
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
        using var h = Start(new ScriptedShortestPaths(_ => [12]));
        var coach = CoachOf(h);

        coach.HandleHintClicked();
        Settle(h, () => coach.LitTile != null);
        Assert.Equal(12, coach.LitTile);

        coach.HandleHintClicked();
        Assert.Null(coach.LitTile);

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
}
