using System.Collections;
using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Platform.Ads;
using Tarvik.UI;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The advertising controller, reached as <see cref="AppController.AdsController"/>: starts the
/// advertising SDK, passes the consent answer to both mediation networks, picks the units for the
/// device class and orientation, and runs the banner at the top, the medium rectangle, the
/// interstitial, the rewarded formats, the app-open state and the cold start.
/// </summary>
/// <remarks>
/// A facade over one <see cref="BannerSlot"/> for the banner, one for the medium rectangle, and one
/// <see cref="FullWindowSlot"/> for each full-window format, which share their life cycle. The SDK
/// answers on its own threads: its handlers only set plain flags; everything else is posted to the
/// main thread through the dispatcher captured at set-up, and dropped once this component is destroyed.
/// </remarks>
public sealed partial class AdsController : Component, IAdsHost
{
    private const string FirstNetworkConsentKey = "gdpr.consent";
    private const string SecondNetworkConsentKey = "privacy.consent";

    // Authored values.
    private readonly float _screenHeightSmall = 400;
    private readonly float _screenHeightMedium = 720;
    private readonly float _bannerHeightSmall = 32;
    private readonly float _bannerHeightMedium = 50;
    private readonly float _bannerHeightBig = 90;
    private float _interstitialOpenTimeout;
    private float _rewardedInterstitialTimer;
    private int _appOpenAdExperationHours;
    private float _delayBetweenColdStartAppOpenAdLoadAndShow;

    private string _bannerPortraitId = "";
    private string _bannerLandscapeId = "";
    private string _mediumRectangleId = "";
    private string _interstitialPortraitId = "";
    private string _interstitialLandscapeId = "";
    private string _rewardedVideoId = "";
    private string _appOpenAdPortraitId = "";
    private string _appOpenAdLandscapeId = "";
    private string _rewardedInterstitialId = "";

    private IAdNetwork? _network;
    private volatile Dispatcher? _dispatcher;
    private volatile bool _destroyed;
    private SceneObject? _overlay;

    private AdSize _portraitAdSize;
    private AdSize _landscapeAdSize;
    private Vector2 _portraitBannerSize;
    private Vector2 _landscapeBannerSize;
    private Orientation _lastBannerOrientation = Orientation.Unknown;
    private (string TabletPortrait, string TabletLandscape, string PhonePortrait, string PhoneLandscape)? _bannerUnits;
    private BannerScreen? _bannerScreen;
    private bool _bannerTablet;
    private (Orientation Orientation, string Unit, Vector2 Size)? _lastBanner;

    private volatile bool _ignoreAppOpenAd;
    private bool _hasCompletedColdStart;
    private bool _appOpenAdDisplayed;

    private readonly BannerSlot _banner;
    private readonly BannerSlot _mediumRectangle;
    private readonly FullWindowSlot _interstitial;
    private readonly FullWindowSlot _rewardedVideo;
    private readonly FullWindowSlot _rewardedInterstitial;
    private readonly FullWindowSlot _appOpen;

