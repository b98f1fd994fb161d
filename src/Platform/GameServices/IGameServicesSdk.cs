namespace Tarvik.Platform.GameServices;

/// <summary>One achievement as game services keep it: its identifier and its completion in percent (0 to 100).</summary>
public sealed record ServicesAchievement(string Id, double PercentCompleted);

/// <summary>
/// The game-services SDK: signing the local player in, achievement progress and leaderboard
/// scores, and the services' own achievements and leaderboards views. Answers may come on any
/// thread; the caller moves them to its own.
/// </summary>
public interface IGameServicesSdk
{
    /// <summary>Makes this SDK the active game-services platform.</summary>
    void Activate();

    /// <summary>Whether the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; <paramref name="done"/> hears whether it worked.</summary>
    void SignIn(Action<bool> done);

    /// <summary>Reports progress, in percent from 0 to 100, for achievement <paramref name="id"/>.</summary>
    void ReportProgress(string id, double percent, Action<bool> done);

    /// <summary>Reports <paramref name="score"/> to leaderboard <paramref name="id"/>.</summary>
    void ReportScore(string id, long score, Action<bool> done);

    /// <summary>Loads the player's achievements; an empty list when there are none or the load failed.</summary>
    void LoadAchievements(Action<IReadOnlyList<ServicesAchievement>> done);

    /// <summary>Shows the services' own achievements view.</summary>
    void ShowAchievementsUI();

    /// <summary>Shows the services' own leaderboards view.</summary>
    void ShowLeaderboardsUI();
}
