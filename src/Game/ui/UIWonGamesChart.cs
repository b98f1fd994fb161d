using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// A small chart of the player's last won games on the info screen: one row of bars for the
/// moves and one for the time, oldest on the left, the best game of each row marked in the
/// accent colour. Without a won game it says how to fill it.
/// </summary>
public sealed class UIWonGamesChart : Component
{
    private const float CaptionHeight = 60;
    private const float RowLabelWidth = 170;

    private Label? _caption;
    private Label? _empty;
    private SceneObject? _bars;
    private Color _bar = Palette.Button;
    private Color _best = Palette.Accent;

    /// <summary>What the chart shows now: the games drawn and the index of the best in each row (-1 without games).</summary>
    internal (int Games, int BestMoves, int BestTime) Shown { get; private set; } = (0, -1, -1);

    /// <summary>The caption and the empty text, set in the scene.</summary>
    public void Setup(Label caption, Label empty)
    {
        _caption = caption;
        _empty = empty;
    }

    /// <summary>Draws the history as it is stored now.</summary>
    public void Refresh()
    {
        var games = WinHistory.Games;
        if (_bars != null && !_bars.IsDestroyed) _bars.Destroy();
        _bars = null;
        if (_empty != null) _empty.SceneObject.SetActive(games.Count == 0);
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
        var bestMoves = IndexOfBest(games.Select(g => (float)g.Moves).ToList());
        var bestTime = IndexOfBest(games.Select(g => g.Time).ToList());
        Row(_bars, games.Select(g => (float)g.Moves).ToList(), bestMoves, Localization.Get("Moves"), rowHeight, 1, size.X);
        Row(_bars, games.Select(g => g.Time).ToList(), bestTime, Localization.Get("Time"), rowHeight, 0, size.X);
        Shown = (games.Count, bestMoves, bestTime);
    }

    // The best game is the one with the fewest (moves or seconds); the first of equals wins.
    private static int IndexOfBest(List<float> values)
    {
        var best = 0;
        for (var i = 1; i < values.Count; i++)
            if (values[i] < values[best]) best = i;
        return best;
    }

    private void Row(SceneObject parent, List<float> values, int best, string name, float height, int fromBottom, float width)
    {
        var row = new SceneObject(name + " Row", parent);
        var rt = row.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, fromBottom * height);

        var label = new SceneObject("Name", row);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = Vector2.Zero;
        label.RectTransform.SizeDelta = new Vector2(RowLabelWidth, height);
        label.AddComponent<Label>(l =>
        {
            l.Text = name;
            l.FontSize = 32;
            l.Color = Palette.Muted;
            l.Alignment = TextAnchor.MiddleLeft;
        });

        var area = width - RowLabelWidth;
        var slot = area / WinHistory.MaxGames;
        var max = Math.Max(values.Max(), 1e-3f);
        for (var i = 0; i < values.Count; i++)
        {
            var bar = new SceneObject(i == best ? "Best" : "Bar", row);
            var b = bar.RectTransform;
            b.AnchorMin = b.AnchorMax = Vector2.Zero;
            b.Pivot = new Vector2(0.5f, 0);
            var h = Math.Max(4, (height - 16) * values[i] / max);
            b.SizeDelta = new Vector2(Math.Max(3, slot * 0.7f), h);
            b.AnchoredPosition = new Vector2(RowLabelWidth + (i + 0.5f) * slot, 8);
            var colour = i == best ? _best : _bar;
            bar.AddComponent<Image>(img =>
            {
                img.Color = colour;
                img.CornerRadius = Math.Min(4, slot * 0.35f);
                img.RaycastTarget = false;
            });
            if (i != best) continue;
            // A dot over the best bar, which is the shortest of its row and would hide among the others.
            var dot = new SceneObject("Best Mark", row);
            var d = dot.RectTransform;
            d.AnchorMin = d.AnchorMax = Vector2.Zero;
            d.Pivot = new Vector2(0.5f, 0);
            var diameter = Math.Max(8, slot * 0.8f);
            d.SizeDelta = new Vector2(diameter, diameter);
            d.AnchoredPosition = new Vector2(b.AnchoredPosition.X, 8 + h + 6);
            dot.AddComponent<Image>(img =>
            {
                img.Color = _best;
                img.CornerRadius = diameter / 2;
                img.RaycastTarget = false;
            });
        }
    }
}
