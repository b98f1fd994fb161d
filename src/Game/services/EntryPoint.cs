using System.Collections;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Platform.Core;

namespace Tarvik.MobileExtensions;

/// <summary>
/// Starts the game scene: the services core, then the settings and the controllers, and, beside
/// them, the dependency check, after which it holds the game back for the advertising cold start
/// and then starts the cross-promotion. Runs once per process.
/// </summary>
public sealed class EntryPoint : Component
{
    /// <summary>The services core's environment.</summary>
    public const string Environment = "production";

    private bool _skipDependencyCheck;
    private float _maxWaitTime = 3f;
    private bool _promoFinishedInit;

    /// <summary>The authored values: skip the dependency check, and the longest wait for the cold start in seconds.</summary>
    public void Setup(bool skipDependencyCheck, float maxWaitTime)
    {
        _skipDependencyCheck = skipDependencyCheck;
        _maxWaitTime = maxWaitTime;
    }

    protected override void OnCreate()
    {
        if (Settings.HasPassedEntryPoint) return;
        _ = StartServices();
    }

    private async Task StartServices()
    {
        var core = Runtime.Services.Get<IServicesCore>();
        var dispatcher = Runtime.Dispatcher;
        var mainThread = System.Environment.CurrentManagedThreadId;
        try
        {
            await core.InitializeAsync(Environment);
        }
        catch (Exception e)
        {
            // The game goes on without the core.
            LogFailure(e);
        }

        // The core may answer on another thread; the set-up belongs to the main thread.
        if (System.Environment.CurrentManagedThreadId == mainThread) SetUp();
        else dispatcher.Post(() =>
        {
            if (!SceneObject.IsDestroyed) SetUp();
        });
    }

    /// <summary>
    /// The set-up, once per run: a game scene made again before the first one's check has passed
    /// must not set the controllers up a second time. A failure is told, and leaves
    /// <see cref="IsSetUp"/> false.
    /// </summary>
    private void SetUp()
    {
        var run = Runtime.Services.GetOrAdd(static () => new StartUpRun());
        if (run.SetUpStarted) return;
        run.SetUpStarted = true;
        try
        {
            SetupGameSettings();
            _setUp = true;
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>The start-up's only log message: what failed, with the failure's whole text.</summary>
    private static void LogFailure(Exception e) =>
        Console.Error.WriteLine($"Tilewick: initialising the gaming services failed: {e}");

    protected override void OnStart()
    {
        if (Settings.HasPassedEntryPoint || _skipDependencyCheck) return;
        var dispatcher = Runtime.Dispatcher;
        Runtime.Services.Get<IDependencyChecker>().CheckAndFixDependencies(result => dispatcher.Post(() =>
        {
            if (SceneObject.IsDestroyed) return;
            if (result.Status == DependencyStatus.Available)
            {
                StartRoutine(ShowMainMenu());
                return;
            }

            // A quit without a word would look like a crash: say what is missing.
            Console.Error.WriteLine($"Tilewick: cannot start: {result.Missing ?? "a part the game needs is missing"}.");
            StartRoutine(DelayedQuit());
        }));
    }

    private bool _setUp;

    /// <summary>What the start-up has done in this run, whichever game scene did it.</summary>
    private sealed class StartUpRun
    {
        public bool SetUpStarted { get; set; }
    }

    private void SetupGameSettings()
    {
        Time.TargetFrameRate = 60;
        AppController.Instance.Init();
        AudioManager.Instance.Touch();
        Runtime.Tweens.SetCapacity(100, 100);
        if (ConsentController.Instantiated && ConsentController.Instance.ConsentFormWasShown)
        {
            ConsentController.Instance.ConsentFormWasShown = false;
            AppController.AnalyticsController.UpdateUserConsentAdsProperty(ConsentController.Instance.Status);
            AppController.AdsController.UpdateConsentAds();
        }
    }

    private IEnumerator ShowMainMenu()
    {
        yield return Wait.EndOfFrame;
        Settings.HasPassedEntryPoint = true;
        var ads = AppController.AdsController;
        if (!Settings.IsFirstLoad)
        {
            var waited = 0f;
            while (!ads.HasCompletedColdStart && waited < _maxWaitTime)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
        }

        ads.HasCompletedColdStart = true;
        var promo = AppController.PromoController;
        promo.OnInitCompleted += HandlePromoControllerInitCompleted;
        promo.Init();
        StartRoutine(WaitForCrossPromo());
    }

    private void HandlePromoControllerInitCompleted()
    {
        _promoFinishedInit = true;
        var promo = AppController.PromoController;
        promo.OnInitCompleted -= HandlePromoControllerInitCompleted;
        AppController.AdsController.BannerVisible = !promo.ReadyToShow;
        promo.Fetch(Tarvik.CrossPromo.Constants.FetchDelay);
    }

    private IEnumerator WaitForCrossPromo()
    {
        while (!_promoFinishedInit) yield return null;
        if (Settings.IsFirstLoad) Settings.IsFirstLoad = false;
        var ads = AppController.AdsController;
        ads.PreloadInterstitialAd();
        ads.PreloadAppOpenAd();
    }

    private IEnumerator DelayedQuit()
    {
        yield return Wait.EndOfFrame;
        Runtime.RequestQuit();
    }

    /// <summary>Whether the set-up has run to its end (the controllers are initialised).</summary>
    internal bool IsSetUp => _setUp;
}
