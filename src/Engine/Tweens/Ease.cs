namespace Tarvik.Engine.Tweens;

/// <summary>The easing curves a tween can follow.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slowly and speeds up: t².</summary>
    InQuad,

    /// <summary>Starts fast and slows down: 1 - (1 - t)².</summary>
    OutQuad,

    /// <summary>Winds up with growing oscillations before it leaves the start.</summary>
    InElastic,

    /// <summary>Overshoots the end and settles on it with dying oscillations.</summary>
    OutElastic,
}

/// <summary>Pure easing functions over normalised time.</summary>
public static class EaseFunctions
{
    /// <summary>Elastic amplitude used when none is given; smaller amplitudes behave as this one.</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>Elastic period used when none (or a non-positive one) is given, in normalised time.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>
    /// The eased progress for <paramref name="t"/> (clamped to 0..1). Every curve gives exactly 0 at
    /// t = 0 and exactly 1 at t = 1. <paramref name="amplitude"/> and <paramref name="period"/> shape
    /// the elastic curves only: the amplitude is the largest swing (below 1 it counts as 1), the
    /// period is the length of one oscillation as a fraction of the tween's duration.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        if (!(t > 0f)) return 0f; // NaN counts as the start
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InElastic => (float)InElastic(t, amplitude, period),
            Ease.OutElastic => (float)OutElastic(t, amplitude, period),
            _ => t,
        };
    }

    private static double OutElastic(double t, double amplitude, double period)
    {
        Shape(ref amplitude, ref period, out double shift);
        return amplitude * Math.Pow(2, -10 * t) * Math.Sin((t - shift) * (2 * Math.PI) / period) + 1;
    }

    private static double InElastic(double t, double amplitude, double period)
    {
        Shape(ref amplitude, ref period, out double shift);
        double u = t - 1;
        return -(amplitude * Math.Pow(2, 10 * u) * Math.Sin((u - shift) * (2 * Math.PI) / period));
    }

    // The phase shift makes the curve pass through its end points: a * sin(-shift * 2pi / p) = -1.
    private static void Shape(ref double amplitude, ref double period, out double shift)
    {
        if (!(period > 0)) period = DefaultPeriod;
        if (!(amplitude >= 1)) amplitude = 1;
        shift = period / (2 * Math.PI) * Math.Asin(1 / amplitude);
    }
}
