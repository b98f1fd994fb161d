using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Text;

/// <summary>Where a baked glyph sits: its page, its rectangle there, and its offset from the pen (pixels, y down).</summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>One square of glyph coverage, one byte a pixel, with the part changed since the last upload.</summary>
internal sealed class AtlasPage
{
    public AtlasPage(int size)
    {
        Size = size;
        Coverage = new byte[size * size];
    }

    public int Size { get; }
    public byte[] Coverage { get; }

    /// <summary>Changed rectangle as [X0, X1) x [Y0, Y1); empty when X1 &lt;= X0.</summary>
    public (int X0, int Y0, int X1, int Y1) Dirty { get; private set; }

    internal int ShelfY, ShelfHeight, CursorX;

    public bool IsDirty => Dirty.X1 > Dirty.X0;

    public void MarkDirty(int x, int y, int w, int h)
    {
        var d = Dirty;
        Dirty = IsDirty
            ? (Math.Min(d.X0, x), Math.Min(d.Y0, y), Math.Max(d.X1, x + w), Math.Max(d.Y1, y + h))
            : (x, y, x + w, y + h);
    }

    public void ClearDirty() => Dirty = default;

    internal void Reset()
    {
        Array.Clear(Coverage);
        ShelfY = ShelfHeight = CursorX = 0;
        // Everything must be sent again so stale glyphs cannot bleed in through filtering.
        MarkDirty(0, 0, Size, Size);
    }
}

/// <summary>
/// Glyphs baked on demand, keyed by style, pixel size and glyph, packed in rows on small pages.
/// Pages are only added when needed; when too many pile up (text that keeps changing size, as in a
/// scale animation), everything is dropped at the start of a frame and baked again as used.
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph, so linear filtering never picks up a neighbour.</summary>
    private const int Padding = 1;

    private readonly Dictionary<(FontStyle, int, int), AtlasGlyph> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();
    private readonly int _pageSize;
    private readonly int _maxPages;

    public GlyphAtlas(int pageSize = 512, int maxPages = 4)
    {
        _pageSize = pageSize;
        _maxPages = maxPages;
    }

    /// <summary>Largest pixel size baked; larger text is drawn from this size, scaled.</summary>
    public int MaxPixelSize => _pageSize / 3;

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public int GlyphCount => _glyphs.Count;

    /// <summary>Counts the times everything was dropped: pixels drawn from the pages before then are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Drops everything when the pages have outgrown their budget. Call between frames only.</summary>
    public void BeginFrame()
    {
        if (_pages.Count <= _maxPages) return;
        Generation++;
        _glyphs.Clear();
        _pages.RemoveRange(1, _pages.Count - 1);
        _pages[0].Reset();
    }

    /// <summary>The glyph at a pixel size, baked now if it is new.</summary>
    public AtlasGlyph Get(FontFace face, FontStyle style, int pixelSize, int glyph)
    {
        var key = (style, pixelSize, glyph);
        if (_glyphs.TryGetValue(key, out var found)) return found;
        var box = face.Measure(glyph, pixelSize);
        var placed = Place(box);
        if (placed.Width > 0)
        {
            var page = _pages[placed.Page];
            var clipped = box with { Width = placed.Width, Height = placed.Height };
            face.Rasterize(glyph, pixelSize, clipped, page.Coverage.AsSpan(placed.Y * page.Size + placed.X), page.Size);
            // The empty border goes up with the glyph: a fresh texture's pixels are undefined, and
            // filtering reads one texel past the edge.
            page.MarkDirty(placed.X - Padding, placed.Y - Padding, placed.Width + 2 * Padding, placed.Height + 2 * Padding);
        }
        _glyphs[key] = placed;
        return placed;
    }

    /// <summary>Finds room for a box; a glyph with no pixels gets no room.</summary>
    internal AtlasGlyph Place(GlyphBitmap box)
    {
        if (box.Width == 0 || box.Height == 0) return new AtlasGlyph(-1, 0, 0, 0, 0, box.OffsetX, box.OffsetY);
        int w = Math.Min(box.Width, _pageSize - 2 * Padding), h = Math.Min(box.Height, _pageSize - 2 * Padding);
        if (_pages.Count == 0) _pages.Add(new AtlasPage(_pageSize));
        int index = _pages.Count - 1;
        var page = _pages[index];
        if (page.CursorX + w + 2 * Padding > page.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h + 2 * Padding > page.Size)
        {
            page = new AtlasPage(_pageSize);
            _pages.Add(page);
            index++;
        }
        int x = page.CursorX + Padding, y = page.ShelfY + Padding;
        page.CursorX += w + 2 * Padding;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h + 2 * Padding);
        return new AtlasGlyph(index, x, y, w, h, box.OffsetX, box.OffsetY);
    }
}
