using System.Numerics;
using Tarvik.Engine.Tweens;

namespace Tarvik.Engine.Tests.Tweens;

/// <summary>A clock the test moves by hand; scaled and unscaled time can drift apart.</summary>
internal sealed class FakeClock : ITweenClock
{
    public double Time { get; set; }
    public double UnscaledTime { get; set; }

    /// <summary>Moves both clocks on by <paramref name="seconds"/> (the scaled one times <paramref name="scale"/>).</summary>
    public void Advance(double seconds, double scale = 1)
    {
        Time += seconds * scale;
        UnscaledTime += seconds;
    }
}

/// <summary>Something to animate, which can die and which counts how often it was written.</summary>
internal sealed class Box : ITweenTarget
{
    private float _x;

    public float X
    {
        get => _x;
        set { _x = value; Writes++; }
    }

    public float Y { get; set; }
    public Vector2 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public Color Color { get; set; } = Color.Clear;
    public int Writes { get; private set; }
    public bool Alive { get; set; } = true;
    bool ITweenTarget.IsTweenTargetAlive => Alive;
}

internal static class TweenTestExtensions
{
    public static Tween TweenX(this TweenManager tweens, Box box, float to, float duration) =>
        tweens.To(() => box.X, v => box.X = v, to, duration).SetTarget(box).SetEase(Ease.Linear);

    public static Tween TweenY(this TweenManager tweens, Box box, float to, float duration) =>
        tweens.To(() => box.Y, v => box.Y = v, to, duration).SetTarget(box).SetEase(Ease.Linear);
}
