using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Testing;

namespace Tarvik.Quindle.Tests.Services;

public sealed class AdsFullScreenTests : IDisposable
{
    private readonly ServicesHarness _h = ServicesHarness.Start();
    private readonly AdsController _ads;
    private readonly List<string> _events = [];

    public AdsFullScreenTests()
    {
        _ads = _h.InitAds();
        _ads.OnInterstitialOpened += () => _events.Add("opened");
        _ads.OnInterstitialFinished += () => _events.Add("finished");
        _ads.BannerVisible = true;
        _ads.CreateBanner(false);
        _h.App.Step();
        Settings.SelectedRotationMode = RotationMode.Portrait;
        _h.App.Host.OrientationLock = OrientationLock.Portrait;
    }

    public void Dispose() => _h.Dispose();

    private FakeBannerView Banner => _h.FakeAds.Banners.Last(b => b.LoadCalls > 0);

    private FakeFullScreenAd Preload()
    {
        _ads.PreloadInterstitialAd();
        _h.App.Step();
        Assert.True(_ads.IsInterstitialAvailable);
        return _h.FakeAds.Ads.Last();
    }

    [Fact]
    public void An_interstitial_that_opens_and_closes_hides_the_banner_frees_the_rotation_mutes_logs_once_and_loads_the_next()
    {
        var ad = Preload();
        _ads.ShowInterstitialAd();
        Assert.False(Banner.Visible);
        Assert.Equal(1, ad.ShowCalls);
        Assert.True(_ads.IgnoreAppOpenAd);
        Assert.Equal((1f, 1f), _h.Volumes);

        FakeAdNetwork.OnWorker(ad.RaiseOpened);
        Assert.Equal((1f, 1f), _h.Volumes);
        _h.App.Step();
        Assert.Equal((0f, 0f), _h.Volumes);
        Assert.Equal(OrientationLock.Auto, _h.App.Host.OrientationLock);
        Assert.Equal(["opened"], _events);
        Assert.Equal(1, _h.Logged(Constants.Analytics.InterstitialOpenEvent));

        // Long after the open timeout nothing gives up on an interstitial that did open.
        _h.App.Run(_ads.InterstitialOpenTimeout + 1);
        Assert.False(Banner.Visible);
        Assert.Equal(["opened"], _events);

        FakeAdNetwork.OnWorker(ad.RaiseClosed);
        _h.App.Step();
        Assert.True(Banner.Visible);
        Assert.Equal(OrientationLock.Portrait, _h.App.Host.OrientationLock);
        Assert.Equal((1f, 1f), _h.Volumes);
        Assert.Equal(["opened", "finished"], _events);
        Assert.True(ad.Destroyed);
        Assert.Equal(0, ad.SubscriberCount);
        Assert.Equal(2, _h.FakeAds.Loads.Count);
        _h.App.Step();
        Assert.True(_ads.IsInterstitialAvailable);
        Assert.Equal(1, _h.Logged(Constants.Analytics.InterstitialOpenEvent));
    }

    [Fact]
    public void With_no_interstitial_cached_the_show_is_over_at_once_and_the_banner_is_left_alone()
    {
        _ads.ShowInterstitialAd();
        Assert.Equal(["finished"], _events);
        Assert.True(Banner.Visible);
        Assert.False(_ads.IgnoreAppOpenAd);
    }

    [Theory]
    [InlineData(FakeOutcome.Fail)]
    [InlineData(FakeOutcome.Hold)]
    public void A_load_that_fails_or_lags_caches_nothing_so_the_show_after_a_win_holds_no_one_back(FakeOutcome outcome)
    {
        _h.FakeAds.FullScreenLoads.Outcome = outcome;
        _ads.PreloadInterstitialAd();
        _h.App.Step();
        Assert.False(_ads.IsInterstitialAvailable);

        _ads.ShowInterstitialAd();
        Assert.Equal(["finished"], _events);
        _h.App.Steps(3);
        Assert.Single(_h.FakeAds.Loads); // a failed load is not retried
    }

