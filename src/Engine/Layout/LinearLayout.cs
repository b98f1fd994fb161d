using System.Numerics;

namespace Tarvik.Engine;

/// <summary>Where a line of children stands along its container when they do not fill it.</summary>
public enum LineAlignment
{
    Start,
    Center,
    End,
}

/// <summary>
/// A container that sets its active children one after another along a line, inside its own
/// rectangle less <see cref="Padding"/>, whenever it is shown, its size changes or
/// <see cref="Arrange"/> is called. Each child keeps its own length along the line (its
/// <see cref="LayoutElement"/>'s preferred one when it has one); the room left over goes to the
/// flexible children by their weights, and when there are none the line stands by
/// <see cref="Alignment"/>. Across the line a child is centred, or stretched to the full depth
/// with <see cref="StretchAcross"/>. Children are anchored at the container's middle, their
/// scale counted in their extent, so the line can be read and tested from sizes alone.
/// </summary>
public abstract class LinearLayout : Component
{
    /// <summary>Room between neighbours, in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Room kept inside the edges: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Where the line stands when nothing flexible fills it.</summary>
    public LineAlignment Alignment { get; set; } = LineAlignment.Center;

    /// <summary>Whether children take the container's whole depth across the line.</summary>
    public bool StretchAcross { get; set; }

    /// <summary>Whether the line runs left to right (a row) or top to bottom (a stack).</summary>
    protected abstract bool Horizontal { get; }

    protected override void OnEnable() => Arrange();

    protected override void OnRectSizeChanged() => Arrange();

    /// <summary>The length the children and their spacing take along the line, leftover room not counted.</summary>
    public float ContentLength => Measure(Children()).Total;

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var size = RectTransform.Size;
        var pad = Padding;
        var length = Horizontal ? size.X - pad.X - pad.Z : size.Y - pad.Y - pad.W;
        var depth = Horizontal ? size.Y - pad.Y - pad.W : size.X - pad.X - pad.Z;
        // The middle of the padded box, relative to the container's middle.
        var middle = new Vector2((pad.X - pad.Z) / 2, (pad.Y - pad.W) / 2);

        var (lengths, weights, total) = Measure(children);
        var spare = length - total;
        var weight = weights.Sum();
        if (spare > 0 && weight > 0)
            for (var i = 0; i < lengths.Length; i++) lengths[i] += spare * weights[i] / weight;
        var used = weight > 0 && spare > 0 ? length : total;
        var start = Alignment switch
        {
            LineAlignment.Start => -length / 2,
            LineAlignment.End => length / 2 - used,
            _ => -used / 2,
        };

        var at = start;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].RectTransform;
            var scale = Horizontal ? rt.LocalScale.X : rt.LocalScale.Y;
            var across = Horizontal ? rt.LocalScale.Y : rt.LocalScale.X;
            var along = scale == 0 ? 0 : lengths[i] / Math.Abs(scale);
            var own = rt.SizeDelta;
            var crossSize = StretchAcross && across != 0 ? depth / Math.Abs(across) : Horizontal ? own.Y : own.X;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = Horizontal ? new Vector2(along, crossSize) : new Vector2(crossSize, along);
            var centre = at + lengths[i] / 2;
            // Lines run rightwards and downwards; y is up.
            var offset = Horizontal ? new Vector2(centre, 0) : new Vector2(0, -centre);
            // The anchored position places the pivot, not the centre.
            var pivotShift = (rt.Pivot - new Vector2(0.5f, 0.5f)) * rt.SizeDelta * new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
            rt.AnchoredPosition = middle + offset + pivotShift;
            at += lengths[i] + Spacing;
        }
    }

    private List<SceneObject> Children() => SceneObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();

    private (float[] Lengths, float[] Weights, float Total) Measure(List<SceneObject> children)
    {
        var lengths = new float[children.Count];
        var weights = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].RectTransform;
            var element = children[i].GetComponent<LayoutElement>();
            var preferred = Horizontal ? element?.PreferredWidth ?? 0 : element?.PreferredHeight ?? 0;
            var scale = Math.Abs(Horizontal ? rt.LocalScale.X : rt.LocalScale.Y);
            var own = (Horizontal ? rt.SizeDelta.X : rt.SizeDelta.Y) * scale;
            var least = (Horizontal ? element?.MinWidth ?? 0 : element?.MinHeight ?? 0) * scale;
            weights[i] = Horizontal ? element?.FlexibleWidth ?? 0 : element?.FlexibleHeight ?? 0;
            // A flexible child's own size is what it was given last time, not what it asks for.
            var asked = preferred > 0 ? preferred * scale : weights[i] > 0 ? 0 : own;
            lengths[i] = Math.Max(least, asked);
        }

        var total = lengths.Sum() + Spacing * Math.Max(0, children.Count - 1);
        return (lengths, weights, total);
    }
}

/// <summary>A line of children top to bottom; see <see cref="LinearLayout"/>.</summary>
public sealed class StackLayout : LinearLayout
{
    protected override bool Horizontal => false;
}

/// <summary>A line of children left to right; see <see cref="LinearLayout"/>.</summary>
public sealed class RowLayout : LinearLayout
{
    protected override bool Horizontal => true;
}
