using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tarvik.Quindle.Solving.Tests;

/// <summary>
/// The reference for the table build: the earlier, plainer breadth-first search with a depth byte
/// for every (placement, empty cell), 16 bytes per placement. Each layer first floods the empty
/// cell through its free region and then lets every group tile next to that region step into it.
/// </summary>
internal static class ReferenceTableBuilder
{
    private const byte Unseen = 0xFF;
    private const int Chunk = 1 << 14;

    /// <summary>Scratch bytes a build of a k-tile group needs (92 MB for six tiles, so the tests use it for smaller groups).</summary>
    public static int WorkSize(int k) => checked(Geometry.TableSize(k) * Geometry.Cells);

    /// <summary>
    /// Writes the distance of every placement of the group's tiles (minimum over the empty cell)
    /// into the search table <paramref name="sparse"/>, at the placement's <see cref="Geometry.SparseIndex"/>.
    /// </summary>
    /// <param name="tiles">The group's tiles; their goal cells are tile - 1.</param>
    /// <param name="maxThreads">Worker threads for the layers; 1 builds on the calling thread.</param>
    /// <param name="cancel">Checked between chunks of work.</param>
    /// <param name="work">Scratch of at least <see cref="WorkSize"/> bytes, reused from group to group.</param>
    /// <param name="sparse">The group's search table, <see cref="Geometry.SparseSize"/> bytes.</param>
    public static unsafe void Build(int[] tiles, int maxThreads, CancellationToken cancel, nint work, byte[] sparse)
    {
        int k = tiles.Length;
        int size = Geometry.TableSize(k);

        // One byte per (placement, empty cell): the layer at which that state was first reached.
        var depth = new Scratch((byte*)work);
        new Span<byte>((byte*)work, checked(size * Geometry.Cells)).Fill(Unseen);
        Span<int> goal = stackalloc int[k];
        for (int i = 0; i < k; i++) goal[i] = tiles[i] - 1;
        depth[(long)Geometry.Rank(goal) * Geometry.Cells + Geometry.GoalEmptyCell] = 0;

        int chunks = (size + Chunk - 1) / Chunk;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, maxThreads), CancellationToken = cancel };
        for (int d = 0; d < Unseen - 1; d++)
        {
            byte layer = (byte)d;
            Run(chunks, options, c => Flood(depth, c, size, k, layer));
            int grown = 0;
            Run(chunks, options, c => { if (Expand(depth, c, size, k, layer)) Volatile.Write(ref grown, 1); });
            if (grown == 0) break;
        }

        Run(chunks, options, c =>
        {
            Span<int> cells = stackalloc int[k];
            int end = Math.Min(size, (c + 1) * Chunk);
            for (int a = c * Chunk; a < end; a++)
            {
                var v = Vector128.Load(depth.At(a * Geometry.Cells));
                // Free cells only; cells under a tile stay unseen (0xFF) and never win the minimum.
                byte min = Unseen;
                for (int i = 0; i < Geometry.Cells; i++) min = Math.Min(min, v[i]);
                Geometry.Unrank(a, cells);
                sparse[Geometry.SparseIndex(cells)] = min;
            }
        });
    }

    /// <summary>The build's scratch: native memory, one byte per (placement, empty cell).</summary>
    private readonly unsafe struct Scratch(byte* start)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public byte* At(long offset) => start + offset;

        public byte this[long offset]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => start[offset];
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            set => start[offset] = value;
        }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint LayerMask(Scratch depth, int placement, byte layer)
    {
        var v = Vector128.Load(depth.At((long)placement * Geometry.Cells));
        return Vector128.Equals(v, Vector128.Create(layer)).ExtractMostSignificantBits();
    }

    /// <summary>
    /// Spreads the layer through each free region it touches. Writes stay inside the placement's
    /// own sixteen bytes, so chunks never race with each other here.
    /// </summary>
    private static void Flood(Scratch depth, int chunk, int size, int k, byte layer)
    {
        Span<int> cells = stackalloc int[k];
        int end = Math.Min(size, (chunk + 1) * Chunk);
        for (int a = chunk * Chunk; a < end; a++)
        {
            uint seeds = LayerMask(depth, a, layer);
            if (seeds == 0) continue;
            uint free = ~Geometry.Unrank(a, cells) & 0xFFFF;
            uint reach = seeds;
            while (true)
            {
                uint next = (reach | ((reach << 1) & 0xEEEE) | ((reach >> 1) & 0x7777) | (reach << 4) | (reach >> 4)) & free;
                if (next == reach) break;
                reach = next;
            }
            for (uint rest = reach & ~seeds; rest != 0; rest &= rest - 1)
            {
                int s = a * Geometry.Cells + BitOperations.TrailingZeroCount(rest);
                if (depth[s] == Unseen) depth[s] = layer;
            }
        }
    }

    /// <summary>
    /// Lets each group tile next to a layer cell step into it: the tile's old cell becomes empty,
    /// one layer deeper. Other chunks may write the same state at the same time, but only ever the
    /// same value (layer + 1), and nobody writes the current layer now, so the race is harmless.
    /// </summary>
    private static bool Expand(Scratch depth, int chunk, int size, int k, byte layer)
    {
        Span<int> cells = stackalloc int[k];
        byte next = (byte)(layer + 1);
        bool grown = false;
        int end = Math.Min(size, (chunk + 1) * Chunk);
        for (int a = chunk * Chunk; a < end; a++)
        {
            uint empties = LayerMask(depth, a, layer);
            if (empties == 0) continue;
            Geometry.Unrank(a, cells);
            for (int i = 0; i < k; i++)
            {
                int from = cells[i];
                for (int j = 0; j < 4; j++)
                {
                    int to = Geometry.Neighbours[from * 4 + j];
                    if (to < 0) break;
                    if ((empties & (1u << to)) == 0) continue;
                    cells[i] = to;
                    int s = Geometry.Rank(cells) * Geometry.Cells + from;
                    cells[i] = from;
                    if (depth[s] == Unseen)
                    {
                        depth[s] = next;
                        grown = true;
                    }
                }
            }
        }
        return grown;
    }
}
