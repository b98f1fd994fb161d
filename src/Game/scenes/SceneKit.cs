using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.UI;

namespace Tarvik.Quindle;

/// <summary>
/// The small vocabulary the layouts are written in: placed rectangles, panels, texts, icon
/// buttons, overlays and screens with their layouts. It only builds objects; nothing here runs.
/// </summary>
internal static class SceneKit
{
    public static SceneObject Stretched(SceneObject o)
    {
        var rt = o.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>Gives the rectangle a size and puts its pivot at (<paramref name="x"/>, <paramref name="y"/>) from its anchors; the anchors stay.</summary>
    public static SceneObject Placed(SceneObject o, float x, float y, float width, float height)
    {
        o.RectTransform.AnchoredPosition = new Vector2(x, y);
        o.RectTransform.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>Stretched over the parent, less the given margins (left, bottom, right, top).</summary>
    public static SceneObject Inset(SceneObject o, float left, float bottom, float right, float top)
    {
        Stretched(o);
        o.RectTransform.OffsetMin = new Vector2(left, bottom);
        o.RectTransform.OffsetMax = new Vector2(-right, -top);
        return o;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose centre is <paramref name="position"/> from the anchor point.</summary>
    public static SceneObject At(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = o.RectTransform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static Image Panel(SceneObject o, Color color, float radius, bool shadow = true) =>
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
            if (shadow) i.Shadow = new Shadow(new Color(0.1f, 0.16f, 0.16f, 0.18f), new Vector2(0, -8), 28);
        });

    public static Label Text(SceneObject parent, string name, string text, float size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, FontStyle style = FontStyle.Regular,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = At(new SceneObject(name, parent), anchor, position, box);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Style = style;
            l.Alignment = alignment;
            // Texts differ in length from one language to the next; none may leave its box.
            l.ShrinkToFit = true;
        });
    }

    /// <summary>
    /// A round icon button with its caption underneath; the caption may be empty. The caption is
    /// <paramref name="captionWidth"/> wide (the diameter and 60 unless given) and shrinks to fit it,
    /// so buttons in a row given their pitch never have their captions run together.
    /// </summary>
    public static (Button Button, Icon Icon, Label Caption) IconButton(SceneObject parent, string name, VectorShape shape,
        string caption, Vector2 anchor, Vector2 position, float diameter = 136, Color? face = null, float? captionWidth = null)
    {
        var o = At(new SceneObject(name, parent), anchor, position, new Vector2(diameter, diameter));
        o.AddComponent<Image>(i =>
        {
            i.Color = face ?? Palette.Button;
            i.CornerRadius = diameter / 2;
            i.Shadow = new Shadow(new Color(0.05f, 0.15f, 0.15f, 0.25f), new Vector2(0, -6), 16);
        });
        var button = o.AddComponent<Button>();
        var iconObject = At(new SceneObject("Icon", o), Middle, Vector2.Zero, new Vector2(diameter * 0.52f, diameter * 0.52f));
        var icon = iconObject.AddComponent<Icon>(i =>
        {
            i.Shape = shape;
            i.Color = Palette.ButtonIcon;
        });
        var label = Text(o, "Caption", caption, 32, Palette.Muted, Bottom, new Vector2(0, -32), new Vector2(captionWidth ?? diameter + 60, 50));
        return (button, icon, label);
    }

    /// <summary>A wide rounded button with a text.</summary>
    public static (Button Button, Label Label) TextButton(SceneObject parent, string name, string text, Color face,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = At(new SceneObject(name, parent), anchor, position, size);
        o.AddComponent<Image>(i =>
        {
            i.Color = face;
            i.CornerRadius = size.Y / 2;
            i.Shadow = new Shadow(new Color(0.05f, 0.15f, 0.15f, 0.25f), new Vector2(0, -6), 16);
        });
        var button = o.AddComponent<Button>();
        // Clear of the rounded ends, so no text runs edge to edge.
        var box = new Vector2(size.X - size.Y * 0.6f, size.Y - 8);
        var label = Text(o, "Text", text, 52, face == Palette.Accent ? Palette.OnAccent : Palette.ButtonIcon, Middle, Vector2.Zero, box, FontStyle.Bold);
        return (button, label);
    }

    /// <summary>
    /// A row of buttons centred at <paramref name="centre"/> above the bottom of <paramref name="parent"/>:
    /// the engine's row sets the buttons made under it side by side, so one more button finds its
    /// place without anything else moving by hand.
    /// </summary>
    public static SceneObject ButtonRow(SceneObject parent, Vector2 centre, Vector2 size, float spacing, Vector4 padding = default)
    {
        var row = At(new SceneObject("Buttons", parent), Bottom, centre, size);
        row.AddComponent<RowLayout>(r =>
        {
            r.Spacing = spacing;
            r.Padding = padding;
        });
        return row;
    }

