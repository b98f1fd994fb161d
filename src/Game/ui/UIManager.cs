using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// The screen manager of one scene: knows every screen of the scene, opens and closes them on the
/// runtime's <see cref="LayerStack"/> (its top screen is the active one), gives Escape its meaning
/// on a screen (close it, or the scene's back action), and follows the canvas shape, announcing
/// each change of orientation at the end of the frame it was seen in.
/// </summary>
/// <remarks>
/// The stack's order is the drawing order: the scene draws every screen above the screens it can
/// be opened over. Each scene has its own manager; it goes with its scene.
/// </remarks>
public sealed class UIManager : SingletonComponent<UIManager>
{
    private RectTransform? _rectTransform;
    private Canvas? _rootCanvas;
    private UIScreen[] _screenBase = [];
    private UIScreen? _defaultScreen;
    private Action? _onEscape;
    private Dictionary<Type, UIScreen>? _screens;
    private Stack<UIScreen> _activeScreens = new();
    private Orientation _currentOrientation = Orientation.Unknown;
    private RectTransform? _watched;
    private bool _announcing;
    private bool _orientationPending;

    /// <summary>A screen's slide-in completed.</summary>
    public event Action<UIScreen>? OnScreenOpened;

    /// <summary>A screen's slide-out completed and its object was deactivated.</summary>
    public event Action<UIScreen>? OnScreenClosed;

    /// <summary>The orientation was announced; listeners read <see cref="CurrentOrientation"/> and <see cref="ScreenSize"/>.</summary>
    public event Action? OnOrientationChanged;

    /// <summary>
    /// The canvas changed size and kept its orientation; raised at the end of the frame that saw
    /// it, once however often the size changed in that frame. With <see cref="OnOrientationChanged"/>
    /// this is every moment the layout must be computed again from <see cref="ScreenSize"/>.
    /// </summary>
    public event Action? OnScreenSizeChanged;

    /// <summary>The orientation last derived from the canvas shape or set by <see cref="ChangeOrientation"/>.</summary>
    public Orientation CurrentOrientation => _currentOrientation;

    /// <summary>The width and height of the manager's rectangle, which spans the canvas, in canvas units.</summary>
    public Vector2 ScreenSize => (_rectTransform ?? RectTransform).Size;

