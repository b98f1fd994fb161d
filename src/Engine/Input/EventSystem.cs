using System.Numerics;
using Tarvik.Engine.Hosting;

namespace Tarvik.Engine;

/// <summary>
/// Turns the host's pointer events into handler calls, one event at a time and in order, so a press
/// and a release that arrive within one frame still reach the game as a press and then a release.
/// The pointer behaves as a single finger: nothing happens while it merely hovers.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly PointerEventData _data = new();
    private SceneObject? _hitTarget;   // the raycast target that was pressed
    private SceneObject? _press;       // receives up (and click)
    private SceneObject? _drag;        // receives drag steps
    private SceneObject? _exit;        // receives exit
    private bool _inside;
    private bool _down;
    private PointerCursor _cursor = PointerCursor.Arrow;

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPointerDown => _down;

    /// <summary>How many times the pointer went down since the runtime started; a press and release within one frame count too.</summary>
    public int PressCount { get; private set; }

    /// <summary>Raised as the pointer goes down, before anything under it hears the press.</summary>
    public event Action? Pressed;

    /// <summary>The pointer's shape as last asked of the host.</summary>
    public PointerCursor Cursor => _cursor;

    internal void Dispatch(PointerEvent e)
    {
        switch (e.Action)
        {
            case PointerAction.Down: Down(e.Position); break;
            case PointerAction.Move: Move(e.Position); break;
            case PointerAction.Up: Up(e.Position); break;
        }
    }

    /// <summary>
    /// The pointer moved without being held: nothing is pressed, dragged or left, only the cursor
    /// takes the shape the object under it asks for.
    /// </summary>
    internal void Hover(Vector2 position)
    {
        if (_down) return;
        _data.Position = position;
        UpdateCursor(position);
    }

    private void Down(Vector2 position)
    {
        // One finger: a press while one is held is that press reported again, not a release and a
        // second press (which would act twice).
        if (_down) return;
        _down = true;
        PressCount++;
        Pressed?.Invoke();
        _data.Position = position;
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        _hitTarget = Raycast(position);
        _data.Pressed = _hitTarget;
        _inside = _hitTarget != null;
        if (_hitTarget == null)
        {
            _press = _drag = _exit = null;
            return;
        }
        _press = Execute<IPointerDownHandler>(_hitTarget, h => h.OnPointerDown(_data))
                 ?? HandlerOwner<IPointerClickHandler>(_hitTarget)
                 ?? HandlerOwner<IPointerUpHandler>(_hitTarget);
        _drag = HandlerOwner<IDragHandler>(_hitTarget);
        _exit = HandlerOwner<IPointerExitHandler>(_hitTarget);
    }

    private void Move(Vector2 position)
    {
        if (!_down)
        {
            _data.Position = position;
            return;
        }
        var delta = position - _data.Position;
        _data.Position = position;
        if (delta == Vector2.Zero) return;
        _data.Delta = delta;
        if (_drag is { IsDestroyed: false }) Execute<IDragHandler>(_drag, h => h.OnDrag(_data), bubble: false);

        // Leaving is judged against the rectangle of the object that handles it (the tile, the
        // button), not a picture inside it that happened to be under the finger.
        var pressedArea = _exit ?? _hitTarget;
        if (pressedArea is { IsDestroyed: false } && _inside && !Contains(pressedArea, position))
        {
            _inside = false;
            if (_exit is { IsDestroyed: false }) Execute<IPointerExitHandler>(_exit, h => h.OnPointerExit(_data), bubble: false);
        }
        else if (pressedArea != null && !_inside && Contains(pressedArea, position))
        {
            _inside = true;
        }
    }

    private void Up(Vector2 position)
    {
        if (!_down) return;
        _down = false;
        _data.Delta = position - _data.Position;
        _data.Position = position;
        var press = _press;
        _press = _drag = _exit = null;
        var pressedTarget = _hitTarget;
        _hitTarget = null;
        if (press is { IsDestroyed: false })
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data), bubble: false);
            var releasedOver = Raycast(position);
            if (releasedOver != null && pressedTarget != null && HandlerOwner<IPointerClickHandler>(releasedOver) == press)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_data), bubble: false);
        }
        // The pointer may have been dragged elsewhere, or a click changed what lies under it.
        UpdateCursor(position);
    }

    /// <summary>
    /// Asks the objects under <paramref name="position"/>, from the topmost raycast target upward,
    /// which shape the pointer should take; the first answer wins, the arrow when none answers.
    /// The host hears only changes.
    /// </summary>
    private void UpdateCursor(Vector2 position)
    {
        var wanted = PointerCursor.Arrow;
        for (var o = Raycast(position); o != null; o = o.Parent)
        {
            if (CursorOf(o, position) is not { } shape) continue;
            wanted = shape;
            break;
        }
        if (wanted == _cursor) return;
        _cursor = wanted;
        _runtime.Host.SetCursor(wanted);
    }

    private static PointerCursor? CursorOf(SceneObject o, Vector2 position)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerCursorSource source and Component { IsActiveAndEnabled: true }
                && source.CursorAt(position) is { } shape)
                return shape;
        return null;
    }

    /// <summary>Calls the handler on the first object, from <paramref name="target"/> upward, that has one.</summary>
    private static SceneObject? Execute<T>(SceneObject target, Action<T> call, bool bubble = true) where T : class
    {
        for (var o = target; o != null; o = bubble ? o.Parent : null)
        {
            var handlers = o.GetComponents<T>();
            bool any = false;
            foreach (var handler in handlers)
            {
                if (handler is Component { IsActiveAndEnabled: false }) continue;
                any = true;
                call(handler);
            }
            if (any) return o;
            if (!bubble) break;
        }
        return null;
    }

    private static SceneObject? HandlerOwner<T>(SceneObject target) where T : class
    {
        for (var o = target; o != null; o = o.Parent)
            foreach (var handler in o.GetComponents<T>())
                if (handler is not Component { IsActiveAndEnabled: false }) return o;
        return null;
    }

    private static bool Contains(SceneObject target, Vector2 screen)
    {
        var graphic = target.GetComponent<Graphic>();
        var rt = target.RectTransform;
        var local = rt.ScreenToLocalPoint(screen);
        return graphic?.Hit(local, rt.Rect) ?? rt.Rect.Contains(local);
    }

    /// <summary>The topmost raycast target under a screen point whose input is switched on.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        SceneObject? best = null;
        foreach (var (root, _) in _runtime.CanvasRootsInOrder())
            Walk(root, screen, ref best);
        return best;
    }

    private static void Walk(SceneObject o, Vector2 screen, ref SceneObject? best)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is InputReceiver { Enabled: false }) return;
            if (components[i] is OpacityGroup { BlocksInput: false }) return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true } g && !g.Destroyed && Contains(o, screen))
            {
                best = o;
                break;
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], screen, ref best);
    }
}

/// <summary>The pointer on the current runtime. Keys are not polled: they are routed to <see cref="IKeyHandler"/>s.</summary>
public static class Input
{
    /// <summary>True while the pointer is held down.</summary>
    public static bool IsPointerDown => Runtime.Current.Input.IsPointerDown;

    /// <summary>How many times the pointer went down since the runtime started.</summary>
    public static int PointerPresses => Runtime.Current.Input.PressCount;
}
