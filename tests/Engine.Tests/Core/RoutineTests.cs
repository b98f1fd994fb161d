using System.Collections;
using Tarvik.Engine;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly Host _host;

    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private sealed class Host : Component;

    [Fact]
    public void A_routine_runs_synchronously_up_to_its_first_wait()
    {
        var log = new List<string>();
        _host.StartRoutine(Body());
        Assert.Equal(new[] { "before" }, log);
        _app.Step();
        Assert.Equal(new[] { "before", "after" }, log);

        IEnumerator Body()
        {
            log.Add("before");
            yield return null;
            log.Add("after");
        }
    }

    [Fact]
    public void Seconds_waits_resume_on_the_first_frame_at_or_after_the_due_time()
    {
        double? resumedAt = null;
        var start = _app.Runtime.Clock.Elapsed;
        _host.StartRoutine(Body());
        _app.Run(0.29);
        Assert.Null(resumedAt);
        _app.Run(0.05);
        Assert.NotNull(resumedAt);
        Assert.InRange(resumedAt!.Value - start, 0.3, 0.3 + HeadlessApp.FrameTime + 1e-9);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.3f);
            resumedAt = Time.Elapsed;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_until_waits_test_each_frame()
    {
        var log = new List<string>();
        bool flag = false;
        int presentedWhenResumed = -1;
        _host.StartRoutine(EndOfFrame());
        _host.StartRoutine(UntilFlag());
        _app.Steps(2);
        Assert.Equal(new[] { "end" }, log);
        Assert.Equal(_app.Host.PresentedFrames - 1, presentedWhenResumed);

        flag = true;
        _app.Step();
        Assert.Equal(new[] { "end", "until" }, log);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            presentedWhenResumed = _app.Host.PresentedFrames;
            log.Add("end");
        }

        IEnumerator UntilFlag()
        {
            yield return Wait.Until(() => flag);
            log.Add("until");
        }
    }

    [Fact]
    public void Nested_routines_and_stopping()
    {
        var log = new List<string>();
        var outer = _host.StartRoutine(Outer());
        _app.Steps(3);
        Assert.Equal(new[] { "inner", "outer" }, log);

        int count = 0;
        var loop = _host.StartRoutine(Loop());
        _app.Steps(2);
        loop.Stop();
        _app.Steps(3);
        Assert.Equal(3, count);
        Assert.False(loop.IsRunning);
        Assert.False(outer.IsRunning);

        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
        }

        IEnumerator Loop()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
    }

    [Fact]
    public void The_host_is_told_how_long_it_may_wait()
    {
        _app.Steps(2);
        Assert.Equal(double.PositiveInfinity, _app.Runtime.SecondsUntilNextFrame);

        _host.StartRoutine(Timer());
        Assert.InRange(_app.Runtime.SecondsUntilNextFrame, 1.99, 2.0);

        _host.StartRoutine(EveryFrame());
        Assert.Equal(0, _app.Runtime.SecondsUntilNextFrame);

        static IEnumerator Timer()
        {
            yield return Wait.Seconds(2);
        }

        static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_long_idle_wait_counts_in_full_but_a_stall_while_running_is_capped()
    {
        _app.Steps(2);
        var before = _app.Runtime.Clock.Elapsed;
        _app.Idle(5.0); // the host waited five seconds with nothing to do
        Assert.Equal(5.0, _app.Runtime.Clock.Elapsed - before, 6);
        // The frame itself is one ordinary step: whatever adds up frame times does not gain the wait.
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);

        _host.StartRoutine(EveryFrame());
        _app.Step();
        before = _app.Runtime.Clock.Elapsed;
        _app.Runtime.Frame(5.0); // a stall while frames were running
        Assert.Equal(FrameClock.MaxDeltaTime, _app.Runtime.Clock.Elapsed - before, 6);

        static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_routine_waiting_for_another_sleeps_as_long_as_that_one_does()
    {
        _app.Steps(2);
        var inner = _host.StartRoutine(Sleep(10));
        _host.StartRoutine(Outer(inner));
        Assert.InRange(_app.Runtime.SecondsUntilNextFrame, 9.9, 10.0);

        _app.Idle(10);
        _app.Step();
        Assert.False(inner.IsRunning);

        static IEnumerator Sleep(float seconds)
        {
            yield return Wait.Seconds(seconds);
        }

        static IEnumerator Outer(Routine awaited)
        {
            yield return awaited;
        }
    }
}
