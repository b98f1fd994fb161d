namespace Tarvik.Engine.Tweens;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private readonly double _duration;
    private T _start;

    public ValueTween(TweenManager manager, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(manager)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
        // Zero, negative and NaN durations all mean "at the next update".
        _duration = duration > 0 ? duration : 0;
    }

    internal override double DurationSeconds => _duration;

    private protected override void OnStart() => _start = _get();

    private protected override void ApplyAt(double localTime, bool withCallbacks) =>
        _set(_lerp(_start, _end, EasedProgress(localTime)));

    // The end value is set as given, not as start + (end - start) * 1, which can be off by a rounding step.
    private protected override void ApplyEnd(bool withCallbacks) => _set(_end);
}

/// <summary>A zero-length step of a sequence that runs an action when its time comes.</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(TweenManager manager, Action action) : base(manager)
    {
        ArgumentNullException.ThrowIfNull(action);
        OnComplete(action);
    }

    internal override double DurationSeconds => 0;

    private protected override void OnStart() { }

    private protected override void ApplyAt(double localTime, bool withCallbacks) { }

    private protected override void ApplyEnd(bool withCallbacks) { }
}
