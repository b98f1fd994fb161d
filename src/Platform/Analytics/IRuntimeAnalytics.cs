namespace Tarvik.Platform.Analytics;

/// <summary>The scene runtime's own analytics service: the game's named custom events.</summary>
public interface IRuntimeAnalytics
{
    /// <summary>Records the custom event <paramref name="name"/> with its parameters by name.</summary>
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
}
