using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Analytics;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Core;

public sealed class AnalyticsControllerTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly RecordingAnalyticsSdk _sdk = new();
    private readonly RecordingRuntimeAnalytics _runtime = new();
    private readonly AnalyticsController _controller;

    public AnalyticsControllerTests()
    {
        _controller = new SceneObject("App").AddComponent<AnalyticsController>(a =>
        {
            a.Sdk = _sdk;
            a.RuntimeAnalytics = _runtime;
        });
    }

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, object, Type, AnalyticsParameterKind, object?> Typings => new()
    {
        { "64-bit integer", 12, typeof(long), AnalyticsParameterKind.Integer, 12L },
        { "double", 2.5f, typeof(double), AnalyticsParameterKind.Floating, 2.5 },
        { "32-bit integer", 7L, typeof(int), AnalyticsParameterKind.Text, "7" },
        { "32-bit float", 34.5, typeof(float), AnalyticsParameterKind.Text, "34.5" },
        { "a number's text made a number", "42", typeof(long), AnalyticsParameterKind.Integer, 42L },
        { "a fraction's text, invariant culture", "0.125", typeof(double), AnalyticsParameterKind.Floating, 0.125 },
        { "text", "OK", typeof(string), AnalyticsParameterKind.Text, "OK" },
        { "a number made text", 3, typeof(string), AnalyticsParameterKind.Text, "3" },
        { "boolean", true, typeof(bool), AnalyticsParameterKind.Text, "True" },
    };

    [Theory]
    [MemberData(nameof(Typings))]
    public void Only_longs_and_doubles_keep_a_number_type_at_the_sdk(string name, object value, Type type, AnalyticsParameterKind kind, object? sdkValue)
    {
        _controller.LogEvent("probe", [new AnalyticsParameter("P", value, type)]);

        var parameter = Assert.Single(Assert.Single(_sdk.Calls).Parameters);
        Assert.True((kind, sdkValue).Equals((parameter.Kind, parameter.Value)), $"{name}: got {parameter}");
    }

    [Fact]
    public void A_custom_event_without_parameters_reaches_both_services()
    {
        _controller.LogEvent(Constants.Analytics.ReshuffleEvent);

        var call = Assert.Single(_sdk.Calls);
        Assert.Equal(("reshuffle", 0), (call.Name, call.Parameters.Count));
        var recorded = Assert.Single(_runtime.Events);
        Assert.Equal(("reshuffle", 0), (recorded.Name, recorded.Parameters.Count));
    }

    [Fact]
    public void The_win_events_standard_value_goes_to_the_sdk_as_text_and_is_left_out_for_the_runtime()
    {
        _controller.LogEvent(Constants.Analytics.WinEvent,
        [
            new AnalyticsParameter("Moves", 12.ToString(), typeof(string)),
            new AnalyticsParameter(AnalyticsSdkNames.ParameterValue, 34.5f, typeof(float)),
        ]);

        var call = Assert.Single(_sdk.Calls);
        Assert.Equal(["Moves=12 (Text)", "value=34.5 (Text)"], call.Parameters.Select(p => p.ToString()));
        var recorded = Assert.Single(_runtime.Events);
        Assert.Equal("win", recorded.Name);
        Assert.Equal(new Dictionary<string, object?> { ["Moves"] = "12" }, recorded.Parameters);
    }

    [Fact]
    public void Standard_events_and_user_properties_reach_the_sdk_only()
    {
        _controller.LogScreenView("UIHudScreen");
        _controller.LogShareResult();
        _controller.LogAchievementUnlock("first_win");
        _controller.UpdateUserConsentAdsProperty(ConsentStatus.NotRequired);
        _controller.UpdateUserProperty("volume", 0.75);

        Assert.Equal(
        [
            "screen_view Screen=UIHudScreen (Text)",
            "share",
            "unlock_achievement achievement_id=first_win (Text)",
            "property consent_ads=NotRequired",
            "property volume=0.75",
        ],
        _sdk.Calls.Select(c => c.IsUserProperty
            ? $"property {c.Name}={c.UserPropertyValue}"
            : string.Join(' ', c.Parameters.Select(p => p.ToString()).Prepend(c.Name))));
        Assert.Empty(_runtime.Events);
    }

    [Fact]
    public void Without_sinks_set_the_events_go_to_the_services_of_the_composition_root()
    {
        QuindleApp.Register(_app.Runtime, QuindleServices.Local(_app.Runtime));
        var controller = new SceneObject("Other").AddComponent<AnalyticsController>();

        controller.LogEvent(Constants.Analytics.RateEvent, [new AnalyticsParameter("Result", "OK", typeof(string))]);

        Assert.Contains("\"rate\"", File.ReadAllText(Path.Combine(_app.DataFolder, JsonLinesAnalyticsSdk.FileName)));
        Assert.Contains("\"Result\"", File.ReadAllText(Path.Combine(_app.DataFolder, JsonLinesRuntimeAnalytics.FileName)));
    }
}
