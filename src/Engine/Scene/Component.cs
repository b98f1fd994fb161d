using System.Collections;

namespace Tarvik.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The runtime calls the hooks in scene order,
/// depth first: creation once, enable and disable as the object and the component change state,
/// start once before the first per-frame step, and destruction last.
/// </summary>
public abstract class Component : Tweens.ITweenTarget
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The layout rectangle of this component's object.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The runtime this component's object was made in: where its services, clock and routines live.</summary>
    protected Runtime Runtime => SceneObject.Runtime;

    internal bool Created { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }

    /// <summary>Whether the component takes part in the frame. Switching it calls the enable hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is { IsLive: true, ActiveInHierarchy: true } && Created) SceneObject.SyncEnabled(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { IsLive: true, ActiveInHierarchy: true } && !Destroyed;

    bool Tweens.ITweenTarget.IsTweenTargetAlive => !Destroyed && _sceneObject is { IsDestroyed: false };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    // The runtime calls the hooks through these, so that subclasses in any assembly override plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallRectSizeChanged() => OnRectSizeChanged();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    /// <summary>Runs once when the component comes to life in a loaded scene.</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    /// <summary>Runs once, before the component's first per-frame step.</summary>
    protected virtual void OnStart() { }

    /// <summary>The per-frame step.</summary>
    protected virtual void OnUpdate() { }

    protected virtual void OnDisable() { }

    /// <summary>Runs once when the object is destroyed (or its scene unloaded).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs when the object's rectangle changed size (and once when it is first laid out).</summary>
    protected virtual void OnRectSizeChanged() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine on this component. It runs at once up to its first wait and stops when the
    /// object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Asks the host for another frame soon, for work that changes every frame.</summary>
    protected static void RequestNextFrame() => Runtime.Current.RequestNextFrame();

    /// <summary>
    /// Asks for another frame at the slow pace (<see cref="Runtime.SlowFrameRate"/>), for work whose
    /// every step need not be seen, such as a clock's label; input is still answered at once.
    /// </summary>
    protected static void RequestSlowFrame() => Runtime.Current.RequestSlowFrame();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? sceneObject) => sceneObject?.Destroy();

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(none)"}";
}
