using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Hands a record's fields to the store, by name and in order. A record writer registered with
/// <see cref="SaveFileStore.RegisterType{T}"/> calls one <c>Write</c> per field.
/// </summary>
public sealed class SaveWriter
{
    private readonly SaveFileStore _store;

    internal SaveWriter(SaveFileStore store) => _store = store;

    internal JsonObject Fields { get; } = new();

    /// <summary>Writes a field of any type the store can encode (built-in or registered).</summary>
    public void Write<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Fields.ContainsKey(name)) throw new ArgumentException($"The field \"{name}\" was written twice.", nameof(name));
        Fields.Add(name, _store.Encode(value));
    }

    /// <summary>Writes a 32-bit integer field.</summary>
    public void Write(string name, int value) => Write<int>(name, value);

    /// <summary>Writes a 64-bit integer field.</summary>
    public void Write(string name, long value) => Write<long>(name, value);

    /// <summary>Writes a 32-bit float field; a value that is not finite is kept as its name.</summary>
    public void Write(string name, float value) => Write<float>(name, value);

    /// <summary>Writes a double field; a value that is not finite is kept as its name.</summary>
    public void Write(string name, double value) => Write<double>(name, value);

    /// <summary>Writes a boolean field.</summary>
    public void Write(string name, bool value) => Write<bool>(name, value);

    /// <summary>Writes a text field; null is kept as null.</summary>
    public void Write(string name, string? value) => Write<string?>(name, value);

    /// <summary>Writes an array of 32-bit integers; null is kept as null.</summary>
    public void Write(string name, int[]? value) => Write<int[]?>(name, value);
}
