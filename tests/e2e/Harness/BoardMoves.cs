namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>Which cells a player can move, and what a move does to the saved board.</summary>
internal static class BoardMoves
{
    private const int Side = BoardView.Side;

    /// <summary>The cells that share an edge with <paramref name="empty"/>.</summary>
    public static IEnumerable<int> Neighbours(int empty)
    {
        int row = empty / Side, col = empty % Side;
        if (row > 0) yield return empty - Side;
        if (col < Side - 1) yield return empty + 1;
        if (row < Side - 1) yield return empty + Side;
        if (col > 0) yield return empty - 1;
    }

    /// <summary>A cell in neither the empty cell's row nor its column: pressing it moves nothing.</summary>
    public static int OffLine(int empty) =>
        Enumerable.Range(0, Side * Side).First(c => c / Side != empty / Side && c % Side != empty % Side);

    /// <summary>The board after the tile at <paramref name="tile"/> (a neighbour of the empty cell) slides into it.</summary>
    public static int[] Slide(int[] field, int tile)
    {
        var next = (int[])field.Clone();
        int empty = Array.IndexOf(field, 0);
        next[empty] = field[tile];
        next[tile] = 0;
        return next;
    }
}
