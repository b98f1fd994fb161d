using Tarvik.Platform.Testing;

namespace Tarvik.Platform.Ads;

/// <summary>
/// A scriptable advertising SDK for tests. Its start and its loads answer through
/// <see cref="FakeBehaviour"/> scripts (success, failure, held, on a worker thread); everything
/// the game told it is recorded; the notifications of the adverts it handed out are raised by the
/// test, on whichever thread it likes (<see cref="OnWorker"/>).
/// </summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    private readonly Lock _lock = new();
    private readonly List<FakeBannerView> _banners = [];
    private readonly List<FakeFullScreenAd> _ads = [];
    private readonly List<(string Key, bool Value)> _metadata = [];
    private readonly List<string> _calls = [];
    private readonly List<(string Kind, string UnitId)> _loads = [];
    private readonly FakeMediation _mediation;

    public FakeAdNetwork() => _mediation = new FakeMediation(this);

    /// <summary>How the SDK's start answers.</summary>
    public FakeBehaviour Initialization { get; } = new();

    /// <summary>How banner and medium-rectangle loads answer.</summary>
    public FakeBehaviour BannerLoads { get; } = new();

    /// <summary>How interstitial, rewarded and app-open loads answer.</summary>
    public FakeBehaviour FullScreenLoads { get; } = new();

    /// <summary>The pixel size a banner view reports for a requested size; (0, 0) means the SDK cannot tell.</summary>
    public Func<AdSize, (float Width, float Height)> Measure { get; set; } = _ => (0, 0);

    /// <summary>Every call that configured the SDK, in order ("Initialize", "FirstMediation.Initialize", "HasUserConsent=True", ...).</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_lock) return [.. _calls]; }
    }

    /// <summary>Every banner view made, the measuring ones included, in order.</summary>
    public IReadOnlyList<FakeBannerView> Banners
    {
        get { lock (_lock) return [.. _banners]; }
    }

    /// <summary>Every full-window advert a load handed out, in order.</summary>
    public IReadOnlyList<FakeFullScreenAd> Ads
    {
        get { lock (_lock) return [.. _ads]; }
    }

    /// <summary>The full-window loads asked for, by kind and unit, in order, the failed ones included.</summary>
    public IReadOnlyList<(string Kind, string UnitId)> Loads
    {
        get { lock (_lock) return [.. _loads]; }
    }

    public bool? HasUserConsent => _mediation.HasUserConsent;

    public bool? DoNotSell => _mediation.DoNotSell;

    /// <summary>The second network's metadata, in the order it was set.</summary>
    public IReadOnlyList<(string Key, bool Value)> Metadata
    {
        get { lock (_lock) return [.. _metadata]; }
    }

    /// <summary>The request configuration's test devices; null while never set.</summary>
    public IReadOnlyList<string>? TestDeviceIds { get; private set; }

    public bool? EventsOnMainThread { get; private set; }

    public bool? AppPauseWhileFullScreen { get; private set; }

    public int AdInspectorOpens { get; private set; }

    public IUserConsentMediation FirstMediation => _mediation;

    public IMetadataMediation SecondMediation => _mediation;

    /// <summary>
    /// Runs <paramref name="work"/> on a new worker thread that carries none of the caller's
    /// context, as an SDK's own thread, and waits for it to finish.
    /// </summary>
    public static void OnWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Exception? failure = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try { work(); }
                catch (Exception e) { failure = e; }
            }) { IsBackground = true, Name = "Fake ad network" };
            thread.Start();
        }
        thread.Join();
        if (failure != null) throw new InvalidOperationException("The notification failed on the worker thread.", failure);
    }

    /// <summary>When set, starting the SDK throws it: a start-up fault that is the game's own, not the network's answer.</summary>
    public Exception? InitializeThrows { get; set; }

    public void Initialize(Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        Record("Initialize");
        if (InitializeThrows is { } fault) throw fault;
        Initialization.Answer(initialized, _ => { });
    }

    public void SetTestDeviceIds(IReadOnlyList<string> deviceIds)
    {
        TestDeviceIds = [.. deviceIds];
        Record("TestDevices=" + string.Join(",", deviceIds));
    }

    public void SetEventsOnMainThread(bool onMainThread) => EventsOnMainThread = onMainThread;

    public void SetAppPauseWhileFullScreen(bool pause) => AppPauseWhileFullScreen = pause;

    public AdSize AnchoredAdaptiveBannerSize(AdOrientation orientation, int width) => AdSize.AnchoredAdaptive(orientation, width);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var (width, height) = Measure(size);
        var banner = new FakeBannerView(this, unitId, size, position, width, height);
        lock (_lock) _banners.Add(banner);
        return banner;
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
        AdInspectorOpens++;
        _inspectorClosed = closed;
    }

    private Action<string?>? _inspectorClosed;

    /// <summary>The player closes the inspector opened last.</summary>
    public void CloseAdInspector()
    {
        var closed = _inspectorClosed;
        _inspectorClosed = null;
        closed?.Invoke(null);
    }

    private void LoadFullScreen(AdFormat format, string unitId, Action<FakeFullScreenAd?, string?> done)
    {
        var kind = AdFormats.Of(format).Name;
        lock (_lock) _loads.Add((kind, unitId));
        FullScreenLoads.Answer(
            () =>
            {
                var ad = new FakeFullScreenAd(format);
                lock (_lock) _ads.Add(ad);
                done(ad, null);
            },
            message => done(null, message));
    }

    private void Record(string call)
    {
        lock (_lock) _calls.Add(call);
    }

    private sealed class FakeMediation(FakeAdNetwork network) : IUserConsentMediation, IMetadataMediation
    {
        public bool? HasUserConsent { get; private set; }
        public bool? DoNotSell { get; private set; }

        public void Initialize() => network.Record("FirstMediation.Initialize");

        public void SetHasUserConsent(bool consent)
        {
            HasUserConsent = consent;
            network.Record("HasUserConsent=" + consent);
        }

        public void SetDoNotSell(bool doNotSell)
        {
            DoNotSell = doNotSell;
            network.Record("DoNotSell=" + doNotSell);
        }

        public void SetMetaData(string key, bool value)
        {
            lock (network._lock) network._metadata.Add((key, value));
            network.Record($"{key}={value}");
        }
    }
}