    [Fact]
    public void A_late_load_of_an_earlier_preload_does_not_replace_the_latest()
    {
        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Hold;
        _ads.PreloadInterstitialAd();
        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Succeed;
        var latest = Preload();
        _h.FakeAds.FullScreenLoads.ReleaseHeld();
        _h.App.Step();

        var early = _h.FakeAds.Ads.Last();
        Assert.NotSame(latest, early);
        Assert.True(early.Destroyed);
        _ads.ShowInterstitialAd();
        Assert.Equal(1, latest.ShowCalls);
    }

    [Fact]
    public void An_interstitial_that_opens_only_after_the_timeout_is_given_up_on_then_and_reports_again_when_it_closes()
    {
        _ads.InterstitialOpenTimeout = 1f;
        var ad = Preload();
        _ads.ShowInterstitialAd();
        _h.App.Run(0.9);
        Assert.False(Banner.Visible);
        Assert.Empty(_events);

        _h.App.Run(0.2);
        _h.App.Step();
        Assert.True(Banner.Visible);
        Assert.Equal(["finished"], _events);

        FakeAdNetwork.OnWorker(ad.RaiseOpened);
        FakeAdNetwork.OnWorker(ad.RaiseClosed);
        _h.App.Step();
        Assert.Equal(["finished", "opened", "finished"], _events);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_brings_the_banner_back_at_the_timeout()
    {
        _ads.InterstitialOpenTimeout = 0.5f;
        var ad = Preload();
        _ads.ShowInterstitialAd();
        FakeAdNetwork.OnWorker(() => ad.RaiseFailedToShow("cannot show"));
        Assert.Equal(0, ad.SubscriberCount);
        _h.App.Run(0.6);
        Assert.True(Banner.Visible);
        Assert.Equal(["finished"], _events);
        Assert.Equal((1f, 1f), _h.Volumes);
    }

    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(0.99, 0)]
    [InlineData(3, 3)]
    [InlineData(-1.5, -1)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e12, int.MaxValue)]
    public void A_reward_is_reported_as_its_whole_part(double amount, int reported)
    {
        var rewards = new List<string>();
        _ads.OnRewardVideoRewarded = a => rewards.Add("video " + a);
        _ads.OnRewardedInterstitialRewarded = a => rewards.Add("interstitial " + a);

        _ads.RequestRewardBasedVideo();
        _ads.PreloadRewardedInterstitialAd();
        _h.App.Step();
        _ads.ShowRewardedVideo();
        var video = _h.FakeAds.Ads.Single(a => a.Kind == "Rewarded");
        FakeAdNetwork.OnWorker(() => video.RaiseReward(amount));
        _ads.ShowRewardedInterstitialAd();
        var interstitial = _h.FakeAds.Ads.Single(a => a.Kind == "RewardedInterstitial");
        FakeAdNetwork.OnWorker(() => interstitial.RaiseReward(amount));
        Assert.Empty(rewards);

        _h.App.Step();
        Assert.Equal(["video " + reported, "interstitial " + reported], rewards);
    }

    [Fact]
    public void A_rewarded_video_covers_the_game_while_open_and_loads_the_next_after_it_closes()
    {
        var log = new List<string>();
        _ads.OnRewardVideoLoaded += () => log.Add("loaded");
        _ads.OnRewardedVideoOpened = () => log.Add("opened");
        _ads.OnRewardVideoClosed = () => log.Add("closed");
        _ads.RequestRewardBasedVideo();
        _h.App.Step();
        _ads.RequestRewardBasedVideo();
        Assert.Equal(["loaded"], log);
        Assert.Single(_h.FakeAds.Loads, l => l.Kind == "Rewarded");

        _ads.ShowRewardedVideo();
        var video = _h.FakeAds.Ads.Single();
        FakeAdNetwork.OnWorker(video.RaiseOpened);
        _h.App.Step();
        Assert.False(Banner.Visible);
        Assert.Equal((0f, 0f), _h.Volumes);
        Assert.Equal(OrientationLock.Auto, _h.App.Host.OrientationLock);

        video.Showable = false;
        FakeAdNetwork.OnWorker(video.RaiseClosed);
        _h.App.Step();
        Assert.True(Banner.Visible);
        Assert.Equal((1f, 1f), _h.Volumes);
        Assert.Equal(OrientationLock.Portrait, _h.App.Host.OrientationLock);
        _h.App.Step();
        Assert.Equal(["loaded", "opened", "closed", "loaded"], log);
        Assert.Equal(2, _h.FakeAds.Loads.Count(l => l.Kind == "Rewarded"));
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_load_says_so_and_the_rewarded_formats_show_nothing_when_none_is_ready()
    {
        var failed = 0;
        _ads.OnRewardVideoFailedToLoad = () => failed++;
        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Fail;
        _ads.RequestRewardBasedVideo();
        _h.App.Step();
        Assert.Equal(1, failed);

        _ads.ShowRewardedVideo();
        _ads.ShowRewardedInterstitialAd();
        Assert.True(Banner.Visible);
        Assert.False(_ads.IgnoreAppOpenAd);
    }

    [Fact]
    public void The_rewarded_interstitial_has_no_unit_of_its_own()
    {
        _ads.PreloadRewardedInterstitialAd();
        Assert.Equal(("RewardedInterstitial", ""), _h.FakeAds.Loads.Single());
    }

    [Theory]
    [InlineData(3.99, true)]
    [InlineData(4.0, false)]
    [InlineData(5.0, false)]
    public void An_app_open_advert_is_available_only_while_younger_than_its_expiry(double hoursOld, bool available)
    {
        var now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        _ads.UtcNow = () => now;
        var ad = new FakeAdNetwork();
        IAppOpenAd? openAd = null;
        ad.LoadAppOpen("open", AdOrientation.Portrait, new AdRequest(), (a, _) => openAd = a);
        _ads.HandleAppOpenAdLoaded(openAd!);

        _ads.UtcNow = () => now.AddHours(hoursOld);
        Assert.Equal(4, _ads.AppOpenAdExperationHours);
        Assert.Equal(available, _ads.IsAppOpenAdAvailable);
    }

    [Fact]
    public void A_presented_app_open_advert_covers_the_game_and_its_dismissal_uncovers_it()
    {
        var log = new List<string>();
        _ads.OnAppOpenAdDidPresent = () => log.Add("present");
        _ads.OnAppOpenAdDidDismiss = () => log.Add("dismiss");
        var network = new FakeAdNetwork();
        IAppOpenAd? loaded = null;
        network.LoadAppOpen("open", AdOrientation.Portrait, new AdRequest(), (a, _) => loaded = a);
        var ad = (FakeFullScreenAd)loaded!;
        _ads.HandleAppOpenAdLoaded(ad);

        FakeAdNetwork.OnWorker(ad.RaiseOpened);
        _h.App.Step();
        Assert.True(_ads.AppOpenAdDisplayed);
        Assert.Equal((0f, 0f), _h.Volumes);
        // It covers the game as every full-window format does: the game's keys wait.
        Assert.True(_ads.IsFullScreenAdShowing);

        FakeAdNetwork.OnWorker(ad.RaiseClosed);
        _h.App.Step();
        Assert.False(_ads.AppOpenAdDisplayed);
        Assert.False(_ads.IsFullScreenAdShowing);
        Assert.Equal((1f, 1f), _h.Volumes);
        Assert.True(ad.Destroyed);
        Assert.Equal(0, ad.SubscriberCount);
        Assert.False(_ads.IsAppOpenAdAvailable);
        Assert.Equal(["present", "dismiss"], log);
    }

    [Fact]
    public void Nothing_loads_an_app_open_advert()
    {
        _ads.PreloadAppOpenAd();
        Assert.DoesNotContain(_h.FakeAds.Loads, l => l.Kind == "AppOpen");
    }
}
