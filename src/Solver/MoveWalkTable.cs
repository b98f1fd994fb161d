namespace Tarvik.Quindle.Solving;

/// <summary>
/// The lower bound of the fewest-moves search, where a run of tiles slid along one row or column
/// is one move. It looks at the board only row by row: how many tiles of each goal row each row
/// holds, and the empty cell's row. A vertical move of k tiles takes one tile from each of k
/// neighbouring rows one row on; a horizontal move changes no row at all. The table holds, for
/// every such row count, the fewest vertical moves that sort it, found by a breadth-first search
/// from the goal. The same table read for the board's mirror image along the main diagonal counts
/// the horizontal moves, and since every move is either vertical or horizontal, the two add up to
/// a bound no solution beats. About 25 000 row counts, built in well under a second.
/// </summary>
internal sealed class MoveWalkTable
{
    /// <summary>Moves per state: two directions, and per direction 4 + 16 + 64 choices of the moved tiles' goal rows (1, 2 or 3 tiles).</summary>
    public const int Slots = 168;
    private static readonly int[] Offset = [0, 0, 4, 20];

    /// <summary>The following state for each state and <see cref="Slot"/>; unreachable slots hold 0xFFFF.</summary>
    public readonly ushort[] Next;

    /// <summary>The fewest vertical moves from each state to the goal.</summary>
    public readonly byte[] Distance;

    /// <summary>The state of the goal board.</summary>
    public readonly int Goal;

    private readonly Dictionary<long, int> _ids;

    /// <summary>
    /// The slot of a move of <paramref name="k"/> tiles; <paramref name="towardsZero"/> when the
    /// tiles move to a smaller row (the empty cell goes down); <paramref name="classes"/> the goal
    /// rows of the moved tiles, the one nearest the empty cell first, two bits each.
    /// </summary>
    public static int Slot(bool towardsZero, int k, int classes) => (towardsZero ? 0 : 84) + Offset[k] + classes;

    private MoveWalkTable(ushort[] next, byte[] distance, int goal, Dictionary<long, int> ids)
    {
        Next = next;
        Distance = distance;
        Goal = goal;
        _ids = ids;
    }

    private static readonly Lazy<MoveWalkTable> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one table, built on first use.</summary>
    public static MoveWalkTable Instance => Shared.Value;

    /// <summary>The state of a board seen by rows, or by columns when <paramref name="mirrored"/>.</summary>
    public int StateOf(ReadOnlySpan<int> board, bool mirrored)
    {
        Span<int> counts = stackalloc int[16];
        int empty = 0;
        for (int cell = 0; cell < 16; cell++)
        {
            int t = board[cell];
            int row = mirrored ? cell % 4 : cell / 4;
            if (t == 0) { empty = row; continue; }
            int goal = mirrored ? (t - 1) % 4 : (t - 1) / 4;
            counts[row * 4 + goal]++;
        }
        return _ids[Key(counts, empty)];
    }

    private static long Key(ReadOnlySpan<int> counts, int empty)
    {
        long key = empty;
        for (int i = 0; i < 16; i++) key = key << 3 | (long)counts[i];
        return key;
    }

    private static MoveWalkTable Build()
    {
        var ids = new Dictionary<long, int>();
        var states = new List<(int[] Counts, int Empty)>();
        Span<int> goal = stackalloc int[16];
        for (int r = 0; r < 4; r++) goal[r * 4 + r] = r == 3 ? 3 : 4;
        ids[Key(goal, 3)] = 0;
        states.Add((goal.ToArray(), 3));

        var next = new List<ushort>();
        var distance = new List<byte> { 0 };
        // Breadth-first: the states are numbered in the order they are found, so the queue is the list itself.
        var classes = new int[3];
        for (int at = 0; at < states.Count; at++)
        {
            var (counts, empty) = states[at];
            var row = new ushort[Slots];
            Array.Fill(row, ushort.MaxValue);
            foreach (bool towardsZero in new[] { true, false })
            {
                int step = towardsZero ? 1 : -1; // where the moved tiles come from, seen from the empty row
                for (int k = 1; k <= 3; k++)
                {
                    int last = empty + step * k;
                    if (last is < 0 or > 3) break;
                    for (int combo = 0; combo < 1 << 2 * k; combo++)
                    {
                        var c = (int[])counts.Clone();
                        bool possible = true;
                        for (int i = 1; i <= k && possible; i++)
                        {
                            int cls = combo >> 2 * (i - 1) & 3;
                            int from = empty + step * i, to = from - step;
                            if (c[from * 4 + cls] == 0) { possible = false; break; }
                            c[from * 4 + cls]--;
                            c[to * 4 + cls]++;
                        }
                        if (!possible) continue;
                        long key = Key(c, last);
                        if (!ids.TryGetValue(key, out int id))
                        {
                            id = states.Count;
                            if (id >= ushort.MaxValue) throw new InvalidOperationException("too many row states");
                            ids[key] = id;
                            states.Add((c, last));
                            distance.Add((byte)(distance[at] + 1));
                        }
                        row[Slot(towardsZero, k, combo)] = (ushort)id;
                    }
                }
            }
            next.AddRange(row);
        }
        return new MoveWalkTable([.. next], [.. distance], 0, ids);
    }
}
