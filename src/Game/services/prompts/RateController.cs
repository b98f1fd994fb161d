using Tarvik.Platform.Rate;

namespace Tarvik.MobileExtensions;

/// <summary>
/// Feeds the rate-prompt package one custom event per win, asks it whether its conditions are
/// met, shows its prompt and logs the player's answer as "rate" with "Result". Reached as
/// <see cref="AppController.RateController"/>; its state lives in the package.
/// </summary>
/// <param name="package">The rate-prompt package; none means the prompt is never due.</param>
public class RateController(IRatePrompt? package = null)
{
    /// <summary>The package's conditions and store page, as authored for the game.</summary>
    public RatePromptSettings PromptSettings { get; init; } = Tarvik.Quindle.ServiceTemplates.AuthoredRatePrompt;

    private IRatePrompt? Package { get; } = package;

    /// <summary>Counts this start toward the package's launches; the app controller calls it once.</summary>
    public virtual void Init() => Package?.RecordLaunch();

    /// <summary>Whether all the package's conditions for showing the prompt are met.</summary>
    public virtual bool ShouldPrompt => Package?.ShouldShow(PromptSettings) ?? false;

    /// <summary>The wins reported so far (the package's custom events).</summary>
    public virtual int EventCount => Package?.EventCount ?? 0;

    /// <summary>Counts one win toward the prompt's conditions.</summary>
    public virtual void LogEvent() => Package?.AddEvents(1);

    /// <summary>Shows the prompt when its conditions are met.</summary>
    public virtual void Prompt() => Show(force: false);

    /// <summary>Shows the prompt at once, whatever its conditions.</summary>
    public void ForcePrompt() => Show(force: true);

    /// <summary>Shows the prompt at once, whatever its conditions.</summary>
    public void ForceRate() => Show(force: true);

    private void Show(bool force) =>
        Package?.Show(PromptSettings, force, HandleUserAttemptToRate, HandleUserWantReminderToRate, HandleUserDeclinedToRate);

    private static void HandleUserAttemptToRate() => Log("OK");

    private static void HandleUserWantReminderToRate() => Log("Remind");

    private static void HandleUserDeclinedToRate() => Log("Cancel");

    private static void Log(string result) =>
        AppController.AnalyticsController.LogEvent(Constants.Analytics.RateEvent, [new AnalyticsParameter("Result", result, typeof(string))]);
}
