using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Testing;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>
/// What every full-window format does to the game while it covers it and what it leaves behind:
/// the keys held, the banner hidden, nothing still listening to an advert that is over, and no
/// advert left undestroyed when it is replaced, fails, or arrives after the controller is gone.
/// </summary>
public sealed class AdsLifecycleTests : IDisposable
{
    private readonly ServicesHarness _h = ServicesHarness.Start();
    private readonly AdsController _ads;

    public AdsLifecycleTests()
    {
        _ads = _h.InitAds();
        _ads.BannerVisible = true;
        _ads.CreateBanner(false);
        _h.App.Step();
        Settings.SelectedRotationMode = RotationMode.Portrait;
        _h.App.Host.OrientationLock = OrientationLock.Portrait;
    }

    public void Dispose() => _h.Dispose();

    private FakeBannerView Banner => _h.FakeAds.Banners.Last(b => b.LoadCalls > 0);

    /// <summary>Loads the format and shows it; the closings it reports are counted in <paramref name="closings"/>.</summary>
    private FakeFullScreenAd LoadAndShow(string format, List<string> closings)
    {
        switch (format)
        {
            case "interstitial":
                _ads.OnInterstitialFinished += () => closings.Add(format);
                _ads.PreloadInterstitialAd();
                _h.App.Step();
                _ads.ShowInterstitialAd();
                break;
            case "rewarded video":
                _ads.OnRewardVideoClosed = () => closings.Add(format);
                _ads.RequestRewardBasedVideo();
                _h.App.Step();
                _ads.ShowRewardedVideo();
                break;
            default:
                _ads.OnRewardedInterstitialClosed = () => closings.Add(format);
                _ads.PreloadRewardedInterstitialAd();
                _h.App.Step();
                _ads.ShowRewardedInterstitialAd();
                break;
        }
        var ad = _h.FakeAds.Ads.Last();
        Assert.Equal(1, ad.ShowCalls);
        return ad;
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded video")]
    [InlineData("rewarded interstitial")]
    public void A_full_window_advert_holds_the_game_while_open_and_lets_go_of_it_once_closed(string format)
    {
        var closings = new List<string>();
        var ad = LoadAndShow(format, closings);
        // The player is drawn away: an app-open advert must not follow when the game comes back.
        Assert.True(_ads.IgnoreAppOpenAd);
        Assert.False(_ads.IsFullScreenAdShowing);

        FakeAdNetwork.OnWorker(ad.RaiseOpened);
        _h.App.Step();
        Assert.True(_ads.IsFullScreenAdShowing);
        Assert.False(Banner.Visible);
        Assert.Equal(OrientationLock.Auto, _h.App.Host.OrientationLock);

        FakeAdNetwork.OnWorker(ad.RaiseClosed);
        _h.App.Steps(2);
        Assert.False(_ads.IsFullScreenAdShowing);
        Assert.True(Banner.Visible);
        Assert.Equal(0, ad.SubscriberCount);

        // A second close from the network reaches nothing.
        ad.RaiseClosed();
        _h.App.Steps(2);
        Assert.Equal([format], closings);
    }

    [Theory]
    [InlineData("rewarded video")]
    [InlineData("rewarded interstitial")]
    public void A_rewarded_advert_that_fails_to_show_is_let_go_of(string format)
    {
        var closings = new List<string>();
        var ad = LoadAndShow(format, closings);
        FakeAdNetwork.OnWorker(() => ad.RaiseFailedToShow("no fill"));
        _h.App.Step();
        Assert.Equal(0, ad.SubscriberCount);
        Assert.False(_ads.IsFullScreenAdShowing);

        ad.RaiseClosed();
        _h.App.Steps(2);
        Assert.Empty(closings);
    }

    [Fact]
    public void A_new_load_destroys_the_rewarded_advert_it_replaces()
    {
        // Two loads in flight at once: the later answer replaces the earlier one, which is destroyed.
        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Hold;
        _ads.PreloadRewardedInterstitialAd();
        _ads.PreloadRewardedInterstitialAd();
        _ads.RequestRewardBasedVideo();
        _ads.RequestRewardBasedVideo();
        _h.FakeAds.FullScreenLoads.ReleaseHeld();
        _h.App.Step();
        var ads = _h.FakeAds.Ads;
        Assert.Equal([true, false, true, false], ads.Select(a => a.Destroyed));
        Assert.True(_ads.IsRewardedInterstitialAvailable);
        Assert.True(_ads.IsRewardedVideoAvailable);

        // Asking again for a cached rewarded interstitial destroys it first.
        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Succeed;
        _ads.PreloadRewardedInterstitialAd();
        Assert.True(ads[1].Destroyed);
        // A rewarded video that cannot be shown any more is replaced, and destroyed.
        ads[3].Showable = false;
        _ads.RequestRewardBasedVideo();
        Assert.True(ads[3].Destroyed);
    }

    private static FakeFullScreenAd AppOpenAd()
    {
        IAppOpenAd? loaded = null;
        new FakeAdNetwork().LoadAppOpen("open", AdOrientation.Portrait, new AdRequest(), (a, _) => loaded = a);
        return (FakeFullScreenAd)loaded!;
    }

    [Fact]
    public void An_app_open_advert_frees_the_rotation_while_shown_and_one_that_fails_is_destroyed_with_the_banner_back()
    {
        var shown = AppOpenAd();
        _ads.HandleAppOpenAdLoaded(shown);
        FakeAdNetwork.OnWorker(shown.RaiseOpened);
        _h.App.Step();
        Assert.Equal(OrientationLock.Auto, _h.App.Host.OrientationLock);
        FakeAdNetwork.OnWorker(shown.RaiseClosed);
        _h.App.Step();
        Assert.Equal(OrientationLock.Portrait, _h.App.Host.OrientationLock);

        _ads.BannerVisible = false;
        var failing = AppOpenAd();
        _ads.HandleAppOpenAdLoaded(failing);
        Assert.True(_ads.IsAppOpenAdAvailable);
        FakeAdNetwork.OnWorker(() => failing.RaiseFailedToShow("expired"));
        _h.App.Step();
        Assert.True(failing.Destroyed);
        Assert.False(_ads.IsAppOpenAdAvailable);
        Assert.True(Banner.Visible);
    }

    [Fact]
    public void A_replaced_app_open_advert_is_destroyed_and_its_late_notices_leave_the_new_one_be()
    {
        var first = AppOpenAd();
        var second = AppOpenAd();
        _ads.HandleAppOpenAdLoaded(first);
        _ads.HandleAppOpenAdLoaded(second);
        Assert.True(first.Destroyed);

        first.RaiseClosed();
        first.RaiseFailedToShow("gone");
        _h.App.Step();
        Assert.True(_ads.IsAppOpenAdAvailable);
    }

    [Fact]
    public void The_medium_rectangle_follows_its_visibility_and_keeps_off_the_unsafe_margins()
    {
        // Margins of 60 pixels left and right leave 960 pixels, 366 dp: the rectangle is centred in those.
        _h.App.Host.SetUnsafeMargins(60, 0, 60, 0);
        _ads.MediumRectangleVisible = true;
        _ads.CreateMediumRectangle();
        var rect = _h.FakeAds.Banners.Last(b => b.LoadCalls > 0);
        Assert.Equal(AdPosition.At(33, 58), rect.Position);
        Assert.True(rect.Visible);

        _ads.MediumRectangleVisible = false;
        Assert.False(rect.Visible);
        _ads.DestroyMediumRectangle();
        Assert.True(rect.Destroyed);
        // With no rectangle, the wish is kept for the next one.
        _ads.MediumRectangleVisible = true;
        _ads.CreateMediumRectangle();
        Assert.True(_h.FakeAds.Banners.Last(b => b.LoadCalls > 0).Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Adverts_held_or_arriving_after_the_controller_is_gone_are_destroyed(bool answeredBeforeGone)
    {
        _ads.PreloadInterstitialAd();
        _ads.RequestRewardBasedVideo();
        _h.App.Step();
        var open = AppOpenAd();
        _ads.HandleAppOpenAdLoaded(open);
        _ads.CreateMediumRectangle();
        var held = _h.FakeAds.Ads.ToList();
        var banners = _h.FakeAds.Banners.Where(b => b.LoadCalls > 0).ToList();

        _h.FakeAds.FullScreenLoads.Outcome = FakeOutcome.Hold;
        _ads.PreloadRewardedInterstitialAd();
        // Answered and handed to the main thread, but not yet run there; or answered only later.
        if (answeredBeforeGone) _h.FakeAds.FullScreenLoads.ReleaseHeld();
        _ads.SceneObject.Destroy();
        _h.App.Step();
        if (!answeredBeforeGone) _h.FakeAds.FullScreenLoads.ReleaseHeld();
        _h.App.Step();

        Assert.All(held, a => Assert.True(a.Destroyed, a.Kind));
        Assert.True(open.Destroyed);
        Assert.All(banners, b => Assert.True(b.Destroyed, b.UnitId));
        Assert.True(_h.FakeAds.Ads.Last().Destroyed);
    }
}
