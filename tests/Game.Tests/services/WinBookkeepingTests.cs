/*
 * Plays single wins through WinBookkeeping on a headless runtime and checks the win count,
 * statistics, history, achievements and analytics. The constructor registers the services on that
 * runtime, which has to happen before any Settings or AppController call in the tests. Record
 * takes the result and a callback for further changes, and all of it is saved as one write through
 * the runtime's journal.
 */
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>The recorder the composition root hands the session: what a win does to the records and the controllers.</summary>
public sealed class WinBookkeepingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor, so the runtime already exists when the
    /// services are registered on it.
    /// </summary>
    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly RecordingAnalyticsSdk _analytics;

    public WinBookkeepingTests()
    {
        var services = TestServices.Create();
        _analytics = (RecordingAnalyticsSdk)services.AnalyticsSdk;
        QuindleApp.Register(_app.Runtime, services);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_win_is_counted_recorded_logged_and_measured_with_the_game_just_won_and_the_records_taken_before_stay_as_they_were()
    {
        Settings.WinCount = 3;
        Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 40, MaxMoves = 60, AvgMoves = 50, BestTime = 50f, WorstTime = 70f, AvgTime = 60f };
        var statistics = AppController.StatisticsManager;
        // The achievement has to be loaded before the win, or there would be no progress for
        // Record to measure.
        statistics.OnLoadAchievementsFromSocial([StatisticsFixtures.Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual)]);
        var bookkeeping = new WinBookkeeping(_app.Runtime.Journal);

        // Taken before the win and checked again after it: the values handed out must be a
        // snapshot that Record does not change.
        var before = bookkeeping.Records;
        bookkeeping.Record(new WinResult(13, 34.5f, 13, -1, before.Bests, before.WinCount), static () => { });

        Assert.Equal((3, 3, 40), (before.WinCount, before.Bests.GamesCount, before.Bests.MinMoves));
        Assert.Equal(4, Settings.WinCount);
        // From 3 games with 40 to 60 moves, a win in 13 gives 4 games and a new minimum of 13,
        // while the maximum stays at 60.
        Assert.Equal((4, 13, 60), (statistics.Statistics.GamesCount, statistics.Statistics.MinMoves, statistics.Statistics.MaxMoves));
        // Measured with the game just won: four wins.
        Assert.Equal(4, statistics.Achievements[Constants.Achievements.Expert].CurrentCount);
        Assert.Single(_analytics.Calls, c => c.Name == Constants.Analytics.WinEvent);
        Assert.Equal((4, 13), (bookkeeping.Records.WinCount, bookkeeping.Records.Bests.MinMoves));
    }

    [Fact]
    public void The_count_of_wins_stays_at_its_ceiling()
    {
        // One more would wrap round to a negative number in unchecked arithmetic, so the count has
        // to stop here.
        Settings.WinCount = int.MaxValue;
        var bookkeeping = new WinBookkeeping(_app.Runtime.Journal);

        bookkeeping.Record(new WinResult(20, 10f, -1, -1, new Statistics(), int.MaxValue), static () => { });

        Assert.Equal(int.MaxValue, Settings.WinCount);
        // Only the win count is at its limit; the statistics began empty and still take the game.
        Assert.Equal(1, Settings.Statistics.GamesCount);
    }

    /// <summary>
    /// Every file a win changes is saved in its one write: while the journal cannot be written, no
    /// file on disk changes (one saved on its own would), the game plays on with the win counted,
    /// and the next save once the disk takes the journal writes all of them.
    /// </summary>
    [Fact]
    public void A_win_is_one_write_so_a_journal_the_disk_refuses_leaves_every_file_as_before_until_a_later_save_writes_them_all()
    {
        Settings.WinCount = 3;
        Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 40, MaxMoves = 60, AvgMoves = 50, BestTime = 50f, WorstTime = 70f, AvgTime = 60f };
        WinHistory.Add(40, 50f);
        AppController.StatisticsManager.OnLoadAchievementsFromSocial([StatisticsFixtures.Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual)]);
        var folder = _app.Runtime.DataFolder;
        // The name and bytes of each file before the win, to be compared once the journal has been
        // refused.
        var before = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // A folder under the journal's name keeps a file from being written there. GetFiles lists
        // no folders, so it does not disturb the comparison of names below.
        var journal = Directory.CreateDirectory(Path.Combine(folder, Tarvik.Engine.Storage.SaveJournal.FileName));

        // The callback replaces the saved game during the recording, so that change has to belong
        // to the same write as the records.
        new WinBookkeeping(_app.Runtime.Journal).Record(new WinResult(13, 34.5f, 13, -1, new Statistics(), 3),
            () => Settings.GameState = new GameState { FieldState = [.. Enumerable.Range(1, 15), 0], Moves = 0, Time = 0 });

        Assert.Equal(before.Keys.Order(), Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} was written on its own");
        // In memory the win counts although nothing reached the disk: 3 + 1 wins, 3 + 1 games and
        // 1 + 1 entries in the history.
        Assert.Equal((4, 4, 2), (Settings.WinCount, Settings.Statistics.GamesCount, WinHistory.Games.Count));

        // Deletes only an empty folder, so this would throw if anything had been written into it.
        journal.Delete();
        // An unrelated setting triggers the next save, which has to carry the changes still
        // waiting from the win.
        Settings.IsSoundOn = false;

        // A second runtime on the same folder reads what is really on disk. Its records must be
        // registered before Settings is read, or the values would not come from this runtime.
        using var next = HeadlessApp.Create(dataFolder: folder);
        QuindleApp.RegisterRecords(next.Runtime);
        Assert.Equal((4, 4, 2, false), (Settings.WinCount, Settings.Statistics.GamesCount, WinHistory.Games.Count, Settings.IsSoundOn));
        Assert.True(next.Runtime.Saves.TryLoad(Constants.Achievements.Filename + "?tag=" + Constants.Achievements.Expert, out int expert) && expert == 4);
        // Once its changes have reached the files the journal must be gone, leaving nothing to be
        // applied again at a later start.
        Assert.False(File.Exists(Path.Combine(folder, Tarvik.Engine.Storage.SaveJournal.FileName)));
    }
}
