namespace Tarvik.Platform.Rate;

/// <summary>When the rate prompt may show: authored settings of the game, handed to the package.</summary>
public sealed record RatePromptSettings
{
    /// <summary>Starts of the game before the prompt may show.</summary>
    public int MinLaunches { get; init; } = 1;

    /// <summary>Custom events (the game reports its wins) before the prompt may show.</summary>
    public int MinEvents { get; init; } = 5;

    /// <summary>Days after installation before the prompt may show.</summary>
    public double DaysAfterInstall { get; init; }

    /// <summary>Days after a "remind me later" before the prompt may show again.</summary>
    public double DaysAfterPostpone { get; init; } = 2;

    /// <summary>Whether the prompt needs a connection to the internet.</summary>
    public bool RequireInternet { get; init; }

    /// <summary>The store's rating page, opened when the player goes to rate.</summary>
    public string StoreUrl { get; init; } = "";
}

/// <summary>The player's answer to the rate prompt.</summary>
public enum RateAnswer
{
    /// <summary>Goes to rate; the package opens the store's rating page.</summary>
    Rate,

    /// <summary>Asks to be reminded later.</summary>
    Remind,

    /// <summary>Declines.</summary>
    Decline,
}

/// <summary>
/// The rate-prompt package: a custom-event counter that persists across starts, the check of
/// its showing conditions, and the prompt itself, which reports the player's answer through one of
/// three callbacks (positive, neutral, negative). Callbacks come on the main thread.
/// </summary>
public interface IRatePrompt
{
    /// <summary>The custom events counted since installation.</summary>
    int EventCount { get; }

    /// <summary>Adds <paramref name="count"/> to the custom-event counter.</summary>
    void AddEvents(int count);

    /// <summary>Counts one start of the game; called once per run.</summary>
    void RecordLaunch();

    /// <summary>Whether every condition of <paramref name="settings"/> for showing the prompt is met.</summary>
    bool ShouldShow(RatePromptSettings settings);

    /// <summary>
    /// Shows the prompt, only when <paramref name="settings"/>' conditions are met unless
    /// <paramref name="force"/>; the answer goes to one of the three callbacks.
    /// </summary>
    void Show(RatePromptSettings settings, bool force, Action positive, Action neutral, Action negative);
}
