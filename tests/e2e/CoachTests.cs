using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The coach in the real window, checked against the solver tool: the hint lights a tile that
/// starts a shortest solution of the board on screen, and a won game's win window comes with the
/// deal's shortest length, which the game keeps with the running game.
/// </summary>
public sealed class CoachTests(ITestOutputHelper output)
{
    /// <summary>The first answer waits for the solver's tables, built in the background on a fresh data folder.</summary>
    private static readonly TimeSpan AnswerLimit = Patience.Build;

    /// <summary>A beat and a half of the lit tile's pulse (1.1 s).</summary>
    private static readonly TimeSpan PulseWatch = TimeSpan.FromSeconds(1.7);

    private const string TablesFile = "pattern-tables.bin";

    [SkippableTheory]
    [InlineData(540, 960, "portrait", "h", false)]
    [InlineData(960, 540, "landscape", "button", true)]
    public void A_hint_lights_a_movable_tile_that_starts_a_shortest_solution_and_asking_again_puts_it_out(
        int width, int height, string layout, string how, bool cachedTables)
    {
        // Without the cache the game builds its tables itself, as on a player's first hint.
        var tables = cachedTables ? SolverTool.CachedTables : null;
        using var session = GameSession.Start($"hint-{layout}", width, height, prepare: data =>
        {
            if (tables is not null) File.Copy(tables, Path.Combine(data, TablesFile));
        });
        var dealt = session.WaitForSavedBoard("dealt");
        var (board, shot) = session.WaitForSettledBoard("dealt");
        session.AssertAgree(board, dealt, shot, "dealt");
        int empty = board.EmptyCell!.Value;

        // The button stays where it is; the halo round a lit tile is amber too.
        var hintButton = how == "button"
            ? CoachLook.HintButton(shot.Image, board) ?? throw session.Failure("No hint button: not two round amber buttons beside the board.", "ask", shot)
            : (ColourRegion?)null;
        AskForHint(session, hintButton);
        var (lit, litShot) = WaitForLitTile(session, board, "lit");
        int tile = dealt.FieldState[lit.Cell];
        output.WriteLine($"Lit: tile {tile} at {GameSession.Cell(lit.Cell)} ({litShot.SaveAs($"hint-{layout}-lit")})");
        if (!BoardMoves.Neighbours(empty).Contains(lit.Cell))
            throw session.Failure($"The lit tile {tile} at {GameSession.Cell(lit.Cell)} cannot slide into the empty cell at {GameSession.Cell(empty)}.", "lit", litShot);

        // It pulses, the halo round it, and stays on that tile: watched for a beat and a half at
        // least, and on until the pulse shows, since a busy machine may take few screenshots a beat.
        var faces = new List<int>();
        var start = DateTime.UtcNow;
        while (DateTime.UtcNow < start + PulseWatch || (faces.Max() - faces.Min() < 20 && DateTime.UtcNow < start + Patience.Cap))
        {
            var frame = session.Capture();
            var now = CoachLook.Lit(frame.Image, board);
            if (now is not [var only] || only.Cell != lit.Cell)
                throw session.Failure($"While lit, the amber faces are at [{string.Join("; ", now.Select(l => GameSession.Cell(l.Cell)))}], not only at {GameSession.Cell(lit.Cell)}.", "pulse", frame);
            if (only.HaloSides < 3)
                throw session.Failure($"The halo shows on {only.HaloSides} of the lit tile's four sides.", "halo", frame);
            faces.Add(only.FaceBlue);
        }
        if (faces.Max() - faces.Min() < 20)
            throw session.Failure($"The lit face does not pulse: its blue stayed within {faces.Min()}..{faces.Max()} over {faces.Count} screenshots.", "pulse");

        // The tool's judgement: sliding the lit tile leaves a board one slide shorter to solve,
        // so the tile starts a shortest solution (the tool may have chosen another of equal length).
        var whole = SolverTool.Solve(dealt.FieldState);
        var rest = SolverTool.Solve(BoardMoves.Slide(dealt.FieldState, lit.Cell));
        output.WriteLine($"The tool: {whole.Length} slides, starting with tile {whole.Tiles.FirstOrDefault()}; after tile {tile}, {rest.Length}.");
        if (rest.Length != whole.Length - 1)
            throw session.Failure($"The deal takes {whole.Length} slides; after the lit tile {tile} it still takes {rest.Length}: the hint is off a shortest path.", "tool", litShot);

        // The game's own search of the deal, kept with the running game, agrees with the tool.
        var deal = SavedDeal.WaitFor(session, "deal-length", d => d.Shortest >= 0, "the deal's shortest length", AnswerLimit);
        if (deal.Shortest != whole.Length)
            throw session.Failure($"The game keeps {deal.Shortest} as the deal's shortest length; the tool says {whole.Length}.", "deal-length");

        // Asking again puts the light out; the hint never moved a tile.
        AskForHint(session, hintButton);
        var (outBoard, outShot) = WaitForNoLight(session, "light-out");
        if (outBoard.EmptyCell != empty)
            throw session.Failure($"The empty cell moved from {GameSession.Cell(empty)} to {GameSession.Cell(outBoard.EmptyCell)}.", "light-out", outShot);
        var saved = session.WaitForSavedBoard("light-out");
        if (saved.Moves != 0 || !saved.FieldState.SequenceEqual(dealt.FieldState))
            throw session.Failure($"The hints changed the saved game from {dealt} to {saved}.", "light-out", outShot);
    }

