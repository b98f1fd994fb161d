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

/// <summary>Project profiles for tests: the shipped one with some members changed, read by the game's own reader.</summary>
internal static class TestProfiles
{
    /// <summary>The shipped profile with <paramref name="edit"/> applied to its JSON.</summary>
    public static ProjectProfile Edited(Action<System.Text.Json.Nodes.JsonObject> edit)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(ProjectProfileLoader.ReadShipped(),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(json);
        return ProjectProfileLoader.Parse(json.ToJsonString());
    }

    /// <summary>The shipped profile with <paramref name="values"/> as the Android units and test devices.</summary>
    public static ProjectProfile With(Tarvik.MobileExtensions.AdsProfileValues values) => Edited(p =>
    {
        var units = p["AdsProfile"]!["Android"]!.AsObject();
        foreach (var property in typeof(Tarvik.MobileExtensions.AdsProfileValues).GetProperties())
            if (property.PropertyType == typeof(string) && units.ContainsKey(property.Name))
                units[property.Name] = (string)property.GetValue(values)!;
        p["UseTestDevices"] = values.UseTestDevices;
        var devices = new System.Text.Json.Nodes.JsonArray();
        foreach (var id in values.TestDeviceIds) devices.Add(new System.Text.Json.Nodes.JsonObject { ["Id"] = id });
        if (values.TestDeviceIds.Count > 0) p["TestDevices"]!["Android"] = devices;
    });
}
