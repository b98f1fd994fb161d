using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>A solver whose every answer the test gives by hand, late or never, and which ignores being cancelled.</summary>
internal sealed class HandAnsweredPaths : IShortestPaths
{
    public List<(Board Board, TaskCompletionSource<IReadOnlyList<int>> Answer)> Asked { get; } = [];

    public Task<IReadOnlyList<int>> SolveAsync(Board board, CancellationToken cancel)
    {
        var answer = new TaskCompletionSource<IReadOnlyList<int>>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Asked) Asked.Add((board, answer));
        return answer.Task;
    }

    public void Answer(int index, int length) => Asked[index].Answer.SetResult(Enumerable.Repeat(1, length).ToArray());
}

/// <summary>One set of real tables for the meter's tests that need the real solver, in a folder removed afterwards.</summary>
public sealed class MeterTables : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-meter-tables-" + Guid.NewGuid().ToString("N"));

    public MeterTables() => Tables = new SolverTables(_folder);

    public SolverTables Tables { get; }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// The distance meter on the game screen, through the real keys and taps on the headless host:
/// its answers are the solver's, checked against lengths the solver tool printed; nearer and
/// further are told in words; a late answer for a board that moved on is dropped; it is off until
/// switched on, and the choice outlives a restart.
/// </summary>
public sealed class DistanceMeterTests(MeterTables tables) : IClassFixture<MeterTables>
{
    private SolverTables Tables => tables.Tables;

    private static DistanceMeter MeterOf(BoardHarness h) => h.App.Runtime.Scenes.FindObjectOfType<DistanceMeter>()!;

