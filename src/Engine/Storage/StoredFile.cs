using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Reading and writing the store's JSON files. Writes go to a temporary file in the same folder,
/// are flushed to disk and then renamed over the old file, so a crash leaves either the old or the
/// new file and never a half-written one. Only regular files of at most <see cref="MaxFileBytes"/>
/// are read; anything else in a file's place is set aside as damaged.
/// </summary>
internal static class StoredFile
{
    /// <summary>Suffix of the temporary files; leftovers of a crash carry it.</summary>
    public const string TempSuffix = ".save-tmp";

    /// <summary>Suffix of the first set-aside copy; later ones add "-2", "-3", ...</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Set-aside copies kept per file; once all are taken, the last one holds the newest.</summary>
    public const int MaxCopies = 20;

    /// <summary>
    /// Largest file read: a hundred times any real save, small enough that its parsed tree stays a
    /// few megabytes; a hand-made file of millions of values is set aside instead of read.
    /// </summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads the object stored in <paramref name="path"/>; null when there is no file. A file that
    /// cannot be read, is not a JSON object, is too large or is not a regular file at all is moved
    /// aside (see <see cref="NextCopyName"/>) with one line on standard error and reads as missing,
    /// so one damaged file never stops the game. A copy that cannot be made yet is noted in
    /// <paramref name="pending"/>, the reading store's own list.
    /// </summary>
    public static JsonObject? ReadOrQuarantine(string path, PendingCopies pending)
    {
        RemoveLeftovers(path);
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;

        string problem;
        if (kind == FileKind.Regular)
        {
            try
            {
                var bytes = ReadBounded(path);
                if (bytes is null) problem = $"is larger than {MaxFileBytes / 1024} KiB";
                else if (Parse(bytes) is { } obj) return obj;
                else problem = "could not be read";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "could not be read";
            }
        }
        else problem = kind == FileKind.Directory ? "is a folder, not a file" : "is not a regular file";

        SetAside(path, pending, keepOriginal: false, problem, "using defaults");
        return null;
    }

