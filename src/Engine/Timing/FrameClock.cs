namespace Tarvik.Engine;

/// <summary>
/// The one clock of the game. Only the host reads real time; it hands each frame's elapsed time
/// to <see cref="Runtime.Frame"/>, and routines and tweens read this clock.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest frame the clock counts while frames run back to back.</summary>
    public const double MaxDeltaTime = 1.0 / 3.0;

    public double Elapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }

    /// <summary>
    /// Moves the clock on by one frame. A stall while frames run is capped; a deliberate idle wait
    /// (nothing was moving) moves the clock on in full so that timers fall due exactly, while the
    /// frame's delta stays one ordinary frame.
    /// </summary>
    internal void Advance(double realElapsed, bool afterIdleWait, double nominalFrame)
    {
        if (realElapsed < 0 || double.IsNaN(realElapsed)) realElapsed = 0;
        // After an idle wait the clock catches up, but the frame itself is one ordinary step: a
        // player who thinks for half a minute before the first tap has not played for half a minute.
        double step = afterIdleWait ? Math.Min(realElapsed, nominalFrame) : Math.Min(realElapsed, MaxDeltaTime);
        double advance = afterIdleWait ? realElapsed : step;
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * TimeScale);
        UnscaledElapsed += advance;
        Elapsed += advance * TimeScale;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Current.Clock;

    /// <summary>Duration of the current frame in scaled seconds.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double Elapsed => Clock.Elapsed;
    public static double UnscaledElapsed => Clock.UnscaledElapsed;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Frames per second the host paces to while something moves.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }
}
