using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Keyed values in JSON files of the data folder. A key "File?tag=Tag" names a member of the
/// object in "File.json"; a key "File" names the whole file, whose object is the value itself.
/// Built-in encodings: int, long, float, double, bool, string, int arrays and enums (as their
/// numbers); record types are encoded through writer and reader pairs registered per type.
/// </summary>
/// <remarks>
/// The store is the only writer of its files, so it keeps each file's parsed object after the
/// first read; every save writes the whole file at once, atomically. A file that cannot be read
/// when first needed (damaged, too large, or not a regular file) is moved aside to
/// "name.corrupt" ("name.corrupt-2", ... for later ones) and reads as empty. Write failures reach
/// the caller, and the reporter given to the store hears of every failure and success; a save
/// that failed stays in the store's view for this run and is written with the next save of its
/// file that succeeds, while the last good file stays on disk as it was.
/// </remarks>
public sealed class SaveFileStore
{
    private readonly Dictionary<string, JsonObject?> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Codec> _codecs = [];
    private readonly Lock _lock = new();
    private readonly WriteFailureReporter? _reporter;
    private readonly SaveJournal? _journal;
    // The copy kept this run of each file with a bad value (null while it is still owed).
    private readonly Dictionary<string, string?> _keptAside = new(StringComparer.Ordinal);
    // The damaged files read by this store whose copy is still owed.
    private readonly PendingCopies _pendingCopies = new();
    // The record fields the decode under way read as their defaults.
    private List<string>? _damagedFields;
    // The files that were there but could not be read when first needed, so were set aside.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    // Files being read on a worker thread, ahead of their first use; the reads take no lock.
    private readonly Dictionary<string, Preloading> _preloading = new(StringComparer.Ordinal);

    /// <param name="dataFolder">The folder that holds the files; created on the first save.</param>
    /// <param name="reporter">Hears of every write's outcome; none when absent.</param>
    /// <param name="journal">Makes the saves of a unit one write with the folder's other stores; none when absent.</param>
    public SaveFileStore(string dataFolder, WriteFailureReporter? reporter = null, SaveJournal? journal = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        _reporter = reporter;
        _journal = journal;
    }

