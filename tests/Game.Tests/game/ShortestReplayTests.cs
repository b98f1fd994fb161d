using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>
/// "Watch the shortest" on the win card, through the real keys and taps on the headless host: the
/// replay plays the deal's proven shortest solution from the board as dealt to the solved board,
/// every way out of it leads to the next deal as Done does, and a game kept without its board as
/// dealt shows no button.
/// </summary>
public sealed class ShortestReplayTests(MeterTables tables) : IClassFixture<MeterTables>
{
    private static readonly int[] OneFromSolved = Constants.Field.CheatFieldState;

    /// <summary>Nine slides from solved: round the rim, three runs of three.</summary>
    private static readonly int[] Dealt = [5, 1, 2, 3, 9, 6, 7, 4, 13, 10, 11, 8, 0, 14, 15, 12];

    private BoardHarness WonGame(int[]? startField, int moves = 3, IShortestPaths? paths = null)
    {
        var h = BoardHarness.Start(board: null, services: TestServices.Create(paths ?? new OptimalShortestPaths(tables.Tables)),
            beforeLoad: () => Settings.GameState = new GameState { FieldState = OneFromSolved, Moves = moves, Slides = moves, StartField = startField });
        var coach = h.App.Runtime.Scenes.FindObjectOfType<Coach>()!;
        if (GameSession.Of(h.App.Runtime).StartBoard != null) WaitFor(h, () => coach.DealSolution != null);
        h.Tap(h.Tile(15));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(2); // the entrance ends
        return h;
    }

