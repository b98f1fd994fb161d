using System.Numerics;
using Tarvik.Engine.Tweens;

namespace Tarvik.Engine.Tests.Tweens;

public sealed class TweenManagerTests
{
    private readonly FakeClock _clock = new() { Time = 10, UnscaledTime = 10 };
    private readonly TweenManager _tweens;
    private readonly Box _box = new();
    private readonly List<string> _log = new();

    public TweenManagerTests() => _tweens = new TweenManager(_clock);

    // A 0 -> 8 tween over 2 s; null means no ease set (the library default).
    public static TheoryData<Ease?, double, float> ValuesAtClockTimes => new()
    {
        { Ease.Linear, 0, 0 },
        { Ease.Linear, 0.5, 2 },
        { Ease.Linear, 1.5, 6 },
        { Ease.Linear, 2, 8 },
        { Ease.Linear, 1000, 8 },
        { Ease.InQuad, 1, 2 },
        { Ease.InQuad, 1.5, 4.5f },
        { null, 0.5, 3.5f },
        { null, 1, 6 },
        { Ease.OutElastic, 0.2, 10 },   // 8 * 1.25: elastic overshoots the end
    };

    [Theory]
    [MemberData(nameof(ValuesAtClockTimes))]
    public void Value_is_computed_from_the_clock(Ease? ease, double at, float expected)
    {
        var tween = _tweens.To(() => _box.X, v => _box.X = v, 8, 2);
        if (ease is { } e) tween.SetEase(e);

        _clock.Advance(at);
        _tweens.Update();

        Assert.Equal(expected, _box.X, 1e-4f);
    }

