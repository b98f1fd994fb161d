using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Makes the saves of several files one write, so a crash leaves all of them or none: the stores
/// of a data folder hand it their writes while <see cref="InOneWrite"/> runs, and at its end it
/// writes the new contents of every file into one journal file (atomically), then each file (each
/// atomically), then removes the journal. A journal left behind by a crash is written into its
/// files when the journal is opened, before any store reads them.
/// </summary>
/// <remarks>
/// A journal that cannot be read, or that names anything but plain files of its folder, is set
/// aside as any damaged file and applies nothing. Files a unit could not write stay owed: the
/// journal stays on disk with them, the stores read them from it, and the next save of any of
/// them writes all of them again, journal first, so the journal never holds an older file than
/// the disk. A journal that cannot be written leaves every file of the unit unwritten (the
/// stores keep the values for this run), so the disk keeps the records from before the unit.
/// </remarks>
public sealed class SaveJournal
{
    /// <summary>The journal's name in the data folder.</summary>
    public const string FileName = "Records.journal";

    private const string FilesMember = "Files";

    private readonly string _path;
    private readonly WriteFailureReporter? _reporter;
    private readonly PendingCopies _pendingCopies = new();
    private readonly Lock _lock = new();
    // The open unit's writes by file name, in the order they came; its owner and depth.
    private readonly Dictionary<string, Entry> _unit = new(StringComparer.Ordinal);
    private readonly List<string> _unitOrder = [];
    private int _owner;
    private int _depth;
    // Files the journal on disk (or a journal that could not be written) holds that are not yet written.
    private readonly Dictionary<string, Entry> _owed = new(StringComparer.Ordinal);

    /// <summary>One file's new contents (null: the file is deleted) and how its store writes it.</summary>
    private sealed record Entry(string FileName, byte[]? Bytes, Action<byte[]?> Write);

