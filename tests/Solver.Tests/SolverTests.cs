using Tarvik.TestSupport;
namespace Tarvik.Quindle.Solving.Tests;

public class SolverTests
{
    private static OptimalSolver Solver => Shared.Solver;

    [Fact]
    public void Lengths_match_a_plain_breadth_first_search()
    {
        // Up to 200 boards of each distance that the search reached, the farthest included.
        var random = new Random(11);
        foreach (var layer in NearGoal.Distances.GroupBy(p => p.Value))
        {
            foreach (var (packed, distance) in layer.OrderBy(_ => random.Next()).Take(200))
            {
                var board = NearGoal.Unpack(packed);
                var result = Solver.Solve(board);
                Assert.Equal(distance, result.Length);
                Shared.AssertSolves(board, result.Tiles);
            }
        }
    }

    [Fact]
    public void The_estimate_never_exceeds_the_true_distance_and_is_zero_only_at_the_goal()
    {
        foreach (var (packed, distance) in NearGoal.Distances)
        {
            int estimate = Shared.Tables.Estimate(NearGoal.Unpack(packed));
            Assert.True(estimate <= distance, $"estimate {estimate} over distance {distance}");
            Assert.Equal(distance == 0, estimate == 0);
        }
    }

    [Theory]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 0", 0)]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", 1)]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11 0 13 14 15 12", 1)]
    public void Solves_small_cases(string line, int length)
    {
        var board = Shared.Parse(line);
        var result = Solver.Solve(board);
        Assert.Equal(length, result.Length);
        Assert.Equal(length == 0 ? null : result.Tiles[0], result.Hint);
        Shared.AssertSolves(board, result.Tiles);
    }

    [Fact]
    public async Task Published_hard_positions_solve_concurrently_to_their_known_lengths()
    {
        // Several solves at once over the one set of tables: the hardest of the standard hundred
        // (66 slides) and a position that needs 80, the most any position needs: the quickest of
        // the three published ones (about 20 s on one core; the others take half as long again).
        var standard = Shared.BoardsFile("standard100.txt").ToArray();
        var hard = Shared.BoardsFile("hard80.txt").ToArray();
        var cases = new List<(int[] Board, int Length)>
        {
            (standard[0], 57), (standard[1], 55), (standard[8], 46), (standard[16], 66), (standard[59], 66),
            (hard[2], 80),
        };
        var results = await Task.WhenAll(cases.Select(c => Solver.SolveAsync(c.Board)));
        for (int i = 0; i < cases.Count; i++)
        {
            Assert.Equal(cases[i].Length, results[i].Length);
            Assert.True(results[i].NodesExpanded > 0);
            Shared.AssertSolves(cases[i].Board, results[i].Tiles);
        }
    }

    public static TheoryData<int[], BoardProblem> Refused => new()
    {
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 14, 0], BoardProblem.Unsolvable },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], BoardProblem.WrongCount },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 14, 0], BoardProblem.Repeated },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 99, 0], BoardProblem.OutOfRange },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_boards_are_refused_before_any_search(int[] board, BoardProblem problem)
    {
        // With the token already cancelled, a search that had started would end as cancelled;
        // the refusal comes first.
        var cancelled = new CancellationToken(canceled: true);
        var sync = Assert.Throws<InvalidBoardException>(() => Solver.Solve(board, cancelled));
        Assert.Equal(problem, sync.Check.Problem);
        Assert.Equal(sync.Check.Message, sync.Message);

        var task = Solver.SolveAsync(board, cancelled);
        var async = await Assert.ThrowsAsync<InvalidBoardException>(() => task);
        Assert.Equal(problem, async.Check.Problem);
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public async Task Cancelling_ends_a_long_search_as_cancelled()
    {
        var board = Shared.BoardsFile("hard80.txt").First();
        using var cancel = new CancellationTokenSource();
        var task = Solver.SolveAsync(board, cancel.Token);
        await Task.Delay(50);
        Assert.False(task.IsCompleted);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.WaitAsync(Patience.Cap));
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void A_solve_allocates_the_same_few_bytes_however_many_nodes_it_expands()
    {
        var boards = Shared.BoardsFile("standard100.txt").ToArray();
        Solver.Solve(boards[8]); // warm up
        long Allocated(int[] board, out long nodes)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            nodes = Solver.Solve(board).NodesExpanded;
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long small = Allocated(boards[8], out long fewNodes);   // 46 slides
        long large = Allocated(boards[2], out long manyNodes);  // 59 slides
        Assert.True(manyNodes > 100 * fewNodes);
        Assert.InRange(large - small, -256, 256); // the solution arrays differ by a few ints
        Assert.True(large < 4096, $"{large} bytes");
    }

    [Fact]
    public async Task The_board_is_copied_so_the_caller_may_change_it_at_once()
    {
        var board = Shared.Parse("1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15");
        var task = Solver.SolveAsync(board);
        board[14] = 15;
        board[15] = 0;
        Assert.Equal([15], (await task).Tiles);
    }

    public static TheoryData<string, int[], bool> Replays => new()
    {
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", [15], true },
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", [], false },          // stops short
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", [15, 15, 15], true },  // back and forth
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", [12], false },         // diagonal
        { "1 2 3 4 5 6 7 8 9 10 11 12 0 13 14 15", [15], false },         // not adjacent
        { "1 2 3 4 0 6 7 8 9 10 11 12 13 14 15 5", [4], false },          // across the row end
        { "1 2 3 4 5 6 7 8 9 10 11 12 13 14 0 15", [0], false },          // not a tile
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void The_replay_check_follows_the_rules(string line, int[] tiles, bool reaches)
    {
        Assert.Equal(reaches, SolutionReplay.ReachesGoal(Shared.Parse(line), tiles, out string? problem));
        Assert.Equal(reaches, problem is null);
    }
}
