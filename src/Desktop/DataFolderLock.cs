namespace Tarvik.Quindle.Desktop;

/// <summary>What a start found when it tried to take its data folder.</summary>
internal enum DataFolderClaim
{
    /// <summary>This game holds the folder until it ends.</summary>
    Taken,

    /// <summary>A running game holds it: this start must end and leave the folder alone.</summary>
    HeldByAnother,

    /// <summary>No lock can be taken there (read-only, not a folder, ...): the game plays unguarded, as before.</summary>
    Unavailable,
}

/// <summary>
/// One game per data folder: an exclusive advisory lock on a file in the folder. The kernel lets go
/// of it when the holder ends, however it ends (a crash, kill -9), so a folder is never left
/// locked; nothing is written into the file, and it is never deleted (deleting it would let a
/// third start lock a new file beside a game still holding the old one). A start that finds the
/// folder held touches the file, and the holder, which watches it, comes to the front.
/// </summary>
/// <remarks>
/// On a folder several users share, the file is made readable and writable by whoever may write
/// the folder (its mode, whatever the umask of the first start), so every user's start can lock
/// it. A file an older start left that this user cannot open at all is looked up in the kernel's
/// table of locks instead: held, the start ends as for its own user's game.
/// </remarks>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Tilewick.lock";

    private readonly FileStream _stream;
    private FileSystemWatcher? _watcher;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Tries to take <paramref name="folder"/>, making it first if need be. Returns the lock when
    /// taken; <paramref name="why"/> says what stood in the way otherwise.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out DataFolderClaim claim, out string? why)
    {
        var path = Path.Combine(folder, FileName);
        why = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path) || new FileInfo(path).LinkTarget != null)
            {
                claim = DataFolderClaim.Unavailable;
                why = $"{path} is not a regular file";
                return null;
            }
            var stream = Open(path);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                claim = DataFolderClaim.Unavailable;
                why = $"{path} is not a regular file";
                return null;
            }
            ShareWithFolder(path, folder);
            claim = DataFolderClaim.Taken;
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException e) when (LockTable.IsLocked(path) is { } locked)
        {
            // Another user's file: if a game holds it, this start must leave the folder alone.
            claim = locked ? DataFolderClaim.HeldByAnother : DataFolderClaim.Unavailable;
            why = locked ? null : e.Message;
            return null;
        }
        catch (IOException e) when (IsHeld(e))
        {
            claim = DataFolderClaim.HeldByAnother;
            AskHolderForward(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            claim = DataFolderClaim.Unavailable;
            why = e.Message;
            return null;
        }
    }

    // FileShare.None is an exclusive flock on Linux and macOS. A folder that cannot take the file
    // may still hold one from an earlier start: locking it read-only guards the folder as well.
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when ((e is UnauthorizedAccessException || (e is IOException io && !IsHeld(io))) && File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>
    /// Gives the lock file the folder's read and write bits, so that every user who may use the
    /// folder can lock it too; a file of another owner is left as it is.
    /// </summary>
    private static void ShareWithFolder(string path, string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            const UnixFileMode readWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead
                | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
            var wanted = File.GetUnixFileMode(folder) & readWrite;
            // The folder's write bits without its read bits still mean the file must be readable to lock.
            if ((wanted & UnixFileMode.GroupWrite) != 0) wanted |= UnixFileMode.GroupRead;
            if ((wanted & UnixFileMode.OtherWrite) != 0) wanted |= UnixFileMode.OtherRead;
            wanted |= UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.GetUnixFileMode(path) != wanted) File.SetUnixFileMode(path, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change: whoever made it shares it, or not.
        }
    }

    // The lock is held elsewhere: EWOULDBLOCK (11 on Linux, 35 on macOS), or Windows' sharing violation.
    private static bool IsHeld(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32);

    private static void AskHolderForward(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the holder cannot be asked through: it stays where it is.
        }
    }

    /// <summary>
    /// Calls <paramref name="asked"/> (on a worker thread) whenever a later start on the folder asks
    /// this game to come forward. Without a way to watch the folder nothing is called.
    /// </summary>
    public void WatchForLaterStarts(Action asked)
    {
        var folder = Path.GetDirectoryName(_stream.Name);
        if (folder == null) return;
        try
        {
            var watcher = new FileSystemWatcher(folder, FileName)
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Attributes,
                IncludeSubdirectories = false,
            };
            watcher.Changed += (_, _) => asked();
            watcher.EnableRaisingEvents = true;
            _watcher = watcher;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            // Out of watches, say: a later start still ends, this window just stays behind.
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _stream.Dispose();
    }
}

/// <summary>
/// The kernel's table of file locks (/proc/locks), read to learn whether a file this user cannot
/// open is locked by someone else's process. Its entries name a file by its device and inode.
/// </summary>
internal static class LockTable
{
    private const string TablePath = "/proc/locks";

    /// <summary>Whether some process holds a lock on <paramref name="path"/>; null when that cannot be told.</summary>
    public static bool? IsLocked(string path)
    {
        if (!OperatingSystem.IsLinux() || FileIdentity.Of(path) is not { } id) return null;
        try
        {
            var wanted = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{id.Major:x2}:{id.Minor:x2}:{id.Inode}");
            foreach (var line in File.ReadLines(TablePath))
            {
                // "1: FLOCK  ADVISORY  WRITE 1234 08:01:5678 0 EOF"; a waiter's line has "->" after the number.
                foreach (var field in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (string.Equals(field, wanted, StringComparison.OrdinalIgnoreCase)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>A file's device (as major and minor numbers) and inode, from the C library's status call.</summary>
internal readonly record struct FileIdentity(ulong Major, ulong Minor, ulong Inode)
{
    // Linux's status record starts with the device and the inode, both 64 bits, on x64 and arm64 alike.
    private const int StatusBytes = 256;

    public static FileIdentity? Of(string path)
    {
        if (!OperatingSystem.IsLinux() || (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
                is not (System.Runtime.InteropServices.Architecture.X64 or System.Runtime.InteropServices.Architecture.Arm64)))
            return null;
        var status = new byte[StatusBytes];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var device = BitConverter.ToUInt64(status, 0);
        var inode = BitConverter.ToUInt64(status, 8);
        // The C library's encoding of a device number into its major and minor parts.
        var major = ((device >> 8) & 0xfff) | ((device >> 32) & ~0xfffUL);
        var minor = (device & 0xff) | ((device >> 12) & ~0xffUL);
        return new FileIdentity(major, minor, inode);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] status);
}
