using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>The window's place on the screen, in root-window pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public override string ToString() => $"{Width}x{Height} at ({X},{Y})";
}

/// <summary>How a run of the game was ended.</summary>
internal enum CloseMethod
{
    /// <summary>The window got WM_DELETE_WINDOW, as from a window manager's close button, and the game quit by itself.</summary>
    CloseRequest,

    /// <summary>The close request went unanswered; the game quit on SIGTERM.</summary>
    Terminate,

    /// <summary>Neither worked; the game was killed.</summary>
    Killed,
}

/// <summary>One run of the built game on a display: started, its window found, ended.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan WindowLimit = Patience.Cap;
    private static readonly TimeSpan QuitLimit = Patience.Cap;
    private const int LogLimit = 16_000;

    private readonly Process _process;
    private readonly string _display;
    private readonly StringBuilder _log = new();

    private GameProcess(Process process, string display)
    {
        _process = process;
        _display = display;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The X window id of the game's window, known once <see cref="WaitForWindow"/> returned.</summary>
    public long WindowId { get; private set; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>What the game printed so far (trimmed), for failure messages.</summary>
    public string Log
    {
        get
        {
            lock (_log) return _log.Length == 0 ? "(nothing)" : _log.ToString();
        }
    }

    public static GameProcess Start(string display, string dataFolder, int width, int height, params string[] extraArguments) =>
        Start(display, dataFolder, width, height, null, extraArguments);

    /// <summary>As above, with <paramref name="environment"/> set (or, for a null value, removed) in the game's environment.</summary>
    public static GameProcess Start(string display, string dataFolder, int width, int height,
        IReadOnlyDictionary<string, string?>? environment, params string[] extraArguments)
    {
        // A native executable (the ahead-of-time build, through TILEWICK_E2E_GAME) runs by itself.
        var game = RepositoryPaths.GameAssembly;
        bool native = !game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(native ? game : DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (!native) info.ArgumentList.Add(game);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        // No size (0 x 0) lets the game open at the size it remembers.
        if (width > 0 && height > 0)
        {
            info.ArgumentList.Add("--size");
            info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
        }
        foreach (var a in extraArguments) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("TILEWICK_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the game.");
        process.StandardInput.Close();
        return new GameProcess(process, display);
    }

    /// <summary>Waits until the game maps a window titled "Tilewick"; fails early if the game dies first.</summary>
    public long WaitForWindow()
    {
        var deadline = DateTime.UtcNow + WindowLimit;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"The game exited with {_process.ExitCode} before showing its window. Its output:\n{Log}");
            var found = ExternalCommand.Run(_display, Patience.Command, "xdotool", "search", "--onlyvisible", "--name", "^Tilewick$");
            var first = found.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (found.Succeeded && long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                WindowId = id;
                return id;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No visible window named \"Tilewick\" within {WindowLimit.TotalSeconds} s. The game's output:\n{Log}");
    }

    /// <summary>
    /// The window's position on the screen and its size. xwininfo's absolute corner is the one to
    /// trust: under a reparenting window manager xdotool adds the frame's offset a second time, and
    /// screenshots cropped by it came out a title bar too low.
    /// </summary>
    public ScreenRect WindowGeometry()
    {
        var id = WindowId.ToString(CultureInfo.InvariantCulture);
        if (ExternalCommand.IsOnPath("xwininfo"))
        {
            var info = ExternalCommand.Run(_display, Patience.Command, "xwininfo", "-id", id);
            if (!info.Succeeded) throw new InvalidOperationException($"xwininfo failed: {info}");
            var lines = info.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.Split(':', 2))
                .Where(parts => parts.Length == 2)
                .GroupBy(parts => parts[0].Trim())
                .ToDictionary(group => group.Key, group => group.First()[1].Trim());
            int Read(string key) => int.Parse(lines[key], CultureInfo.InvariantCulture);
            return new ScreenRect(Read("Absolute upper-left X"), Read("Absolute upper-left Y"), Read("Width"), Read("Height"));
        }

        var result = ExternalCommand.Run(_display, Patience.Command, "xdotool", "getwindowgeometry", "--shell", id);
        if (!result.Succeeded) throw new InvalidOperationException($"xdotool getwindowgeometry failed: {result}");

        var values = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => parts[1]);
        int Get(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
        return new ScreenRect(Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>
    /// Closes the window as a player would and waits for the game to quit by itself; falls back to
    /// SIGTERM, then to killing it. Says which it took.
    /// </summary>
    public CloseMethod Close()
    {
        if (_process.HasExited) throw new InvalidOperationException($"The game had already exited with {_process.ExitCode}. Its output:\n{Log}");

        if (WindowCloser.RequestClose(_display, WindowId) && _process.WaitForExit(QuitLimit)) return Finish(CloseMethod.CloseRequest);

        if (Signals.Terminate(_process) && _process.WaitForExit(QuitLimit)) return Finish(CloseMethod.Terminate);

        Kill();
        return CloseMethod.Killed;
    }

    /// <summary>Sends SIGTERM, as a session's end or a service manager would, and waits for the game to quit; false when it did not.</summary>
    public bool Terminate() => Signals.Terminate(_process) && _process.WaitForExit(QuitLimit) && Finish(CloseMethod.Terminate) == CloseMethod.Terminate;

    /// <summary>Waits up to <paramref name="limit"/> for the game to end by itself, its output drained.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Ends the game at once with SIGKILL, as a crash would: no quit path, nothing saved.</summary>
    public void KillAbruptly() => Kill();

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private CloseMethod Finish(CloseMethod method)
    {
        _process.WaitForExit(); // drains the output
        return method;
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // A busy machine may take seconds to reap even a killed process.
            _process.WaitForExit(Patience.Cap);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_log)
        {
            if (_log.Length < LogLimit) _log.AppendLine(line);
        }
    }

    // The test host itself usually runs under the dotnet host; use the same one.
    private static string DotnetHost()
    {
        var own = Environment.ProcessPath;
        return own is not null && Path.GetFileNameWithoutExtension(own) == "dotnet" ? own : "dotnet";
    }
}
