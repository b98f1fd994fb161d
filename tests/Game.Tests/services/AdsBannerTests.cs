using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Services;

public sealed class AdsBannerTests
{
    private static readonly AdsProfileValues Units = new()
    {
        PhonePortraitBanner = "phone-portrait",
        PhoneLandscapeBanner = "phone-landscape",
        TabletPortraitBanner = "tablet-portrait",
        TabletLandscapeBanner = "tablet-landscape",
        PhonePortraitInterstitial = "phone-portrait-inter",
        PhoneLandscapeInterstitial = "phone-landscape-inter",
        TabletPortraitInterstitial = "tablet-portrait-inter",
        TabletLandscapeInterstitial = "tablet-landscape-inter",
        PhonePortraitAppOpenAd = "phone-portrait-open",
        PhoneLandscapeAppOpenAd = "phone-landscape-open",
        TabletPortraitAppOpenAd = "tablet-portrait-open",
        TabletLandscapeAppOpenAd = "tablet-landscape-open",
        RewardedVideo = "rewarded",
        MediumRectangleBanner = "medium-rectangle",
    };

    /// <summary>The banner views the controller made and loaded (not the ones it only measured).</summary>
    private static List<FakeBannerView> Loaded(ServicesHarness h) => h.FakeAds.Banners.Where(b => b.LoadCalls > 0).ToList();

    [Theory]
    [InlineData(false, false, new[] { "Initialize", "FirstMediation.Initialize", "HasUserConsent=False", "DoNotSell=True", "gdpr.consent=False", "privacy.consent=False" })]
    [InlineData(true, true, new[] { "Initialize", "FirstMediation.Initialize", "TestDevices=device-a,device-b", "HasUserConsent=True", "DoNotSell=False", "gdpr.consent=True", "privacy.consent=True" })]
    public void The_start_tells_the_sdk_its_test_devices_and_both_networks_the_consent_answer(bool useTestDevices, bool canRequestAds, string[] calls)
    {
        var consent = new FakeConsentSdk { CanRequestAds = canRequestAds, HasConsented = canRequestAds };
        using var h = ServicesHarness.Start(consent: consent,
            profile: Units with { UseTestDevices = useTestDevices, TestDeviceIds = ["device-a", "device-b"] });
        h.InitAds();
        Assert.Equal(calls, h.FakeAds.Calls);
        Assert.Equal([("gdpr.consent", canRequestAds), ("privacy.consent", canRequestAds)], h.FakeAds.Metadata);

        // Asking again after a consent form reaches both networks again with the new answer.
        consent.CanRequestAds = consent.HasConsented = !canRequestAds;
        h.Ads.UpdateConsentAds();
        Assert.Equal(!canRequestAds, h.FakeAds.HasUserConsent);
        Assert.Equal(canRequestAds, h.FakeAds.DoNotSell);
    }

    // Phone: 1080 x 1920 at 420 dpi (4.6 inches); tablet: 1600 x 2560 at 320 dpi (9.4 inches).
    [Theory]
    [InlineData(1080, 1920, 420, "phone-portrait", "phone-portrait-inter", "phone-portrait-open")]
    [InlineData(1920, 1080, 420, "phone-landscape", "phone-landscape-inter", "phone-landscape-open")]
    [InlineData(1600, 2560, 320, "tablet-portrait", "tablet-portrait-inter", "tablet-portrait-open")]
    [InlineData(2560, 1600, 320, "tablet-landscape", "tablet-landscape-inter", "tablet-landscape-open")]
    public void Units_follow_the_device_class_and_the_orientation(int width, int height, float dpi, string banner, string interstitial, string appOpen)
    {
        using var h = ServicesHarness.Start(width, height, dpi, Units);
        var ads = h.InitAds();
        ads.CreateBanner(false);
        ads.PreloadInterstitialAd();

        Assert.Equal(banner, Loaded(h).Single().UnitId);
        Assert.Equal(("Interstitial", interstitial), h.FakeAds.Loads.Single());
        Assert.Equal(appOpen, ads.AppOpenAdId);
    }

    [Fact]
    public void The_units_and_test_devices_come_from_the_project_profile()
    {
        var profile = TestProfiles.Edited(p =>
        {
            p["AdsProfile"]!["Android"]!["PhonePortraitBanner"] = "edited/banner";
            p["AdsProfile"]!["Android"]!["PhonePortraitInterstitial"] = "edited/interstitial";
            p["UseTestDevices"] = true;
        });
        using var h = ServicesHarness.Start(profile: AdsProfileValues.Of(profile));
        var ads = h.InitAds();
        ads.CreateBanner(false);
        ads.PreloadInterstitialAd();
        Assert.Equal("edited/banner", Loaded(h).Single().UnitId);
        Assert.Equal(("Interstitial", "edited/interstitial"), h.FakeAds.Loads.Single());
        // The shipped profile's Android test devices, in their order.
        Assert.Contains("TestDevices=5E0B9C4A7D21F3866A1E0C2B9F4D7A13,C81F2A6E90D34B7759E2A1C0B6F83D4E", h.FakeAds.Calls);
    }

