using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvik.Quindle.Solving;

/// <summary>
/// Builds one additive pattern table by a breadth-first search backwards from the goal over the
/// group's tiles and the empty cell. Only moves of the group's tiles count; the empty cell wanders
/// among the other cells for free, so a state is a placement of the group's tiles and the free
/// region (connected free cells) the empty cell is in. Each placement's free regions fit in two
/// bytes of scratch, two bits each: unseen, done, or one of two layer marks that take turns being
/// the layer swept and the layer being found. Each layer is one sweep over that table, and a
/// placement's distance is the layer that first reaches any of its regions, written into the search
/// table right then.
/// </summary>
internal static class PatternTableBuilder
{
    private const int Chunk = 1 << 14;
    private const int MaxRegions = 7; // region numbers 0-6 in three bits; 7 marks a taken cell
    private const uint Unseen = 3; // and 0 is done: a swept field is cleared
    private const int RegionTableSize = 1 << Geometry.Cells;
    private const ulong Low = 0x5555_5555_5555_5555;

    /// <summary>
    /// Scratch bytes a build of a k-tile group needs: two bytes per placement (11.5 MB for six
    /// tiles) and the free regions of every set of taken cells (512 KB).
    /// </summary>
    public static int WorkSize(int k) => checked(RegionTableOffset(k) + RegionTableSize * sizeof(ulong));

    private static int RegionTableOffset(int k) => (Geometry.TableSize(k) * sizeof(ushort) + 7) & ~7;