    [Fact]
    public void A_long_frame_lands_exactly_on_the_end_and_completes_once()
    {
        // 0.3 + (0.1 - 0.3) * 1 is not 0.1 in floats: the end must be set as given.
        _box.X = 0.3f;
        int completions = 0;
        var tween = _tweens.TweenX(_box, 0.1f, 0.5f).OnComplete(() => completions++);

        _clock.Advance(0.1);
        _tweens.Update();
        _clock.Advance(1000);
        _tweens.Update();
        _tweens.Update();
        _clock.Advance(1);
        _tweens.Update();

        Assert.Equal(0.1f, _box.X);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Starts_at_the_frame_it_was_created_and_reads_its_start_value_at_the_first_update()
    {
        _box.X = 3;
        _tweens.TweenX(_box, 8, 1);
        _box.X = 4; // moved after creation, before the tween step of this frame

        _tweens.Update();
        Assert.Equal(4, _box.X);

        _clock.Advance(0.5);
        _tweens.Update();
        Assert.Equal(6, _box.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Zero_and_negative_durations_complete_at_the_next_update_never_inside_creation(float duration)
    {
        var tween = _tweens.TweenX(_box, 5, duration).OnComplete(() => _log.Add("done"));

        Assert.Empty(_log);
        Assert.True(tween.IsActive);
        Assert.Equal(0, _box.X);
        Assert.Equal(1, _tweens.ActiveCount);

        _tweens.Update(); // same clock time
        Assert.Equal(["done"], _log);
        Assert.Equal(5, _box.X);
        Assert.False(tween.IsActive);

        _clock.Advance(1);
        _tweens.Update();
        Assert.Equal(["done"], _log);
    }

    [Fact]
    public void A_tween_created_by_a_callback_waits_for_the_next_update()
    {
        _tweens.TweenX(_box, 1, 0).OnComplete(() =>
        {
            _log.Add("first");
            _tweens.TweenY(_box, 2, 0).OnComplete(() => _log.Add("second"));
        });

        _tweens.Update();
        Assert.Equal(["first"], _log);
        Assert.Equal(1, _tweens.ActiveCount);

        _tweens.Update();
        Assert.Equal(["first", "second"], _log);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_the_delay_ends()
    {
        _tweens.TweenX(_box, 10, 1).SetDelay(0.5f);
        _tweens.Update();
        _box.X = 2;
        _clock.Advance(0.4);
        _tweens.Update();
        Assert.Equal(2, _box.X);

        _clock.Advance(0.6); // 0.5 s into the tween: 2 -> 10 half way
        _tweens.Update();
        Assert.Equal(6, _box.X, 1e-4f);
    }

    [Fact]
    public void CompleteAll_finishes_the_running_tweens_once_but_not_those_their_callbacks_start()
    {
        Tween? follow = null;
        _tweens.TweenX(_box, 4, 1).OnComplete(() =>
        {
            _log.Add("x");
            follow = _tweens.TweenY(_box, 9, 1).OnComplete(() => _log.Add("follow"));
        });
        _tweens.To(() => _box.Position, p => _box.Position = p, new Vector2(2, 3), 5).OnComplete(() => _log.Add("position"));
        _tweens.CreateSequence()
            .Append(_tweens.To(() => _box.Color, c => _box.Color = c, Color.White, 3))
            .OnComplete(() => _log.Add("sequence"));
        _clock.Advance(0.25);
        _tweens.Update();

        _tweens.CompleteAll();

        Assert.Equal(["x", "position", "sequence"], _log);
        Assert.Equal((4f, new Vector2(2, 3), Color.White), (_box.X, _box.Position, _box.Color));
        Assert.NotNull(follow);
        Assert.True(follow.IsActive);
        Assert.Equal(0, _box.Y);
        Assert.Equal(1, _tweens.ActiveCount);

        _clock.Advance(0.5);
        _tweens.Update();
        Assert.Equal(4.5f, _box.Y, 1e-4f);
        _clock.Advance(0.5);
        _tweens.Update();
        Assert.Equal(["x", "position", "sequence", "follow"], _log);
    }

    [Fact]
    public void CompleteAll_without_callbacks_sets_the_end_values_silently()
    {
        _tweens.TweenX(_box, 4, 1).OnComplete(() => _log.Add("x")).OnKill(() => _log.Add("kill"));
        _tweens.TweenY(_box, 7, 0).OnComplete(() => _log.Add("y"));

        _tweens.CompleteAll(withCallbacks: false);
        _clock.Advance(2);
        _tweens.Update();

        Assert.Equal((4f, 7f), (_box.X, _box.Y));
        Assert.Empty(_log);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 5f, new[] { "kill" })]
    [InlineData(true, 10f, new[] { "complete", "kill" })]
    public void Kill_ends_the_tween_once(bool complete, float expectedX, string[] expectedLog)
    {
        var tween = _tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        _clock.Advance(0.5);
        _tweens.Update();

        tween.Kill(complete);
        tween.Kill(complete);
        tween.Complete();
        _clock.Advance(1);
        _tweens.Update();

        Assert.Equal(expectedX, _box.X, 1e-4f);
        Assert.Equal(expectedLog, _log);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void KillAll_runs_kill_callbacks_and_Clear_runs_none()
    {
        _tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("x complete")).OnKill(() => _log.Add("x kill"));
        _tweens.CreateSequence().Append(_tweens.TweenY(_box, 3, 1)).OnKill(() => _log.Add("sequence kill"));
        _tweens.KillAll();
        Assert.Equal(["x kill", "sequence kill"], _log);

        _log.Clear();
        _tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        _tweens.Clear();
        _clock.Advance(2);
        _tweens.Update();
        Assert.Empty(_log);
        Assert.Equal((0f, 0f), (_box.X, _box.Y));
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("complete all")]
    [InlineData("kill with completion")]
    public void A_dead_target_ends_the_tween_silently(string how)
    {
        var tween = _tweens.TweenX(_box, 10, 1).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        _clock.Advance(0.5);
        _tweens.Update();
        int writes = _box.Writes;

        _box.Alive = false;
        _clock.Advance(0.25);
        switch (how)
        {
            case "update": _tweens.Update(); break;
            case "complete all": _tweens.CompleteAll(); break;
            default: tween.Kill(complete: true); break;
        }

        Assert.Equal(writes, _box.Writes);
        Assert.Equal(5, _box.X, 1e-4f);
        Assert.Empty(_log);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        _clock.UnscaledTime = 50; // the two clocks have drifted apart before the tweens exist
        _tweens.TweenX(_box, 10, 1);
        _tweens.TweenY(_box, 10, 1).SetUnscaled();

        _clock.Advance(0.5, scale: 0);
        _tweens.Update();
        Assert.Equal((0f, 5f), (_box.X, _box.Y));

        _clock.Advance(0.25, scale: 2);
        _tweens.Update();
        Assert.Equal(5f, _box.X, 1e-4f);
        Assert.Equal(7.5f, _box.Y, 1e-4f);
    }

    [Fact]
    public void Going_over_the_capacity_grows_and_carries_on()
    {
        _tweens.SetCapacity(2, 1);
        var boxes = Enumerable.Range(0, 40).Select(_ => new Box()).ToArray();
        int completions = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var tween = _tweens.TweenX(boxes[i], i, 1).OnComplete(() => completions++);
            if (i % 4 == 0) _tweens.CreateSequence().Append(tween).OnComplete(() => completions++);
        }
        Assert.Equal(40, _tweens.ActiveCount);

        _clock.Advance(0.5);
        _tweens.Update();
        Assert.All(boxes, (b, i) => Assert.Equal(i / 2f, b.X, 1e-4f));

        _clock.Advance(0.5);
        _tweens.Update();
        Assert.All(boxes, (b, i) => Assert.Equal(i, b.X));
        Assert.Equal(50, completions);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_leaves_the_other_tweens_running()
    {
        var other = new Box();
        _tweens.TweenX(_box, 1, 1).OnComplete(() => throw new InvalidOperationException("callback failed"));
        var survivor = _tweens.TweenX(other, 1, 2).OnComplete(() => _log.Add("survivor"));

        _clock.Advance(1);
        Assert.Throws<InvalidOperationException>(_tweens.Update);
        Assert.Equal(1, _tweens.ActiveCount);

        _clock.Advance(1);
        _tweens.Update();
        Assert.Equal(1, other.X);
        Assert.Equal(["survivor"], _log);
        Assert.False(survivor.IsActive);
    }
}
