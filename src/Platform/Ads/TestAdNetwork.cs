namespace Tarvik.Platform.Ads;

/// <summary>How the test ad network answers: how often requests are filled, how long answers take, what rewards give.</summary>
public sealed record TestAdNetworkSettings
{
    public static TestAdNetworkSettings Default { get; } = new();

    /// <summary>The share of requests that are filled, from 0 (none) to 1 (all).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds from a request (the start included) to its answer.</summary>
    public double LatencySeconds { get; init; } = 0.3;

    /// <summary>The amount a rewarded advert grants.</summary>
    public double RewardAmount { get; init; } = 1;
}

/// <summary>The screen the network measures banners against: its size in pixels and its pixels per dp.</summary>
public readonly record struct AdScreen(int WidthPixels, int HeightPixels, float Density);

/// <summary>A banner view of the test network as it stands: placed, measured, loaded or not, shown or hidden.</summary>
public sealed record TestBannerState(int Id, string UnitId, AdPosition Position, float WidthPixels, float HeightPixels, bool Loaded, bool Visible);

/// <summary>The full-window advert on show.</summary>
public sealed record TestFullScreenState(int Id, AdFormat Kind, string UnitId, bool Rewards);

/// <summary>Everything the test network has on screen or was told, for whoever draws it.</summary>
public sealed record TestAdNetworkState(
    bool Initialized,
    IReadOnlyList<TestBannerState> Banners,
    TestFullScreenState? Showing,
    bool InspectorOpen,
    bool? HasUserConsent,
    bool? DoNotSell,
    IReadOnlyDictionary<string, bool> Metadata,
    IReadOnlyList<string> TestDeviceIds,
    TestAdNetworkSettings Settings);

