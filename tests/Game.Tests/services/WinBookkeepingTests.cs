using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>The recorder the composition root hands the session: what a win does to the records and the controllers.</summary>
public sealed class WinBookkeepingTests : IDisposable
{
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
        statistics.OnLoadAchievementsFromSocial([StatisticsFixtures.Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual)]);
        var bookkeeping = new WinBookkeeping();

        var before = bookkeeping.Records;
        bookkeeping.Record(new WinResult(13, 34.5f, 13, -1, before.Bests, before.WinCount), static () => { });

        Assert.Equal((3, 3, 40), (before.WinCount, before.Bests.GamesCount, before.Bests.MinMoves));
        Assert.Equal(4, Settings.WinCount);
        Assert.Equal((4, 13, 60), (statistics.Statistics.GamesCount, statistics.Statistics.MinMoves, statistics.Statistics.MaxMoves));
        // Measured with the game just won: four wins.
        Assert.Equal(4, statistics.Achievements[Constants.Achievements.Expert].CurrentCount);
        Assert.Single(_analytics.Calls, c => c.Name == Constants.Analytics.WinEvent);
        Assert.Equal((4, 13), (bookkeeping.Records.WinCount, bookkeeping.Records.Bests.MinMoves));
    }

    [Fact]
    public void The_count_of_wins_stays_at_its_ceiling()
    {
        Settings.WinCount = int.MaxValue;
        var bookkeeping = new WinBookkeeping();

        bookkeeping.Record(new WinResult(20, 10f, -1, -1, new Statistics(), int.MaxValue), static () => { });

        Assert.Equal(int.MaxValue, Settings.WinCount);
        Assert.Equal(1, Settings.Statistics.GamesCount);
    }
}