    /// <summary>
    /// Gives a row (or grid) of button labels one size: the largest up to their own at which every
    /// one fits its box, a long one on two lines. Nothing shrinks alone, so a row in a language of
    /// long words still reads as one row.
    /// </summary>
    public static float OneSize(params Label[] labels)
    {
        foreach (var label in labels)
        {
            label.Wrap = true;
            label.LineSpacing = 0.92f;
        }

        var size = labels.Min(l => l.FittingSizeIn(l.RectTransform.Rect.Size));
        foreach (var label in labels) label.FontSize = size;
        return size;
    }

    /// <summary>The dimming overlay drawn behind a screen: it blocks the screens beneath and taps close the screen.</summary>
    public static UIFade Overlay(SceneObject canvas, string name)
    {
        var o = Stretched(new SceneObject(name, canvas));
        var image = o.AddComponent<Image>(i => i.Color = Palette.Overlay with { A = 0 });
        var fade = o.AddComponent<UIFade>(f => f.Setup(image));
        var tap = o.AddComponent<Button>(b => b.PressedScale = 1);
        tap.Clicked += fade.HandleButtonClicked;
        return fade;
    }

    /// <summary>A screen's object over the whole canvas with the input receiver its slides switch.</summary>
    public static SceneObject ScreenObject(SceneObject canvas, string name)
    {
        var o = Stretched(new SceneObject(name, canvas));
        o.AddComponent<InputReceiver>();
        return o;
    }

    /// <summary>
    /// A frame of <paramref name="size"/> centred in <paramref name="parent"/> that a card is built
    /// in, scaled by <see cref="CardFit"/> to fit its parent at a reading size; returns the frame.
    /// </summary>
    public static SceneObject CardFrame(SceneObject parent, string name, Vector2 size)
    {
        var fit = Stretched(new SceneObject(name + " Fit", parent));
        var frame = At(new SceneObject(name + " Frame", fit), Middle, Vector2.Zero, size);
        fit.AddComponent<CardFit>(f => f.Setup(frame.RectTransform));
        return frame;
    }

    /// <summary>A safe area stretched over <paramref name="parent"/>; the screen sets its offsets.</summary>
    public static SceneObject SafeArea(SceneObject parent) => Stretched(new SceneObject("Safe Area", parent));

    /// <summary>One of a screen's two layouts, with its own safe area.</summary>
    public static (UIOrientationSide Side, SceneObject SafeArea) Layout(SceneObject screen, string name)
    {
        var layout = Stretched(new SceneObject(name, screen));
        var safe = SafeArea(layout);
        return (layout.AddComponent<UIOrientationSide>(s => s.Setup(safe.RectTransform)), safe);
    }
}

/// <summary>A component that fits something to its own rectangle whenever it is shown or that rectangle changes size.</summary>
internal abstract class AreaFit : Component
{
    protected override void OnEnable() => Fit();

    protected override void OnRectSizeChanged() => Fit();

    /// <summary>Fits to <see cref="Component.RectTransform"/>'s current size.</summary>
    protected abstract void Fit();

    /// <summary>Window pixels per canvas unit of the canvas this object is drawn on.</summary>
    protected float CanvasScale()
    {
        var o = SceneObject;
        while (o.Parent != null) o = o.Parent;
        return o.GetComponent<Canvas>()?.ScaleFactor is > 0 and var s ? s : 1;
    }
}

/// <summary>
/// Scales a card's frame so that it fits inside this object's rectangle (the screen's safe area,
/// or the window), never above its own size, and never above a comfortable reading size: at
/// most <see cref="MaxPixelsPerUnit"/> window pixels to a card unit, so a large window shows a
/// card with text of a book's size in its middle, not a phone's card blown up over the game.
/// </summary>
internal sealed class CardFit : AreaFit
{
    /// <summary>Window pixels per card unit at most: a card's 40-unit body text reads at 22 pixels, its 120-unit buttons stand 66 high.</summary>
    public const float MaxPixelsPerUnit = 0.55f;

    private RectTransform? _frame;

    public void Setup(RectTransform frame) => _frame = frame;

    /// <summary>Fits again now, after the frame's own size changed.</summary>
    internal void Refit() => Fit();

    /// <summary>Window pixels kept clear round the card, so it never touches the banner or the window's edge.</summary>
    public const float MarginPixels = 12;

    /// <summary>The room a card has here, its margins taken off, in canvas units.</summary>
    internal Vector2 Room => Vector2.Max(Vector2.Zero, RectTransform.Size - new Vector2(2 * MarginPixels / CanvasScale()));

    /// <summary>The scale a frame of <paramref name="size"/> would take in this rectangle now.</summary>
    internal float ScaleFor(Vector2 size)
    {
        var room = Room;
        var cap = MaxPixelsPerUnit / CanvasScale();
        return Math.Clamp(Math.Min(Math.Min(room.X / size.X, room.Y / size.Y), cap), 0.01f, 1f);
    }

    protected override void Fit()
    {
        if (_frame == null) return;
        var scale = ScaleFor(_frame.SizeDelta);
        _frame.LocalScale = new Vector3(scale, scale, 1);
    }

}