/// <summary>
/// The advertising SDK of the desktop: a local test network that serves placeholders, never real
/// adverts. Requests are filled at <see cref="TestAdNetworkSettings.FillRate"/> after
/// <see cref="TestAdNetworkSettings.LatencySeconds"/>, and every completion and notification comes
/// on a worker thread that carries nothing of the caller's context, as a real SDK's would. The
/// network only keeps state; the game draws it (<see cref="State"/>, <see cref="DisplayChanged"/>)
/// and reports the player's clicks back (<see cref="ClickBanner"/>, <see cref="CloseFullScreen"/>,
/// <see cref="GrantReward"/>, <see cref="CloseAdInspector"/>).
/// </summary>
public sealed class TestAdNetwork : IAdNetwork, IPresentedStandIn
{
    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        presenter.PresentAdverts(this);
    }

    /// <summary>What a failed fill reports.</summary>
    public const string NoFill = "No fill from the test ad network.";

    private readonly Lock _lock = new();
    private readonly Func<AdScreen> _screen;
    private readonly Random _random;
    private readonly List<Banner> _banners = [];
    private readonly Dictionary<string, bool> _metadata = [];
    private readonly Mediation _mediation;
    private TestAdNetworkSettings _settings;
    private IReadOnlyList<string> _testDevices = [];
    private FullScreen? _showing;
    private Action<string?>? _inspectorClosed;
    private bool _initialized;
    private int _nextId;

    /// <param name="screen">The screen in pixels and its density; asked on the caller's thread when a banner is made.</param>
    /// <param name="settings">Fill rate, latency and reward; <see cref="TestAdNetworkSettings.Default"/> when null.</param>
    /// <param name="random">The fill rolls; a fresh source when null.</param>
    public TestAdNetwork(Func<AdScreen> screen, TestAdNetworkSettings? settings = null, Random? random = null)
    {
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _settings = settings ?? TestAdNetworkSettings.Default;
        _random = random ?? new Random();
        _mediation = new Mediation(this);
    }

    /// <summary>Raised, on any thread, whenever something the network shows or was told changes.</summary>
    public event Action? DisplayChanged;

    /// <summary>Fill rate, latency and reward for the requests from now on.</summary>
    public TestAdNetworkSettings Settings
    {
        get { lock (_lock) return _settings; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock) _settings = value;
            Changed();
        }
    }

    /// <summary>Whether the option to deliver notifications on the main thread was asked for; they come on workers all the same.</summary>
    public bool EventsOnMainThreadRequested { get; private set; }

    /// <summary>Whether the option to pause the application during full-window adverts was asked for.</summary>
    public bool AppPauseWhileFullScreenRequested { get; private set; }

    /// <summary>A snapshot of everything on screen and everything the network was told.</summary>
    public TestAdNetworkState State
    {
        get
        {
            lock (_lock)
            {
                var banners = _banners.Select(b => b.Snapshot()).ToList();
                var showing = _showing is { } s ? new TestFullScreenState(s.Id, s.Kind, s.UnitId, s.Rewards) : null;
                return new TestAdNetworkState(_initialized, banners, showing, _inspectorClosed != null,
                    _mediation.HasUserConsent, _mediation.DoNotSell, new Dictionary<string, bool>(_metadata), _testDevices, _settings);
            }
        }
    }

    public IUserConsentMediation FirstMediation => _mediation;

    public IMetadataMediation SecondMediation => _mediation;

    public void Initialize(Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        Later(Settings.LatencySeconds, () =>
        {
            lock (_lock) _initialized = true;
            Changed();
            initialized();
        });
    }

    public void SetTestDeviceIds(IReadOnlyList<string> deviceIds)
    {
        ArgumentNullException.ThrowIfNull(deviceIds);
        lock (_lock) _testDevices = [.. deviceIds];
        Changed();
    }

    public void SetEventsOnMainThread(bool onMainThread) => EventsOnMainThreadRequested = onMainThread;

    public void SetAppPauseWhileFullScreen(bool pause) => AppPauseWhileFullScreenRequested = pause;

    public AdSize AnchoredAdaptiveBannerSize(AdOrientation orientation, int width) => AdSize.AnchoredAdaptive(orientation, width);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var (width, height) = Measure(size, _screen());
        lock (_lock)
        {
            var banner = new Banner(this, ++_nextId, unitId, position, width, height);
            _banners.Add(banner);
            return banner;
        }
    }

    /// <summary>
    /// The pixel size of <paramref name="size"/> on <paramref name="screen"/>. Adaptive banners get
    /// 15 % of the shorter of their width and the screen's height in that orientation, 32 to 90 dp;
    /// smart banners 32, 50 or 90 dp by the screen's height (below 400, up to 720, above).
    /// </summary>
    public static (float Width, float Height) Measure(AdSize size, AdScreen screen)
    {
        float density = screen.Density > 0 ? screen.Density : 1f;
        float shortSide = Math.Min(screen.WidthPixels, screen.HeightPixels) / density;
        float longSide = Math.Max(screen.WidthPixels, screen.HeightPixels) / density;
        switch (size.Kind)
        {
            case AdSizeKind.SmartBanner:
                float heightDp = screen.HeightPixels / density;
                float smart = heightDp < 400 ? 32 : heightDp <= 720 ? 50 : 90;
                return (screen.WidthPixels, smart * density);
            case AdSizeKind.AnchoredAdaptivePortrait or AdSizeKind.AnchoredAdaptiveLandscape:
                bool portrait = size.Kind == AdSizeKind.AnchoredAdaptivePortrait;
                float screenWidth = portrait ? shortSide : longSide, screenHeight = portrait ? longSide : shortSide;
                float width = size.Width == AdSize.FullWidth ? screenWidth : size.Width;
                float height = Math.Clamp(MathF.Round(Math.Min(width, screenHeight) * 0.15f), 32, 90);
                return (MathF.Round(width * density), MathF.Round(height * density));
            default:
                return (size.Width * density, size.Height * density);
        }
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, string?> done) =>
        LoadFullScreen(AdFormat.Interstitial, unitId, done);

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, string?> done) =>
        LoadFullScreen(AdFormat.RewardedVideo, unitId, done);

    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedAd?, string?> done) =>
        LoadFullScreen(AdFormat.RewardedInterstitial, unitId, done);

    public void LoadAppOpen(string unitId, AdOrientation orientation, AdRequest request, Action<IAppOpenAd?, string?> done) =>
        LoadFullScreen(AdFormat.AppOpen, unitId, done);

    public void OpenAdInspector(Action<string?> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        lock (_lock)
        {
            if (_inspectorClosed != null)
            {
                Later(0, () => closed("The ad inspector is already open."));
                return;
            }
            _inspectorClosed = closed;
        }
        Changed();
    }

    /// <summary>The player closed the ad inspector.</summary>
    public void CloseAdInspector()
    {
        Action<string?>? closed;
        lock (_lock)
        {
            closed = _inspectorClosed;
            _inspectorClosed = null;
        }
        if (closed == null) return;
        Changed();
        Later(0, () => closed(null));
    }

    /// <summary>The player clicked the banner <paramref name="bannerId"/>.</summary>
    public void ClickBanner(int bannerId)
    {
        Banner? banner;
        lock (_lock) banner = _banners.FirstOrDefault(b => b.Id == bannerId);
        if (banner != null) Later(0, banner.RaiseClicked);
    }

    /// <summary>The player closed the full-window advert on show.</summary>
    public void CloseFullScreen()
    {
        FullScreen? ad;
        lock (_lock)
        {
            ad = _showing;
            _showing = null;
        }
        if (ad == null) return;
        Changed();
        Later(0, ad.RaiseClosed);
    }

    /// <summary>The player earned the reward of the rewarded advert on show (once per showing).</summary>
    public void GrantReward()
    {
        Action<double>? reward;
        double amount;
        lock (_lock)
        {
            reward = _showing?.TakeReward();
            amount = _settings.RewardAmount;
        }
        if (reward != null) Later(0, () => reward(amount));
    }

    private void LoadFullScreen(AdFormat kind, string unitId, Action<FullScreen?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(Settings.LatencySeconds, () =>
        {
            if (string.IsNullOrEmpty(unitId))
            {
                done(null, "No advertising unit was given.");
                return;
            }
            if (!Fill())
            {
                done(null, NoFill);
                return;
            }
            int id;
            lock (_lock) id = ++_nextId;
            done(new FullScreen(this, id, kind, unitId), null);
        });
    }

    private void Present(FullScreen ad, Action<double>? reward)
    {
        string? refusal = null;
        lock (_lock)
        {
            if (!ad.CanShowLocked()) refusal = "This advert was already shown or destroyed.";
            else if (_showing != null) refusal = "Another advert is on show.";
            else
            {
                ad.MarkShown(reward);
                _showing = ad;
            }
        }
        if (refusal != null)
        {
            Later(0, () => ad.RaiseFailed(refusal));
            return;
        }
        Changed();
        Later(0, ad.RaiseOpened);
    }

    private bool Fill()
    {
        lock (_lock) return _random.NextDouble() < _settings.FillRate;
    }

    private void Remove(Banner banner)
    {
        lock (_lock) _banners.Remove(banner);
        Changed();
    }

    private void Changed() => DisplayChanged?.Invoke();

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread after <paramref name="seconds"/>. The caller's
    /// context does not flow there, so nothing of the game can be reached by accident.
    /// </summary>
    private static void Later(double seconds, Action work)
    {
        using (ExecutionContext.SuppressFlow())
        {
            _ = Task.Run(async () =>
            {
                if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // A handler's fault must not take the network's thread down with a trace.
                    Console.Error.WriteLine($"Test ad network: a notification handler failed: {e.Message}");
                }
            });
        }
    }

    private sealed class Mediation(TestAdNetwork network) : IUserConsentMediation, IMetadataMediation
    {
        public bool Initialized { get; private set; }
        public bool? HasUserConsent { get; private set; }
        public bool? DoNotSell { get; private set; }

        public void Initialize() => Initialized = true;

        public void SetHasUserConsent(bool consent)
        {
            lock (network._lock) HasUserConsent = consent;
            network.Changed();
        }

        public void SetDoNotSell(bool doNotSell)
        {
            lock (network._lock) DoNotSell = doNotSell;
            network.Changed();
        }

        public void SetMetaData(string key, bool value)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (network._lock) network._metadata[key] = value;
            network.Changed();
        }
    }

    private sealed class Banner(TestAdNetwork network, int id, string unitId, AdPosition position, float width, float height) : IBannerView
    {
        private bool _loaded;
        private bool _visible = true;
        private bool _destroyed;
        private int _loadCount;

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Clicked;

        public int Id => id;
        public float WidthInPixels => width;
        public float HeightInPixels => height;

        public TestBannerState Snapshot() => new(id, unitId, position, width, height, _loaded, _visible);

        public void Load(AdRequest request)
        {
            int load;
            lock (network._lock)
            {
                if (_destroyed) return;
                load = ++_loadCount;
            }
            Later(network.Settings.LatencySeconds, () =>
            {
                bool filled = network.Fill();
                lock (network._lock)
                {
                    // A destroyed banner, or one asked to load again meanwhile, says nothing more.
                    if (_destroyed || load != _loadCount) return;
                    _loaded = filled;
                }
                network.Changed();
                if (filled) Loaded?.Invoke();
                else LoadFailed?.Invoke(NoFill);
            });
        }

        public void Show() => SetVisible(true);

        public void Hide() => SetVisible(false);

        private void SetVisible(bool visible)
        {
            lock (network._lock)
            {
                if (_destroyed || _visible == visible) return;
                _visible = visible;
            }
            network.Changed();
        }

        public void Destroy()
        {
            lock (network._lock)
            {
                if (_destroyed) return;
                _destroyed = true;
            }
            network.Remove(this);
        }

        public void RaiseClicked()
        {
            bool destroyed;
            lock (network._lock) destroyed = _destroyed;
            if (!destroyed) Clicked?.Invoke();
        }
    }

    private sealed class FullScreen(TestAdNetwork network, int id, AdFormat kind, string unitId) : IInterstitialAd, IRewardedAd, IAppOpenAd
    {
        private bool _shown;
        private bool _destroyed;
        private Action<double>? _reward;

        public event Action? Opened;
        public event Action? Closed;
        public event Action<string>? FailedToShow;

        public int Id => id;
        public AdFormat Kind => kind;
        public string UnitId => unitId;
        public bool Rewards => AdFormats.Of(kind).Rewards;

        public bool CanShow()
        {
            lock (network._lock) return CanShowLocked();
        }

        internal bool CanShowLocked() => !_shown && !_destroyed;

        internal void MarkShown(Action<double>? reward)
        {
            _shown = true;
            _reward = reward;
        }

        internal Action<double>? TakeReward()
        {
            var reward = _reward;
            _reward = null;
            return reward;
        }

        public void Show() => network.Present(this, null);

        public void Show(Action<double> rewardEarned)
        {
            ArgumentNullException.ThrowIfNull(rewardEarned);
            network.Present(this, rewardEarned);
        }

        public void Destroy()
        {
            lock (network._lock) _destroyed = true;
        }

        public void RaiseOpened() => Opened?.Invoke();
        public void RaiseClosed() => Closed?.Invoke();
        public void RaiseFailed(string message) => FailedToShow?.Invoke(message);
    }
}
