using Tarvik.Quindle.Solving;

namespace Tarvik.Quindle;

/// <summary>
/// The optimal solver over its pattern tables, which are loaded from (or built into) a cache in
/// the data folder on first use, in the background. The tables never change once made, so every
/// runtime of the process shares one copy.
/// </summary>
public sealed class OptimalShortestPaths : IShortestPaths
{
    private static readonly Lock _shared = new();
    private static Task<TableLoadResult>? _tables;

    private readonly string _cacheFolder;

    /// <param name="cacheFolder">Where the tables' cache lives: the game's data folder.</param>
    public OptimalShortestPaths(string cacheFolder) => _cacheFolder = cacheFolder;

    /// <summary>Starts loading the tables now, so the first answer comes sooner.</summary>
    public void Warm() => _ = Tables();

    public async Task<IReadOnlyList<int>> SolveAsync(Board board, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(board);
        var loaded = await Tables().WaitAsync(cancel).ConfigureAwait(false);
        var result = await new OptimalSolver(loaded.Tables).SolveAsync(board.Cells, cancel).ConfigureAwait(false);
        return result.Tiles;
    }

    private Task<TableLoadResult> Tables()
    {
        lock (_shared)
        {
            if (_tables is null || _tables.IsFaulted || _tables.IsCanceled)
            {
                // A build takes every core but one for about a second, so the game keeps its own.
                _tables = Task.Run(async () =>
                {
                    var result = await PatternTables.LoadOrBuildAsync(_cacheFolder).ConfigureAwait(false);
                    // The cache is the solver's, not the player's: a refused one costs a rebuild at the
                    // next start, never a game, so it is one line on standard error and no notice.
                    if (result.SaveError is { } error)
                        Console.Error.WriteLine($"Tilewick: the solver's tables could not be kept in {_cacheFolder} ({error}); they are built again in memory at each start.");
                    return result;
                });
            }

            return _tables;
        }
    }
}
