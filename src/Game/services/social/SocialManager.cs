using System.Collections;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Browser;
using Tarvik.Platform.GameServices;
using Tarvik.Quindle;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The game's door to the outside world apart from adverts, reached as <see cref="AppController.SocialManager"/>:
/// signing in to game services and reporting to them, their own achievements and leaderboards
/// views, bringing achievement progress back, the maker's and the legal pages in the in-app
/// browser, the support mail, the share sheet and the publisher's store page.
/// </summary>
/// <remarks>
/// Game services hear nothing while the player is signed out; a sign-in asked for while one is
/// under way is dropped, not queued. Answers of the services are handled on the main thread.
/// </remarks>
public class SocialManager : Component
{
    private ProjectProfile? _profile;
    private IReadOnlyList<Achievement> _achievements = [];
    private IReadOnlyList<Leaderboard> _leaderboards = [];
    private bool _waitAuthentification;

    /// <summary>Whether a sign-in is under way.</summary>
    internal bool IsSigningIn => _waitAuthentification;
    private int _mainThread;
    private Dispatcher? _dispatcher;

    /// <summary>The follow-up of the latest achievement load from game services.</summary>
    public Action<IReadOnlyList<Achievement>>? OnLoadAchievements { get; protected set; }

    /// <summary>The profile's share link.</summary>
    public string ShareLink => _profile?.ShareLink ?? AppController.Profile.ShareLink;
    private IGameServicesSdk? Sdk => Runtime.Services.TryGet<IGameServicesSdk>(out var sdk) ? sdk : null;

    /// <summary>Whether game services report the local player as signed in.</summary>
    protected virtual bool HasAuthentificatedAtSocial => Sdk?.IsSignedIn ?? false;

