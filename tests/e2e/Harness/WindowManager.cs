using System.Diagnostics;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>An openbox on a session's display, ended with the test.</summary>
internal sealed class WindowManager : IDisposable
{
    private static readonly TimeSpan Limit = Patience.Cap;
    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    /// <summary>Whether openbox is installed; the tests that need it skip with a message otherwise.</summary>
    public static bool IsInstalled => ExternalCommand.IsOnPath("openbox");

    public const string Missing = "No window manager to run under: install openbox to run this test.";

    /// <summary>
    /// Starts openbox on the session's display and waits until it runs and, when the game is up,
    /// has framed the game's window; the session then looks at the window where it now stands.
    /// </summary>
    public static WindowManager Start(GameSession session)
    {
        var info = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = session.Display;
        var manager = new WindowManager(Process.Start(info) ?? throw new InvalidOperationException("Could not start openbox."));
        manager._process.OutputDataReceived += (_, _) => { };
        manager._process.ErrorDataReceived += (_, _) => { };
        manager._process.BeginOutputReadLine();
        manager._process.BeginErrorReadLine();
        // Running once it has put up its check window on the root.
        session.WaitUntil("window-manager",
            () => manager._process.HasExited || ExternalCommand.Run(session.Display, Patience.Command, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").StandardOutput.Contains("window id"),
            () => "openbox did not start", Limit);
        if (manager._process.HasExited) throw session.Failure($"openbox exited with {manager._process.ExitCode}.", "window-manager");
        session.WaitUntil("window-manager",
            () => ExternalCommand.Run(session.Display, Patience.Command, "xprop", "-id", session.Game.WindowId.ToString(System.Globalization.CultureInfo.InvariantCulture), "_NET_FRAME_EXTENTS").StandardOutput.Contains('='),
            () => "openbox did not frame the game's window", Limit);
        session.FollowWindow();
        return manager;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
