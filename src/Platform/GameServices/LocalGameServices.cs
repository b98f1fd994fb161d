using System.Globalization;
using Tarvik.Engine;
using Tarvik.Engine.Storage;

namespace Tarvik.Platform.GameServices;

/// <summary>What the local services' views show: the kept percents and the best score of each leaderboard.</summary>
public sealed record ServicesRecords(IReadOnlyDictionary<string, double> Achievements, IReadOnlyDictionary<string, long> Scores);

/// <summary>
/// The game services of the desktop: a local player who signs in after a short delay, and the
/// achievement percents and the best scores kept in the save-file store's "GameServices" file.
/// The views are drawn by whoever listens to <see cref="AchievementsShown"/> and
/// <see cref="LeaderboardsShown"/>. Answers come on the main thread through the runtime's
/// dispatcher. A refused write keeps the value for the run and is reported like every save.
/// </summary>
public sealed class LocalGameServices : IGameServicesSdk, IPresentedStandIn
{
    private IStandInPresenter? _presenter;

    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (_presenter != null)
        {
            AchievementsShown -= _presenter.PresentAchievements;
            LeaderboardsShown -= _presenter.PresentLeaderboards;
        }
        _presenter = presenter;
        AchievementsShown += presenter.PresentAchievements;
        LeaderboardsShown += presenter.PresentLeaderboards;
    }

    /// <summary>The file of the save-file store that holds the records.</summary>
    public const string FileName = "GameServices";

    private const string AchievementPrefix = "Achievement.";
    private const string ScorePrefix = "Score.";

    private readonly Func<SaveFileStore> _store;
    private readonly Func<Dispatcher> _mainThread;
    private readonly Func<WriteFailureReporter?> _reporter;
    private readonly Func<IReadOnlyCollection<string>>? _knownIds;
    private readonly Dictionary<string, double> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _scores = new(StringComparer.Ordinal);
    private bool _signedIn;
    private bool _read;

    /// <param name="store">The store the records live in (the runtime's own).</param>
    /// <param name="mainThread">The dispatcher its answers are posted through (the runtime's own).</param>
    /// <param name="reporter">Hears of refused writes; none when absent.</param>
    /// <param name="signInDelay">How long signing in takes, in seconds of the runtime's clock.</param>
    /// <param name="knownIds">
    /// The achievements and leaderboards the game has (its profile's); the services know no others,
    /// so nothing else is read from the file or kept. Any id is taken when absent.
    /// </param>
    public LocalGameServices(Func<SaveFileStore> store, Func<Dispatcher> mainThread, Func<WriteFailureReporter?>? reporter = null,
        double signInDelay = 0.4, Func<IReadOnlyCollection<string>>? knownIds = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _reporter = reporter ?? (static () => null);
        _knownIds = knownIds;
        SignInDelay = Math.Max(0, signInDelay);
    }

    /// <summary>How long signing in takes, in seconds.</summary>
    public double SignInDelay { get; }

    /// <summary>Whether <see cref="Activate"/> was called.</summary>
    public bool IsActive { get; private set; }

    public bool IsSignedIn => _signedIn;

    /// <summary>Raised on the main thread when the achievements view is asked for.</summary>
    public event Action<ServicesRecords>? AchievementsShown;

    /// <summary>Raised on the main thread when the leaderboards view is asked for.</summary>
    public event Action<ServicesRecords>? LeaderboardsShown;

    public void Activate() => IsActive = true;

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var dispatcher = _mainThread();
        void SignedIn()
        {
            _signedIn = true;
            done(true);
        }

        if (SignInDelay <= 0)
        {
            dispatcher.Post(SignedIn);
            return;
        }

        // A real sign-in answers from the network's thread; so does this one, after its delay.
        _ = Task.Delay(TimeSpan.FromSeconds(SignInDelay)).ContinueWith(_ => dispatcher.Post(SignedIn), TaskScheduler.Default);
    }

    public void ReportProgress(string id, double percent, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(done);
        if (!_signedIn || !double.IsFinite(percent) || !IsKnown(id))
        {
            Next(() => done(false));
            return;
        }

        Read();
        // Progress at game services never goes back.
        var kept = Math.Clamp(percent, 0, 100);
        if (_achievements.TryGetValue(id, out var before) && before >= kept)
        {
            Next(() => done(true));
            return;
        }

        _achievements[id] = kept;
        var saved = Write(AchievementPrefix + id, kept);
        Next(() => done(saved));
    }

    public void ReportScore(string id, long score, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(done);
        if (!_signedIn || !IsKnown(id))
        {
            Next(() => done(false));
            return;
        }

        Read();
        // The board keeps the player's best score: the lowest, as both of the game's boards rank fewer first.
        if (score <= 0 || (_scores.TryGetValue(id, out var best) && best <= score))
        {
            Next(() => done(true));
            return;
        }

        _scores[id] = score;
        var saved = Write(ScorePrefix + id, score);
        Next(() => done(saved));
    }

    public void LoadAchievements(Action<IReadOnlyList<ServicesAchievement>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!_signedIn)
        {
            Next(() => done([]));
            return;
        }

        Read();
        var list = _achievements.Select(a => new ServicesAchievement(a.Key, a.Value)).ToList();
        Next(() => done(list));
    }

    public void ShowAchievementsUI() => Next(() => AchievementsShown?.Invoke(Records()));

    public void ShowLeaderboardsUI() => Next(() => LeaderboardsShown?.Invoke(Records()));

    /// <summary>The kept records as they stand now.</summary>
    public ServicesRecords Records()
    {
        Read();
        return new ServicesRecords(new Dictionary<string, double>(_achievements), new Dictionary<string, long>(_scores));
    }

    // The file is read once, value by value: a damaged value is set aside by the store and reads as
    // missing. With the game's ids known, only theirs are looked up, however many others the file holds.
    private void Read()
    {
        if (_read) return;
        _read = true;
        var store = _store();
        var tags = _knownIds?.Invoke() is { } known
            ? known.Where(IsPlainId).SelectMany(id => new[] { AchievementPrefix + id, ScorePrefix + id })
            : Tags(store);
        foreach (var tag in tags)
        {
            if (tag.StartsWith(AchievementPrefix, StringComparison.Ordinal)
                && store.TryLoad(FileName + "?tag=" + tag, out double percent) && double.IsFinite(percent))
                _achievements[tag[AchievementPrefix.Length..]] = Math.Clamp(percent, 0, 100);
            else if (tag.StartsWith(ScorePrefix, StringComparison.Ordinal)
                     && store.TryLoad(FileName + "?tag=" + tag, out long score) && score > 0)
                _scores[tag[ScorePrefix.Length..]] = score;
        }
    }

    private static IEnumerable<string> Tags(SaveFileStore store) => store.TagsOf(FileName);

    private bool Write<T>(string tag, T value)
    {
        var store = _store();
        void Save() => store.Save(FileName + "?tag=" + tag, value);
        if (_reporter() is { } reporter) return reporter.TryWrite(store.DataFolder, Save);
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool IsKnown(string id) => IsPlainId(id) && (_knownIds?.Invoke() is not { } known || known.Contains(id));

    // Identifiers come from the game's own profile; still, nothing odd becomes part of a key.
    private static bool IsPlainId(string id) =>
        id.Length is > 0 and <= 200 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private void Next(Action work) => _mainThread().Post(work);

}
