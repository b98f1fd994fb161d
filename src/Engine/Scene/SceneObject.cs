using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, children in draw order, components and a
/// layout rectangle. Objects built while a scene or template is being built stay detached until
/// it goes live; objects made at run time join the active scene at once.
/// </summary>
public sealed class SceneObject : Tweens.ITweenTarget
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    /// <summary>Makes an object under <paramref name="parent"/>, or a new root of the scene being built.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Runtime = Runtime.Current;
        RectTransform = new RectTransform(this);
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            if (parent.IsLive) Runtime.Current.MarkLayoutDirty();
        }
        else
        {
            var scene = Runtime.Current.Scenes.SceneForNewRoots;
            scene.AddRoot(this);
        }
    }

    public string Name { get; set; }

    /// <summary>The runtime this object was made in; objects of an earlier runtime are never live.</summary>
    internal Runtime Runtime { get; }

    public RectTransform RectTransform { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The engine's per-frame walks index these directly: no enumerator is boxed per object.
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>The scene whose tree holds this object (through its root).</summary>
    public Scene? Scene => Root.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    internal bool PendingDestroy { get; private set; }

    /// <summary>Marked to survive scene loads while its scene or template was still being built.</summary>
    internal bool PersistRequested { get; set; }

    /// <summary>True when the object belongs to a loaded scene.</summary>
    public bool IsLive => !IsDestroyed && Runtime.IsCurrent && Root.OwnerScene is { IsLoaded: true };

    /// <summary>True when the object's root was marked to survive scene loads.</summary>
    public bool SurvivesSceneLoad => Root.OwnerScene?.IsPersistent ?? false;

    bool Tweens.ITweenTarget.IsTweenTargetAlive => !IsDestroyed;

    /// <summary>Keeps this object's whole tree (from its root) alive across scene loads.</summary>
    public void MarkSurviveSceneLoad() => Runtime.Current.Scenes.MakePersistent(Root);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (!IsLive || wasActive == ActiveInHierarchy) return;
        if (active) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
        Runtime.Current.MarkLayoutDirty();
    }

    /// <summary>Adds a component; <paramref name="init"/> sets it up before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        init?.Invoke(component);
        _components.Add(component);
        if (IsLive && ActiveInHierarchy) Lifecycle.Bring(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o._children) Collect(child, into, inactive);
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Moves the object under another parent (or to the roots of its scene). With
    /// <paramref name="keepWorldPosition"/> it keeps where it stands on screen, its rotation and scale.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        bool wasLive = IsLive;
        bool wasActive = ActiveInHierarchy;
        var world = keepWorldPosition && wasLive ? RectTransform.CaptureWorld() : (WorldPose?)null;
        var scene = Scene;

        if (_parent != null) _parent._children.Remove(this);
        else OwnerScene?.RemoveRoot(this);

        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else (scene ?? Runtime.Current.Scenes.SceneForNewRoots).AddRoot(this);

        if (world is { } pose && IsLive) RectTransform.RestoreWorld(pose);
        Runtime.Current.MarkLayoutDirty();

        bool nowLive = IsLive;
        bool nowActive = ActiveInHierarchy;
        if (nowLive && nowActive && (!wasLive || !wasActive)) Lifecycle.Activate(this);
        else if (wasLive && wasActive && nowLive && !nowActive) Lifecycle.Deactivate(this);
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || PendingDestroy) return;
        PendingDestroy = true;
        Runtime.Current.ScheduleDestroy(this);
    }

    /// <summary>Destroys the object at once: disable and destruction hooks, then out of the tree.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Lifecycle.TearDown(this);
        if (_parent != null) _parent._children.Remove(this);
        else OwnerScene?.RemoveRoot(this);
        _parent = null;
        MarkDestroyed(this);

        static void MarkDestroyed(SceneObject o)
        {
            o.IsDestroyed = true;
            foreach (var child in o._children) MarkDestroyed(child);
        }
    }

    internal void SyncEnabled(Component component)
    {
        if (component.Enabled && !component.EnableCalled)
        {
            component.EnableCalled = true;
            component.CallEnable();
            // A component that was off when it came alive starts before its first frame on.
            if (!component.Started) Runtime.Current.QueueStart(component);
        }
        else if (!component.Enabled && component.EnableCalled)
        {
            component.EnableCalled = false;
            component.CallDisable();
        }
    }

    internal void RemoveComponentsAfterTearDown() => _components.Clear();

    public override string ToString() => Name;

    /// <summary>Screen position of the object's pivot; shortcut for the rectangle's world position.</summary>
    public Vector2 WorldPosition => RectTransform.WorldPosition;
}