    public AdsController()
    {
        _banner = new BannerSlot(this);
        _banner.Loaded += () => OnBannerLoaded?.Invoke();
        _banner.Failed += () => OnBannerFailedToLoad?.Invoke();
        _mediumRectangle = new BannerSlot(this);
        _mediumRectangle.Loaded += () => OnMediumRectangleLoaded?.Invoke();
        _mediumRectangle.Failed += () => OnMediumRectangleFailedToLoad?.Invoke();

        _interstitial = new FullWindowSlot(AdFormat.Interstitial, this,
            () => AdsScreen.CurrentOrientation == Orientation.Landscape ? _interstitialLandscapeId : _interstitialPortraitId,
            openTimeout: () => _interstitialOpenTimeout);
        _interstitial.Opened += () =>
        {
            AppController.AnalyticsController.LogEvent(Constants.Analytics.InterstitialOpenEvent);
            OnInterstitialOpened?.Invoke();
        };
        _interstitial.Closed += () => OnInterstitialFinished?.Invoke();
        _interstitial.TimedOut += () => OnInterstitialFinished?.Invoke();

        _rewardedVideo = new FullWindowSlot(AdFormat.RewardedVideo, this, () => _rewardedVideoId);
        _rewardedVideo.Loaded += () => OnRewardVideoLoaded?.Invoke();
        _rewardedVideo.LoadFailed += () => OnRewardVideoFailedToLoad?.Invoke();
        _rewardedVideo.Opened += () => OnRewardedVideoOpened?.Invoke();
        _rewardedVideo.Closed += () => OnRewardVideoClosed?.Invoke();
        _rewardedVideo.Rewarded += amount => OnRewardVideoRewarded?.Invoke(amount);

        _rewardedInterstitial = new FullWindowSlot(AdFormat.RewardedInterstitial, this, () => _rewardedInterstitialId);
        _rewardedInterstitial.Closed += () => OnRewardedInterstitialClosed?.Invoke();
        _rewardedInterstitial.Rewarded += amount => OnRewardedInterstitialRewarded?.Invoke(amount);

        _appOpen = new FullWindowSlot(AdFormat.AppOpen, this, () => AppOpenAdId,
            orientation: () => AdsScreen.CurrentOrientation == Orientation.Landscape ? AdOrientation.Landscape : AdOrientation.Portrait,
            expiryHours: () => _appOpenAdExperationHours);
        _appOpen.Opened += () =>
        {
            _appOpenAdDisplayed = true;
            OnAppOpenAdDidPresent?.Invoke();
        };
        _appOpen.Closed += () =>
        {
            _appOpenAdDisplayed = false;
            OnAppOpenAdDidDismiss?.Invoke();
        };
    }

    public event Action? OnBannerLoaded;
    public event Action? OnBannerFailedToLoad;
    public event Action? OnMediumRectangleLoaded;
    public event Action? OnMediumRectangleFailedToLoad;

    /// <summary>The interstitial has opened.</summary>
    public event Action? OnInterstitialOpened;

    /// <summary>The interstitial is over: closed, not available, or not opened in time.</summary>
    public event Action? OnInterstitialFinished;

    /// <summary>A rewarded video has loaded.</summary>
    public event Action? OnRewardVideoLoaded;

    /// <summary>The player earned the rewarded interstitial's reward; the amount truncated to a whole number.</summary>
    public Action<int>? OnRewardedInterstitialRewarded;

    public Action? OnRewardedInterstitialClosed;
    public Action? OnRewardVideoFailedToLoad;

    /// <summary>The player earned the rewarded video's reward; the amount truncated to a whole number.</summary>
    public Action<int>? OnRewardVideoRewarded;

    public Action? OnRewardedVideoOpened;
    public Action? OnRewardVideoClosed;
    public Action? OnAppOpenAdDidPresent;
    public Action? OnAppOpenAdDidDismiss;

