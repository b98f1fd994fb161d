namespace Tarvik.Quindle.Solving;

/// <summary>
/// Finds a proven solution in the fewest moves, a run of tiles slid along one row or column at
/// once being one move (the game's move counter). Needs no pattern tables; its own small table is
/// built once, on first use. Thread-safe: each solve has its own search state.
/// </summary>
public static class FewestMovesSolver
{
    /// <summary>
    /// Solves on the calling thread. Throws <see cref="InvalidBoardException"/> for a bad board and
    /// <see cref="OperationCanceledException"/> soon after <paramref name="cancel"/> fires;
    /// <paramref name="provenAbove"/> then tells the largest count the solution was proven to exceed.
    /// </summary>
    public static FewestMovesResult Solve(ReadOnlySpan<int> board, CancellationToken cancel, out int provenAbove)
    {
        var check = BoardCheck.Validate(board);
        if (!check.IsValid) throw new InvalidBoardException(check);
        var search = new MoveSearch(MoveWalkTable.Instance);
        try
        {
            return search.Run(board, cancel);
        }
        finally
        {
            provenAbove = search.ProvenAbove;
        }
    }

    /// <summary>Solves on the calling thread (see the overload).</summary>
    public static FewestMovesResult Solve(ReadOnlySpan<int> board, CancellationToken cancel = default) => Solve(board, cancel, out _);

    /// <summary>The bound of a board, never more than its fewest moves.</summary>
    public static int LowerBound(ReadOnlySpan<int> board)
    {
        var walk = MoveWalkTable.Instance;
        return walk.Distance[walk.StateOf(board, false)] + walk.Distance[walk.StateOf(board, true)];
    }

    /// <summary>Plays clicked tiles (each in the empty cell's row or column) on a board; true when it ends solved.</summary>
    public static bool ReachesGoal(ReadOnlySpan<int> board, IEnumerable<int> tiles, out string? problem)
    {
        Span<int> cells = stackalloc int[16];
        board.CopyTo(cells);
        int step = 0;
        foreach (int tile in tiles)
        {
            step++;
            int empty = cells.IndexOf(0), at = tile is >= 1 and <= 15 ? cells.IndexOf(tile) : -1;
            if (at < 0 || at == empty || (at / 4 != empty / 4 && at % 4 != empty % 4))
            {
                problem = $"move {step}: tile {tile} is not in the empty cell's row or column";
                return false;
            }
            int d = at / 4 == empty / 4 ? Math.Sign(at - empty) : 4 * Math.Sign(at - empty);
            for (int c = empty; c != at; c += d) cells[c] = cells[c + d];
            cells[at] = 0;
        }
        for (int i = 0; i < 15; i++)
            if (cells[i] != i + 1) { problem = $"after {step} moves the board is not solved"; return false; }
        problem = null;
        return true;
    }
}
