using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Push;
using Tarvik.Platform.Rate;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The rate and push prompts that the close of the win screen offers, over the real scene.</summary>
public sealed class PromptsAfterWinsTests
{
    /// <summary>Solves a one-move board through the pointer and closes the win screen with its Done button.</summary>
    private static void WinOnce(BoardHarness h)
    {
        h.Field.SetState(BoardHarness.EmptyRight, false);
        h.App.Run(0.1);
        h.Tap(h.Tile(12));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(1);
        h.TapButton(Screen<UIWinScreen>(), "Done");
        h.App.Run(0.5);
    }

    public static TheoryData<int[], int> RateDue => new()
    {
        { [], 3 },
        { [3], 4 },
        { [3, 4], 5 },
    };

    [Theory]
    [MemberData(nameof(RateDue))]
    public void The_push_prompt_is_due_from_the_third_win_but_waits_while_the_rate_prompt_is_due(int[] rateDueAtWins, int pushAtWin)
    {
        var services = TestServices.Create();
        var rate = (FakeRatePrompt)services.RatePrompt!;
        using var h = BoardHarness.Start(services: services);
        var permissions = (LocalNotificationPermissions)services.NotificationPermissions!;
        var push = (LocalPushMessaging)services.PushMessaging!;

        for (var win = 1; win <= 5; win++)
        {
            rate.Due = rateDueAtWins.Contains(win);
            WinOnce(h);
            Assert.Equal(win, rate.EventCount);
            Assert.True(rate.Shown.Count == rateDueAtWins.Count(w => w <= win), $"rate prompts after win {win}");
            Assert.True(Settings.HasPromptedForPushRegistration == win >= pushAtWin, $"push prompted after win {win}");
        }

        Assert.Equal([NotificationController.PostNotifications, NotificationController.ScheduleExactAlarm], permissions.Requested);
        Assert.True(push.IsAttached);
        Assert.True(AppController.AdsController.IgnoreAppOpenAd);
    }

    [Fact]
    public void After_the_push_prompt_ran_a_later_start_attaches_at_once_and_never_asks_again()
    {
        var services = TestServices.Create();
        ((FakeRatePrompt)services.RatePrompt!).EventCount = 10;
        using var h = BoardHarness.Start(services: services, beforeLoad: () => Settings.HasPromptedForPushRegistration = true);
        Assert.True(((LocalPushMessaging)services.PushMessaging!).IsAttached);
        Assert.False(AppController.NotificationController.ShouldPromptForPushRegistration);
        Assert.Empty(((LocalNotificationPermissions)services.NotificationPermissions!).Requested);
    }

    public static TheoryData<string, string, bool> Answers => new()
    {
        { "Rate", "OK", true },
        { "Later", "Remind", false },
        { "Never", "Cancel", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_of_the_local_prompt_is_logged_once_with_its_result_and_rating_opens_the_store_page(string button, string result, bool opensStore)
    {
        var services = TestServices.Create();
        var package = new LocalRatePrompt(static () => Runtime.Current.Preferences, static url => Runtime.Current.Host.OpenUrl(url));
        services = new QuindleServices
        {
            AnalyticsSdk = services.AnalyticsSdk, RuntimeAnalytics = services.RuntimeAnalytics, PlatformBridge = services.PlatformBridge,
            AdNetwork = services.AdNetwork, ConsentSdk = services.ConsentSdk, GameServices = services.GameServices, RatePrompt = package,
        };
        using var h = BoardHarness.Start(services: services);
        AppController.RateController.ForcePrompt();
        h.App.Step();
        var view = h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>()!;
        var buttons = view.SceneObject.GetComponentsInChildren<Button>();
        Assert.Equal(["Rate", "Later", "Never"], buttons.Select(b => b.SceneObject.Name));

        h.App.Tap(HeadlessApp.ScreenOf(buttons.Single(b => b.SceneObject.Name == button).RectTransform));
        h.App.Run(0.1);

        var rateEvent = Assert.Single(h.Analytics.Calls, c => c.Name == Constants.Analytics.RateEvent);
        Assert.Equal(result, rateEvent.Parameter("Result")!.Value);
        Assert.Equal(opensStore, h.App.Host.OpenedUrls.Contains(ServiceTemplates.AuthoredRatePrompt.StoreUrl));
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>());
        Assert.IsType<UIHudScreen>(LayerStack.Of(h.App.Runtime).Top);
    }

    [Fact]
    public void The_back_key_on_the_rate_prompt_means_later_and_leaves_the_game_screen_as_it_was()
    {
        var services = TestServices.Create();
        var package = new LocalRatePrompt(static () => Runtime.Current.Preferences, static _ => true);
        services = new QuindleServices
        {
            AnalyticsSdk = services.AnalyticsSdk, RuntimeAnalytics = services.RuntimeAnalytics, PlatformBridge = services.PlatformBridge,
            AdNetwork = services.AdNetwork, ConsentSdk = services.ConsentSdk, RatePrompt = package,
        };
        using var h = BoardHarness.Start(services: services);
        AppController.RateController.ForcePrompt();
        h.Key(Key.Back);

        Assert.Equal("Remind", Assert.Single(h.Analytics.Calls, c => c.Name == Constants.Analytics.RateEvent).Parameter("Result")!.Value);
        // The back key went to the prompt, not to the quit question.
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }
}
