using Tarvik.Engine.Storage;

namespace Tarvik.CrossPromo;

/// <summary>
/// The promo data file "PromoData.es3": the stored catalogue version, the cap and each game's
/// view count. Nothing is kept in memory; every get reads the file and every set writes one key.
/// The refresh's worker threads and the main thread share it, so each operation holds one lock.
/// </summary>
public sealed class PromoData
{
    private readonly Lock _lock = new();
    private readonly SaveFileStore _store;
    private readonly WriteFailureReporter? _reporter;

    /// <param name="store">The save-file store that holds the file.</param>
    /// <param name="reporter">Tells the player once of a write the disk refused; without it, failures reach the caller.</param>
    public PromoData(SaveFileStore store, WriteFailureReporter? reporter)
    {
        _store = store;
        _reporter = reporter;
    }

    /// <summary>The version of the stored catalogue; the text "Version" when none was ever stored.</summary>
    public string Version
    {
        get => Get(Constants.VersionName, Constants.VersionName);
        set => Set(Constants.VersionName, value);
    }

    /// <summary>How often one game may be shown; <see cref="Constants.DefaultCap"/> when none is stored.</summary>
    public int Cap
    {
        get => Get(Constants.CapName, Constants.DefaultCap);
        set => Set(Constants.CapName, value);
    }

    /// <summary>Whether the file was there but unreadable at this start: set aside, its cap and counts are not known.</summary>
    public bool WasUnreadable
    {
        get
        {
            lock (_lock) return _store.WasUnreadable(Key(Constants.VersionName));
        }
    }

    public int GetViewsCount(string id) => Get(id, 0);

    public void SetViewsCount(string id, int count) => Set(id, count);

    private static string Key(string name) => Constants.Filename + "?tag=" + name;

    private T Get<T>(string name, T absent)
    {
        lock (_lock)
        {
            var key = Key(name);
            // A value of the wrong shape reads as absent, like a missing file on a fresh install.
            return _store.KeyExists(key) && _store.TryLoad(key, out T value) && value is not null ? value : absent;
        }
    }

    private void Set<T>(string name, T value)
    {
        lock (_lock)
        {
            var key = Key(name);
            // A refused write is told to the player once; the value stays for this run.
            if (_reporter != null) _reporter.TryWrite(_store.DataFolder, () => _store.Save(key, value));
            else _store.Save(key, value);
        }
    }

    /// <summary>
    /// What a finished refresh stores, in one write of the file: every listed game's view count
    /// back to 0, the cap when one was read, and the version, which makes the refresh count as done.
    /// The counts of games the new catalogue no longer lists go in the same write: nothing reads
    /// them again, and kept, they would grow the file with every catalogue.
    /// </summary>
    public void StoreRefresh(IEnumerable<string> resetIds, int? cap, string version)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var values = new List<KeyValuePair<string, object?>>();
        foreach (var id in resetIds)
            if (listed.Add(id)) values.Add(new(id, 0));
        if (cap is { } c) values.Add(new(Constants.CapName, c));
        values.Add(new(Constants.VersionName, version));
        lock (_lock)
        {
            var stale = _store.TagsOf(Constants.Filename).Where(t => t is not (Constants.VersionName or Constants.CapName) && !listed.Contains(t)).ToList();
            void Write() => _store.SaveTags(Constants.Filename, values, stale);
            if (_reporter != null) _reporter.TryWrite(_store.DataFolder, Write);
            else Write();
        }
    }
}