    /// <summary>
    /// Window pixels per canvas unit, rounded down to two decimals (2.6666 gives 2.66). A canvas
    /// so small that this would be 0 gives its unrounded factor, so dividing by it stays sound.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var canvas = _rootCanvas ??= SceneObject.GetComponentInParent<Canvas>();
            if (canvas == null) return 1f;
            var rounded = MathHelpers.RoundDown(canvas.ScaleFactor, 2);
            return rounded > 0 ? rounded : canvas.ScaleFactor;
        }
    }

    /// <summary>
    /// The scene's settings, given as the scene is built: the rectangle spanning the canvas, the
    /// root canvas, every screen of the scene, the screen opened at start (it stays at the bottom
    /// of the stack and must not be escapable) and what the back key does when the active screen
    /// is not escapable.
    /// </summary>
    public void Setup(RectTransform rectTransform, Canvas rootCanvas, IEnumerable<UIScreen> screenBase,
        UIScreen? defaultScreen = null, Action? onEscape = null)
    {
        _rectTransform = rectTransform ?? throw new ArgumentNullException(nameof(rectTransform));
        _rootCanvas = rootCanvas ?? throw new ArgumentNullException(nameof(rootCanvas));
        _screenBase = [.. screenBase];
        _defaultScreen = defaultScreen;
        _onEscape = onEscape;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _rectTransform ??= RectTransform;
        _watched = _rectTransform;
        _watched.SizeChanged += HandleRectSizeChanged;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _screens = new Dictionary<Type, UIScreen>();
        foreach (var screen in _screenBase)
        {
            if (screen == null) continue;
            screen.Initialize(_currentOrientation, ScreenSize);
            screen.SceneObject.SetActive(false);
            _screens.TryAdd(screen.GetType(), screen);
        }

        _activeScreens = new Stack<UIScreen>();
        if (_defaultScreen != null) OpenScreen(_defaultScreen);

        // The canvas is normally measured before the first start; this catches a manager that
        // came alive after its rectangle was first laid out, and announces nothing twice.
        CheckDeviceOrientation();
    }

    /// <summary>
    /// Escape on <paramref name="screen"/>: closes it when it is the active screen and escapable,
    /// else runs the scene's back action; false when neither applies.
    /// </summary>
    internal bool Escape(UIScreen screen)
    {
        if (!ReferenceEquals(ActiveScreen, screen)) return false;
        if (screen.IsEscapable)
        {
            CloseActiveScreen(false);
            return true;
        }

        if (_onEscape == null) return false;
        _onEscape();
        return true;
    }

    /// <summary>The runtime's stack of layers, which the screens share with the views over them.</summary>
    public LayerStack Layers => LayerStack.Of(Runtime);

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.SizeChanged -= HandleRectSizeChanged;
        // The screens go with the scene: none of them covers the board any longer.
        foreach (var screen in _activeScreens) Layers.Close(screen);
        base.OnDestroy();
    }

    /// <summary>The registered screen of class <typeparamref name="T"/>, or null when there is none.</summary>
    public T? GetScreen<T>() where T : UIScreen =>
        _screens != null && _screens.TryGetValue(typeof(T), out var screen) ? (T)screen : null;

    /// <summary>
    /// Opens a registered screen on top of the stack and logs its screen view. A screen already
    /// open, or one that is not registered (null included), is left alone.
    /// </summary>
    public void OpenScreen(UIScreen? screen)
    {
        if (screen == null || IsScreenOpen(screen) || !IsRegistered(screen)) return;
        screen.SceneObject.SetActive(true);
        _activeScreens.Push(screen);
        // Up, and holding the clock if it covers the board, from the start of its slide in to the start of its slide out.
        Layers.Open(screen);
        screen.Open(() => OnScreenOpened?.Invoke(screen));
        LogScreenView(screen);
    }

    /// <summary>
    /// Closes the active screen if it is escapable or <paramref name="force"/> is set, then logs a
    /// screen view of the screen on top. The default screen at the bottom is never taken off.
    /// </summary>
    public void CloseActiveScreen(bool force)
    {
        if (_activeScreens.Count == 0) return;
        var top = _activeScreens.Peek();
        bool keepsBottom = _activeScreens.Count == 1 && ReferenceEquals(top, _defaultScreen);
        if ((top.IsEscapable || force) && !keepsBottom)
        {
            _activeScreens.Pop();
            Layers.Close(top);
            top.Close(() =>
            {
                top.SceneObject.SetActive(false);
                OnScreenClosed?.Invoke(top);
            });
        }

        if (_activeScreens.Count > 0) LogScreenView(_activeScreens.Peek());
    }

    /// <summary>Whether <paramref name="screen"/> is on the stack.</summary>
    public bool IsScreenOpen(UIScreen? screen) => screen != null && _activeScreens.Contains(screen);

    /// <summary>Whether any screen is on the stack.</summary>
    public bool IsAnyScreenOpen() => _activeScreens.Count > 0;

    /// <summary>The screen on top of the stack; null before the manager has started.</summary>
    public UIScreen? ActiveScreen => _activeScreens.Count > 0 ? _activeScreens.Peek() : null;

    /// <summary>
    /// Derives the orientation from the canvas shape (narrower than tall is portrait; a square is
    /// landscape) and, when it changed, announces it at the end of the frame.
    /// </summary>
    public void CheckDeviceOrientation()
    {
        var size = ScreenSize;
        var orientation = size.X < size.Y ? Orientation.Portrait : Orientation.Landscape;
        if (orientation == _currentOrientation) return;
        _currentOrientation = orientation;
        Announce(orientationChanged: true);
    }

    /// <summary>Sets the orientation and announces it at the end of the frame, even when it did not change.</summary>
    public void ChangeOrientation(Orientation newOrientation)
    {
        _currentOrientation = newOrientation;
        Announce(orientationChanged: true);
    }

    // Every change of the canvas size reaches the layout, not only a change of shape: what the
    // window shows must depend on its size alone, never on the sizes it passed through.
    private void HandleRectSizeChanged()
    {
        CheckDeviceOrientation();
        Announce(orientationChanged: false);
    }

    private void Announce(bool orientationChanged)
    {
        _orientationPending |= orientationChanged;
        if (_announcing) return;
        _announcing = true;
        StartRoutine(AnnounceAtEndOfFrame());
    }

    // Listeners measure the canvas only once the whole frame's layout has settled; one
    // announcement per frame, the orientation's when the shape changed too.
    private IEnumerator AnnounceAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        _announcing = false;
        var orientation = _orientationPending;
        _orientationPending = false;
        if (orientation) OnOrientationChanged?.Invoke();
        else OnScreenSizeChanged?.Invoke();
    }

    private bool IsRegistered(UIScreen screen) =>
        _screens != null && _screens.TryGetValue(screen.GetType(), out var registered) && ReferenceEquals(registered, screen);

    private static void LogScreenView(UIScreen screen) => AppController.AnalyticsController.LogScreenView(screen.Name);
}
