using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>The history of won games behind the info screen's chart, and the chart itself.</summary>
public sealed class WinHistoryTests
{
    [Fact]
    public void Each_recorded_win_joins_the_history_which_keeps_the_last_fifty_and_a_reset_empties_it()
    {
        using var h = BoardHarness.Start();
        var statistics = Tarvik.MobileExtensions.AppController.StatisticsManager;
        for (var i = 1; i <= WinHistory.MaxGames + 3; i++) statistics.SaveBestResults(i, i * 1.5f);
        statistics.SaveBestResults(-1, 3); // no game ends with that

        var games = WinHistory.Games;
        Assert.Equal(WinHistory.MaxGames, games.Count);
        Assert.Equal(new WonGame(4, 6f), games[0]);
        Assert.Equal(new WonGame(53, 79.5f), games[^1]);

        statistics.ResetStatistics();
        Assert.Empty(WinHistory.Games);
    }

    [Theory]
    [InlineData("{\"Moves\": [10, 20], \"Hundredths\": [500]}")]
    [InlineData("{\"Moves\": [10, -20], \"Hundredths\": [500, 600]}")]
    [InlineData("{\"Moves\": \"many\"}")]
    [InlineData("[1, 2")]
    public void A_damaged_history_starts_empty_and_the_next_win_starts_it_anew(string stored)
    {
        using var h = BoardHarness.Start();
        File.WriteAllText(Path.Combine(h.App.DataFolder, "History.json"), stored);
        Assert.Empty(WinHistory.Games);

        Tarvik.MobileExtensions.AppController.StatisticsManager.SaveBestResults(12, 30);
        Assert.Equal([new WonGame(12, 30)], WinHistory.Games);
    }

    [Theory]
    [InlineData(51, 50)]
    [InlineData(5_000, 50)]
    [InlineData(1_000_000, 0)] // over a megabyte: set aside as too large, never parsed
    public void A_history_longer_than_fifty_games_gives_its_last_fifty_and_a_huge_one_is_set_aside(int stored, int kept)
    {
        using var h = BoardHarness.Start();
        var numbers = string.Join(",", Enumerable.Range(1, stored));
        var file = Path.Combine(h.App.DataFolder, "History.json");
        File.WriteAllText(file, $"{{\"Moves\":[{numbers}],\"Hundredths\":[{numbers}]}}");

        var games = WinHistory.Games;

        Assert.Equal(kept, games.Count);
        if (kept > 0) Assert.Equal((new WonGame(stored - 49, (stored - 49) / 100f), new WonGame(stored, stored / 100f)), (games[0], games[^1]));
        else Assert.True(File.Exists(file + ".corrupt"));
        Tarvik.MobileExtensions.AppController.StatisticsManager.SaveBestResults(12, 30);
        Assert.Equal(Math.Min(kept + 1, WinHistory.MaxGames), WinHistory.Games.Count);
    }

    [Fact]
    public void The_chart_draws_each_won_game_and_marks_the_fewest_moves_and_the_best_time()
    {
        using var h = BoardHarness.Start(beforeLoad: () =>
        {
            WinHistory.Add(80, 100);
            WinHistory.Add(40, 150);
            WinHistory.Add(60, 90);
        });
        h.TapButton(h.Hud, "Info Button");
        var chart = Screen<UIInfoScreen>().Charts[0];
        Assert.Equal((3, 1, 2), chart.Shown);
    }
}
