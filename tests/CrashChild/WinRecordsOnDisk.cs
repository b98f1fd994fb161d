using Tarvik.Engine;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;
using Tarvik.Quindle;

namespace Tarvik.CrashChild;

/// <summary>
/// Every record a win changes, as the next start reads them: the win count, the rate prompt's
/// events, the statistics' games, the history's length, the "Expert" achievement's count (games
/// won up to 200) and game services' percent of it; -1 where a record is not there.
/// </summary>
public sealed record WinRecordsOnDisk(int Wins, int RateEvents, int Games, int History, int ExpertCount, double ExpertPercent)
{
    /// <summary>Reads the records through <paramref name="runtime"/>'s stores, as a start does.</summary>
    public static WinRecordsOnDisk Read(Runtime runtime)
    {
        var store = runtime.Saves;
        var percent = -1.0;
        foreach (var tag in store.TagsOf(LocalGameServices.FileName))
        {
            if (tag.EndsWith(".expert", StringComparison.Ordinal) && store.TryLoad(LocalGameServices.FileName + "?tag=" + tag, out double p)) percent = p;
        }

        return new WinRecordsOnDisk(
            Settings.WinCount,
            runtime.Preferences.GetInt(LocalRatePrompt.EventsKey, -1),
            Settings.Statistics.GamesCount,
            WinHistory.Games.Count,
            store.TryLoad(Constants.Achievements.Filename + "?tag=" + Constants.Achievements.Expert, out int count) ? count : -1,
            percent);
    }

    /// <summary>
    /// Whether every record counts <paramref name="wins"/> wins (none of a record that is missing,
    /// before the first; the counts file is written whole, with 0, at the first sign-in). Game
    /// services may hold fewer wins, never more: a solved board saved just before a kill is won at
    /// the next start before its sign-in, and a report made signed out is dropped, as it is on a
    /// phone; the next win reported gives the whole count again.
    /// </summary>
    public bool AgreeOn(int wins) =>
        Games == wins && History == Math.Min(wins, WinHistory.MaxGames)
        && RateEvents == (wins == 0 ? -1 : wins)
        && (wins == 0 ? ExpertCount is -1 or 0 : ExpertCount == Math.Min(wins, ExpertGoal))
        && (ExpertPercent <= 0 || Enumerable.Range(1, wins).Any(Reported));

    private bool Reported(int wins) => Math.Abs(ExpertPercent - Math.Min(wins, ExpertGoal) * 100.0 / ExpertGoal) < 0.01;

    // The count stops once the achievement is unlocked.
    private const int ExpertGoal = 200;
}
