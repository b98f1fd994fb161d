namespace Tarvik.Engine;

/// <summary>
/// Stored templates by path ("Singletons/AudioManager", "Models/English"): prepared objects made by
/// a factory, and texts. Loading an unknown path gives null; the caller decides what that means.
/// </summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<SceneObject>> _objects = new();
    private readonly Dictionary<string, Func<string>> _texts = new();

    /// <summary>Registers an object template. The factory builds a fresh copy each time.</summary>
    public void Register(string path, Func<SceneObject> factory) => _objects[path] = factory;

    public void RegisterText(string path, string text) => _texts[path] = () => text;

    public void RegisterText(string path, Func<string> load) => _texts[path] = load;

    public bool Contains(string path) => _objects.ContainsKey(path) || _texts.ContainsKey(path);

    public string? LoadText(string path) => _texts.TryGetValue(path, out var load) ? load() : null;

    /// <summary>
    /// Builds a copy of the template under <paramref name="parent"/> (or as a root of the loaded
    /// scene). The whole copy is built before any of its creation hooks run. Null for an unknown path.
    /// </summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        if (!_objects.TryGetValue(path, out var factory)) return null;
        var scenes = Runtime.Current.Scenes;
        var staging = new Scene("Template:" + path);
        SceneObject? made = null;
        scenes.Build(staging, _ => made = factory());
        if (made == null) return null;
        foreach (var extra in staging.Roots.ToArray())
            if (extra != made) extra.SetParent(made, keepWorldPosition: false);
        staging.RemoveRoot(made);
        bool persist = made.PersistRequested;
        made.PersistRequested = false;
        if (parent != null)
        {
            // SetParent brings the copy to life when the parent is live.
            made.SetParent(parent, keepWorldPosition: false);
            return made;
        }

        // A copy made while a scene is being built belongs to that scene and comes alive with it.
        var home = scenes.SceneForNewRoots;
        home.AddRoot(made);
        if (!made.IsLive)
        {
            made.PersistRequested = persist;
            return made;
        }
        Runtime.Current.MarkLayoutDirty();
        Lifecycle.Activate(made);
        if (persist) scenes.MakePersistent(made);
        return made;
    }
}
