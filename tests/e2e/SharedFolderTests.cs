/*
 * Runs the game twice on one data folder under two different Unix accounts and checks that the
 * second process gives up while the first keeps running. The test makes the accounts, the folder
 * and a virtual display; StartAs launches each game through runuser and gathers its output in a
 * StringBuilder that the failure messages quote. The second start must wait until WindowShown has
 * seen the first game's window, or the two would race for the folder. Clean-up ends the first game
 * before it removes the accounts and the folder.
 */
using System.Diagnostics;
using System.Text;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// A data folder two users share: the first user's game, started with umask 077, still keeps the
/// second user's start out, which ends with exit 3 and sets nothing of the first user's aside.
/// Needs root, to make two throwaway users (removed afterwards).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SharedFolderTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void A_second_user_on_a_shared_folder_ends_with_exit_3_while_the_first_users_game_runs()
    {
        Prerequisites.Require();
        Skip.IfNot(Environment.IsPrivilegedProcess, "Two-user test: it makes throwaway users, which needs root.");
        Skip.IfNot(new[] { "useradd", "userdel", "runuser" }.All(ExternalCommand.IsOnPath), "Two-user test: needs useradd, userdel and runuser.");
        var stamp = Guid.NewGuid().ToString("N")[..8];
        string first = "twa" + stamp, second = "twb" + stamp;
        var shared = Directory.CreateTempSubdirectory("tilewick-shared-").FullName;
        // 0x1FF is octal 777. The temp folder is created for its owner alone, so without this
        // neither account could write in it; the sticky bit keeps each from removing or renaming
        // the other's files.
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF | UnixFileMode.StickyBit);
        var made = new List<string>();
        Process? holder = null;
        try
        {
            foreach (var user in new[] { first, second })
            {
                var add = Run("useradd", "-M", "-N", "-s", "/bin/sh", user);
                Assert.True(add.Succeeded, $"useradd {user}: {add}");
                // Listed only once useradd has succeeded, so the clean-up deletes just the
                // accounts this run made.
                made.Add(user);
            }
            using var display = VirtualDisplay.Start();
            var holderLog = new StringBuilder();
            holder = StartAs(first, "077", display.Name, shared, holderLog);
            WaitUntil(() => WindowShown(display.Name), () => $"the first user's game showed no window; it said:\n{holderLog}");

            var secondLog = new StringBuilder();
            using var late = StartAs(second, "022", display.Name, shared, secondLog);
            var ended = late.WaitForExit(Limit);
            if (!ended) late.Kill(entireProcessTree: true);
            // The timed wait can return before the redirected output is fully read; this one also
            // waits for the end of both streams, so secondLog is complete. It would hang on a
            // running game, hence the kill before it.
            late.WaitForExit();

            Assert.True(ended, $"The second user's start was still running after {Limit.TotalSeconds} s; it said:\n{secondLog}");
            Assert.True(late.ExitCode == 3, $"The second user's start ended with {late.ExitCode}; it said:\n{secondLog}");
            Assert.Contains("already running", secondLog.ToString(), StringComparison.Ordinal);
            Assert.False(holder.HasExited, $"The first user's game ended; it said:\n{holderLog}");
            // The first game goes on writing its own files; the second start wrote, moved or replaced none.
            var seconds = Run("find", shared, "-user", second);
            // A find that failed could also print nothing, so its success is checked too.
            Assert.True(seconds.Succeeded && seconds.StandardOutput.Trim().Length == 0, $"The second user's start left: {seconds}");
            // A file renamed aside keeps its first owner and would escape the search by user.
            Assert.Empty(Directory.GetFiles(shared, "*.corrupt*"));
        }
        finally
        {
            // The pattern is also false for null, when the set-up failed before the first game
            // started.
            if (holder is { HasExited: false })
            {
                holder.Kill(entireProcessTree: true);
                holder.WaitForExit();
            }
            holder?.Dispose();
            foreach (var user in made) Run("userdel", "-f", user);
            Directory.Delete(shared, recursive: true);
        }
    }

    private static Process StartAs(string user, string umask, string display, string folder, StringBuilder log)
    {
        var game = RepositoryPaths.GameAssembly;
        var native = !game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo("runuser") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The second "sh" becomes $0, so the arguments after it reach the game as "$@" without
        // further quoting. With umask 077 a file asked for as 666 is created as 600, closed to the
        // other account.
        foreach (var a in new[] { "-u", user, "--", "sh", "-c", $"umask {umask}; exec \"$@\"", "sh" }) info.ArgumentList.Add(a);
        // A .dll needs the dotnet host: the one running the tests if it is that, otherwise the one
        // on the PATH.
        if (!native) info.ArgumentList.Add(Environment.ProcessPath is { } own && Path.GetFileNameWithoutExtension(own) == "dotnet" ? own : "dotnet");
        foreach (var a in new[] { game, "--data-dir", folder, "--size", "540x960" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = folder;
        info.Environment.Remove("TILEWICK_DATA_DIR");
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start runuser.");
        // The two streams raise their events on different threads, so both handlers lock the
        // shared log; null marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static bool WindowShown(string display) =>
        ExternalCommand.Run(display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--name", "^Tilewick$").Succeeded;

    /// <summary>
    /// The message is a function so that it quotes the log as it stands at the time-out.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, Func<string> why)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(why());
            Thread.Sleep(100);
        }
    }

    private static CommandResult Run(string program, params string[] arguments) =>
        ExternalCommand.Run("", TimeSpan.FromSeconds(30), program, arguments);
}