/// <summary>A banner view of <see cref="FakeAdNetwork"/>: records what was asked of it; loads answer through the network's script.</summary>
public sealed class FakeBannerView : IBannerView
{
    private readonly FakeAdNetwork _network;

    internal FakeBannerView(FakeAdNetwork network, string unitId, AdSize size, AdPosition position, float width, float height)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        WidthInPixels = width;
        HeightInPixels = height;
    }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? Clicked;

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public float WidthInPixels { get; }
    public float HeightInPixels { get; }

    public int LoadCalls { get; private set; }

    /// <summary>Shown unless hidden, as a real banner view.</summary>
    public bool Visible { get; private set; } = true;

    public bool Destroyed { get; private set; }

    /// <summary>How many handlers are subscribed to the three notifications together.</summary>
    public int SubscriberCount =>
        (Loaded?.GetInvocationList().Length ?? 0) + (LoadFailed?.GetInvocationList().Length ?? 0) + (Clicked?.GetInvocationList().Length ?? 0);

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCalls++;
        _network.BannerLoads.Answer(RaiseLoaded, RaiseLoadFailed);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void Destroy() => Destroyed = true;

    /// <summary>Raises the loaded notification on the calling thread (nothing once destroyed).</summary>
    public void RaiseLoaded()
    {
        if (!Destroyed) Loaded?.Invoke();
    }

    public void RaiseLoadFailed(string message)
    {
        if (!Destroyed) LoadFailed?.Invoke(message);
    }

    public void RaiseClicked()
    {
        if (!Destroyed) Clicked?.Invoke();
    }
}

/// <summary>A full-window advert of <see cref="FakeAdNetwork"/>; the test raises its notifications.</summary>
public sealed class FakeFullScreenAd : IInterstitialAd, IRewardedAd, IAppOpenAd
{
    internal FakeFullScreenAd(AdFormat format) => Format = format;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? FailedToShow;

    /// <summary>The format's name in the table of formats ("Interstitial", "Rewarded", ...).</summary>
    public string Kind => AdFormats.Of(Format).Name;

    public AdFormat Format { get; }

    /// <summary>What <see cref="CanShow"/> answers while the advert is neither shown nor destroyed.</summary>
    public bool Showable { get; set; } = true;

    public int ShowCalls { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>The reward notification given with the last show, if any.</summary>
    public Action<double>? RewardEarned { get; private set; }

    public int SubscriberCount =>
        (Opened?.GetInvocationList().Length ?? 0) + (Closed?.GetInvocationList().Length ?? 0) + (FailedToShow?.GetInvocationList().Length ?? 0);

    public bool CanShow() => Showable && ShowCalls == 0 && !Destroyed;

    public void Show() => ShowCalls++;

    public void Show(Action<double> rewardEarned)
    {
        ShowCalls++;
        RewardEarned = rewardEarned;
    }

    public void Destroy() => Destroyed = true;

    public void RaiseOpened() => Opened?.Invoke();
    public void RaiseClosed() => Closed?.Invoke();
    public void RaiseFailedToShow(string message) => FailedToShow?.Invoke(message);
    public void RaiseReward(double amount) => RewardEarned?.Invoke(amount);
}
