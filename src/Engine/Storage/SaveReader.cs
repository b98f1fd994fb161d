using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Gives a record reader its fields back in the order the writer put them. A field is looked up
/// by name when the file's order differs, so a hand-edited file still reads.
/// </summary>
public sealed class SaveReader
{
    private readonly SaveFileStore _store;
    private readonly JsonObject _fields;
    private readonly string _where;
    private int _next;
    private readonly List<string> _damaged = [];

    internal SaveReader(SaveFileStore store, JsonObject fields, string where)
    {
        _store = store;
        _fields = fields;
        _where = where;
    }

    /// <summary>Reads the next field as any type the store can decode (built-in or registered).</summary>
    /// <exception cref="InvalidDataException">The field is missing or holds another type.</exception>
    public T Read<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _store.Decode<T>(Next(name), _where + "." + name);
    }

    /// <summary>
    /// Reads a field that older files may lack: <paramref name="absent"/> when the record has no
    /// such field, the decoded value otherwise (a value of the wrong type is still damage).
    /// </summary>
    public T ReadOrDefault<T>(string name, T absent)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _fields.ContainsKey(name) ? Read<T>(name) : absent;
    }

    /// <summary>Reads the next field as a 32-bit integer.</summary>
    /// <summary>
    /// One field read by <paramref name="read"/>, or <paramref name="fallback"/> when it is missing,
    /// of the wrong shape or refused by <paramref name="read"/> (an <see cref="InvalidDataException"/>):
    /// one bad value of a record reads as its default and the record's other values stay. The
    /// store hears of it, keeps a copy of the file and says so.
    /// </summary>
    public T Field<T>(string name, Func<SaveReader, T> read, T fallback)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            return read(this);
        }
        catch (InvalidDataException)
        {
            _damaged.Add(_where + "." + name);
            return fallback;
        }
    }

    /// <summary>The fields that read as their defaults, by <see cref="Field"/>.</summary>
    internal IReadOnlyList<string> Damaged => _damaged;

    public int ReadInt(string name) => Read<int>(name);

    /// <summary>Reads the next field as a 64-bit integer.</summary>
    public long ReadLong(string name) => Read<long>(name);

    /// <summary>Reads the next field as a 32-bit float.</summary>
    public float ReadFloat(string name) => Read<float>(name);

    /// <summary>Reads the next field as a double.</summary>
    public double ReadDouble(string name) => Read<double>(name);

    /// <summary>Reads the next field as a boolean.</summary>
    public bool ReadBool(string name) => Read<bool>(name);

    /// <summary>Reads the next field as a text, or null.</summary>
    public string? ReadString(string name) => Read<string?>(name);

    /// <summary>Reads the next field as an array of 32-bit integers, or null.</summary>
    public int[]? ReadIntArray(string name) => Read<int[]?>(name);

    private JsonNode? Next(string name)
    {
        if (_next < _fields.Count)
        {
            var (key, value) = _fields.GetAt(_next);
            if (key == name)
            {
                _next++;
                return value;
            }
        }

        if (_fields.TryGetPropertyValue(name, out var found)) return found;
        throw new InvalidDataException($"\"{_where}\" has no field \"{name}\".");
    }
}
