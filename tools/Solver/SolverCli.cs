using System.Diagnostics;
using System.Globalization;

namespace Tarvik.Quindle.Solving.Cli;

/// <summary>The tool without its process: streams in, streams out, an exit code back.</summary>
internal static class SolverCli
{
    public const int Ok = 0, BadLine = 1, BadOptions = 2, CheckFailed = 3, NoTables = 4, GaveUp = 5, Interrupted = 130;

    public static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error,
        Func<string, string?> environment, CancellationToken cancel,
        Func<string?, int, CancellationToken, TableLoadResult>? loadTables = null)
    {
        var options = CliOptions.Parse(args, out string? optionError);
        if (options is null)
        {
            error.WriteLine($"tilewick-solve: {optionError}");
            return BadOptions;
        }
        if (options.Help)
        {
            output.WriteLine(CliOptions.Usage);
            return Ok;
        }
        if (options.RandomCount is int count)
        {
            var random = new RandomBoards(options.Seed);
            for (int i = 0; i < count; i++) output.WriteLine(BoardLine.Format(random.Next()));
            return Ok;
        }

        if (options.Moves) return RunMoves(options, input, output, error, cancel);

        loadTables ??= (folder, threads, ct) => PatternTables.LoadOrBuildAsync(folder, ct, threads).GetAwaiter().GetResult();
        TableLoadResult tables;
        try
        {
            tables = loadTables(options.ResolveCacheDir(environment), options.BuildThreads, cancel);
        }
        catch (OperationCanceledException)
        {
            error.WriteLine("tilewick-solve: interrupted");
            return Interrupted;
        }
        catch (OutOfMemoryException)
        {
            error.WriteLine("tilewick-solve: not enough memory to build the pattern tables");
            return NoTables;
        }
        error.WriteLine($"tilewick-solve: {tables.Summary}");

        var solver = new OptimalSolver(tables.Tables);
        var run = new BoardRun();
        int? cut = run.Each(input, error, (board, lineNumber) =>
        {
            long start = Stopwatch.GetTimestamp();
            var result = solver.Solve(board, cancel);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            output.WriteLine(BoardLine.Format(result, ms));
            run.Solved(ms, result.NodesExpanded);
            if (options.Check && !SolutionReplay.ReachesGoal(board, result.Tiles, out string? replay))
                run.FailedCheck(error, replay);
        });
        if (cut is int code) return code;

        if (options.Stats && run.Times.Count > 0)
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{run.TimeStats()}; tables {tables.Tables.SizeInBytes / 1e6:F1} MB, {tables.Source} in {tables.Elapsed.TotalMilliseconds:F0} ms"));
        return run.Finish(error, gaveUp: 0);
    }

    /// <summary>The fewest-moves mode: no pattern tables, one line per board, boards given up counted.</summary>
    private static int RunMoves(CliOptions options, TextReader input, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var cpuTimes = new List<double>();
        int gaveUp = 0;
        using var process = Process.GetCurrentProcess();
        var run = new BoardRun();
        int? cut = run.Each(input, error, (board, lineNumber) =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            if (options.MaxSeconds is double seconds) limit.CancelAfter(TimeSpan.FromSeconds(seconds));
            long start = Stopwatch.GetTimestamp();
            process.Refresh();
            var cpuStart = process.TotalProcessorTime;
            FewestMovesResult? result = null;
            int provenAbove = -1;
            try
            {
                result = FewestMovesSolver.Solve(board, limit.Token, out provenAbove);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            process.Refresh();
            cpuTimes.Add((process.TotalProcessorTime - cpuStart).TotalMilliseconds);
            run.Solved(ms, result?.NodesExpanded ?? 0);
            if (result is null)
            {
                gaveUp++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"-\t\t{ms:F3}\tmore than {provenAbove}"));
                return;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{result.Length}\t{result.NodesExpanded}\t{ms:F3}\t{string.Join(' ', result.Tiles)}"));
            if (options.Check && !FewestMovesSolver.ReachesGoal(board, result.Tiles, out string? replay))
                run.FailedCheck(error, replay);
        });
        if (cut is int code) return code;

        if (options.Stats && run.Times.Count > 0)
        {
            error.WriteLine(run.TimeStats());
            // The process's CPU time too: on a busy machine the wall clock also counts the waits for a core.
            cpuTimes.Sort();
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU time per board: median {Percentile(cpuTimes, 0.5):F0} ms, slowest {cpuTimes[^1]:F0} ms"));
        }
        return run.Finish(error, gaveUp);
    }

    /// <summary>One pass over the boards of the input: the bad lines, the times and the checks of both modes.</summary>
    private sealed class BoardRun
    {
        public readonly List<double> Times = [];
        private long totalNodes;
        private double totalMs, worstMs;
        private int lineNumber, badLines, failedChecks, worstLine;

        /// <summary>Calls <paramref name="solve"/> for each good line; an exit code if the run was cut short.</summary>
        public int? Each(TextReader input, TextWriter error, Action<int[], int> solve)
        {
            try
            {
                for (string? line; (line = input.ReadLine()) is not null;)
                {
                    lineNumber++;
                    switch (BoardLine.Parse(line, out int[]? board, out string? problem))
                    {
                        case LineKind.Skip: continue;
                        case LineKind.Bad:
                            error.WriteLine($"line {lineNumber}: {problem}");
                            badLines++;
                            continue;
                    }
                    solve(board!, lineNumber);
                }
                return null;
            }
            catch (OperationCanceledException)
            {
                error.WriteLine($"tilewick-solve: interrupted at line {lineNumber}");
                return Interrupted;
            }
            catch (IOException e)
            {
                error.WriteLine($"tilewick-solve: {e.Message}");
                return BadLine;
            }
        }

        public void Solved(double ms, long nodes)
        {
            Times.Add(ms);
            totalMs += ms;
            totalNodes += nodes;
            if (ms > worstMs) { worstMs = ms; worstLine = lineNumber; }
        }

        public void FailedCheck(TextWriter error, string? replay)
        {
            error.WriteLine($"line {lineNumber}: CHECK FAILED: {replay}");
            failedChecks++;
        }

        public string TimeStats()
        {
            Times.Sort();
            return string.Create(CultureInfo.InvariantCulture,
                $"median {Percentile(Times, 0.5):F3} ms, 90th percentile {Percentile(Times, 0.9):F3} ms, slowest {worstMs:F3} ms (line {worstLine})");
        }

        /// <summary>The closing line, and the exit code: a failed check first, then a bad line, then a board given up.</summary>
        public int Finish(TextWriter error, int gaveUp)
        {
            if (failedChecks > 0) error.WriteLine($"tilewick-solve: {failedChecks} solution(s) FAILED the check");
            double perSecond = totalMs > 0 ? totalNodes / (totalMs / 1000) : 0;
            string bad = badLines > 0 ? $", bad lines {badLines}" : "";
            string given = gaveUp > 0 ? $", given up {gaveUp}" : "";
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"boards {Times.Count}, time {totalMs:F1} ms, nodes {totalNodes}, {perSecond:F0} nodes/s{bad}{given}"));
            return failedChecks > 0 ? CheckFailed : badLines > 0 ? BadLine : gaveUp > 0 ? GaveUp : Ok;
        }
    }

    private static double Percentile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