    protected override void OnCreate()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _dispatcher = Runtime.Dispatcher;
    }

    /// <summary>Keeps the profile and its lists and schedules the first sign-in.</summary>
    public virtual void Init(ProjectProfile profile)
    {
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _achievements = profile.Achievements;
        _leaderboards = profile.Leaderboards;
        StartRoutine(AuthentificateAtSocialRoutine(null));
    }

    private IEnumerator AuthentificateAtSocialRoutine(Action? onSuccess)
    {
        yield return Wait.Seconds(Constants.Helpers.SocialAuthDelay);
        AuthentificateAtSocial(onSuccess);
    }

    private void AuthentificateAtSocial(Action? onSuccess)
    {
        if (HasAuthentificatedAtSocial)
        {
            onSuccess?.Invoke();
            return;
        }

        if (_waitAuthentification || Sdk is not { } sdk) return;
        _waitAuthentification = true;
        sdk.Activate();
        sdk.SignIn(success => OnMain(() => IsAuthentificationDone(success, onSuccess)));
    }

    private void IsAuthentificationDone(bool isSuccess, Action? onSuccess)
    {
        _waitAuthentification = false;
        if (!isSuccess) return;
        var statistics = AppController.StatisticsManager;
        statistics.LoadAchievements(_achievements);
        statistics.LoadLeaderboards(_leaderboards);
        onSuccess?.Invoke();
    }

    /// <summary>Signs in if needed, then opens the services' achievements view.</summary>
    public virtual void ShowAchievements() => AuthentificateAtSocial(ShowAchievementsUI);

    /// <summary>Signs in if needed, then opens the services' leaderboards view.</summary>
    public virtual void ShowLeaderboards() => AuthentificateAtSocial(ShowLeaderboardsUI);

    private void ShowAchievementsUI() => Sdk?.ShowAchievementsUI();

    private void ShowLeaderboardsUI() => Sdk?.ShowLeaderboardsUI();

    /// <summary>Reports progress, in percent from 0 to 100, for the services' achievement <paramref name="id"/>. Dropped while signed out.</summary>
    public virtual void UpdateAchievementAtSocial(string id, float progress)
    {
        if (!HasAuthentificatedAtSocial) return;
        Sdk?.ReportProgress(id, progress, static _ => { });
    }

    /// <summary>Reports <paramref name="score"/> to the services' leaderboard <paramref name="id"/>. Dropped while signed out.</summary>
    public virtual void UpdateLeaderboardAtSocial(string id, int score)
    {
        if (!HasAuthentificatedAtSocial) return;
        Sdk?.ReportScore(id, score, static _ => { });
    }

    /// <summary>
    /// Brings the player's achievement progress back from game services into the configured
    /// achievements, then calls <paramref name="onLoadAchievements"/> with them. Signed out, it
    /// does nothing and never calls back.
    /// </summary>
    public virtual void LoadAchievementsFromSocial(Action<IReadOnlyList<Achievement>> onLoadAchievements)
    {
        ArgumentNullException.ThrowIfNull(onLoadAchievements);
        if (!HasAuthentificatedAtSocial || Sdk is not { } sdk) return;
        OnLoadAchievements = onLoadAchievements;
        sdk.LoadAchievements(loaded => OnMain(() => OnLoadedAchievements(loaded)));
    }

    private void OnLoadedAchievements(IReadOnlyList<ServicesAchievement> achievements)
    {
        foreach (var achievement in _achievements)
        {
            var match = achievements.FirstOrDefault(a => a != null && string.Equals(a.Id, achievement.GsId, StringComparison.Ordinal));
            if (match != null) achievement.CurrentCount = CountFromPercent(match.PercentCompleted, achievement.RequiredCount, achievement.Condition);
        }

        OnLoadAchievements?.Invoke(_achievements);
    }

    /// <summary>
    /// The count that a completion of <paramref name="percent"/> stands for, the inverse of
    /// <see cref="Achievement.Progress"/>, never claiming more than the services reported: for
    /// "more is better" goals the whole part of percent x required / 100 (50 % of 10 gives 5);
    /// for "fewer is better" goals the smallest count whose progress does not exceed the percent,
    /// required x 100 / percent rounded up, and at 100 % the count that just meets the goal
    /// (required, or one less for a strict goal). 0 % (or anything not a number) gives 0, no
    /// result; a percent above 100 counts as 100.
    /// </summary>
    internal static int CountFromPercent(double percent, int required, ConditionType condition)
    {
        if (!(percent > 0) || required <= 0) return 0;
        percent = Math.Min(percent, 100);
        if (condition is ConditionType.Less or ConditionType.LessOrEqual)
        {
            if (percent >= 100) return condition == ConditionType.Less ? Math.Max(1, required - 1) : required;
            return (int)Math.Min(int.MaxValue, Math.Ceiling(required * 100.0 / percent - 1e-9));
        }

        return (int)Math.Min(int.MaxValue, Math.Floor(percent * required / 100.0 + 1e-9));
    }

    /// <summary>Opens one of the four pages in the in-app browser, its back button reading "Done".</summary>
    public virtual void OpenInAppBrowser(Links link)
    {
        var profile = _profile ?? AppController.Profile;
        var url = link switch
        {
            Links.Privacy => profile.PrivacyPolicyLink,
            Links.Facebook => profile.FbPageLink,
            Links.Twitter => profile.TwitterLink,
            Links.Terms => profile.TermsLink,
            _ => "",
        };
        if (!Runtime.Services.TryGet<IInAppBrowser>(out var browser)) return;
        browser.Open(url, new InAppBrowserOptions(Localization.Get("Done"), Constants.InAppBrowser.BarBackgroundColor));
    }

    /// <summary>The prepared support mail: the escaped subject and a one-line description of the device.</summary>
    internal static string SupportMailLink(string supportEmail)
    {
        var subject = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Constants.Social.AppName, Constants.Support.EmailTitle).EscapeUrl();
        var device = string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}", DeviceInfo.Name, DeviceInfo.Model, DeviceInfo.Type, DeviceInfo.ScreenResolution);
        var version = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", AppController.Version, AppController.Build);
        var body = string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}", DeviceInfo.MobilePlatform, version, device, DeviceInfo.OperatingSystem).EscapeUrl();
        return string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", supportEmail, subject, body);
    }

    /// <summary>Opens a prepared support mail in the system's mail application.</summary>
    public virtual void OpenCustomerSupport() =>
        Runtime.Host.OpenUrl(SupportMailLink((_profile ?? AppController.Profile).SupportEmail));

    /// <summary>
    /// Hands a text to the system's share sheet, through the platform bridge. Where no sheet can
    /// be shown, the text goes to the clipboard instead and a short notice says so.
    /// </summary>
    public virtual void OpenShareDialog(string subject, string message)
    {
        var intent = new PlatformIntent()
            .SetAction(PlatformIntent.ActionSend)
            .SetType("text/plain")
            .PutExtra(PlatformIntent.ExtraSubject, subject)
            .PutExtra(PlatformIntent.ExtraText, message);
        var chooser = PlatformIntent.CreateChooser(intent, subject);
        try
        {
            Runtime.Services.Get<IPlatformBridge>().StartActivity(chooser);
        }
        catch (PlatformBridgeException)
        {
            SharePanel.CopyToClipboard(Runtime, message ?? "");
        }
    }

    /// <summary>Opens the publisher's store page (the profile's publisher page for this platform).</summary>
    public virtual void MoreGames()
    {
        var page = (_profile ?? AppController.Profile).PublisherPage.Value;
        if (!string.IsNullOrEmpty(page)) Runtime.Host.OpenUrl(page);
    }

    /// <summary>A store page opened over the game has closed: the banner comes back.</summary>
    public virtual void StoreClosed() => AppController.AdsController.BannerVisible = true;

    private void OnMain(Action work)
    {
        if (Environment.CurrentManagedThreadId == _mainThread || _dispatcher == null) work();
        else _dispatcher.Post(work);
    }
}