    /// <summary>
    /// Writes the distance of every placement of the group's tiles (minimum over the empty cell)
    /// into the search table <paramref name="sparse"/>, at the placement's <see cref="Geometry.SparseIndex"/>.
    /// </summary>
    /// <param name="tiles">The group's tiles (at most six); their goal cells are tile - 1.</param>
    /// <param name="maxThreads">Worker threads for the layers; 1 builds on the calling thread.</param>
    /// <param name="cancel">Checked between chunks of work.</param>
    /// <param name="work">Scratch of at least <see cref="WorkSize"/> bytes, 8-byte aligned, reused from group to group.</param>
    /// <param name="sparse">The group's search table, <see cref="Geometry.SparseSize"/> bytes, zeroed.</param>
    public static unsafe void Build(int[] tiles, int maxThreads, CancellationToken cancel, nint work, byte[] sparse)
    {
        int k = tiles.Length;
        int size = Geometry.TableSize(k);
        var state = (ushort*)work;
        var regions = (ulong*)((byte*)work + RegionTableOffset(k));
        FillRegions(regions, k);
        new Span<byte>(state, RegionTableOffset(k)).Fill(0xFF);

        Span<int> goal = stackalloc int[k];
        for (int i = 0; i < k; i++) goal[i] = tiles[i] - 1;
        uint taken = 0;
        foreach (int c in goal) taken |= 1u << c;
        int start = Geometry.Rank(goal);
        state[start] = (ushort)(0xFFFF & ~((Unseen ^ Mark(0)) << 2 * RegionOf(regions[taken], Geometry.GoalEmptyCell)));
        int goalIndex = Geometry.SparseIndex(goal);
        sparse[goalIndex] = 0;

        var scratch = new Scratch(state, regions, sparse, goalIndex);
        int chunks = (size + Chunk - 1) / Chunk;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, maxThreads), CancellationToken = cancel };
        for (int d = 0; d < byte.MaxValue - 1; d++)
        {
            int layer = d;
            int grown = 0;
            Run(chunks, options, c => { if (Sweep(scratch, c, size, k, layer)) Volatile.Write(ref grown, 1); });
            if (grown == 0) break;
        }
    }

    /// <summary>The mark of a layer's regions while it is found and then swept: 1 and 2 in turn.</summary>
    private static uint Mark(int layer) => 1 + (uint)(layer & 1);

    /// <summary>Index of the free region holding a cell, from a region table entry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RegionOf(ulong entry, int cell) => (int)(entry >> 3 * cell) & 7;

    /// <summary>
    /// For every set of at most <paramref name="k"/> taken cells, the index of each free cell's
    /// region (regions numbered by their lowest cell), three bits a cell; taken cells read 7. Six
    /// tiles cut the board into at most six regions (a checkerboard corner); a placement has eight fields.
    /// </summary>
    private static unsafe void FillRegions(ulong* regions, int k)
    {
        for (uint taken = 0; taken < RegionTableSize; taken++)
        {
            ulong entry = 0;
            for (int c = 0; c < Geometry.Cells; c++)
                if ((taken & (1u << c)) != 0) entry |= 7ul << 3 * c;
            if (BitOperations.PopCount(taken) <= k)
            {
                uint free = ~taken & 0xFFFF;
                for (int r = 0; free != 0; r++)
                {
                    if (r == MaxRegions) throw new InvalidOperationException("more free regions than the fields hold");
                    uint reach = free & (uint)-(int)free;
                    while (true)
                    {
                        uint next = (reach | ((reach << 1) & 0xEEEE) | ((reach >> 1) & 0x7777) | (reach << 4) | (reach >> 4)) & free;
                        if (next == reach) break;
                        reach = next;
                    }
                    for (uint rest = reach; rest != 0; rest &= rest - 1)
                        entry |= (ulong)r << 3 * BitOperations.TrailingZeroCount(rest);
                    free &= ~reach;
                }
            }
            regions[taken] = entry;
        }
    }

    /// <summary>The build's scratch: native memory, two bytes per placement and the region table.</summary>
    private readonly unsafe struct Scratch(ushort* state, ulong* regions, byte[] sparse, int goalIndex)
    {
        public readonly ushort* State = state;
        public readonly ulong* Regions = regions;
        public readonly byte[] Sparse = sparse;
        public readonly int GoalIndex = goalIndex;
    }

    private static void Run(int chunks, ParallelOptions options, Action<int> body)
    {
        if (options.MaxDegreeOfParallelism == 1)
        {
            for (int c = 0; c < chunks; c++)
            {
                options.CancellationToken.ThrowIfCancellationRequested();
                body(c);
            }
            return;
        }
        Parallel.For(0, chunks, options, body);
    }

    /// <summary>
    /// Expands every region of the layer in one chunk of placements: each group tile next to the
    /// region steps into it, and the tile's old cell, now empty, puts the new placement's region
    /// around it in the next layer. Marks go in by atomic AND on the word holding the field, since
    /// other chunks mark the same placements at the same time; only unseen fields are ever marked
    /// (all to the same value) and only the owning chunk clears its swept fields. A placement's
    /// distance is written by the first layer to reach it: every writer in a layer writes the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe bool Sweep(Scratch s, int chunk, int size, int k, int layer)
    {
        Span<int> cells = stackalloc int[k];
        uint current = Mark(layer);
        uint found = Mark(layer + 1);
        byte distance = (byte)(layer + 1);
        ulong pattern = current * Low;
        bool grown = false;
        int end = Math.Min(size, (chunk + 1) * Chunk);
        for (int a = chunk * Chunk; a < end; a += 4)
        {
            // Fields equal to the layer's mark, four placements at a time: a zero field after the XOR.
            // The table is padded to eight bytes with unseen fields, which never match.
            ulong x = *(ulong*)(s.State + a) ^ pattern;
            ulong hits = ~(x | x >> 1) & Low;
            while (hits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(hits) & ~15;
                int p = a + lane / 16;
                uint fields = (uint)(hits >> lane) & 0x5555;
                hits &= ~(0xFFFFul << lane);

                uint taken = Geometry.Unrank(p, cells);
                ulong own = s.Regions[taken];
                uint close = 0;
                for (; fields != 0; fields &= fields - 1)
                {
                    int r = BitOperations.TrailingZeroCount(fields) / 2;
                    close |= 3u << 2 * r;
                    for (int i = 0; i < k; i++)
                    {
                        int from = cells[i];
                        for (int j = 0; j < 4; j++)
                        {
                            int to = Geometry.Neighbours[from * 4 + j];
                            if (to < 0) break;
                            if (RegionOf(own, to) != r) continue;
                            cells[i] = to;
                            int q = Geometry.Rank(cells);
                            int target = RegionOf(s.Regions[taken ^ (1u << from) ^ (1u << to)], from);
                            if ((s.State[q] >> 2 * target & 3) == Unseen)
                            {
                                int shift = (q & 1) * 16 + 2 * target;
                                Interlocked.And(ref *(int*)(s.State + (q & ~1)), ~(int)((Unseen ^ found) << shift));
                                int index = Geometry.SparseIndex(cells);
                                if (s.Sparse[index] == 0 && index != s.GoalIndex) s.Sparse[index] = distance;
                                grown = true;
                            }
                            cells[i] = from;
                        }
                    }
                }
                Interlocked.And(ref *(int*)(s.State + (p & ~1)), ~(int)(close << (p & 1) * 16));
            }
        }
        return grown;
    }
}
