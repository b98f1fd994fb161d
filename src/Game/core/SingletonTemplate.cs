namespace Tarvik;

/// <summary>
/// Names the stored template a single-instance class is made from ("Singletons/{Name}"). Without
/// a name the instance is a bare new object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonTemplate : Attribute
{
    public SingletonTemplate() => Name = "";

    public SingletonTemplate(string name) => Name = name;

    public string Name { get; }
}