    private static void WaitFor(BoardHarness h, Func<bool> until, double seconds = 600)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!until() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            h.App.Step();
        }
        Assert.True(until(), "the solver's answer did not come");
    }

    private static ShortestReplay ReplayOf(BoardHarness h) => h.App.Runtime.Scenes.FindObjectOfType<ShortestReplay>()!;

    private static Tarvik.Engine.Button WinButton(BoardHarness h, string name) =>
        UIManager.Instance.GetScreen<UIWinScreen>()!.SceneObject.GetComponentsInChildren<Tarvik.Engine.Button>(true).First(b => b.Name == name);

    /// <summary>Tab until the focus ring is on the button, then Enter: the keys alone.</summary>
    private static void PressByKeys(BoardHarness h, Tarvik.Engine.Button button)
    {
        var stack = LayerStack.Of(h.App.Runtime);
        for (var i = 0; i < 8 && stack.Focused?.Name != button.Name; i++)
        {
            h.App.PressKey(Key.Tab);
            h.App.Step();
        }
        Assert.Equal(button.Name, stack.Focused?.Name);
        h.App.PressKey(Key.Enter);
        h.App.Step();
    }

    private static void AssertTilesStandOn(BoardHarness h, IReadOnlyList<int> cells)
    {
        for (var cell = 0; cell < 16; cell++)
        {
            if (cells[cell] == 0) continue;
            var at = h.Tile(cells[cell]).RectTransform.AnchoredPosition;
            Assert.True(Vector2Near(at, BoardHarness.Rest(cell % 4, cell / 4)), $"tile {cells[cell]} stands at {at}, not in cell {cell}");
        }
    }

    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;

    [Fact]
    public void The_replay_plays_the_deals_shortest_solution_from_the_board_as_dealt_to_solved_then_the_next_deal_comes()
    {
        using var h = WonGame(Dealt);
        var replay = ReplayOf(h);
        var session = GameSession.Of(h.App.Runtime);
        Assert.Equal(9, session.Shortest);

        var meter = h.App.Runtime.Scenes.FindObjectOfType<DistanceMeter>()!;
        meter.Toggle();
        PressByKeys(h, WinButton(h, "Watch Shortest"));
        Assert.True(replay.IsPlaying);
        Assert.False(WinButton(h, "Done").SceneObject.ActiveInHierarchy); // the card stood aside
        h.App.Run(0.6); // the dealt board comes back (in half a second), and the first slide is still to come
        Assert.True(replay.IsPlaying, $"played {replay.Played} of {replay.Solution.Count}");
        AssertTilesStandOn(h, Dealt);

        // The meter reads the replayed board's distance: the slides still to play.
        h.App.RunUntil(() => replay.Played == 3, 10);
        Assert.Equal(Plurals.Format("MeterSlides", 6), meter.Text);
        h.App.RunUntil(() => replay.Played == replay.Solution.Count, 10);
        Assert.Equal("9 / 9", replay.CounterText);
        Assert.Equal(session.Shortest, replay.Solution.Count);
        Assert.True(Tarvik.Quindle.Solving.SolutionReplay.ReachesGoal(Dealt, replay.Solution, out var problem), problem);
        h.App.Run(0.3);
        AssertTilesStandOn(h, BoardHarness.Solved);

        // The solved board stands a moment, then the next deal comes as after Done.
        h.App.Run(ShortestReplay.EndPause + 1);
        Assert.IsNotType<UIWinScreen>(UIManager.Instance.ActiveScreen);
        Assert.False(replay.IsPlaying);
        Assert.Equal(0, session.Moves);
        Assert.False(session.Board!.IsSolved);
        Assert.Equal(session.Board, session.StartBoard);
        Assert.Equal(session.Board.ToArray(), Settings.GameState!.StartField);
    }

    [Fact]
    public void About_four_slides_a_second_and_faster_while_a_key_is_held()
    {
        using var h = WonGame(Dealt);
        var replay = ReplayOf(h);
        h.App.Tap(HeadlessApp.ScreenOf(WinButton(h, "Watch Shortest").RectTransform));
        h.App.RunUntil(() => replay.Played == 1, 10);
        h.App.Run(1);
        Assert.InRange(replay.Played, 4, 6); // four more in a second, give or take a frame
        var before = replay.Played;
        h.App.Host.Enqueue(new KeyEvent(Key.Space, true));
        h.App.Run(0.3);
        h.App.Host.Enqueue(new KeyEvent(Key.Space, false));
        h.App.Step();
        Assert.True(replay.Played - before >= 3, $"{replay.Played - before} slides in 0.3 s with a key held");
    }

    public static TheoryData<string> WaysOut => new() { "Escape", "stop button by keys", "the button by a tap", "a tap on the board" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_mid_replay_leads_to_the_next_deal_as_Done_does(string way)
    {
        using var h = WonGame(Dealt);
        var replay = ReplayOf(h);
        var session = GameSession.Of(h.App.Runtime);
        h.App.Tap(HeadlessApp.ScreenOf(WinButton(h, "Watch Shortest").RectTransform));
        h.App.RunUntil(() => replay.Played >= 3, 10);

        switch (way)
        {
            case "Escape": h.App.PressBack(); break;
            case "stop button by keys": PressByKeys(h, WinButton(h, "Stop Watching")); break;
            case "the button by a tap": h.App.Tap(HeadlessApp.ScreenOf(WinButton(h, "Stop Watching").RectTransform)); break;
            default: h.Tap(h.Tile(6)); break;
        }
        h.App.Run(2);

        Assert.True(replay.Played < replay.Solution.Count, "the replay ran to its end before it was stopped");
        Assert.False(replay.IsPlaying);
        Assert.IsNotType<UIWinScreen>(UIManager.Instance.ActiveScreen);
        Assert.Equal(0, session.Moves);
        Assert.False(session.Board!.IsSolved);
        // No replay tile is left where the replay put it: the new deal stands as dealt.
        h.App.Run(1);
        AssertTilesStandOn(h, session.Board.ToArray());
    }

    public static TheoryData<string, int[]?, int, bool> Kept => new()
    {
        { "the board as dealt kept", Dealt, 3, true },
        { "a game saved before it was kept", null, 3, false },
        { "a game saved before it was kept, not begun: its own deal", null, 0, true },
        { "a damaged board as dealt, dropped alone", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 14, 0], 3, false },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void The_button_shows_only_when_the_deals_board_as_dealt_is_known(string saved, int[]? startField, int moves, bool shown)
    {
        using var h = WonGame(startField, moves, new ScriptedShortestPaths(_ => [15]));
        Assert.True(shown == WinButton(h, "Watch Shortest").SceneObject.ActiveInHierarchy, saved);
        // Whatever became of the board as dealt, the game itself came back and was won.
        Assert.Equal(1, h.Wins);
    }
}
