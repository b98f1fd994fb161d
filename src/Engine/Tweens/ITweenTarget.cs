namespace Tarvik.Engine.Tweens;

/// <summary>Something a tween animates; a tween whose target has died ends quietly.</summary>
public interface ITweenTarget
{
    bool IsTweenTargetAlive { get; }
}
