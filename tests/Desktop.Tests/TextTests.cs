using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Desktop.Rendering;
using Tarvik.Quindle.Desktop.Text;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>Uses the machine's sans-serif fonts (DejaVu on the test machines).</summary>
public sealed class TextTests : IDisposable
{
    private readonly FontLibrary _fonts = FontLibrary.FromSystem();
    private readonly DesktopTextMeasurer _measurer;

    public TextTests() => _measurer = new DesktopTextMeasurer(_fonts);

    public void Dispose() => _fonts.Dispose();

    private static TextCommand Command(string text, float size, Matrix3x2 m, FontStyle style = FontStyle.Bold) =>
        new(m, [new TextLine(text, Vector2.Zero)], size, style, Color.White);

    [Theory]
    [InlineData("Moves: 27", FontStyle.Regular)]
    [InlineData("Ärger Щука 15", FontStyle.Bold)]
    public void Width_and_metrics_scale_linearly_with_size(string text, FontStyle style)
    {
        float small = _measurer.MeasureWidth(text, 12, style), large = _measurer.MeasureWidth(text, 48, style);
        Assert.True(small > 0);
        Assert.Equal(small * 4, large, 3);
        var m = _measurer.GetMetrics(48, style);
        Assert.True(m.Ascent > 0 && m.Descent > 0);
        Assert.True(m.LineHeight >= m.Ascent + m.Descent);
        Assert.Equal(_measurer.GetMetrics(12, style).Ascent * 4, m.Ascent, 3);
    }

    [Fact]
    public void Bold_is_a_different_face_and_control_characters_take_no_room()
    {
        Assert.NotEqual(_measurer.MeasureWidth("Tilewick", 40, FontStyle.Regular), _measurer.MeasureWidth("Tilewick", 40, FontStyle.Bold));
        Assert.Equal(_measurer.MeasureWidth("ab", 40, FontStyle.Regular), _measurer.MeasureWidth("a\r\tb", 40, FontStyle.Regular), 3);
    }

    [Fact]
    public void Upright_text_lands_on_whole_pixels_one_texel_each_and_ends_where_measured()
    {
        var atlas = new GlyphAtlas();
        var quads = new List<GlyphQuad>();
        var m = Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(10.3f, 50.7f);
        TextTessellator.Build(Command("Wave 42", 32, m), 500, _fonts, atlas, quads);

        Assert.Equal(6, quads.Count); // the space has no pixels
        foreach (var q in quads)
        {
            Assert.Equal(MathF.Round(q.TopLeft.X), q.TopLeft.X);
            Assert.Equal(MathF.Round(q.TopLeft.Y), q.TopLeft.Y);
            var page = atlas.Pages[q.Page];
            Assert.Equal((q.Uv1.X - q.Uv0.X) * page.Size, q.TopRight.X - q.TopLeft.X, 3);
            Assert.Equal((q.Uv1.Y - q.Uv0.Y) * page.Size, q.BottomLeft.Y - q.TopLeft.Y, 3);
        }
        // The last glyph ends within a couple of pixels of the measured advance.
        float end = 10.3f + _measurer.MeasureWidth("Wave 42", 32, FontStyle.Bold) * 1.5f;
        Assert.InRange(quads[^1].TopRight.X, end - 4, end + 2);
        // Baselines share one row: the bottoms of '4' and '2' match.
        Assert.Equal(quads[^1].BottomLeft.Y, quads[^2].BottomLeft.Y, 0);
    }

    [Fact]
    public void Turned_text_follows_the_matrix_and_is_baked_at_its_screen_size()
    {
        var atlas = new GlyphAtlas();
        var quads = new List<GlyphQuad>();
        var m = Matrix3x2.CreateRotation(MathF.PI / 6) * Matrix3x2.CreateScale(2);
        TextTessellator.Build(Command("H", 20, m), 400, _fonts, atlas, quads);

        var q = Assert.Single(quads);
        var edge = q.TopRight - q.TopLeft;
        // 30 degrees counter-clockwise (y up) is clockwise on the y-down screen.
        Assert.Equal(-MathF.PI / 6, MathF.Atan2(edge.Y, edge.X), 2);
        // Baked at 40 pixels: the texel width equals the on-screen edge length.
        Assert.Equal((q.Uv1.X - q.Uv0.X) * atlas.Pages[0].Size, edge.Length(), 1);
    }

    [Fact]
    public void Missing_glyphs_draw_as_the_fonts_box_and_tiny_text_draws_nothing()
    {
        var atlas = new GlyphAtlas();
        var quads = new List<GlyphQuad>();
        TextTessellator.Build(Command("\uE000", 30, Matrix3x2.Identity), 100, _fonts, atlas, quads);
        Assert.Single(quads);
        quads.Clear();
        TextTessellator.Build(Command("Hi", 30, Matrix3x2.CreateScale(0.01f)), 100, _fonts, atlas, quads);
        Assert.Empty(quads);
    }

    [Fact]
    public void Atlas_packs_without_overlap_and_drops_everything_past_its_budget()
    {
        var atlas = new GlyphAtlas(pageSize: 64, maxPages: 2);
        var placed = Enumerable.Range(0, 40).Select(i => atlas.Place(new GlyphBitmap(10 + i % 5, 12, 0, -12))).ToList();
        Assert.True(atlas.Pages.Count > 2);
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            if (a.Page != b.Page) continue;
            bool apart = a.X + a.Width < b.X || b.X + b.Width < a.X || a.Y + a.Height < b.Y || b.Y + b.Height < a.Y;
            Assert.True(apart, $"{a} overlaps {b}");
        }
        Assert.All(placed, g => Assert.True(g.X >= 1 && g.Y >= 1 && g.X + g.Width < 64 && g.Y + g.Height < 64));

        atlas.BeginFrame();
        Assert.Single(atlas.Pages);
        Assert.Equal(0, atlas.GlyphCount);
        Assert.True(atlas.Pages[0].IsDirty);
    }

    [Fact]
    public void Without_any_font_file_text_is_measured_by_a_guess_and_not_drawn()
    {
        using var none = new FontLibrary(_ => []);
        var measurer = new DesktopTextMeasurer(none);
        Assert.True(measurer.MeasureWidth("abc", 20, FontStyle.Regular) > 0);
        Assert.True(measurer.GetMetrics(20, FontStyle.Bold).LineHeight > 0);
        var quads = new List<GlyphQuad>();
        TextTessellator.Build(Command("abc", 20, Matrix3x2.Identity), 100, none, new GlyphAtlas(), quads);
        Assert.Empty(quads);
    }
}
