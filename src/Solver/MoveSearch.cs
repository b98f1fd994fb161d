using System.Runtime.CompilerServices;

namespace Tarvik.Quindle.Solving;

/// <summary>
/// IDA* for the fewest moves, a move being any run of one to three tiles slid along the empty
/// cell's row or column at once. Two moves in a row along the same line are never needed (they
/// make one move or none), so after a horizontal move only vertical ones are tried and the other
/// way round. The bound is <see cref="MoveWalkTable"/> read for the board (vertical moves) plus
/// the same for its mirror image (horizontal moves), kept up to date move by move.
/// </summary>
internal sealed unsafe class MoveSearch
{
    private const int Found = -1;
    private const int MaxLength = 64;
    private const int CancelCheckMask = (1 << 12) - 1;
    private const int None = 0, Horizontal = 1, Vertical = 2;

    private readonly MoveWalkTable _walk;
    private readonly int[] _path = new int[MaxLength];
    private ushort* _next;
    private byte* _distance;
    private int* _tileAt, _rowClass, _colClass, _pathAt;
    private long _nodes;
    private CancellationToken _cancel;

    /// <summary>The largest bound proven too small so far: the solution needs more moves than this.</summary>
    public int ProvenAbove { get; private set; } = -1;

    public MoveSearch(MoveWalkTable walk) => _walk = walk;

    public long Nodes => _nodes;

    public FewestMovesResult Run(ReadOnlySpan<int> board, CancellationToken cancel)
    {
        _cancel = cancel;
        int empty = board.IndexOf(0);
        int rows = _walk.StateOf(board, mirrored: false), cols = _walk.StateOf(board, mirrored: true);
        int bound = _walk.Distance[rows] + _walk.Distance[cols];
        if (bound == 0) return new FewestMovesResult([], 0);
        int* tileAt = stackalloc int[16], rowClass = stackalloc int[16], colClass = stackalloc int[16];
        for (int c = 0; c < 16; c++) tileAt[c] = board[c];
        for (int t = 1; t < 16; t++)
        {
            rowClass[t] = (t - 1) / 4;
            colClass[t] = (t - 1) % 4;
        }
        fixed (ushort* next = _walk.Next)
        fixed (byte* distance = _walk.Distance)
        fixed (int* path = _path)
        {
            _next = next;
            _distance = distance;
            _tileAt = tileAt;
            _rowClass = rowClass;
            _colClass = colClass;
            _pathAt = path;
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                int found = Search(0, bound, empty, None, rows, cols);
                if (found == Found) break;
                if (found >= MaxLength) throw new InvalidOperationException("no solution within the longest possible length");
                ProvenAbove = bound;
                bound = found;
            }
        }
        return new FewestMovesResult(_path[..bound], _nodes);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int g, int bound, int empty, int lastAxis, int rows, int cols)
    {
        if ((++_nodes & CancelCheckMask) == 0 && _cancel.IsCancellationRequested)
            _cancel.ThrowIfCancellationRequested();

        int min = int.MaxValue;
        int room = bound - g - 1;
        int er = empty >> 2, ec = empty & 3;
        int* tileAt = _tileAt;
        byte* distance = _distance;

        if (lastAxis != Vertical)
        {
            // Tiles of the empty cell's column slide up (from below) or down (from above).
            int hCols = distance[cols];
            ushort* next = _next + rows * MoveWalkTable.Slots;
            for (int dir = 0; dir < 2; dir++)
            {
                int step = dir == 0 ? 4 : -4;
                int limit = dir == 0 ? 3 - er : er;
                ushort* slots = next + (dir == 0 ? 0 : 84);
                int combo = 0;
                for (int k = 1; k <= limit; k++)
                {
                    combo |= _rowClass[tileAt[empty + step * k]] << 2 * (k - 1);
                    int nextRows = slots[(k == 1 ? 0 : k == 2 ? 4 : 20) + combo];
                    int h = distance[nextRows] + hCols;
                    if (h > room)
                    {
                        if (h + g + 1 < min) min = h + g + 1;
                        continue;
                    }
                    int result = Apply(g, bound, empty, step, k, Vertical, nextRows, cols, h);
                    if (result == Found) return Found;
                    if (result < min) min = result;
                }
            }
        }
        if (lastAxis != Horizontal)
        {
            int hRows = distance[rows];
            ushort* next = _next + cols * MoveWalkTable.Slots;
            for (int dir = 0; dir < 2; dir++)
            {
                int step = dir == 0 ? 1 : -1;
                int limit = dir == 0 ? 3 - ec : ec;
                ushort* slots = next + (dir == 0 ? 0 : 84);
                int combo = 0;
                for (int k = 1; k <= limit; k++)
                {
                    combo |= _colClass[tileAt[empty + step * k]] << 2 * (k - 1);
                    int nextCols = slots[(k == 1 ? 0 : k == 2 ? 4 : 20) + combo];
                    int h = distance[nextCols] + hRows;
                    if (h > room)
                    {
                        if (h + g + 1 < min) min = h + g + 1;
                        continue;
                    }
                    int result = Apply(g, bound, empty, step, k, Horizontal, rows, nextCols, h);
                    if (result == Found) return Found;
                    if (result < min) min = result;
                }
            }
        }
        return min;
    }

    /// <summary>Slides the k tiles beyond the empty cell (step apart) towards it, searches on, and slides them back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Apply(int g, int bound, int empty, int step, int k, int axis, int rows, int cols, int h)
    {
        int* tileAt = _tileAt;
        int far = empty + step * k;
        _pathAt[g] = tileAt[far];
        if (h == 0) return Found;
        for (int i = 0; i < k; i++) tileAt[empty + step * i] = tileAt[empty + step * (i + 1)];
        tileAt[far] = 0;
        int result = Search(g + 1, bound, far, axis, rows, cols);
        if (result == Found) return Found;
        for (int i = k; i > 0; i--) tileAt[empty + step * i] = tileAt[empty + step * (i - 1)];
        tileAt[empty] = 0;
        return result;
    }
}

/// <summary>A solution in the fewest moves.</summary>
/// <param name="Tiles">For each move, the tile to click: the farthest of the run it slides. Empty for a solved board.</param>
/// <param name="NodesExpanded">Search nodes whose successors were generated, over all iterations.</param>
public sealed record FewestMovesResult(IReadOnlyList<int> Tiles, long NodesExpanded)
{
    /// <summary>The number of moves, which no other solution beats.</summary>
    public int Length => Tiles.Count;
}