    private SaveJournal(string dataFolder, WriteFailureReporter? reporter)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        _path = Path.Combine(DataFolder, FileName);
        _reporter = reporter;
    }

    /// <summary>The folder whose files the journal writes.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Opens the journal of <paramref name="dataFolder"/>: a journal left behind is written into its
    /// files and removed (or, when the disk refuses, kept and read in their place); a damaged one is
    /// set aside. Call it before any store of the folder reads a file.
    /// </summary>
    public static SaveJournal Open(string dataFolder, WriteFailureReporter? reporter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var journal = new SaveJournal(dataFolder, reporter);
        journal.Recover();
        return journal;
    }

    /// <summary>
    /// Runs <paramref name="saves"/> with every save of this folder's stores made on this thread
    /// held back, then writes them all as one. Nested calls join the outer one. Write failures do
    /// not reach the caller: the reporter hears of them and the stores keep the values.
    /// </summary>
    public void InOneWrite(Action saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        var thread = Environment.CurrentManagedThreadId;
        lock (_lock)
        {
            if (_depth > 0 && _owner != thread) throw new InvalidOperationException("Another thread is saving in one write.");
            _owner = thread;
            _depth++;
        }

        List<Entry> entries;
        try
        {
            saves();
        }
        finally
        {
            lock (_lock)
            {
                _depth--;
                entries = [];
                if (_depth == 0)
                {
                    _owner = 0;
                    foreach (var name in _unitOrder) entries.Add(_unit[name]);
                    _unit.Clear();
                    _unitOrder.Clear();
                }
            }
        }

        if (entries.Count > 0) Commit(entries);
    }

    /// <summary>
    /// A store's write of <paramref name="fileName"/>: taken (true) while a unit is open on this
    /// thread or the file is already part of it, or when the file is owed, in which case every
    /// owed file is written now with it and its failure reaches the caller. False: the store
    /// writes the file itself.
    /// </summary>
    internal bool Take(string fileName, byte[]? bytes, Action<byte[]?> write)
    {
        var entry = new Entry(fileName, bytes, write);
        lock (_lock)
        {
            if (_depth > 0 && (_owner == Environment.CurrentManagedThreadId || _unit.ContainsKey(fileName)))
            {
                if (!_unit.ContainsKey(fileName)) _unitOrder.Add(fileName);
                _unit[fileName] = entry;
                return true;
            }

            if (!_owed.ContainsKey(fileName)) return false;
        }

        var failures = Commit([entry]);
        if (failures.TryGetValue(fileName, out var failure)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return true;
    }

    /// <summary>The contents of <paramref name="fileName"/> the journal holds and the disk does not yet; null when none.</summary>
    internal JsonObject? Owed(string fileName, out bool deleted)
    {
        lock (_lock)
        {
            deleted = false;
            if (!_owed.TryGetValue(fileName, out var entry)) return null;
            if (entry.Bytes is null)
            {
                deleted = true;
                return null;
            }

            return StoredFile.ReadBack(entry.Bytes);
        }
    }

    /// <summary>Writes the journal with <paramref name="entries"/> and every owed file, then each file; gives the failures by file.</summary>
    private Dictionary<string, Exception> Commit(IReadOnlyList<Entry> entries)
    {
        List<Entry> all;
        lock (_lock)
        {
            foreach (var entry in entries) _owed[entry.FileName] = entry;
            all = [.. _owed.Values];
        }

        var failures = new Dictionary<string, Exception>(StringComparer.Ordinal);
        // One file needs no journal, unless an older journal names it: that one is replaced.
        var journaled = all.Count > 1 || File.Exists(_path);
        if (journaled)
        {
            try
            {
                StoredFile.Write(_path, Serialise(all), _pendingCopies);
                _reporter?.Succeeded(DataFolder, FileName);
            }
            catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
            {
                // Nothing of the unit is written: the disk keeps the records as they were.
                _reporter?.Failed(DataFolder, FileName, e);
                foreach (var entry in all) failures[entry.FileName] = e;
                return failures;
            }
        }

        foreach (var entry in all)
        {
            try
            {
                entry.Write(entry.Bytes);
                lock (_lock)
                {
                    if (_owed.TryGetValue(entry.FileName, out var now) && ReferenceEquals(now, entry)) _owed.Remove(entry.FileName);
                }
            }
            catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
            {
                failures[entry.FileName] = e;
            }
        }

        bool done;
        lock (_lock) done = _owed.Count == 0;
        if (done && journaled) TryDelete();
        return failures;
    }

    private static byte[] Serialise(IEnumerable<Entry> entries)
    {
        var files = new JsonObject();
        foreach (var entry in entries) files[entry.FileName] = entry.Bytes is null ? null : StoredFile.ReadBack(entry.Bytes);
        return StoredFile.Serialise(new JsonObject { [FilesMember] = files });
    }

    private void Recover()
    {
        if (!Directory.Exists(DataFolder)) return;
        var root = StoredFile.ReadOrQuarantine(_path, _pendingCopies);
        if (root is null) return;
        if (Entries(root) is not { } entries)
        {
            StoredFile.SetAsideDamaged(_path, _pendingCopies, "does not name the files it holds");
            return;
        }

        var owed = false;
        foreach (var (name, content) in entries)
        {
            var path = Path.Combine(DataFolder, name);
            var bytes = content is null ? null : StoredFile.Serialise(content);
            try
            {
                WriteOrDelete(path, bytes);
            }
            catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
            {
                _reporter?.Failed(DataFolder, name, e);
                _owed[name] = new Entry(name, bytes, b => WriteReporting(name, b));
                owed = true;
            }
        }

        if (!owed) TryDelete();
    }

    private void WriteReporting(string name, byte[]? bytes)
    {
        try
        {
            WriteOrDelete(Path.Combine(DataFolder, name), bytes);
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            _reporter?.Failed(DataFolder, name, e);
            throw;
        }

        _reporter?.Succeeded(DataFolder, name);
    }

    private void WriteOrDelete(string path, byte[]? bytes)
    {
        if (bytes is null) File.Delete(path);
        else StoredFile.Write(path, bytes, _pendingCopies);
    }

    /// <summary>The journal's files and their contents; null when it is not a journal of plain files of this folder.</summary>
    private static List<(string Name, JsonObject? Content)>? Entries(JsonObject root)
    {
        if (root.Count != 1 || !root.TryGetPropertyValue(FilesMember, out var node) || node is not JsonObject files) return null;
        var entries = new List<(string, JsonObject?)>();
        foreach (var (name, content) in files)
        {
            if (!SaveKey.IsPlainName(name) || !Path.HasExtension(name) || name == FileName
                || name.EndsWith(StoredFile.TempSuffix, StringComparison.Ordinal) || name.Contains(StoredFile.CorruptSuffix, StringComparison.Ordinal))
                return null;
            if (content is not (null or JsonObject)) return null;
            entries.Add((name, (JsonObject?)content?.DeepClone()));
        }

        return entries;
    }

    private void TryDelete()
    {
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its files are all written: applying it again at the next start changes nothing.
        }
    }
}
