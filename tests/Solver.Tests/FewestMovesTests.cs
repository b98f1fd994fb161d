namespace Tarvik.Quindle.Solving.Tests;

/// <summary>
/// The fewest-moves search, where a run of tiles slid along one row or column at once is one
/// move, against a breadth-first search written here of every board within
/// <see cref="Radius"/> moves of the goal: the search finds exactly the breadth-first depth, and
/// its bound never exceeds it. Radius 10 holds 157 933 boards and takes about a second;
/// 12 would be about 1.3 million, for little more assurance.
/// </summary>
public sealed class FewestMovesTests
{
    private const int Radius = 10;

    private static readonly Lazy<Dictionary<ulong, int>> Depths = new(() => Bfs(Radius));

    [Fact]
    public void Every_board_within_the_radius_has_a_bound_no_higher_than_its_breadth_first_depth()
    {
        var depths = Depths.Value;
        Assert.Equal(157_933, depths.Count); // 1, 6, 18, 54, 162, 486, 1457, 4334, 12568, 36046, 102801 boards per depth
        foreach (var (key, depth) in depths)
        {
            int bound = FewestMovesSolver.LowerBound(Unpack(key));
            if (bound > depth) Assert.Fail($"{string.Join(' ', Unpack(key))}: bound {bound} over its {depth} moves");
        }
    }

    [Fact]
    public void The_search_finds_the_breadth_first_depth_and_a_solution_that_plays_out()
    {
        var random = new Random(26);
        // All boards up to four moves, and a sample of 150 at each depth beyond.
        var sample = Depths.Value.GroupBy(p => p.Value)
            .SelectMany(g => g.Key <= 4 ? g : g.OrderBy(_ => random.Next()).Take(150));
        foreach (var (key, depth) in sample)
        {
            var board = Unpack(key);
            var result = FewestMovesSolver.Solve(board);
            Assert.True(depth == result.Length, $"{string.Join(' ', board)}: {result.Length} moves found, {depth} by breadth first");
            AssertMovesSolve(board, result.Tiles);
        }
    }

    public static TheoryData<string, int, int> Known => new()
    {
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 0", 0, 0 },
        // The bottom row shifted by one: three slides, one move.
        { "1 2 3 4 5 6 7 8 9 10 11 12 0 13 14 15", 1, 3 },
        // The right column shifted down by one: three slides, one move.
        { "1 2 3 0 5 6 7 4 9 10 11 8 13 14 15 12", 1, 3 },
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", 1, 1 },
        { "5 1 2 3 9 6 7 4 13 10 11 8 0 14 15 12", 3, 9 }, // round the rim: three moves of three
        { "1 2 3 4 5 6 7 8 9 10 0 11 13 14 15 12", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Known))]
    public void Boards_of_known_moves_and_slides(string line, int moves, int slides)
    {
        var board = Shared.Parse(line);
        var result = FewestMovesSolver.Solve(board);
        Assert.Equal(moves, result.Length);
        AssertMovesSolve(board, result.Tiles);
        // Never more moves than slides, never fewer than a third of them (a move slides at most three tiles).
        Assert.Equal(slides, Shared.Solver.Solve(board).Length);
        Assert.InRange(result.Length, (slides + 2) / 3, slides);
    }

    [Fact]
    public void A_bad_board_is_refused_and_a_cancelled_search_says_how_far_it_proved()
    {
        Assert.Throws<InvalidBoardException>(() => FewestMovesSolver.Solve([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 14, 0]));
        var hard = Shared.BoardsFile("hard80.txt").First();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        int provenAbove = -2;
        Assert.Throws<OperationCanceledException>(() => FewestMovesSolver.Solve(hard, cancel.Token, out provenAbove));
        // -1 when not even the first bound was searched through; else a count the solution exceeds.
        Assert.True(provenAbove == -1 || provenAbove >= FewestMovesSolver.LowerBound(hard), $"proven above {provenAbove}");
    }

    /// <summary>Plays clicked tiles by the rules, written here apart from the library's replay: each in the empty cell's row or column.</summary>
    private static void AssertMovesSolve(int[] board, IReadOnlyList<int> tiles)
    {
        var cells = (int[])board.Clone();
        foreach (int tile in tiles)
        {
            int at = Array.IndexOf(cells, tile), empty = Array.IndexOf(cells, 0);
            Assert.True(tile is >= 1 and <= 15 && at != empty && (at / 4 == empty / 4 || at % 4 == empty % 4), $"tile {tile} is not in line with the empty cell");
            int step = at / 4 == empty / 4 ? Math.Sign(at - empty) : 4 * Math.Sign(at - empty);
            for (int c = empty; c != at; c += step) cells[c] = cells[c + step];
            cells[at] = 0;
        }
        Assert.Equal(Shared.Goal, cells);
    }

    private static Dictionary<ulong, int> Bfs(int radius)
    {
        var depths = new Dictionary<ulong, int> { [Pack(Shared.Goal)] = 0 };
        var front = new List<int[]> { Shared.Goal };
        for (int depth = 1; depth <= radius; depth++)
        {
            var next = new List<int[]>();
            foreach (var board in front)
            {
                int empty = Array.IndexOf(board, 0);
                for (int target = 0; target < 16; target++)
                {
                    if (target == empty || (target / 4 != empty / 4 && target % 4 != empty % 4)) continue;
                    var moved = (int[])board.Clone();
                    int step = target / 4 == empty / 4 ? Math.Sign(target - empty) : 4 * Math.Sign(target - empty);
                    for (int c = empty; c != target; c += step) moved[c] = moved[c + step];
                    moved[target] = 0;
                    if (depths.TryAdd(Pack(moved), depth)) next.Add(moved);
                }
            }
            front = next;
        }
        return depths;
    }

    private static ulong Pack(int[] board)
    {
        ulong key = 0;
        foreach (int t in board) key = key << 4 | (uint)t;
        return key;
    }

    private static int[] Unpack(ulong key)
    {
        var board = new int[16];
        for (int i = 15; i >= 0; i--, key >>= 4) board[i] = (int)(key & 15);
        return board;
    }
}
