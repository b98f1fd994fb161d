using Tarvik.Platform.GameServices;

namespace Tarvik.Platform.Testing;

/// <summary>
/// Game services for tests: sign-ins answer as <see cref="SignInBehaviour"/> scripts (hold one to
/// keep it under way), loads answer with <see cref="Loaded"/>, and every report and view is recorded.
/// </summary>
public sealed class FakeGameServices : IGameServicesSdk
{
    /// <summary>How sign-ins answer; <see cref="FakeBehaviour.Calls"/> counts them.</summary>
    public FakeBehaviour SignInBehaviour { get; } = new();

    /// <summary>What a load of the player's achievements answers.</summary>
    public List<ServicesAchievement> Loaded { get; } = [];

    public List<(string Id, double Percent)> Progress { get; } = [];

    public List<(string Id, long Score)> Scores { get; } = [];

    public int Activations { get; private set; }

    public int Loads { get; private set; }

    public int AchievementsViews { get; private set; }

    public int LeaderboardsViews { get; private set; }

    /// <summary>Whether the local player is signed in; a successful sign-in sets it.</summary>
    public bool IsSignedIn { get; set; }

    public void Activate() => Activations++;

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SignInBehaviour.Answer(() =>
        {
            IsSignedIn = true;
            done(true);
        }, _ => done(false));
    }

    public void ReportProgress(string id, double percent, Action<bool> done)
    {
        Progress.Add((id, percent));
        done(true);
    }

    public void ReportScore(string id, long score, Action<bool> done)
    {
        Scores.Add((id, score));
        done(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<ServicesAchievement>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Loads++;
        done([.. Loaded]);
    }

    public void ShowAchievementsUI() => AchievementsViews++;

    public void ShowLeaderboardsUI() => LeaderboardsViews++;
}
