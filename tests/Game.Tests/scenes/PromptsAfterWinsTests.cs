using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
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

    /// <summary>The permission question on top, if one is up.</summary>
    private static PermissionPromptView? PermissionQuestion(BoardHarness h) => h.App.Runtime.Scenes.FindObjectOfType<PermissionPromptView>();

    /// <summary>Answers the permission question on top by its button (Allow or Refuse) or by the back key (null).</summary>
    private static void AnswerPermission(BoardHarness h, string? button)
    {
        var view = PermissionQuestion(h) ?? throw new InvalidOperationException("No permission question is up.");
        if (button == null)
        {
            h.Key(Key.Back);
            return;
        }

        var target = view.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == button);
        h.App.Tap(HeadlessApp.ScreenOf(target.RectTransform));
        h.App.Run(0.1);
    }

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
            Assert.True((PermissionQuestion(h) != null) == (win == pushAtWin), $"a permission question after win {win}");
            while (PermissionQuestion(h) != null) AnswerPermission(h, "Allow");
        }

        Assert.Equal([NotificationController.PostNotifications, NotificationController.ScheduleExactAlarm], permissions.Requested);
        Assert.True(push.IsAttached);
    }

    public static TheoryData<string?, string?, bool, bool> PermissionAnswers => new()
    {
        { "Allow", "Allow", true, true },
        { "Refuse", "Refuse", false, false },
        { "Allow", "Refuse", true, false },
        // The back key on the question does not allow.
        { null, "Allow", false, true },
    };

    [Theory]
    [MemberData(nameof(PermissionAnswers))]
    public void The_push_prompt_asks_for_each_permission_in_turn_stores_the_answers_and_a_later_start_respects_them(
        string? posting, string? alarms, bool postingGranted, bool alarmsGranted)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-permissions-" + Guid.NewGuid().ToString("N"));
        try
        {
            var services = TestServices.Create();
            ((FakeRatePrompt)services.RatePrompt!).EventCount = 2;
            var permissions = (LocalNotificationPermissions)services.NotificationPermissions!;
            var push = (LocalPushMessaging)services.PushMessaging!;
            using (var h = BoardHarness.Start(services: services, dataFolder: folder))
            {
                var finished = 0;
                AppController.NotificationController.OnPromptFinished += () => finished++;
                // Set by earlier adverts in a real run; the prompt must set it itself.
                AppController.AdsController.IgnoreAppOpenAd = false;
                WinOnce(h);

                Assert.True(AppController.AdsController.IgnoreAppOpenAd);
                Assert.True(Settings.HasPromptedForPushRegistration);
                Assert.Equal("PermissionNotificationsTitle", PermissionPromptView.TitleTerm(NotificationController.PostNotifications));
                Assert.Equal(Localization.Get("PermissionNotificationsTitle"), QuestionTitle(h));
                // Not attached, and not finished, while the player has not answered both.
                Assert.Equal((false, 0), (push.IsAttached, finished));
                AnswerPermission(h, posting);

                Assert.Equal(Localization.Get("PermissionAlarmsTitle"), QuestionTitle(h));
                Assert.Equal((false, 0), (push.IsAttached, finished));
                AnswerPermission(h, alarms);

                Assert.Null(PermissionQuestion(h));
                Assert.Equal((true, 1), (push.IsAttached, finished));
                Assert.Equal([NotificationController.PostNotifications, NotificationController.ScheduleExactAlarm], permissions.Requested);
                Assert.Equal(Stored(postingGranted), h.App.Runtime.Preferences.GetInt("Permission." + NotificationController.PostNotifications));
                Assert.Equal(Stored(alarmsGranted), h.App.Runtime.Preferences.GetInt("Permission." + NotificationController.ScheduleExactAlarm));
                // The board is the player's again: nothing covers it.
                Assert.IsType<UIHudScreen>(LayerStack.Of(h.App.Runtime).Top);
                Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
            }

            // A later start: attached at once, asked nothing, however many wins follow, and the answers stand.
            var again = TestServices.Create();
            ((FakeRatePrompt)again.RatePrompt!).EventCount = 10;
            var later = (LocalNotificationPermissions)again.NotificationPermissions!;
            using (var h = BoardHarness.Start(services: again, dataFolder: folder))
            {
                Assert.True(((LocalPushMessaging)again.PushMessaging!).IsAttached);
                WinOnce(h);
                Assert.Null(PermissionQuestion(h));
                Assert.Empty(later.Requested);
                Assert.Equal((postingGranted, alarmsGranted), (later.IsGranted(NotificationController.PostNotifications), later.IsGranted(NotificationController.ScheduleExactAlarm)));
                Assert.Equal((!postingGranted, !alarmsGranted), (later.IsRefused(NotificationController.PostNotifications), later.IsRefused(NotificationController.ScheduleExactAlarm)));

                // Asked again by anyone, an answered permission is answered from the store.
                bool? answer = null;
                later.Request(NotificationController.PostNotifications, granted => answer = granted);
                Assert.Equal(postingGranted, answer);
                Assert.Null(PermissionQuestion(h));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static int Stored(bool granted) => granted ? LocalNotificationPermissions.Granted : LocalNotificationPermissions.Refused;

    private static string QuestionTitle(BoardHarness h) =>
        PermissionQuestion(h)!.SceneObject.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Title").Text;

    [Theory]
    [InlineData("English", "Allow Tilewick to send you notifications?", "Don't allow")]
    [InlineData("German", "Darf Tilewick dir Benachrichtigungen senden?", "Nicht erlauben")]
    [InlineData("Russian", "Разрешить Tilewick присылать вам уведомления?", "Не разрешать")]
    public void The_permission_question_speaks_the_system_language(string language, string title, string refuse)
    {
        var services = TestServices.Create();
        ((FakeRatePrompt)services.RatePrompt!).EventCount = 2;
        using var h = BoardHarness.Start(services: services, beforeLoad: () => Localization.Use(language));
        WinOnce(h);

        Assert.Equal(title, QuestionTitle(h));
        var labels = PermissionQuestion(h)!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains(refuse, labels);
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

    /// <summary>Steps in real time until <paramref name="condition"/> holds: the test network answers on its worker threads.</summary>
    private static void WaitReal(BoardHarness h, Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Still waiting for {what}.");
            h.App.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void With_the_shipped_settings_the_win_screen_closes_into_interstitials_the_push_prompt_at_the_third_and_the_rate_prompt_at_the_fifth()
    {
        var fakes = TestServices.Create();
        // The desktop's own stand-ins, as shipped: the test network (every request filled, 0.1 s late) and the local rate package.
        var network = new TestAdNetwork(static () =>
        {
            var (w, h) = AdsScreen.ScreenPixels;
            return new AdScreen(w, h, AdsScreen.Density);
        }, new TestAdNetworkSettings { FillRate = 1, LatencySeconds = 0.1 });
        var services = new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = network, ConsentSdk = fakes.ConsentSdk, GameServices = fakes.GameServices,
            RatePrompt = new LocalRatePrompt(static () => Runtime.Current.Preferences, static _ => true),
            PushMessaging = new LocalPushMessaging(),
            NotificationPermissions = new LocalNotificationPermissions(static () => Runtime.Current.Preferences),
        };
        using var h = BoardHarness.Start(services: services);
        var placeholders = h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!;
        WaitReal(h, () => AppController.AdsController.IsInterstitialAvailable, "the first interstitial");

        var seen = new List<string>();
        var held = new List<bool>();
        for (var win = 1; win <= 7; win++)
        {
            h.Field.SetState(BoardHarness.EmptyRight, false);
            h.App.Run(0.1);
            h.Tap(h.Tile(12));
            h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
            h.App.Run(1);
            // Set by every interstitial; whatever comes at this close must set it for itself.
            AppController.AdsController.IgnoreAppOpenAd = false;
            h.TapButton(Screen<UIWinScreen>(), "Done");
            WaitReal(h, () => placeholders.Cover!.ActiveSelf || PermissionQuestion(h) != null
                              || h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>() != null, $"what follows win {win}");
            // An interstitial and the push prompt each hold the app-open advert back for themselves (the rate prompt does not).
            var heldBack = AppController.AdsController.IgnoreAppOpenAd;

            if (placeholders.Cover!.ActiveSelf)
            {
                seen.Add("interstitial");
                WaitReal(h, () => placeholders.CloseButton!.ActiveSelf, "the interstitial's countdown");
                h.Key(Key.Back);
                WaitReal(h, () => !placeholders.Cover!.ActiveSelf && AppController.AdsController.IsInterstitialAvailable, "the next interstitial");
            }
            else if (PermissionQuestion(h) != null)
            {
                seen.Add("push prompt");
                AnswerPermission(h, "Allow");
                AnswerPermission(h, "Refuse");
            }
            else
            {
                seen.Add("rate prompt");
                var later = h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>()!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Later");
                h.App.Tap(HeadlessApp.ScreenOf(later.RectTransform));
                h.App.Run(0.1);
            }

            held.Add(heldBack);
            Assert.IsType<UIHudScreen>(LayerStack.Of(h.App.Runtime).Top);
        }

        Assert.Equal(["interstitial", "interstitial", "push prompt", "interstitial", "rate prompt", "interstitial", "interstitial"], seen);
        Assert.Equal([true, true, true, true, false, true, true], held);
        Assert.True(Settings.HasPromptedForPushRegistration);
        Assert.True(((LocalPushMessaging)services.PushMessaging).IsAttached);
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
