using System.Collections;

namespace Tarvik.Engine;

/// <summary>A running routine started on a component; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal Component Owner { get; }

    /// <summary>True until the routine has run to its end or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Waiting { get; private set; }
    internal double DueTime { get; private set; }
    internal int YieldFrame { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal Routine? Awaited { get; private set; }

    // Set on a routine that yielded an end-of-frame wait during the end-of-frame pass itself.
    internal bool Marked { get; private set; }
    internal void Mark() => Marked = true;
    internal void Unmark() => Marked = false;

    /// <summary>Stops the routine where it waits; it never resumes.</summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance(FrameClock clock)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    SetWait(WaitKind.NextFrame, clock);
                    return true;
                case WaitSeconds s when s.Unscaled:
                    SetWait(WaitKind.SecondsUnscaled, clock);
                    DueTime = clock.UnscaledElapsed + s.Seconds;
                    return true;
                case WaitSeconds s:
                    SetWait(WaitKind.Seconds, clock);
                    DueTime = clock.Elapsed + s.Seconds;
                    return true;
                case WaitEndOfFrame:
                    SetWait(WaitKind.EndOfFrame, clock);
                    return true;
                case WaitUntil u:
                    SetWait(WaitKind.Until, clock);
                    Condition = u.Condition;
                    return true;
                case Routine other:
                    SetWait(WaitKind.Routine, clock);
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    SetWait(WaitKind.NextFrame, clock);
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private void SetWait(WaitKind kind, FrameClock clock)
    {
        Waiting = kind;
        YieldFrame = clock.FrameCount;
        Condition = null;
        Awaited = null;
    }
}

internal enum WaitKind { NextFrame, Seconds, SecondsUnscaled, EndOfFrame, Until, Routine }

/// <summary>Resumes routines at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();
    private readonly FrameClock _clock;
    private bool _inEndOfFrame;

    public RoutineScheduler(FrameClock clock) => _clock = clock;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Like any wait, the first stretch runs at once, inside the caller.
        if (routine.Advance(_clock))
        {
            // An end-of-frame wait yielded during the end-of-frame pass waits for the next one.
            if (_inEndOfFrame && routine.Waiting == WaitKind.EndOfFrame) routine.Mark();
            _routines.Add(routine);
        }
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Step 6 of the frame: routines waiting for a frame, a time or a condition.</summary>
    public void ResumeFrameWaits() => Resume(endOfFrame: false);

    /// <summary>Step 9 of the frame: routines waiting for the end of the frame.</summary>
    /// <returns>Whether any routine ran.</returns>
    public bool ResumeEndOfFrame()
    {
        ClearMarks();
        _inEndOfFrame = true;
        try { return Resume(endOfFrame: true); }
        finally { _inEndOfFrame = false; }
    }

    private bool Resume(bool endOfFrame)
    {
        bool ran = false;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (!r.Owner.SceneObject.ActiveInHierarchy || r.Owner.SceneObject.IsDestroyed)
            {
                r.Stop();
                continue;
            }
            if (!IsDue(r, endOfFrame)) continue;
            ran = true;
            if (r.Advance(_clock) && endOfFrame && r.Waiting == WaitKind.EndOfFrame) r.Mark();
        }
        _routines.RemoveAll(r => !r.IsRunning);
        return ran;
    }

    private bool IsDue(Routine r, bool endOfFrame)
    {
        if (endOfFrame) return r.Waiting == WaitKind.EndOfFrame && !r.Marked;
        return r.Waiting switch
        {
            WaitKind.NextFrame => _clock.FrameCount > r.YieldFrame,
            WaitKind.Seconds => _clock.Elapsed >= r.DueTime,
            WaitKind.SecondsUnscaled => _clock.UnscaledElapsed >= r.DueTime,
            WaitKind.Until => _clock.FrameCount > r.YieldFrame && r.Condition!(),
            WaitKind.Routine => !r.Awaited!.IsRunning,
            _ => false,
        };
    }

    private void ClearMarks()
    {
        foreach (var r in _routines) r.Unmark();
    }

    /// <summary>0 when a routine needs the next frame, the seconds to the nearest timer, or +inf.</summary>
    public double SecondsUntilDue()
    {
        double best = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (!r.IsRunning) continue;
            switch (r.Waiting)
            {
                case WaitKind.Seconds:
                    var scale = _clock.TimeScale;
                    if (scale > 0) best = Math.Min(best, Math.Max(0, (r.DueTime - _clock.Elapsed) / scale));
                    break;
                case WaitKind.SecondsUnscaled:
                    best = Math.Min(best, Math.Max(0, r.DueTime - _clock.UnscaledElapsed));
                    break;
                case WaitKind.Routine:
                    // The awaited routine's own wait says when to wake.
                    if (!r.Awaited!.IsRunning) return 0;
                    break;
                default:
                    return 0;
            }
        }
        return best;
    }
}
