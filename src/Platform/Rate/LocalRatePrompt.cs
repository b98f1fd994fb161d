using System.Globalization;
using Tarvik.Engine.Storage;

namespace Tarvik.Platform.Rate;

/// <summary>A prompt the local package asks to be drawn, and the way the player's answer comes back.</summary>
public sealed class RatePromptRequest
{
    private readonly Action<RateAnswer> _answer;
    private bool _answered;

    internal RatePromptRequest(Action<RateAnswer> answer) => _answer = answer;

    /// <summary>Passes the player's answer on; only the first answer counts.</summary>
    public void Answer(RateAnswer answer)
    {
        if (_answered) return;
        _answered = true;
        _answer(answer);
    }
}

/// <summary>
/// The rate-prompt package of the desktop. Its counters live in the preferences store (custom
/// events, launches, the install time, the last postponement, and whether the player rated or
/// declined, after which the prompt never shows by its conditions again). The prompt is drawn by
/// whoever listens to <see cref="PromptShown"/>; going to rate opens the store page with the
/// system's opener. Nothing here throws on a refused write: the counters hold for the run.
/// </summary>
public sealed class LocalRatePrompt : IRatePrompt, IPresentedStandIn
{
    private IStandInPresenter? _presenter;

    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (_presenter != null) PromptShown -= _presenter.PresentRatePrompt;
        _presenter = presenter;
        PromptShown += presenter.PresentRatePrompt;
    }

    public const string EventsKey = "RatePrompt.Events";
    public const string LaunchesKey = "RatePrompt.Launches";
    public const string InstalledKey = "RatePrompt.Installed";
    public const string PostponedKey = "RatePrompt.Postponed";
    public const string FinishedKey = "RatePrompt.Finished";

    private readonly Func<PreferencesStore> _preferences;
    private readonly Func<DateTimeOffset> _now;
    private readonly Func<string, bool> _open;
    private readonly Func<bool> _online;
    private readonly Dictionary<string, string> _unsaved = new(StringComparer.Ordinal);

    /// <param name="preferences">The store the counters live in (the runtime's own).</param>
    /// <param name="open">Opens the store page; false when it was refused.</param>
    /// <param name="now">The wall clock, for the days after installation and postponement.</param>
    /// <param name="online">Whether the internet is reachable.</param>
    public LocalRatePrompt(Func<PreferencesStore> preferences, Func<string, bool> open, Func<DateTimeOffset>? now = null, Func<bool>? online = null)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _open = open ?? throw new ArgumentNullException(nameof(open));
        _now = now ?? (static () => DateTimeOffset.UtcNow);
        _online = online ?? (static () => true);
    }

    /// <summary>Raised when the prompt is to be drawn; the listener passes the player's answer on.</summary>
    public event Action<RatePromptRequest>? PromptShown;

    public int EventCount => ReadInt(EventsKey);

    public void AddEvents(int count)
    {
        if (count <= 0) return;
        WritePendingLaunch();
        WriteInt(EventsKey, (int)Math.Min(int.MaxValue, (long)EventCount + count));
    }

    /// <summary>
    /// Counts this start. The count is written with the next custom event, so a start by itself
    /// writes nothing (on a read-only disk the player hears of it at the first real save, not at
    /// every start); only the very first start writes the install time.
    /// </summary>
    public void RecordLaunch()
    {
        if (ReadTime(InstalledKey) == null) WriteTime(InstalledKey, _now());
        _launchPending = true;
    }

    private bool _launchPending;

    private int Launches => (int)Math.Min(int.MaxValue, (long)ReadInt(LaunchesKey) + (_launchPending ? 1 : 0));

    private void WritePendingLaunch()
    {
        if (!_launchPending) return;
        var launches = Launches;
        _launchPending = false;
        WriteInt(LaunchesKey, launches);
    }

    public bool ShouldShow(RatePromptSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (ReadInt(FinishedKey) != 0) return false;
        if (EventCount < settings.MinEvents || Launches < settings.MinLaunches) return false;
        if (settings.RequireInternet && !_online()) return false;
        var now = _now();
        if (ReadTime(InstalledKey) is { } installed && (now - installed).TotalDays < settings.DaysAfterInstall) return false;
        if (ReadTime(PostponedKey) is { } postponed && (now - postponed).TotalDays < settings.DaysAfterPostpone) return false;
        return true;
    }

    public void Show(RatePromptSettings settings, bool force, Action positive, Action neutral, Action negative)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(positive);
        ArgumentNullException.ThrowIfNull(neutral);
        ArgumentNullException.ThrowIfNull(negative);
        if (!force && !ShouldShow(settings)) return;
        if (PromptShown is not { } show) return;
        show(new RatePromptRequest(answer =>
        {
            switch (answer)
            {
                case RateAnswer.Rate:
                    WritePendingLaunch();
                    WriteInt(FinishedKey, 1);
                    if (settings.StoreUrl.Length > 0) _open(settings.StoreUrl);
                    positive();
                    break;
                case RateAnswer.Remind:
                    WriteTime(PostponedKey, _now());
                    neutral();
                    break;
                default:
                    WriteInt(FinishedKey, 1);
                    negative();
                    break;
            }
        }));
    }

    private int ReadInt(string key)
    {
        if (_unsaved.TryGetValue(key, out var kept)) return int.Parse(kept, CultureInfo.InvariantCulture);
        var value = _preferences().GetInt(key);
        return value < 0 ? 0 : value;
    }

    private DateTimeOffset? ReadTime(string key)
    {
        var text = _unsaved.TryGetValue(key, out var kept) ? kept : _preferences().GetString(key);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && seconds < 253402300799L ? DateTimeOffset.FromUnixTimeSeconds(seconds) : null;
    }

    private void WriteInt(string key, int value) => Write(key, value.ToString(CultureInfo.InvariantCulture), p => p.SetInt(key, value));

    private void WriteTime(string key, DateTimeOffset time)
    {
        var text = time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        Write(key, text, p => p.SetString(key, text));
    }

    private void Write(string key, string text, Action<PreferencesStore> write)
    {
        try
        {
            write(_preferences());
            _unsaved.Remove(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved[key] = text;
        }
    }
}
