using System.Numerics;
using Tarvik.Engine.Tweens;

namespace Tarvik.Engine.Tests.Tweens;

public sealed class SequenceTests
{
    private const double Start = 10;
    private readonly FakeClock _clock = new() { Time = Start, UnscaledTime = Start };
    private readonly TweenManager _tweens;
    private readonly Box _box = new();
    private readonly List<string> _log = new();

    public SequenceTests() => _tweens = new TweenManager(_clock);

    private Tween TweenScale(Box box, Vector3 to, float duration, Ease? ease = Ease.Linear)
    {
        var tween = _tweens.To(() => box.Scale, s => box.Scale = s, to, duration).SetTarget(box);
        return ease is { } e ? tween.SetEase(e) : tween;
    }

    private Tween TweenColor(Box box, Color to, float duration) =>
        _tweens.To(() => box.Color, c => box.Color = c, to, duration).SetTarget(box);

    //  x: 0 -> 1 over [0, 1], then 1 -> 3 over [1.5, 2.5] (its start is read when its slot begins)
    //  y: 0 -> 10 over [0, 0.5] (joined to the first x), then 10 -> 20 over [1.5, 2] (joined to the second)
    //  scale: 1 -> 5 over [0.25, 0.75] (inserted); a pause from 1 to 1.5
    private Sequence BuildTimeline() => _tweens.CreateSequence()
        .Append(_tweens.TweenX(_box, 1, 1))
        .Join(_tweens.TweenY(_box, 10, 0.5f))
        .AppendInterval(0.5f)
        .Append(_tweens.TweenX(_box, 3, 1))
        .Insert(0.25f, TweenScale(_box, new Vector3(5), 0.5f))
        .Join(_tweens.TweenY(_box, 20, 0.5f));

