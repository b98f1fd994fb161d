namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>Checks that one move happened, on the screen and in the saved board alike.</summary>
internal static class MoveChecks
{
    /// <summary>
    /// The tile that stood at <paramref name="tile"/> (next to the empty cell of <paramref name="before"/>)
    /// now stands in the old empty cell: the screen shows the empty cell where the tile was, the
    /// saved board is exactly that one slide on, with one more move.
    /// </summary>
    public static SavedBoard AssertSlid(GameSession session, SavedBoard before, int tile, string step)
    {
        var expected = BoardMoves.Slide(before.FieldState, tile);
        var saved = session.WaitForSavedBoard(step, s => !s.FieldState.SequenceEqual(before.FieldState), "a changed board");
        var (board, shot) = session.WaitForSettledBoard(step, b => b.EmptyCell == tile, $"empty at {GameSession.Cell(tile)}, where the moved tile was");

        if (!saved.FieldState.SequenceEqual(expected))
            throw session.Failure($"Saved board after moving tile {before.FieldState[tile]}: [{string.Join(",", saved.FieldState)}], expected [{string.Join(",", expected)}].", step, shot);
        if (saved.Moves != before.Moves + 1)
            throw session.Failure($"Saved moves went from {before.Moves} to {saved.Moves}, not up by one.", step, shot);
        session.AssertAgree(board, saved, shot, step);
        return saved;
    }
}
