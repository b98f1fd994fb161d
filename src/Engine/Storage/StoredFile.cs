using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Reading and writing the store's JSON files. Writes go to a temporary file in the same folder,
/// are flushed to disk and then renamed over the old file, so a crash leaves either the old or the
/// new file and never a half-written one.
/// </summary>
internal static class StoredFile
{
    /// <summary>Suffix of the temporary files; leftovers of a crash carry it.</summary>
    public const string TempSuffix = ".save-tmp";

    public const string CorruptSuffix = ".corrupt";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads the object stored in <paramref name="path"/>; null when there is no file. A file that
    /// cannot be read or is not a JSON object is moved aside to "name.corrupt" with one line on
    /// standard error and reads as missing, so one damaged file never stops the game.
    /// </summary>
    public static JsonObject? ReadOrQuarantine(string path)
    {
        RemoveLeftovers(path);
        if (!File.Exists(path)) return null;
        try
        {
            // Strict UTF-8 and a full walk: the parsed tree is lazy, and a bad byte or a repeated
            // name would otherwise surface later, in the middle of a load.
            var node = JsonNode.Parse(StrictUtf8.GetString(File.ReadAllBytes(path)));
            if (node is JsonObject obj)
            {
                Materialise(obj);
                return obj;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
        {
        }

        Quarantine(path);
        return null;
    }

    /// <summary>
    /// Writes <paramref name="root"/> to <paramref name="path"/> atomically and returns the object
    /// read back from the written bytes, so what the caller keeps is exactly what is on disk.
    /// Failures reach the caller.
    /// </summary>
    public static JsonObject Write(string path, JsonObject root)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            root.WriteTo(writer);
        }

        buffer.WriteByte((byte)'\n');
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        WriteAtomically(path, bytes);
        return JsonNode.Parse(bytes)!.AsObject();
    }

    private static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void Materialise(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj) Materialise(child);
                break;
            case JsonArray array:
                foreach (var child in array) Materialise(child);
                break;
        }
    }

    private static void Quarantine(string path) =>
        SetAside(path, keepOriginal: false, "could not be read", "using defaults");

    /// <summary>
    /// Keeps a copy of a file one of whose values could not be read, for whoever wants to look at
    /// it; the file itself stays, since its other values are still good.
    /// </summary>
    public static void CopyAside(string path, string key) =>
        SetAside(path, keepOriginal: true, $"could not give the value \"{key}\"", "using its default");

    /// <summary>
    /// Puts a damaged file's bytes beside it as ".corrupt" (moving it, or copying it when the file
    /// stays in use) and says so in one line on standard error.
    /// </summary>
    private static void SetAside(string path, bool keepOriginal, string problem, string outcome)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (keepOriginal) File.Copy(path, path + CorruptSuffix, overwrite: true);
            else File.Move(path, path + CorruptSuffix, overwrite: true);
            Console.Error.WriteLine($"Save file \"{name}\" {problem}; {outcome} (its bytes are kept in \"{name}{CorruptSuffix}\").");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the move the file reads as missing until the next save replaces it.
            Console.Error.WriteLine($"Save file \"{name}\" {problem}; {outcome}.");
        }
    }

    /// <summary>Deletes temporary files a crash left behind for <paramref name="path"/>.</summary>
    private static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return;
        IEnumerable<string> leftovers;
        try
        {
            var prefix = Path.GetFileName(path) + ".";
            leftovers = Directory.EnumerateFiles(folder, "*" + TempSuffix)
                .Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var leftover in leftovers) TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
