using System.Text;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Text;

/// <summary>
/// Measures text exactly as the renderer lays it out: advances and kerning in font units, scaled
/// linearly to the size asked, so a label's alignment matches what is drawn at any scale.
/// </summary>
internal sealed class DesktopTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    // Used only when no font file exists at all, so layout still has sensible numbers.
    private const float GuessAdvance = 0.55f, GuessAscent = 0.8f, GuessDescent = 0.2f, GuessLineHeight = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var face = fonts.Get(style);
        if (face == null) return GuessAdvance * size * CountRunes(text);
        return AdvanceUnits(face, text) * face.EmScale * size;
    }

    public FontMetrics GetMetrics(float size, FontStyle style)
    {
        var face = fonts.Get(style);
        if (face == null) return new FontMetrics(GuessAscent * size, GuessDescent * size, GuessLineHeight * size);
        float k = face.EmScale * size;
        return new FontMetrics(face.Ascent * k, -face.Descent * k, (face.Ascent - face.Descent + face.LineGap) * k);
    }

    /// <summary>The pen's travel over a line in font units, kerning included; control characters take no room.</summary>
    internal static long AdvanceUnits(FontFace face, ReadOnlySpan<char> text)
    {
        long total = 0;
        int previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            int glyph = face.GlyphIndex(rune.Value);
            if (previous >= 0) total += face.Kerning(previous, glyph);
            total += face.Advance(glyph);
            previous = glyph;
        }
        return total;
    }

    private static int CountRunes(ReadOnlySpan<char> text)
    {
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) n++;
        return n;
    }
}