    [SkippableFact]
    public void A_game_won_from_a_restored_deal_shows_the_win_window_after_the_deal_was_searched_to_one_slide()
    {
        var tables = SolverTool.CachedTables;
        using var session = GameSession.Start("hint-win-line", prepare: data =>
        {
            SavedDeal.Seed(data, SavedDeal.OneSlideFromSolved, moves: 0, slides: 0);
            File.Copy(tables, Path.Combine(data, TablesFile));
        });

        // A restored game that has not begun is searched as a deal.
        var deal = SavedDeal.WaitFor(session, "restored", d => d.Shortest >= 0, "the restored deal's shortest length", AnswerLimit);
        if (deal.Shortest != 1 || !deal.FieldState.SequenceEqual(SavedDeal.OneSlideFromSolved))
            throw session.Failure($"The restored deal one slide from solved is kept as {deal}, not with Shortest 1.", "restored");

        var (board, _) = session.WaitForSettledBoard("restored", b => b.EmptyCell == 14, "one slide from solved");
        var (x, y) = board.CellCentre(SavedDeal.WinningCell);
        session.Pointer.InstantClick(x, y);
        var (done, shot) = WinWindowLook.WaitUntilShown(session, "win", Patience.Cap);
        // "You slid 1 tiles · Shortest: 1 slides" under the congratulations: for people to look at.
        output.WriteLine($"Win window with Done at {done}: {shot.SaveAs("hint-win-line")}");
    }

    /// <summary>Clicks the hint button, or without one presses H.</summary>
    private static void AskForHint(GameSession session, ColourRegion? button)
    {
        if (button is not { } b)
        {
            Keyboard.Press(session, "h");
            return;
        }
        var (x, y) = b.Centre;
        session.Pointer.InstantClick(x, y);
    }

    private static (LitTile Lit, Screenshot Shot) WaitForLitTile(GameSession session, BoardView board, string step)
    {
        var deadline = DateTime.UtcNow + AnswerLimit;
        Screenshot? shot = null;
        while (DateTime.UtcNow < deadline)
        {
            shot = session.Capture();
            var lit = CoachLook.Lit(shot.Image, board);
            if (lit.Count > 1)
                throw session.Failure($"Several tiles are lit: {string.Join("; ", lit.Select(l => GameSession.Cell(l.Cell)))}.", step, shot);
            if (lit.Count == 1) return (lit[0], shot);
            Thread.Sleep(100);
        }
        throw session.Failure($"No tile was lit within {AnswerLimit.TotalSeconds} s of asking for a hint.", step, shot);
    }

    private static (BoardView Board, Screenshot Shot) WaitForNoLight(GameSession session, string step)
    {
        var deadline = DateTime.UtcNow + Patience.Cap;
        while (true)
        {
            var (board, shot) = session.WaitForSettledBoard(step);
            if (CoachLook.Lit(shot.Image, board).Count == 0) return (board, shot);
            if (DateTime.UtcNow > deadline) throw session.Failure("The light stayed on after asking again.", step, shot);
        }
    }
}
