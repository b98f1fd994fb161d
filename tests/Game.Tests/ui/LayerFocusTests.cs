/*
 * Plays the game without a window by key presses and checks that keys go to the right layer: the
 * focused thing first, then a default button, and not a screen that is sliding. The focus is read
 * from the runtime's LayerStack as an IFocusable, and the outcome from UIManager's active screen,
 * the settings, the preferences or the host. Most tests start a BoardHarness and use Press for
 * single steps; where a screen slides they run the app on for Settle, or act at once when the
 * slide itself is being tested.
 */
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Scenes;
using Tarvik.Quindle.Tests.Services;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>The screens and dialogs by keys alone: the focus ring, Enter and Space, default buttons and the back key.</summary>
public sealed class LayerFocusTests
{
    /// <summary>
    /// Asks the layer stack of this app's runtime, not a component in the scene. Null means that
    /// nothing has the focus, so callers that need the object must press Tab first.
    /// </summary>
    private static IFocusable? Focus(HeadlessApp app) => LayerStack.Of(app.Runtime).Focused;

    private static string? Focused(HeadlessApp app) => Focus(app)?.Name;

    private static void Press(BoardHarness h, Key key, int times = 1)
    {
        // Stepping after each key makes every press a move of its own; any slide that a key starts
        // is still under way on return.
        for (var i = 0; i < times; i++)
        {
            h.App.PressKey(key);
            h.App.Step();
        }
    }

    [Fact]
    public void Tab_walks_the_game_screens_buttons_Enter_opens_Info_and_Escape_comes_back()
    {
        using var h = BoardHarness.Start();
        Press(h, Key.Tab);
        Assert.Equal("Sound Button", Focused(h.App));
        Assert.NotNull(Focus(h.App)!.Owner.Find("Focus Ring"));
        Press(h, Key.Tab, 5);
        Assert.Equal("Info Button", Focused(h.App));
        Press(h, Key.Tab);
        Assert.Equal("Sound Button", Focused(h.App));
        Press(h, Key.BackTab);
        Assert.Equal("Info Button", Focused(h.App));

        h.Key(Key.Enter);
        var info = Screen<UIInfoScreen>();
        Assert.Same(info, UIManager.Instance.ActiveScreen);
        Assert.Null(Focused(h.App));

        var walked = new List<string?>();
        // The loop takes only the number of stops from Focusables, eleven here, and reads each
        // name from the focus after its Tab.
        foreach (var _ in info.Focusables())
        {
            Press(h, Key.Tab);
            walked.Add(Focused(h.App));
        }

        Assert.Equal(["Tutorial", "Share", "Reset", "Consent", "Support", "Privacy", "Terms", "Facebook", "Twitter", "Meter", "Done"], walked);
        h.Key(Key.Back);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        // Back where it was: the ring showed on the Info button when the screen opened.
        Assert.Equal("Info Button", Focused(h.App));
    }

