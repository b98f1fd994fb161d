using Tarvik.Tests.Faults;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>
/// One game per data folder. The lock is the kernel's, per open file, so two takes in this one
/// process meet just as two games do.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tilewick-lock-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder => Path.Combine(_root, "data");

    [Fact]
    public void A_held_folder_refuses_a_second_take_which_asks_the_holder_forward_and_is_free_once_the_holder_ends()
    {
        var first = DataFolderLock.TryTake(Folder, out var claim, out _);
        Assert.Equal(DataFolderClaim.Taken, claim);
        using var asked = new ManualResetEventSlim();
        first!.WatchForLaterStarts(asked.Set);

        Assert.Null(DataFolderLock.TryTake(Folder, out claim, out _));
        Assert.Equal(DataFolderClaim.HeldByAnother, claim);
        Assert.True(asked.Wait(TimeSpan.FromSeconds(10)), "The holder was not asked to come forward.");

        first.Dispose();
        using var next = DataFolderLock.TryTake(Folder, out claim, out _);
        Assert.Equal(DataFolderClaim.Taken, claim);
    }

    /// <summary>A folder, and whether a lock can still be taken on it.</summary>
    public static TheoryData<string, bool> Folders => new()
    {
        { "read-only, never started on", false },
        { "read-only, with the lock file of an earlier start", true },
        { "a folder in the lock file's place", false },
        { "a file in the data folder's place", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_cannot_be_locked_does_not_stop_the_game_and_one_that_can_is_guarded(string folder, bool lockable)
    {
        ReadOnlyFolder? readOnly = null;
        switch (folder)
        {
            case "a folder in the lock file's place":
                Directory.CreateDirectory(Path.Combine(Folder, DataFolderLock.FileName));
                break;
            case "a file in the data folder's place":
                File.WriteAllText(Folder, "");
                break;
            default:
                Directory.CreateDirectory(Folder);
                if (folder.Contains("earlier start")) DataFolderLock.TryTake(Folder, out _, out _)!.Dispose();
                readOnly = ReadOnlyFolder.TryMake(Folder, out var why);
                Skip.If(readOnly is null, $"No read-only folder here: {why}.");
                break;
        }
        using (readOnly)
        {
            using var taken = DataFolderLock.TryTake(Folder, out var claim, out var reason);
            Assert.Equal(lockable ? DataFolderClaim.Taken : DataFolderClaim.Unavailable, claim);
            if (!lockable)
            {
                Assert.Null(taken);
                Assert.False(string.IsNullOrWhiteSpace(reason));
            }
            else
            {
                Assert.Null(DataFolderLock.TryTake(Folder, out var second, out _));
                Assert.Equal(DataFolderClaim.HeldByAnother, second);
            }
        }
    }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, "rw-------")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute, "rw-rw----")]
    [InlineData((UnixFileMode)0x1FF | UnixFileMode.StickyBit, "rw-rw-rw-")]
    public void The_lock_file_is_open_to_whoever_may_use_the_folder_whatever_the_umask(UnixFileMode folderMode, string expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        Directory.CreateDirectory(Folder);
        File.SetUnixFileMode(Folder, folderMode);
        // As a first start with umask 077 leaves it.
        File.WriteAllText(Path.Combine(Folder, DataFolderLock.FileName), "");
        File.SetUnixFileMode(Path.Combine(Folder, DataFolderLock.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        using var taken = DataFolderLock.TryTake(Folder, out var claim, out _);

        Assert.Equal(DataFolderClaim.Taken, claim);
        Assert.Equal(expected, Symbolic(File.GetUnixFileMode(Path.Combine(Folder, DataFolderLock.FileName))));
    }

    private static string Symbolic(UnixFileMode mode) => string.Concat(
        new[] { (UnixFileMode.UserRead, 'r'), (UnixFileMode.UserWrite, 'w'), (UnixFileMode.UserExecute, 'x'),
                (UnixFileMode.GroupRead, 'r'), (UnixFileMode.GroupWrite, 'w'), (UnixFileMode.GroupExecute, 'x'),
                (UnixFileMode.OtherRead, 'r'), (UnixFileMode.OtherWrite, 'w'), (UnixFileMode.OtherExecute, 'x') }
            .Select(b => (mode & b.Item1) != 0 ? b.Item2 : '-'));

    [SkippableFact]
    public void The_kernels_table_tells_a_held_lock_file_from_a_free_one()
    {
        Skip.IfNot(File.Exists("/proc/locks"), "no lock table to read");
        var path = Path.Combine(Folder, DataFolderLock.FileName);
        var other = Path.Combine(_root, "other");
        File.WriteAllText(other, "");

        using (DataFolderLock.TryTake(Folder, out _, out _))
        {
            Assert.True(LockTable.IsLocked(path));
            Assert.False(LockTable.IsLocked(other));
        }
        Assert.False(LockTable.IsLocked(path));
    }
}
