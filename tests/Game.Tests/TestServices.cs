using Tarvik.Platform.Ads;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Testing;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Browser;

namespace Tarvik.Quindle.Tests;

/// <summary>The outside services of a test runtime: fakes that record what the game asked of them.</summary>
internal static class TestServices
{
    /// <param name="shortestPaths">The solver behind the coach; none leaves the coach idle.</param>
    public static QuindleServices Create(IShortestPaths? shortestPaths = null) => new()
    {
        AnalyticsSdk = new RecordingAnalyticsSdk(),
        RuntimeAnalytics = new RecordingRuntimeAnalytics(),
        PlatformBridge = new FakePlatformBridge(),
        AdNetwork = new FakeAdNetwork(),
        ConsentSdk = new FakeConsentSdk(),
        ShortestPaths = shortestPaths,
        GameServices = new FakeGameServices(),
        InAppBrowser = new RecordingBrowser(),
        RatePrompt = new FakeRatePrompt(),
        PushMessaging = new Tarvik.Platform.Push.LocalPushMessaging(),
        NotificationPermissions = new Tarvik.Platform.Push.LocalNotificationPermissions(static () => Tarvik.Engine.Runtime.Current.Preferences),
    };
}
