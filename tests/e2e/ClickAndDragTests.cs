using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>A player's clicks and drags on the real window move tiles, and each move is saved.</summary>
public sealed class ClickAndDragTests
{
    [SkippableFact]
    public void Instant_click_and_drag_move_a_tile_and_an_off_line_click_moves_nothing()
    {
        using var session = GameSession.Start("click-and-drag");

        var dealt = session.WaitForSavedBoard("dealt");
        var (board, shot) = session.WaitForSettledBoard("dealt");
        session.AssertAgree(board, dealt, shot, "dealt");
        if (dealt.Moves != 0) throw session.Failure($"A freshly dealt board is saved with {dealt.Moves} moves, before any move: {dealt}.", "dealt", shot);
        int firstEmpty = board.EmptyCell!.Value;

        // An instant click: press and release reach the game in the same instant.
        int clicked = BoardMoves.Neighbours(firstEmpty).First();
        var (x, y) = board.CellCentre(clicked);
        session.Pointer.InstantClick(x, y);
        var afterClick = MoveChecks.AssertSlid(session, dealt, clicked, "instant-click");
        (board, _) = session.WaitForSettledBoard("instant-click");
        int empty = board.EmptyCell!.Value;

        // A click on a tile in neither the empty cell's row nor its column changes nothing. The
        // drag below proves it too: its saved board must be exactly one slide on from this one.
        int offLine = BoardMoves.OffLine(empty);
        (x, y) = board.CellCentre(offLine);
        session.Pointer.InstantClick(x, y);
        (board, shot) = session.WaitForSettledBoard("off-line-click");
        if (board.EmptyCell != empty)
            throw session.Failure($"A click at {GameSession.Cell(offLine)} moved the empty cell from {GameSession.Cell(empty)} to {GameSession.Cell(board.EmptyCell)}.", "off-line-click", shot);

        // A drag of one cell towards the empty cell, in steps as a hand moves, with another tile
        // than the one just clicked. Half way, the tile must stand between the two cells.
        int dragged = BoardMoves.Neighbours(empty).First(c => c != firstEmpty);
        var from = board.CellCentre(dragged);
        var to = board.CellCentre(empty);
        var halfway = ((from.X + to.X) / 2, (from.Y + to.Y) / 2);
        session.Pointer.Press(from);
        session.Pointer.MoveInSteps(from, halfway, 4);
        session.WaitForBoard("mid-drag", b => b.Cells[dragged] == CellLook.Unclear && b.Cells[empty] == CellLook.Unclear,
            $"the dragged tile half way between {GameSession.Cell(dragged)} and {GameSession.Cell(empty)}");
        session.Pointer.MoveInSteps(halfway, to, 4);
        session.Pointer.Release();
        MoveChecks.AssertSlid(session, afterClick, dragged, "drag");
    }
}
