using Tarvik.Engine.Storage;

namespace Tarvik.CrashChild;

/// <summary>
/// Saves round after round into every file the game writes through its stores, in the order of
/// <see cref="Files"/>: the round number in each, so that after a kill each file holds this round
/// or the one before, and the files before the cut one round more than those after it.
/// </summary>
public static class EveryFile
{
    /// <summary>The files, in the order each round writes them.</summary>
    public static readonly string[] Files =
        ["Settings.json", "Statistics.json", "Achievements.json", "History.json", "GameServices.json", "PromoData.es3", "Preferences.json"];

    public static int Run(SaveFileStore store, PreferencesStore preferences)
    {
        var round = Read(store, preferences).Max() + 1;
        Write(store, preferences, round);
        Console.Out.WriteLine(round);
        Console.Out.Flush();
        while (true) Write(store, preferences, ++round);
    }

    private static void Write(SaveFileStore store, PreferencesStore preferences, int round)
    {
        store.Save(Constants.Settings.WinCount, round);
        store.Save(Constants.Settings.GameState, CrashStates.For(round));
        store.Save(Constants.Statistics.Filename, new Statistics { GamesCount = round, MinMoves = 40, MaxMoves = 40 + round, AvgMoves = 50, BestTime = 20, WorstTime = 20 + round, AvgTime = 30 });
        store.Save("Achievements?tag=Novice", round);
        // The history's layout: two arrays saved as one record.
        store.Save("History?tag=Moves", new[] { round, round + 1 });
        store.Save("GameServices?tag=Score.moves", (long)round);
        store.Save("PromoData.es3?tag=alpha", round);
        preferences.SetInt("RatePrompt.Events", round);
    }

    /// <summary>The round each file holds, in the order of <see cref="Files"/>; -1 where there is none yet.</summary>
    public static int[] Read(SaveFileStore store, PreferencesStore preferences)
    {
        int Count(string key) => store.TryLoad(key, out int n) ? n : -1;
        var settings = store.TryLoad(Constants.Settings.GameState, out Tarvik.Quindle.GameState state) ? state.Moves : -1;
        var statistics = store.KeyExists(Constants.Statistics.Filename) ? store.Load<Statistics>(Constants.Statistics.Filename).GamesCount : -1;
        var history = store.TryLoad("History?tag=Moves", out int[] moves) && moves is [var first, _] ? first : -1;
        var services = store.TryLoad("GameServices?tag=Score.moves", out long score) ? (int)score : -1;
        return [settings, statistics, Count("Achievements?tag=Novice"), history, services, Count("PromoData.es3?tag=alpha"), preferences.GetInt("RatePrompt.Events", -1)];
    }
}