    /// <summary>The advertising SDK; the one the composition root registered unless set.</summary>
    public IAdNetwork Network
    {
        get => _network ??= Runtime.Services.Get<IAdNetwork>();
        set => _network = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal float InterstitialOpenTimeout { get => _interstitialOpenTimeout; set => _interstitialOpenTimeout = value; }
    internal int AppOpenAdExperationHours { get => _appOpenAdExperationHours; set => _appOpenAdExperationHours = value; }
    internal float DelayBetweenColdStartAppOpenAdLoadAndShow { get => _delayBetweenColdStartAppOpenAdLoadAndShow; set => _delayBetweenColdStartAppOpenAdLoadAndShow = value; }

    /// <summary>The clock the app-open advert's age is read from.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Authored; no operation of the game reads it.</summary>
    public float RewardedInterstitialTimer
    {
        get => _rewardedInterstitialTimer;
        internal set => _rewardedInterstitialTimer = value;
    }

    /// <summary>Raised when an advert or a system prompt draws the player away; cleared when the game comes back.</summary>
    public bool IgnoreAppOpenAd
    {
        get => _ignoreAppOpenAd;
        set => _ignoreAppOpenAd = value;
    }

    /// <summary>Whether the advertising cold start is over; the game screen waits for it before it starts.</summary>
    public bool HasCompletedColdStart
    {
        get => _hasCompletedColdStart;
        set => _hasCompletedColdStart = value;
    }

    protected override void OnCreate() => _dispatcher ??= Runtime.Dispatcher;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) _ignoreAppOpenAd = false;
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        DestroyBanner();
        DestroyMediumRectangle();
        _interstitial.Forget();
        _rewardedInterstitial.Forget();
        _rewardedVideo.Forget();
        _appOpen.Forget();
        _overlay?.Destroy();
    }

    /// <summary>Starts the SDK and fixes the units and banner sizes for this run.</summary>
    public void Init(ProjectProfile profile, bool isFirstLoad)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _dispatcher ??= Runtime.Dispatcher;
        var isTablet = AdsScreen.IsTablet;
        var values = AdsProfileValues.Of(profile);
        var network = Network;
        network.Initialize(() => Post(() =>
        {
            if (!isFirstLoad && !_hasCompletedColdStart) StartRoutine(ColdStart());
        }));
        network.FirstMediation.Initialize();
        if (values.UseTestDevices) network.SetTestDeviceIds([.. values.TestDeviceIds]);
        UpdateConsentAds();

        _bannerUnits = (values.TabletPortraitBanner, values.TabletLandscapeBanner, values.PhonePortraitBanner, values.PhoneLandscapeBanner);
        _bannerScreen = null;
        MeasureBanners();

        _mediumRectangleId = values.MediumRectangleBanner;
        _interstitialPortraitId = isTablet ? values.TabletPortraitInterstitial : values.PhonePortraitInterstitial;
        _interstitialLandscapeId = isTablet ? values.TabletLandscapeInterstitial : values.PhoneLandscapeInterstitial;
        _rewardedVideoId = values.RewardedVideo;
        _appOpenAdPortraitId = isTablet ? values.TabletPortraitAppOpenAd : values.PhonePortraitAppOpenAd;
        _appOpenAdLandscapeId = isTablet ? values.TabletLandscapeAppOpenAd : values.PhoneLandscapeAppOpenAd;

        _overlay ??= StandInViews.Of(Runtime).CreateAdvertsLayer(this);
    }

    /// <summary>Tells both mediation networks whether the player consented (or needs not).</summary>
    public void UpdateConsentAds()
    {
        bool consent = ConsentController.Instance.HasUserConsent;
        Network.FirstMediation.SetHasUserConsent(consent);
        Network.FirstMediation.SetDoNotSell(!consent);
        Network.SecondMediation.SetMetaData(FirstNetworkConsentKey, consent);
        Network.SecondMediation.SetMetaData(SecondNetworkConsentKey, consent);
    }

    private static readonly Tarvik.Quindle.ClockStop InspectorStop = new("ad inspector");
    private int _inspectorsOpen;

    /// <summary>Opens the SDK's ad inspector, which covers the board: the clock stands until it closes.</summary>
    public void ShowAdInspector()
    {
        var session = Tarvik.Quindle.GameSession.Of(Runtime);
        var dispatcher = Runtime.Dispatcher;
        _inspectorsOpen++;
        session.HoldClock(InspectorStop);
        Network.OpenAdInspector(_ => dispatcher.Post(() =>
        {
            if (--_inspectorsOpen <= 0) session.ReleaseClock(InspectorStop);
        }));
    }

    // ---- Full-window formats: one slot each ----

    /// <summary>Whether an interstitial is cached and the SDK can show it.</summary>
    public bool IsInterstitialAvailable => _interstitial.IsAvailable;

    /// <summary>Forgets any cached interstitial and loads one for the current orientation's unit; a failed load is not retried.</summary>
    public void PreloadInterstitialAd()
    {
        _dispatcher ??= Runtime.Dispatcher;
        _interstitial.Load();
    }

    /// <summary>
    /// Shows the cached interstitial with the banner hidden, or reports it over at once when there
    /// is none. An interstitial that does not open within the open timeout is given up on.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (!_interstitial.Show()) OnInterstitialFinished?.Invoke();
    }

    /// <summary>Whether a rewarded interstitial is cached and the SDK can show it.</summary>
    public bool IsRewardedInterstitialAvailable => _rewardedInterstitial.IsAvailable;

    /// <summary>Forgets any cached rewarded interstitial and loads one for its unit.</summary>
    public void PreloadRewardedInterstitialAd()
    {
        _dispatcher ??= Runtime.Dispatcher;
        _rewardedInterstitial.Load();
    }

    /// <summary>Shows the cached rewarded interstitial with the banner hidden; does nothing when there is none.</summary>
    public void ShowRewardedInterstitialAd() => _rewardedInterstitial.Show();

    /// <summary>Whether a rewarded video is held and the SDK can show it.</summary>
    public bool IsRewardedVideoAvailable => _rewardedVideo.IsAvailable;

    /// <summary>Loads a rewarded video unless one is ready to be shown.</summary>
    public void RequestRewardBasedVideo()
    {
        _dispatcher ??= Runtime.Dispatcher;
        _rewardedVideo.Load();
    }

    /// <summary>Shows the held rewarded video; does nothing when there is none.</summary>
    public void ShowRewardedVideo() => _rewardedVideo.Show();

    /// <summary>The game loads no app-open advert; the format's slot is kept for when one is.</summary>
    public void PreloadAppOpenAd()
    {
    }

    /// <summary>Whether an app-open advert is held, can be shown and is younger than its expiry.</summary>
    public bool IsAppOpenAdAvailable => _appOpen.IsAvailable;

    /// <summary>The app-open unit for the current orientation; an unknown orientation takes the portrait unit.</summary>
    internal string AppOpenAdId => AdsScreen.CurrentOrientation == Orientation.Landscape ? _appOpenAdLandscapeId : _appOpenAdPortraitId;

    /// <summary>Whether an app-open advert covers the game.</summary>
    internal bool AppOpenAdDisplayed => _appOpenAdDisplayed;

    /// <summary>Takes a loaded app-open advert into keeping, with its notifications handled.</summary>
    internal void HandleAppOpenAdLoaded(IAppOpenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        _dispatcher ??= Runtime.Dispatcher;
        _appOpen.Keep(ad, watch: true);
    }

    // ---- Shared ----

    /// <summary>Whether a full-window advert covers the game now; the game's keys wait while one does.</summary>
    public bool IsFullScreenAdShowing { get; private set; }

    /// <summary>What a full-window advert does to the game while it covers it: no banner, free rotation, no sound.</summary>
    void IAdsHost.Cover()
    {
        IsFullScreenAdShowing = true;
        BannerVisible = false;
        AdsScreen.AllowAutoRotation();
        AudioManager.Instance.Mute();
    }

    /// <summary>What comes back when it is gone: the banner, the player's rotation mode, the sound.</summary>
    void IAdsHost.Uncover()
    {
        IsFullScreenAdShowing = false;
        BannerVisible = true;
        AdsScreen.RestoreRotation();
        AudioManager.Instance.UnMute();
    }

    void IAdsHost.DrawnAway() => _ignoreAppOpenAd = true;

    DateTime IAdsHost.Now => UtcNow();

    void IAdsHost.StartRoutine(IEnumerator routine) => StartRoutine(routine);

    private IEnumerator ColdStart()
    {
        yield return Wait.Seconds(_delayBetweenColdStartAppOpenAdLoadAndShow);
        _hasCompletedColdStart = true;
    }

    /// <summary>
    /// Hands <paramref name="work"/> to the main thread; safe from any thread. Work that arrives
    /// after this component was destroyed does not run; <paramref name="dropped"/> runs instead
    /// (to release what the work would have kept).
    /// </summary>
    public void Post(Action work, Action? dropped = null)
    {
        var dispatcher = _dispatcher;
        if (dispatcher == null || _destroyed)
        {
            dropped?.Invoke();
            return;
        }
        dispatcher.Post(() =>
        {
            if (_destroyed) dropped?.Invoke();
            else work();
        });
    }
}
