using Tarvik.Quindle.Solving;

namespace Tarvik.Quindle;

/// <summary>
/// The solver's pattern tables, loaded from (or built into) the cache in one folder on the first
/// call, in the background, and kept from then on. The tables never change once made and a build
/// takes most of the machine for about a second, so one source may serve every runtime of a
/// process: the composition root decides who shares it (<see cref="QuindleServices.Local"/>). A
/// load that failed or was cancelled is started again by the next call.
/// </summary>
public sealed class SolverTables
{
    private readonly Lock _lock = new();
    private readonly Func<Task<TableLoadResult>> _load;
    private Task<TableLoadResult>? _tables;

    /// <param name="cacheFolder">Where the tables' cache lives: a game's data folder.</param>
    public SolverTables(string cacheFolder)
        : this(() => LoadOrBuildAsync(cacheFolder))
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
    }

    /// <summary>A source whose load is <paramref name="load"/>, for tests that count loads without paying for a build.</summary>
    internal SolverTables(Func<Task<TableLoadResult>> load) => _load = load;

    /// <summary>The tables: the load under way or done, or a new one when there is none or the last one failed.</summary>
    public Task<TableLoadResult> Load()
    {
        lock (_lock)
        {
            if (_tables is null || _tables.IsFaulted || _tables.IsCanceled)
                _tables = Task.Run(_load);
            return _tables;
        }
    }

    private static async Task<TableLoadResult> LoadOrBuildAsync(string cacheFolder)
    {
        var result = await PatternTables.LoadOrBuildAsync(cacheFolder).ConfigureAwait(false);
        // The cache is the solver's, not the player's: a refused one costs a rebuild at the next
        // start, never a game, so it is one line on standard error and no notice.
        if (result.SaveError is { } error)
            Console.Error.WriteLine($"Tilewick: the solver's tables could not be kept in {cacheFolder} ({error}); they are built again in memory at each start.");
        return result;
    }
}
