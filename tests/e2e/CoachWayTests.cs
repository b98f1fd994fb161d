using System.Text.Json;
using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The coach's way in the real window, by keys alone: a deal won, then its shortest solution
/// played back from the deal as dealt until the board stands solved; and the distance meter
/// switched on with G, its value after two moves set against the solver tool.
/// </summary>
public sealed class CoachWayTests(ITestOutputHelper output)
{
    private const string TablesFile = "pattern-tables.bin";

    /// <summary>The win window's light card.</summary>
    private static readonly Rgb CardColour = Rgb.FromHex(0xFBF7EE);

    /// <summary>The meter's number, in the game's ink.</summary>
    private static readonly Rgb Ink = Rgb.FromHex(0x1D3B3B);

    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(40);

    /// <summary>Writes Settings.json as a later start finds it: this game, not begun, and the meter as given.</summary>
    private static void Seed(string data, int[] field, bool meterOn)
    {
        var settings = new Dictionary<string, object>
        {
            ["FirstLoad"] = false,
            ["DistanceMeterOn"] = meterOn,
            ["GameState"] = new Dictionary<string, object> { ["Moves"] = 0, ["Time"] = 0, ["FieldState"] = field },
        };
        File.WriteAllText(Path.Combine(data, SavedBoard.FileName), JsonSerializer.Serialize(settings) + "\n");
        File.Copy(SolverTool.CachedTables, Path.Combine(data, TablesFile));
    }

    [SkippableFact]
    public void A_deal_won_then_its_shortest_solution_replayed_by_keys_from_the_deal_as_dealt_ends_solved()
    {
        // A fresh start: the game deals, and keeps the deal as dealt with the running game.
        using var session = GameSession.Start("replay", prepare: data => File.Copy(SolverTool.CachedTables, Path.Combine(data, TablesFile)));
        var dealt = session.WaitForSavedBoard("dealt").FieldState;
        var kept = StartField(session.DataFolder);
        if (kept is null || !kept.SequenceEqual(dealt))
            throw session.Failure($"The deal {string.Join(' ', dealt)} is not kept as the board as dealt: {(kept is null ? "none" : string.Join(' ', kept))}.", "dealt");
        var tool = SolverTool.Solve(dealt);
        var deal = SavedDeal.WaitFor(session, "searched", d => d.Shortest >= 0, "the deal's shortest length", AnswerLimit);
        if (deal.Shortest != tool.Length)
            throw session.Failure($"The game keeps {deal.Shortest} as the deal's length; the tool says {tool.Length}.", "searched");

        // Won by playing the tool's solution, a click a tile.
        var field = (int[])dealt.Clone();
        foreach (var tile in tool.Tiles)
        {
            var (board, _) = session.WaitForSettledBoard("play", b => b.EmptyCell == Array.IndexOf(field, 0), "the board after the last click");
            var (x, y) = board.CellCentre(Array.IndexOf(field, tile));
            session.Pointer.InstantClick(x, y);
            field = BoardMoves.Slide(field, Array.IndexOf(field, tile));
        }
        var (_, won) = WinWindowLook.WaitUntilShown(session, "won", TimeSpan.FromSeconds(20));
        output.WriteLine($"Won the deal in {tool.Length} slides: {won.SaveAs("replay-won")}");

        // Share, then Watch the shortest, then Enter.
        Keyboard.Press(session, "Tab");
        Keyboard.Press(session, "Tab");
        Keyboard.Press(session, "Return");

        // Midway the card has stepped aside and the board is on its way: neither as dealt nor solved.
        int dealtEmpty = Array.IndexOf(dealt, 0);
        Thread.Sleep(TimeSpan.FromSeconds(0.7 + tool.Length * 0.25 / 2));
        var (mid, midShot) = session.WaitForBoard("midway", b => b.EmptyCell is { } e && e != 15 && e != dealtEmpty, "a board on the way");
        output.WriteLine($"Midway: {midShot.SaveAs("replay-midway")}, empty cell at {GameSession.Cell(mid.EmptyCell)}");
        var card = Regions.Largest(midShot.Image, session.Window, c => c.DistanceTo(CardColour) <= 16)?.Box;
        if (card is { } c && c.Width > session.Window.Width * 0.6 && c.Height > session.Window.Height * 0.3)
            throw session.Failure($"The win card still stands in the window: {c}.", "midway", midShot);

        // The replay's last frame: the board solved, before the next deal comes.
        var (_, endShot) = session.WaitForBoard("solved", b => b.EmptyCell == 15, "solved, the empty cell bottom right");
        output.WriteLine($"Solved at the end of the replay: {endShot.SaveAs("replay-solved")}");
        var next = SavedDeal.WaitFor(session, "next", d => !d.FieldState.SequenceEqual(SavedDeal.Solved) && !d.FieldState.SequenceEqual(dealt),
            "the next deal", TimeSpan.FromSeconds(20));
        output.WriteLine($"The next deal is stored: {string.Join(' ', next.FieldState)}");
    }

