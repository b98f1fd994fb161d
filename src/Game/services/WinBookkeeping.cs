using System.Globalization;
using Tarvik.Engine.Storage;
using Tarvik.Platform.Analytics;
using Tarvik.Quindle;

namespace Tarvik.MobileExtensions;

/// <summary>
/// Who records a win, for the game session: the win count, the rate prompt's counter, the
/// analytics "win" event, the statistics, and the achievements and leaderboards measured with the
/// game just won. Reaches the controllers through the app controller when a win comes. Every
/// file the win changes (the settings, the preferences, the statistics, the history, the
/// achievements and game services' records) is saved in one write of the runtime's journal.
/// </summary>
/// <param name="journal">The journal of the runtime's stores, which makes the win's saves one write.</param>
public sealed class WinBookkeeping(SaveJournal journal) : IWinRecorder
{
    private readonly SaveJournal _journal = journal ?? throw new ArgumentNullException(nameof(journal));

    /// <inheritdoc/>
    public WinRecords Records => new(Copy(AppController.StatisticsManager.Statistics), Settings.WinCount);

    /// <inheritdoc/>
    public void Record(WinResult win, Action nextGame)
    {
        ArgumentNullException.ThrowIfNull(win);
        ArgumentNullException.ThrowIfNull(nextGame);
        _journal.InOneWrite(() =>
        {
            Count(win);
            nextGame();
        });
    }

    private static void Count(WinResult win)
    {
        // The count stays at its ceiling instead of wrapping round to a negative number.
        var wins = Settings.WinCount;
        if (wins < int.MaxValue) Settings.WinCount = wins + 1;
        AppController.RateController.LogEvent();
        AppController.AnalyticsController.LogEvent(Constants.Analytics.WinEvent,
        [
            new AnalyticsParameter("Moves", win.Moves.ToString(CultureInfo.InvariantCulture), typeof(string)),
            new AnalyticsParameter(AnalyticsSdkNames.ParameterValue, win.Time, typeof(float)),
        ]);
        var statistics = AppController.StatisticsManager;
        statistics.SaveBestResults(win.Moves, win.Time);
        statistics.UpdateAchievementsAndLeaderboards();
    }

    private static Statistics Copy(Statistics s) => new()
    {
        GamesCount = s.GamesCount,
        MinMoves = s.MinMoves,
        MaxMoves = s.MaxMoves,
        AvgMoves = s.AvgMoves,
        BestTime = s.BestTime,
        WorstTime = s.WorstTime,
        AvgTime = s.AvgTime,
    };
}
