using Tarvik.TestSupport;
using System.Diagnostics;

namespace Tarvik.Quindle.Solving.Tests;

public class CacheTests
{
    private static readonly int[] Board = Shared.BoardsFile("standard100.txt").ElementAt(8); // 46 slides, quick

    /// <summary>Loads through the real cache code; a "build" hands out the shared tables and is counted.</summary>
    private static async Task<(TableLoadResult Result, int Builds)> Load(string folder)
    {
        int builds = 0;
        var result = await PatternTables.LoadOrBuildCoreAsync(folder, _ => { Interlocked.Increment(ref builds); return Shared.Tables; }, default)
            .WaitAsync(Patience.Cap);
        return (result, builds);
    }

    private static void AssertSameTables(PatternTables expected, PatternTables actual)
    {
        Assert.Equal(expected.Sparse.Length, actual.Sparse.Length);
        for (int g = 0; g < expected.Sparse.Length; g++) Assert.True(expected.Sparse[g].AsSpan().SequenceEqual(actual.Sparse[g]));
    }

    [Fact]
    public async Task Built_tables_are_saved_and_then_loaded_unchanged()
    {
        var first = Shared.FirstLoad;
        Assert.Equal(TableSource.Built, first.Source);
        Assert.True(first.Saved);
        Assert.Null(first.SaveError);
        Assert.True(File.Exists(Shared.CacheFile));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Shared.CacheFile)!, "*.tmp"));

        var again = await PatternTables.LoadOrBuildAsync(Path.GetDirectoryName(Shared.CacheFile));
        Assert.Equal(TableSource.LoadedFromCache, again.Source);
        Assert.Null(again.Damage);
        AssertSameTables(Shared.Tables, again.Tables);
        Assert.Equal(57, new OptimalSolver(again.Tables).Solve(Shared.BoardsFile("standard100.txt").First()).Length);
    }

    [Fact]
    public void The_streamed_file_holds_the_compact_tables_in_rank_order_so_earlier_caches_still_load()
    {
        var bytes = File.ReadAllBytes(Shared.CacheFile);
        int at = TableCache.HeaderSize;
        var compact = new byte[Geometry.Groups.Length][];
        for (int g = 0; g < compact.Length; g++)
        {
            int size = Geometry.TableSize(Geometry.Groups[g].Length);
            compact[g] = bytes.AsSpan(at, size).ToArray();
            at += size;
        }
        Assert.Equal(bytes.Length, at);
        // The whole-table copy, placement by placement, is the reference for the streamed one.
        AssertSameTables(new PatternTables(compact), Shared.Tables);
    }

    public static TheoryData<string> Damages => new() { "truncated", "flipped table byte", "flipped header byte", "longer", "empty", "other file", "link" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_cache_is_rebuilt_and_replaced(string damage)
    {
        string folder = Shared.TempFolder();
        string file = Path.Combine(folder, "pattern-tables.bin");
        var bytes = await File.ReadAllBytesAsync(Shared.CacheFile);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "flipped table byte": bytes[bytes.Length - 12345] ^= 0x10; break;
            case "flipped header byte": bytes[9] ^= 0x01; break;
            case "longer": bytes = [.. bytes, 0]; break;
            case "empty": bytes = []; break;
            case "other file": bytes = new byte[bytes.Length]; break;
        }
        // A link to a good cache is still not a regular file; replacing it replaces the link only.
        if (damage == "link") File.CreateSymbolicLink(file, Shared.CacheFile);
        else await File.WriteAllBytesAsync(file, bytes);

        var (result, builds) = await Load(folder);
        Assert.Equal(1, builds);
        Assert.Equal(TableSource.RebuiltDamagedCache, result.Source);
        Assert.NotNull(result.Damage);
        Assert.True(result.Saved);
        Assert.Contains("damaged", result.Summary);

        Assert.Null(new FileInfo(file).LinkTarget);
        var (reloaded, rebuilds) = await Load(folder);
        Assert.Equal(0, rebuilds);
        Assert.Equal(TableSource.LoadedFromCache, reloaded.Source);
        AssertSameTables(Shared.Tables, reloaded.Tables);
    }

    [Fact]
    public async Task A_directory_in_the_cache_file_place_is_left_alone_and_the_tables_work_from_memory()
    {
        string folder = Shared.TempFolder();
        string inPlace = Path.Combine(folder, "pattern-tables.bin");
        Directory.CreateDirectory(Path.Combine(inPlace, "keep"));

        var (result, builds) = await Load(folder);
        Assert.Equal(1, builds);
        Assert.Equal(TableSource.RebuiltDamagedCache, result.Source);
        Assert.False(result.Saved);
        Assert.NotNull(result.SaveError);
        Assert.True(Directory.Exists(Path.Combine(inPlace, "keep")));
        Assert.Empty(Directory.GetFiles(folder));
        Shared.AssertSolves(Board, new OptimalSolver(result.Tables).Solve(Board).Tiles);
    }

    [Fact]
    public async Task A_pipe_in_the_cache_file_place_is_never_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Shared.TempFolder();
        string pipe = Path.Combine(folder, "pattern-tables.bin");
        using (var mkfifo = Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();

        // Opening a pipe for reading would wait for a writer forever; the wait bounds the test.
        var (result, _) = await Load(folder);
        Assert.Equal(TableSource.RebuiltDamagedCache, result.Source);
    }

    public static TheoryData<string> Unwritable => new() { "folder is a file", "folder under a file", "read-only folder" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public async Task An_unwritable_cache_folder_still_gives_working_tables(string kind)
    {
        string root = Shared.TempFolder();
        string folder;
        switch (kind)
        {
            case "folder is a file":
                folder = Path.Combine(root, "file");
                File.WriteAllText(folder, "not a folder");
                break;
            case "folder under a file":
                File.WriteAllText(Path.Combine(root, "file"), "not a folder");
                folder = Path.Combine(root, "file", "Tilewick");
                break;
            default:
                // Root writes anywhere, so this case only means something for other users.
                if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
                folder = Path.Combine(root, "locked");
                Directory.CreateDirectory(folder);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        var (result, builds) = await Load(folder);
        Assert.Equal(1, builds);
        Assert.Equal(TableSource.Built, result.Source);
        Assert.False(result.Saved);
        Assert.NotNull(result.SaveError);
        Assert.Contains("working from memory", result.Summary);
        Shared.AssertSolves(Board, new OptimalSolver(result.Tables).Solve(Board).Tiles);
    }

    [Fact]
    public async Task Cancelling_a_build_ends_the_task_as_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        var task = PatternTables.LoadOrBuildAsync(null, cancel.Token, maxThreads: 1);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.WaitAsync(Patience.Cap));
        Assert.True(task.IsCanceled);
    }
}
