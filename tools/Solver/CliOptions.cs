using System.Globalization;

namespace Tarvik.Quindle.Solving.Cli;

/// <summary>The tool's command line.</summary>
internal sealed class CliOptions
{
    public const string Usage = """
        Usage: tilewick-solve [options] < boards.txt

        Reads boards from standard input, one a line: 16 numbers separated by spaces, row by row
        from the top left, 0 for the empty cell (blank lines and lines starting with # are skipped).
        Prints one line per board, tab-separated: length, nodes expanded, milliseconds, solution
        (the tiles to slide, separated by spaces). Totals go to standard error.

        Options:
          --cache-dir DIR     folder for the pattern table cache
                              (default: $XDG_CACHE_HOME/Tilewick, else ~/.cache/Tilewick)
          --no-cache          build the tables in memory, read and write no cache
          --check             replay every solution and fail if one does not reach the goal
          --stats             also print median, slowest, table time and size to standard error
          --build-threads N   threads for building the tables (default: all cores but one)
          --moves             count moves instead of slides: a run of tiles slid along one row
                              or column at once is one move; the solution lists, per move, the
                              tile clicked (the farthest of the run); needs no pattern tables
          --max-seconds S     give up on a board after S seconds: its line reads '-' for the
                              length and then 'more than N', the count proven too small
          --random N          print N random solvable boards instead (with --seed S, default 1)
          --help              show this text

        Exit codes: 0 all boards solved; 1 a line was not a good board (each named on standard
        error, the others still solved); 2 bad options; 3 a solution failed --check;
        4 the tables could not be made; 5 a board was given up (--max-seconds); 130 interrupted.
        """;

    public string? CacheDir { get; private set; }
    public bool NoCache { get; private set; }
    public bool Check { get; private set; }
    public bool Stats { get; private set; }
    public bool Help { get; private set; }
    public bool Moves { get; private set; }
    public double? MaxSeconds { get; private set; }
    public int BuildThreads { get; private set; }
    public int? RandomCount { get; private set; }
    public ulong Seed { get; private set; } = 1;

    /// <summary>Parses the arguments; null and a message for anything it does not understand.</summary>
    public static CliOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CliOptions();
        error = o.Read(args);
        return error is null ? o : null;
    }

    private string? Read(IReadOnlyList<string> args)
    {
        var o = this;
        string? error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--check": o.Check = true; break;
                case "--stats": o.Stats = true; break;
                case "--no-cache": o.NoCache = true; break;
                case "--moves": o.Moves = true; break;
                case "--max-seconds":
                    if (!Number(out long seconds, 1, 86_400)) return error;
                    o.MaxSeconds = seconds;
                    break;
                case "--cache-dir":
                    if (!Value(out string? dir)) return error;
                    o.CacheDir = dir;
                    break;
                case "--build-threads":
                    if (!Number(out long threads, 1, 1024)) return error;
                    o.BuildThreads = (int)threads;
                    break;
                case "--random":
                    if (!Number(out long count, 0, 10_000_000)) return error;
                    o.RandomCount = (int)count;
                    break;
                case "--seed":
                    if (!Value(out string? seed)) return error;
                    if (!ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                    {
                        error = $"--seed needs a whole number, not '{seed}'";
                        return error;
                    }
                    o.Seed = s;
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return error;
            }

            bool Value(out string? value)
            {
                value = i + 1 < args.Count ? args[++i] : null;
                if (value is null || value.Length == 0) error = $"{a} needs a value";
                return error is null;
            }

            bool Number(out long value, long min, long max)
            {
                value = 0;
                if (!Value(out string? text)) return false;
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
                    error = $"{a} needs a whole number from {min} to {max}, not '{text}'";
                return error is null;
            }
        }
        if (o.NoCache && o.CacheDir is not null)
        {
            error = "--no-cache and --cache-dir contradict each other";
        }
        return error;
    }

    /// <summary>The cache folder to use: the option, else the user's cache folder; null for none.</summary>
    public string? ResolveCacheDir(Func<string, string?> environment)
    {
        if (NoCache) return null;
        if (CacheDir is not null) return CacheDir;
        string? xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Tilewick");
        string? home = environment("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "Tilewick");
    }
}
