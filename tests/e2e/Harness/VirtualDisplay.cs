using System.Diagnostics;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>
/// A private X server (Xvfb) on the first free display from :90 up. Disposing it stops the server,
/// so no test leaves one running.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>The size of the virtual screen unless a test asks for another.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 1024;

    /// <summary>The size of this display's screen.</summary>
    public int Width { get; }

    public int Height { get; }

    private const int FirstDisplay = 90;
    private const int LastDisplay = 189;
    private static readonly TimeSpan StartLimit = Patience.Cap;
    private static readonly Lock Claiming = new();
    private static readonly HashSet<int> ClaimedHere = [];

    private readonly Process _server;
    private readonly int _number;

    private VirtualDisplay(Process server, int number, int width, int height)
    {
        _server = server;
        _number = number;
        Width = width;
        Height = height;
    }

    /// <summary>The DISPLAY value, such as ":90".</summary>
    public string Name => $":{_number}";

    public static VirtualDisplay Start(int width = ScreenWidth, int height = ScreenHeight)
    {
        var tried = new List<string>();
        for (int number = FirstDisplay; number <= LastDisplay; number++)
        {
            if (!Claim(number)) continue;
            var server = StartServer(number, width, height);
            if (WaitUntilServing(server, number, out var why)) return new VirtualDisplay(server, number, width, height);

            Stop(server, number);
            Release(number);
            tried.Add($":{number} ({why})");
            if (tried.Count >= 5) break;
        }
        throw new InvalidOperationException($"Could not start Xvfb; tried {string.Join(", ", tried)}.");
    }

    public void Dispose()
    {
        Stop(_server, _number);
        _server.Dispose();
        Release(_number);
    }

    // Another process's server leaves its lock and socket files; skip those numbers. Numbers this
    // test process already uses are remembered, since parallel tests start servers at once.
    private static bool Claim(int number)
    {
        lock (Claiming)
        {
            if (ClaimedHere.Contains(number)) return false;
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) return false;
            ClaimedHere.Add(number);
            return true;
        }
    }

    private static void Release(int number)
    {
        lock (Claiming) ClaimedHere.Remove(number);
    }

    private static Process StartServer(int number, int width, int height)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start Xvfb.");
        // Its chatter is of no use, but a full pipe would stall it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // Serving means: a client can talk to it, and the lock file names our server, not a rival
    // that took the same number a moment earlier.
    private static bool WaitUntilServing(Process server, int number, out string why)
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (DateTime.UtcNow < deadline)
        {
            if (server.HasExited)
            {
                why = $"Xvfb exited with {server.ExitCode}";
                return false;
            }
            var probe = ExternalCommand.Run($":{number}", Patience.Command, "xdotool", "getmouselocation");
            if (probe.Succeeded && LockOwner(number) == server.Id && !server.HasExited)
            {
                why = "";
                return true;
            }
            Thread.Sleep(50);
        }
        why = "no answer within the time limit";
        return false;
    }

    private static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    // Xvfb removes its lock and socket files on SIGTERM; after a forced kill they are ours to remove.
    private static void Stop(Process server, int number)
    {
        Signals.Stop(server, TimeSpan.FromSeconds(5));
        if (LockOwner(number) != server.Id) return;
        foreach (var file in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next server on this number to report.
            }
        }
    }
}
