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
/// The SDK answers on its own threads. Its handlers here only set plain flags; everything else is
/// posted to the main thread through the dispatcher captured at set-up, and dropped once this
/// component is destroyed.
/// </remarks>
public sealed class AdsController : Component
{
    private const string FirstNetworkConsentKey = "gdpr.consent";
    private const string SecondNetworkConsentKey = "privacy.consent";

    // Authored on the app controller's template.
    private float _screenHeightSmall = 400;
    private float _screenHeightMedium = 720;
    private float _bannerHeightSmall = 32;
    private float _bannerHeightMedium = 50;
    private float _bannerHeightBig = 90;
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

    private ProjectProfile? _profile;
    private bool _isTablet;
    private IAdNetwork? _network;
    private volatile Dispatcher? _dispatcher;
    private volatile bool _destroyed;
    private SceneObject? _overlay;

    private AdSize _portraitAdSize;
    private AdSize _landscapeAdSize;
    private Vector2 _portraitBannerSize;
    private Vector2 _landscapeBannerSize;
    private IBannerView? _currentBannerView;
    private bool _bannerVisible;
    private Orientation _lastBannerOrientation = Orientation.Unknown;
    private (string TabletPortrait, string TabletLandscape, string PhonePortrait, string PhoneLandscape)? _bannerUnits;
    private BannerScreen? _bannerScreen;
    private bool _bannerTablet;
    private (Orientation Orientation, string Unit, Vector2 Size)? _lastBanner;
    private volatile bool _lastBannerLoaded;
    private IBannerView? _mediumRectangle;
    private bool _mediumRectableVisible;

    private volatile bool _ignoreAppOpenAd;
    private bool _hasCompletedColdStart;
    private IInterstitialAd? _cachedInterstitialAd;
    private volatile bool _interstitialOpened;
    private int _interstitialLoads;
    private IRewardedAd? _cachedRewardedInterstitialAd;
    private IRewardedAd? _currentRewardedVideoAd;
    private IAppOpenAd? _appOpenAd;
    private DateTime _appOpenAdLoadTime;
    private bool _appOpenAdDisplayed;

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
        get => _network ??= Runtime.Current.Services.Get<IAdNetwork>();
        set => _network = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal float ScreenHeightSmall { get => _screenHeightSmall; set => _screenHeightSmall = value; }
    internal float ScreenHeightMedium { get => _screenHeightMedium; set => _screenHeightMedium = value; }
    internal float BannerHeightSmall { get => _bannerHeightSmall; set => _bannerHeightSmall = value; }
    internal float BannerHeightMedium { get => _bannerHeightMedium; set => _bannerHeightMedium = value; }
    internal float BannerHeightBig { get => _bannerHeightBig; set => _bannerHeightBig = value; }
    internal float InterstitialOpenTimeout { get => _interstitialOpenTimeout; set => _interstitialOpenTimeout = value; }
    internal int AppOpenAdExperationHours { get => _appOpenAdExperationHours; set => _appOpenAdExperationHours = value; }
    internal float DelayBetweenColdStartAppOpenAdLoadAndShow { get => _delayBetweenColdStartAppOpenAdLoadAndShow; set => _delayBetweenColdStartAppOpenAdLoadAndShow = value; }

    /// <summary>The profile given to <see cref="Init"/>.</summary>
    internal ProjectProfile? Profile => _profile;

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

