using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>
/// Checks a PNG file against what its header promises before the decoder sees it. A few megabytes
/// of compressed data can inflate to gigabytes whatever size the header claims, and the decoder
/// would grow its buffer to hold them all; here the data is inflated into a small scratch buffer and
/// refused as soon as it passes the raw size the header allows.
/// </summary>
internal static class PngBounds
{
    /// <summary>The raw rows of the largest picture taken: 2048 x 2048 in 8-bit RGBA, one filter byte a row.</summary>
    public const long MaxInflatedBytes = 2048L * (1 + 2048 * 4);

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether <paramref name="data"/> starts as a PNG file does.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>
    /// Whether the PNG in <paramref name="data"/> is one the decoder may be given: its first chunk is
    /// the header, its sizes are within <paramref name="maxSide"/>, and its image data inflates to no
    /// more than the header's size (and <see cref="MaxInflatedBytes"/>).
    /// </summary>
    public static bool IsWithinBounds(byte[] data, int maxSide)
    {
        try
        {
            var at = Signature.Length;
            if (!NextChunk(data, ref at, out var type, out var header) || type != "IHDR" || header.Length != 13) return false;
            var width = BinaryPrimitives.ReadUInt32BigEndian(header.Span);
            var height = BinaryPrimitives.ReadUInt32BigEndian(header.Span[4..]);
            if (width == 0 || height == 0 || width > maxSide || height > maxSide) return false;
            var allowed = RawBytes((int)width, (int)height, header.Span[8], header.Span[9], header.Span[12] == 1);
            if (allowed is not { } limit || limit > MaxInflatedBytes) return false;

            using var compressed = new MemoryStream();
            while (NextChunk(data, ref at, out type, out var body))
            {
                if (type == "IDAT") compressed.Write(body.Span);
                else if (type == "IEND") break;
            }
            compressed.Position = 0;
            return InflatesWithin(compressed, limit);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private static bool InflatesWithin(Stream compressed, long limit)
    {
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var scratch = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = inflater.Read(scratch)) > 0)
        {
            total += read;
            if (total > limit) return false;
        }
        return true;
    }

    /// <summary>The bytes of the filtered rows the header describes, passes included; null for an unknown kind of pixel.</summary>
    internal static long? RawBytes(int width, int height, byte depth, byte colourType, bool interlaced)
    {
        int? channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => null };
        if (channels is not { } c || depth is not (1 or 2 or 4 or 8 or 16)) return null;
        long bitsPerPixel = c * depth;
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // The seven passes of the interlaced layout, each its own little picture.
        ReadOnlySpan<(int X, int Y, int StepX, int StepY)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var (x, y, stepX, stepY) in passes)
        {
            var w = (width - x + stepX - 1) / stepX;
            var h = (height - y + stepY - 1) / stepY;
            if (w > 0 && h > 0) total += Rows(w, h, bitsPerPixel);
        }
        return total;
    }

    private static long Rows(long width, long height, long bitsPerPixel) => height * (1 + (width * bitsPerPixel + 7) / 8);

    private static bool NextChunk(byte[] data, ref int at, out string type, out ReadOnlyMemory<byte> body)
    {
        type = "";
        body = default;
        if (at + 12 > data.Length) return false;
        var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        if (length > data.Length - at - 12) return false;
        type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
        body = data.AsMemory(at + 8, (int)length);
        at += 12 + (int)length;
        return true;
    }
}
