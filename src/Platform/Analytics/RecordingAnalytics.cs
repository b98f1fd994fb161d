namespace Tarvik.Platform.Analytics;

/// <summary>One call that reached a <see cref="RecordingAnalyticsSdk"/>.</summary>
/// <param name="Name">The event's name, or the user property's name.</param>
/// <param name="Parameters">The event's parameters in order; empty for a user property.</param>
/// <param name="UserPropertyValue">The value set, when <see cref="IsUserProperty"/>.</param>
public sealed record SdkCall(string Name, IReadOnlyList<AnalyticsSdkParameter> Parameters, bool IsUserProperty = false, string? UserPropertyValue = null)
{
    /// <summary>The parameter named <paramref name="name"/>, or null.</summary>
    public AnalyticsSdkParameter? Parameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);
}

/// <summary>An analytics SDK for tests that records every call in order.</summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    private readonly List<SdkCall> _calls = [];

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<SdkCall> Calls => _calls;

    public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters) => _calls.Add(new SdkCall(name, [.. parameters]));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        _calls.Add(new SdkCall(name, [AnalyticsSdkParameter.Text(parameterName, parameterValue)]));

    public void LogEvent(string name) => _calls.Add(new SdkCall(name, []));

    public void SetUserProperty(string name, string? value) => _calls.Add(new SdkCall(name, [], IsUserProperty: true, value));
}

/// <summary>A runtime analytics service for tests that records every custom event in order.</summary>
public sealed class RecordingRuntimeAnalytics : IRuntimeAnalytics
{
    private readonly List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> _events = [];

    /// <summary>Every custom event so far, in order, with a copy of its parameters.</summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events => _events;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        _events.Add((name, new Dictionary<string, object?>(parameters)));
}
