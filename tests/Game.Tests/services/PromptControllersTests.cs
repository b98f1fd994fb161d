/*
 * Runs the rate and push prompt controllers in a started game, with fake packages or with some
 * taken away through Without. The two are linked: the push prompt becomes due from the event count
 * that the rate package keeps, so tests that need it due set that count to 3 before the start.
 * Answers are given through the recorded callbacks, by tapping the permission dialog or with the
 * back key. The results are read from the analytics calls, the finished event and whether push
 * messaging is attached.
 */
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Push;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>The rate and push prompts' controllers over the real game scene, with and without their packages.</summary>
public sealed class PromptControllersTests
{
    /// <summary>
    /// Copies one set of fakes into a new object and leaves null where a package is to be missing.
    /// The controllers see the absence just as they would in a build without that package.
    /// </summary>
    private static QuindleServices Without(bool ratePackage = true, bool permissions = true, bool push = true)
    {
        var fakes = TestServices.Create();
        return new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = fakes.ConsentSdk, GameServices = fakes.GameServices,
            RatePrompt = ratePackage ? fakes.RatePrompt : null,
            NotificationPermissions = permissions ? fakes.NotificationPermissions : null,
            PushMessaging = push ? fakes.PushMessaging : null,
        };
    }

    /// <summary>
    /// The answers in the order they were logged, so comparing the whole list also catches one that
    /// was logged twice.
    /// </summary>
    private static string[] RateResults(BoardHarness h) =>
        [.. h.Analytics.Calls.Where(c => c.Name == Constants.Analytics.RateEvent).Select(c => (string)c.Parameter("Result")!.Value!)];

    [Fact]
    public void The_rate_controller_counts_the_start_once_shows_a_due_prompt_and_forces_one_whatever_its_conditions()
    {
        var services = TestServices.Create();
        // Kept as the concrete fake so the test can decide when a prompt is due and read back what
        // was shown.
        var package = (FakeRatePrompt)services.RatePrompt!;
        package.Due = false;
        using var h = BoardHarness.Start(services: services);
        var rate = AppController.RateController;
        Assert.Equal(1, package.Launches);

        Assert.False(rate.ShouldPrompt);
        // Prompt respects the package's conditions and shows nothing here, while ForcePrompt and
        // ForceRate both get through although nothing is due.
        rate.Prompt();
        Assert.Empty(package.Shown);
        rate.ForcePrompt();
        rate.ForceRate();
        Assert.Equal([true, true], package.Shown.Select(s => s.Forced));

        package.Due = true;
        Assert.True(rate.ShouldPrompt);
        rate.Prompt();
        // The third prompt is the newest entry, and an ordinary one: being due does not mark it as
        // forced.
        Assert.False(package.Shown[^1].Forced);

        rate.LogEvent();
        rate.LogEvent();
        // The events are kept by the package and read back through the controller, which is why
        // the count stays at 0 when there is no package.
        Assert.Equal(2, rate.EventCount);

        // Each answer logs its own result, once.
        package.Shown[0].Positive();
        package.Shown[1].Neutral();
        package.Shown[2].Negative();
        Assert.Equal(["OK", "Remind", "Cancel"], RateResults(h));
    }

    [Fact]
    public void Without_a_rate_package_nothing_is_due_counted_or_shown_and_the_push_prompt_waits_for_wins_it_cannot_count()
    {
        using var h = BoardHarness.Start(services: Without(ratePackage: false));
        var rate = AppController.RateController;
        rate.LogEvent();
        rate.ForcePrompt();
        Assert.Equal((false, 0), (rate.ShouldPrompt, rate.EventCount));
        // Without a package the event count never rises, so the push prompt cannot become due,
        // however many wins there are.
        Assert.False(AppController.NotificationController.ShouldPromptForPushRegistration);
        Assert.Empty(RateResults(h));
    }

    [Theory]
    [InlineData(false, true)]  // no permission helper: nothing to ask, the prompt still finishes and attaches
    [InlineData(true, false)]  // no push messaging: asked, but nothing to attach to
    [InlineData(false, false)]
    public void The_push_prompt_without_its_packages_still_runs_once_and_finishes(bool permissions, bool push)
    {
        var services = Without(permissions: permissions, push: push);
        ((FakeRatePrompt)services.RatePrompt!).EventCount = 3;
        using var h = BoardHarness.Start(services: services);
        var notifications = AppController.NotificationController;
        var finished = 0;
        notifications.OnPromptFinished += () => finished++;
        // Due because the count was set to 3 before the start and no prompt has been recorded yet.
        Assert.True(notifications.ShouldPromptForPushRegistration);

        notifications.PromptForPushRegistration();
        h.App.Step();
        // The dialog appears only when the permission helper is there; without it the prompt must
        // finish with nobody answering.
        if (permissions)
        {
            // Both questions answered through the dialog.
            for (var i = 0; i < 2; i++)
            {
                // Looked up again on each pass, because the second question comes up after the
                // first is answered; the short run at the end of the loop gives it time to do so.
                var view = h.App.Runtime.Scenes.FindObjectOfType<PermissionPromptView>()!;
                h.App.Tap(Tarvik.Engine.Testing.HeadlessApp.ScreenOf(view.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Refuse").RectTransform));
                h.App.Run(0.1);
            }
        }

        Assert.Equal(1, finished);
        // Attaching depends only on push messaging being present: both questions were refused
        // where they were asked, and the controller attaches all the same.
        Assert.Equal(push, notifications.IsAttached);
        Assert.True(Settings.HasPromptedForPushRegistration);
        Assert.False(notifications.ShouldPromptForPushRegistration);
        // The dialogs must leave the layer stack as they found it, with the game's own screen on
        // top.
        Assert.IsType<UIHudScreen>(LayerStack.Of(h.App.Runtime).Top);
    }

    [Fact]
    public void A_controller_that_goes_detaches_from_push_messaging_and_an_answer_after_it_went_finishes_nothing()
    {
        var services = TestServices.Create();
        ((FakeRatePrompt)services.RatePrompt!).EventCount = 3;
        var push = (LocalPushMessaging)services.PushMessaging!;
        using var h = BoardHarness.Start(services: services);
        var notifications = AppController.NotificationController;
        var finished = 0;
        notifications.OnPromptFinished += () => finished++;

        notifications.PromptForPushRegistration();
        h.App.Step();
        var question = h.App.Runtime.Scenes.FindObjectOfType<PermissionPromptView>()!;
        // Destroyed while the first question is still open, so the answers given below reach a
        // prompt whose owner has gone.
        notifications.SceneObject.Destroy();
        h.App.Step();
        Assert.NotNull(question);
        // Both questions answered by the back key after the controller went.
        for (var i = 0; i < 2; i++)
        {
            h.App.PressKey(Tarvik.Engine.Hosting.Key.Back);
            h.App.Step();
        }

        Assert.Equal(0, finished);
        // The late answers must not attach anything either, or push messaging would keep a
        // subscription for a destroyed controller.
        Assert.False(push.IsAttached);
    }

    [Fact]
    public void A_start_after_the_prompt_attaches_once_and_its_going_leaves_push_messaging_detached()
    {
        var services = TestServices.Create();
        var push = (LocalPushMessaging)services.PushMessaging!;
        // The flag is set before the scene loads, so the controller finds it as it starts and
        // attaches without asking anything.
        using var h = BoardHarness.Start(services: services, beforeLoad: () => Settings.HasPromptedForPushRegistration = true);
        var notifications = AppController.NotificationController;
        Assert.True(push.IsAttached);

        // Asked to attach again (a second initialisation), it does not subscribe twice: one going detaches it whole.
        notifications.Init(AppController.Profile);
        notifications.SceneObject.Destroy();
        h.App.Step();
        Assert.False(push.IsAttached);
    }
}
