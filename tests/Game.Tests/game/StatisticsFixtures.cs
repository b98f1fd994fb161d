/*
 * Builds the profiles, recorders and restartable environment that the statistics tests run on.
 * StatisticsHarness starts a headless runtime over a data folder and wires a StatisticsManager to
 * a RecordingSocial and a recording analytics SDK, so a test drives the manager and then reads
 * what was reported. Restart replaces the runtime and these objects but keeps the folder, which
 * leaves the stored files as the state carried across. The static helpers supply achievements and
 * leaderboards with small goals.
 */
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>Small profiles for the statistics tests, independent of the authored values.</summary>
internal static class StatisticsFixtures
{
    /// <summary>
    /// The recorded reports carry this Android form of the id, so tests expect "gs.Novice" and not
    /// "ios.Novice".
    /// </summary>
    public static string GsId(string id) => "gs." + id;

    public static Achievement Achievement(string id, int required, ConditionType condition, bool incremental = false) => new()
    {
        Id = id,
        RequiredCount = required,
        Condition = condition,
        Incremental = incremental,
        GsIds = new PlatformDependentString((MobilePlatform.Android, GsId(id)), (MobilePlatform.iOS, "ios." + id)),
    };

    public static Leaderboard Leaderboard(string id) => new()
    {
        Id = id,
        GsIds = new PlatformDependentString((MobilePlatform.Android, GsId(id))),
    };

    /// <summary>One achievement for each measured name, in the order they are measured.</summary>
    public static Achievement[] MeasuredAchievements() =>
    [
        Achievement(Constants.Achievements.Novice, 1, ConditionType.GreaterOrEqual),
        Achievement(Constants.Achievements.Amateur, 10, ConditionType.GreaterOrEqual, incremental: true),
        Achievement(Constants.Achievements.Professional, 50, ConditionType.GreaterOrEqual, incremental: true),
        Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual),
        Achievement(Constants.Achievements.Genius, 70, ConditionType.LessOrEqual),
        Achievement(Constants.Achievements.Smarty, 120, ConditionType.LessOrEqual, incremental: true),
        Achievement(Constants.Achievements.QuickFinger, 180, ConditionType.Less),
        Achievement(Constants.Achievements.Virtuoso, 90, ConditionType.Less, incremental: true),
        Achievement(Constants.Achievements.Impossible, 40, ConditionType.Less),
    ];

    public static Leaderboard[] Leaderboards() =>
        [Leaderboard(Constants.Leaderboards.FastestTime), Leaderboard(Constants.Leaderboards.MinimumMoves)];

    public static AdsProfile AdsProfile() => new()
    {
        AdsAppId = "app",
        PhonePortraitBanner = "banner-pp",
        PhoneLandscapeBanner = "banner-pl",
        TabletPortraitBanner = "banner-tp",
        TabletLandscapeBanner = "banner-tl",
        PhonePortraitInterstitial = "inter-pp",
        PhoneLandscapeInterstitial = "inter-pl",
        TabletPortraitInterstitial = "inter-tp",
        TabletLandscapeInterstitial = "inter-tl",
        RewardedVideo = "rewarded",
        MediumRectangleBanner = "mrec",
        PhonePortraitAppOpenAd = "open-pp",
        PhoneLandscapeAppOpenAd = "open-pl",
        TabletPortraitAppOpenAd = "open-tp",
        TabletLandscapeAppOpenAd = "open-tl",
    };
}

/// <summary>
/// A social manager that records what it was asked, as "achievement {gsId} {percent}",
/// "leaderboard {gsId} {score}" and "load". Signed out unless <see cref="Answer"/> is set: then a
/// load hands the answer back at once, as game services would after bringing the counts.
/// </summary>
internal sealed class RecordingSocial : SocialManager
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// While this is null a load is recorded but its callback is not called, so the manager
    /// receives no counts.
    /// </summary>
    public Func<IReadOnlyList<Achievement>>? Answer { get; set; }

    /// <summary>
    /// Evaluated again on each enumeration, so a test that compares before and after must take a
    /// count or a copy first.
    /// </summary>
    public IEnumerable<string> Reports => Calls.Where(c => c != "load");

    /// <summary>
    /// The format keeps at most two decimals and drops trailing zeros: 62.5 is recorded as "62.5"
    /// and 100 as "100".
    /// </summary>
    public override void UpdateAchievementAtSocial(string id, float progress) => Calls.Add($"achievement {id} {progress:0.##}");

    public override void UpdateLeaderboardAtSocial(string id, int score) => Calls.Add($"leaderboard {id} {score}");

    public override void LoadAchievementsFromSocial(Action<IReadOnlyList<Achievement>> onLoadAchievements)
    {
        Calls.Add("load");
        // The callback runs before this method returns, so a test can assert right after the load
        // without waiting.
        if (Answer != null) onLoadAchievements(Answer());
    }
}

/// <summary>A statistics manager on a headless runtime over a data folder that outlives restarts.</summary>
internal sealed class StatisticsHarness : IDisposable
{
    private readonly string _folder;
    /// <summary>
    /// True when the harness made up the folder itself; a folder passed in belongs to the caller
    /// and is left in place by Dispose.
    /// </summary>
    private readonly bool _ownsFolder;

    public StatisticsHarness(string? folder = null)
    {
        _ownsFolder = folder == null;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "tilewick-statistics-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    /// <summary>
    /// Start sets this and the next three properties, and Restart replaces them. Read them through
    /// the harness after a restart: a kept reference still points into the disposed runtime, and
    /// calls recorded before it are not in the new recorders.
    /// </summary>
    public HeadlessApp App { get; private set; } = null!;
    public StatisticsManager Manager { get; private set; } = null!;
    public RecordingSocial Social { get; private set; } = null!;
    public RecordingAnalyticsSdk Analytics { get; private set; } = null!;
    public string Folder => _folder;
    public string CountsFile => Path.Combine(_folder, Constants.Achievements.Filename + ".json");

    /// <summary>The unlocks logged to analytics, by achievement id.</summary>
    public IEnumerable<string?> Unlocks => Analytics.Calls
        .Where(c => c.Name == AnalyticsSdkNames.EventUnlockAchievement)
        .Select(c => c.Parameter(AnalyticsSdkNames.ParameterAchievementId)?.Value as string);

    /// <summary>A new process on the same data folder.</summary>
    public void Restart()
    {
        App.Dispose();
        Start();
    }

    /// <summary>The counts file's text, or null when there is none.</summary>
    public string? CountsText => File.Exists(CountsFile) ? File.ReadAllText(CountsFile) : null;

    /// <summary>
    /// The runtime comes first and the records are registered on it before the manager is created.
    /// The manager then gets the new recorders, so its reports land where the harness properties
    /// look.
    /// </summary>
    private void Start()
    {
        App = HeadlessApp.Create(dataFolder: _folder);
        QuindleApp.RegisterRecords(App.Runtime);
        Analytics = new RecordingAnalyticsSdk();
        var analytics = new SceneObject("Analytics").AddComponent<AnalyticsController>(a =>
        {
            a.Sdk = Analytics;
            a.RuntimeAnalytics = new RecordingRuntimeAnalytics();
        });
        Social = new SceneObject("Social").AddComponent<RecordingSocial>();
        Manager = new SceneObject("Statistics").AddComponent<StatisticsManager>();
        Manager.SocialManager = Social;
        Manager.AnalyticsController = analytics;
    }

    public void Dispose()
    {
        // The runtime is closed before its folder is deleted.
        App.Dispose();
        if (_ownsFolder && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
