using Tarvik.Quindle.Solving;

namespace Tarvik.Quindle;

/// <summary>
/// The optimal solver over its pattern tables, which come from a <see cref="SolverTables"/>
/// source: the one the composition root hands over (shared by the runtimes of a process), or one
/// of its own over a cache folder.
/// </summary>
public sealed class OptimalShortestPaths : IShortestPaths
{
    /// <param name="tables">Where the tables come from.</param>
    public OptimalShortestPaths(SolverTables tables) => Tables = tables ?? throw new ArgumentNullException(nameof(tables));

    /// <param name="cacheFolder">Where the tables' cache lives; the tables are this solver's own.</param>
    public OptimalShortestPaths(string cacheFolder)
        : this(new SolverTables(cacheFolder))
    {
    }

    /// <summary>The source of the tables.</summary>
    public SolverTables Tables { get; }

    /// <summary>Starts loading the tables now, so the first answer comes sooner.</summary>
    public void Warm() => _ = Tables.Load();

    public async Task<IReadOnlyList<int>> SolveAsync(Board board, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(board);
        var loaded = await Tables.Load().WaitAsync(cancel).ConfigureAwait(false);
        var result = await new OptimalSolver(loaded.Tables).SolveAsync(board.Cells, cancel).ConfigureAwait(false);
        return result.Tiles;
    }
}
