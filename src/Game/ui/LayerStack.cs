using Tarvik.Engine;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// Everything that is up over the game, as one stack: the screens the screen manager opens, the
/// views over them (questions, prompts, the share panel, the game services' views, the privacy
/// dialog, the consent form), the promotion's popup, the full-window adverts and the storage
/// notice. Its order is the drawing order, read from the scene whenever it is asked for, so the
/// layer drawn on top is the one on top of the stack and the one the keys and the pointer reach
/// first, whatever the timing of the openings. One per runtime; the screen manager opens and
/// closes its screens here, and every other layer opens and closes itself.
/// </summary>
/// <remarks>
/// While a layer that covers the board is up it holds its own clock stop. The keyboard's focus
/// belongs to the top layer that takes focus; each layer keeps its own focused thing, so when a
/// layer closes the ring comes back where it was on the layer beneath (the Info button after the
/// info screen), if the ring was showing there. A press of the pointer takes the ring away.
/// </remarks>
public sealed class LayerStack
{
    private readonly Runtime _runtime;
    private readonly HashSet<UILayer> _open = [];
    private readonly List<UILayer> _drawn = [];
    private SceneObject? _ring;
    private IFocusable? _ringOn;

    private LayerStack(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Input.Pressed += HandlePointerPressed;
    }

    /// <summary>The stack of <paramref name="runtime"/>.</summary>
    public static LayerStack Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new LayerStack(runtime));
    }

    /// <summary>A layer came up.</summary>
    public event Action<UILayer>? Opened;

    /// <summary>A layer went (it may still be sliding or fading away).</summary>
    public event Action<UILayer>? Closed;

    /// <summary>The layers that are up, bottom first, in drawing order.</summary>
    public IReadOnlyList<UILayer> Layers
    {
        get
        {
            var drawn = new List<UILayer>();
            _runtime.CollectInDrawOrder(_drawn);
            foreach (var layer in _drawn)
                if (_open.Contains(layer)) drawn.Add(layer);
            _drawn.Clear();
            return drawn;
        }
    }

    /// <summary>The top layer that takes the keyboard's focus (the storage notice never does), or null.</summary>
    public UILayer? Top
    {
        get
        {
            var layers = Layers;
            for (var i = layers.Count - 1; i >= 0; i--)
                if (layers[i].TakesFocus) return layers[i];
            return null;
        }
    }

    /// <summary>
    /// Whether anything that takes focus is drawn above <paramref name="layer"/>: a layer that is up,
    /// or one still sliding or fading away.
    /// </summary>
    public bool AnythingAbove(UILayer layer)
    {
        _runtime.CollectInDrawOrder(_drawn);
        var at = _drawn.IndexOf(layer);
        var above = false;
        for (var i = at + 1; at >= 0 && i < _drawn.Count; i++)
            above |= _drawn[i].TakesFocus && (_open.Contains(_drawn[i]) || _drawn[i].SceneObject.ActiveInHierarchy);
        _drawn.Clear();
        return above;
    }

    /// <summary>Whether <paramref name="layer"/> is up.</summary>
    public bool IsOpen(UILayer? layer) => layer != null && _open.Contains(layer);

    /// <summary>What has the focus ring now: the focused thing of the top layer, or null.</summary>
    public IFocusable? Focused => _ringOn;

    /// <summary>Puts <paramref name="layer"/> up; it holds the clock while it covers the board. A layer already up is left alone.</summary>
    public void Open(UILayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (!_open.Add(layer)) return;
        if (layer.CoversBoard) GameSession.Of(_runtime).HoldClock(ClockStop.CoveredBy(layer));
        Opened?.Invoke(layer);
        RefreshRing();
    }

    /// <summary>Takes <paramref name="layer"/> off and releases its clock stop. A layer not up is left alone.</summary>
    public void Close(UILayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (!_open.Remove(layer)) return;
        GameSession.Of(_runtime).ReleaseClock(ClockStop.CoveredBy(layer));
        Closed?.Invoke(layer);
        RefreshRing();
    }

    /// <summary>Draws the ring on the top layer's focused thing, or takes it away.</summary>
    internal void RefreshRing()
    {
        var wanted = Top?.Focused;
        if (wanted is { IsUsable: false }) wanted = null;
        if (Equals(wanted, _ringOn) && (_ring is { IsDestroyed: false } || wanted == null)) return;
        if (_ring is { IsDestroyed: false }) _ring.Destroy();
        _ring = null;
        _ringOn = wanted;
        if (wanted != null) _ring = FocusRing.Draw(wanted, _runtime);
    }

    // The pointer in use again: the ring goes, on every layer, until the next Tab.
    private void HandlePointerPressed()
    {
        foreach (var layer in _open) layer.ClearFocus();
        RefreshRing();
    }
}
