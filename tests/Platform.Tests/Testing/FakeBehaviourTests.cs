/*
 * Tests the scripted fake that stands behind other fakes' calls: its outcome, the thread it
 * answers on, its call count and its held calls. One test waits on an event because the answer may
 * come from a worker; the other holds calls and releases them by hand, so it needs no waiting.
 */
using Tarvik.TestSupport;
using Tarvik.Platform.Testing;

namespace Tarvik.Platform.Tests.Testing;

public sealed class FakeBehaviourTests
{
    [Theory]
    [InlineData(FakeOutcome.Succeed, AnswerThread.Caller, "ok")]
    [InlineData(FakeOutcome.Fail, AnswerThread.Caller, "failed: no fill")]
    [InlineData(FakeOutcome.Succeed, AnswerThread.Worker, "ok")]
    [InlineData(FakeOutcome.Fail, AnswerThread.Worker, "failed: no fill")]
    public void A_call_is_answered_as_scripted_on_the_scripted_thread(FakeOutcome outcome, AnswerThread thread, string expected)
    {
        var fake = new FakeBehaviour { Outcome = outcome, Thread = thread, FailureMessage = "no fill", Latency = TimeSpan.FromMilliseconds(5) };
        var caller = Environment.CurrentManagedThreadId;
        using var answered = new ManualResetEventSlim();
        string? answer = null;
        int answeredOn = 0;

        // Both callbacks set the event last, so once the wait succeeds the answer and its thread
        // id are already written and visible to the test thread.
        fake.Answer(
            () => { answer = "ok"; answeredOn = Environment.CurrentManagedThreadId; answered.Set(); },
            m => { answer = "failed: " + m; answeredOn = Environment.CurrentManagedThreadId; answered.Set(); });

        Assert.True(answered.Wait(Patience.Cap));
        Assert.Equal(expected, answer);
        // Works in both directions: a Caller answer must carry the test's own thread id, and a
        // Worker answer must not.
        Assert.Equal(thread == AnswerThread.Caller, answeredOn == caller);
        Assert.Equal(1, fake.Calls);
    }

    [Fact]
    public void A_held_call_waits_until_the_test_releases_it()
    {
        var fake = new FakeBehaviour { Outcome = FakeOutcome.Hold };
        var answers = new List<string>();

        fake.Answer(() => answers.Add("ok"), m => answers.Add("failed"));
        fake.Answer(() => answers.Add("ok"), m => answers.Add("failed"));
        Assert.Empty(answers);
        Assert.Equal(2, fake.HeldCount);

        // One release answers both held calls, and the outcome is chosen here, not when they were
        // made.
        fake.ReleaseHeld(succeed: false);
        Assert.Equal(["failed", "failed"], answers);
        Assert.Equal(0, fake.HeldCount);
    }
}