    public static TheoryData<double, float, float, float, int> Timeline => new()
    {
        { 0, 0, 0, 1, 1 },
        { 0.25, 0.25f, 5, 1, 1 },
        { 0.5, 0.5f, 10, 3, 1 },
        { 0.75, 0.75f, 10, 5, 1 },
        { 1, 1, 10, 5, 1 },
        { 1.25, 1, 10, 5, 1 },
        { 1.75, 1.5f, 15, 5, 1 },
        { 2, 2, 20, 5, 1 },
        { 2.25, 2.5f, 20, 5, 1 },
        { 2.5, 3, 20, 5, 0 },
        { 9, 3, 20, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void Children_run_at_their_places_whether_reached_in_one_jump_or_frame_by_frame(
        double at, float x, float y, float scale, int active)
    {
        foreach (int frames in new[] { 1, 37 })
        {
            (_box.X, _box.Y, _box.Scale) = (0, 0, Vector3.One);
            _clock.Time = Start;
            var sequence = BuildTimeline();
            Assert.Equal(2.5f, sequence.Duration);

            for (int k = 1; k <= frames; k++)
            {
                _clock.Time = Start + at * k / frames;
                _tweens.Update();
            }

            Assert.Equal(x, _box.X, 1e-4f);
            Assert.Equal(y, _box.Y, 1e-4f);
            Assert.Equal(scale, _box.Scale.X, 1e-4f);
            Assert.Equal(active, _tweens.ActiveCount);
            _tweens.Clear();
        }
    }

    [Fact]
    public void A_child_placed_in_a_sequence_is_not_updated_on_its_own()
    {
        var late = _tweens.TweenX(_box, 5, 1);
        _tweens.CreateSequence().AppendInterval(1).Append(late);
        Assert.Equal(1, _tweens.ActiveCount);

        _clock.Advance(0.5);
        _tweens.Update();
        Assert.Equal(0, _box.Writes);
        _clock.Advance(1);
        _tweens.Update();
        Assert.Equal(2.5f, _box.X, 1e-4f);
    }

    private Sequence BuildCallbackTimeline()
    {
        var inner = _tweens.CreateSequence()
            .Append(_tweens.TweenY(_box, 2, 0.1f).OnComplete(() => _log.Add("inner tween@0.3")))
            .AppendCallback(() => _log.Add("inner callback@0.3"));
        inner.OnComplete(() => _log.Add("inner@0.3"));
        // The callback at 1 s comes first in the list but after the tween that ends at 1 s.
        var outer = _tweens.CreateSequence()
            .InsertCallback(1, () => _log.Add("callback@1"))
            .Insert(0, _tweens.TweenX(_box, 1, 1).OnComplete(() => _log.Add("x@1")))
            .InsertCallback(0.5f, () => _log.Add("callback@0.5"))
            .Append(_tweens.TweenY(_box, 1, 0.5f).OnComplete(() => _log.Add("y@1.5")))
            .AppendCallback(() => _log.Add("callback@1.5"))
            .Insert(0.2f, inner);
        outer.OnComplete(() => _log.Add("outer"));
        return outer;
    }

    private static readonly string[] CallbackOrder =
        ["inner tween@0.3", "inner callback@0.3", "inner@0.3", "callback@0.5", "x@1", "callback@1", "y@1.5", "callback@1.5", "outer"];

    [Theory]
    [InlineData("complete before any update")]
    [InlineData("complete half way")]
    [InlineData("one long frame")]
    [InlineData("complete all")]
    [InlineData("frame by frame")]
    public void Callbacks_run_once_in_time_order(string how)
    {
        var sequence = BuildCallbackTimeline();
        switch (how)
        {
            case "complete before any update":
                sequence.Complete();
                break;
            case "complete half way":
                _clock.Advance(0.75);
                _tweens.Update();
                Assert.Equal(CallbackOrder[..4], _log);
                sequence.Complete();
                break;
            case "one long frame":
                _clock.Advance(5);
                _tweens.Update();
                break;
            case "complete all":
                _tweens.CompleteAll();
                break;
            default:
                for (int i = 0; i < 120; i++)
                {
                    _clock.Advance(1 / 60.0);
                    _tweens.Update();
                }
                break;
        }
        _clock.Advance(5);
        _tweens.Update();
        sequence.Complete();

        Assert.Equal(CallbackOrder, _log);
        Assert.Equal((1f, 1f), (_box.X, _box.Y));
        Assert.False(sequence.IsActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(90)]
    public void A_step_sees_the_values_other_children_have_at_its_time(int frames)
    {
        var seen = new List<float>();
        _tweens.CreateSequence()
            .Insert(0, _tweens.TweenX(_box, 10, 2))
            .InsertCallback(1, () => seen.Add(_box.X))
            .Insert(1.5f, _tweens.TweenY(_box, 20, 1).OnComplete(() => seen.Add(_box.X)));

        for (int k = 1; k <= frames; k++)
        {
            _clock.Time = Start + 3.0 * k / frames;
            _tweens.Update();
        }

        Assert.Equal([5f, 10f], seen);
    }

    [Fact]
    public void Complete_without_callbacks_reaches_the_end_silently()
    {
        var sequence = BuildCallbackTimeline();
        sequence.Complete(withCallbacks: false);
        _tweens.Update();

        Assert.Empty(_log);
        Assert.Equal((1f, 1f), (_box.X, _box.Y));
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Nested_parts_with_intervals_and_joins_keep_their_timing()
    {
        // The win window's small stars: a part of sub-steps placed 0.9 s into the entrance, with the
        // library's default ease everywhere.
        var (left, right) = (new Box { Scale = new Vector3(-1, 1, 1) }, new Box());
        var stars = _tweens.CreateSequence()
            .AppendInterval(0.35f)
            .Append(TweenColor(left, Color.White, 0.15f)).Join(TweenColor(right, Color.White, 0.15f))
            .AppendInterval(0.05f)
            .Append(TweenScale(left, new Vector3(-1.1f, 1.1f, 1.1f), 0.1f, ease: null))
            .Join(TweenScale(right, new Vector3(1.1f), 0.1f, ease: null))
            .Append(TweenScale(left, new Vector3(-1, 1, 1), 0.1f, ease: null))
            .Join(TweenScale(right, Vector3.One, 0.1f, ease: null));
        var entrance = _tweens.CreateSequence()
            .Insert(0, _tweens.TweenX(_box, 1, 0.9f))
            .Insert(0.9f, stars);
        Assert.Equal(1.65f, entrance.Duration, 1e-5f);

        (double At, float Alpha, float RightScale)[] table =
        [
            (1.2, 0, 1),
            (1.325, 0.75f, 1),      // half the colour tween, OutQuad
            (1.45, 1, 1),
            (1.5, 1, 1.075f),       // half the pop
            (1.6, 1, 1.025f),       // half the way back
            (1.65, 1, 1),
        ];
        foreach (var (at, alpha, rightScale) in table)
        {
            _clock.Time = Start + at;
            _tweens.Update();
            Assert.Equal(alpha, left.Color.A, 1e-4f);
            Assert.Equal(alpha, right.Color.R, 1e-4f);
            Assert.Equal(rightScale, right.Scale.Y, 1e-4f);
            Assert.Equal(-rightScale, left.Scale.X, 1e-4f);
        }
        Assert.False(entrance.IsActive);
        Assert.Equal((Color.White, new Vector3(-1, 1, 1)), (left.Color, left.Scale));
    }

    [Fact]
    public void An_empty_sequence_starts_by_itself_and_completes_at_the_next_update()
    {
        var sequence = _tweens.CreateSequence();
        sequence.OnComplete(() => _log.Add("done"));
        Assert.Empty(_log);

        _tweens.Update();
        _tweens.Update();
        Assert.Equal(["done"], _log);
        Assert.Throws<InvalidOperationException>(() => sequence.Append(_tweens.TweenX(_box, 1, 1)));
    }

    [Fact]
    public void A_sequence_started_earlier_places_its_children_from_its_own_start()
    {
        var sequence = _tweens.CreateSequence().Append(_tweens.TweenX(_box, 4, 1));
        _clock.Advance(0.5);
        _tweens.Update();
        Assert.Equal(2, _box.X, 1e-4f);

        // Steps added while it runs, at times it has already passed, run at the next update.
        sequence.InsertCallback(0.25f, () => _log.Add("late callback"));
        sequence.Insert(0.1f, _tweens.TweenY(_box, 6, 0.2f).OnComplete(() => _log.Add("late tween")));
        Assert.Empty(_log);
        _tweens.Update();
        Assert.Equal(["late callback", "late tween"], _log); // 0.25 s, then 0.3 s
        Assert.Equal(6, _box.Y);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_where_they_are()
    {
        var first = _tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("x complete")).OnKill(() => _log.Add("x kill"));
        var sequence = _tweens.CreateSequence().Append(first).AppendCallback(() => _log.Add("callback"));
        sequence.OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        _clock.Advance(0.5);
        _tweens.Update();

        sequence.Kill();
        _clock.Advance(1);
        _tweens.Update();

        Assert.Equal(5, _box.X, 1e-4f);
        Assert.Equal(["x kill", "kill"], _log);
        Assert.False(first.IsActive);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_child_whose_target_dies_drops_out_and_the_sequence_carries_on()
    {
        var doomed = new Box();
        var sequence = _tweens.CreateSequence()
            .Append(_tweens.TweenX(doomed, 10, 1).OnComplete(() => _log.Add("doomed")))
            .Join(_tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("survivor")));
        sequence.OnComplete(() => _log.Add("sequence"));
        _clock.Advance(0.5);
        _tweens.Update();

        doomed.Alive = false;
        _clock.Advance(1);
        _tweens.Update();

        Assert.Equal(5, doomed.X, 1e-4f);
        Assert.Equal(10, _box.X);
        Assert.Equal(["survivor", "sequence"], _log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void An_unscaled_sequence_runs_its_children_on_unscaled_time()
    {
        _tweens.CreateSequence().Append(_tweens.TweenX(_box, 10, 1)).SetUnscaled();
        _clock.Advance(0.5, scale: 0);
        _tweens.Update();
        Assert.Equal(5, _box.X, 1e-4f);
    }

    [Fact]
    public void A_tween_has_one_place_only()
    {
        var sequence = _tweens.CreateSequence();
        var other = _tweens.CreateSequence();
        var tween = _tweens.TweenX(_box, 1, 1);
        sequence.Append(tween);

        Assert.Throws<ArgumentException>(() => other.Append(tween));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        other.Append(sequence);
        Assert.Throws<ArgumentException>(() => sequence.Append(other));
        var ended = _tweens.TweenY(_box, 1, 1).Kill();
        Assert.Throws<ArgumentException>(() => other.Append(ended));
        Assert.Throws<ArgumentException>(() => other.Append(new TweenManager(_clock).TweenX(_box, 1, 1)));
    }
}
