using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Browser;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The info screen, its tutorial and its reset alert, pressed through the real pointer path.</summary>
public sealed class InfoScreenTests
{
    private static readonly Statistics Played = new()
    {
        GamesCount = 4, MinMoves = 31, MaxMoves = 90, AvgMoves = 55, BestTime = 41.5f, WorstTime = 200.25f, AvgTime = 99.25f,
    };

    private static UIInfoScreen OpenInfo(BoardHarness h)
    {
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        Assert.Same(info, UIManager.Instance.ActiveScreen);
        return info;
    }

    private static UIStatisticsCounter Counter(BoardHarness h) => h.Hud.GetComponent<UIStatisticsCounter>()!;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void After_a_won_game_the_info_screen_shows_its_statistics_and_the_version(int width, int height)
    {
        using var h = BoardHarness.Start(width, height, board: BoardHarness.EmptyRight);
        h.App.Run(1.5);
        h.Tap(h.Tile(12));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(1);
        h.TapButton(Screen<UIWinScreen>(), "Done");
        h.App.Run(0.5);

        var info = OpenInfo(h);
        var time = StatisticsManager.GetTimeString(AppController.StatisticsManager.Statistics.BestTime);
        Assert.NotEqual("00:00:00", time);
        foreach (var block in info.StatisticsSetters)
            Assert.Equal(["1", "1", "1", "1", time, time, time], block.Texts);
        Assert.Equal("Version 1.6.0/38", info.VersionText);
        Assert.False(h.Hud.IsGameOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_asks_first_and_only_OK_clears_the_statistics_on_both_screens_at_once(bool confirm)
    {
        using var h = BoardHarness.Start(beforeLoad: () => Settings.Statistics = Played);
        Assert.Equal(("31", "00:41:50"), (Counter(h).Shown.BestMoves, Counter(h).Shown.BestTime));
        var info = OpenInfo(h);

        h.TapButton(info, "Reset");
        var alert = Screen<UIAlertScreen>();
        Assert.Same(alert, UIManager.Instance.ActiveScreen);
        Assert.Equal(Localization.Get("ResetStats"), alert.ShownMessage);
        h.TapButton(alert, confirm ? "OK" : "Cancel");

        Assert.Same(info, UIManager.Instance.ActiveScreen);
        string[] expected = confirm ? ["0", "0", "0", "0", "00:00:00", "00:00:00", "00:00:00"] : ["4", "31", "90", "55", "00:41:50", "03:20:25", "01:39:25"];
        Assert.Equal(expected, info.StatisticsSetters[0].Texts);
        Assert.Equal(confirm ? ("0", "00:00:00") : ("31", "00:41:50"), (Counter(h).Shown.BestMoves, Counter(h).Shown.BestTime));
        Assert.Equal(confirm ? 0 : 4, Settings.Statistics.GamesCount);
    }

    public static TheoryData<string, Links> Pages => new()
    {
        { "Privacy", Links.Privacy }, { "Terms", Links.Terms }, { "Facebook", Links.Facebook }, { "Twitter", Links.Twitter },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_button_opens_its_profile_link_in_the_browser_with_a_Done_button_on_a_black_bar(string button, Links link)
    {
        using var h = BoardHarness.Start();
        var info = OpenInfo(h);
        h.TapButton(info, button);

        var profile = AppController.Profile;
        var expected = link switch
        {
            Links.Privacy => profile.PrivacyPolicyLink,
            Links.Terms => profile.TermsLink,
            Links.Facebook => profile.FbPageLink,
            _ => profile.TwitterLink,
        };
        var opened = Assert.Single(((RecordingBrowser)h.Services.InAppBrowser!).Opened);
        Assert.Equal((expected, new InAppBrowserOptions("Done", "#000000")), opened);
        Assert.Same(info, UIManager.Instance.ActiveScreen);
    }

    [Theory]
    [InlineData(true, "Join me in Tilewick! My best: 00:41:50 and only 31 moves. Try to beat it: {0}")]
    // No win yet: no "00:00:00 and only 0 moves", a form of its own that names no result.
    [InlineData(false, "Join me in Tilewick! Slide the tiles into order and see how few moves you need: {0}")]
    public void The_invitation_shares_the_stored_best_results_under_the_app_name(bool won, string expected)
    {
        using var h = BoardHarness.Start(beforeLoad: () => Settings.Statistics = won ? Played : new Statistics());
        var info = OpenInfo(h);
        h.TapButton(info, "Share");

        var chooser = Assert.Single(((FakePlatformBridge)h.Services.PlatformBridge).Started);
        var share = LocalPlatformBridge.ShareOf(chooser)!;
        Assert.Equal(new ShareRequest("Tilewick", "Tilewick", string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, AppController.Profile.ShareLink)), share);
        Assert.DoesNotContain(h.Analytics.Calls, c => c.Name == AnalyticsSdkNames.EventShare);
    }

    [Fact]
    public void The_tutorial_opens_over_the_info_screen_and_its_Done_goes_back_to_it()
    {
        using var h = BoardHarness.Start();
        var info = OpenInfo(h);
        h.TapButton(info, "Tutorial");
        var tutorial = Screen<UITutorialScreen>();
        Assert.Same(tutorial, UIManager.Instance.ActiveScreen);

        h.TapButton(tutorial, "Done");
        Assert.Same(info, UIManager.Instance.ActiveScreen);
        h.Key(Key.Back);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    [Theory]
    [InlineData(ConsentSdkStatus.NotRequired, false)]
    [InlineData(ConsentSdkStatus.Required, true)]
    [InlineData(ConsentSdkStatus.Obtained, true)]
    public void The_consent_button_is_there_only_where_consent_applies(ConsentSdkStatus status, bool shown)
    {
        var services = TestServices.Create();
        ((FakeConsentSdk)services.ConsentSdk).Status = status;
        using var h = BoardHarness.Start(services: services);
        var info = OpenInfo(h);
        Assert.Equal(shown, info.SceneObject.GetComponentsInChildren<Tarvik.Engine.Button>().Any(b => b.SceneObject.Name == "Consent"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_form_hides_the_banner_and_its_end_restores_it_telling_the_adverts_only_of_a_shown_form(bool formShown)
    {
        var services = TestServices.Create();
        var consent = (FakeConsentSdk)services.ConsentSdk;
        consent.Status = ConsentSdkStatus.Required;
        consent.LoadGivesNoForm = !formShown;
        using var h = BoardHarness.Start(services: services);
        var info = OpenInfo(h);
        var analytics = h.Analytics;

        h.TapButton(info, "Consent");
        if (formShown)
        {
            Assert.False(AppController.AdsController.BannerVisible);
            consent.Showing!.Dismiss();
            h.App.Run(0.1);
        }

        Assert.True(AppController.AdsController.BannerVisible);
        Assert.False(Tarvik.Consent.ConsentController.Instance.ConsentFormWasShown);
        Assert.Equal(formShown, analytics.Calls.Any(c => c.IsUserProperty && c.Name == Constants.Analytics.UserConsentAdsProperty));
    }
}
