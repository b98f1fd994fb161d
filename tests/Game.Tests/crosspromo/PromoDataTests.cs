/*
 * Checks what PromoData does when its folder turns read-only between two writes. Each case seeds a
 * good file, makes the folder refuse writes, then counts a view or stores a refresh. In both, the
 * new values must stay readable in memory while the file on disk keeps its old text.
 */
using Tarvik.CrossPromo;
using Tarvik.Engine.Storage;
using Tarvik.Tests.Faults;
using PromoConstants = Tarvik.CrossPromo.Constants;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>The promo data file when the disk refuses its writes, with the game's reporter and without one.</summary>
[Collection(StandardErrorCollection.Name)]
public sealed class PromoDataTests : IDisposable
{
    private readonly PromoFolder _device = new();
    private readonly List<IDisposable> _faults = [];

    public void Dispose()
    {
        // The faults go first, because the folder cannot be cleared while it is still read-only.
        foreach (var fault in _faults) fault.Dispose();
        _device.Dispose();
    }

    [SkippableTheory]
    [InlineData("a view counted", true)]
    [InlineData("a view counted", false)]
    [InlineData("a refresh stored", true)]
    [InlineData("a refresh stored", false)]
    public void A_refused_write_is_told_once_and_kept_for_the_run_and_without_a_reporter_reaches_the_caller(string write, bool reporter)
    {
        _device.Data.SetViewsCount("old", 2);
        var problems = new WriteFailureReporter();
        var failures = new List<WriteFailure>();
        problems.FailureStarted += failures.Add;
        var store = new SaveFileStore(_device.Root, problems);
        // The store has the reporter in every case and only PromoData goes without, so one failure
        // is expected either way.
        var data = new PromoData(store, reporter ? problems : null);
        _ = data.Version;
        var before = File.ReadAllText(Path.Combine(_device.Root, PromoConstants.Filename));
        var readOnly = ReadOnlyFolder.TryMake(_device.Root, out var why);
        Skip.If(readOnly is null, why);
        _faults.Add(readOnly!);
        Action act = write == "a view counted" ? () => data.SetViewsCount("A", 2) : () => data.StoreRefresh(["A"], 5, "v2");

        using (new CapturedError())
        {
            // With a reporter the call must return normally; without one the write failure must
            // come out as an exception.
            if (reporter) act();
            else Assert.True(WriteFailureReporter.IsWriteFailure(Record.Exception(act)));
        }

        // The game goes on with what it meant to save; the disk keeps the last good file.
        Assert.Single(failures);
        // A counted view changes only A. A refresh sets version and cap, and the count of "old"
        // drops from 2 to 0.
        Assert.Equal(write == "a view counted" ? (2, "Version", 3, 2) : (0, "v2", 5, 0), (data.GetViewsCount("A"), data.Version, data.Cap, data.GetViewsCount("old")));
        Assert.Equal(before, File.ReadAllText(Path.Combine(_device.Root, PromoConstants.Filename)));
    }

    /// <summary>Keeps the reporter's line off the test's own output.</summary>
    private sealed class CapturedError : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the real writer.
        /// </summary>
        private readonly TextWriter _was = Console.Error;

        public CapturedError() => Console.SetError(new StringWriter());

        public void Dispose() => Console.SetError(_was);
    }
}