    [Fact]
    public void The_shipped_profile_s_units_are_the_ones_requested()
    {
        using var h = ServicesHarness.Start();
        var ads = h.InitAds();
        ads.CreateBanner(false);
        Assert.Equal("tarvik-tilewick-android/banner-phone-portrait", Loaded(h).Single().UnitId);
        // The shipped profile uses no test devices.
        Assert.DoesNotContain(h.FakeAds.Calls, c => c.StartsWith("TestDevices", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_follows_the_screen_it_is_on_while_the_full_window_units_stay_those_of_the_start()
    {
        using var h = ServicesHarness.Start(profile: Units);
        var ads = h.InitAds();
        ads.CreateBanner(false);
        var phoneHeight = ads.BannerHeightScaled;

        // The window grows into a tablet's screen: the banner is the one a start there would show,
        // made again although the orientation is the same; asked once more, nothing is made.
        h.App.Host.Dpi = 160;
        ads.CreateBanner(false);
        ads.CreateBanner(false);
        ads.PreloadInterstitialAd();

        Assert.Equal(["phone-portrait", "tablet-portrait"], Loaded(h).Select(b => b.UnitId));
        Assert.NotEqual(phoneHeight, ads.BannerHeightScaled);
        Assert.Equal(("Interstitial", "phone-portrait-inter"), h.FakeAds.Loads.Single());
    }

    public static TheoryData<int, int, float, float, string, float, float> DpTable => new()
    {
        // width, height, dpi, horizontal insets, orientation asked -> banner width and height in pixels.
        // A phone of density 2.625 with 1080 pixels across (411 dp) gets 50 dp in landscape.
        { 1080, 1920, 420, 0, "Landscape", 1920, 131.25f },
        { 1920, 1080, 420, 0, "Landscape", 1920, 131.25f },
        // 1029 pixels are 392 dp: 32 dp.
        { 1029, 1920, 420, 0, "Landscape", 1920, 84 },
        // The unsafe margins come off the height available: 1080 - 60 pixels are 388.6 dp.
        { 1080, 1920, 420, 60, "Landscape", 1920, 84 },
        // 2000 pixels are 762 dp: 90 dp.
        { 2000, 3000, 420, 0, "Landscape", 3000, 236.25f },
        // 720 dp exactly is still medium.
        { 1890, 3000, 420, 0, "Landscape", 3000, 131.25f },
        // Portrait from the table, when the SDK cannot measure: 1920 pixels are 731 dp.
        { 1080, 1920, 420, 0, "Portrait", 1080, 236.25f },
    };

    [Theory]
    [MemberData(nameof(DpTable))]
    public void Without_a_measurement_the_banner_height_comes_from_the_height_table(int width, int height, float dpi, float insets, string orientation, float bannerWidth, float bannerHeight)
    {
        using var h = ServicesHarness.Start(width, height, dpi, Units);
        h.App.Host.SafeArea = new global::Tarvik.Engine.RectF(insets / 2, 0, width - insets, height);
        var ads = h.InitAds();
        var size = ads.BannerSizeInPixelsBasedOnDp(Enum.Parse<Orientation>(orientation));
        Assert.Equal(bannerWidth, size.X, 2);
        Assert.Equal(bannerHeight, size.Y, 2);
    }

    [Theory]
    // A phone: portrait measured by the SDK, landscape a smart banner from the table (never measured).
    [InlineData(1080, 1920, 420, 1080, 170, 1920, 131.25f, 1)]
    // A tablet: both orientations measured.
    [InlineData(1600, 2560, 320, 1080, 170, 1080, 170, 2)]
    // A measurement of 0 falls back to the table: 1600 px are 800 dp wide, 2560 px 1280 dp high.
    [InlineData(1600, 2560, 320, 1080, 0, 2560, 180, 2)]
    public void Banner_sizes_are_measured_except_a_phones_landscape_banner(int width, int height, float dpi,
        float measuredWidth, float measuredHeight, float landscapeWidth, float landscapeHeight, int probes)
    {
        var fake = new FakeAdNetwork { Measure = size => size.IsSmartBanner ? (-1, -1) : (measuredWidth, measuredHeight) };
        using var h = ServicesHarness.Start(width, height, dpi, Units, ads: fake);
        var ads = h.InitAds();

        Assert.Equal(probes, fake.Banners.Count);
        Assert.All(fake.Banners, b => Assert.True(b.Destroyed && b.LoadCalls == 0));
        Assert.All(fake.Banners, b => Assert.False(b.Size.IsSmartBanner));
        Assert.Equal(measuredHeight > 0 ? new Vector2(measuredWidth, measuredHeight) : new Vector2(width, 180), ads.BannerSize);

        h.App.Resize(height, width);
        h.App.Step();
        Assert.Equal(new Vector2(landscapeWidth, landscapeHeight), ads.BannerSize);
    }

    [Theory]
    [InlineData(1080, 1920, 420, 170)]   // scale 1
    [InlineData(540, 960, 210, 340)]     // scale 0.5: the same pixels are twice the canvas units
    [InlineData(1920, 1080, 420, 131.25f)] // a phone in landscape: 131.25 pixels from the table, at scale 1
    public void The_banner_height_in_canvas_units_is_its_pixels_over_the_canvas_scale(int width, int height, float dpi, float scaled)
    {
        var fake = new FakeAdNetwork { Measure = _ => (1080, 170) };
        using var h = ServicesHarness.Start(width, height, dpi, Units, ads: fake);
        Assert.Equal(0, h.Ads.BannerHeightScaled);
        var ads = h.InitAds();
        Assert.Equal(scaled, ads.BannerHeightScaled, 2);
    }

    [Fact]
    public void Each_turn_of_the_window_makes_a_banner_for_the_new_orientation_three_frame_ends_after_it_is_announced()
    {
        using var h = ServicesHarness.Start(profile: Units);
        h.Ads.BannerVisible = true;
        h.InitAds();
        h.ShowGameScreen();
        // The game screen has the advert after a win loaded as it is made.
        Assert.Equal(("Interstitial", "phone-portrait-inter"), h.FakeAds.Loads.Single());
        h.App.Steps(4);
        var portrait = Loaded(h).Single();
        Assert.Equal(("phone-portrait", AdSizeKind.AnchoredAdaptivePortrait), (portrait.UnitId, portrait.Size.Kind));
        Assert.True(portrait.Position.AtTop);

        foreach (var (width, height, unit, kind) in new[]
                 {
                     (1920, 1080, "phone-landscape", AdSizeKind.SmartBanner),
                     (1080, 1920, "phone-portrait", AdSizeKind.AnchoredAdaptivePortrait),
                 })
        {
            var before = Loaded(h).Last();
            h.App.Resize(width, height);
            h.App.Steps(3); // the announcement's frame end and two more
            Assert.Same(before, Loaded(h).Last());
            Assert.False(before.Destroyed);

            h.App.Step(); // the third frame end after the announcement
            var made = Loaded(h).Last();
            Assert.NotSame(before, made);
            Assert.True(before.Destroyed);
            Assert.Equal(0, before.SubscriberCount);
            Assert.Equal((unit, kind), (made.UnitId, made.Size.Kind));
            Assert.True(made.Visible);
        }

        // A resize that keeps the orientation gives the banner of the new window size, once.
        var last = Loaded(h).Last();
        h.App.Resize(1000, 1900);
        h.App.Steps(6);
        Assert.Equal(4, Loaded(h).Count);
        Assert.True(last.Destroyed);
        Assert.Equal("phone-portrait", Loaded(h).Last().UnitId);
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "failed")]
    public void An_unchanged_orientation_makes_no_request_and_reports_the_last_result_at_once(bool loads, string reported)
    {
        using var h = ServicesHarness.Start(profile: Units);
        h.FakeAds.BannerLoads.Outcome = loads ? Platform.Testing.FakeOutcome.Succeed : Platform.Testing.FakeOutcome.Fail;
        var ads = h.InitAds();
        var events = new List<string>();
        ads.OnBannerLoaded += () => events.Add("loaded");
        ads.OnBannerFailedToLoad += () => events.Add("failed");
        ads.CreateBanner(false);
        h.App.Step();
        Assert.Equal([reported], events);

        ads.CreateBanner(false);
        Assert.Equal([reported, reported], events);
        Assert.Single(Loaded(h));

        ads.CreateBanner(true);
        Assert.Equal(2, Loaded(h).Count);
    }

    [Fact]
    public void A_banner_made_while_hidden_stays_hidden_after_it_loads_until_shown()
    {
        using var h = ServicesHarness.Start(profile: Units);
        h.FakeAds.BannerLoads.Outcome = Platform.Testing.FakeOutcome.Hold;
        var ads = h.InitAds();
        ads.CreateBanner(false);
        var banner = Loaded(h).Single();
        Assert.False(banner.Visible);

        h.FakeAds.BannerLoads.ReleaseHeld();
        h.App.Step();
        Assert.False(banner.Visible);

        ads.BannerVisible = true;
        Assert.True(banner.Visible);
        ads.BannerVisible = false;
        Assert.False(banner.Visible);
    }

    [Fact]
    public void A_load_answered_on_a_worker_thread_reaches_the_game_only_on_the_main_thread_at_the_next_frame()
    {
        using var h = ServicesHarness.Start(profile: Units);
        h.FakeAds.BannerLoads.Outcome = Platform.Testing.FakeOutcome.Hold;
        var ads = h.InitAds();
        var raisedOn = new List<int>();
        ads.OnBannerLoaded += () => raisedOn.Add(Environment.CurrentManagedThreadId);
        ads.CreateBanner(false);

        FakeAdNetwork.OnWorker(() => Loaded(h).Single().RaiseLoaded());
        Assert.Empty(raisedOn);
        h.App.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], raisedOn);
    }

