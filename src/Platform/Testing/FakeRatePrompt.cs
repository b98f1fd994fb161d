using Tarvik.Platform.Rate;

namespace Tarvik.Platform.Testing;

/// <summary>A rate-prompt package for tests: a counter in memory, conditions the test decides, and the shown prompts kept for the test to answer.</summary>
public sealed class FakeRatePrompt : IRatePrompt
{
    public int EventCount { get; set; }

    public int Launches { get; private set; }

    /// <summary>What the condition check answers; null judges by <see cref="RatePromptSettings.MinEvents"/> alone.</summary>
    public bool? Due { get; set; }

    /// <summary>The prompts shown, newest last, each with its three callbacks.</summary>
    public List<(bool Forced, Action Positive, Action Neutral, Action Negative)> Shown { get; } = [];

    public void AddEvents(int count) => EventCount += count;

    public void RecordLaunch() => Launches++;

    public bool ShouldShow(RatePromptSettings settings) => Due ?? EventCount >= settings.MinEvents;

    public void Show(RatePromptSettings settings, bool force, Action positive, Action neutral, Action negative)
    {
        if (!force && !ShouldShow(settings)) return;
        Shown.Add((force, positive, neutral, negative));
    }
}
