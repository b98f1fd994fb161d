/*
 * Runs outside programs for the tests and collects what they print. Start launches the process and
 * wires its two output streams to builders; Run adds the time limit, and Succeed adds the demand
 * for success. A caller of Start gets a live process and must end and dispose it, while Run does
 * both itself. Require belongs before work that needs a tool, as it leaves the test by throwing.
 */
using System.Diagnostics;
using System.Text;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>Runs a program to its end within a time limit, with its own environment and folder.</summary>
internal static class Command
{
    public static CommandResult Run(string program, IEnumerable<string> arguments, TimeSpan limit,
        IReadOnlyDictionary<string, string?>? environment = null, string? folder = null)
    {
        using var process = Start(program, arguments, environment, folder, out var output, out var error);
        if (!process.WaitForExit(limit))
        {
            // The whole tree is killed, since a child left running could hold the output pipes
            // open and stall the wait below. The result carries -1 in place of an exit code.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new CommandResult(-1, output.ToString(), $"{error}(stopped after {limit.TotalSeconds:0} s)");
        }
        // The timed wait can return before the last lines are delivered; this overload also waits
        // for both streams to end, so the builders are complete when read.
        process.WaitForExit();
        return new CommandResult(process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>Starts a program that keeps running; what it prints collects in the two builders.</summary>
    public static Process Start(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment,
        string? folder, out StringBuilder output, out StringBuilder error)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = folder ?? RepositoryPaths.Root,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits this process's environment, so null takes a variable away, which
            // differs from setting it to empty.
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {program}.");
        // A program that reads its input meets the end at once instead of waiting for an answer.
        process.StandardInput.Close();
        // A lambda can't capture an out parameter, hence the two locals. They are also the lock
        // objects, which PlayedGame.Printed takes while the game still writes.
        var o = output = new StringBuilder();
        var e = error = new StringBuilder();
        process.OutputDataReceived += (_, line) => { if (line.Data is not null) lock (o) o.AppendLine(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is not null) lock (e) e.AppendLine(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs it and fails the test, with all it printed, unless it succeeds.</summary>
    public static string Succeed(string program, IEnumerable<string> arguments, TimeSpan limit,
        IReadOnlyDictionary<string, string?>? environment = null, string? folder = null)
    {
        // Listed once, because the arguments are walked both for the run and for the failure
        // message.
        var list = arguments.ToList();
        var result = Run(program, list, limit, environment, folder);
        if (!result.Succeeded) Assert.Fail($"{program} {string.Join(' ', list)} failed: {result}");
        return result.StandardOutput;
    }

    /// <summary>Skips the test (or fails it under CI, which installs them) when a tool is missing.</summary>
    public static void Require(params string[] tools)
    {
        var missing = tools.Where(t => !ExternalCommand.IsOnPath(t)).ToArray();
        if (missing.Length == 0) return;
        var message = $"This test needs {string.Join(", ", missing)} (.ci/run installs them).";
        if (Prerequisites.UnderCi) Assert.Fail(message + " CI is set, so this is a failure.");
        Skip.If(true, message + " Skipped because CI is not set.");
    }
}
