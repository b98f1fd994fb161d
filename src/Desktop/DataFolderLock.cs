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
            claim = DataFolderClaim.Taken;
            return new DataFolderLock(stream);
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
