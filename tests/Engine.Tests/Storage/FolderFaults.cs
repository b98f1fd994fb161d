using System.Diagnostics;

namespace Tarvik.Tests.Faults;

// Shared by the storage, scene and end-to-end tests (linked into each project).

/// <summary>
/// Makes a folder refuse writes while it lives, in the strongest way this machine allows. Root
/// ignores file modes, so as root the folder is made immutable (chattr +i, on file systems that
/// have it) or bind-mounted read-only over itself; as anyone else its mode is enough.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly Action _undo;

    private ReadOnlyFolder(string how, Action undo)
    {
        How = how;
        _undo = undo;
    }

    /// <summary>How the folder was made read-only, for test output.</summary>
    public string How { get; }

    /// <summary>Makes <paramref name="folder"/> read-only; null, with the reasons, when no way works here.</summary>
    public static ReadOnlyFolder? TryMake(string folder, out string why)
    {
        var tried = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            why = "read-only folders are made only on Unix";
            return null;
        }

        if (!Environment.IsPrivilegedProcess)
        {
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
#pragma warning disable CA1416 // The undo runs only where the mode was set, after the Windows check above.
            var byMode = new ReadOnlyFolder("mode 0555", () => File.SetUnixFileMode(folder, mode));
#pragma warning restore CA1416
            if (Refuses(folder, byMode, tried, "mode 0555")) return Done(byMode, out why);
        }
        else
        {
            if (Command.Run("chattr", "+i", folder) is { } chattrError) tried.Add($"chattr +i: {chattrError}");
            else
            {
                var immutable = new ReadOnlyFolder("chattr +i", () => Command.Run("chattr", "-i", folder));
                if (Refuses(folder, immutable, tried, "chattr +i")) return Done(immutable, out why);
            }

            if (Command.Run("mount", "--bind", folder, folder) is { } bindError) tried.Add($"mount --bind: {bindError}");
            else
            {
                var mounted = new ReadOnlyFolder("read-only bind mount", () => Unmount(folder));
                if (Command.Run("mount", "-o", "remount,bind,ro", folder) is { } remountError)
                {
                    mounted.Dispose();
                    tried.Add($"mount -o remount,bind,ro: {remountError}");
                }
                else if (Refuses(folder, mounted, tried, "read-only bind mount")) return Done(mounted, out why);
            }
        }

        why = "no way to make a folder read-only works here (" + string.Join("; ", tried) + ")";
        return null;
    }

    public void Dispose() => _undo();

    private static ReadOnlyFolder Done(ReadOnlyFolder folder, out string why)
    {
        why = "";
        return folder;
    }

    // A way that claims success but still lets a file be made is undone and counts as failed.
    private static bool Refuses(string folder, ReadOnlyFolder attempt, List<string> tried, string name)
    {
        var probe = Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }

        File.Delete(probe);
        attempt.Dispose();
        tried.Add($"{name}: the folder still takes files");
        return false;
    }

    internal static void Unmount(string folder)
    {
        if (Command.Run("umount", folder) is not null) Command.Run("umount", "-l", folder);
    }
}

/// <summary>A small disk of its own (a size-limited tmpfs) mounted on a folder, to be filled up.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string folder) => _folder = folder;

    /// <summary>Mounts a disk of <paramref name="kilobytes"/> on <paramref name="folder"/>; null, with the reason, where mounting is not allowed.</summary>
    public static SmallDisk? TryMount(string folder, int kilobytes, out string why)
    {
        why = "";
        if (!Environment.IsPrivilegedProcess)
        {
            why = "mounting a small disk needs root";
            return null;
        }

        if (Command.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder) is { } error)
        {
            why = $"mount -t tmpfs: {error}";
            return null;
        }

        return new SmallDisk(folder);
    }

    /// <summary>Writes a file that takes every free byte; returns its path.</summary>
    public string Fill()
    {
        var filler = Path.Combine(_folder, "filler.bin");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        return filler;
    }

    public void Dispose() => ReadOnlyFolder.Unmount(_folder);
}

/// <summary>Runs a system tool; null when it worked, otherwise what it said.</summary>
internal static class Command
{
    public static string? Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(Tarvik.TestSupport.Patience.Cap))
            {
                process.Kill();
                return "timed out";
            }

            return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        if (Run("mkfifo", path) is { } error) throw new InvalidOperationException($"mkfifo {path}: {error}");
    }
}
