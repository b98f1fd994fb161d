using System.Buffers.Binary;
using System.IO.Compression;
using Tarvik.Quindle.Desktop.Rendering;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>The decoder of downloaded icons: real pictures decode, anything else is no picture, never an error.</summary>
public class ImageDecoderTests
{
    private static readonly string Icon = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..",
        "tools", "promo-catalogue", "Storage", "icons", "lanternfold.png");

    [Fact]
    public void A_sample_icon_decodes_to_its_size()
    {
        var sprite = new StbImageDecoder().Decode("lanternfold.png", File.ReadAllBytes(Icon));
        Assert.NotNull(sprite);
        Assert.Equal((256, 256), (sprite.Width, sprite.Height));
    }

    public static TheoryData<string, byte[]> NotPictures()
    {
        var png = File.ReadAllBytes(Icon);
        // The header's width field (bytes 16-19) claims 100,000 pixels: refused before any pixel is decoded.
        var huge = (byte[])png.Clone();
        huge[16] = 0; huge[17] = 0x01; huge[18] = 0x86; huge[19] = 0xA0;
        return new()
        {
            { "empty", [] },
            { "text", "not a picture at all"u8.ToArray() },
            { "cut off", png[..(png.Length / 3)] },
            { "huge", huge },
        };
    }

    [Theory, MemberData(nameof(NotPictures))]
    public void Anything_else_is_no_picture(string what, byte[] bytes) =>
        Assert.True(new StbImageDecoder().Decode(what, bytes) is null, what);

    public static TheoryData<string, byte[]> Bombs() => new()
    {
        // A header of 1 x 1 over data that inflates to 1 GiB: the file is about 1 MiB.
        { "1 x 1 claiming, 1 GiB inflated", SyntheticPng.Make(1, 1, interlaced: false, inflatedBytes: 1L << 30) },
        // The largest size taken, with data far beyond its rows.
        { "2048 x 2048 claiming, 256 MiB inflated", SyntheticPng.Make(2048, 2048, interlaced: false, inflatedBytes: 256L << 20) },
        { "interlaced, 64 x 64 claiming, 64 MiB inflated", SyntheticPng.Make(64, 64, interlaced: true, inflatedBytes: 64L << 20) },
        { "just one byte past the rows", SyntheticPng.Make(16, 16, interlaced: false, inflatedBytes: 16 * (1 + 16 * 4) + 1) },
        { "2049 wide", SyntheticPng.Make(2049, 1, interlaced: false, inflatedBytes: 1 + 2049 * 4) },
    };

    [Theory, MemberData(nameof(Bombs))]
    public void A_picture_that_inflates_past_its_header_is_refused_without_taking_its_memory(string what, byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sprite = new StbImageDecoder().Decode(what, bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(sprite is null, what);
        // The file itself is copied a few times over; nothing near the inflated size is ever taken.
        Assert.True(allocated < 4 * bytes.Length + (1 << 20), $"{what}: {allocated:N0} bytes allocated");
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(37, 5, false)]
    [InlineData(33, 17, true)] // seven passes of uneven sizes
    [InlineData(2048, 2048, false)]
    public void A_picture_whose_data_fills_exactly_its_rows_decodes(int width, int height, bool interlaced)
    {
        var rows = PngBounds.RawBytes(width, height, 8, 6, interlaced)!.Value;
        var sprite = new StbImageDecoder().Decode("exact", SyntheticPng.Make(width, height, interlaced, rows));

        Assert.NotNull(sprite);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
    }
}

/// <summary>PNG files of 8-bit RGBA made here: a header, one image-data chunk of zeros, the end.</summary>
internal static class SyntheticPng
{
    public static byte[] Make(int width, int height, bool interlaced, long inflatedBytes)
    {
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Zeros(inflatedBytes));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // Zero rows: filter type 0 and black, transparent pixels; zeros compress about a thousandfold.
    private static byte[] Zeros(long count)
    {
        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (var left = count; left > 0; left -= block.Length) zlib.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        return compressed.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
        file.Write(length);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        file.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