    [Fact]
    public void A_held_Enter_or_Space_presses_once()
    {
        using var h = BoardHarness.Start();
        var sound = Settings.IsSoundOn;
        Press(h, Key.Tab);
        Assert.Equal("Sound Button", Focused(h.App));
        h.App.PressKey(Key.Space);
        h.App.Step();
        // If each of the three repeats counted, Space would have pressed four times and the sound
        // would be back at its first value.
        for (var i = 0; i < 3; i++)
        {
            h.App.RepeatKey(Key.Space);
            h.App.Step();
        }

        Assert.Equal(!sound, Settings.IsSoundOn);
        for (var i = 0; i < 3; i++)
        {
            h.App.RepeatKey(Key.Enter);
            h.App.Step();
        }

        Assert.Equal(!sound, Settings.IsSoundOn);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);

    }

    [Fact]
    public void Enter_presses_the_focused_button_before_the_default_and_Shift_Tab_from_nothing_starts_at_the_last()
    {
        using var h = BoardHarness.Start();
        h.Key(Key.Back);
        var alert = Screen<UIAlertScreen>();
        Press(h, Key.BackTab);
        // Hidden buttons are left out, as the last of the list must be the one that a backward
        // step from no focus reaches.
        var buttons = alert.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(buttons[^1].SceneObject.Name, Focused(h.App));
        // One ring at a time, on the focused button only.
        Press(h, Key.Tab);
        Press(h, Key.Tab);
        // The ring has moved twice by now. This fails both when a button left behind keeps its
        // ring and when no button has one.
        Assert.Single(buttons, b => b.SceneObject.Find("Focus Ring") != null);
        while (Focused(h.App) != "Cancel") Press(h, Key.Tab);

        h.Key(Key.Enter);
        Assert.False(h.App.Host.QuitCalled);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void A_view_over_the_screens_hears_the_back_key_only_when_it_is_pressed()
    {
        var fakes = TestServices.Create();
        // The fakes are passed on except for the rate prompt, which has to put a RatePromptView on
        // show for the back key to close.
        var services = new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = fakes.ConsentSdk,
            RatePrompt = new Tarvik.Platform.Rate.LocalRatePrompt(static () => Runtime.Current.Preferences, static _ => true),
        };
        using var h = BoardHarness.Start(services: services);
        AppController.RateController.ForcePrompt();
        h.App.Run(1);
        Assert.NotNull(h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>());

        h.Key(Key.Back);
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>());
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void Space_presses_the_focused_button_and_does_nothing_without_one()
    {
        using var h = BoardHarness.Start();
        var sound = Settings.IsSoundOn;
        // With nothing focused Space has no default button to fall back on, unlike Enter.
        Press(h, Key.Space);
        Assert.Equal(sound, Settings.IsSoundOn);
        Press(h, Key.Tab);
        Press(h, Key.Space);
        Assert.Equal(!sound, Settings.IsSoundOn);
        // The focus stays where it was after the press.
        Assert.Equal("Sound Button", Focused(h.App));
    }

    [Fact]
    public void Enter_presses_the_default_button_OK_on_the_quit_alert_and_Done_on_the_win_screen()
    {
        using (var h = BoardHarness.Start(board: BoardHarness.EmptyRight))
        {
            h.Tap(h.Tile(12));
            h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
            // Keys are ignored while the win screen slides in, so Enter has to wait.
            h.App.Run(Settle);
            h.Key(Key.Enter);
            Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        }

        using (var h = BoardHarness.Start())
        {
            h.Key(Key.Back);
            Assert.IsType<UIAlertScreen>(UIManager.Instance.ActiveScreen);
            h.Key(Key.Enter);
            Assert.True(h.App.Host.QuitCalled);
        }
    }

    [Fact]
    public void A_pointer_press_takes_the_ring_away_and_keys_wait_while_a_screen_slides()
    {
        using var h = BoardHarness.Start();
        Press(h, Key.Tab);
        h.App.Tap(new System.Numerics.Vector2(5, 5));
        Assert.Null(Focused(h.App));

        h.Hud.HandleInfoClicked();
        h.App.PressKey(Key.Enter);
        h.App.Step();
        // Still sliding in: its Done is not pressed by the early Enter.
        h.App.Run(Settle);
        Assert.IsType<UIInfoScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void Keys_pressed_while_a_screen_slides_away_reach_the_layer_beneath()
    {
        using var h = BoardHarness.Start();
        h.Hud.HandleInfoClicked();
        h.App.Run(Settle);
        // Leaves the screen by its handler and runs a single step, so that Tab arrives during the
        // slide out. Waiting for Settle here would leave nothing to test, which the next check
        // guards against.
        Screen<UIInfoScreen>().HandleDoneClicked();
        h.App.Step();
        Assert.True(Screen<UIInfoScreen>().SceneObject.ActiveInHierarchy, "the screen is still on its way out");

        // Tab walks the game screen's buttons, not the going screen's.
        Press(h, Key.Tab);
        // The Info screen was opened by a direct call with nothing focused, so there is no earlier
        // focus to bring back and Tab starts at the first button.
        Assert.Equal("Sound Button", Focused(h.App));
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_consent_form_and_its_buttons_answer_to_the_keyboard()
    {
        var fakes = TestServices.Create();
        // A LocalConsentSdk set to EEA takes the fake's place so that a ConsentFormView appears.
        // Its delegates read Runtime.Current when called, as the harness hasn't started yet.
        using var h = BoardHarness.Start(services: new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher, DebugGeography.EEA),
        });
        // The callback adds an entry whatever its argument, even null, so the count tells when
        // gathering has ended.
        var completions = new List<string?>();
        ConsentController.Instance.GatherConsent(completions.Add);
        h.App.RunUntil(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);

        h.Key(Key.Back);
        // The form must stay, and the key must not pass through it and open the quit alert on the
        // game screen.
        Assert.NotNull(h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Press(h, Key.Tab);
        Assert.Equal("Consent", Focused(h.App));
        Press(h, Key.Enter);
        h.App.RunUntil(() => completions.Count > 0);
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
        // The form closing would not show which button was pressed; the stored choice does.
        Assert.Equal(LocalConsentSdk.Consented, h.App.Runtime.Preferences.GetInt(LocalConsentSdk.ChoiceKey));
    }

    [Fact]
    public void On_a_first_start_Escape_leaves_the_privacy_dialog_up_and_Enter_agrees()
    {
        using var app = HeadlessApp.Create();
        var services = TestServices.Create();
        var consent = (FakeConsentSdk)services.ConsentSdk;
        // Set before Boot, so that the start already finds consent required.
        consent.Status = ConsentSdkStatus.Required;
        QuindleApp.Boot(app.Runtime, services);
        app.Run(1.5);
        Assert.True(ConsentDialog.Instance.CheckShouldPrompt());

        app.PressKey(Key.Back);
        app.Run(1);
        Assert.True(ConsentDialog.Instance.SceneObject.ActiveSelf);
        Assert.True(ConsentDialog.Instance.CheckShouldPrompt());

        app.PressKey(Key.Enter);
        // Agreeing leads on to the consent SDK, so a non-null Showing tells that Enter was taken.
        app.RunUntil(() => consent.Showing != null);
        Assert.False(ConsentDialog.Instance.CheckShouldPrompt());
    }

    [Fact]
    public void The_interstitials_close_answers_to_Escape_only_once_its_countdown_has_ended()
    {
        // Full fill rate and no latency let the advert load without delay. The screen size is
        // asked for in a delegate, because the network is made before the harness.
        var network = new TestAdNetwork(() =>
        {
            var (w, h) = AdsScreen.ScreenPixels;
            return new AdScreen(w, h, AdsScreen.Density);
        }, new TestAdNetworkSettings { FillRate = 1, LatencySeconds = 0 });
        using var h = ServicesHarness.Start(ads: network);
        var ads = h.InitAds();
        var finished = 0;
        ads.OnInterstitialFinished += () => finished++;
        ads.PreloadInterstitialAd();
        h.WaitFor(() => ads.IsInterstitialAvailable);
        ads.ShowInterstitialAd();
        var placeholders = h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!;
        h.WaitFor(() => placeholders.Cover!.ActiveSelf);

        h.App.PressKey(Key.Back);
        h.App.Step();
        h.App.Run(0.2);
        Assert.True(placeholders.Cover!.ActiveSelf);

        // The close button turning active marks the end of the countdown. The key is then pressed
        // again, as the early press isn't remembered.
        h.WaitFor(() => placeholders.CloseButton!.ActiveSelf);
        h.App.PressKey(Key.Back);
        h.WaitFor(() => finished == 1);
        h.WaitFor(() => !placeholders.Cover!.ActiveSelf);
    }
}
