using System.Globalization;

namespace Tarvik.Quindle.Desktop;

/// <summary>What the command line and the environment asked of one run.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string DataFolder { get; init; } = "";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>True when --size was given: the window then opens at that size, not where it was last.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Seconds after which the run quits through the normal quit path; null to run until closed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>PNG file that receives the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>True when --version was given: the run prints the version and ends.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>File that receives each frame's main-thread time at quit, or null.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>A development run: the game screen shows its test buttons.</summary>
    public bool Development { get; init; }

    /// <summary>The cross-promotion catalogue's address for this run, or null for the profile's.</summary>
    public string? PromoUrl { get; init; }

    public const string Usage =
        """
        Usage: Tilewick [options]

          --data-dir DIR        folder for saved games and settings
                                (default: $TILEWICK_DATA_DIR, else $XDG_DATA_HOME/Tilewick,
                                else ~/.local/share/Tilewick)
          --size WxH            window size in screen points (default 540x960;
                                scaled down to fit the screen)
          --quit-after SECONDS  quit by itself after this many seconds
          --screenshot FILE     write the last frame to FILE as PNG before quitting
          --dev                 a development run: show the test buttons (solve, ad inspector)
          --frame-log FILE      write each frame's main-thread milliseconds to FILE at quit
          --promo-url URL       read the cross-promotion catalogue from URL (http or https;
                                icons under URL/Storage) instead of the built-in setting
                                (default: $TILEWICK_PROMO_URL)
          --version             show the version
          --help                show this text

        Environment: TILEWICK_FONT, TILEWICK_FONT_BOLD choose the TTF files for text.
        """;

    /// <summary>
    /// Reads the arguments. <paramref name="environment"/> looks up a variable (null when unset),
    /// so tests need not touch the process's own environment.
    /// </summary>
    /// <exception cref="DesktopOptionsException">An argument is unknown, lacks its value or has a bad value.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        string? dataDir = null;
        string? promoUrl = null;
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--dev":
                    options = options with { Development = true };
                    break;
                case "--frame-log":
                    var log = Value(args, ref i);
                    if (log.Length == 0) throw new DesktopOptionsException("--frame-log needs a file name.");
                    options = options with { FrameLogPath = log };
                    break;
                case "--data-dir":
                    dataDir = Value(args, ref i);
                    if (dataDir.Length == 0) throw new DesktopOptionsException("--data-dir needs a folder.");
                    break;
                case "--promo-url":
                    promoUrl = Value(args, ref i);
                    if (promoUrl.Length == 0) throw new DesktopOptionsException("--promo-url needs an address.");
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value(args, ref i));
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--quit-after":
                    options = options with { QuitAfterSeconds = ParseSeconds(Value(args, ref i)) };
                    break;
                case "--screenshot":
                    var file = Value(args, ref i);
                    if (file.Length == 0) throw new DesktopOptionsException("--screenshot needs a file name.");
                    options = options with { ScreenshotPath = file };
                    break;
                default:
                    throw new DesktopOptionsException($"Unknown option '{arg}'. Try --help.");
            }
        }
        return options with { DataFolder = ResolveDataFolder(dataDir, environment), PromoUrl = ResolvePromoUrl(promoUrl, environment) };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new DesktopOptionsException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
            return (w, h);
        throw new DesktopOptionsException($"--size wants WIDTHxHEIGHT in points, such as 540x960, not '{text}'.");
    }

    private static double ParseSeconds(string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && s >= 0 && double.IsFinite(s))
            return s;
        throw new DesktopOptionsException($"--quit-after wants a number of seconds (0 or more), not '{text}'.");
    }

    /// <summary>The option before the environment; either must be an absolute http or https address.</summary>
    private static string? ResolvePromoUrl(string? fromArgs, Func<string, string?> environment)
    {
        var fromEnvironment = string.IsNullOrEmpty(fromArgs);
        var chosen = fromEnvironment ? environment("TILEWICK_PROMO_URL") : fromArgs;
        if (string.IsNullOrEmpty(chosen)) return null;
        if (!Uri.TryCreate(chosen, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            throw new DesktopOptionsException(
                $"{(fromEnvironment ? "TILEWICK_PROMO_URL" : "--promo-url")} wants an http or https address, such as http://127.0.0.1:8080, not '{chosen}'.");
        return chosen;
    }

    private static string ResolveDataFolder(string? fromArgs, Func<string, string?> environment)
    {
        var chosen = fromArgs;
        if (string.IsNullOrEmpty(chosen)) chosen = environment("TILEWICK_DATA_DIR");
        if (string.IsNullOrEmpty(chosen))
        {
            var xdg = environment("XDG_DATA_HOME");
            // XDG asks that a relative value be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                chosen = Path.Combine(xdg, "Tilewick");
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                chosen = Path.Combine(home, ".local", "share", "Tilewick");
            }
        }
        return Path.GetFullPath(chosen);
    }
}

/// <summary>A command line that cannot be run; the message says why.</summary>
internal sealed class DesktopOptionsException(string message) : Exception(message);
