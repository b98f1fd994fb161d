using System.Numerics;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Services;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Tweens;

namespace Tarvik.Engine;

/// <summary>
/// The scene runtime: owns the clock, the scenes, input, routines and tweens, and runs one frame at
/// a time for its host in a fixed order (see <see cref="Frame"/>). Everything runs on the main thread.
/// </summary>
/// <remarks>
/// The current runtime is kept per flow of execution (an async-local value): the code that made a
/// runtime, or last ran one of its frames, and the work it starts see it through
/// <see cref="Current"/>; tests that run side by side each see their own. Work on other threads
/// still reaches the game only through the <see cref="Dispatcher"/>.
/// </remarks>
public sealed class Runtime : ITweenClock
{
    private static readonly AsyncLocal<Runtime?> _currentFlow = new();

    private readonly List<HostEvent> _events = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updateList = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _layoutRoots = new();
    private readonly SceneDrawer _drawer;
    private readonly DrawList _drawList = new();
    private (int Width, int Height) _windowSize;
    private bool _layoutDirty = true;
    private bool _frameRequested = true;
    private bool _slowFrameRequested;
    private volatile bool _quitRequested;
    private bool _waitedIdle;
    private SaveFileStore? _saves;
    private PreferencesStore? _preferences;
    private SaveJournal? _journal;

    /// <summary>Makes a runtime for <paramref name="host"/> and makes it the current one.</summary>
    public Runtime(IHost host, string dataFolder)
    {
        Host = host;
        DataFolder = dataFolder;
        // A folder that cannot be made does not stop the game; the reporter says why.
        StorageProblems.TryCreateFolder(dataFolder);
        _currentFlow.Value = this;
        Clock = new FrameClock();
        Routines = new RoutineScheduler(Clock);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager();
        Templates = new Templates();
        Input = new EventSystem(this);
        Keyboard = new Keyboard(this);
        Dispatcher = new Dispatcher(host.Wake);
        _drawer = new SceneDrawer(Scenes);
        _windowSize = host.WindowSize;
    }

    /// <summary>The runtime the game runs in, on this thread.</summary>
    public static Runtime Current => _currentFlow.Value ?? throw new InvalidOperationException("No runtime has been created.");

    public static bool HasCurrent => _currentFlow.Value != null;

    internal bool IsCurrent => ReferenceEquals(_currentFlow.Value, this);

    public IHost Host { get; }

    /// <summary>The folder for saved files.</summary>
    public string DataFolder { get; }

    /// <summary>Hears how every write of the game's files fares; the stores report to it.</summary>
    public WriteFailureReporter StorageProblems { get; } = new();

    /// <summary>The save-file store over <see cref="DataFolder"/>; everything that saves shares it.</summary>
    public SaveFileStore Saves => _saves ??= new SaveFileStore(DataFolder, StorageProblems, Journal);

    /// <summary>The preferences store over <see cref="DataFolder"/>.</summary>
    public PreferencesStore Preferences => _preferences ??= new PreferencesStore(DataFolder, StorageProblems, Journal);

    /// <summary>
    /// Makes the saves of both stores one write (<see cref="SaveJournal.InOneWrite"/>). Opened before
    /// either store, so a journal a crash left behind is written into its files before they are read.
    /// </summary>
    public SaveJournal Journal => _journal ??= SaveJournal.Open(DataFolder, StorageProblems);

    /// <summary>The services of this runtime: outside services and the game's per-runtime state.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The source of <see cref="RandomSource"/>; unseeded unless a test gives a seeded one.</summary>
    public Random Random { get; set; } = new();

