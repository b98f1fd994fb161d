using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>The board is whole, square and playable in a tall and in a wide window.</summary>
public sealed class OrientationTests
{
    [SkippableTheory]
    [InlineData(540, 960, "portrait")]
    [InlineData(960, 540, "landscape")]
    public void The_board_is_square_inside_the_window_and_moves_a_clicked_tile(int width, int height, string layout)
    {
        using var session = GameSession.Start(layout, width, height);
        var dealt = session.WaitForSavedBoard("dealt");
        var (board, shot) = session.WaitForSettledBoard("dealt");
        var kept = shot.SaveAs(layout);

        var window = session.Window;
        if (window.Width != width || window.Height != height)
            throw session.Failure($"The window is {window}, not the {width}x{height} asked for.", "window", shot);

        var panel = board.Panel;
        // Only the window is captured, so a board that reaches past its edge shows as one that touches it.
        if (panel.X <= window.X || panel.Y <= window.Y || panel.Right >= window.Right || panel.Bottom >= window.Bottom)
            throw session.Failure($"The board {panel} is not wholly inside the window {window}: it is cut by an edge.", "inside", shot);
        if (Math.Abs(panel.Width - panel.Height) > Math.Max(2, panel.Width / 50))
            throw session.Failure($"The board is not square: {panel.Width} x {panel.Height} px ({kept}).", "square", shot);
        session.AssertAgree(board, dealt, shot, "dealt");

        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).Last();
        var (x, y) = board.CellCentre(tile);
        session.Pointer.InstantClick(x, y);
        MoveChecks.AssertSlid(session, dealt, tile, "click");
    }
}
