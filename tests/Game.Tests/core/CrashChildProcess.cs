using System.Diagnostics;
using Tarvik.CrashChild;
using Tarvik.TestSupport;

namespace Tarvik.Quindle.Tests.Core;

/// <summary>The crash child (tests/CrashChild) started over a data folder and killed outright.</summary>
internal static class CrashChildProcess
{
    /// <summary>
    /// Starts the child with <paramref name="arguments"/> after the folder, lets it run for
    /// <paramref name="milliseconds"/> from its first line and kills it; returns that line as a number (-1 when it is none).
    /// </summary>
    public static int KillAfter(int milliseconds, string context, string folder, IReadOnlyList<string> arguments) =>
        int.TryParse(KillAfterLines(milliseconds, context, folder, arguments).First, out var first) ? first : -1;

    /// <summary>As <see cref="KillAfter"/>, giving the first line the child printed and the last before the kill.</summary>
    public static (string? First, string? Last) KillAfterLines(int milliseconds, string context, string folder, IReadOnlyList<string> arguments)
    {
        using var child = Start(folder, arguments);
        using var started = new ManualResetEventSlim();
        string? firstLine = null, lastLine = null;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            Volatile.Write(ref lastLine, e.Data);
            if (firstLine is not null) return;
            firstLine = e.Data;
            started.Set();
        };
        child.BeginOutputReadLine();
        string? last = null;
        try
        {
            if (!started.Wait(Patience.Cap)) Assert.Fail($"{context}: the child did not start saving.");
            Thread.Sleep(milliseconds);
            if (child.HasExited) Assert.Fail($"{context}: the child stopped by itself. {child.StandardError.ReadToEnd()}");
        }
        finally
        {
            // Process.Kill sends SIGKILL: no handler, no flush, the save is cut wherever it is.
            last = Volatile.Read(ref lastLine);
            child.Kill();
            if (!child.WaitForExit(Patience.Cap)) Assert.Fail($"{context}: the killed child did not end.");
        }

        return (firstLine, last);
    }

    private static Process Start(string folder, IReadOnlyList<string> arguments)
    {
        var childDll = typeof(CrashStates).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(folder);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException("The child did not start.");
    }
}
