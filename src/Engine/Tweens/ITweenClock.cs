namespace Tarvik.Engine.Tweens;

/// <summary>The clock tweens are evaluated against; the runtime's frame clock implements it.</summary>
public interface ITweenClock
{
    /// <summary>Scaled seconds since the clock started.</summary>
    double Time { get; }

    /// <summary>Real seconds since the clock started, whatever the time scale.</summary>
    double UnscaledTime { get; }
}
