using Tarvik.Engine;
using Tarvik.Engine.Hosting;

namespace Tarvik.UI;

/// <summary>
/// One layer of the <see cref="LayerStack"/>: a screen, a question, a view over the screens, the
/// promotion's popup, a full-window advert, the storage notice. It says whether it covers the
/// board (then it holds the clock while it is up), whether it is modal (it keeps the pointer and
/// every key from what lies beneath) and what Escape means on it; the engine hands it each key
/// press before the layers drawn beneath it.
/// </summary>
/// <remarks>
/// The keys on a layer that is up, in this order: its own (<see cref="HandleOwnKey"/>, say the
/// board's), then Tab and Shift+Tab over its focusable things (buttons and links, in the order
/// they are laid out), the arrows between them on a dialog (<see cref="ArrowsMoveFocus"/>), Enter
/// on the focused thing or else the <see cref="DefaultButton"/>, Space on the focused thing, and
/// Escape (<see cref="HandleEscape"/>). A key the layer has no use for goes on down, unless the
/// layer is modal. A layer that is still sliding in keeps every key from beneath without acting.
/// </remarks>
public abstract class UILayer : Component, IKeyHandler
{
    private readonly Dictionary<Key, Action> _bindings = new();
    private IFocusable? _focused;

    /// <summary>Whether the board is hidden while this layer is up, so the game's clock stops.</summary>
    public virtual bool CoversBoard => true;

    /// <summary>Whether the layer keeps the pointer and the keys from every layer beneath it.</summary>
    public virtual bool IsModal => true;

    /// <summary>Whether the keyboard's focus may rest on this layer (a notice that only tells takes none).</summary>
    public virtual bool TakesFocus => true;

    /// <summary>Whether the arrows move the focus between the layer's things: true on a dialog, false where they play the board.</summary>
    protected virtual bool ArrowsMoveFocus => true;

    /// <summary>Whether the layer acts on keys now; a screen still sliding does not.</summary>
    protected virtual bool AcceptsKeys => true;

    /// <summary>The object whose focusable things the keyboard walks.</summary>
    protected virtual SceneObject FocusRoot => SceneObject;

    /// <summary>What Escape means here: true when it did something (closed the layer, asked a question).</summary>
    protected virtual bool HandleEscape() => false;

    /// <summary>Keys of the layer's own, before the focus keys; true when used.</summary>
    protected virtual bool HandleOwnKey(KeyPress press)
    {
        if (press.Repeat || !_bindings.TryGetValue(press.Key, out var action)) return false;
        action();
        return true;
    }

    /// <summary>Calls <paramref name="action"/> for every press of <paramref name="key"/> on this layer (not its repeats); null unbinds it.</summary>
    public void Bind(Key key, Action? action)
    {
        if (action == null) _bindings.Remove(key);
        else _bindings[key] = action;
    }

    /// <summary>Whether the layer is up on the stack.</summary>
    public bool IsUp => Runtime.HasCurrent && LayerStack.Of(Runtime).IsOpen(this);

    /// <summary>The thing this layer's focus rests on, or null.</summary>
    public IFocusable? Focused => _focused is { IsUsable: true } ? _focused : null;

    /// <summary>Puts the layer up on the stack.</summary>
    protected void ShowLayer() => LayerStack.Of(Runtime).Open(this);

    /// <summary>Takes the layer off the stack.</summary>
    protected void HideLayer()
    {
        if (Runtime.HasCurrent) LayerStack.Of(Runtime).Close(this);
    }

    protected override void OnDestroy()
    {
        // A layer that goes with its scene is no longer up, and holds the clock no longer.
        HideLayer();
        base.OnDestroy();
    }

    /// <summary>Forgets the focus; the ring goes at the stack's next refresh.</summary>
    internal void ClearFocus() => _focused = null;

    /// <summary>The shown, pressable things of the layer, in the order they are laid out.</summary>
    public List<IFocusable> Focusables()
    {
        var found = new List<IFocusable>();
        Collect(FocusRoot, found);
        return found;
    }

    private static void Collect(SceneObject o, List<IFocusable> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var component in o.Components)
        {
            if (component is Button button && new ButtonFocus(button) is { IsUsable: true } focus) into.Add(focus);
            else if (component is IFocusSource { } source && component.Enabled)
                into.AddRange(source.Focusables.Where(f => f.IsUsable));
        }

        foreach (var child in o.Children) Collect(child, into);
    }

    /// <summary>The thing Enter presses when nothing has the focus.</summary>
    private IFocusable? DefaultFocusable() =>
        FocusRoot.GetComponentsInChildren<DefaultButton>().Where(d => d.Enabled).Select(d => d.GetComponent<Button>())
            .Where(b => b != null).Select(b => new ButtonFocus(b!)).FirstOrDefault(f => f.IsUsable);

    bool IKeyHandler.OnKey(KeyPress press)
    {
        // Sliding or fading away: beneath it hears the keys again.
        if (!IsUp) return false;
        if (!AcceptsKeys) return IsModal;
        // A held key repeats where it was pressed, and only while nothing has come over that layer.
        if (press.Repeat && LayerStack.Of(Runtime).AnythingAbove(this)) return true;
        var used = Handle(press);
        LayerStack.Of(Runtime).RefreshRing();
        return used || IsModal;
    }

    private bool Handle(KeyPress press)
    {
        if (HandleOwnKey(press)) return true;
        switch (press.Key)
        {
            case Key.Tab:
                return Move(+1);
            case Key.BackTab:
                return Move(-1);
            case Key.Left or Key.Up when ArrowsMoveFocus:
                return Move(-1);
            case Key.Right or Key.Down when ArrowsMoveFocus:
                return Move(+1);
            case Key.Enter when !press.Repeat:
                if ((Focused ?? DefaultFocusable()) is not { } pressed) return false;
                pressed.Press();
                return true;
            case Key.Space when !press.Repeat:
                if (Focused is not { } focused) return false;
                focused.Press();
                return true;
            case Key.Back when !press.Repeat:
                return HandleEscape();
            default:
                return false;
        }
    }

    private bool Move(int step)
    {
        var things = Focusables();
        if (things.Count == 0) return false;
        var at = Focused is { } current ? things.IndexOf(current) : -1;
        var next = at < 0 ? (step > 0 ? 0 : things.Count - 1) : ((at + step) % things.Count + things.Count) % things.Count;
        _focused = things[next];
        return true;
    }
}
