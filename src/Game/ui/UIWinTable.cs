using System.Globalization;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// The win screen's result table: the finished game's moves and time beside the best results so
/// far, the better of each pair in the highlight colour. Moves and time are judged separately.
/// It is filled before the win is counted and recorded, so "best" means the best of earlier games;
/// a record beats an earlier best, so a first win (with nothing to beat) shows no "New best!".
/// </summary>
public sealed class UIWinTable : Component
{
    private Label? _playerTimeText;
    private Label? _playerMovesText;
    private Label? _bestTimeText;
    private Label? _bestMovesText;
    private SceneObject? _movesBadge;
    private SceneObject? _timeBadge;
    private Color _commonTextColor = Color.Black;
    private Color _bestTextColor = Color.Black;
    private WinRecords? _records;

    /// <summary>The four labels and the two colours, set in the scene.</summary>
    public void Setup(Label playerTimeText, Label playerMovesText, Label bestTimeText, Label bestMovesText,
        Color commonTextColor, Color bestTextColor)
    {
        _playerTimeText = playerTimeText ?? throw new ArgumentNullException(nameof(playerTimeText));
        _playerMovesText = playerMovesText ?? throw new ArgumentNullException(nameof(playerMovesText));
        _bestTimeText = bestTimeText ?? throw new ArgumentNullException(nameof(bestTimeText));
        _bestMovesText = bestMovesText ?? throw new ArgumentNullException(nameof(bestMovesText));
        _commonTextColor = commonTextColor;
        _bestTextColor = bestTextColor;
    }

    /// <summary>The "New best!" badges beside the player's moves and time, shown only for a record this game set.</summary>
    public void SetupBadges(SceneObject movesBadge, SceneObject timeBadge)
    {
        _movesBadge = movesBadge ?? throw new ArgumentNullException(nameof(movesBadge));
        _timeBadge = timeBadge ?? throw new ArgumentNullException(nameof(timeBadge));
    }

    /// <summary>
    /// The records the next rows are measured against: those a win result carries. Until given
    /// them, the table reads the records as they stand.
    /// </summary>
    public void MeasureAgainst(WinRecords records) => _records = records ?? throw new ArgumentNullException(nameof(records));

    private Statistics Bests => _records?.Bests ?? AppController.StatisticsManager.Statistics;

    /// <summary>
    /// Shows <paramref name="moves"/> beside the fewest moves of the earlier games; strictly fewer
    /// is a record and lights the player's label, anything else the best one. Without an earlier
    /// result the best is the player's own, in the highlight colour.
    /// </summary>
    public void SetMoves(int moves)
    {
        var player = Part(_playerMovesText);
        var bestLabel = Part(_bestMovesText);
        player.Text = moves.ToString(CultureInfo.InvariantCulture);

        var best = Bests.MinMoves;
        bool record = false;
        // A record of 0 moves is "no result yet" (the statistics were reset, or read as damaged),
        // as the statistics manager judges it: showing 0 as a best no game can reach would be wrong.
        if (!HasEarlierWin || best <= 0) best = moves;
        else record = moves < best;

        Highlight(player, bestLabel, record);
        _movesBadge?.SetActive(record);
        bestLabel.Text = best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows <paramref name="time"/> beside the best time of the earlier games; strictly faster is a
    /// record. Without an earlier result the best is the player's own, in the highlight colour.
    /// </summary>
    public void SetTime(float time)
    {
        var player = Part(_playerTimeText);
        var bestLabel = Part(_bestTimeText);
        player.Text = StatisticsManager.GetTimeString(time);

        var best = Bests.BestTime;
        // A best time of 0 is "no result yet", as for the moves.
        var reference = HasEarlierWin && best > 0f ? best : time;

        Highlight(player, bestLabel, time < reference);
        _timeBadge?.SetActive(time < reference);
        bestLabel.Text = StatisticsManager.GetTimeString(reference);
    }

    private bool HasEarlierWin => (_records?.WinCount ?? Settings.WinCount) != 0;

    private void Highlight(Label player, Label best, bool record)
    {
        player.Color = record ? _bestTextColor : _commonTextColor;
        best.Color = record ? _commonTextColor : _bestTextColor;
    }

    private static Label Part(Label? label) =>
        label ?? throw new InvalidOperationException("The win table's labels are not set.");
}