    public FrameClock Clock { get; }
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public EventSystem Input { get; }
    public Dispatcher Dispatcher { get; }
    public TweenManager Tweens { get; }
    internal RoutineScheduler Routines { get; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Frames per second while only slow frames are asked for (a running clock's label): input,
    /// tweens and every frame asked for at once still come at <see cref="TargetFrameRate"/>.
    /// </summary>
    public int SlowFrameRate { get; set; } = 15;

    /// <summary>True once the quit path has run; the host ends its loop.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Whether the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The keys: each press routed to the topmost key handler that takes it.</summary>
    public Keyboard Keyboard { get; }

    /// <summary>The last frame's drawing, for tests and screenshots.</summary>
    public DrawList LastFrame => _drawList;

    double ITweenClock.Time => Clock.Elapsed;
    double ITweenClock.UnscaledTime => Clock.UnscaledElapsed;

    internal void MarkLayoutDirty() => _layoutDirty = true;

    internal void RequestNextFrame() => _frameRequested = true;

    internal void RequestSlowFrame() => _slowFrameRequested = true;

    internal void QueueStart(Component component)
    {
        if (!_pendingStart.Contains(component)) _pendingStart.Add(component);
    }

    internal void ScheduleDestroy(SceneObject sceneObject) => _pendingDestroy.Add(sceneObject);

    /// <summary>
    /// How long the host may wait before the next frame: 0 while something moves, at most a slow
    /// frame's interval while a slow frame is asked for, the time to the next timer when only timers
    /// are due, +infinity when the game waits for input alone. The host waits for events meanwhile,
    /// so input never waits for the interval.
    /// </summary>
    public double SecondsUntilNextFrame
    {
        get
        {
            if (_quitRequested || _frameRequested || _layoutDirty || _pendingStart.Count > 0 || _pendingDestroy.Count > 0
                || Scenes.HasPendingLoad || Dispatcher.HasWork || Tweens.ActiveCount > 0)
                return 0;
            double due = Routines.SecondsUntilDue();
            return _slowFrameRequested ? Math.Min(due, SlowFrameInterval) : due;
        }
    }

    private double SlowFrameInterval => 1.0 / Math.Clamp(SlowFrameRate, 1, Math.Max(1, TargetFrameRate));

    /// <summary>
    /// Asks for the pause-then-quit path; it runs at the start of the next frame. Safe from any
    /// thread (a signal handler, for one).
    /// </summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        Host.Wake();
    }

    /// <summary>
    /// Runs one frame: window state and events, posted work, canvas resize and size callbacks,
    /// pointer input and the frame's key presses, per-frame steps, routines, tweens, drawing, then end-of-frame routines,
    /// destructions and a pending scene load.
    /// </summary>
    public void Frame(double elapsedSeconds)
    {
        _currentFlow.Value = this;
        bool afterIdle = _waitedIdle;
        Clock.Advance(elapsedSeconds, afterIdle, 1.0 / Math.Max(1, TargetFrameRate));
        _frameRequested = false;
        _slowFrameRequested = false;

        // 1. Window state and input events.
        _events.Clear();
        Host.DrainEvents(_events);
        foreach (var e in _events)
            if (e is WindowEvent w) HandleWindowEvent(w.Kind);
        if (_quitRequested && !HasQuit) RunQuitPath();

        // 2. Work posted from other threads.
        Dispatcher.RunPending();

        // 3. Canvas size and size callbacks.
        Relayout();

        // 4. Input, in arrival order.
        foreach (var e in _events)
        {
            if (e is PointerEvent p) Input.Dispatch(p);
            else if (e is PointerHoverEvent hover) Input.Hover(hover.Position);
            else if (e is KeyEvent k) Keyboard.Dispatch(k);
        }

        // 5. Start hooks, then per-frame steps.
        RunStarts();
        RunUpdates();

        // 6. Routines.
        Routines.ResumeFrameWaits();

        // 7. Tweens.
        Tweens.Update();

        // 8. Drawing. Sizes changed during this frame get their callbacks before they are shown.
        if (_layoutDirty) Relayout();
        _drawer.Build(_drawList);
        Host.Present(_drawList);

        // 9. End of frame. Whatever changes the scene after drawing asks for another frame to show it.
        bool changedAfterDrawing = Routines.ResumeEndOfFrame() | FlushDestroys();
        changedAfterDrawing |= Scenes.ApplyPendingLoad();
        if (changedAfterDrawing || Scenes.HasPendingLoad) _frameRequested = true;

        // A paced wait for a slow frame is playing time, counted in full like any running frame.
        _waitedIdle = SecondsUntilNextFrame > 0 && !_slowFrameRequested;
        if (HasQuit) Host.Quit();
    }

    private void HandleWindowEvent(WindowEventKind kind)
    {
        switch (kind)
        {
            case WindowEventKind.Resized:
                _layoutDirty = true;
                break;
            case WindowEventKind.Paused:
                SetPaused(true);
                break;
            case WindowEventKind.Resumed:
                SetPaused(false);
                break;
            case WindowEventKind.CloseRequested:
                _quitRequested = true;
                break;
        }
    }

    private void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        // Keys released while the window was away are never reported.
        Keyboard.ReleaseAll();
        Broadcast(c => c.CallApplicationPause(paused));
    }