    protected override void OnCreate() => _dispatcher ??= Runtime.Current.Dispatcher;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) _ignoreAppOpenAd = false;
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        DestroyBanner();
        DestroyMediumRectangle();
        _cachedInterstitialAd?.Destroy();
        _cachedRewardedInterstitialAd?.Destroy();
        _currentRewardedVideoAd?.Destroy();
        _appOpenAd?.Destroy();
        _cachedInterstitialAd = null;
        _cachedRewardedInterstitialAd = null;
        _currentRewardedVideoAd = null;
        _appOpenAd = null;
        _overlay?.Destroy();
    }

    /// <summary>Starts the SDK and fixes the units and banner sizes for this run.</summary>
    public void Init(ProjectProfile profile, bool isFirstLoad)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _dispatcher ??= Runtime.Current.Dispatcher;
        _profile = profile;
        _isTablet = AdsScreen.IsTablet;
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
        _interstitialPortraitId = _isTablet ? values.TabletPortraitInterstitial : values.PhonePortraitInterstitial;
        _interstitialLandscapeId = _isTablet ? values.TabletLandscapeInterstitial : values.PhoneLandscapeInterstitial;
        _rewardedVideoId = values.RewardedVideo;
        _appOpenAdPortraitId = _isTablet ? values.TabletPortraitAppOpenAd : values.PhonePortraitAppOpenAd;
        _appOpenAdLandscapeId = _isTablet ? values.TabletLandscapeAppOpenAd : values.PhoneLandscapeAppOpenAd;

        _overlay ??= AdsOverlay.Create(this, network as TestAdNetwork);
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

    // ---- Banner ----

    /// <summary>Whether the banner is to be shown; it survives the banner's replacement.</summary>
    public bool BannerVisible
    {
        get => _bannerVisible;
        set
        {
            _bannerVisible = value;
            if (_currentBannerView == null) return;
            if (value) _currentBannerView.Show();
            else _currentBannerView.Hide();
        }
    }

    /// <summary>The banner's size on screen in pixels for the current orientation and window.</summary>
    public Vector2 BannerSize
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _portraitBannerSize : _landscapeBannerSize;
        }
    }

    /// <summary>The banner's height in canvas units: what every screen keeps free at its top.</summary>
    public float BannerHeightScaled => BannerSize.Y / Math.Max(AdsScreen.ScaleFactor, 0.01f);

    /// <summary>The unit for the current orientation; an unknown orientation takes the landscape unit.</summary>
    internal string BannerId
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _bannerPortraitId : _bannerLandscapeId;
        }
    }

    internal AdSize BannerAdSize
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _portraitAdSize : _landscapeAdSize;
        }
    }

    /// <summary>What the banner's units and sizes are measured from.</summary>
    private readonly record struct BannerScreen((int Width, int Height) Pixels, Vector2 Insets, float Density);

    /// <summary>
    /// Picks the banner units and measures the banner for both orientations, as a start at the
    /// window's present size would: a window that changes size is a screen that changes size, and
    /// what it shows must not depend on the size the game started at. Measured again only when
    /// the window, its margins or its density changed.
    /// </summary>
    private void MeasureBanners()
    {
        if (_bannerUnits is not { } units) return;
        var screen = new BannerScreen(AdsScreen.ScreenPixels, AdsScreen.SafeInsetsSize, AdsScreen.Density);
        if (_bannerScreen == screen) return;
        _bannerScreen = screen;
        _bannerTablet = AdsScreen.IsTablet;
        _bannerPortraitId = _bannerTablet ? units.TabletPortrait : units.PhonePortrait;
        _bannerLandscapeId = _bannerTablet ? units.TabletLandscape : units.PhoneLandscape;
        _portraitAdSize = CalculateAdSizeInDp(Orientation.Portrait);
        _landscapeAdSize = CalculateAdSizeInDp(Orientation.Landscape);
        _portraitBannerSize = CalculateAdSizeInPixels(_bannerPortraitId, _portraitAdSize, Orientation.Portrait);
        _landscapeBannerSize = CalculateAdSizeInPixels(_bannerLandscapeId, _landscapeAdSize, Orientation.Landscape);
    }

    /// <summary>
    /// Makes the banner for the current orientation when that, or the banner's unit or size for
    /// the window as it is now, changed since the last one (or when forced); otherwise reports the
    /// last banner's result again.
    /// </summary>
    public void CreateBanner(bool force)
    {
        var orientation = AdsScreen.CurrentOrientation;
        var banner = (orientation, BannerId, BannerSize);
        if (orientation == _lastBannerOrientation && _lastBanner == banner && !force)
        {
            if (_lastBannerLoaded) OnBannerLoaded?.Invoke();
            else OnBannerFailedToLoad?.Invoke();
            return;
        }

        _lastBannerOrientation = orientation;
        _lastBanner = banner;
        DestroyBanner();
        _currentBannerView = Load(Network.CreateBanner(BannerId, BannerAdSize, AdPosition.Top),
            HandleBannerLoaded, HandleBannerFailedToLoad, _bannerVisible);
    }

    public void DestroyBanner()
    {
        if (_currentBannerView is not { } view) return;
        Release(view, HandleBannerLoaded, HandleBannerFailedToLoad);
        _currentBannerView = null;
    }

    /// <summary>Starts loading a banner-like view with its handlers; a view not to be seen yet loads hidden.</summary>
    private IBannerView Load(IBannerView view, Action loaded, Action<string> failed, bool visible)
    {
        view.Loaded += loaded;
        view.LoadFailed += failed;
        view.Clicked += HandleAdClicked;
        view.Load(new AdRequest());
        if (!visible) view.Hide();
        return view;
    }

    /// <summary>Takes the handlers off a banner-like view, hides it and lets the network free it.</summary>
    private void Release(IBannerView view, Action loaded, Action<string> failed)
    {
        view.Loaded -= loaded;
        view.LoadFailed -= failed;
        view.Clicked -= HandleAdClicked;
        view.Hide();
        view.Destroy();
    }

    private void HandleBannerLoaded()
    {
        _lastBannerLoaded = true;
        Post(() => OnBannerLoaded?.Invoke());
    }

    private void HandleBannerFailedToLoad(string error)
    {
        _lastBannerLoaded = false;
        Post(() => OnBannerFailedToLoad?.Invoke());
    }

    private void HandleAdClicked() => _ignoreAppOpenAd = true;

    private AdSize CalculateAdSizeInDp(Orientation orientation)
    {
        if (!_bannerTablet && orientation == Orientation.Landscape) return AdSize.SmartBanner;
        var adOrientation = orientation == Orientation.Portrait ? AdOrientation.Portrait : AdOrientation.Landscape;
        return Network.AnchoredAdaptiveBannerSize(adOrientation, AdSize.FullWidth);
    }

    /// <summary>The banner's pixel size: measured by the SDK for adaptive sizes, else (or when it cannot tell) from the height table.</summary>
    private Vector2 CalculateAdSizeInPixels(string adUnitId, AdSize adSize, Orientation orientation)
    {
        if (!adSize.IsSmartBanner)
        {
            // A view made only to be measured: never loaded, never shown, released at once.
            var probe = Network.CreateBanner(adUnitId, adSize, AdPosition.Top);
            var measured = new Vector2(probe.WidthInPixels, probe.HeightInPixels);
            probe.Destroy();
            if (measured.X > 0 && measured.Y > 0) return measured;
        }
        return BannerSizeInPixelsBasedOnDp(orientation);
    }

    /// <summary>The full width, and 32, 50 or 90 dp of height by the screen height available in <paramref name="orientation"/>.</summary>
    internal Vector2 BannerSizeInPixelsBasedOnDp(Orientation orientation)
    {
        var (w, h) = AdsScreen.ScreenPixels;
        var insets = AdsScreen.SafeInsetsSize;
        float a = orientation == Orientation.Portrait ? w : h;
        float b = orientation == Orientation.Portrait ? h : w;
        float available, width;
        if (a > b)
        {
            // The screen is turned the other way than the orientation asked about.
            available = w - insets.X;
            width = h;
        }
        else
        {
            available = h - insets.Y;
            width = w;
        }
        float dp = available / AdsScreen.Density;
        float height = dp < _screenHeightSmall ? _bannerHeightSmall : dp <= _screenHeightMedium ? _bannerHeightMedium : _bannerHeightBig;
        return new Vector2(width, height * AdsScreen.NativeDensity);
    }

    // ---- Medium rectangle ----

    public bool MediumRectangleVisible
    {
        get => _mediumRectableVisible;
        set
        {
            _mediumRectableVisible = value;
            if (_mediumRectangle == null) return;
            if (value) _mediumRectangle.Show();
            else _mediumRectangle.Hide();
        }
    }

    /// <summary>
    /// Makes the medium rectangle, as large a multiple of 300 x 250 dp as fits the width (half the
    /// width in landscape). A screen too narrow for even one gets none and hears of a failed load.
    /// </summary>
    public void CreateMediumRectangle()
    {
        DestroyMediumRectangle();
        var (size, x, y) = CalculateMediumRectangleCoordinates();
        if (size.Width <= 0)
        {
            OnMediumRectangleFailedToLoad?.Invoke();
            return;
        }
        _mediumRectangle = Load(Network.CreateBanner(_mediumRectangleId, size, AdPosition.At(x, y)),
            HandleMediumRectangleLoaded, HandleMediumRectangleFailedToLoad, _mediumRectableVisible);
    }

    public void DestroyMediumRectangle()
    {
        if (_mediumRectangle is not { } view) return;
        Release(view, HandleMediumRectangleLoaded, HandleMediumRectangleFailedToLoad);
        _mediumRectangle = null;
    }

    private void HandleMediumRectangleLoaded() => Post(() => OnMediumRectangleLoaded?.Invoke());

    private void HandleMediumRectangleFailedToLoad(string error) => Post(() => OnMediumRectangleFailedToLoad?.Invoke());

    /// <summary>The medium rectangle's size and top-left position in dp: centred in the upper half in portrait, in the left half in landscape.</summary>
    internal (AdSize Size, int X, int Y) CalculateMediumRectangleCoordinates()
    {
        var (screenWidth, screenHeight) = AdsScreen.ScreenPixels;
        var insets = AdsScreen.SafeInsetsSize;
        float w = MathF.Ceiling((screenWidth - insets.X) / AdsScreen.NativeDensity);
        float h = MathF.Ceiling((screenHeight - insets.Y) / AdsScreen.NativeDensity);
        var unit = AdSize.MediumRectangle;
        float x, y;
        int k;
        if (AdsScreen.CurrentOrientation == Orientation.Portrait)
        {
            k = (int)MathF.Floor(w / unit.Width);
            x = (w - unit.Width * k) * 0.5f;
            y = (h * 0.5f - unit.Height * k) * 0.5f;
        }
        else
        {
            k = (int)MathF.Floor(w * 0.5f / unit.Width);
            x = (w * 0.5f - unit.Width * k) * 0.5f;
            y = (h - unit.Height * k) * 0.5f;
        }
        return (new AdSize(unit.Width * k, unit.Height * k, AdSizeKind.Fixed), (int)x, (int)y);
    }

    private static readonly Tarvik.Quindle.ClockStop InspectorStop = new("ad inspector");
    private int _inspectorsOpen;

    /// <summary>Opens the SDK's ad inspector, which covers the board: the clock stands until it closes.</summary>
    public void ShowAdInspector()
    {
        var session = Tarvik.Quindle.GameSession.Current;
        var dispatcher = Runtime.Current.Dispatcher;
        _inspectorsOpen++;
        session.HoldClock(InspectorStop);
        Network.OpenAdInspector(_ => dispatcher.Post(() =>
        {
            if (--_inspectorsOpen <= 0) session.ReleaseClock(InspectorStop);
        }));
    }

    // ---- Interstitial ----

    /// <summary>Whether an interstitial is cached and the SDK can show it.</summary>
    public bool IsInterstitialAvailable => _cachedInterstitialAd?.CanShow() == true;

    /// <summary>Forgets any cached interstitial and loads one for the current orientation's unit; a failed load is not retried.</summary>
    public void PreloadInterstitialAd()
    {
        _dispatcher ??= Runtime.Current.Dispatcher;
        _cachedInterstitialAd?.Destroy();
        _cachedInterstitialAd = null;
        var unit = AdsScreen.CurrentOrientation == Orientation.Landscape ? _interstitialLandscapeId : _interstitialPortraitId;
        // Only the latest preload may fill the cache; an earlier one that answers late is let go.
        int load = ++_interstitialLoads;
        Network.LoadInterstitial(unit, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null) return;
            Post(() =>
            {
                if (load != _interstitialLoads)
                {
                    ad.Destroy();
                    return;
                }
                _cachedInterstitialAd = ad;
            }, ad.Destroy);
        });
    }

    /// <summary>
    /// Shows the cached interstitial with the banner hidden, or reports it over at once when there
    /// is none. An interstitial that does not open within the open timeout is given up on.
    /// </summary>
    public void ShowInterstitialAd()
    {
        _interstitialOpened = false;
        if (!IsInterstitialAvailable)
        {
            OnInterstitialFinished?.Invoke();
            return;
        }

        var ad = _cachedInterstitialAd!;
        BannerVisible = false;
        Action opened = null!, closed = null!;
        Action<string> failed = null!;
        void Unsubscribe()
        {
            ad.Opened -= opened;
            ad.Closed -= closed;
            ad.FailedToShow -= failed;
        }
        opened = () =>
        {
            _interstitialOpened = true;
            Post(() =>
            {
                IsFullScreenAdShowing = true;
                AdsScreen.AllowAutoRotation();
                AudioManager.Instance.Mute();
                AppController.AnalyticsController.LogEvent(Constants.Analytics.InterstitialOpenEvent);
                OnInterstitialOpened?.Invoke();
            });
        };
        closed = () =>
        {
            Unsubscribe();
            ad.Destroy();
            Post(() =>
            {
                if (ReferenceEquals(_cachedInterstitialAd, ad)) _cachedInterstitialAd = null;
                IsFullScreenAdShowing = false;
                BannerVisible = true;
                AdsScreen.RestoreRotation();
                AudioManager.Instance.UnMute();
                OnInterstitialFinished?.Invoke();
                if (!IsInterstitialAvailable) PreloadInterstitialAd();
            });
        };
        failed = _ => Unsubscribe();
        ad.Opened += opened;
        ad.Closed += closed;
        ad.FailedToShow += failed;
        StartRoutine(WaitForInterstitialToOpen());
        _ignoreAppOpenAd = true;
        ad.Show();
    }

    private IEnumerator WaitForInterstitialToOpen()
    {
        float waited = 0;
        while (!_interstitialOpened)
        {
            if (waited >= _interstitialOpenTimeout)
            {
                BannerVisible = true;
                Post(() => OnInterstitialFinished?.Invoke());
                yield break;
            }
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    // ---- Rewarded interstitial ----

    /// <summary>Whether a rewarded interstitial is cached and the SDK can show it.</summary>
    public bool IsRewardedInterstitialAvailable => _cachedRewardedInterstitialAd?.CanShow() == true;

    /// <summary>Forgets any cached rewarded interstitial and loads one for its unit.</summary>
    public void PreloadRewardedInterstitialAd()
    {
        _dispatcher ??= Runtime.Current.Dispatcher;
        _cachedRewardedInterstitialAd?.Destroy();
        _cachedRewardedInterstitialAd = null;
        Network.LoadRewardedInterstitial(_rewardedInterstitialId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null) return;
            Post(() =>
            {
                _cachedRewardedInterstitialAd?.Destroy();
                _cachedRewardedInterstitialAd = ad;
            }, ad.Destroy);
        });
    }

    /// <summary>Shows the cached rewarded interstitial with the banner hidden; does nothing when there is none.</summary>
    public void ShowRewardedInterstitialAd()
    {
        if (!IsRewardedInterstitialAvailable) return;
        var ad = _cachedRewardedInterstitialAd!;
        BannerVisible = false;
        Action opened = null!, closed = null!;
        Action<string> failed = null!;
        void Unsubscribe()
        {
            ad.Opened -= opened;
            ad.Closed -= closed;
            ad.FailedToShow -= failed;
        }
        opened = () => Post(Cover);
        closed = () =>
        {
            Unsubscribe();
            Post(() =>
            {
                Uncover();
                PreloadRewardedInterstitialAd();
                OnRewardedInterstitialClosed?.Invoke();
            });
        };
        // The banner stays hidden until something else shows it.
        failed = _ => Unsubscribe();
        ad.FailedToShow += failed;
        ad.Opened += opened;
        ad.Closed += closed;
        _ignoreAppOpenAd = true;
        ad.Show(amount => Post(() => OnRewardedInterstitialRewarded?.Invoke(WholeReward(amount))));
    }

    // ---- Rewarded video ----

    /// <summary>Whether a rewarded video is held and the SDK can show it.</summary>
    public bool IsRewardedVideoAvailable => _currentRewardedVideoAd?.CanShow() == true;

    /// <summary>Loads a rewarded video unless one is ready to be shown.</summary>
    public void RequestRewardBasedVideo()
    {
        if (IsRewardedVideoAvailable) return;
        _dispatcher ??= Runtime.Current.Dispatcher;
        _currentRewardedVideoAd?.Destroy();
        _currentRewardedVideoAd = null;
        Network.LoadRewarded(_rewardedVideoId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Post(() => OnRewardVideoFailedToLoad?.Invoke());
                return;
            }
            Post(() =>
            {
                _currentRewardedVideoAd?.Destroy();
                _currentRewardedVideoAd = ad;
                OnRewardVideoLoaded?.Invoke();
            }, ad.Destroy);
        });
    }

    /// <summary>Shows the held rewarded video; does nothing when there is none.</summary>
    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable) return;
        var ad = _currentRewardedVideoAd!;
        Action opened = null!, closed = null!;
        Action<string> failed = null!;
        void Unsubscribe()
        {
            ad.Opened -= opened;
            ad.Closed -= closed;
            ad.FailedToShow -= failed;
        }
        opened = () => Post(() =>
        {
            Cover();
            OnRewardedVideoOpened?.Invoke();
        });
        closed = () => Post(() =>
        {
            Unsubscribe();
            Uncover();
            OnRewardVideoClosed?.Invoke();
            RequestRewardBasedVideo();
        });
        failed = _ => Unsubscribe();
        ad.Opened += opened;
        ad.Closed += closed;
        ad.FailedToShow += failed;
        _ignoreAppOpenAd = true;
        ad.Show(amount => Post(() => OnRewardVideoRewarded?.Invoke(WholeReward(amount))));
    }

    /// <summary>A reward's amount as the game counts it: the whole part, so 2.9 gives 2.</summary>
    internal static int WholeReward(double amount) =>
        double.IsNaN(amount) ? 0 : (int)Math.Clamp(Math.Truncate(amount), int.MinValue, int.MaxValue);

    // ---- App-open advert ----

    /// <summary>The game loads no app-open advert; the format's state is kept for when one is.</summary>
    public void PreloadAppOpenAd()
    {
    }

    /// <summary>Whether an app-open advert is held, can be shown and is younger than its expiry.</summary>
    public bool IsAppOpenAdAvailable =>
        _appOpenAd?.CanShow() == true && (UtcNow() - _appOpenAdLoadTime).TotalHours < _appOpenAdExperationHours;

    /// <summary>The app-open unit for the current orientation; an unknown orientation takes the portrait unit.</summary>
    internal string AppOpenAdId => AdsScreen.CurrentOrientation == Orientation.Landscape ? _appOpenAdLandscapeId : _appOpenAdPortraitId;

    /// <summary>Whether an app-open advert covers the game.</summary>
    internal bool AppOpenAdDisplayed => _appOpenAdDisplayed;

    /// <summary>Takes a loaded app-open advert into keeping, with its notifications handled.</summary>
    internal void HandleAppOpenAdLoaded(IAppOpenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        _dispatcher ??= Runtime.Current.Dispatcher;
        _appOpenAd?.Destroy();
        _appOpenAd = ad;
        _appOpenAdLoadTime = UtcNow();
        Action presented = null!, dismissed = null!;
        Action<string> failed = null!;
        presented = () => Post(() =>
        {
            _appOpenAdDisplayed = true;
            AdsScreen.AllowAutoRotation();
            AudioManager.Instance.Mute();
            OnAppOpenAdDidPresent?.Invoke();
        });
        failed = _ =>
        {
            ad.Destroy();
            Post(() =>
            {
                if (ReferenceEquals(_appOpenAd, ad)) _appOpenAd = null;
                BannerVisible = true;
            });
        };
        dismissed = () =>
        {
            ad.Closed -= dismissed;
            ad.FailedToShow -= failed;
            ad.Opened -= presented;
            ad.Destroy();
            Post(() =>
            {
                if (ReferenceEquals(_appOpenAd, ad)) _appOpenAd = null;
                _appOpenAdDisplayed = false;
                Uncover();
                OnAppOpenAdDidDismiss?.Invoke();
            });
        };
        ad.Opened += presented;
        ad.FailedToShow += failed;
        ad.Closed += dismissed;
    }

    // ---- Shared ----

    /// <summary>Whether a full-window advert covers the game now; the game's keys wait while one does.</summary>
    public bool IsFullScreenAdShowing { get; private set; }

    /// <summary>What a full-window advert does to the game while it covers it: no banner, free rotation, no sound.</summary>
    private void Cover()
    {
        IsFullScreenAdShowing = true;
        BannerVisible = false;
        AdsScreen.AllowAutoRotation();
        AudioManager.Instance.Mute();
    }

    /// <summary>What comes back when it is gone: the banner, the player's rotation mode, the sound.</summary>
    private void Uncover()
    {
        IsFullScreenAdShowing = false;
        BannerVisible = true;
        AdsScreen.RestoreRotation();
        AudioManager.Instance.UnMute();
    }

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
    private void Post(Action work, Action? dropped = null)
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
