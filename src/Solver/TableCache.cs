using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tarvik.Quindle.Solving;

/// <summary>
/// The cache file: a header (tag, format, the partition, the table sizes, a SHA-256 of all the
/// rest) followed by the tables. A file that is not a regular file of exactly the expected size,
/// or whose checksum or header disagrees, is damaged and never used. Saving writes a temporary
/// file in the same folder, flushes it and renames it over the old one, so a crash or a full disk
/// never leaves a half-written cache under the real name.
/// </summary>
internal static class TableCache
{
    public const string FileName = "pattern-tables.bin";
    private static readonly byte[] Tag = "TLWKPDB\n"u8.ToArray();
    private const int Format = 1;
    private const int HashSize = 32;
    private const int StreamChunk = 64 * 1024;

    private static readonly byte[] Description = BuildDescription();
    public static readonly int HeaderSize = Description.Length + HashSize;
    public static readonly long ExpectedLength = HeaderSize + Geometry.Groups.Sum(g => (long)Geometry.TableSize(g.Length));

    /// <summary>The cache file's full path in the folder, or null (and why) for an unusable folder name.</summary>
    public static string? PathIn(string folder, out string? problem)
    {
        problem = null;
        try
        {
            if (string.IsNullOrWhiteSpace(folder)) { problem = "no cache folder given"; return null; }
            return Path.Combine(Path.GetFullPath(folder), FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            problem = $"unusable cache folder '{folder}': {e.Message}";
            return null;
        }
    }

    /// <summary>Reads the tables, or returns null with the reason (null reason: there is no file).</summary>
    public static PatternTables? TryLoad(string path, out string? damage)
    {
        damage = null;
        try
        {
            if (Directory.Exists(path)) { damage = "a directory is in its place"; return null; }
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget is not null) { damage = "it is a link, not a regular file"; return null; }
            // Checked before opening: a pipe or a device reports length 0 and is never opened.
            if (info.Length != ExpectedLength) { damage = $"wrong size ({info.Length} bytes, expected {ExpectedLength})"; return null; }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length != ExpectedLength) { damage = "wrong size"; return null; }

            var header = new byte[HeaderSize];
            stream.ReadExactly(header);
            if (!header.AsSpan(0, Description.Length).SequenceEqual(Description))
            {
                damage = header.AsSpan(0, Tag.Length).SequenceEqual(Tag) ? "made for another table layout" : "not a pattern table file";
                return null;
            }

            // Streamed straight into the search tables, hashed as it goes: no compact copy is held.
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(Description);
            var buffer = new byte[StreamChunk];
            var tables = new byte[Geometry.Groups.Length][];
            for (int g = 0; g < tables.Length; g++)
            {
                tables[g] = PatternTables.NewSparse(g);
                int left = Geometry.TableSize(Geometry.Groups[g].Length);
                Geometry.StreamPlacements(Geometry.Groups[g].Length, tables[g], buffer, toSparse: true, (chunk, room) =>
                {
                    int count = Math.Min(room, left);
                    stream.ReadExactly(chunk, 0, count);
                    hash.AppendData(chunk, 0, count);
                    left -= count;
                    return count;
                });
            }
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(header.AsSpan(Description.Length, HashSize)))
            {
                damage = "checksum mismatch";
                return null;
            }
            return PatternTables.FromSparse(tables);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            damage = $"could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes the tables; false (and why) when the disk says no. Never throws for the disk.</summary>
    public static bool TrySave(string path, PatternTables tables, out string? error)
    {
        error = null;
        string? temp = null;
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path)) { error = $"a directory is in the place of {path}"; return false; }

            temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // The tables go out a chunk at a time, hashed as they go; the checksum goes in last, over its place.
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                hash.AppendData(Description);
                stream.Write(Description);
                stream.Write(new byte[HashSize]);
                var buffer = new byte[StreamChunk];
                for (int g = 0; g < Geometry.Groups.Length; g++)
                    Geometry.StreamPlacements(Geometry.Groups[g].Length, tables.Sparse[g], buffer, toSparse: false, (chunk, count) =>
                    {
                        stream.Write(chunk, 0, count);
                        hash.AppendData(chunk, 0, count);
                        return count;
                    });
                stream.Position = Description.Length;
                stream.Write(hash.GetHashAndReset());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Everything in the header but the checksum: what the tables are, so another layout never loads.</summary>
    private static byte[] BuildDescription()
    {
        var bytes = new List<byte>(Tag);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, Format);
        bytes.AddRange(word.ToArray());
        BinaryPrimitives.WriteInt32LittleEndian(word, Geometry.Groups.Length);
        bytes.AddRange(word.ToArray());
        foreach (var group in Geometry.Groups)
        {
            BinaryPrimitives.WriteInt32LittleEndian(word, Geometry.TableSize(group.Length));
            bytes.AddRange(word.ToArray());
            bytes.Add((byte)group.Length);
            foreach (int t in group) bytes.Add((byte)t);
        }
        return bytes.ToArray();
    }
}