    private void RunQuitPath()
    {
        // A running game is saved by its pause handlers before the application ends.
        SetPaused(true);
        Broadcast(c => c.CallApplicationQuit());
        HasQuit = true;
    }

    private void Broadcast(Action<Component> call)
    {
        CollectActiveComponents(_updateList);
        foreach (var c in _updateList)
            if (c.IsActiveAndEnabled) call(c);
    }

    private void Relayout()
    {
        var size = Host.WindowSize;
        if (size != _windowSize)
        {
            _windowSize = size;
            _layoutDirty = true;
        }
        if (!_layoutDirty) return;
        _layoutDirty = false;
        // A list of its own: size callbacks may raycast or collect roots themselves.
        Scenes.CollectRoots(_layoutRoots);
        foreach (var root in _layoutRoots)
            // A window of the same shape at another size keeps every size in canvas units; what
            // is sized in pixels (a reading size, a least text size) must still hear of it.
            if (root.GetComponent<Canvas>() is { } canvas && canvas.Fit(_windowSize)) RectTransform.ForgetSizes(root);
        foreach (var root in _layoutRoots)
            RectTransform.DetectSizeChanges(root);
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.Destroyed) continue;
                if (!c.IsActiveAndEnabled)
                {
                    // Starts when it is enabled again.
                    continue;
                }
                c.Started = true;
                c.CallStart();
            }
        }
    }

    private void RunUpdates()
    {
        CollectActiveComponents(_updateList);
        foreach (var c in _updateList)
            if (c.Started && c.IsActiveAndEnabled) c.CallUpdate();
    }

    private void CollectActiveComponents(List<Component> into)
    {
        into.Clear();
        Scenes.CollectRoots(_roots);
        foreach (var root in _roots) Collect(root, into);

        static void Collect(SceneObject o, List<Component> into)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is { Enabled: true, Created: true } c) into.Add(c);
            var children = o.ChildList;
            for (int i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    private bool FlushDestroys()
    {
        bool any = _pendingDestroy.Count > 0;
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        return any;
    }

    /// <summary>Canvases in draw order: by sort order, then scene order.</summary>
    internal List<(SceneObject Root, Canvas Canvas)> CanvasRootsInOrder() => _drawer.CanvasRootsInOrder();

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled components of type
    /// <typeparamref name="T"/> on shown objects, in the order they are drawn: the last one is on top,
    /// the one the pointer and the keys reach first.
    /// </summary>
    public void CollectInDrawOrder<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var (root, _) in CanvasRootsInOrder()) CollectInDrawOrder(root, into);
    }

    private static void CollectInDrawOrder<T>(SceneObject o, List<T> into) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found and Component { Enabled: true, Destroyed: false }) into.Add(found);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectInDrawOrder(children[i], into);
    }
}
