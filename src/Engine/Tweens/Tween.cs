namespace Tarvik.Engine.Tweens;

/// <summary>
/// A running animation: a start time, a delay, a duration, an ease and a target, evaluated from the
/// clock at each tween update. Completion fires exactly once, at the first update at or after the
/// end (never inside the call that created the tween), or when <see cref="Complete"/> is called.
/// Setters return the tween so calls can be chained. Tweens are not recycled: a handle stays valid
/// after the tween ended and then reports <see cref="IsActive"/> false.
/// </summary>
public abstract class Tween
{
    private Ease _ease = TweenManager.DefaultEase;
    private float _amplitude = EaseFunctions.DefaultAmplitude;
    private float _period = EaseFunctions.DefaultPeriod;
    private double _delay;
    private object? _target;
    private Action? _onComplete;
    private Action? _onKill;
    private bool _started;

    private protected Tween(TweenManager manager)
    {
        Manager = manager;
    }

    internal TweenManager Manager { get; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>True while the manager updates this tween itself (it is not inside a sequence).</summary>
    internal bool IsTopLevel { get; set; }

    /// <summary>
    /// Where the tween was placed: a clock time for a top-level tween (scaled or unscaled, as the
    /// tween runs), the local time in its sequence for a child.
    /// </summary>
    internal double PlacedAt { get; set; }

    /// <summary>For a child: its sequence has reached its slot.</summary>
    internal bool SlotReached { get; set; }

    /// <summary>False once the tween completed, was killed or ended with its target.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Seconds from the end of the delay to the end of the tween.</summary>
    public float Duration => (float)DurationSeconds;

    /// <summary>Seconds waited before the tween starts.</summary>
    public float Delay => (float)_delay;

    /// <summary>Whether the tween runs on unscaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The ease, as set or <see cref="TweenManager.DefaultEase"/>.</summary>
    public Ease Ease => _ease;

    /// <summary>The object the tween animates, if one was set.</summary>
    public object? Target => _target;

    internal abstract double DurationSeconds { get; }

    internal double TotalSeconds => _delay + DurationSeconds;

    /// <summary>Sets the ease (elastic curves with their default amplitude and period).</summary>
    public Tween SetEase(Ease ease) => SetEase(ease, EaseFunctions.DefaultAmplitude, EaseFunctions.DefaultPeriod);

    /// <summary>
    /// Sets the ease with the elastic amplitude (largest swing; below 1 counts as 1) and period
    /// (one oscillation, as a fraction of the duration). A sequence's own time always runs linearly;
    /// its children keep their own eases.
    /// </summary>
    public Tween SetEase(Ease ease, float amplitude, float period)
    {
        _ease = ease;
        _amplitude = amplitude;
        _period = period;
        return this;
    }

    /// <summary>
    /// Runs the tween on unscaled time (it ignores the time scale). Time already run is kept. Inside
    /// a sequence, the sequence's clock counts instead.
    /// </summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (IsUnscaled == unscaled) return this;
        if (IsTopLevel) PlacedAt = Manager.Now(unscaled) - (Manager.Now(IsUnscaled) - PlacedAt);
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Waits this many seconds before the tween starts. Negative counts as zero.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>
    /// Names the object being animated. When it implements <see cref="ITweenTarget"/> and dies, the
    /// tween ends silently at its next update.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        _target = target;
        return this;
    }

    /// <summary>Adds an action run once when the tween completes.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>
    /// Adds an action run once when the tween is killed (<see cref="Kill"/> or
    /// <see cref="TweenManager.KillAll"/>); not after a normal completion nor when its target dies.
    /// </summary>
    public Tween OnKill(Action action)
    {
        _onKill += action;
        return this;
    }

    /// <summary>
    /// Jumps to the end at once and ends the tween. With callbacks, the completion runs (for a
    /// sequence: every unfinished child's, in time order, then its own). Does nothing when the tween
    /// is no longer active.
    /// </summary>
    public Tween Complete(bool withCallbacks = true)
    {
        Finish(withCallbacks);
        return this;
    }

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> it stays where it is and only the kill
    /// callbacks run; with it, it first jumps to the end and runs its completion, then the kill
    /// callbacks. Does nothing when the tween is no longer active.
    /// </summary>
    public Tween Kill(bool complete = false)
    {
        if (!IsActive) return this;
        if (complete)
        {
            Finish(true);
            if (!IsActive && _onKill is { } afterComplete)
            {
                _onKill = null;
                afterComplete();
            }
            return this;
        }
        KillChildren();
        if (!IsActive) return this;
        End();
        var onKill = _onKill;
        _onKill = null;
        onKill?.Invoke();
        return this;
    }

    /// <summary>
    /// Moves the tween to <paramref name="elapsed"/> seconds after its placement (delay included),
    /// finishing it when that reaches its end.
    /// </summary>
    internal void Advance(double elapsed, bool withCallbacks)
    {
        if (!IsActive) return;
        if (TargetIsDead)
        {
            EndSilently();
            return;
        }
        if (elapsed >= TotalSeconds)
        {
            Finish(withCallbacks);
            return;
        }
        if (elapsed < _delay) return;
        EnsureStarted();
        ApplyAt(elapsed - _delay, withCallbacks);
    }

    internal void Finish(bool withCallbacks)
    {
        if (!IsActive) return;
        if (TargetIsDead)
        {
            EndSilently();
            return;
        }
        EnsureStarted();
        ApplyEnd(withCallbacks);
        // A child's callback may have ended this sequence already.
        if (!IsActive) return;
        End();
        var onComplete = _onComplete;
        _onComplete = null;
        if (withCallbacks) onComplete?.Invoke();
    }

    /// <summary>Ends the tween without touching its target and without callbacks.</summary>
    internal void EndSilently()
    {
        if (!IsActive) return;
        End();
        _onComplete = null;
        _onKill = null;
        EndChildrenSilently();
    }

    /// <summary>Forgets the start value so it is read again when the tween next starts.</summary>
    internal void ResetStart() => _started = false;

    private protected float EasedProgress(double localTime)
    {
        double duration = DurationSeconds;
        float t = duration > 0 ? (float)(localTime / duration) : 1f;
        return EaseFunctions.Evaluate(_ease, t, _amplitude, _period);
    }

    /// <summary>Reads the start value (value tweens).</summary>
    private protected abstract void OnStart();

    /// <summary>Applies the state at <paramref name="localTime"/> seconds after the delay, before the end.</summary>
    private protected abstract void ApplyAt(double localTime, bool withCallbacks);

    /// <summary>Applies the end state (a sequence finishes its children here).</summary>
    private protected abstract void ApplyEnd(bool withCallbacks);

    private protected virtual void KillChildren() { }

    private protected virtual void EndChildrenSilently() { }

    private bool TargetIsDead => _target is ITweenTarget { IsTweenTargetAlive: false };

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    private void End()
    {
        IsActive = false;
        if (IsTopLevel) Manager.OnTopLevelEnded();
    }
}
