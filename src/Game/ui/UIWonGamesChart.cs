using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// A small chart of the player's last won games on the info screen: one row of bars for the
/// moves and one for the time, oldest on the left, spread over the whole width however few
/// there are (a bar is never wider than <see cref="MaxBarWidth"/>), over a quiet scale (a
/// baseline, a faint line at the row's largest value and that value written small). The best
/// game of each row is marked in the accent colour and, with the last game, has its value
/// written over its bar. Without a won game it says how to fill it.
/// </summary>
public sealed class UIWonGamesChart : Component
{
    private const float CaptionHeight = 60;
    private const float RowLabelWidth = 170;

    /// <summary>The widest a bar is drawn, so one or two games read as bars, not blocks.</summary>
    public const float MaxBarWidth = 56;

    /// <summary>The room over the bars for the values written there.</summary>
    private const float ValueHeight = 30;

    private const float ValueSize = 24;

    private Label? _caption;
    private Label? _empty;
    private SceneObject? _bars;
    private Color _bar = Palette.Button;
    private Color _best = Palette.Accent;

    /// <summary>What the chart shows now: the games drawn and the index of the best in each row (-1 without games).</summary>
    internal (int Games, int BestMoves, int BestTime) Shown { get; private set; } = (0, -1, -1);

    private Label[] _keys = [];

    /// <summary>The caption, the empty text and the key to the values over the bars, set in the scene.</summary>
    public void Setup(Label caption, Label empty, params Label[] keys)
    {
        _caption = caption;
        _empty = empty;
        _keys = keys;
    }

    // A chart drawn for one size is drawn again for another (the info card's arrangement changes it).
    protected override void OnRectSizeChanged()
    {
        if (_bars != null && !_bars.IsDestroyed) Refresh();
    }

