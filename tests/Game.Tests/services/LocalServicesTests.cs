using Tarvik.Engine.Testing;
using Tarvik.Platform.Consent;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>
/// The local stand-ins are made for one runtime and keep to it: a runtime made after them on the
/// same thread (another test's, a second window's) never receives their answers.
/// </summary>
public sealed class LocalServicesTests
{
    public static TheoryData<string, Action<QuindleServices, Action>> LaterAnswers => new()
    {
        { "the consent update", (s, done) => s.ConsentSdk.RequestConsentInfoUpdate(new ConsentRequest(false, DebugGeography.EEA, []), _ => done()) },
        { "the achievements' load", (s, done) => s.GameServices!.LoadAchievements(_ => done()) },
        { "a progress report", (s, done) => s.GameServices!.ReportProgress("novice", 50, _ => done()) },
    };

    [Theory]
    [MemberData(nameof(LaterAnswers))]
    public void A_stand_in_answers_on_the_frames_of_the_runtime_it_was_made_for(string what, Action<QuindleServices, Action> ask)
    {
        using var own = HeadlessApp.Create();
        var services = QuindleServices.Local(own.Runtime);
        // Made last, so it is this thread's current runtime when the question is put.
        using var later = HeadlessApp.Create();
        var answered = false;

        ask(services, () => answered = true);
        later.Steps(3);
        Assert.False(answered, $"{what} was answered on another runtime's frame");

        own.RunUntil(() => answered);
    }
}
