using System.Globalization;
using Tarvik.Engine;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle;

/// <summary>
/// The counter texts of the game screen: the running game's moves and time and the best results,
/// each shown by a label in every layout, so both layouts always agree.
/// </summary>
public sealed class UIStatisticsCounter : Component
{
    private Label[] _currentTimeText = [];
    private Label[] _currentMovesText = [];
    private Label[] _bestTimeText = [];
    private Label[] _bestMovesText = [];

    /// <summary>The labels of both layouts, set in the scene.</summary>
    public void Setup(Label[] currentTimeText, Label[] currentMovesText, Label[] bestTimeText, Label[] bestMovesText)
    {
        _currentTimeText = currentTimeText;
        _currentMovesText = currentMovesText;
        _bestTimeText = bestTimeText;
        _bestMovesText = bestMovesText;
    }

    /// <summary>What the first layout's labels show: moves, time, fewest moves, best time.</summary>
    internal (string Moves, string Time, string BestMoves, string BestTime) Shown =>
        (_currentMovesText[0].Text, _currentTimeText[0].Text, _bestMovesText[0].Text, _bestTimeText[0].Text);

    /// <summary>Shows the running game's moves and time, then the best results.</summary>
    public void SetStatisticsToField(int moves, float time)
    {
        var timeText = StatisticsManager.GetTimeString(time);
        var movesText = moves.ToString(CultureInfo.InvariantCulture);
        foreach (var label in _currentTimeText) label.Text = timeText;
        foreach (var label in _currentMovesText) label.Text = movesText;
        SetBestResults();
    }

    /// <summary>Shows the best time and the fewest moves; a record with a negative value leaves the labels as they are.</summary>
    public void SetBestResults()
    {
        var statistics = AppController.StatisticsManager.Statistics;
        if (statistics.BestTime < 0 || statistics.MinMoves < 0) return;
        var bestTime = StatisticsManager.GetTimeString(statistics.BestTime);
        var bestMoves = statistics.MinMoves.ToString(CultureInfo.InvariantCulture);
        foreach (var label in _bestTimeText) label.Text = bestTime;
        foreach (var label in _bestMovesText) label.Text = bestMoves;
    }
}
