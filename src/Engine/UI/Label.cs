using System.Numerics;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;

namespace Tarvik.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text in its object's rectangle: aligned, optionally wrapped at word boundaries.</summary>
public sealed class Label : Graphic
{
    private (string Text, float Size, FontStyle Style, bool Wrap, TextAnchor Anchor, float LineSpacing, RectF Box) _cachedKey;
    private IReadOnlyList<TextLine>? _cachedLines;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in local units (the height of the em square).</summary>
    public float FontSize { get; set; } = 48;

    public FontStyle Style { get; set; } = FontStyle.Regular;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The laid-out lines in local units, each with its baseline origin. Kept until something changes.</summary>
    public IReadOnlyList<TextLine> Layout() => Layout(RectTransform.Rect);

    private IReadOnlyList<TextLine> Layout(RectF rect)
    {
        var key = (Text, FontSize, Style, Wrap, Alignment, LineSpacing, rect);
        if (_cachedLines != null && key == _cachedKey) return _cachedLines;
        _cachedKey = key;
        _cachedLines = LayoutIn(rect);
        return _cachedLines;
    }

    private List<TextLine> LayoutIn(RectF rect)
    {
        var measurer = Runtime.Current.Host.Text;
        var metrics = measurer.GetMetrics(FontSize, Style);
        var lineHeight = metrics.LineHeight * LineSpacing;
        var texts = BreakLines(measurer, rect.Width);

        float block = metrics.Ascent + metrics.Descent + lineHeight * (texts.Count - 1);
        int row = (int)Alignment / 3, column = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + block) / 2,
            _ => rect.Y + block,
        };

        var lines = new List<TextLine>(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            float width = measurer.MeasureWidth(text, FontSize, Style);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.XMax - width,
            };
            lines.Add(new TextLine(text, new Vector2(x, top - metrics.Ascent - i * lineHeight)));
        }
        return lines;
    }

    private List<string> BreakLines(ITextMeasurer measurer, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap || measurer.MeasureWidth(paragraph, FontSize, Style) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.MeasureWidth(candidate, FontSize, Style) > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }

    internal override void Draw(DrawList list, Matrix3x2 toScreen, RectF rect, float alpha)
    {
        if (Text.Length == 0) return;
        var color = Color with { A = Color.A * alpha };
        if (color.A <= 0) return;
        list.Add(new TextCommand(toScreen, Layout(rect), FontSize, Style, color));
    }
}