    [Fact]
    public void A_notification_after_the_controller_was_destroyed_is_dropped()
    {
        using var h = ServicesHarness.Start(profile: Units);
        var ads = h.InitAds();
        ads.CreateBanner(false);
        var banner = Loaded(h).Single();
        h.FakeAds.FullScreenLoads.Outcome = Platform.Testing.FakeOutcome.Hold;
        ads.PreloadInterstitialAd();
        ads.RequestRewardBasedVideo();
        var raised = 0;
        ads.OnRewardVideoLoaded += () => raised++;

        ads.SceneObject.Destroy();
        h.App.Step();
        Assert.True(banner.Destroyed);

        FakeAdNetwork.OnWorker(() => h.FakeAds.FullScreenLoads.ReleaseHeld());
        h.App.Steps(2);
        Assert.Equal(0, raised);
        // What the dropped work would have kept is released.
        Assert.Equal(2, h.FakeAds.Ads.Count(a => a.Destroyed));
    }

    [Fact]
    public void A_banner_click_raises_the_ignore_flag_and_a_resume_clears_it()
    {
        using var h = ServicesHarness.Start(profile: Units);
        var ads = h.InitAds();
        ads.CreateBanner(false);
        FakeAdNetwork.OnWorker(() => Loaded(h).Single().RaiseClicked());
        Assert.True(ads.IgnoreAppOpenAd);

        h.App.Pause();
        h.App.Step();
        Assert.True(ads.IgnoreAppOpenAd);
        h.App.Resume();
        h.App.Step();
        Assert.False(ads.IgnoreAppOpenAd);
    }

