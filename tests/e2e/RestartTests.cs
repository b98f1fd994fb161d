using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>Closing the window and starting again continues the board the player left.</summary>
public sealed class RestartTests(ITestOutputHelper output)
{
    /// <summary>Share of a cell's pixels allowed to differ between two pictures of the same tile.</summary>
    private const double SameCellTolerance = 0.005;

    [SkippableFact]
    public void A_restart_shows_the_board_the_player_left()
    {
        using var session = GameSession.Start("restart");

        // One move first, so the board left behind is not simply the one dealt at start.
        var dealt = session.WaitForSavedBoard("dealt");
        var (board, _) = session.WaitForSettledBoard("dealt");
        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        session.Pointer.InstantClick(x, y);
        var left = MoveChecks.AssertSlid(session, dealt, tile, "before-quit");
        var (leftBoard, leftShot) = session.WaitForSettledBoard("before-quit");

        var method = session.Quit();
        output.WriteLine($"The game was ended by: {method}; exit code {session.Game.ExitCode}.");
        if (method != CloseMethod.CloseRequest)
            throw session.Failure($"Closing the window did not quit the game; it took {method}. Its output:\n{session.Game.Log}", "quit", leftShot);
        if (session.Game.ExitCode != 0)
            throw session.Failure($"The game quit with exit code {session.Game.ExitCode}. Its output:\n{session.Game.Log}", "quit", leftShot);

        session.Launch();
        var (again, shot) = session.WaitForSettledBoard("restarted");
        var saved = session.WaitForSavedBoard("restarted");
        if (!saved.FieldState.SequenceEqual(left.FieldState) || saved.Moves != left.Moves)
            throw session.Failure($"The saved board changed across the restart: left {left}, now {saved}.", "restarted", shot);
        session.AssertAgree(again, saved, shot, "restarted");

        // The same numbers in the same cells: each cell looks as it did before the quit.
        var changed = Enumerable.Range(0, 16)
            .Where(c => shot.Image.DifferenceTo(again.CellRect(c), leftShot.Image, leftBoard.CellRect(c)) > SameCellTolerance)
            .Select(c => GameSession.Cell(c))
            .ToList();
        if (changed.Count > 0)
        {
            var before = leftShot.SaveAs("restart-before-quit");
            throw session.Failure($"After the restart these cells look different from before the quit ({before}): {string.Join("; ", changed)}.", "restarted", shot);
        }
    }
}
