namespace Tarvik.Engine.Tweens;

/// <summary>
/// A timeline of child tweens, callbacks and pauses. It starts by itself when created (children
/// placed in the same frame start with it); its duration is the end of its last child or interval.
/// Children belong to the sequence: it places them, advances them on its own time and ignores
/// their own unscaled setting. Steps due in the same update run in time order, an end before a
/// start at the same moment, so a step that starts where another ends reads that one's end value.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new(4);
    private double _intervalEnd;
    private double _lastPlacedAt;

    internal Sequence(TweenManager manager) : base(manager)
    {
    }

    internal override double DurationSeconds
    {
        get
        {
            double end = _intervalEnd;
            for (int i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                end = Math.Max(end, child.PlacedAt + child.TotalSeconds);
            }
            return end;
        }
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        double at = DurationSeconds;
        Place(tween, at);
        _lastPlacedAt = at;
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start with the previously appended or joined one.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastPlacedAt);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(tween, at > 0 ? at : 0);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) _intervalEnd = DurationSeconds + seconds;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action action) => Append(new CallbackTween(Manager, action));

    /// <summary>Runs <paramref name="action"/> at <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float at, Action action) => Insert(at, new CallbackTween(Manager, action));

    private void Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!IsActive) throw new InvalidOperationException("The sequence has already ended; create a new one.");
        if (tween.Manager != Manager) throw new ArgumentException("The tween belongs to another tween manager.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("The tween has already ended.", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        for (Tween? s = this; s != null; s = s.Parent)
            if (s == tween) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));

        Manager.Adopt(tween);
        tween.Parent = this;
        tween.PlacedAt = at;
        tween.SlotReached = false;
        tween.ResetStart();
        _children.Add(tween);
    }

    private protected override void OnStart() { }

    private protected override void ApplyAt(double localTime, bool withCallbacks) => RunTo(localTime, withCallbacks);

    // Every child ends at or before the sequence's duration, so running to it finishes them all.
    private protected override void ApplyEnd(bool withCallbacks) => RunTo(DurationSeconds, withCallbacks);

    private protected override void KillChildren()
    {
        for (int i = 0; i < _children.Count; i++)
            _children[i].Kill();
    }

    private protected override void EndChildrenSilently()
    {
        for (int i = 0; i < _children.Count; i++)
            _children[i].EndSilently();
    }

    /// <summary>
    /// Brings the children to <paramref name="time"/>: first every start and end that falls due, in
    /// time order, then the children still in progress.
    /// </summary>
    private void RunTo(double time, bool withCallbacks)
    {
        while (IsActive)
        {
            int next = -1;
            double nextTime = double.PositiveInfinity;
            bool nextIsEnd = false;
            for (int i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                if (!child.IsActive) continue;
                if (!child.SlotReached)
                {
                    double start = child.PlacedAt + child.Delay;
                    if (start <= time && start < nextTime)
                    {
                        next = i;
                        nextTime = start;
                        nextIsEnd = false;
                    }
                }
                else
                {
                    double end = child.PlacedAt + child.TotalSeconds;
                    if (end <= time && (end < nextTime || (end == nextTime && !nextIsEnd)))
                    {
                        next = i;
                        nextTime = end;
                        nextIsEnd = true;
                    }
                }
            }
            if (next < 0) break;

            var due = _children[next];
            // Children running past this moment are brought to it first, so a step due now sees
            // the values they have now.
            for (int i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                if (child != due && child.IsActive && child.SlotReached && child.PlacedAt + child.TotalSeconds > nextTime)
                    child.Advance(nextTime - child.PlacedAt, withCallbacks);
            }
            if (nextIsEnd)
            {
                due.Finish(withCallbacks);
            }
            else
            {
                due.SlotReached = true;
                due.Advance(due.Delay, withCallbacks);
            }
        }

        for (int i = 0; i < _children.Count && IsActive; i++)
        {
            var child = _children[i];
            if (child.IsActive && child.SlotReached) child.Advance(time - child.PlacedAt, withCallbacks);
        }
    }
}
