using Tarvik.Engine;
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

    [Fact]
    public void Without_a_won_game_the_chart_says_so_and_shows_no_key_to_values_until_the_first_win()
    {
        using var h = BoardHarness.Start(540, 960, BoardHarness.EmptyRight);
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        var chart = info.Charts.Single();
        bool Shown(string name) => chart.SceneObject.Find(name)?.ActiveInHierarchy == true;
        Assert.Equal((true, false, false), (Shown("Empty"), Shown("Last Key"), Shown("Best Key")));

        h.Key(Tarvik.Engine.Hosting.Key.Back);
        h.Tap(h.At(3, 3));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(3);
        h.Key(Tarvik.Engine.Hosting.Key.Back);
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIHudScreen);
        h.TapButton(h.Hud, "Info Button");
        Assert.Equal((false, true, true), (Shown("Empty"), Shown("Last Key"), Shown("Best Key")));
    }

    // games won -> the best game's index (fewest moves) and whether it is the last one
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(50)]
    public void The_chart_spreads_its_bars_over_the_width_and_writes_the_best_and_the_last_value(int count)
    {
        // Moves about 90, the fewest third from the end; times rising.
        var moves = Enumerable.Range(0, count).Select(i => i == Math.Max(0, count - 3) ? 30 : 90 + i % 5).ToList();
        using var h = BoardHarness.Start(540, 960, beforeLoad: () =>
        {
            for (var i = 0; i < count; i++) WinHistory.Add(moves[i], 100 + i);
        });
        h.TapButton(h.Hud, "Info Button");
        var chart = Screen<UIInfoScreen>().Charts.Single(c => c.SceneObject.ActiveInHierarchy);
        var row = chart.SceneObject.Find("Bars/" + Localization.Get("Moves") + " Row")!;
        var width = row.RectTransform.SizeDelta.X;
        var bars = row.Children.Where(c => c.Name is "Bar" or "Best").Select(c => c.RectTransform).ToList();
        Assert.Equal(count, bars.Count);

        // Evenly spread from the row's name to its right end, each in its own slot, none wider than the most a bar may be.
        var slot = (width - 170) / count;
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(170 + (i + 0.5f) * slot, bars[i].AnchoredPosition.X, 2);
            Assert.True(bars[i].SizeDelta.X <= Math.Min(UIWonGamesChart.MaxBarWidth, slot) + 1e-3f, $"bar {i} is {bars[i].SizeDelta.X} wide in a slot of {slot}");
        }
        Assert.True(bars[^1].AnchoredPosition.X + bars[^1].SizeDelta.X / 2 <= width);
        var best = Math.Max(0, count - 3);
        Assert.Equal("Best", row.Children.Where(c => c.Name is "Bar" or "Best").ElementAt(best).Name);

        // The best and the last game's values over their bars, apart and inside the row.
        var values = row.Children.Where(c => c.Name.EndsWith(" Value", StringComparison.Ordinal)).Select(c => c.GetComponent<Label>()!).ToList();
        var expected = count == 1 ? new[] { "30" } : ["30", moves[^1].ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Assert.Equal(expected, values.Select(v => v.Text).ToArray());
        var boxes = values.Select(v => (Left: v.RectTransform.AnchoredPosition.X - v.RectTransform.SizeDelta.X / 2, Right: v.RectTransform.AnchoredPosition.X + v.RectTransform.SizeDelta.X / 2)).ToList();
        Assert.All(boxes, b => Assert.True(b.Left >= 170 - 0.5f && b.Right <= width + 0.5f, $"a value at {b} leaves the row of {width}"));
        if (boxes.Count == 2) Assert.True(boxes[0].Right <= boxes[1].Left + 0.5f || boxes[1].Right <= boxes[0].Left + 0.5f, $"the values overlap: {boxes[0]} and {boxes[1]}");
        // And a quiet scale: the row's largest value under its name.
        Assert.Equal(moves.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), row.Find("Scale")!.GetComponent<Label>()!.Text);
    }
}
