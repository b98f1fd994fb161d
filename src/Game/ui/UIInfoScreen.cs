using System.Globalization;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// The info screen: the statistics, the version, the maker's pages, the legal pages, customer
/// support, the consent form where consent applies, an invitation to share, the tutorial and
/// the reset of the statistics after a confirmation.
/// </summary>
public sealed class UIInfoScreen : UIScreen
{
    private UIStatisticsSetter[] _statisticsSetters = [];
    private Label[] _versionTexts = [];
    private SceneObject[] _consents = [];
    private Action<string?>? _onConsentComplete;
    private UIWonGamesChart[] _charts = [];

    /// <summary>The charts of the last won games, set in the scene.</summary>
    public void SetupCharts(UIWonGamesChart[] charts) => _charts = charts ?? throw new ArgumentNullException(nameof(charts));

    /// <summary>The charts of both layouts.</summary>
    internal IReadOnlyList<UIWonGamesChart> Charts => _charts;

    /// <summary>The statistics blocks, version labels and consent buttons, set in the scene.</summary>
    public void SetupInfo(UIStatisticsSetter[] statisticsSetters, Label[] versionTexts, SceneObject[] consents)
    {
        _statisticsSetters = statisticsSetters ?? throw new ArgumentNullException(nameof(statisticsSetters));
        _versionTexts = versionTexts ?? throw new ArgumentNullException(nameof(versionTexts));
        _consents = consents ?? throw new ArgumentNullException(nameof(consents));
    }

    /// <summary>The statistics blocks of both layouts.</summary>
    internal IReadOnlyList<UIStatisticsSetter> StatisticsSetters => _statisticsSetters;

    /// <summary>The first version label's text.</summary>
    internal string VersionText => _versionTexts.Length > 0 ? _versionTexts[0].Text : "";

    protected override void OnCreate()
    {
        base.OnCreate();
        // Decided once: the consent button is shown only where consent applies.
        var applies = ConsentController.Instance.ConsentAppliciable;
        foreach (var consent in _consents) consent.SetActive(applies);
    }

    public override void Open(Action? done)
    {
        base.Open(done);
        var version = string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", Localization.Get("Version"), AppController.Version, AppController.Build);
        foreach (var label in _versionTexts) label.Text = version;
        foreach (var setter in _statisticsSetters) setter.Init();
        foreach (var chart in _charts) chart.Refresh();
    }

    public void HandleDoneClicked() => UIManager.Instance.CloseActiveScreen(false);

    public void HandleSupportClicked() => AppController.SocialManager.OpenCustomerSupport();

    public void HandleTwitterClicked() => AppController.SocialManager.OpenInAppBrowser(Links.Twitter);

    public void HandleFacebookClicked() => AppController.SocialManager.OpenInAppBrowser(Links.Facebook);

    public void HandlePrivacyClicked() => AppController.SocialManager.OpenInAppBrowser(Links.Privacy);

    public void HandleTermsClicked() => AppController.SocialManager.OpenInAppBrowser(Links.Terms);

    public void HandleConsentClicked()
    {
        AppController.AdsController.BannerVisible = false;
        ConsentController.Instance.LoadAndShowConsentForm(_onConsentComplete ??= OnConsentFormComplete);
    }

    // Whatever the form's outcome, the banner comes back; a shown form's answer reaches analytics and the adverts.
    private static void OnConsentFormComplete(string? error)
    {
        AppController.AdsController.BannerVisible = true;
        var consent = ConsentController.Instance;
        if (!consent.ConsentFormWasShown) return;
        consent.ConsentFormWasShown = false;
        AppController.AnalyticsController.UpdateUserConsentAdsProperty(consent.Status);
        AppController.AdsController.UpdateConsentAds();
    }

    public void HandleShareClicked()
    {
        var statistics = Settings.Statistics;
        var appName = Localization.Get("LocalizedAppName");
        // Without a win there is no best to tell of: an invitation of its own, naming no result.
        var message = statistics.GamesCount <= 0
            ? Localization.Format("InviteTextNoWins", appName, AppController.Profile.ShareLink)
            : Plurals.FormatCounted("InviteText", statistics.MinMoves, appName, AppController.Profile.ShareLink,
                StatisticsManager.GetTimeString(statistics.BestTime), statistics.MinMoves.ToString(CultureInfo.InvariantCulture));
        AppController.SocialManager.OpenShareDialog(appName, message);
    }

    public void HandleTutorialClicked()
    {
        var manager = UIManager.Instance;
        manager.OpenScreen(manager.GetScreen<UITutorialScreen>());
    }

    public void HandleResetClicked()
    {
        var manager = UIManager.Instance;
        var alert = manager.GetScreen<UIAlertScreen>();
        if (alert == null) return;
        // It cannot be undone: Enter answers Cancel, and the confirming button says what it does.
        alert.Ask(Localization.Get("ResetStats"), ResetStatistics, Localization.Get("Reset"), destructive: true);
        manager.OpenScreen(alert);
    }

    private void ResetStatistics()
    {
        AppController.StatisticsManager.ResetStatistics();
        foreach (var setter in _statisticsSetters) setter.Init();
        foreach (var chart in _charts) chart.Refresh();
        UIManager.Instance.GetScreen<UIHudScreen>()?.RefreshBestStats();
    }
}

/// <summary>The rules of the game, in a few friendly steps; only a Done button.</summary>
public sealed class UITutorialScreen : UIScreen
{
    public void HandleDoneClicked() => UIManager.Instance.CloseActiveScreen(false);
}

/// <summary>Two buttons that open the game services' own achievements and leaderboards views.</summary>
public sealed class UIGameCenterScreen : UIScreen
{
    public void HandleDoneClicked() => UIManager.Instance.CloseActiveScreen(false);

    public void HandleAchievementsClicked() => AppController.SocialManager.ShowAchievements();

    public void HandleLeaderboardsClicked() => AppController.SocialManager.ShowLeaderboards();
}
