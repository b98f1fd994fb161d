using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// A small key-value store of ints, floats and texts in "Preferences.json" in the data folder.
/// Every set writes the file at once, atomically; a value of another type reads as missing. A
/// write the disk refuses reaches the caller and the reporter; the change is kept for this run and
/// written with the next set that succeeds.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The name of the store's file in the data folder.</summary>
    public const string FileName = "Preferences.json";

    private readonly string _path;
    private readonly Lock _lock = new();
    private readonly WriteFailureReporter? _reporter;
    private readonly SaveJournal? _journal;
    // The damaged file's copy, when it could not be made at the first read.
    private readonly PendingCopies _pendingCopies = new();
    private JsonObject? _root;
    private bool _loaded;

    /// <param name="dataFolder">The folder that holds the file; created on the first set.</param>
    /// <param name="reporter">Hears of every write's outcome; none when absent.</param>
    /// <param name="journal">Makes the sets of a unit one write with the folder's other stores; none when absent.</param>
    public PreferencesStore(string dataFolder, WriteFailureReporter? reporter = null, SaveJournal? journal = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _reporter = reporter;
        _journal = journal;
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return Root()?.ContainsKey(key) == true;
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGetNumber(key, out var raw) && !IsFractional(raw)
        && int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetNumber(key, out var raw) && IsFractional(raw)
        && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") =>
        Get(key, defaultValue);

    /// <summary>Stores an int under <paramref name="key"/> and writes the file.</summary>
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a float and writes the file; a value that is not finite is refused, as JSON cannot hold it.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value.ToString(CultureInfo.InvariantCulture), "Only finite values can be stored.");
        // Floats always carry a fraction or an exponent in the file, so they never read back as ints.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (!IsFractional(text)) text += ".0";
        Set(key, JsonNode.Parse(text)!);
    }

    /// <summary>Stores a text under <paramref name="key"/> and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonValue.Create(ValidText.Mended(value)));
    }

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is missing.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var root = Root();
            if (root is null || !root.ContainsKey(key)) return;
            var changed = root.DeepClone().AsObject();
            changed.Remove(key);
            Write(changed);
        }
    }

    private static bool IsFractional(string number) => number.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;

    /// <summary>The number's text as the file holds it; false for a missing key or another kind of value.</summary>
    private bool TryGetNumber(string key, out string raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        raw = "";
        lock (_lock)
        {
            var root = Root();
            if (root is null || !root.TryGetPropertyValue(key, out var node) || node is not JsonValue value) return false;
            if (value.GetValueKind() != System.Text.Json.JsonValueKind.Number) return false;
            raw = value.ToJsonString();
            return true;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var root = Root();
            return root is not null && root.TryGetPropertyValue(key, out var node) && node is JsonValue value
                && value.TryGetValue<T>(out var result) ? result : defaultValue;
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var changed = Root()?.DeepClone().AsObject() ?? [];
            changed[key] = value;
            Write(changed);
        }
    }

    private void Write(JsonObject changed)
    {
        var bytes = StoredFile.Serialise(changed);
        // Kept even when the disk refuses it, as the save-file store does.
        _root = StoredFile.ReadBack(bytes);
        if (_journal?.Take(FileName, bytes, b => WriteNow(b!)) == true) return;
        WriteNow(bytes);
    }

    private void WriteNow(byte[] bytes)
    {
        var folder = Path.GetDirectoryName(_path)!;
        try
        {
            StoredFile.Write(_path, bytes, _pendingCopies);
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            _reporter?.Failed(folder, FileName, e);
            throw;
        }

        _reporter?.Succeeded(folder, FileName);
    }

    private JsonObject? Root()
    {
        if (!_loaded)
        {
            // A journal the disk could not take at the start holds the file's newest contents.
            _root = _journal?.Owed(FileName, out _) ?? StoredFile.ReadOrQuarantine(_path, _pendingCopies);
            _loaded = true;
        }

        return _root;
    }
}
