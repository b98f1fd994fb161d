using Tarvik.Engine.Hosting;

namespace Tarvik.Engine;

/// <summary>One key going down; <see cref="Repeat"/> when it is a held key's auto-repeat.</summary>
public readonly record struct KeyPress(Key Key, bool Repeat);

/// <summary>
/// A component that hears key presses. The engine hands each press to the topmost handler in
/// drawing order first (the order the pointer's targets are found in), and on down only while the
/// handler answers false; a layer that is modal answers true to every key, so nothing beneath it
/// hears one.
/// </summary>
public interface IKeyHandler
{
    /// <summary>True when the press was used here (or is kept from everything beneath).</summary>
    bool OnKey(KeyPress press);
}

/// <summary>
/// Routes the keys as they arrive, in order with the pointer's events: a press goes to the
/// topmost <see cref="IKeyHandler"/> first and down the drawing order until one takes it. A held
/// key's auto-repeats go straight to the handler that took its press, while that one is still up;
/// a repeat whose press nobody took, or whose handler has gone, is dropped.
/// </summary>
public sealed class Keyboard
{
    private readonly Runtime _runtime;
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<Key, IKeyHandler> _takers = new();
    private readonly List<IKeyHandler> _handlers = new();

    internal Keyboard(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised after each press that a handler took, with that handler.</summary>
    public event Action<KeyPress, IKeyHandler>? Handled;

    /// <summary>Whether <paramref name="key"/> is down now, as far as the host has told.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>How many presses (repeats included) have been routed since the runtime started.</summary>
    public int PressCount { get; private set; }

    internal void Dispatch(KeyEvent e)
    {
        if (!e.Down)
        {
            _held.Remove(e.Key);
            _takers.Remove(e.Key);
            return;
        }

        _held.Add(e.Key);
        PressCount++;
        var press = new KeyPress(e.Key, e.Repeat);
        if (e.Repeat)
        {
            if (_takers.TryGetValue(e.Key, out var taker) && IsUp(taker) && taker.OnKey(press)) Handled?.Invoke(press, taker);
            return;
        }

        _takers.Remove(e.Key);
        CollectTopFirst();
        foreach (var handler in _handlers)
        {
            // A handler an earlier one closed in this very press is no longer there to hear it.
            if (!IsUp(handler) || !handler.OnKey(press)) continue;
            _takers[e.Key] = handler;
            Handled?.Invoke(press, handler);
            break;
        }

        _handlers.Clear();
    }

    /// <summary>A window that loses the keyboard never hears the releases; nothing stays held.</summary>
    internal void ReleaseAll()
    {
        _held.Clear();
        _takers.Clear();
    }

    private static bool IsUp(IKeyHandler handler) =>
        handler is not Component component || (component.IsActiveAndEnabled && !component.SceneObject.IsDestroyed);

    /// <summary>The key handlers of the live scene, the last drawn first.</summary>
    private void CollectTopFirst()
    {
        _runtime.CollectInDrawOrder(_handlers);
        _handlers.Reverse();
    }
}
