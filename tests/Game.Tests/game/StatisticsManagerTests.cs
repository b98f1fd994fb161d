/*
 * Tests how StatisticsManager records wins, stores them, and turns them into achievement and
 * leaderboard reports. xUnit creates the class anew for each test case, so each starts with its
 * own harness and an empty data folder. A typical test puts a record or a counts file in place,
 * calls the manager, then checks its fields, the stored files and the recorded calls; many restart
 * the harness to prove that a value came from disk. Achievement tests load achievements first,
 * usually through Measure, because updates for ids that are not loaded are ignored.
 */
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle.Tests.Game;

public sealed class StatisticsManagerTests : IDisposable
{
    private readonly StatisticsHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Read through the harness on each use, so after a restart it gives the new manager and not
    /// the disposed one.
    /// </summary>
    private StatisticsManager Manager => _h.Manager;

    /// <summary>
    /// Flattens a record into a tuple so that one assertion compares the seven values. Floats are
    /// compared exactly, so expected averages must be computed to the same bits.
    /// </summary>
    private static (int, int, int, int, float, float, float) Fields(Statistics s) =>
        (s.GamesCount, s.MinMoves, s.MaxMoves, s.AvgMoves, s.BestTime, s.WorstTime, s.AvgTime);

    /// <summary>Measures <paramref name="achievements"/> with an (empty) counts file in place, so game services are not asked.</summary>
    private Achievement[] Measure(params Achievement[] achievements)
    {
        // The folder may not exist yet, and writing the file would then fail. The file must be
        // there before the load below: with it, the achievements are taken on with a count of 0,
        // while without it they wait for an answer from game services.
        Directory.CreateDirectory(_h.Folder);
        File.WriteAllText(_h.CountsFile, "{}");
        Manager.LoadAchievementsAndLeaderboard(achievements, StatisticsFixtures.Leaderboards());
        return achievements;
    }

    /// <summary>
    /// The last row shows both averages: moves 42 + 30 + 31 + 50 = 153 over 4 is 38.25, shown as
    /// 38, and times 95.5 + 120 + 84.5 + 200 = 500 over 4 is 125.
    /// </summary>
    [Fact]
    public void Each_win_updates_the_extremes_and_the_running_averages_and_is_stored()
    {
        (int Moves, float Time, (int, int, int, int, float, float, float) After)[] wins =
        [
            (42, 95.5f, (1, 42, 42, 42, 95.5f, 95.5f, 95.5f)),
            (30, 120f, (2, 30, 42, 36, 95.5f, 120f, 107.75f)),
            (31, 84.5f, (3, 30, 42, 34, 84.5f, 120f, 100f)), // 103 / 3 = 34.33, rounded to be shown
            (50, 200f, (4, 30, 50, 38, 84.5f, 200f, 125f)),
        ];

        foreach (var (moves, time, after) in wins)
        {
            Manager.SaveBestResults(moves, time);
            Assert.Equal(after, Fields(Manager.Statistics));
            // What the manager holds is what is stored.
            Assert.Equal(after, Fields(Settings.Statistics));
        }

        // The new manager has seen no win, so matching values must come from the stored record.
        _h.Restart();
        Assert.Equal(wins[^1].After, Fields(_h.Manager.Statistics));
    }

    /// <summary>
    /// Columns are the row name, the starting file or null for none, the moves won with, and the
    /// expected mean. The second and third rows differ in MovesSum alone, and their results, 41 and
    /// 40, show which source the mean started from.
    /// </summary>
    public static TheoryData<string, string?, int[], int> Means => new()
    {
        // A truncated running average read 8 here: 1, 1, 1, 1, 1, 8 (59 + 5 x 1 over 6 is 10.67, cut), 7 ... the true mean is 65 / 7.
        { "seven wins from nothing", null, [1, 1, 1, 1, 1, 59, 1], 9 },
        // Without the sum, the record's own average times its games starts it: 10 x 41 + 40 + 40 over 12 is 40.83.
        { "a record without the sum", "{\"GamesCount\": 10, \"MinMoves\": 20, \"MaxMoves\": 60, \"AvgMoves\": 41, \"BestTime\": 50, \"WorstTime\": 90, \"AvgTime\": 70}", [40, 40], 41 },
        // The sum kept beside the keys wins over the rounded average: 405 + 40 + 40 over 12 is 40.42.
        { "a record with its sum", "{\"GamesCount\": 10, \"MinMoves\": 20, \"MaxMoves\": 60, \"AvgMoves\": 41, \"BestTime\": 50, \"WorstTime\": 90, \"AvgTime\": 70, \"MovesSum\": 405}", [40, 40], 40 },
        // Halves round up: 1 and 2 are 1.5.
        { "a half", null, [1, 2], 2 },
    };