    /// <summary>Frames, in real time, until <paramref name="until"/> holds: the answers come from worker threads, the first after the tables are built (minutes on a machine loaded many times over; bounded).</summary>
    private static void WaitFor(BoardHarness h, Func<bool> until, double seconds = 600)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!until() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            h.App.Step();
        }
        Assert.True(until(), "the meter's answer did not come");
    }

    private static string Folder() => Path.Combine(Path.GetTempPath(), "tilewick-meter-" + Guid.NewGuid().ToString("N"));

    // Lengths printed by tools/Solver for these boards.
    public static TheoryData<string, int> ToolLengths => new()
    {
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", 1 },
        { "1 2 3 4 5 6 0 8 9 10 7 11 13 14 15 12", 3 },
        { "5 1 2 3 9 6 7 4 13 10 11 8 0 14 15 12", 9 },
        { "3 6 8 0 15 4 13 1 14 5 11 12 2 10 9 7", 51 },
        { "6 5 10 1 12 4 0 8 11 3 9 15 2 14 13 7", 49 },
        { "1 8 5 0 2 9 4 7 6 12 13 10 15 14 3 11", 47 },
    };

    [Fact]
    public void The_meter_reads_what_the_solver_tool_printed_for_each_board_of_the_table()
    {
        using var h = BoardHarness.Start(services: TestServices.Create(new OptimalShortestPaths(Tables)));
        var meter = MeterOf(h);
        h.App.PressKey(Key.G);
        h.App.Step();
        Assert.True(meter.IsOn);
        foreach (var (line, length) in ToolLengths.Select(r => ((string)r[0], (int)r[1])))
        {
            h.Field.SetState(line.Split(' ').Select(int.Parse).ToArray(), false);
            WaitFor(h, () => meter.Distance >= 0);
            Assert.Equal(length, meter.Distance);
            Assert.Equal(Plurals.Format("MeterSlides", length), meter.Text);
        }
    }

    [Fact]
    public void A_move_away_says_further_a_move_back_says_nearer_in_words_and_the_cue_fades()
    {
        using var h = BoardHarness.Start(board: [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15],
            services: TestServices.Create(new OptimalShortestPaths(Tables)));
        var meter = MeterOf(h);
        meter.Toggle();
        WaitFor(h, () => meter.Distance == 1);
        Assert.Equal(0, meter.Cue);

        var cue = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Label>(true)
            .First(l => l.Name == "Cue" && l.SceneObject.Parent!.Name == "Distance Meter");
        var cases = new (Key Key, int Distance, int Cue, string Words)[]
        {
            (Key.Right, 2, +1, Plurals.Format("MeterFurther", 1)), // 14 slides right, away from home
            (Key.Left, 1, -1, Plurals.Format("MeterNearer", 1)),   // and back
        };
        foreach (var (key, distance, change, words) in cases)
        {
            h.App.PressKey(key);
            h.App.Step();
            WaitFor(h, () => meter.Distance == distance);
            Assert.Equal(change, meter.Cue);
            Assert.Equal(words, cue.Text);
        }

        h.App.Run(DistanceMeter.CueSeconds + 0.1);
        Assert.Equal(0, meter.Cue);
        Assert.Equal("", cue.Text);
        Assert.Equal(Plurals.Format("MeterSlides", 1), meter.Text);
    }

    [Fact]
    public void An_answer_for_a_board_that_moved_on_is_dropped_and_a_long_search_says_so_without_asking_for_frames()
    {
        var paths = new HandAnsweredPaths();
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight, services: TestServices.Create(paths));
        var meter = MeterOf(h);
        // Past the delayed first sign-in to game services, nothing else wakes the window.
        h.App.Run(Constants.Helpers.SocialAuthDelay + 1);
        meter.Toggle();
        h.App.Step();
        int first = paths.Asked.Count - 1;
        Assert.Equal(BoardHarness.EmptyRight, paths.Asked[first].Board.ToArray());

        // Past the threshold the meter says it searches, once, and then lets the window wait.
        h.App.Run(DistanceMeter.SearchingAfter + 0.05);
        Assert.True(meter.IsSearching);
        Assert.Equal(Localization.Get("MeterSearching"), meter.Text);
        h.App.Steps(2);
        Assert.True(double.IsPositiveInfinity(h.App.Runtime.SecondsUntilNextFrame), $"a search under way must not keep frames coming: next in {h.App.Runtime.SecondsUntilNextFrame} s, tweens {h.App.Runtime.Tweens.ActiveCount}");

        h.Tap(h.Tile(11)); // the player moves on; the board is asked anew
        h.App.Step();
        int second = paths.Asked.Count - 1;
        Assert.True(second > first, $"asked {paths.Asked.Count}, moves {h.Moves}");
        Assert.Equal(h.Field.Board, paths.Asked[second].Board);
        paths.Answer(second, 7);
        WaitFor(h, () => meter.Distance == 7);
        paths.Answer(first, 1); // late, for the board before the move
        h.App.Run(0.2);
        Thread.Sleep(50);
        h.App.Steps(3);
        Assert.Equal(7, meter.Distance);
        Assert.Equal(Plurals.Format("MeterSlides", 7), meter.Text);
    }

    [Fact]
    public void The_meter_is_off_by_default_switched_by_key_or_the_info_screen_and_kept_across_a_restart()
    {
        var folder = Folder();
        try
        {
            var paths = new HandAnsweredPaths();
            using (var h = BoardHarness.Start(dataFolder: folder, services: TestServices.Create(paths)))
            {
                var meter = MeterOf(h);
                var row = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Label>(true)
                    .First(l => l.Name == "Value" && l.SceneObject.Parent!.Name == "Distance Meter").SceneObject.Parent!;
                var boardSlot = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Tarvik.Engine.Component>(true)
                    .First(c => c.SceneObject.Name == "Board Slot").RectTransform;
                var boardTop = boardSlot.AnchoredPosition.Y + boardSlot.SizeDelta.Y / 2;
                Assert.False(meter.IsOn);
                Assert.False(row.ActiveSelf);
                Assert.Equal(-1, meter.Distance);
                var asked = paths.Asked.Count; // the coach's search of the deal

                h.App.PressKey(Key.G);
                h.App.Step();
                Assert.True(meter.IsOn);
                Assert.True(row.ActiveSelf);
                Assert.True(Settings.IsDistanceMeterOn);
                // The row takes its place under the counters: the board starts lower.
                Assert.True(boardSlot.AnchoredPosition.Y + boardSlot.SizeDelta.Y / 2 < boardTop - HudLayout.MeterHeight / 2);
                Assert.Equal(asked + 1, paths.Asked.Count);

                // The info screen's switch turns it off again, and its caption says so.
                h.Hud.HandleInfoClicked();
                h.App.Run(1);
                var info = Tarvik.UI.UIManager.Instance.ActiveScreen!;
                var switches = info.SceneObject.GetComponentsInChildren<Tarvik.Engine.Button>().Where(b => b.Name == "Meter").ToArray();
                Assert.NotEmpty(switches);
                Assert.Equal(Localization.Get("MeterOn"), switches[0].SceneObject.GetComponentInChildren<Tarvik.Engine.Label>()!.Text);
                h.App.Tap(Tarvik.Engine.Testing.HeadlessApp.ScreenOf(switches[0].RectTransform));
                h.App.Step();
                Assert.False(meter.IsOn);
                Assert.Equal(Localization.Get("MeterOff"), switches[0].SceneObject.GetComponentInChildren<Tarvik.Engine.Label>()!.Text);
                h.App.Tap(Tarvik.Engine.Testing.HeadlessApp.ScreenOf(switches[0].RectTransform));
                h.App.Step();
                Assert.True(meter.IsOn);
            }

            using var again = BoardHarness.Start(dataFolder: folder, services: TestServices.Create(new HandAnsweredPaths()));
            Assert.True(MeterOf(again).IsOn);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
