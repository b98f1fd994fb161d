using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>
/// One run of an installed game on a private display: started as a player would start it, its
/// window found, a tile slid with a key, closed through the window. Disposing it ends what is left.
/// </summary>
internal sealed partial class PlayedGame : IDisposable
{
    private static readonly TimeSpan WindowLimit = Patience.Cap;
    private static readonly TimeSpan MoveLimit = Patience.Cap;
    private static readonly TimeSpan QuitLimit = Patience.Cap;
    private static readonly TimeSpan ToolLimit = Patience.Command;

    /// <summary>A board one slide from solved (15 beside the empty cell), moves already counted.</summary>
    public static readonly int[] SeededBoard = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15];
    public const int SeededMoves = 12;

    private readonly Process _process;
    private readonly StringBuilder _output, _error;

    private PlayedGame(VirtualDisplay display, Process process, StringBuilder output, StringBuilder error)
    {
        Display = display;
        _process = process;
        _output = output;
        _error = error;
    }

    public VirtualDisplay Display { get; }

    public long Window { get; private set; }

    public string Printed
    {
        get
        {
            lock (_output) lock (_error) return $"stdout: {_output.ToString().Trim()}; stderr: {_error.ToString().Trim()}";
        }
    }

    /// <summary>Writes the answered start dialogs and the seeded game into a data folder, as a kiosk would.</summary>
    public static void Seed(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "Preferences.json"), "{\"PrivacyAndTerms\": 1, \"ConsentChoice\": 1}\n");
        File.WriteAllText(Path.Combine(dataFolder, SavedBoard.FileName),
            $"{{\"GameState\": {{\"Moves\": {SeededMoves}, \"Time\": 34.5, \"FieldState\": [{string.Join(", ", SeededBoard)}]}}}}\n");
    }

    /// <summary>Starts <paramref name="program"/> on a new display and waits for a visible window named <paramref name="title"/>.</summary>
    public static PlayedGame Start(string program, IEnumerable<string> arguments, Dictionary<string, string?> environment,
        string? folder = null, string title = "Tilewick")
    {
        Prerequisites.Require();
        var display = VirtualDisplay.Start();
        environment["DISPLAY"] = display.Name;
        for (int attempt = 1; ; attempt++)
        {
            PlayedGame game;
            try
            {
                var process = Command.Start(program, arguments, environment, folder, out var output, out var error);
                game = new PlayedGame(display, process, output, error);
            }
            catch
            {
                display.Dispose();
                throw;
            }
            try
            {
                game.WaitForWindow(title);
                return game;
            }
            // On a busy machine the X server has now and then refused a program's first connection
            // although it answered the probe, and a fresh Wine prefix its first window ("cannot open
            // a window ... Success"); one more start tells a fault from a hiccup.
            catch (GameEndedEarly) when (attempt == 1 && (game.Printed.Contains("cannot start video", StringComparison.Ordinal)
                || game.Printed.Contains("cannot open a window", StringComparison.Ordinal)))
            {
                game._process.Dispose();
                Thread.Sleep(500);
            }
            catch
            {
                game.Dispose();
                throw;
            }
        }
    }

    /// <summary>The game ended before it showed its window.</summary>
    private sealed class GameEndedEarly(string message) : Exception(message);

    private void WaitForWindow(string title)
    {
        var deadline = DateTime.UtcNow + WindowLimit;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                _process.WaitForExit();
                throw new GameEndedEarly($"The game ended with {_process.ExitCode} before its window showed. {Printed}");
            }
            var found = ExternalCommand.Run(Display.Name, ToolLimit, "xdotool", "search", "--onlyvisible", "--name", $"^{title}$");
            var first = found.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (found.Succeeded && long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                Window = id;
                return;
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"No visible window named \"{title}\" within {WindowLimit.TotalMinutes} minutes. {Printed}");
    }

    /// <summary>
    /// Presses Down (the tile above the empty cell slides down) until the saved game in
    /// <paramref name="dataFolder"/> shows a slide: a press while the game still loads does nothing.
    /// </summary>
    public SavedBoard SlideATile(string dataFolder)
    {
        var id = Window.ToString(CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 12; attempt++)
        {
            ExternalCommand.Run(Display.Name, ToolLimit, "xdotool", "windowfocus", "--sync", id);
            var key = ExternalCommand.Run(Display.Name, ToolLimit, "xdotool", "key", "Down");
            Assert.True(key.Succeeded, $"xdotool key Down failed: {key}");
            var deadline = DateTime.UtcNow + MoveLimit;
            while (DateTime.UtcNow < deadline)
            {
                if (SavedBoard.Read(dataFolder) is { } saved && saved.Moves > SeededMoves && !saved.FieldState.SequenceEqual(SeededBoard))
                    return saved;
                if (_process.HasExited) Assert.Fail($"The game ended with {_process.ExitCode} while a tile was to slide. {Printed}");
                Thread.Sleep(100);
            }
        }
        Assert.Fail($"No slide reached {Path.Combine(dataFolder, SavedBoard.FileName)}: {SavedBoard.Read(dataFolder)}. {Printed}");
        return null!;
    }

    /// <summary>
    /// One X11 property of the window as xprop prints it, every value whole; with a
    /// <paramref name="format"/> ("32c": numbers) instead of xprop's own way of showing it.
    /// </summary>
    public string Property(string name, string? format = null)
    {
        string[] arguments = ["-len", "100000000", "-id", Window.ToString(CultureInfo.InvariantCulture), "-notype", .. format is null ? [] : new[] { format }, name];
        var result = ExternalCommand.Run(Display.Name, ToolLimit, "xprop", arguments);
        Assert.True(result.Succeeded, $"xprop {name} failed: {result}");
        return result.StandardOutput;
    }

    /// <summary>The sizes of the pictures in the window's _NET_WM_ICON, in their order.</summary>
    public List<int> IconSizes()
    {
        // Numbers, not the picture xprop draws of an icon by default.
        var text = Property("_NET_WM_ICON", "32c");
        var equals = text.IndexOf('=');
        Assert.True(equals > 0, $"The window has no _NET_WM_ICON: {text.Trim()}");
        var numbers = Numbers().Matches(text, equals).Select(m => long.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (long at = 0; at + 1 < numbers.Length; at += 2 + numbers[at] * numbers[at + 1])
        {
            Assert.Equal(numbers[at], numbers[at + 1]);
            sizes.Add((int)numbers[at]);
        }
        return sizes;
    }

    /// <summary>Reads _NET_WM_ICON until it holds every size in <paramref name="wanted"/>; fails with the last sizes read.</summary>
    public List<int> WaitForIconSizes(IReadOnlyCollection<int> wanted)
    {
        var deadline = DateTime.UtcNow + MoveLimit;
        while (true)
        {
            var sizes = IconSizes();
            if (wanted.All(sizes.Contains)) return sizes;
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"_NET_WM_ICON holds the sizes {string.Join(", ", sizes)}, not all of {string.Join(", ", wanted)}.");
            Thread.Sleep(200);
        }
    }

    /// <summary>Closes the window as a window manager's close button does and waits for the game to end by itself.</summary>
    public int Close()
    {
        Assert.True(WindowCloser.RequestClose(Display.Name, Window), "The close request could not be sent.");
        Assert.True(_process.WaitForExit(QuitLimit), $"The game did not quit within {QuitLimit.TotalSeconds} s of the close request. {Printed}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        Display.Dispose();
    }

    [GeneratedRegex("-?\\d+")]
    private static partial Regex Numbers();
}
