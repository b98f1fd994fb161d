using System.Numerics;
using System.Text;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;

namespace Tarvik.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One link region of a rich-text label: the identifier its markup carries (an address, say), the
/// text shown for it, and where that text sits in <see cref="Label.PlainText"/>.
/// </summary>
public sealed record TextLink(string Id, string Text, int Start, int Length);

/// <summary>
/// Text in its object's rectangle: aligned, optionally wrapped at word boundaries. With
/// <see cref="RichText"/> the text may mark link regions as <c>&lt;link="id"&gt;shown text&lt;/link&gt;</c>;
/// they are drawn in <see cref="LinkColor"/> and underlined, <see cref="FindLinkAt"/> tells which
/// one lies under a point, and the pointer turns into a hand over them when the label is a
/// raycast target.
/// </summary>
public sealed class Label : Graphic, IPointerCursorSource
{
    private const string LinkOpen = "<link=";
    private const string LinkClose = "</link>";

    private (string Text, bool Rich, float Size, FontStyle Style, bool Wrap, TextAnchor Anchor, float LineSpacing, RectF Box, bool Shrink) _cachedKey;
    private LaidOut? _cached;
    private (string Text, bool Rich) _parsedKey;
    private (string Plain, IReadOnlyList<TextLink> Links) _parsed = ("", Array.Empty<TextLink>());

    public Label() => RaycastTarget = false;

    /// <summary>The text; with <see cref="RichText"/> it may hold link markup.</summary>
    public string Text { get; set; } = "";

    /// <summary>Whether <see cref="Text"/> is read for link markup. Off, the markup is shown as it stands.</summary>
    public bool RichText { get; set; }

    /// <summary>The colour of link regions (their underline included).</summary>
    public Color LinkColor { get; set; } = Color.FromHex(0x1F6FB2);

    /// <summary>Font size in local units (the height of the em square).</summary>
    public float FontSize { get; set; } = 48;

    public FontStyle Style { get; set; } = FontStyle.Regular;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// When on, text that would not fit the rectangle is drawn smaller until it does: a line wider
    /// than the rectangle, or wrapped lines taller than it. <see cref="FontSize"/> is the largest size.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when it was shrunk to fit.</summary>
    public float DrawnFontSize => Layout(RectTransform.Rect).Size;

    /// <summary>The widest laid-out line and the height of the lines, in local units, at <see cref="DrawnFontSize"/>.</summary>
    public Vector2 TextExtent
    {
        get
        {
            var laidOut = Layout(RectTransform.Rect);
            var measurer = Runtime.Current.Host.Text;
            var metrics = measurer.GetMetrics(laidOut.Size, Style);
            float width = 0;
            foreach (var line in laidOut.Lines) width = Math.Max(width, measurer.MeasureWidth(line.Text, laidOut.Size, Style));
            return new Vector2(width, metrics.Ascent + metrics.Descent + metrics.LineHeight * LineSpacing * (laidOut.Lines.Count - 1));
        }
    }

    /// <summary>The text as shown: <see cref="Text"/> without its link markup.</summary>
    public string PlainText => Parsed().Plain;

    /// <summary>The link regions of the text, in order; empty unless <see cref="RichText"/> is on.</summary>
    public IReadOnlyList<TextLink> Links => Parsed().Links;

    /// <summary>The laid-out lines in local units, each with its baseline origin. Kept until something changes.</summary>
    public IReadOnlyList<TextLine> Layout() => Layout(RectTransform.Rect).Lines;

    /// <summary>
    /// The link region under <paramref name="screenPoint"/> (window pixels, y up), or null when the
    /// point is over plain text, between lines or outside the label. Each region is hit on the boxes
    /// its glyphs cover, line by line, from the descent to the ascent.
    /// </summary>
    public TextLink? FindLinkAt(Vector2 screenPoint)
    {
        var links = Links;
        if (links.Count == 0) return null;
        var local = RectTransform.ScreenToLocalPoint(screenPoint);
        if (float.IsNaN(local.X) || float.IsNaN(local.Y)) return null;
        foreach (var run in Layout(RectTransform.Rect).LinkRuns)
            if (run.Box.Contains(local)) return links[run.Link];
        return null;
    }

