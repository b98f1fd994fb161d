namespace Tarvik.Engine;

/// <summary>A named tree of objects built by code. Its roots are drawn and updated in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while the scene is the loaded one (or the holder of the objects that survive loads).</summary>
    public bool IsLoaded { get; internal set; }

    internal bool IsPersistent { get; }

    internal void AddRoot(SceneObject root)
    {
        root.OwnerScene = this;
        _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        _roots.Remove(root);
        if (root.OwnerScene == this) root.OwnerScene = null;
    }

    /// <summary>Finds a root object by name.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    public override string ToString() => Name;
}

/// <summary>
/// Knows the scenes by name, loads one at a time (at the end of the frame that asked) and carries
/// the objects marked to survive a load over to the next scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly Scene _persistent = new("Survivors", persistent: true) { IsLoaded = true };
    private Scene? _building;
    private string? _pendingLoad;

    internal SceneManager()
    {
        ActiveScene = new Scene("Empty") { IsLoaded = true };
    }

    /// <summary>The loaded scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    internal bool HasPendingLoad => _pendingLoad != null;

    internal Scene SceneForNewRoots => _building ?? ActiveScene;

    /// <summary>Registers the code that builds the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the loaded scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        _pendingLoad = name;
    }

    /// <summary>Loads a scene at once; for start-up and tests.</summary>
    public void LoadNow(string name)
    {
        _pendingLoad = name;
        ApplyPendingLoad();
    }

    /// <returns>Whether a scene was loaded.</returns>
    internal bool ApplyPendingLoad()
    {
        if (_pendingLoad is not { } name) return false;
        _pendingLoad = null;

        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.IsLoaded = false;

        var scene = new Scene(name);
        Build(scene, _builders[name]);
        scene.IsLoaded = true;
        ActiveScene = scene;
        Runtime.Current.MarkLayoutDirty();
        foreach (var root in scene.Roots.ToArray()) Lifecycle.Activate(root);
        MovePersistRequests(scene);
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>Roots marked to survive while their scene was still being built move over now that it is live.</summary>
    private void MovePersistRequests(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (!root.PersistRequested) continue;
            root.PersistRequested = false;
            MakePersistent(root);
        }
    }

    /// <summary>Runs <paramref name="build"/> with new root objects going to <paramref name="scene"/>.</summary>
    internal void Build(Scene scene, Action<Scene> build)
    {
        var outer = _building;
        _building = scene;
        try { build(scene); }
        finally { _building = outer; }
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.OwnerScene == _persistent || root.IsDestroyed) return;
        if (root.OwnerScene is { IsLoaded: false })
        {
            // Still being built (a scene or a template): it moves once it has come alive where it was made.
            root.PersistRequested = true;
            return;
        }
        bool wasLive = root.IsLive;
        root.OwnerScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        if (!wasLive) Lifecycle.Activate(root);
    }

    /// <summary>Root objects in update and draw order: the loaded scene, then the survivors.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots) yield return r;
        foreach (var r in _persistent.Roots) yield return r;
    }

    internal void CollectRoots(List<SceneObject> into)
    {
        into.Clear();
        into.AddRange(ActiveScene.Roots);
        into.AddRange(_persistent.Roots);
    }

    /// <summary>Components of a type on the objects of the loaded scenes, in scene order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots().ToArray())
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first such component, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();
}
