using System.Globalization;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>A block of labels on the info screen that shows the statistics of the won games.</summary>
public sealed class UIStatisticsSetter : Component
{
    private Label? _games;
    private Label? _minMoves;
    private Label? _maxMoves;
    private Label? _avgMoves;
    private Label? _bestTime;
    private Label? _worstTime;
    private Label? _avgTime;

    /// <summary>The value labels, set in the scene.</summary>
    public void Setup(Label games, Label minMoves, Label maxMoves, Label avgMoves, Label bestTime, Label worstTime, Label avgTime)
    {
        _games = games;
        _minMoves = minMoves;
        _maxMoves = maxMoves;
        _avgMoves = avgMoves;
        _bestTime = bestTime;
        _worstTime = worstTime;
        _avgTime = avgTime;
    }

    /// <summary>What the labels show, in the order of the block: games, moves (fewest, most, average), times (best, slowest, average).</summary>
    internal string[] Texts => [.. new[] { _games, _minMoves, _maxMoves, _avgMoves, _bestTime, _worstTime, _avgTime }.Select(l => l?.Text ?? "")];

    /// <summary>Shows the statistics manager's current record.</summary>
    public void Init()
    {
        var s = AppController.StatisticsManager.Statistics;
        Set(_games, Whole(s.GamesCount));
        Set(_minMoves, Whole(s.MinMoves));
        Set(_maxMoves, Whole(s.MaxMoves));
        Set(_avgMoves, Whole(s.AvgMoves));
        Set(_worstTime, StatisticsManager.GetTimeString(s.WorstTime));
        Set(_bestTime, StatisticsManager.GetTimeString(s.BestTime));
        Set(_avgTime, StatisticsManager.GetTimeString(s.AvgTime));
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
