/*
 * Drives the local consent form and the test adverts in a headless window, tapping their buttons
 * as a player would. StartWithLocalConsent keeps its data in the instance's folder so that a
 * second start can find the first one's answer, while StartWithTestNetwork pairs a TestAdNetwork
 * with the harness's fake consent service. Placeholders finds the object that draws the banner
 * strips, the full-screen cover and the inspector. Network answers may arrive some frames later,
 * so the tests mostly wait for a condition and use fixed frame counts to show that nothing more
 * happens.
 */
using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>The desktop's local stand-ins, drawn in the window and answered through the real input path.</summary>
public sealed class LocalStandInTests : IDisposable
{
    /// <summary>
    /// Shared by both starts inside one test, but by no other test, since xUnit makes a new
    /// instance for each case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-standins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// No region is given, and the test that uses this relies on the form still appearing with that
    /// default.
    /// </summary>
    private ServicesHarness StartWithLocalConsent() =>
        ServicesHarness.Start(dataFolder: _folder, consent: new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher));

    /// <summary>
    /// A fill of 1 lets requests be answered with an advert and 0 leaves them without one. Zero
    /// latency keeps the waits short, though answers may still take a few frames to arrive.
    /// </summary>
    private static ServicesHarness StartWithTestNetwork(double fill = 1)
    {
        var network = new TestAdNetwork(() =>
        {
            var (w, h) = AdsScreen.ScreenPixels;
            return new AdScreen(w, h, AdsScreen.Density);
        }, new TestAdNetworkSettings { FillRate = fill, LatencySeconds = 0 });
        return ServicesHarness.Start(ads: network);
    }

    /// <summary>
    /// Looked up afresh at each call and assumed to exist, so it is only of use once a harness with
    /// the test network is running.
    /// </summary>
    private static TestAdPlaceholders Placeholders(ServicesHarness h) => h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!;

    [Theory]
    [InlineData(true, LocalConsentSdk.Consented)]
    [InlineData(false, LocalConsentSdk.NotConsented)]
    public void The_local_consent_form_is_answered_in_the_window_and_a_later_start_goes_straight_on(bool consent, int stored)
    {
        var completions = new List<string?>();
        // The block disposes of the first runtime before the second starts, so the answer can
        // reach the later start only through the data folder.
        using (var h = StartWithLocalConsent())
        {
            ConsentController.Instance.GatherConsent(completions.Add);
            h.WaitFor(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);
            var view = h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>()!;
            // The form is open but unanswered, so the callback must still be waiting, while
            // ConsentFormWasShown is already true.
            Assert.Empty(completions);
            Assert.True(ConsentController.Instance.ConsentFormWasShown);

            var button = consent ? view.ConsentButton! : view.DoNotConsentButton!;
            h.App.Tap(HeadlessApp.ScreenOf(button.RectTransform));
            h.WaitFor(() => completions.Count > 0);
            // The same single null is expected for both buttons; which one was pressed shows only
            // in the stored choice below.
            Assert.Equal([null], completions);
            Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
            Assert.Equal(stored, h.App.Runtime.Preferences.GetInt(LocalConsentSdk.ChoiceKey));
            Assert.Equal(ConsentStatus.Obtained, ConsentController.Instance.Status);
        }

        using (var later = StartWithLocalConsent())
        {
            // Without this the entry left by the first start would satisfy the wait below at once.
            completions.Clear();
            ConsentController.Instance.GatherConsent(completions.Add);
            later.WaitFor(() => completions.Count > 0);
            // A few more frames give a second completion or a late form the chance to appear
            // before both are ruled out.
            later.App.Steps(3);
            Assert.Equal([null], completions);
            Assert.Null(later.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
            Assert.False(ConsentController.Instance.ConsentFormWasShown);
        }
    }

    [Fact]
    public void The_test_banner_is_a_labelled_strip_at_the_top_as_high_as_the_screens_keep_free()
    {
        using var h = StartWithTestNetwork();
        var ads = h.Ads;
        ads.BannerVisible = true;
        h.InitAds();
        h.ShowGameScreen();
        // The game screen has the banner rebuilt some frames after it is made, so the strip is
        // waited for and not expected after a single step.
        h.WaitFor(() => Placeholders(h).Strips.Count == 1);

        var (strip, label) = Placeholders(h).Strips.Values.Single();
        Assert.Equal("Test ad · tarvik-tilewick-android/banner-phone-portrait", label.Text);
        // Both edges are taken through the strip's own transform into window pixels. Height grows
        // upwards there, so the upper edge must lie at 1920, the window's full height.
        var toScreen = strip.RectTransform.LocalToScreen;
        var rect = strip.RectTransform.Rect;
        var top = Vector2.Transform(new Vector2(rect.X, rect.YMax), toScreen);
        var bottom = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        Assert.Equal(ServicesHarness.PhoneHeight, top.Y, 1);
        // The same height is checked in two units: BannerSize against window pixels, and
        // BannerHeightScaled against the strip's local rectangle. Each comparison is rounded to
        // one decimal.
        Assert.Equal(ads.BannerSize.Y, top.Y - bottom.Y, 1);
        Assert.Equal(ads.BannerHeightScaled, rect.Height, 1);
        // The profile's long unit name still fits across the strip.
        var line = Assert.Single(label.Layout());
        Assert.InRange(line.Origin.X, rect.X, rect.XMax);

        ads.BannerVisible = false;
        h.WaitFor(() => Placeholders(h).Strips.Count == 0);
    }

    [Fact]
    public void The_test_interstitial_covers_the_window_blocks_the_game_and_closes_after_its_countdown()
    {
        using var h = StartWithTestNetwork();
        var gameCanvas = new SceneObject("Game");
        gameCanvas.AddComponent<Canvas>();
        var gameButton = new SceneObject("Game Button", gameCanvas);
        gameButton.RectTransform.SizeDelta = new Vector2(400, 400);
        gameButton.AddComponent<Image>();
        var gameClicks = 0;
        gameButton.AddComponent<Button>().Clicked += () => gameClicks++;

        var ads = h.InitAds();
        ads.BannerVisible = true;
        var finished = 0;
        ads.OnInterstitialFinished += () => finished++;
        ads.PreloadInterstitialAd();
        // Showing has to wait for the preload to arrive; as the test without fill shows, an
        // interstitial that is not there finishes immediately.
        h.WaitFor(() => ads.IsInterstitialAvailable);
        ads.ShowInterstitialAd();
        // Checked as soon as the cover is up: the countdown runs on the game's clock from then on.
        h.WaitFor(() => Placeholders(h).Cover!.ActiveSelf);
        var placeholders = Placeholders(h);
        var coveredAt = h.App.Runtime.Clock.UnscaledElapsed;
        Assert.False(placeholders.CloseButton!.ActiveSelf);
        h.App.Tap(HeadlessApp.ScreenOf(gameButton.RectTransform));
        Assert.Equal(0, gameClicks);
        // Both sound sources must fall silent while the advert is up.
        h.WaitFor(() => h.Volumes == (0f, 0f));
        h.WaitFor(() => placeholders.CloseButton.ActiveSelf);
        // The start time is read after the cover was seen, so the measured span can come out
        // slightly short of the countdown; the 0.02 s absorbs that.
        Assert.True(h.App.Runtime.Clock.UnscaledElapsed - coveredAt >= TestAdPlaceholders.CloseAfterSeconds - 0.02);

        h.App.Tap(HeadlessApp.ScreenOf(placeholders.CloseButton.RectTransform));
        h.WaitFor(() => finished == 1);
        // The cover hears of the close through its own answer from the network, maybe a frame later.
        h.WaitFor(() => !placeholders.Cover!.ActiveSelf);
        // The banner comes back with the uncover, which the network also tells from its own thread.
        h.WaitFor(() => ads.BannerVisible);
        h.App.Tap(HeadlessApp.ScreenOf(gameButton.RectTransform));
        Assert.Equal(1, gameClicks);
        // The test preloads only once, so a second advert becoming available shows that closing
        // the first one leads to the next being loaded.
        h.WaitFor(() => ads.IsInterstitialAvailable);
    }

    [Fact]
    public void A_test_rewarded_video_grants_its_reward_when_the_countdown_ends()
    {
        using var h = StartWithTestNetwork();
        var ads = h.InitAds();
        var rewards = new List<int>();
        ads.OnRewardVideoRewarded = rewards.Add;
        ads.RequestRewardBasedVideo();
        h.WaitFor(() => ads.IsRewardedVideoAvailable);
        ads.ShowRewardedVideo();
        h.WaitFor(() => Placeholders(h).Cover!.ActiveSelf);

        // Stops half a second before the end, when nothing may have been granted. The 0.6 s run
        // further down then passes the end by 0.1 s.
        h.App.Run(TestAdPlaceholders.CloseAfterSeconds - 0.5);
        Assert.Empty(rewards);
        h.App.Run(0.6);
        h.WaitFor(() => rewards.Count > 0);
        Assert.Equal([1], rewards);
        Assert.Contains(Placeholders(h).Cover!.GetComponentsInChildren<Label>(), l => l.Text == "Reward granted: 1");
    }

    [Fact]
    public void With_no_fill_nothing_is_drawn_and_the_interstitial_is_over_at_once()
    {
        using var h = StartWithTestNetwork(fill: 0);
        var ads = h.InitAds();
        ads.BannerVisible = true;
        var bannerFailed = 0;
        ads.OnBannerFailedToLoad += () => bannerFailed++;
        h.ShowGameScreen();
        ads.PreloadInterstitialAd();
        h.WaitFor(() => bannerFailed == 1);
        // Five more frames after the failure, so that a strip drawn late would still be caught.
        h.App.Steps(5);
        Assert.Empty(Placeholders(h).Strips);

        var finished = 0;
        ads.OnInterstitialFinished += () => finished++;
        ads.ShowInterstitialAd();
        // Checked without a step in between: with no advert to show, the finished event has to be
        // raised inside the ShowInterstitialAd call itself, so a caller waiting for it is not held
        // up.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_ad_inspector_shows_what_the_network_was_told()
    {
        using var h = StartWithTestNetwork();
        var ads = h.InitAds();
        ads.ShowAdInspector();
        h.WaitFor(() => Placeholders(h).Inspector!.ActiveSelf);
        var text = Placeholders(h).Inspector!.GetComponentsInChildren<Label>().Single(l => l.Name == "State").Text;
        Assert.Contains("Fill rate 100 %", text);
        // No consent was gathered in this test, so each flag reads as a refusal, and "do not sell"
        // as its opposite.
        Assert.Contains("user consent no, do not sell yes", text);
        Assert.Contains("gdpr.consent no, privacy.consent no", text);

        // Found by the names of the child objects, so renaming either one in the inspector breaks
        // this lookup.
        var close = Placeholders(h).Inspector!.Find("Window/Close Button")!;
        h.App.Tap(HeadlessApp.ScreenOf(close.RectTransform));
        h.WaitFor(() => !Placeholders(h).Inspector!.ActiveSelf);
    }
}
