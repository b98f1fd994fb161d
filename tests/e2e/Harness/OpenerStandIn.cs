namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>An "xdg-open" of the test's own, first on the game's PATH, that writes down each address it is given.</summary>
internal static class OpenerStandIn
{
    /// <summary>Puts the stand-in before the session's PATH; it appends each address to <paramref name="log"/>.</summary>
    public static void Install(GameSession session, string log)
    {
        var bin = Directory.CreateDirectory(Path.Combine(session.Scratch, "opener")).FullName;
        var script = Path.Combine(bin, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{log}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        session.ExtraEnvironment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
    }

    /// <summary>The addresses opened so far.</summary>
    public static string[] Opened(string log) => File.Exists(log) ? File.ReadAllLines(log) : [];
}
