using Tarvik.CrossPromo;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The single-instance root of the long-lived service controllers: carries the project profile
/// and the controllers (components of its template, "Singletons/AppController") and gives every
/// other part of the game static access to them.
/// </summary>
[SingletonTemplate("AppController")]
public sealed class AppController : SingletonComponent<AppController>
{
    private ProjectProfile? _profile;
    private SocialManager? _socialManager;
    private AdsController? _adsController;
    private AnalyticsController? _analyticsController;
    private StatisticsManager? _statisticsManager;
    private NotificationController? _notificationController;
    private PromoController? _promoController;
    private RateController? _rateController;

    /// <summary>The controllers, set on the template as it is built.</summary>
    internal void Setup(ProjectProfile profile, SocialManager socialManager, AdsController adsController,
        AnalyticsController analyticsController, StatisticsManager statisticsManager)
    {
        _profile = profile;
        _socialManager = socialManager;
        _adsController = adsController;
        _analyticsController = analyticsController;
        _statisticsManager = statisticsManager;
    }

    /// <summary>The push-notification prompt and the cross-promotion, on the template too.</summary>
    internal void SetupMore(NotificationController notificationController, PromoController promoController)
    {
        _notificationController = notificationController;
        _promoController = promoController;
    }

    /// <summary>The profile's version.</summary>
    public static string Version => Profile.Version;

    /// <summary>The profile's build number as decimal text.</summary>
    public static string Build => Profile.Build.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static PromoController PromoController => Instance._promoController ?? throw Missing(nameof(PromoController));

    /// <summary>Initialises the controllers, once, in the start-up's order.</summary>
    public void Init()
    {
        var profile = _profile ?? throw Missing(nameof(ProjectProfile));
        ApplyOrientation();
        _notificationController?.Init(profile);
        _adsController?.Init(profile, Settings.IsFirstLoad);
        _socialManager?.Init(profile);
        _rateController ??= NewRateController();
        _rateController.Init();
        // The manager's record is the stored one, read afresh each time: nothing to hand it here.
        _statisticsManager?.LoadAchievementsAndLeaderboard(profile.Achievements, profile.Leaderboards);
    }

    /// <summary>
    /// Puts the selected rotation mode on the orientation lock. On the desktop the lock keeps the
    /// window's shape: a portrait lock turns a wide window upright, free rotation lets the player
    /// resize at will.
    /// </summary>
    public static void UpdateOrientation() => Instance.ApplyOrientation();

    private void ApplyOrientation()
    {
        var host = Runtime.Host;
        switch (Settings.SelectedRotationMode)
        {
            case RotationMode.Auto:
                host.OrientationLock = OrientationLock.Auto;
                break;
            case RotationMode.Portrait:
                host.OrientationLock = OrientationLock.Portrait;
                break;
            case RotationMode.Landscape:
                host.OrientationLock = OrientationLock.LandscapeLeft;
                break;
        }
    }

    private RateController NewRateController() =>
        new(Runtime.Services.TryGet<Tarvik.Platform.Rate.IRatePrompt>(out var package) ? package : null);

    /// <summary>For the platform layer: a store page shown over the game has closed; the session tells the bus.</summary>
    public void AppStoreClosed() => GameSession.Of(Runtime).StorePageClosed();

    public static SocialManager SocialManager => Instance._socialManager ?? throw Missing(nameof(SocialManager));

    public static AdsController AdsController => Instance._adsController ?? throw Missing(nameof(AdsController));

    public static AnalyticsController AnalyticsController => Instance._analyticsController ?? throw Missing(nameof(AnalyticsController));

    public static NotificationController NotificationController => Instance._notificationController ?? throw Missing(nameof(NotificationController));

    /// <summary>The rate prompt's controller: a plain object, made on first use.</summary>
    public static RateController RateController => Instance._rateController ??= Instance.NewRateController();

    public static StatisticsManager StatisticsManager => Instance._statisticsManager ?? throw Missing(nameof(StatisticsManager));

    /// <summary>The project profile the controllers are configured from.</summary>
    public static ProjectProfile Profile => Instance._profile ?? throw Missing(nameof(ProjectProfile));

    private static InvalidOperationException Missing(string what) =>
        new($"The app controller's template has no {what}.");
}
