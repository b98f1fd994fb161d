using System.Globalization;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Platform.Analytics;

namespace Tarvik;

/// <summary>
/// The one place that names analytics events: custom events go to the analytics SDK and to the
/// runtime's analytics service, the standard ones to the SDK only.
/// </summary>
public class AnalyticsController : Component
{
    private IAnalyticsSdk? _sdk;
    private IRuntimeAnalytics? _runtimeAnalytics;

    /// <summary>The analytics SDK; the one the composition root registered unless set.</summary>
    public IAnalyticsSdk Sdk
    {
        get => _sdk ??= Runtime.Services.Get<IAnalyticsSdk>();
        set => _sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The runtime's analytics service; the one the composition root registered unless set.</summary>
    public IRuntimeAnalytics RuntimeAnalytics
    {
        get => _runtimeAnalytics ??= Runtime.Services.Get<IRuntimeAnalytics>();
        set => _runtimeAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A custom event for both services. The SDK gets every parameter; the runtime service gets all
    /// but the SDK's standard value parameter.
    /// </summary>
    public void LogEvent(string name, AnalyticsParameter[]? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sdkParameters = new List<AnalyticsSdkParameter>();
        var map = new Dictionary<string, object?>();
        foreach (var parameter in parameters ?? [])
        {
            sdkParameters.Add(GetSdkParameter(parameter));
            if (parameter.Key != AnalyticsSdkNames.ParameterValue) map[parameter.Key] = parameter.Value;
        }

        Sdk.LogEvent(name, sdkParameters);
        RuntimeAnalytics.CustomEvent(name, map);
    }

    /// <summary>The SDK's screen-view event with the screen's name. SDK only.</summary>
    public void LogScreenView(string screenName) =>
        Sdk.LogEvent(AnalyticsSdkNames.EventScreenView, Constants.Analytics.ScreenParam, screenName);

    /// <summary>The SDK's share event. SDK only.</summary>
    public void LogShareResult() => Sdk.LogEvent(AnalyticsSdkNames.EventShare);

    /// <summary>The SDK's achievement-unlocked event with the achievement's id. SDK only.</summary>
    public void LogAchievementUnlock(string id) =>
        Sdk.LogEvent(AnalyticsSdkNames.EventUnlockAchievement, AnalyticsSdkNames.ParameterAchievementId, id);

    /// <summary>Sets the "consent_ads" user property to the status's name.</summary>
    public void UpdateUserConsentAdsProperty(ConsentStatus status) =>
        Sdk.SetUserProperty(Constants.Analytics.UserConsentAdsProperty, status.ToString());

    /// <summary>Sets a user property to the invariant text form of <paramref name="value"/>.</summary>
    public void UpdateUserProperty(string propertyName, object? value) =>
        Sdk.SetUserProperty(propertyName, Convert.ToString(value, CultureInfo.InvariantCulture));

    // Only 64-bit integers and doubles keep their number type; everything else (an int or a float
    // included) reaches the SDK as text.
    private static AnalyticsSdkParameter GetSdkParameter(AnalyticsParameter parameter) => parameter.Value switch
    {
        long l => AnalyticsSdkParameter.Integer(parameter.Key, l),
        double d => AnalyticsSdkParameter.Floating(parameter.Key, d),
        var other => AnalyticsSdkParameter.Text(parameter.Key, Convert.ToString(other, CultureInfo.InvariantCulture)),
    };
}