    [Theory]
    [MemberData(nameof(Means))]
    public void The_average_of_moves_is_the_true_mean_of_the_games_won_kept_across_restarts_with_the_record_s_keys_unchanged(string name, string? file, int[] moves, int mean)
    {
        // The harness has already started its manager, so this relies on the record being read
        // after the file is written and not during start-up.
        if (file != null)
        {
            Directory.CreateDirectory(_h.Folder);
            File.WriteAllText(Path.Combine(_h.Folder, "Statistics.json"), file);
        }

        foreach (var m in moves)
        {
            Manager.SaveBestResults(m, 30f);
            // Every win goes through a restart: the mean must come back from what is stored.
            _h.Restart();
        }

        // The row name goes into the message, so a failure tells which case broke.
        Assert.True(mean == Manager.Statistics.AvgMoves, $"{name}: average {Manager.Statistics.AvgMoves}");
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_h.Folder, "Statistics.json")));
        // ToDictionary throws on a repeated name, so a key written twice fails the test here.
        var keys = stored.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        // The comparison includes the order: the seven older keys keep their places and MovesSum
        // comes last.
        Assert.Equal(["GamesCount", "MinMoves", "MaxMoves", "AvgMoves", "BestTime", "WorstTime", "AvgTime", "MovesSum"], keys.Keys);
        // The average stays a whole number, as readers of the record expect.
        Assert.True(keys["AvgMoves"].TryGetInt32(out var stored32) && stored32 == mean, $"{name}: stored {keys["AvgMoves"]}");
    }

    /// <summary>
    /// The win matches the stored averages in the first row and nearly so in the second, so an
    /// overflow in the count or the sum would show as a changed average. In the third row the old
    /// averages of 77 and 12 are dropped with the negative count, and the win alone sets the
    /// values.
    /// </summary>
    public static TheoryData<string, Statistics, int, float, (int, int, int, int, float, float, float)> LongRecords => new()
    {
        { "the count at its ceiling stays there", new Statistics { GamesCount = int.MaxValue, MinMoves = 20, MaxMoves = 900, AvgMoves = 100, BestTime = 30f, WorstTime = 900f, AvgTime = 50f },
            100, 50f, (int.MaxValue, 20, 900, 100, 30f, 900f, 50f) },
        // 5000 x 1048575 is past 32 bits; the true mean 4999.995 rounds to 5000.
        { "a million games", new Statistics { GamesCount = 1_048_575, MinMoves = 20, MaxMoves = 900, AvgMoves = 5000, BestTime = 30f, WorstTime = 900f, AvgTime = 48f },
            100, 48f, (1_048_576, 20, 900, 5000, 30f, 900f, 48f) },
        { "a negative count starts again from 0", new Statistics { GamesCount = -3, AvgMoves = 77, AvgTime = 12f },
            100, 50f, (1, 100, 100, 100, 50f, 50f, 50f) },
    };

    [Theory]
    [MemberData(nameof(LongRecords))]
    public void Counters_and_averages_never_wrap(string name, Statistics start, int moves, float time, (int, int, int, int, float, float, float) after)
    {
        // The record goes in through the manager's setter, which lets a test begin at counts that
        // could not be reached by playing wins in a loop.
        Manager.Statistics = start;

        Manager.SaveBestResults(moves, time);

        Assert.True(after == Fields(Manager.Statistics), $"{name}: {Fields(Manager.Statistics)}");
    }

    /// <summary>
    /// The bad result must be dropped whole. With 40 moves and a time of NaN, the moves alone would
    /// be a new minimum, yet the minimum stays 42 and the count stays 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 50f)]
    [InlineData(40, float.NaN)]
    [InlineData(40, float.PositiveInfinity)]
    [InlineData(40, -0.5f)]
    public void A_result_no_game_can_give_is_not_recorded(int moves, float time)
    {
        Manager.SaveBestResults(42, 95.5f);

        Manager.SaveBestResults(moves, time);

        Assert.Equal((1, 42, 42, 42, 95.5f, 95.5f, 95.5f), Fields(Manager.Statistics));
    }

    /// <summary>
    /// Values are judged one by one: a negative number, "NaN" or "Infinity" reads as 0, while the
    /// maximum of 60 stays. The next win then treats 0 as no result, so the minimum becomes 42 and
    /// the best time 95.5, and the average starts from this game because the count is 0.
    /// </summary>
    [Fact]
    public void A_hand_edited_record_s_impossible_values_read_as_their_defaults_and_its_good_ones_stay()
    {
        Directory.CreateDirectory(_h.Folder);
        File.WriteAllText(Path.Combine(_h.Folder, "Statistics.json"),
            "{\"GamesCount\": -4, \"MinMoves\": -1, \"MaxMoves\": 60, \"AvgMoves\": -9, \"BestTime\": \"NaN\", \"WorstTime\": \"Infinity\", \"AvgTime\": -2.5}");

        Assert.Equal((0, 0, 60, 0, 0f, 0f, 0f), Fields(Manager.Statistics));
        Manager.SaveBestResults(42, 95.5f);
        Assert.Equal((1, 42, 60, 42, 95.5f, 95.5f, 95.5f), Fields(Manager.Statistics));
    }

    [Fact]
    public void One_unreachable_time_beside_ten_games_keeps_the_ten_games_for_the_next_win()
    {
        Directory.CreateDirectory(_h.Folder);
        File.WriteAllText(Path.Combine(_h.Folder, "Statistics.json"),
            "{\"GamesCount\": 10, \"MinMoves\": 40, \"MaxMoves\": 120, \"AvgMoves\": 80, \"BestTime\": -1, \"WorstTime\": 400, \"AvgTime\": 200}");

        // Moves: 80 x 10 + 100 = 900 over 11 is 81.8, rounded to 82. Had the bad time discarded
        // the record, the count would be 1 and the average 100.
        Manager.SaveBestResults(100, 150f);

        // The best time read as none, so this game's is the best; the ten games before it count.
        Assert.Equal((11, 40, 120, 82, 150f, 400f, 200f * 10 / 11 + 150f / 11), Fields(Manager.Statistics));
        _h.Restart();
        Assert.Equal(11, _h.Manager.Statistics.GamesCount);
    }

    [Fact]
    public void Setting_the_stored_record_makes_it_the_managers_and_a_reset_keeps_the_achievement_counts()
    {
        var achievements = Measure(StatisticsFixtures.Achievement(Constants.Achievements.Amateur, 10, ConditionType.GreaterOrEqual));
        var record = new Statistics { GamesCount = 7, MinMoves = 40, MaxMoves = 90, AvgMoves = 60, BestTime = 70f, WorstTime = 300f, AvgTime = 150f };

        Settings.Statistics = record;
        Assert.Equal(Fields(record), Fields(Manager.Statistics));
        Manager.UpdateAchievementsAndLeaderboards();
        // Taken after the update has stored the count of 7, so the comparison below proves that
        // the reset left the file alone.
        var counts = _h.CountsText;

        Manager.ResetStatistics();

        Assert.Equal((0, 0, 0, 0, 0f, 0f, 0f), Fields(Manager.Statistics));
        Assert.Equal((0, 0, 0, 0, 0f, 0f, 0f), Fields(Settings.Statistics));
        Assert.Equal(7, achievements[0].CurrentCount);
        Assert.Equal(counts, _h.CountsText);
    }

    [Fact]
    public void The_manager_and_the_store_never_disagree_whoever_writes_the_record()
    {
        // Written through the settings first and through the manager second, so both directions
        // are covered.
        Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 40, BestTime = 31.25f };
        Assert.Equal((3, 40, 31.25f), (Manager.Statistics.GamesCount, Manager.Statistics.MinMoves, Manager.Statistics.BestTime));

        Manager.Statistics = new Statistics { GamesCount = 5, MinMoves = -2, BestTime = float.NaN };
        // Checked on the way in: what is stored is what the manager reads, damage read as "no result yet".
        Assert.Equal((5, 0, 0f), (Settings.Statistics.GamesCount, Settings.Statistics.MinMoves, Settings.Statistics.BestTime));
        Assert.Equal(Fields(Settings.Statistics), Fields(Manager.Statistics));
    }

    /// <summary>
    /// The fields are minutes, seconds and hundredths, with no hours: 3600 seconds is "60:00:00".
    /// Hundredths are cut, so 59.999 gives 99 and does not roll over to a minute. But 34.55f is
    /// held as about 34.549999, and a plain cut would show 54 where 55 is expected. From 60000
    /// seconds the minutes read "999+" while the rest still counts: 61234.5 is 1020 minutes and
    /// 34.5 seconds, hence "999+:34:50".
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(0.5f, "00:00:50")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(60f, "01:00:00")]
    [InlineData(65.43f, "01:05:43")]
    [InlineData(34.55f, "00:34:55")]
    [InlineData(34.55019f, "00:34:55")]
    [InlineData(12.29f, "00:12:29")]
    [InlineData(3599.5f, "59:59:50")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(59999.5f, "999:59:50")]
    [InlineData(60000f, "999+:00:00")]
    [InlineData(61234.5f, "999+:34:50")]
    [InlineData(-5f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void Time_text_is_minutes_seconds_and_hundredths(float time, string text) =>
        Assert.Equal(text, StatisticsManager.GetTimeString(time));

    /// <summary>
    /// These times are beyond what an int can hold, so their seconds and hundredths carry no
    /// meaning worth fixing. The pattern asks for the shape alone, with seconds from 00 to 59.
    /// </summary>
    [Theory]
    [InlineData(1e12f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    public void Time_text_of_an_absurd_time_stays_well_formed(float time) =>
        Assert.Matches(@"^999\+:[0-5]\d:\d\d$", StatisticsManager.GetTimeString(time));

    /// <summary>
    /// The games count feeds the first four achievements, the fewest moves the next two, and the
    /// best time, cut from 88.9 to 88, the last three. Expert (12 of 200) and Impossible (88, not
    /// under 40) are missed and not incremental, so nothing is reported for them. Professional
    /// reports progress but does not appear among the unlocks.
    /// </summary>
    [Fact]
    public void A_win_measures_every_achievement_on_its_value_and_reports_in_order()
    {
        var achievements = Measure(StatisticsFixtures.MeasuredAchievements());
        Manager.Statistics = new Statistics { GamesCount = 12, MinMoves = 65, MaxMoves = 200, AvgMoves = 110, BestTime = 88.9f, WorstTime = 400f, AvgTime = 160f };

        Manager.UpdateAchievementsAndLeaderboards();

        Assert.Equal(
            ["Novice 12", "Amateur 12", "Professional 12", "Expert 12", "Genius 65", "Smarty 65", "Quick Finger 88", "Virtuoso 88", "Impossible 88"],
            achievements.Select(a => $"{a.Id} {a.CurrentCount}"));
        Assert.Equal(
        [
            "achievement gs.Novice 100",
            "achievement gs.Amateur 100",
            "achievement gs.Professional 24", // incremental: 12 of 50
            "achievement gs.Genius 100",
            "achievement gs.Smarty 100",
            "achievement gs.Quick Finger 100",
            "achievement gs.Virtuoso 100",
            "leaderboard gs.Fastest Time 88", // whole seconds, truncated
            "leaderboard gs.Minimum Moves 65",
        ], _h.Social.Reports);
        Assert.Equal(["Novice", "Amateur", "Genius", "Smarty", "Quick Finger", "Virtuoso"], _h.Unlocks);

        _h.Restart();
        var again = StatisticsFixtures.MeasuredAchievements();
        // Fresh achievements start at 0, so equal counts must come from the file, and the absent
        // "load" shows that game services were not asked.
        _h.Manager.LoadAchievements(again);
        Assert.Equal(achievements.Select(a => a.CurrentCount), again.Select(a => a.CurrentCount));
        Assert.DoesNotContain("load", _h.Social.Calls);
    }

    /// <summary>
    /// Columns are the row name, the achievement, the new count, the expected reports and whether
    /// it unlocks. Where fewer is better, progress is the goal over the count: 100 / 160 is 62.5
    /// percent. A count of 0 would satisfy "at most 100" as a plain number, but it means no result,
    /// so it reports 0 and stays locked.
    /// </summary>
    public static TheoryData<string, Achievement, int, string[], bool> SingleUpdates => new()
    {
        { "incremental, short of the goal: progress", StatisticsFixtures.Achievement("Amateur", 10, ConditionType.GreaterOrEqual, incremental: true), 4, ["achievement gs.Amateur 40"], false },
        { "not incremental, short of the goal: nothing", StatisticsFixtures.Achievement("Expert", 10, ConditionType.GreaterOrEqual), 4, [], false },
        { "at the goal: unlocked, 100", StatisticsFixtures.Achievement("Expert", 10, ConditionType.GreaterOrEqual), 10, ["achievement gs.Expert 100"], true },
        { "fewer is better, short: progress", StatisticsFixtures.Achievement("Smarty", 100, ConditionType.LessOrEqual, incremental: true), 160, ["achievement gs.Smarty 62.5"], false },
        { "fewer is better, no result yet: 0", StatisticsFixtures.Achievement("Smarty", 100, ConditionType.LessOrEqual, incremental: true), 0, ["achievement gs.Smarty 0"], false },
        // Progress reads 100 at the edge of a strict goal, but the goal is not met: nothing may unlock it at game services.
        { "at the edge of a strict goal", StatisticsFixtures.Achievement("Virtuoso", 90, ConditionType.Less, incremental: true), 90, [], false },
        { "past an exact goal", StatisticsFixtures.Achievement("Novice", 1, ConditionType.Equal, incremental: true), 2, [], false },
    };

    [Theory]
    [MemberData(nameof(SingleUpdates))]
    public void One_update_stores_the_count_and_reports_by_its_progress(string name, Achievement achievement, int count, string[] reports, bool unlocked)
    {
        Measure(achievement);

        Manager.UpdateAchievement(achievement.Id, count);

        Assert.True(reports.SequenceEqual(_h.Social.Reports), $"{name}: {string.Join(", ", _h.Social.Reports)}");
        Assert.Equal(unlocked ? [achievement.Id] : [], _h.Unlocks);
        Assert.Equal(unlocked, achievement.Unlocked);
        _h.Restart();
        // The reloaded achievement shares just the id and has another goal, so what comes back is
        // the stored count. It is stored even in the rows that report nothing.
        _h.Manager.LoadAchievements([StatisticsFixtures.Achievement(achievement.Id, 1, ConditionType.Equal)]);
        Assert.Equal(count, _h.Manager.Achievements[achievement.Id].CurrentCount);
    }

    /// <summary>
    /// The best time of 35.2 unlocks Impossible at 35 and three games unlock Novice. The worse
    /// record and the reset would give 55 and then 0, and 4 games and then 0, but both counts must
    /// stay as they were when unlocked.
    /// </summary>
    [Fact]
    public void An_unlocked_achievement_is_not_rewritten_when_its_value_gets_worse()
    {
        var achievements = Measure(
            StatisticsFixtures.Achievement(Constants.Achievements.Impossible, 40, ConditionType.Less),
            StatisticsFixtures.Achievement(Constants.Achievements.Novice, 1, ConditionType.GreaterOrEqual));
        Manager.Statistics = new Statistics { GamesCount = 3, MinMoves = 50, MaxMoves = 50, AvgMoves = 50, BestTime = 35.2f, WorstTime = 90f, AvgTime = 60f };
        Manager.UpdateAchievementsAndLeaderboards();
        var counts = _h.CountsText;
        // Unlocks and Reports are evaluated on each use, so the numbers are taken now to have
        // something to compare with later.
        var unlocks = _h.Unlocks.Count();
        var reports = _h.Social.Reports.Count();

        Manager.Statistics = new Statistics { GamesCount = 4, MinMoves = 50, MaxMoves = 50, AvgMoves = 50, BestTime = 55f, WorstTime = 90f, AvgTime = 60f };
        Manager.UpdateAchievementsAndLeaderboards();
        Manager.ResetStatistics();
        Manager.UpdateAchievementsAndLeaderboards();

        Assert.Equal([35, 3], achievements.Select(a => a.CurrentCount));
        Assert.Equal(counts, _h.CountsText);
        Assert.Equal(2, unlocks);
        Assert.Equal(unlocks, _h.Unlocks.Count());
        // Leaderboards may still be reported again after the first update, so the check looks at
        // achievement lines alone.
        Assert.DoesNotContain(_h.Social.Reports.Skip(reports), r => r.StartsWith("achievement", StringComparison.Ordinal));
    }

    /// <summary>
    /// No achievements are loaded here, so the whole list of reports can be compared. Whole seconds
    /// are cut, 95.9 to 95, but a time between 0 and 1 is sent as 1, because 0 stands for no
    /// result.
    /// </summary>
    [Theory]
    [InlineData(95.9f, 42, new[] { "leaderboard gs.Fastest Time 95", "leaderboard gs.Minimum Moves 42" })]
    [InlineData(0f, 0, new string[0])] // no game won yet: nothing to rank
    [InlineData(0.7f, 3, new[] { "leaderboard gs.Fastest Time 1", "leaderboard gs.Minimum Moves 3" })] // under a second is still a result
    public void Leaderboards_get_the_best_whole_seconds_and_the_fewest_moves(float bestTime, int minMoves, string[] reports)
    {
        Manager.LoadLeaderboards(StatisticsFixtures.Leaderboards());
        Manager.Statistics = new Statistics { GamesCount = 1, MinMoves = minMoves, MaxMoves = minMoves, AvgMoves = minMoves, BestTime = bestTime, WorstTime = bestTime, AvgTime = bestTime };

        Manager.UpdateAchievementsAndLeaderboards();

        Assert.Equal(reports, _h.Social.Reports);
    }

    [Fact]
    public void Identifiers_that_are_not_configured_are_ignored()
    {
        Measure(StatisticsFixtures.Achievement(Constants.Achievements.Novice, 1, ConditionType.GreaterOrEqual));

        Manager.UpdateAchievement(Constants.Achievements.Marathon, 5);
        Manager.UpdateLeaderboard("Most Wins", 5);

        Assert.Empty(_h.Social.Reports);
        // The text is still exactly what Measure wrote, so an unknown id does not cause a save
        // either.
        Assert.Equal("{}", _h.CountsText);
    }

    /// <summary>
    /// Measure is not used, so there is no counts file, and Answer is null, so the load is asked
    /// for once and not answered. The manager then holds no achievements, the later update finds
    /// nothing to measure, and no file is created that would stop a later start from asking again.
    /// </summary>
    [Fact]
    public void Without_the_counts_file_and_signed_out_updates_change_nothing_and_report_nothing()
    {
        var achievements = StatisticsFixtures.MeasuredAchievements();
        Manager.LoadAchievementsAndLeaderboard(achievements, []);
        Manager.Statistics = new Statistics { GamesCount = 12, MinMoves = 65, MaxMoves = 65, AvgMoves = 65, BestTime = 30f, WorstTime = 30f, AvgTime = 30f };

        Manager.UpdateAchievementsAndLeaderboards();

        Assert.Equal(["load"], _h.Social.Calls);
        Assert.Empty(Manager.Achievements);
        Assert.All(achievements, a => Assert.Equal(0, a.CurrentCount));
        Assert.Empty(_h.Unlocks);
        Assert.Null(_h.CountsText);
    }

    [Fact]
    public void Game_services_answer_is_written_in_one_file_that_later_starts_read_instead()
    {
        var achievements = StatisticsFixtures.MeasuredAchievements();
        // The answer changes and returns the very objects passed to the load, which is why the
        // test can look for the same instance in the manager.
        _h.Social.Answer = () =>
        {
            achievements[1].CurrentCount = 5;
            achievements[4].CurrentCount = 140;
            return achievements;
        };

        Manager.LoadAchievements(achievements);

        Assert.Equal(achievements.Length, Manager.Achievements.Count);
        Assert.Same(achievements[1], Manager.Achievements[Constants.Achievements.Amateur]);
        // The expected text includes the space after the colon and the comma that follows an entry
        // that is not last. Counts of 0 are written too, as the next line checks.
        Assert.Contains("\"Amateur\": 5,", _h.CountsText);
        Assert.Contains("\"Quick Finger\": 0,", _h.CountsText);
        _h.Restart();
        var again = StatisticsFixtures.MeasuredAchievements();
        _h.Manager.LoadAchievements(again);
        Assert.Equal(achievements.Select(a => a.CurrentCount), again.Select(a => a.CurrentCount));
        // The restart brought a new recorder, so an empty list means the second start asked game
        // services for nothing.
        Assert.Empty(_h.Social.Calls);
    }

    /// <summary>
    /// Two kinds of damage are told apart. In a file that parses, bad entries (a text, a negative
    /// number, 1e40) read as 0, the good ones stay, and game services are not asked. A file cut off
    /// in the middle gives no counts, so game services are asked. Both times a copy ending in
    /// ".corrupt" is left.
    /// </summary>
    [Fact]
    public void Damaged_counts_read_as_no_result_and_the_file_is_set_aside_whole_or_in_part()
    {
        Directory.CreateDirectory(_h.Folder);
        File.WriteAllText(_h.CountsFile, "{\"Novice\": 1, \"Amateur\": 4, \"Genius\": \"abc\", \"Quick Finger\": -7, \"Smarty\": 1e40}");
        var achievements = StatisticsFixtures.MeasuredAchievements();
        var error = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put it back even
        // when an assertion fails.
        Console.SetError(TextWriter.Null);
        try
        {
            Manager.LoadAchievements(achievements);
            Assert.Equal([1, 4, 0, 0, 0, 0, 0, 0, 0], achievements.Select(a => a.CurrentCount));
            Assert.True(File.Exists(_h.CountsFile + ".corrupt"));
            Assert.Empty(_h.Social.Calls);

            // Copies from the first half are removed, or the last check for a ".corrupt" file
            // would pass without the second half having made one.
            foreach (var copy in Directory.GetFiles(_h.Folder, Path.GetFileName(_h.CountsFile) + ".corrupt*")) File.Delete(copy);
            File.WriteAllText(_h.CountsFile, "{\"Novice\": 1,");
            _h.Restart();
            _h.Manager.LoadAchievements(StatisticsFixtures.MeasuredAchievements());
        }
        finally
        {
            Console.SetError(error);
        }

        Assert.True(File.Exists(_h.CountsFile + ".corrupt"));
        Assert.Equal(["load"], _h.Social.Calls);
    }

    [Fact]
    public void Files_that_cannot_be_written_do_not_stop_a_win()
    {
        // Folders where the two files should be: every save of them fails.
        Directory.CreateDirectory(Path.Combine(_h.Folder, "Statistics.json"));
        // File.Exists is false for a folder, so the counts can't be read from here either; the
        // achievement reaches the manager through the answer set below.
        Directory.CreateDirectory(_h.CountsFile);
        var achievements = new[] { StatisticsFixtures.Achievement(Constants.Achievements.Novice, 1, ConditionType.GreaterOrEqual) };
        _h.Social.Answer = () => achievements;
        Manager.LoadAchievementsAndLeaderboard(achievements, StatisticsFixtures.Leaderboards());

        Manager.SaveBestResults(42, 95.5f);
        Manager.UpdateAchievementsAndLeaderboards();

        // The win, the unlock and its analytics event must hold in memory although neither file
        // could be saved.
        Assert.Equal((1, 42, 42, 42, 95.5f, 95.5f, 95.5f), Fields(Manager.Statistics));
        Assert.True(achievements[0].Unlocked);
        Assert.Equal(["Novice"], _h.Unlocks);
    }

    [Fact]
    public void The_app_controllers_manager_follows_the_stored_record_and_holds_the_profiles_lists()
    {
        // This test uses an app of its own beside the harness. Registering comes before the
        // AppController reads, because the manager and the profile are taken from what was
        // registered.
        using var app = HeadlessApp.Create();
        QuindleApp.Register(app.Runtime, TestServices.Create());
        var manager = AppController.StatisticsManager;
        var profile = AppController.Profile;
        var record = new Statistics { GamesCount = 1, MinMoves = 500, MaxMoves = 500, AvgMoves = 500, BestTime = 900f, WorstTime = 900f, AvgTime = 900f };

        manager.LoadAchievementsAndLeaderboard(profile.Achievements, profile.Leaderboards);
        // The record is set after the manager exists, so the equality below shows that the manager
        // follows the store and did not just read it once at start.
        Settings.Statistics = record;

        Assert.Equal(Fields(record), Fields(manager.Statistics));
        Assert.All(profile.Leaderboards, l => Assert.Same(l, manager.Leaderboards[l.Id]));
        // Nobody is signed in to game services and there is no counts file yet: nothing is measured.
        Assert.Empty(manager.Achievements);
    }
}
