using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Tarvik.Quindle.Desktop.Text;

/// <summary>The coverage of one glyph at one pixel size; (OffsetX, OffsetY) place its top-left against the pen, y down.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// One TTF file: glyph lookup, advances and kerning in font units (cached), and rasterising.
/// Sizes are em sizes: a font size of 48 means the em square is 48 units tall.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private bool _disposed;
    private readonly stbtt_fontinfo _info = new();
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly Dictionary<int, int> _advances = new();
    private readonly Dictionary<long, int> _kerning = new();

    private FontFace(string path)
    {
        // Mapped rather than read: stb touches only the tables and glyphs in use, so most of the
        // file never takes memory. stb keeps a pointer into it for the face's whole life.
        long length = new FileInfo(path).Length;
        if (length < 12) throw new InvalidDataException($"'{path}' is not a TrueType font.");
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        _view = _file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* bytes = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref bytes);
        bytes += _view.PointerOffset;
        int offset = stbtt_GetFontOffsetForIndex(bytes, 0);
        if (offset < 0 || stbtt_InitFont(_info, bytes, offset) == 0)
        {
            Dispose();
            throw new InvalidDataException($"'{path}' is not a TrueType font.");
        }
        EmScale = stbtt_ScaleForMappingEmToPixels(_info, 1f);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    /// <summary>Reads and checks a font file.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font stb can read.</exception>
    public static FontFace Load(string path) => new(path);

    /// <summary>Size units per font unit at a size of 1.</summary>
    public float EmScale { get; }

    /// <summary>Above the baseline, font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Below the baseline, font units (negative, as fonts store it).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>The glyph for a code point; 0 (the font's missing-glyph box) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph)) return glyph;
        glyph = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        if (_advances.TryGetValue(glyph, out var advance)) return advance;
        int adv, bearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &bearing);
        _advances[glyph] = adv;
        return adv;
    }

    /// <summary>Kerning between two glyphs in font units (usually 0 or negative).</summary>
    public int Kerning(int left, int right)
    {
        long key = ((long)left << 32) | (uint)right;
        if (_kerning.TryGetValue(key, out var kern)) return kern;
        kern = stbtt_GetGlyphKernAdvance(_info, left, right);
        _kerning[key] = kern;
        return kern;
    }

    /// <summary>The box a glyph covers at <paramref name="pixelSize"/> pixels per em.</summary>
    public GlyphBitmap Measure(int glyph, float pixelSize)
    {
        float scale = EmScale * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return new GlyphBitmap(Math.Max(0, x1 - x0), Math.Max(0, y1 - y0), x0, y0);
    }

    /// <summary>Rasterises a glyph into <paramref name="target"/> (one byte of coverage per pixel, rows <paramref name="stride"/> apart).</summary>
    public void Rasterize(int glyph, float pixelSize, in GlyphBitmap box, Span<byte> target, int stride)
    {
        if (box.Width == 0 || box.Height == 0) return;
        if (target.Length < (box.Height - 1) * stride + box.Width) throw new ArgumentException("Target too small.", nameof(target));
        float scale = EmScale * pixelSize;
        fixed (byte* output = target)
            stbtt_MakeGlyphBitmap(_info, output, box.Width, box.Height, stride, scale, scale, glyph);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
