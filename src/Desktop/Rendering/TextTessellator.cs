using System.Numerics;
using System.Text;
using Tarvik.Engine.Drawing;
using Tarvik.Quindle.Desktop.Text;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>One glyph to draw: its atlas page and four corners in SDL's pixel space (y down), clockwise from top-left.</summary>
internal readonly record struct GlyphQuad(int Page, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, Vector2 Uv0, Vector2 Uv1);

/// <summary>
/// Lays text out glyph by glyph with the measurer's own advances, and bakes the glyphs at the size
/// they cover on screen. Text that is not turned or skewed is placed on whole pixels, one texel a
/// pixel, so it stays crisp.
/// </summary>
internal static class TextTessellator
{
    /// <summary>Below this many pixels per em nothing readable is left to draw.</summary>
    private const float MinPixelSize = 2f;

    public static void Build(in TextCommand text, float windowHeight, FontLibrary fonts, GlyphAtlas atlas, List<GlyphQuad> output)
    {
        var m = text.Transform;
        // Font size is a height, so the pixel size follows the matrix's vertical axis.
        float verticalScale = new Vector2(m.M21, m.M22).Length();
        float exactPixels = text.Size * verticalScale;
        if (!(exactPixels >= MinPixelSize) || text.Color.A <= 0f) return;
        var face = fonts.Get(text.Style);
        if (face == null) return;

        int pixelSize = Math.Clamp((int)MathF.Round(exactPixels), 1, atlas.MaxPixelSize);
        float unitsPerTexel = text.Size / pixelSize;
        float unitsPerFontUnit = face.EmScale * text.Size;
        // Capped sizes are scaled up, so only text baked at its own size is placed texel for pixel.
        bool snap = IsUpright(m) && MathF.Abs(pixelSize - exactPixels) <= 0.5f;

        var lines = text.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float pen = line.Origin.X;
            float baseline = line.Origin.Y;
            int previous = -1;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                if (Rune.IsControl(rune)) continue;
                int glyph = face.GlyphIndex(rune.Value);
                if (previous >= 0) pen += face.Kerning(previous, glyph) * unitsPerFontUnit;
                previous = glyph;
                var g = atlas.Get(face, text.Style, pixelSize, glyph);
                if (g.Width > 0)
                {
                    var page = atlas.Pages[g.Page];
                    var uv0 = new Vector2((float)g.X / page.Size, (float)g.Y / page.Size);
                    var uv1 = new Vector2((float)(g.X + g.Width) / page.Size, (float)(g.Y + g.Height) / page.Size);
                    output.Add(snap
                        ? Snapped(g, pen, baseline, m, windowHeight, uv0, uv1)
                        : Transformed(g, pen, baseline, unitsPerTexel, m, windowHeight, uv0, uv1));
                }
                pen += face.Advance(glyph) * unitsPerFontUnit;
            }
        }
    }

    /// <summary>No rotation, no skew, no mirror and the same scale on both axes.</summary>
    internal static bool IsUpright(in Matrix3x2 m) =>
        MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 > 0f
        && MathF.Abs(m.M11 - m.M22) <= 1e-3f * m.M22;

    private static GlyphQuad Snapped(in AtlasGlyph g, float pen, float baseline, in Matrix3x2 m, float windowHeight, Vector2 uv0, Vector2 uv1)
    {
        var origin = ShapeTessellator.ToPixels(new Vector2(pen, baseline), m, windowHeight);
        float left = MathF.Round(origin.X) + g.OffsetX, top = MathF.Round(origin.Y) + g.OffsetY;
        float right = left + g.Width, bottom = top + g.Height;
        return new GlyphQuad(g.Page, new(left, top), new(right, top), new(right, bottom), new(left, bottom), uv0, uv1);
    }

    private static GlyphQuad Transformed(in AtlasGlyph g, float pen, float baseline, float unitsPerTexel, in Matrix3x2 m,
        float windowHeight, Vector2 uv0, Vector2 uv1)
    {
        // Glyph offsets run y down from the baseline; local units run y up.
        float x0 = pen + g.OffsetX * unitsPerTexel, x1 = x0 + g.Width * unitsPerTexel;
        float top = baseline - g.OffsetY * unitsPerTexel, bottom = top - g.Height * unitsPerTexel;
        return new GlyphQuad(g.Page,
            ShapeTessellator.ToPixels(new Vector2(x0, top), m, windowHeight),
            ShapeTessellator.ToPixels(new Vector2(x1, top), m, windowHeight),
            ShapeTessellator.ToPixels(new Vector2(x1, bottom), m, windowHeight),
            ShapeTessellator.ToPixels(new Vector2(x0, bottom), m, windowHeight),
            uv0, uv1);
    }
}
