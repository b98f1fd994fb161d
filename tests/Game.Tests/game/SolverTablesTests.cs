/*
 * Checks that solvers share one load of their tables and that a process shares one SolverTables.
 * The first test counts the calls of a loader it supplies itself; the second builds local services
 * over temporary folders and compares the instances they hold by reference.
 */
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Solving;

namespace Tarvik.Quindle.Tests.Game;

public sealed class SolverTablesTests
{
    [Fact]
    public async Task A_source_loads_once_for_every_solver_that_asks_and_again_only_after_a_failed_load()
    {
        var loads = 0;
        var failing = true;
        // No tables are built: the test counts loads, not their cost.
        var loaded = new TableLoadResult(null!, TableSource.Built, null, false, null, null, TimeSpan.Zero);
        var tables = new SolverTables(() =>
        {
            Interlocked.Increment(ref loads);
            // The lambda reads failing when it runs, so clearing the variable later changes the
            // outcome of the next load.
            return failing ? Task.FromException<TableLoadResult>(new IOException("disk gone")) : Task.FromResult(loaded);
        });
        var hint = new OptimalShortestPaths(tables);
        var deal = new OptimalShortestPaths(tables);

        await Assert.ThrowsAsync<IOException>(() => tables.Load());
        failing = false;
        hint.Warm();
        deal.Warm();

        Assert.Same(loaded, await tables.Load());
        // One failed load plus one shared by both Warm calls and the last Load makes 2. A
        // remembered failure would have thrown above, and a load for each solver would count
        // higher.
        Assert.Equal(2, loads);
    }

    [Fact]
    public void The_local_services_of_one_process_share_one_source_of_tables_unless_given_their_own()
    {
        var root = Path.Combine(Path.GetTempPath(), "tilewick-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            static SolverTables TablesOf(string folder, SolverTables? own = null)
            {
                using var app = HeadlessApp.Create(dataFolder: folder);
                return Assert.IsType<OptimalShortestPaths>(QuindleServices.Local(app.Runtime, solverTables: own).ShortestPaths).Tables;
            }
            var first = TablesOf(Path.Combine(root, "first"));
            var second = TablesOf(Path.Combine(root, "second"));
            var own = new SolverTables(Path.Combine(root, "own"));

            Assert.Same(first, second);
            // The folder named here has no effect, because the process already holds its tables.
            Assert.Same(first, QuindleServices.ProcessTables(Path.Combine(root, "third")));
            Assert.Same(own, TablesOf(Path.Combine(root, "own"), own));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
