using System.Diagnostics;

namespace Tarvik.Quindle.Solving;

/// <summary>
/// The solver's heuristic: three additive pattern tables (6, 6 and 3 tiles). They are built and
/// cached compactly (one byte per placement of a group's tiles, 11.5 MB) and searched sparsely
/// (one byte per 4-bit cell code of each tile, 33.6 MB), because a sparse index follows a slide
/// with one addition where a compact one must be ranked afresh. Read-only once made, so any
/// number of solves may share one instance.
/// </summary>
public sealed class PatternTables
{
    /// <summary>Sparse tables, pinned so the search reads them through pointers.</summary>
    internal readonly byte[][] Sparse;

    /// <param name="compact">Per group, the distance of each placement in <see cref="Geometry.Rank"/> order.</param>
    internal PatternTables(byte[][] compact)
    {
        if (compact.Length != Geometry.Groups.Length)
            throw new ArgumentException("one table per group expected", nameof(compact));
        Sparse = new byte[compact.Length][];
        for (int g = 0; g < compact.Length; g++)
        {
            int k = Geometry.Groups[g].Length;
            if (compact[g].Length != Geometry.TableSize(k))
                throw new ArgumentException($"table {g} has the wrong size", nameof(compact));
            var sparse = GC.AllocateArray<byte>(Geometry.SparseSize(k), pinned: true);
            var source = compact[g];
            Geometry.CopyPlacements(k, source, sparse, toSparse: true);
            Sparse[g] = sparse;
        }
    }

    private PatternTables(byte[][] sparse, bool _) => Sparse = sparse;

    /// <summary>Tables already in their search form, as a build or a streamed load makes them.</summary>
    internal static PatternTables FromSparse(byte[][] sparse)
    {
        if (sparse.Length != Geometry.Groups.Length)
            throw new ArgumentException("one table per group expected", nameof(sparse));
        for (int g = 0; g < sparse.Length; g++)
            if (sparse[g].Length != Geometry.SparseSize(Geometry.Groups[g].Length))
                throw new ArgumentException($"table {g} has the wrong size", nameof(sparse));
        return new PatternTables(sparse, false);
    }

    /// <summary>A new, zeroed search table for a group, pinned for the search's pointers.</summary>
    internal static byte[] NewSparse(int group) => GC.AllocateArray<byte>(Geometry.SparseSize(Geometry.Groups[group].Length), pinned: true);

