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
        var times = new List<double>();
        long totalNodes = 0;
        double totalMs = 0, worstMs = 0;
        int lineNumber = 0, badLines = 0, failedChecks = 0, worstLine = 0;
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

                long start = Stopwatch.GetTimestamp();
                var result = solver.Solve(board, cancel);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                output.WriteLine(BoardLine.Format(result, ms));

                times.Add(ms);
                totalMs += ms;
                totalNodes += result.NodesExpanded;
                if (ms > worstMs) { worstMs = ms; worstLine = lineNumber; }

                if (options.Check && !SolutionReplay.ReachesGoal(board, result.Tiles, out string? replay))
                {
                    error.WriteLine($"line {lineNumber}: CHECK FAILED: {replay}");
                    failedChecks++;
                }
            }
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

        if (options.Stats && times.Count > 0)
        {
            times.Sort();
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median {Percentile(times, 0.5):F3} ms, 90th percentile {Percentile(times, 0.9):F3} ms, slowest {worstMs:F3} ms (line {worstLine}); " +
                $"tables {tables.Tables.SizeInBytes / 1e6:F1} MB, {tables.Source} in {tables.Elapsed.TotalMilliseconds:F0} ms"));
        }
        if (failedChecks > 0) error.WriteLine($"tilewick-solve: {failedChecks} solution(s) FAILED the check");
        double perSecond = totalMs > 0 ? totalNodes / (totalMs / 1000) : 0;
        string bad = badLines > 0 ? $", bad lines {badLines}" : "";
        error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"boards {times.Count}, time {totalMs:F1} ms, nodes {totalNodes}, {perSecond:F0} nodes/s{bad}"));

        return failedChecks > 0 ? CheckFailed : badLines > 0 ? BadLine : Ok;
    }

    /// <summary>The fewest-moves mode: no pattern tables, one line per board, boards given up counted.</summary>
    private static int RunMoves(CliOptions options, TextReader input, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var times = new List<double>();
        var cpuTimes = new List<double>();
        long totalNodes = 0;
        double totalMs = 0, worstMs = 0;
        int lineNumber = 0, badLines = 0, failedChecks = 0, gaveUp = 0, worstLine = 0;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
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
                times.Add(ms);
                totalMs += ms;
                if (ms > worstMs) { worstMs = ms; worstLine = lineNumber; }
                if (result is null)
                {
                    gaveUp++;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"-		{ms:F3}	more than {provenAbove}"));
                    continue;
                }
                totalNodes += result.NodesExpanded;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{result.Length}	{result.NodesExpanded}	{ms:F3}	{string.Join(' ', result.Tiles)}"));
                if (options.Check && !FewestMovesSolver.ReachesGoal(board, result.Tiles, out string? replay))
                {
                    error.WriteLine($"line {lineNumber}: CHECK FAILED: {replay}");
                    failedChecks++;
                }
            }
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

        if (options.Stats && times.Count > 0)
        {
            times.Sort();
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median {Percentile(times, 0.5):F3} ms, 90th percentile {Percentile(times, 0.9):F3} ms, slowest {worstMs:F3} ms (line {worstLine})"));
            // The process's CPU time too: on a busy machine the wall clock also counts the waits for a core.
            cpuTimes.Sort();
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU time per board: median {Percentile(cpuTimes, 0.5):F0} ms, slowest {cpuTimes[^1]:F0} ms"));
        }
        if (failedChecks > 0) error.WriteLine($"tilewick-solve: {failedChecks} solution(s) FAILED the check");
        double perSecond = totalMs > 0 ? totalNodes / (totalMs / 1000) : 0;
        string bad = badLines > 0 ? $", bad lines {badLines}" : "";
        string given = gaveUp > 0 ? $", given up {gaveUp}" : "";
        error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"boards {times.Count}, time {totalMs:F1} ms, nodes {totalNodes}, {perSecond:F0} nodes/s{bad}{given}"));
        return failedChecks > 0 ? CheckFailed : badLines > 0 ? BadLine : gaveUp > 0 ? GaveUp : Ok;
    }

    private static double Percentile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
