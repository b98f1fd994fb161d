using Tarvik.Engine;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

/// <summary>Frames asked for at once, at the slow pace, or not at all, and what the clock counts for each.</summary>
public sealed class FramePaceTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();

    public void Dispose() => _app.Dispose();

    private sealed class Asker : Component
    {
        public bool Slow, Now;
        public readonly List<float> Deltas = new();

        protected override void OnUpdate()
        {
            Deltas.Add(Time.DeltaTime);
            if (Slow) RequestSlowFrame();
            if (Now) RequestNextFrame();
        }
    }

    private Asker Start(bool slow, bool now)
    {
        var o = new SceneObject("asker");
        var asker = o.AddComponent<Asker>(a => (a.Slow, a.Now) = (slow, now));
        _app.Steps(2);
        return asker;
    }

    [Theory]
    [InlineData(false, false, double.PositiveInfinity)]
    [InlineData(true, false, 1.0 / 15)]
    [InlineData(false, true, 0.0)]
    [InlineData(true, true, 0.0)]
    public void The_wait_before_the_next_frame_follows_the_fastest_request(bool slow, bool now, double wait)
    {
        Start(slow, now);
        Assert.Equal(wait, _app.Runtime.SecondsUntilNextFrame, 9);
    }

    [Fact]
    public void A_slow_frame_waits_no_longer_than_a_timer_due_sooner()
    {
        var asker = Start(slow: true, now: false);
        asker.StartRoutine(WaitABit());
        Assert.InRange(_app.Runtime.SecondsUntilNextFrame, 0.019, 0.021);

        static System.Collections.IEnumerator WaitABit()
        {
            yield return Wait.Seconds(0.02f);
        }
    }

    [Fact]
    public void A_slow_frame_counts_its_whole_wait_as_playing_time_and_an_idle_wait_does_not()
    {
        var asker = Start(slow: true, now: false);
        _app.Idle(1.0 / 15);
        Assert.Equal(1.0 / 15, asker.Deltas[^1], 5);

        asker.Slow = false;
        _app.Step();
        _app.Idle(5);
        // A player who waits before the next move has not played for those seconds.
        Assert.Equal(1.0 / 60, asker.Deltas[^1], 5);
    }

    [Fact]
    public void The_slow_pace_never_exceeds_the_target_rate()
    {
        _app.Runtime.SlowFrameRate = 120;
        Start(slow: true, now: false);
        Assert.Equal(1.0 / 60, _app.Runtime.SecondsUntilNextFrame, 9);
    }
}
