namespace Tarvik.Platform.Analytics;

/// <summary>The analytics SDK: receives every event the game logs, and its user properties.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Logs <paramref name="name"/> with typed parameters, in order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters);

    /// <summary>Logs <paramref name="name"/> with one text parameter.</summary>
    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>Logs <paramref name="name"/> without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Sets the user property <paramref name="name"/> to a text.</summary>
    void SetUserProperty(string name, string? value);
}

/// <summary>The SDK's standard event and parameter names.</summary>
public static class AnalyticsSdkNames
{
    /// <summary>A screen was opened; its one parameter names the screen.</summary>
    public const string EventScreenView = "screen_view";

    /// <summary>The player shared a result.</summary>
    public const string EventShare = "share";

    /// <summary>An achievement reached 100 %; its parameter is <see cref="ParameterAchievementId"/>.</summary>
    public const string EventUnlockAchievement = "unlock_achievement";

    public const string ParameterAchievementId = "achievement_id";

    /// <summary>The standard value of an event; it is left out of the runtime service's copy.</summary>
    public const string ParameterValue = "value";
}