    /// <summary>The file's bytes; null when it holds more than <see cref="MaxFileBytes"/>.</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // A regular file's length is known; reading stops at the limit all the same, in case it grows.
        if (stream.CanSeek && stream.Length > MaxFileBytes) return null;
        var buffer = new MemoryStream(stream.CanSeek ? (int)stream.Length : 4096);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes) return null;
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>The object in <paramref name="bytes"/>; null when they are not one JSON object in UTF-8.</summary>
    private static JsonObject? Parse(byte[] bytes)
    {
        try
        {
            // Many editors start a file with a byte-order mark; it is no part of the text.
            var text = bytes.AsSpan();
            if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
            // Strict UTF-8 and a full walk: the parsed tree is lazy, and a bad byte, a repeated name
            // or an escape that is no text (an unpaired surrogate) would otherwise surface later, in
            // the middle of a load or of the next save.
            if (JsonNode.Parse(StrictUtf8.GetString(text)) is not JsonObject obj) return null;
            Materialise(obj);
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The bytes <paramref name="root"/> is written as: indented UTF-8 without a byte-order mark, ending in a line break.</summary>
    public static byte[] Serialise(JsonObject root)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            root.WriteTo(writer);
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The object read back from bytes made by <see cref="Serialise"/>, so what a store keeps reads exactly as the file will.</summary>
    public static JsonObject ReadBack(byte[] bytes) => JsonNode.Parse(bytes)!.AsObject();

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically. A damaged file still
    /// waiting for its copy is copied aside first; when that fails, nothing is written. Failures
    /// reach the caller.
    /// </summary>
    public static void Write(string path, byte[] bytes, PendingCopies pending)
    {
        KeepPendingCopy(path, pending);
        WriteAtomically(path, bytes);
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
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                // Unescaping throws (InvalidOperationException) on text that is not valid UTF-16.
                _ = value.GetValue<string>();
                break;
        }
    }

    /// <summary>
    /// Keeps a copy of a file one of whose values could not be read, for whoever wants to look at
    /// it; the file itself stays, since its other values are still good.
    /// </summary>
    /// <returns>The copy's name, or null when the copy is owed until the file is next saved.</returns>
    public static string? CopyAside(string path, string key, PendingCopies pending) =>
        SetAside(path, pending, keepOriginal: true, $"could not give the value \"{key}\"", "using its default");

    /// <summary>Moves a file that reads but holds no valid record aside, as a damaged one is at its first read.</summary>
    public static void SetAsideDamaged(string path, PendingCopies pending, string problem) =>
        SetAside(path, pending, keepOriginal: false, problem, "it is not used");

    /// <summary>Tells of another bad value of a file already copied aside this run (as <paramref name="kept"/>, or owed when null).</summary>
    public static void TellDamagedValue(string path, string key, string? kept)
    {
        var where = kept is null ? "a copy is made before the file is next saved" : $"its bytes are kept in \"{kept}\"";
        Console.Error.WriteLine($"Save file \"{Path.GetFileName(path)}\" could not give the value \"{key}\"; using its default ({where}).");
    }

    /// <summary>
    /// Puts a damaged file's bytes beside it under the next free copy name (moving it, or copying it
    /// when the file stays in use) and says so in one line on standard error. When that fails, the
    /// copy is made before the next write of the file instead.
    /// </summary>
    private static string? SetAside(string path, PendingCopies pending, bool keepOriginal, string problem, string outcome)
    {
        var name = Path.GetFileName(path);
        try
        {
            var isFile = FileKinds.Of(path) == FileKind.Regular;
            var kept = KeepAside(path, move: !keepOriginal);
            var where = isFile ? "its bytes are kept in" : "it was moved to";
            Console.Error.WriteLine($"Save file \"{name}\" {problem}; {outcome} ({where} \"{kept}\").");
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pending.Add(path);
            Console.Error.WriteLine($"Save file \"{name}\" {problem}; {outcome} (a copy is made before the file is next saved).");
            return null;
        }
    }

    /// <summary>Makes the copy a failed <see cref="SetAside"/> still owes; throws while it cannot.</summary>
    private static void KeepPendingCopy(string path, PendingCopies pending)
    {
        if (!pending.Contains(path)) return;

        // The file is about to be replaced, so a regular file is copied (a failed write must not
        // take the good values in it off the disk) and anything else is moved out of the way.
        var kind = FileKinds.Of(path);
        if (kind != FileKind.Missing)
        {
            var kept = KeepAside(path, move: kind != FileKind.Regular);
            Console.Error.WriteLine($"Save file \"{Path.GetFileName(path)}\": its damaged bytes are now kept in \"{kept}\".");
        }

        pending.Remove(path);
    }

    /// <summary>Moves or copies <paramref name="path"/> to its next copy name and returns that name.</summary>
    private static string KeepAside(string path, bool move)
    {
        var (copy, isLast) = NextCopyName(path);
        // Only the last copy name is ever reused: the ones before it keep the earliest damage,
        // the player's own game among them.
        if (!move)
        {
            try
            {
                File.Copy(path, copy, overwrite: isLast);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A copy cut short by a full disk must not take the name from the next attempt.
                if (!isLast) TryDelete(copy);
                throw;
            }
        }
        else if (FileKinds.Of(path) == FileKind.Directory) Directory.Move(path, copy);
        else File.Move(path, copy, overwrite: isLast);
        return Path.GetFileName(copy);
    }

    /// <summary>
    /// The name for the next set-aside copy of <paramref name="path"/>: "name.corrupt", then
    /// "name.corrupt-2", "-3", ... up to <see cref="MaxCopies"/>, one past the highest there is;
    /// with all taken, the last name again.
    /// </summary>
    internal static (string Path, bool IsLast) NextCopyName(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var first = Path.GetFileName(path) + CorruptSuffix;
        var highest = 0;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = Path.GetFileName(entry.AsSpan());
            if (!name.StartsWith(first, StringComparison.Ordinal)) continue;
            var rest = name[first.Length..];
            if (rest.IsEmpty) highest = Math.Max(highest, 1);
            else if (rest[0] == '-' && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 2)
                highest = Math.Max(highest, n);
        }

        var next = Math.Min(highest + 1, MaxCopies);
        var copy = next == 1 ? first : string.Create(CultureInfo.InvariantCulture, $"{first}-{next}");
        return (Path.Combine(folder, copy), next == MaxCopies);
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

/// <summary>
/// The damaged files of one store whose copy could not be made yet (a read-only folder, say).
/// Their bytes are kept aside before the store's next write replaces them, so no save ever
/// destroys the only copy. Each store keeps its own: a store only owes copies of what it read.
/// </summary>
internal sealed class PendingCopies
{
    private readonly Lock _lock = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    public void Add(string path)
    {
        lock (_lock) _paths.Add(path);
    }

    public bool Contains(string path)
    {
        lock (_lock) return _paths.Contains(path);
    }

    public void Remove(string path)
    {
        lock (_lock) _paths.Remove(path);
    }
}
