using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>Marks the button that Enter presses on its layer when nothing has the focus.</summary>
public sealed class DefaultButton : Component;

/// <summary>Something the keyboard's focus can rest on: a button, a link in a text.</summary>
public interface IFocusable
{
    /// <summary>A name for tests and logs: the button's object, or the link's text.</summary>
    string Name { get; }

    /// <summary>The object the ring is drawn under.</summary>
    SceneObject Owner { get; }

    /// <summary>Whether it is shown and can be pressed now.</summary>
    bool IsUsable { get; }

    /// <summary>The box the ring goes round, in the owner's local units, and its corner radius.</summary>
    (RectF Box, float Radius) Outline { get; }

    /// <summary>What Enter and Space do on it.</summary>
    void Press();

    /// <summary>How far the ring's room and stroke are scaled: a link in small text takes a closer, finer ring.</summary>
    float RingScale => 1f;
}

/// <summary>A component whose object offers focusable things of its own (the links of a text).</summary>
public interface IFocusSource
{
    IEnumerable<IFocusable> Focusables { get; }
}

/// <summary>A button as a focusable thing.</summary>
public sealed record ButtonFocus(Button Button) : IFocusable
{
    public string Name => Button.SceneObject.Name;

    public SceneObject Owner => Button.SceneObject;

    public bool IsUsable => Button.Interactable && Button.Enabled && !Button.SceneObject.IsDestroyed && Button.SceneObject.ActiveInHierarchy;

    public (RectF Box, float Radius) Outline => (Button.RectTransform.Rect, Button.GetComponent<Image>()?.CornerRadius ?? 0);

    public void Press() => Button.Press();
}

/// <summary>Link <paramref name="Index"/> of a rich-text label, opened by <paramref name="Open"/>.</summary>
public sealed record LinkFocus(Label Label, int Index, Action<TextLink> Open) : IFocusable
{
    public string Name => Index < Label.Links.Count ? Label.Links[Index].Text : "";

    public SceneObject Owner => Label.SceneObject;

    public bool IsUsable => Index < Label.Links.Count && !Label.SceneObject.IsDestroyed && Label.SceneObject.ActiveInHierarchy;

    // The line's box runs from the descent to the ascent; the ring keeps closer, clear of the lines beside.
    public (RectF Box, float Radius) Outline =>
        Label.LinkBox(Index) is { } box ? (new RectF(box.X, box.Y + box.Height * 0.2f, box.Width, box.Height * 0.6f), 8) : (Label.RectTransform.Rect, 12);

    public void Press()
    {
        if (Index < Label.Links.Count) Open(Label.Links[Index]);
    }

    // A button's ring suits text of about 60 units; in a paragraph's smaller text it would cross the lines beside.
    public float RingScale => Math.Clamp(Label.DrawnFontSize / 60f, 0.25f, 1f);

    public bool Equals(LinkFocus? other) => other is not null && ReferenceEquals(Label, other.Label) && Index == other.Index;

    public override int GetHashCode() => HashCode.Combine(Label, Index);
}

/// <summary>The one visible focus ring: a rounded outline just outside the focused thing.</summary>
internal static class FocusRing
{
    /// <summary>Room between a thing's edge and its ring, in its units.</summary>
    private const float RingMargin = 14;

    private const float RingWidth = 8;

    private const string RingName = "Focus Ring";

    // The outlines drawn so far, one cache per runtime, as the layer stack is.
    private sealed class RingShapes : Dictionary<(int, int, int, int, int), VectorShape>;

    /// <summary>Draws the ring round <paramref name="target"/>; returns its object.</summary>
    public static SceneObject Draw(IFocusable target, Runtime runtime)
    {
        var (box, radius) = target.Outline;
        var size = box.Size;
        var (margin, width) = Room(target);
        var side = Math.Max(size.X, size.Y) + 2 * (margin + width);
        var ring = new SceneObject(RingName, target.Owner);
        var rt = ring.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(side, side);
        // The box's centre relative to the owner's own centre.
        var own = target.Owner.RectTransform.Rect;
        rt.AnchoredPosition = box.Center - own.Center;
        ring.AddComponent<Icon>(i =>
        {
            i.Shape = RingShape(runtime, size, radius, margin, width);
            i.Color = Palette.Accent;
            i.RaycastTarget = false;
        });
        return ring;
    }

    /// <summary>The room between the thing and its ring, and the ring's stroke, in the thing's units.</summary>
    private static (float Margin, float Width) Room(IFocusable target)
    {
        var scale = Math.Clamp(target.RingScale, 0.25f, 1f);
        return (RingMargin * scale, RingWidth * Math.Max(scale, 0.6f));
    }

    /// <summary>The ring's outer edge round <paramref name="target"/>, in the owner's local units.</summary>
    internal static RectF OuterBox(IFocusable target)
    {
        var (box, _) = target.Outline;
        var (margin, width) = Room(target);
        var grow = margin + width;
        return new RectF(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow);
    }

    /// <summary>A rounded outline just outside a box of <paramref name="size"/>, drawn in the square the ring's icon fills.</summary>
    private static VectorShape RingShape(Runtime runtime, Vector2 size, float radius, float margin, float width)
    {
        var shapes = runtime.Services.GetOrAdd(() => new RingShapes());
        var key = ((int)size.X, (int)size.Y, (int)radius, (int)(margin * 4), (int)(width * 4));
        if (shapes.TryGetValue(key, out var shape)) return shape;
        var w = size.X + 2 * margin;
        var h = size.Y + 2 * margin;
        var side = Math.Max(size.X, size.Y) + 2 * (margin + width);
        var r = Math.Min(Math.Min(w, h) / 2, radius + margin);
        var (x0, y0) = ((side - w) / 2, (side - h) / 2);
        var points = new List<float>();
        void Corner(float cx, float cy, float from)
        {
            for (var i = 0; i <= 8; i++)
            {
                var a = (from + i * 90f / 8) * MathF.PI / 180;
                points.Add(cx + r * MathF.Cos(a));
                points.Add(cy - r * MathF.Sin(a));
            }
        }

        // y runs down on the grid; corners counter-clockwise from the top right.
        Corner(x0 + w - r, y0 + r, 0);
        Corner(x0 + r, y0 + r, 90);
        Corner(x0 + r, y0 + h - r, 180);
        Corner(x0 + w - r, y0 + h - r, 270);
        shape = VectorShape.OnGrid("Focus ring", side, b =>
        {
            b.StrokeWidth = width;
            b.ClosedPath([.. points]);
        });
        shapes[key] = shape;
        return shape;
    }
}