    /// <summary>The running game's board as dealt in Settings.json; null when there is none.</summary>
    private static int[]? StartField(string data)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, SavedBoard.FileName)));
        return document.RootElement.TryGetProperty("GameState", out var state) && state.TryGetProperty("StartField", out var start)
            ? [.. start.EnumerateArray().Select(e => e.GetInt32())]
            : null;
    }

    /// <summary>
    /// The meter's number in the game's ink, as a picture: the band between the counters and the
    /// board (the meter's row, hidden while the meter is off), in pixels below the board's top edge.
    /// </summary>
    private static ScreenRect MeterBand(BoardView board) =>
        new(board.Panel.X - board.Panel.Width / 4, board.Panel.Y - board.Panel.Height * 160 / 1120, board.Panel.Width * 3 / 2, board.Panel.Height * 90 / 1120);

    /// <summary>Waits until the meter's band stands still for a second (the answer in, its cue faded), and gives it.</summary>
    private static (BoardView Board, Screenshot Shot) StillMeter(GameSession session, string step)
    {
        var deadline = DateTime.UtcNow + AnswerLimit;
        Screenshot? previous = null;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1000);
            var (board, shot) = session.WaitForSettledBoard(step);
            if (previous is not null && shot.Image.SameAs(previous.Image, MeterBand(board))
                && Regions.Largest(shot.Image, MeterBand(board), c => c.DistanceTo(Ink) <= 40) is { Pixels: > 50 })
                return (board, shot);
            previous = shot;
        }
        throw session.Failure("The meter's row never stood still with a number in it.", step, previous);
    }

    [SkippableFact]
    public void The_meter_switched_on_with_G_reads_after_two_moves_what_the_tool_says()
    {
        // A deal from the tool's random boards; the meter is off on a first start.
        int[] deal = [1, 8, 5, 0, 2, 9, 4, 7, 6, 12, 13, 10, 15, 14, 3, 11];
        ScreenRect band;
        Screenshot after;
        int[] moved;
        using (var session = GameSession.Start("meter", prepare: data => Seed(data, deal, meterOn: false)))
        {
            var (before, _) = session.WaitForSettledBoard("dealt");
            Keyboard.Press(session, "g");
            var (lower, _) = session.WaitForSettledBoard("meter-on", b => b.Panel.Y > before.Panel.Y, "lower, below the meter's row");
            output.WriteLine($"G: the board moved down from y {before.Panel.Y} to {lower.Panel.Y} for the meter's row.");

            // Two moves: 5 slides right into the empty corner, then 4 up into the cell 5 left.
            Keyboard.Press(session, "Right");
            Keyboard.Press(session, "Up");
            moved = BoardMoves.Slide(BoardMoves.Slide(deal, 2), 6);
            var saved = session.WaitForSavedBoard("two-moves", s => s.Moves == 2, "two moves saved");
            if (!saved.FieldState.SequenceEqual(moved))
                throw session.Failure($"The keys left {string.Join(' ', saved.FieldState)}, not {string.Join(' ', moved)}.", "two-moves");
            var (board, shot) = StillMeter(session, "answer");
            band = MeterBand(board);
            after = shot;
            output.WriteLine($"After two moves: {shot.SaveAs("meter-two-moves")}");
            var file = File.ReadAllText(Path.Combine(session.DataFolder, SavedBoard.FileName));
            if (!file.Contains("\"DistanceMeterOn\": true", StringComparison.Ordinal))
                throw session.Failure("The meter's switch was not saved on.", "saved");
        }

        // The tool's lengths: the board after two moves, its mirror image along the main diagonal
        // (the same length, a different board), and the board one slide further on the tool's way.
        int length = SolverTool.Solve(moved).Length;
        var mirror = Mirror(moved);
        var nearer = BoardMoves.Slide(moved, Array.IndexOf(moved, SolverTool.Solve(moved).Tiles[0]));
        if (SolverTool.Solve(mirror).Length != length || SolverTool.Solve(nearer).Length != length - 1)
            throw new InvalidOperationException("The tool's lengths of the mirror and the next board are not as symmetry and a shortest path say.");
        output.WriteLine($"The tool: {length} slides after two moves.");

        // The game's picture of "length" must be the picture of the mirror board (tool: the same
        // length) and not that of the board one nearer (tool: one less).
        double Against(int[] board, string name)
        {
            using var other = GameSession.Start(name, prepare: data => Seed(data, board, meterOn: true));
            var (b, shot) = StillMeter(other, name);
            output.WriteLine($"{name}: {shot.SaveAs(name)}");
            return after.Image.DifferenceTo(band, shot.Image, MeterBand(b));
        }
        double same = Against(mirror, "meter-mirror"), less = Against(nearer, "meter-nearer");
        output.WriteLine($"The meter's band differs by {same:P1} from the mirror board's and by {less:P1} from the nearer board's.");
        if (same > 0.01 || less < 3 * same + 0.005)
            throw new Xunit.Sdk.XunitException($"The meter after two moves does not read as {length}: it differs by {same:P1} from a board the tool puts at {length} and by {less:P1} from one at {length - 1}.");
    }

    /// <summary>The board reflected along the main diagonal: cell (r, c) to (c, r), tile t to the tile whose home is the mirror of t's.</summary>
    private static int[] Mirror(int[] board)
    {
        var mirrored = new int[16];
        for (int cell = 0; cell < 16; cell++)
        {
            int t = board[cell];
            int tile = t == 0 ? 0 : (t - 1) % 4 * 4 + (t - 1) / 4 + 1;
            mirrored[cell % 4 * 4 + cell / 4] = tile;
        }
        return mirrored;
    }
}