    /// <summary>Draws the history as it is stored now.</summary>
    public void Refresh()
    {
        var games = WinHistory.Games;
        if (_bars != null && !_bars.IsDestroyed) _bars.Destroy();
        _bars = null;
        if (_empty != null) _empty.SceneObject.SetActive(games.Count == 0);
        // Without a game there are no values over bars to explain.
        foreach (var key in _keys) key.SceneObject.SetActive(games.Count > 0);
        if (_caption != null) _caption.Text = games.Count == 0 ? "" : Plurals.Format("ChartCaption", games.Count);
        if (games.Count == 0)
        {
            Shown = (0, -1, -1);
            return;
        }

        var size = RectTransform.Size;
        _bars = new SceneObject("Bars", SceneObject);
        var rt = _bars.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = new Vector2(0, -CaptionHeight);

        var rowHeight = (size.Y - CaptionHeight) / 2;
        var moves = games.Select(g => (float)g.Moves).ToList();
        var times = games.Select(g => g.Time).ToList();
        var bestMoves = IndexOfBest(moves);
        var bestTime = IndexOfBest(times);
        Row(_bars, moves, bestMoves, Localization.Get("Moves"), v => ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture), rowHeight, 1, size.X);
        Row(_bars, times, bestTime, Localization.Get("Time"), v => StatisticsManager.GetTimeString(v), rowHeight, 0, size.X);
        Shown = (games.Count, bestMoves, bestTime);
    }

    /// <summary>The centre of game <paramref name="index"/>'s bar of <paramref name="count"/> and the bars' width, across a row of <paramref name="width"/>.</summary>
    internal static (float Centre, float Width) BarOf(int index, int count, float width)
    {
        var slot = (width - RowLabelWidth) / Math.Max(1, count);
        return (RowLabelWidth + (index + 0.5f) * slot, Math.Clamp(slot * 0.7f, 3, MaxBarWidth));
    }

    // The best game is the one with the fewest (moves or seconds); the first of equals wins.
    private static int IndexOfBest(List<float> values)
    {
        var best = 0;
        for (var i = 1; i < values.Count; i++)
            if (values[i] < values[best]) best = i;
        return best;
    }

    private void Row(SceneObject parent, List<float> values, int best, string name, Func<float, string> format, float height, int fromBottom, float width)
    {
        var row = new SceneObject(name + " Row", parent);
        var rt = row.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, fromBottom * height);

        var max = Math.Max(values.Max(), 1e-3f);
        var label = Text(row, "Name", name, 32, Palette.Muted, new Vector2(0, height / 2 + 10), new Vector2(RowLabelWidth, 40), TextAnchor.MiddleLeft);
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The scale: the row's largest value, small, under its name.
        var top = Text(row, "Scale", format(max), 22, Palette.Muted, new Vector2(0, height / 2 - 22), new Vector2(RowLabelWidth - 10, 30), TextAnchor.MiddleLeft);
        top.RectTransform.Pivot = new Vector2(0, 0.5f);

        const float Base = 8;
        var tallest = Math.Max(4, height - Base - ValueHeight - 4);
        Line(row, "Baseline", Base - 2, width, 0.35f);
        Line(row, "Top Line", Base + tallest, width, 0.15f);

        var last = values.Count - 1;
        for (var i = 0; i < values.Count; i++)
        {
            var (centre, barWidth) = BarOf(i, values.Count, width);
            var bar = new SceneObject(i == best ? "Best" : "Bar", row);
            var b = bar.RectTransform;
            b.AnchorMin = b.AnchorMax = Vector2.Zero;
            b.Pivot = new Vector2(0.5f, 0);
            var h = Math.Max(4, tallest * values[i] / max);
            b.SizeDelta = new Vector2(barWidth, h);
            b.AnchoredPosition = new Vector2(centre, Base);
            var colour = i == best ? _best : _bar;
            bar.AddComponent<Image>(img =>
            {
                img.Color = colour;
                img.CornerRadius = Math.Min(4, barWidth * 0.5f);
                img.RaycastTarget = false;
            });
        }

        // The values of the best and the last game, over their bars, kept inside the row and apart.
        var bestX = BarOf(best, values.Count, width).Centre;
        var lastX = BarOf(last, values.Count, width).Centre;
        var labelWidth = Math.Max(Measure(format(values[best])), Measure(format(values[last]))) + 12;
        float Clamp(float x) => Math.Clamp(x, RowLabelWidth + labelWidth / 2, width - labelWidth / 2);
        var y = Base + tallest + ValueHeight / 2 + 2;
        if (best == last)
        {
            Text(row, "Best Value", format(values[best]), ValueSize, Palette.AccentText, new Vector2(Clamp(bestX), y), new Vector2(labelWidth, ValueHeight), TextAnchor.MiddleCenter, FontStyle.Bold);
            return;
        }

        float b1 = Clamp(bestX), l1 = Clamp(lastX);
        if (Math.Abs(b1 - l1) < labelWidth)
        {
            // Too close to stand side by side: each moves away from the other by half the overlap.
            var push = (labelWidth - Math.Abs(b1 - l1)) / 2 * (b1 <= l1 ? 1 : -1);
            (b1, l1) = (b1 - push, l1 + push);
            var shift = Math.Min(0, width - labelWidth / 2 - Math.Max(b1, l1)) + Math.Max(0, RowLabelWidth + labelWidth / 2 - Math.Min(b1, l1));
            (b1, l1) = (b1 + shift, l1 + shift);
        }
        Text(row, "Best Value", format(values[best]), ValueSize, Palette.AccentText, new Vector2(b1, y), new Vector2(labelWidth, ValueHeight), TextAnchor.MiddleCenter, FontStyle.Bold);
        Text(row, "Last Value", format(values[last]), ValueSize, Palette.Ink, new Vector2(l1, y), new Vector2(labelWidth, ValueHeight), TextAnchor.MiddleCenter, FontStyle.Bold);
    }

    private float Measure(string text) => Runtime.Host.Text.MeasureWidth(text, ValueSize, FontStyle.Bold);

    private static Label Text(SceneObject row, string name, string text, float size, Color colour, Vector2 centre, Vector2 box, TextAnchor alignment,
        FontStyle style = FontStyle.Regular)
    {
        var o = new SceneObject(name, row);
        var r = o.RectTransform;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = box;
        r.AnchoredPosition = centre;
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = colour;
            l.Style = style;
            l.Alignment = alignment;
            l.ShrinkToFit = true;
        });
    }

    private static void Line(SceneObject row, string name, float y, float width, float opacity)
    {
        var o = new SceneObject(name, row);
        var r = o.RectTransform;
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(width - RowLabelWidth, 2);
        r.AnchoredPosition = new Vector2(RowLabelWidth, y);
        o.AddComponent<Image>(i =>
        {
            i.Color = Palette.Muted with { A = opacity };
            i.RaycastTarget = false;
        });
    }
}