    internal unsafe byte* Pointer(int group) => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref Sparse[group][0]);

    /// <summary>Bytes the tables hold in memory while solving.</summary>
    public long SizeInBytes => Sparse.Sum(t => (long)t.Length);

    /// <summary>
    /// The heuristic of a board, computed from scratch: the larger of the additive sums for the
    /// board and for its mirror image. Never more than the shortest solution's length.
    /// </summary>
    internal int Estimate(ReadOnlySpan<int> board)
    {
        Span<int> pos = stackalloc int[16], mirrorPos = stackalloc int[16];
        for (int c = 0; c < 16; c++)
        {
            pos[board[c]] = c;
            mirrorPos[Geometry.MirrorTile[board[c]]] = Geometry.MirrorCell[c];
        }
        int sum = 0, mirrorSum = 0;
        Span<int> cells = stackalloc int[8];
        for (int g = 0; g < Geometry.Groups.Length; g++)
        {
            var tiles = Geometry.Groups[g];
            for (int i = 0; i < tiles.Length; i++) cells[i] = pos[tiles[i]];
            sum += Sparse[g][Geometry.SparseIndex(cells[..tiles.Length])];
            for (int i = 0; i < tiles.Length; i++) cells[i] = mirrorPos[tiles[i]];
            mirrorSum += Sparse[g][Geometry.SparseIndex(cells[..tiles.Length])];
        }
        return Math.Max(sum, mirrorSum);
    }

    /// <summary>
    /// Builds the tables in memory. Takes a few seconds on one core, less on several; the cache
    /// (<see cref="LoadOrBuildAsync"/>) makes this a one-off.
    /// </summary>
    /// <param name="maxThreads">Worker threads; 0 or less means all cores but one.</param>
    /// <param name="cancel">Stops the build (throws <see cref="OperationCanceledException"/>).</param>
    public static PatternTables Build(int maxThreads = 0, CancellationToken cancel = default)
    {
        int threads = maxThreads > 0 ? maxThreads : Math.Max(1, Environment.ProcessorCount - 1);
        var tables = new byte[Geometry.Groups.Length][];
        for (int g = 0; g < tables.Length; g++) tables[g] = NewSparse(g);
        // The build's scratch (12 MB) is native memory, handed back to the system when the build
        // ends; the search tables themselves are the only other memory the build takes.
        nuint workSize = (nuint)Geometry.Groups.Max(g => PatternTableBuilder.WorkSize(g.Length));
        unsafe
        {
            var work = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(workSize);
            try
            {
                for (int g = 0; g < tables.Length; g++)
                    PatternTableBuilder.Build(Geometry.Groups[g], threads, cancel, (nint)work, tables[g]);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(work);
            }
        }
        return FromSparse(tables);
    }

    /// <summary>
    /// Loads the tables from the cache file in <paramref name="cacheFolder"/>, or builds them on a
    /// worker thread and saves them there. A damaged cache is never trusted: it is rebuilt. A cache
    /// that cannot be written leaves the tables in memory and says why in the result; nothing the
    /// disk does throws from here. Only cancellation ends the task without tables.
    /// </summary>
    /// <param name="cacheFolder">Folder for the cache file (created if missing); null keeps everything in memory.</param>
    /// <param name="cancel">Stops a build in progress.</param>
    /// <param name="maxThreads">Worker threads for a build; 0 or less means all cores but one.</param>
    public static Task<TableLoadResult> LoadOrBuildAsync(string? cacheFolder, CancellationToken cancel = default, int maxThreads = 0) =>
        LoadOrBuildCoreAsync(cacheFolder, ct => Build(maxThreads, ct), cancel);

    /// <summary>The same, with the build replaceable so tests can count rebuilds without paying for them.</summary>
    internal static Task<TableLoadResult> LoadOrBuildCoreAsync(string? cacheFolder, Func<CancellationToken, PatternTables> build, CancellationToken cancel) =>
        Task.Run(() => LoadOrBuild(cacheFolder, build, cancel), cancel);

    private static TableLoadResult LoadOrBuild(string? cacheFolder, Func<CancellationToken, PatternTables> build, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        string? path = null, damage = null;
        if (cacheFolder is not null)
        {
            path = TableCache.PathIn(cacheFolder, out string? pathProblem);
            if (path is null)
                return Built(null, damage: null, saveError: pathProblem);
            var loaded = TableCache.TryLoad(path, out damage);
            if (loaded is not null)
                return new TableLoadResult(loaded, TableSource.LoadedFromCache, path, true, null, null, clock.Elapsed);
        }
        return Built(path, damage, saveError: null);

        TableLoadResult Built(string? file, string? damage, string? saveError)
        {
            var tables = build(cancel);
            bool saved = false;
            if (file is not null)
                saved = TableCache.TrySave(file, tables, out saveError);
            var source = damage is null ? TableSource.Built : TableSource.RebuiltDamagedCache;
            return new TableLoadResult(tables, source, file, saved, damage, saveError, clock.Elapsed);
        }
    }
}

/// <summary>Where the tables came from.</summary>
public enum TableSource
{
    /// <summary>Read from a cache file that passed its checks.</summary>
    LoadedFromCache,
    /// <summary>Built because there was no cache (or no cache folder).</summary>
    Built,
    /// <summary>Built because the cache file was damaged; see <see cref="TableLoadResult.Damage"/>.</summary>
    RebuiltDamagedCache,
}

/// <summary>The tables and what happened while getting them, for a caller that wants to show it.</summary>
/// <param name="Tables">The tables, always usable.</param>
/// <param name="Source">Loaded, built, or rebuilt over a damaged cache.</param>
/// <param name="CacheFile">The cache file used, or null when there was none.</param>
/// <param name="Saved">True when the cache file now holds these tables.</param>
/// <param name="Damage">Why the cache file was not trusted, or null.</param>
/// <param name="SaveError">Why the tables could not be saved (they work from memory), or null.</param>
/// <param name="Elapsed">Time to load or build (and save).</param>
public sealed record TableLoadResult(
    PatternTables Tables, TableSource Source, string? CacheFile, bool Saved, string? Damage, string? SaveError, TimeSpan Elapsed)
{
    /// <summary>One line for a person: what happened and how long it took.</summary>
    public string Summary
    {
        get
        {
            string ms = $"{Elapsed.TotalMilliseconds:F0} ms";
            string what = Source switch
            {
                TableSource.LoadedFromCache => $"pattern tables loaded from {CacheFile} in {ms}",
                TableSource.RebuiltDamagedCache => $"pattern tables rebuilt in {ms} ({CacheFile} was damaged: {Damage})",
                _ => $"pattern tables built in {ms}",
            };
            if (SaveError is not null) what += $"; not saved, working from memory: {SaveError}";
            else if (Saved && Source != TableSource.LoadedFromCache) what += $"; saved to {CacheFile}";
            return what;
        }
    }
}