    /// <summary>
    /// The box, in local units, that the first line of link <paramref name="index"/> covers, or null
    /// when the link is not laid out (no such link, or no room for it).
    /// </summary>
    public RectF? LinkBox(int index)
    {
        foreach (var run in Layout(RectTransform.Rect).LinkRuns)
            if (run.Link == index) return run.Box;
        return null;
    }

    /// <summary>The hand over a link region; no wish elsewhere.</summary>
    public PointerCursor? CursorAt(Vector2 screenPoint) => FindLinkAt(screenPoint) != null ? PointerCursor.Hand : null;

    private (string Plain, IReadOnlyList<TextLink> Links) Parsed()
    {
        var key = (Text, RichText);
        if (key == _parsedKey) return _parsed;
        _parsedKey = key;
        _parsed = RichText ? ParseRichText(Text) : (Text, Array.Empty<TextLink>());
        return _parsed;
    }

    /// <summary>
    /// Splits <paramref name="text"/> into the text shown and its link regions. The identifier may
    /// be quoted ("id" or 'id') or bare; markup that is not closed, or an opening inside a region,
    /// stays in the text as it stands.
    /// </summary>
    internal static (string Plain, IReadOnlyList<TextLink> Links) ParseRichText(string text)
    {
        var plain = new StringBuilder(text.Length);
        var links = new List<TextLink>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadOpening(text, i, out var id, out int inner))
            {
                int close = text.IndexOf(LinkClose, inner, StringComparison.OrdinalIgnoreCase);
                int nested = text.IndexOf(LinkOpen, inner, StringComparison.OrdinalIgnoreCase);
                if (close >= 0 && (nested < 0 || nested > close))
                {
                    var shown = text[inner..close];
                    links.Add(new TextLink(id, shown, plain.Length, shown.Length));
                    plain.Append(shown);
                    i = close + LinkClose.Length;
                    continue;
                }
            }
            plain.Append(text[i]);
            i++;
        }
        return (plain.ToString(), links);
    }

    private static bool TryReadOpening(string text, int at, out string id, out int inner)
    {
        id = "";
        inner = 0;
        if (string.Compare(text, at, LinkOpen, 0, LinkOpen.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int start = at + LinkOpen.Length;
        if (start >= text.Length) return false;
        int end;
        char quote = text[start];
        if (quote is '"' or '\'')
        {
            end = text.IndexOf(quote, start + 1);
            if (end < 0 || end + 1 >= text.Length || text[end + 1] != '>') return false;
            id = text[(start + 1)..end];
            inner = end + 2;
        }
        else
        {
            end = text.IndexOf('>', start);
            if (end < 0) return false;
            id = text[start..end].Trim();
            inner = end + 1;
        }
        return true;
    }

    private LaidOut Layout(RectF rect)
    {
        var key = (Text, RichText, FontSize, Style, Wrap, Alignment, LineSpacing, rect, ShrinkToFit);
        if (_cached != null && key == _cachedKey) return _cached;
        _cachedKey = key;
        _cached = LayoutIn(rect, ShrinkToFit ? FittingSize(rect) : FontSize);
        return _cached;
    }

    /// <summary>
    /// The largest size up to <see cref="FontSize"/> at which the text fits a box of
    /// <paramref name="box"/> (wrapped into lines when <see cref="Wrap"/> is set), so a row of
    /// labels can be given the one size that fits them all.
    /// </summary>
    public float FittingSizeIn(Vector2 box) => FittingSize(new RectF(0, 0, box.X, box.Y));

    /// <summary>
    /// The largest size up to <see cref="FontSize"/> at which the text fits <paramref name="rect"/>.
    /// One line scales straight to the width (text measures in proportion to its size); wrapped
    /// text is tried in steps of 4 % until its lines fit the height, never below a quarter.
    /// </summary>
    private float FittingSize(RectF rect)
    {
        var measurer = Runtime.Current.Host.Text;
        var plain = Parsed().Plain;
        if (plain.Length == 0 || rect.Width <= 0 || rect.Height <= 0) return FontSize;
        if (!Wrap)
        {
            float widest = 0;
            foreach (var line in plain.Split('\n')) widest = Math.Max(widest, measurer.MeasureWidth(line.TrimEnd('\r'), FontSize, Style));
            return widest > rect.Width ? FontSize * rect.Width / widest : FontSize;
        }

        for (float size = FontSize; ; size *= 0.96f)
        {
            if (size <= FontSize / 4) return FontSize / 4;
            var metrics = measurer.GetMetrics(size, Style);
            var spans = BreakLines(plain, measurer, rect.Width, size);
            float height = metrics.Ascent + metrics.Descent + metrics.LineHeight * LineSpacing * (spans.Count - 1);
            bool fits = height <= rect.Height;
            foreach (var (start, length) in spans)
                fits &= measurer.MeasureWidth(plain.AsSpan(start, length), size, Style) <= rect.Width;
            if (fits) return size;
        }
    }

    private LaidOut LayoutIn(RectF rect, float fontSize)
    {
        var measurer = Runtime.Current.Host.Text;
        var metrics = measurer.GetMetrics(fontSize, Style);
        var lineHeight = metrics.LineHeight * LineSpacing;
        var (plain, links) = Parsed();
        var spans = BreakLines(plain, measurer, rect.Width, fontSize);

        float block = metrics.Ascent + metrics.Descent + lineHeight * (spans.Count - 1);
        int row = (int)Alignment / 3, column = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + block) / 2,
            _ => rect.Y + block,
        };

        var lines = new List<TextLine>(spans.Count);
        for (int i = 0; i < spans.Count; i++)
        {
            var text = plain.Substring(spans[i].Start, spans[i].Length);
            float width = measurer.MeasureWidth(text, fontSize, Style);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.XMax - width,
            };
            lines.Add(new TextLine(text, new Vector2(x, top - metrics.Ascent - i * lineHeight)));
        }

        if (links.Count == 0) return new LaidOut(lines, lines, Array.Empty<TextLine>(), Array.Empty<LinkRun>(), fontSize);
        return SplitLinks(lines, spans, links, measurer, metrics, fontSize);
    }

    /// <summary>
    /// Cuts each line into runs of plain text and runs of a link, each placed where it stands in the
    /// whole line, so links can take their own colour and be hit-tested one region at a time.
    /// </summary>
    private LaidOut SplitLinks(List<TextLine> lines, List<(int Start, int Length)> spans, IReadOnlyList<TextLink> links,
        ITextMeasurer measurer, FontMetrics metrics, float fontSize)
    {
        var plainRuns = new List<TextLine>();
        var linkLines = new List<TextLine>();
        var linkRuns = new List<LinkRun>();
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            int lineStart = spans[l].Start, lineEnd = lineStart + spans[l].Length;
            int cursor = lineStart;
            for (int k = 0; k < links.Count; k++)
            {
                int a = Math.Max(links[k].Start, lineStart), b = Math.Min(links[k].Start + links[k].Length, lineEnd);
                if (a >= b) continue;
                if (a > cursor) plainRuns.Add(Run(line, lineStart, cursor, a, measurer, fontSize));
                var run = Run(line, lineStart, a, b, measurer, fontSize);
                linkLines.Add(run);
                float width = measurer.MeasureWidth(run.Text, fontSize, Style);
                var box = new RectF(run.Origin.X, run.Origin.Y - metrics.Descent, width, metrics.Ascent + metrics.Descent);
                linkRuns.Add(new LinkRun(k, box, run.Origin.Y));
                cursor = b;
            }
            if (cursor < lineEnd) plainRuns.Add(Run(line, lineStart, cursor, lineEnd, measurer, fontSize));
        }
        return new LaidOut(lines, plainRuns, linkLines, linkRuns, fontSize);
    }

    private TextLine Run(TextLine line, int lineStart, int from, int to, ITextMeasurer measurer, float fontSize)
    {
        float x = line.Origin.X + measurer.MeasureWidth(line.Text.AsSpan(0, from - lineStart), fontSize, Style);
        return new TextLine(line.Text.Substring(from - lineStart, to - from), new Vector2(x, line.Origin.Y));
    }

    /// <summary>
    /// The lines as ranges of <paramref name="text"/>: a paragraph per line break, and with
    /// <see cref="Wrap"/> a new line before the word that would overflow; the space at a break is dropped.
    /// </summary>
    private List<(int Start, int Length)> BreakLines(string text, ITextMeasurer measurer, float width, float fontSize)
    {
        var result = new List<(int, int)>();
        int paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            int newline = text.IndexOf('\n', paragraphStart);
            int paragraphEnd = newline < 0 ? text.Length : newline;
            // A Windows line end keeps its carriage return out of the line.
            int contentEnd = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' && newline >= 0 ? paragraphEnd - 1 : paragraphEnd;
            AddParagraph(text, paragraphStart, contentEnd, measurer, width, fontSize, result);
            if (newline < 0) break;
            paragraphStart = newline + 1;
        }
        return result;
    }

    private void AddParagraph(string text, int start, int end, ITextMeasurer measurer, float width, float fontSize, List<(int, int)> result)
    {
        if (!Wrap || measurer.MeasureWidth(text.AsSpan(start, end - start), fontSize, Style) <= width)
        {
            result.Add((start, end - start));
            return;
        }
        int lineStart = start, lineEnd = start;
        bool lineEmpty = true;
        int wordStart = start;
        while (wordStart <= end)
        {
            int space = text.IndexOf(' ', wordStart, end - wordStart);
            int wordEnd = space < 0 ? end : space;
            if (!lineEmpty && measurer.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), fontSize, Style) > width)
            {
                result.Add((lineStart, lineEnd - lineStart));
                lineStart = wordStart;
            }
            lineEnd = wordEnd;
            lineEmpty = false;
            if (space < 0) break;
            wordStart = space + 1;
        }
        result.Add((lineStart, lineEnd - lineStart));
    }

    internal override void Draw(DrawList list, Matrix3x2 toScreen, RectF rect, float alpha)
    {
        if (Text.Length == 0) return;
        var laidOut = Layout(rect);
        var color = Color with { A = Color.A * alpha };
        if (color.A > 0 && laidOut.PlainRuns.Count > 0) list.Add(new TextCommand(toScreen, laidOut.PlainRuns, laidOut.Size, Style, color));
        if (laidOut.LinkLines.Count == 0) return;
        var linkColor = LinkColor with { A = LinkColor.A * alpha };
        if (linkColor.A <= 0) return;
        list.Add(new TextCommand(toScreen, laidOut.LinkLines, laidOut.Size, Style, linkColor));
        float thickness = Math.Max(laidOut.Size * 0.06f, 1f);
        foreach (var run in laidOut.LinkRuns)
        {
            var underline = new RectF(run.Box.X, run.Baseline - laidOut.Size * 0.1f - thickness, run.Box.Width, thickness);
            list.Add(new RectCommand(toScreen, underline, linkColor, 0, null, null));
        }
    }

    /// <summary>One line's share of a link region: its box in local units and its baseline.</summary>
    private readonly record struct LinkRun(int Link, RectF Box, float Baseline);

    /// <summary>A layout: the whole lines, the plain and link runs to draw, the link boxes to hit, and the size drawn at.</summary>
    private sealed record LaidOut(
        IReadOnlyList<TextLine> Lines,
        IReadOnlyList<TextLine> PlainRuns,
        IReadOnlyList<TextLine> LinkLines,
        IReadOnlyList<LinkRun> LinkRuns,
        float Size);
}