    // 1600 x 2560 at 320 dpi is 800 x 1280 dp; 2560 x 1600 is 1280 x 800 dp.
    [Theory]
    [InlineData(1600, 2560, 320, 600, 500, 100, 70)]
    [InlineData(2560, 1600, 320, 600, 500, 20, 150)]
    // 412 x 732 dp: one rectangle.
    [InlineData(1080, 1920, 420, 300, 250, 56, 58)]
    public void The_medium_rectangle_is_the_largest_multiple_that_fits_and_is_centred_in_its_part_of_the_screen(int width, int height, float dpi, int w, int hh, int x, int y)
    {
        using var h = ServicesHarness.Start(width, height, dpi, Units with { MediumRectangleBanner = "rect" });
        var ads = h.InitAds();
        ads.CreateMediumRectangle();
        var rect = Loaded(h).Single();
        Assert.Equal(("rect", w, hh), (rect.UnitId, rect.Size.Width, rect.Size.Height));
        Assert.Equal(AdPosition.At(x, y), rect.Position);
        Assert.False(rect.Visible);

        ads.MediumRectangleVisible = true;
        Assert.True(rect.Visible);
        ads.CreateMediumRectangle();
        Assert.True(rect.Destroyed);
        Assert.True(Loaded(h).Last().Visible);
    }

    [Fact]
    public void A_screen_too_narrow_for_a_medium_rectangle_gets_none()
    {
        // 1080 x 720 at 320 dpi: 540 dp wide, and half of it holds no 300 dp rectangle.
        using var h = ServicesHarness.Start(1080, 720, 320, Units);
        var ads = h.InitAds();
        var failed = 0;
        ads.OnMediumRectangleFailedToLoad += () => failed++;
        ads.CreateMediumRectangle();
        Assert.Empty(Loaded(h));
        Assert.Equal(1, failed);
    }

    [Fact]
    public void The_test_suite_button_opens_the_ad_inspector()
    {
        using var h = ServicesHarness.Start(profile: Units);
        h.InitAds().ShowAdInspector();
        Assert.Equal(1, h.FakeAds.AdInspectorOpens);
    }
}
