using System.Globalization;
using Tarvik.Engine;
using Tarvik.Engine.Storage;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle;

/// <summary>
/// Keeps the statistics record of the won games, measures the achievements and leaderboards
/// against it for game services, and formats times for every screen. A component of the app
/// controller's template, reached as <see cref="AppController.StatisticsManager"/>. Main thread only.
/// </summary>
public sealed class StatisticsManager : Component
{
    private static readonly IReadOnlyDictionary<string, Achievement> NoAchievements = new Dictionary<string, Achievement>();
    private static readonly IReadOnlyDictionary<string, Leaderboard> NoLeaderboards = new Dictionary<string, Leaderboard>();

    private Dictionary<string, Achievement>? _categorizedAchievements;
    private Dictionary<string, Leaderboard>? _categorizedLeaderboards;
    private SocialManager? _socialManager;
    private AnalyticsController? _analyticsController;

    /// <summary>Where reports go; the app controller's unless set.</summary>
    public SocialManager SocialManager
    {
        get => _socialManager ??= AppController.SocialManager;
        set => _socialManager = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where unlocks are logged; the app controller's unless set.</summary>
    public AnalyticsController AnalyticsController
    {
        get => _analyticsController ??= AppController.AnalyticsController;
        set => _analyticsController = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The current record: the stored one (<see cref="Settings.Statistics"/>), read again each
    /// time, so the manager and the store never disagree; setting it stores it. A record is
    /// checked as it comes in and goes out: a negative count or a time that is not a finite,
    /// non-negative number (a hand-edited file) reads as 0, "no result yet".
    /// </summary>
    public Statistics Statistics
    {
        get => Checked(Settings.Statistics);
        set
        {
            var record = Checked(value ?? throw new ArgumentNullException(nameof(value)));
            Save(() => Settings.Statistics = record);
        }
    }

    /// <summary>The measured achievements by id; empty until the counts file was read or game services called back.</summary>
    public IReadOnlyDictionary<string, Achievement> Achievements => _categorizedAchievements ?? NoAchievements;

    /// <summary>The configured leaderboards by id.</summary>
    public IReadOnlyDictionary<string, Leaderboard> Leaderboards => _categorizedLeaderboards ?? NoLeaderboards;

    /// <summary>Stores an all-zero record, which becomes the current one, and forgets the won games' history. Achievement counts stay.</summary>
    public void ResetStatistics()
    {
        Statistics = new Statistics();
        WinHistory.Clear();
    }

    /// <summary>Records one won game and stores the record.</summary>
    public void SaveBestResults(int moves, float time)
    {
        // No game ends with these; taking one in (from a damaged saved game, say) would spoil every average after it.
        if (moves < 0 || !float.IsFinite(time) || time < 0f) return;

        var s = Statistics;
        if (s.BestTime > time || s.BestTime == 0f) s.BestTime = time;
        if (s.WorstTime < time) s.WorstTime = time;
        if (s.MinMoves > moves || s.MinMoves == 0) s.MinMoves = moves;
        if (s.MaxMoves < moves) s.MaxMoves = moves;
        if (s.GamesCount < 0) s.GamesCount = 0;

        long games = s.GamesCount;
        // The mean comes from the exact sum, rounded only to be shown and stored, so it never drifts.
        var sum = s.KnownMovesSum() + moves;
        s.MovesSum = sum;
        s.AvgMoves = (int)Math.Round((double)sum / (games + 1), MidpointRounding.AwayFromZero);
        var avgTime = (s.AvgTime * games + time) / (games + 1);
        // Only absurdly long games overflow the single-precision product; their average is still finite.
        if (!float.IsFinite(avgTime)) avgTime = (float)((s.AvgTime * (double)games + time) / (games + 1));
        s.AvgTime = avgTime;
        // The count stays at its ceiling instead of wrapping round to a negative number.
        if (s.GamesCount < int.MaxValue) s.GamesCount++;

        Statistics = s;
        WinHistory.Add(moves, time);
    }

    /// <summary>
    /// Seconds as minutes, seconds and hundredths joined by colons: 65.43 gives "01:05:43"; from
    /// 1000 minutes on the minutes read "999+". A time that is negative or not a number reads as 0.
    /// </summary>
    public static string GetTimeString(float time)
    {
        if (!(time >= 0f)) time = 0f;
        // Whole hundredths, counted in double precision with a hair's allowance: a time read back
        // from hundredths (34.55 is 34.5499992 in single precision) shows as the same text.
        var hundredths = (long)Math.Min(Math.Floor(time * 100.0 + 1e-3), 1e15);
        var m = hundredths / 6000;
        var s = (int)(hundredths / 100 % 60);
        var h = (int)(hundredths % 100);
        var minutes = m >= 1000 ? "999+" : m.ToString("00", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", minutes, s.ToString("00", CultureInfo.InvariantCulture), h.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the profile's achievements and leaderboards: <see cref="LoadAchievements"/>, then <see cref="LoadLeaderboards"/>.</summary>
    public void LoadAchievementsAndLeaderboard(IReadOnlyList<Achievement> achievements, IReadOnlyList<Leaderboard> leaderboards)
    {
        LoadAchievements(achievements);
        LoadLeaderboards(leaderboards);
    }

    /// <summary>
    /// Starts measuring <paramref name="achievements"/>: with a counts file, each takes its count
    /// from it; without one, game services are asked, and nothing is measured until they answer.
    /// </summary>
    public void LoadAchievements(IReadOnlyList<Achievement> achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        _categorizedAchievements = new Dictionary<string, Achievement>(StringComparer.Ordinal);
        var store = Store;
        if (!store.KeyExists(Constants.Achievements.Filename))
        {
            SocialManager.LoadAchievementsFromSocial(OnLoadAchievementsFromSocial);
            return;
        }

        foreach (var achievement in achievements)
        {
            achievement.CurrentCount = ReadCount(store, achievement.Id);
            _categorizedAchievements[achievement.Id] = achievement;
        }
    }

    /// <summary>Takes <paramref name="leaderboards"/> as the configured leaderboards.</summary>
    public void LoadLeaderboards(IReadOnlyList<Leaderboard> leaderboards)
    {
        ArgumentNullException.ThrowIfNull(leaderboards);
        var map = new Dictionary<string, Leaderboard>(StringComparer.Ordinal);
        foreach (var leaderboard in leaderboards) map[leaderboard.Id] = leaderboard;
        _categorizedLeaderboards = map;
    }

    /// <summary>
    /// Game services' answer: measures <paramref name="achievements"/> from the counts they
    /// brought and writes every count into the counts file in one save, so later starts read
    /// the file instead of asking again.
    /// </summary>
    public void OnLoadAchievementsFromSocial(IReadOnlyList<Achievement> achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        _categorizedAchievements ??= new Dictionary<string, Achievement>(StringComparer.Ordinal);
        var counts = new AchievementCounts();
        foreach (var achievement in achievements)
        {
            if (achievement.CurrentCount < 0) achievement.CurrentCount = 0;
            _categorizedAchievements[achievement.Id] = achievement;
            counts.Set(achievement.Id, achievement.CurrentCount);
        }

        Save(() => Store.Save(Constants.Achievements.Filename, counts));
    }

    /// <summary>Measures the current record against the achievements and the leaderboards.</summary>
    public void UpdateAchievementsAndLeaderboards()
    {
        var statistics = Statistics;
        UpdateAchievement(Constants.Achievements.Novice, statistics.GamesCount);
        UpdateAchievement(Constants.Achievements.Amateur, statistics.GamesCount);
        UpdateAchievement(Constants.Achievements.Professional, statistics.GamesCount);
        UpdateAchievement(Constants.Achievements.Expert, statistics.GamesCount);

        UpdateAchievement(Constants.Achievements.Genius, statistics.MinMoves);
        UpdateAchievement(Constants.Achievements.Smarty, statistics.MinMoves);

        UpdateAchievement(Constants.Achievements.QuickFinger, WholeSeconds(statistics.BestTime));
        UpdateAchievement(Constants.Achievements.Virtuoso, WholeSeconds(statistics.BestTime));
        UpdateAchievement(Constants.Achievements.Impossible, WholeSeconds(statistics.BestTime));

        UpdateLeaderboard(Constants.Leaderboards.FastestTime, WholeSeconds(statistics.BestTime));
        UpdateLeaderboard(Constants.Leaderboards.MinimumMoves, statistics.MinMoves);
    }

    /// <summary>
    /// Measures one achievement: stores <paramref name="count"/> as its count and reports it. An
    /// unlocked achievement is never measured again; an id that is not measured is ignored.
    /// </summary>
    public void UpdateAchievement(string id, int count)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (_categorizedAchievements == null || !_categorizedAchievements.TryGetValue(id, out var achievement) || achievement.Unlocked) return;

        achievement.CurrentCount = Math.Max(count, 0);
        Save(() => Store.Save(CountKey(id), achievement.CurrentCount));

        // The unlock follows the achievement's own rule: at the edge of a strict goal (a best time
        // equal to a "Less" goal) progress already reads 100, and reporting 100 there would unlock
        // at game services what the game itself does not count as unlocked.
        if (achievement.Unlocked)
        {
            AnalyticsController.LogAchievementUnlock(id);
            SocialManager.UpdateAchievementAtSocial(achievement.GsId, 100f);
        }
        else if (achievement.Incremental && achievement.Progress < 100f)
        {
            SocialManager.UpdateAchievementAtSocial(achievement.GsId, achievement.Progress);
        }
    }

    /// <summary>
    /// Reports <paramref name="score"/> to a configured leaderboard. A score of 0 or less is no
    /// result yet (a fastest time of 0 s would top the board) and is not reported.
    /// </summary>
    public void UpdateLeaderboard(string id, int score)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (_categorizedLeaderboards == null || !_categorizedLeaderboards.TryGetValue(id, out var leaderboard) || score <= 0) return;
        SocialManager.UpdateLeaderboardAtSocial(leaderboard.GsId, score);
    }

    private static string CountKey(string id) => Constants.Achievements.Filename + "?tag=" + id;

    /// <summary>A missing, damaged or negative count reads as 0, no result yet; the store sets a damaged file aside.</summary>
    private static int ReadCount(SaveFileStore store, string id) =>
        store.TryLoad(CountKey(id), out int count) && count >= 0 ? count : 0;

    // A best time under a second is a result, not "none yet" (0): it counts as one whole second.
    private static int WholeSeconds(float time) => time >= int.MaxValue ? int.MaxValue : time > 0f ? Math.Max((int)time, 1) : 0;

    private static Statistics Checked(Statistics s)
    {
        s.GamesCount = Math.Max(s.GamesCount, 0);
        s.MinMoves = Math.Max(s.MinMoves, 0);
        s.MaxMoves = Math.Max(s.MaxMoves, 0);
        s.AvgMoves = Math.Max(s.AvgMoves, 0);
        s.BestTime = CheckedTime(s.BestTime);
        s.WorstTime = CheckedTime(s.WorstTime);
        s.AvgTime = CheckedTime(s.AvgTime);
        return s;
    }

    private static float CheckedTime(float time) => float.IsFinite(time) && time >= 0f ? time : 0f;

    // A full or read-only disk must not end the game at a win: the record and the counts stay
    // right in memory, and the next save writes them whole again.
    private static void Save(Action save)
    {
        try
        {
            save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private SaveFileStore Store => Runtime.Saves;

    /// <summary>Registers the writer of the achievement counts; the composition root calls it for every runtime.</summary>
    internal static void RegisterRecords(SaveFileStore store) => AchievementCounts.Register(store);

    /// <summary>
    /// Every count at once, so that the counts file is written in one save: one integer per
    /// achievement, under its id. Counts are read back one tag at a time.
    /// </summary>
    private sealed class AchievementCounts
    {
        private readonly List<(string Id, int Count)> _counts = [];

        public void Set(string id, int count)
        {
            var at = _counts.FindIndex(c => c.Id == id);
            if (at >= 0) _counts[at] = (id, count);
            else _counts.Add((id, count));
        }

        public static void Register(SaveFileStore store) =>
            store.RegisterType<AchievementCounts>(
                (w, counts) =>
                {
                    foreach (var (id, count) in counts._counts) w.Write(id, count);
                },
                _ => throw new NotSupportedException("The achievement counts are read one tag at a time."));
    }
}