    /// <summary>The folder that holds the store's files.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Registers how a record type is written and read. <paramref name="writer"/> writes the
    /// fields by name in a fixed order; <paramref name="reader"/> reads them in the same order into
    /// a new record. A second registration of the same type replaces the first.
    /// </summary>
    public void RegisterType<T>(Action<SaveWriter, T> writer, Func<SaveReader, T> reader)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(reader);
        if (IsBuiltIn(typeof(T))) throw new ArgumentException($"{typeof(T).Name} has a built-in encoding.", nameof(T));
        lock (_lock)
        {
            _codecs[typeof(T)] = new Codec((w, v) => writer(w, (T)v), r => reader(r)!);
        }
    }

    /// <summary>Whether a writer and reader pair is registered for <typeparamref name="T"/>.</summary>
    public bool IsRegistered<T>()
    {
        lock (_lock) return _codecs.ContainsKey(typeof(T));
    }

    /// <summary>Whether <paramref name="key"/> holds a value. Never creates a file.</summary>
    /// <exception cref="ArgumentException">The key's file part is not a plain file name.</exception>
    public bool KeyExists(string key)
    {
        var parsed = SaveKey.Parse(key);
        lock (_lock)
        {
            var root = ReadFile(parsed.FileName);
            return root is not null && (parsed.IsWholeFile || root.ContainsKey(parsed.Tag!));
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, decoded as <typeparamref name="T"/>.</summary>
    /// <exception cref="KeyNotFoundException">Nothing is stored under the key.</exception>
    /// <exception cref="InvalidDataException">The stored value is not a <typeparamref name="T"/>.</exception>
    public T Load<T>(string key)
    {
        var parsed = SaveKey.Parse(key);
        lock (_lock)
        {
            var root = ReadFile(parsed.FileName);
            if (root is null) throw new KeyNotFoundException($"No value is stored under \"{key}\".");
            if (parsed.IsWholeFile) return Decode<T>(root, key);
            if (!root.TryGetPropertyValue(parsed.Tag!, out var node))
                throw new KeyNotFoundException($"No value is stored under \"{key}\".");
            return Decode<T>(node, key);
        }
    }

    /// <summary>
    /// Loads the value of <paramref name="key"/> when it is there and readable as
    /// <typeparamref name="T"/>. A value of the wrong shape (a hand edit, say) reads as missing
    /// from then on: one line on standard error says so and a copy of the file is kept under the
    /// next free ".corrupt" name; the file's other values stay as they are.
    /// </summary>
    public bool TryLoad<T>(string key, out T value)
    {
        var parsed = SaveKey.Parse(key);
        value = default!;
        lock (_lock)
        {
            var root = ReadFile(parsed.FileName);
            if (root is null) return false;
            JsonNode? node = root;
            if (!parsed.IsWholeFile && !root.TryGetPropertyValue(parsed.Tag!, out node)) return false;
            _damagedFields = null;
            try
            {
                value = Decode<T>(node, key);
            }
            catch (InvalidDataException)
            {
                KeepDamagedFile(parsed.FileName, key);
                if (parsed.IsWholeFile) _files[parsed.FileName] = null;
                else root.Remove(parsed.Tag!);
                return false;
            }

            if (_damagedFields is { Count: > 0 } damaged)
            {
                // Some fields of the record read as their defaults: the record with those
                // defaults is what the file holds from now on, so they are told of once.
                KeepDamagedFile(parsed.FileName, string.Join("\", \"", damaged));
                var repaired = Encode(value);
                if (parsed.IsWholeFile) _files[parsed.FileName] = repaired as JsonObject;
                else root[parsed.Tag!] = repaired;
            }
            _damagedFields = null;
            return true;
        }
    }

    /// <summary>
    /// Tells of a value that reads as its default, keeping one copy of its file per run however
    /// many of its values are bad: a copy of the same bytes again would save nothing more.
    /// </summary>
    private void KeepDamagedFile(string fileName, string key)
    {
        var path = Path.Combine(DataFolder, fileName);
        if (_keptAside.TryGetValue(fileName, out var kept))
            StoredFile.TellDamagedValue(path, key, kept);
        else
            _keptAside[fileName] = StoredFile.CopyAside(path, key, _pendingCopies);
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there, and
    /// writes the file at once. A whole-file key takes a registered record type.
    /// </summary>
    /// <exception cref="IOException">The disk refused the write (also <see cref="UnauthorizedAccessException"/>); the value is kept for this run.</exception>
    public void Save<T>(string key, T value)
    {
        var parsed = SaveKey.Parse(key);
        lock (_lock)
        {
            var encoded = Encode(value);
            JsonObject root;
            if (parsed.IsWholeFile)
            {
                root = encoded as JsonObject
                    ?? throw new ArgumentException($"A whole file holds a record; store a {typeof(T).Name} under a tag instead.", nameof(key));
            }
            else
            {
                root = ReadFile(parsed.FileName) ?? [];
                root[parsed.Tag!] = encoded;
            }

            WriteFile(parsed.FileName, root);
        }
    }

    /// <summary>
    /// Stores several tags of the file <paramref name="file"/> (a plain name, as in a key) and writes
    /// it once, so a change of thousands of values costs one write instead of one per value. Values
    /// are encoded as <see cref="Save{T}"/> encodes them; the file's other tags stay.
    /// </summary>
    /// <exception cref="IOException">The disk refused the write (also <see cref="UnauthorizedAccessException"/>); the values are kept for this run.</exception>
    public void SaveTags(string file, IEnumerable<KeyValuePair<string, object?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var fileName = SaveKey.ToFileName(file, nameof(file));
        lock (_lock)
        {
            var root = ReadFile(fileName) ?? [];
            foreach (var (tag, value) in values)
            {
                ArgumentException.ThrowIfNullOrEmpty(tag);
                root[tag] = Encode(value);
            }
            WriteFile(fileName, root);
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>; a whole-file key deletes the file.</summary>
    public void DeleteKey(string key)
    {
        var parsed = SaveKey.Parse(key);
        lock (_lock)
        {
            if (parsed.IsWholeFile)
            {
                DeleteFileCore(parsed.FileName);
                return;
            }

            var root = ReadFile(parsed.FileName);
            if (root is null || !root.Remove(parsed.Tag!)) return;
            WriteFile(parsed.FileName, root);
        }
    }

    /// <summary>The tags stored in the file <paramref name="file"/> (a plain name, as in a key), in file order; none without the file.</summary>
    public IReadOnlyList<string> TagsOf(string file)
    {
        var fileName = SaveKey.ToFileName(file, nameof(file));
        lock (_lock) return ReadFile(fileName) is { } root ? [.. root.Select(p => p.Key)] : [];
    }

    /// <summary>Deletes the file <paramref name="file"/> (a plain name, as in a key) and all its tags.</summary>
    public void DeleteFile(string file)
    {
        var fileName = SaveKey.ToFileName(file, nameof(file));
        lock (_lock) DeleteFileCore(fileName);
    }

    /// <summary>
    /// Reads <paramref name="files"/> (plain names, as in a key) on a worker thread, so the first use
    /// of a large one costs the main thread nothing. A use before the read is done waits for it.
    /// </summary>
    public void Preload(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        lock (_lock)
        {
            foreach (var file in files)
            {
                var fileName = SaveKey.ToFileName(file, nameof(files));
                if (_files.ContainsKey(fileName) || _preloading.ContainsKey(fileName) || IsOwed(fileName)) continue;
                var preloading = new Preloading(Path.Combine(DataFolder, fileName), _pendingCopies);
                _preloading[fileName] = preloading;
                preloading.Start();
            }
        }
    }

    /// <summary>
    /// Takes in the worker's read of <paramref name="fileName"/> before the file is used: waits for a
    /// read under way (it may be moving a damaged file aside), and reads here one a busy machine has
    /// not started yet, rather than wait for a worker to be free.
    /// </summary>
    private void FinishPreload(string fileName)
    {
        if (!_preloading.Remove(fileName, out var preloading)) return;
        var (root, unreadable) = preloading.Finish();
        if (_files.TryAdd(fileName, root) && unreadable) _unreadable.Add(fileName);
    }

    /// <summary>
    /// One file read ahead: whoever comes first, the worker or the first use, reads it. It gives the
    /// file's object and whether the file was there but could not be read (and so was set aside).
    /// </summary>
    private sealed class Preloading(string path, PendingCopies pendingCopies)
    {
        private const int Waiting = 0, Taken = 1;
        private readonly TaskCompletionSource<(JsonObject? Root, bool Unreadable)> _read = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state = Waiting;

        public void Start() => ThreadPool.UnsafeQueueUserWorkItem(static self => self.Read(), this, preferLocal: false);

        public (JsonObject? Root, bool Unreadable) Finish()
        {
            Read();
            return _read.Task.GetAwaiter().GetResult();
        }

        private void Read()
        {
            if (Interlocked.Exchange(ref _state, Taken) != Waiting) return;
            try
            {
                var existed = FileKinds.Of(path) != FileKind.Missing;
                var root = StoredFile.ReadOrQuarantine(path, pendingCopies);
                _read.SetResult((root, root is null && existed));
            }
            catch (Exception e)
            {
                _read.SetException(e);
            }
        }
    }

    // A file's object, and whether it was there but could not be read (and so was set aside).
    private (JsonObject? Root, bool Unreadable) ReadNoting(string path)
    {
        var existed = FileKinds.Of(path) != FileKind.Missing;
        var root = StoredFile.ReadOrQuarantine(path, _pendingCopies);
        return (root, root is null && existed);
    }

    private void DeleteFileCore(string fileName)
    {
        FinishPreload(fileName);
        _files[fileName] = null;
        if (_journal?.Take(fileName, null, bytes => WriteNow(fileName, bytes)) == true) return;
        WriteNow(fileName, null);
    }

    private JsonObject? ReadFile(string fileName)
    {
        FinishPreload(fileName);
        if (!_files.TryGetValue(fileName, out var root))
        {
            // A journal the disk could not take at the start holds the file's newest contents.
            var deleted = false;
            if (_journal?.Owed(fileName, out deleted) is { } owed) root = owed;
            else if (deleted) root = null;
            else
            {
                (root, var unreadable) = ReadNoting(Path.Combine(DataFolder, fileName));
                if (unreadable) _unreadable.Add(fileName);
            }

            _files[fileName] = root;
        }

        return root;
    }

    private bool IsOwed(string fileName)
    {
        var deleted = false;
        return _journal?.Owed(fileName, out deleted) is not null || deleted;
    }

    /// <summary>
    /// Whether the file of <paramref name="key"/> was there but could not be read when this store
    /// first needed it, so it was set aside and read as empty; it stays so for the store's run,
    /// however the file is rewritten since. Reads the file now if it was not read yet.
    /// </summary>
    public bool WasUnreadable(string key)
    {
        var parsed = SaveKey.Parse(key);
        lock (_lock)
        {
            ReadFile(parsed.FileName);
            return _unreadable.Contains(parsed.FileName);
        }
    }

    private void WriteFile(string fileName, JsonObject root)
    {
        FinishPreload(fileName);
        var bytes = StoredFile.Serialise(root);
        // Kept whether or not the disk takes it: the game goes on with what it saved, and the next
        // save of the file that succeeds writes all of it.
        _files[fileName] = StoredFile.ReadBack(bytes);
        if (_journal?.Take(fileName, bytes, b => WriteNow(fileName, b)) == true) return;
        WriteNow(fileName, bytes);
    }

    /// <summary>Writes (or, for null, deletes) the file now; the journal calls it for the writes it took.</summary>
    private void WriteNow(string fileName, byte[]? bytes)
    {
        var path = Path.Combine(DataFolder, fileName);
        if (bytes is null) Report(fileName, () => File.Delete(path));
        else Report(fileName, () => StoredFile.Write(path, bytes, _pendingCopies));
    }

    private void Report(string fileName, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            _reporter?.Failed(DataFolder, fileName, e);
            throw;
        }

        _reporter?.Succeeded(DataFolder, fileName);
    }

    internal JsonNode? Encode<T>(T value)
    {
        switch (value)
        {
            case null: return null;
            case int v: return JsonValue.Create(v);
            case long v: return JsonValue.Create(v);
            case bool v: return JsonValue.Create(v);
            // A half surrogate pair would make the writer throw: it is kept as U+FFFD.
            case string v: return JsonValue.Create(ValidText.Mended(v));
            case float v: return float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture));
            case double v: return double.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture));
            case int[] v:
            {
                var array = new JsonArray();
                foreach (var n in v) array.Add((JsonNode)JsonValue.Create(n));
                return array;
            }
            case Enum v: return JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
        }

        var type = value.GetType();
        if (!_codecs.TryGetValue(type, out var codec) && !_codecs.TryGetValue(typeof(T), out codec))
            throw new NotSupportedException($"The store has no writer for {type.Name}; register one with RegisterType.");
        var writer = new SaveWriter(this);
        codec.Write(writer, value);
        return writer.Fields;
    }

    internal T Decode<T>(JsonNode? node, string where)
    {
        var type = typeof(T);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (node is null)
        {
            if (!type.IsValueType || target != type) return default!;
            throw new InvalidDataException($"\"{where}\" is empty where a {target.Name} was stored.");
        }

        try
        {
            return (T)DecodeValue(node, target, where);
        }
        // Whatever a reader fails with, the value is damaged: the file's other values still read.
        catch (Exception e) when (e is not (InvalidDataException or NotSupportedException or OutOfMemoryException))
        {
            throw new InvalidDataException($"\"{where}\" does not hold a {target.Name}.", e);
        }
    }

    private object DecodeValue(JsonNode node, Type type, string where)
    {
        if (type == typeof(int)) return node.GetValue<int>();
        if (type == typeof(long)) return node.GetValue<long>();
        if (type == typeof(bool)) return node.GetValue<bool>();
        if (type == typeof(string)) return node.GetValue<string>();
        if (type == typeof(float)) return IsText(node) ? float.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture) : node.GetValue<float>();
        if (type == typeof(double)) return IsText(node) ? double.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture) : node.GetValue<double>();
        if (type == typeof(int[])) return node.AsArray().Select(n => n is null ? throw new FormatException() : n.GetValue<int>()).ToArray();
        if (type.IsEnum) return Enum.ToObject(type, node.GetValue<long>());

        Codec? codec;
        lock (_lock) _codecs.TryGetValue(type, out codec);
        if (codec is null) throw new NotSupportedException($"The store has no reader for {type.Name}; register one with RegisterType.");
        var reader = new SaveReader(this, node.AsObject(), where);
        var record = codec.Read(reader);
        if (reader.Damaged.Count > 0) (_damagedFields ??= []).AddRange(reader.Damaged);
        return record;
    }

    private static bool IsText(JsonNode node) => node.GetValueKind() == JsonValueKind.String;

    private static bool IsBuiltIn(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double)
            || type == typeof(bool) || type == typeof(string) || type == typeof(int[]) || type.IsEnum;
    }

    private sealed record Codec(Action<SaveWriter, object> Write, Func<SaveReader, object> Read);
}
