using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>Marks the button that Enter presses on its screen or dialog when no control has the focus.</summary>
public sealed class DefaultButton : Component;

/// <summary>
/// Keyboard use of the screens and dialogs: Tab and Shift+Tab walk a visible focus ring over the
/// shown buttons of whatever is on top (a view over the screens, else the active screen), Enter
/// and Space press the focused one, and Enter presses the default button when none has the focus.
/// A press of the pointer, or another layer coming on top, takes the ring away. The back key of a
/// view over the screens is routed from here too. One per scene.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>Room between a button's edge and its ring, in the button's units.</summary>
    private const float RingMargin = 14;

    private const float RingWidth = 8;

    // The outlines made so far, per runtime: one per button size and corner.
    private sealed class RingShapeCache : Dictionary<(int, int, int), VectorShape>;

    private RingShapeCache RingShapes => Runtime.Services.GetOrAdd(static () => new RingShapeCache());

    private Button? _focused;
    private SceneObject? _layer;
    private SceneObject? _ring;
    private int _pointerPresses;

    /// <summary>The button with the focus, or null.</summary>
    public Button? Focused => _focused;

    protected override void OnUpdate()
    {
        // Views over the screens hear the back key even in a scene without a screen manager.
        if (Input.BackPressed) ModalViews.RouteBack();
        var layer = CurrentLayer();
        if (!ReferenceEquals(layer, _layer))
        {
            _layer = layer;
            Clear();
        }

        if (_focused != null && !IsUsable(_focused)) Clear();
        // The pointer in use again: the ring goes until the next Tab.
        if (Input.PointerPresses != _pointerPresses)
        {
            _pointerPresses = Input.PointerPresses;
            Clear();
        }

        if (layer == null || !TakesInput(layer)) return;

        foreach (var press in Input.KeyPresses)
        {
            switch (press.Key)
            {
                case Key.Tab:
                    Move(layer, +1);
                    break;
                case Key.BackTab:
                    Move(layer, -1);
                    break;
                case Key.Enter when !press.Repeat:
                    (_focused ?? DefaultOf(layer))?.Press();
                    return;
                case Key.Space when !press.Repeat:
                    _focused?.Press();
                    return;
            }
        }
    }

    /// <summary>What the keyboard walks now: the view on top of the screens, else the active screen.</summary>
    private static SceneObject? CurrentLayer()
    {
        if (ModalViews.Top is { } view) return view.FocusRoot;
        return UIManager.Instantiated ? UIManager.Instance.ActiveScreen?.SceneObject : null;
    }

    // A screen sliding in or out has its input receiver off: keys wait until it rests.
    private static bool TakesInput(SceneObject layer) => layer.GetComponent<InputReceiver>() is not { Enabled: false };

    /// <summary>The shown, pressable buttons of <paramref name="layer"/>, in the order they are laid out.</summary>
    internal static List<Button> ButtonsOf(SceneObject layer) => [.. layer.GetComponentsInChildren<Button>().Where(IsUsable)];

    private static bool IsUsable(Button button) => button.Interactable && button.Enabled && button.SceneObject.ActiveInHierarchy;

    private static Button? DefaultOf(SceneObject layer) =>
        layer.GetComponentsInChildren<DefaultButton>().Select(d => d.GetComponent<Button>()).FirstOrDefault(b => b != null && IsUsable(b));

    private void Move(SceneObject layer, int step)
    {
        var buttons = ButtonsOf(layer);
        if (buttons.Count == 0) return;
        var at = _focused == null ? -1 : buttons.IndexOf(_focused);
        var next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : ((at + step) % buttons.Count + buttons.Count) % buttons.Count;
        Focus(buttons[next]);
    }

    private void Focus(Button button)
    {
        Clear();
        _focused = button;
        var size = button.RectTransform.SizeDelta;
        var radius = button.GetComponent<Image>()?.CornerRadius ?? 0;
        var side = Math.Max(size.X, size.Y) + 2 * (RingMargin + RingWidth);
        _ring = new SceneObject("Focus Ring", button.SceneObject);
        var rt = _ring.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(side, side);
        rt.AnchoredPosition = Vector2.Zero;
        _ring.AddComponent<Icon>(i =>
        {
            i.Shape = RingShape(size, radius);
            i.Color = Palette.Accent;
        });
    }

    private void Clear()
    {
        _focused = null;
        if (_ring == null) return;
        if (!_ring.IsDestroyed) _ring.Destroy();
        _ring = null;
    }

    /// <summary>A rounded outline just outside a button of <paramref name="size"/>, drawn in the square the ring's icon fills.</summary>
    private VectorShape RingShape(Vector2 size, float radius)
    {
        var key = ((int)size.X, (int)size.Y, (int)radius);
        if (RingShapes.TryGetValue(key, out var shape)) return shape;
        var w = size.X + 2 * RingMargin;
        var h = size.Y + 2 * RingMargin;
        var side = Math.Max(size.X, size.Y) + 2 * (RingMargin + RingWidth);
        var r = Math.Min(Math.Min(w, h) / 2, radius + RingMargin);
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
            b.StrokeWidth = RingWidth;
            b.ClosedPath([.. points]);
        });
        RingShapes[key] = shape;
        return shape;
    }
}
