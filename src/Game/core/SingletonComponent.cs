using System.Reflection;
using Tarvik.Engine;

namespace Tarvik;

/// <summary>
/// Base of the long-lived controllers: at most one component of <typeparamref name="T"/> lives,
/// reached through <see cref="Instance"/>, which finds it in the loaded scenes or makes it from its
/// stored template on first use. A persistent one survives scene loads.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private const string _singletonsFolderName = "Singletons";

    // The instance belongs to the current runtime, so one runtime's controllers never reach another's.
    private static T? _instance
    {
        get => Instances.Get<T>();
        set => Instances.Set(value);
    }

    private static SingletonInstances Instances => Ambient.Services.GetOrAdd(static () => new SingletonInstances());

    // The one read of the ambient runtime: the static accessor serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>Keeps this component's object across scene loads. Authored on the template or scene copy.</summary>
    public bool Persistent { get; set; }

    /// <summary>True from the moment an instance was made until that instance is destroyed.</summary>
    public static bool Instantiated
    {
        get => Instances.IsInstantiated<T>();
        private set => Instances.SetInstantiated<T>(value);
    }

    /// <summary>The one instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            if (!IsAlive(_instance)) CreateInstance();
            return _instance!;
        }
    }

    /// <summary>Does nothing; calling it on <see cref="Instance"/> makes sure the instance exists.</summary>
    public virtual void Touch() { }

    private static bool IsAlive(T? instance) =>
        instance != null && instance.SceneObject is { IsDestroyed: false, IsLive: true };

    private static void CreateInstance()
    {
        var found = Ambient.Scenes.FindObjectsOfType<T>();
        if (found.Count > 0)
        {
            for (int i = 1; i < found.Count; i++) found[i].SceneObject.Destroy();
            _instance = found[0];
            _instance.SceneObject.SetActive(true);
            Instantiated = true;
            return;
        }

        var template = typeof(T).GetCustomAttribute<SingletonTemplate>();
        SceneObject made;
        if (template == null || string.IsNullOrEmpty(template.Name))
        {
            made = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        }
        else
        {
            var path = string.Format("{0}/{1}", _singletonsFolderName, template.Name);
            made = Ambient.Templates.Instantiate(path)
                ?? throw new InvalidOperationException(
                    $"The single-instance template '{template.Name}' of {typeof(T).FullName} is missing (looked for '{path}').");
            made.Name = template.Name;
        }

        // A persistent template's own creation hook may already have made it the instance.
        if (!IsAlive(_instance)) _instance = made.GetComponent<T>() ?? made.AddComponent<T>();
        Instantiated = true;
    }

    protected override void OnCreate()
    {
        if (IsAlive(_instance))
        {
            if (Persistent) SceneObject.MarkSurviveSceneLoad();
            if (!ReferenceEquals(_instance, this)) SceneObject.Destroy();
            return;
        }
        if (Persistent)
        {
            CreateInstance();
            SceneObject.MarkSurviveSceneLoad();
        }
    }

    protected override void OnStart() { }

    // A duplicate that is turned away must not make the surviving instance look gone.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instances.Get<T>(), this)) Instantiated = false;
    }
}

/// <summary>The single instances of one runtime, by class.</summary>
internal sealed class SingletonInstances
{
    private readonly Dictionary<Type, Component> _instances = new();
    private readonly HashSet<Type> _instantiated = new();

    public T? Get<T>() where T : Component => _instances.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public void Set<T>(T? instance) where T : Component
    {
        if (instance is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = instance;
    }

    public bool IsInstantiated<T>() => _instantiated.Contains(typeof(T));

    public void SetInstantiated<T>(bool value)
    {
        if (value) _instantiated.Add(typeof(T));
        else _instantiated.Remove(typeof(T));
    }
}
