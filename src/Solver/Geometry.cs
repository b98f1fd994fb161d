using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvik.Quindle.Solving;

/// <summary>
/// The fixed shape of the board: neighbours of each cell, the reflection along the main diagonal,
/// the partition of the tiles into pattern groups and the ranking of a group's positions.
/// </summary>
internal static class Geometry
{
    public const int Cells = 16;
    public const int GoalEmptyCell = 15;

    /// <summary>Neighbours of each cell, four slots per cell, unused slots -1.</summary>
    public static readonly int[] Neighbours = BuildNeighbours();

    /// <summary>Cell (r, c) goes to (c, r); the goal's empty corner maps onto itself.</summary>
    public static readonly int[] MirrorCell = Enumerable.Range(0, Cells).Select(c => c % 4 * 4 + c / 4).ToArray();

    /// <summary>A tile goes to the tile whose goal cell is the mirror of its own; 0 stays 0.</summary>
    public static readonly int[] MirrorTile =
        Enumerable.Range(0, Cells).Select(t => t == 0 ? 0 : MirrorCell[t - 1] + 1).ToArray();

    /// <summary>
    /// The tiles of each pattern group: the lower left 2 x 3 block, the right column with the
    /// block beside it, and the rest of the top row. The mirrored lookup sees the same tables
    /// through the reflected board, where these groups cover other tiles, so the larger of the two
    /// sums is a real gain. Of the 6-6-3 partitions measured on a fixed set of random boards this
    /// one expanded the fewest nodes (a quarter fewer than the left column with its inner
    /// neighbours, lower right block and top row). The 3-tile group comes last.
    /// </summary>
    public static readonly int[][] Groups =
    [
        [5, 6, 9, 10, 13, 14],
        [4, 7, 8, 11, 12, 15],
        [1, 2, 3],
    ];

    /// <summary>Group of each tile (index by tile; tile 0 has none, -1).</summary>
    public static readonly int[] GroupOf = BuildGroupOf();

    /// <summary>Entries of a group's search table: 4 bits per tile's cell, most of them unused.</summary>
    public static int SparseSize(int k) => 1 << (4 * k);

    /// <summary>The search table's index: the cells of the group's tiles as hexadecimal digits, first tile highest.</summary>
    public static int SparseIndex(ReadOnlySpan<int> cells)
    {
        int index = 0;
        foreach (int c in cells) index = index << 4 | c;
        return index;
    }

    /// <summary>
    /// Copies between a compact table (placements in <see cref="Rank"/> order) and a sparse one
    /// (<see cref="SparseIndex"/>): walking the placements in lexicographic order of their cells
    /// visits the compact entries 0, 1, 2, ... in turn.
    /// </summary>
    public static void CopyPlacements(int k, byte[] compact, byte[] sparse, bool toSparse)
    {
        int rank = 0;
        Walk(1, 0, 0);

        // Fully optimised from the first call: it runs millions of times while the tables load.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Walk(int depth, uint used, int prefix)
        {
            for (int c = 0; c < Cells; c++)
            {
                if ((used & (1u << c)) != 0) continue;
                int index = prefix << 4 | c;
                if (depth < k) { Walk(depth + 1, used | 1u << c, index); continue; }
                if (toSparse) sparse[index] = compact[rank++];
                else compact[rank++] = sparse[index];
            }
        }
    }

    /// <summary>
    /// Streams a compact table into a sparse one (<paramref name="toSparse"/>) or out of it, one
    /// buffer at a time, walking the placements in <see cref="Rank"/> order as
    /// <see cref="CopyPlacements"/> does: <paramref name="exchange"/> fills the buffer with the next
    /// compact entries (and returns how many) or takes the entries written so far, so no whole
    /// compact copy is ever held.
    /// </summary>
    public static void StreamPlacements(int k, byte[] sparse, byte[] buffer, bool toSparse, Func<byte[], int, int> exchange)
    {
        int at = 0, filled = 0;
        Walk(1, 0, 0);
        if (!toSparse && at > 0) exchange(buffer, at);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Walk(int depth, uint used, int prefix)
        {
            for (int c = 0; c < Cells; c++)
            {
                if ((used & (1u << c)) != 0) continue;
                int index = prefix << 4 | c;
                if (depth < k) { Walk(depth + 1, used | 1u << c, index); continue; }
                if (toSparse)
                {
                    if (at == filled)
                    {
                        filled = exchange(buffer, buffer.Length);
                        at = 0;
                        if (filled <= 0) throw new EndOfStreamException("the table ended early");
                    }
                    sparse[index] = buffer[at++];
                }
                else
                {
                    buffer[at++] = sparse[index];
                    if (at == buffer.Length)
                    {
                        exchange(buffer, at);
                        at = 0;
                    }
                }
            }
        }
    }

    /// <summary>Entries of a group's compact table: ordered placements of its k tiles on 16 cells.</summary>
    public static int TableSize(int k)
    {
        int n = 1;
        for (int i = 0; i < k; i++) n *= Cells - i;
        return n;
    }

    /// <summary>
    /// Index of an ordered placement of distinct cells: each cell is ranked among the cells not
    /// taken by the ones before it, read as a mixed-radix number (radix 16, 15, 14, ...).
    /// </summary>
    public static int Rank(ReadOnlySpan<int> cells)
    {
        int index = 0;
        uint used = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            int p = cells[i];
            index = index * (Cells - i) + p - BitOperations.PopCount(used & ((1u << p) - 1));
            used |= 1u << p;
        }
        return index;
    }

    /// <summary>The inverse of <see cref="Rank"/>; returns the mask of the cells taken.</summary>
    public static uint Unrank(int index, Span<int> cells)
    {
        int k = cells.Length;
        for (int i = k - 1; i >= 0; i--)
        {
            int radix = Cells - i;
            cells[i] = index % radix;
            index /= radix;
        }
        uint used = 0;
        for (int i = 0; i < k; i++)
        {
            // The r-th free cell, counting from 0.
            int r = cells[i];
            uint free = ~used & 0xFFFF;
            for (int j = 0; j < r; j++) free &= free - 1;
            int p = BitOperations.TrailingZeroCount(free);
            cells[i] = p;
            used |= 1u << p;
        }
        return used;
    }

    private static int[] BuildNeighbours()
    {
        var n = new int[Cells * 4];
        Array.Fill(n, -1);
        for (int c = 0; c < Cells; c++)
        {
            int r = c / 4, col = c % 4, k = 0;
            if (r > 0) n[c * 4 + k++] = c - 4;
            if (col > 0) n[c * 4 + k++] = c - 1;
            if (col < 3) n[c * 4 + k++] = c + 1;
            if (r < 3) n[c * 4 + k++] = c + 4;
        }
        return n;
    }

    private static int[] BuildGroupOf()
    {
        var g = new int[Cells];
        g[0] = -1;
        for (int i = 0; i < Groups.Length; i++)
            foreach (int t in Groups[i]) g[t] = i;
        return g;
    }
}
