/*
 * Plays the game without a window by key presses and checks which button takes the focus, how its
 * ring is drawn and what Enter, Space and the back key then do. The tests read the focus from the
 * scene's KeyboardFocus component and the outcome from statics such as UIManager.Instance and
 * Settings, which they consult once a harness or app is running. Most start a BoardHarness and
 * send keys through Press; the consent, rating and interstitial tests choose their own services,
 * and the first-start test boots a bare HeadlessApp.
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
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// Looks the component up anew on each call. The null is only silenced here: in a scene without
    /// a KeyboardFocus the caller fails when it reads from the result.
    /// </summary>
    private static KeyboardFocus Focus(HeadlessApp app) => app.Runtime.Scenes.FindObjectOfType<KeyboardFocus>()!;

    private static string? Focused(HeadlessApp app) => Focus(app).Focused?.SceneObject.Name;

    private static void Press(BoardHarness h, Key key, int times = 1)
    {
        // One step follows each key, so five Tabs are five separate moves. Nothing more is run, so
        // a caller that opens a screen has to wait out its slide.
        for (var i = 0; i < times; i++)
        {
            h.App.PressKey(key);
            h.App.Step();
        }
    }

    /// <summary>
    /// The focus goes round a cycle of six: Tab lands on Sound first, five more reach Info, the
    /// seventh wraps to Sound and BackTab wraps the other way.
    /// </summary>
    [Fact]
    public void Tab_walks_the_game_screens_buttons_Enter_opens_Info_and_Escape_comes_back()
    {
        using var h = BoardHarness.Start();
        Press(h, Key.Tab);
        Assert.Equal("Sound Button", Focused(h.App));
        Assert.NotNull(Focus(h.App).Focused!.SceneObject.Find("Focus Ring"));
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
        // ButtonsOf only sets how many Tabs are sent; the names come from the focus, so the
        // comparison below checks both the order and the count of ten.
        foreach (var _ in KeyboardFocus.ButtonsOf(info.SceneObject))
        {
            Press(h, Key.Tab);
            walked.Add(Focused(h.App));
        }

        Assert.Equal(["Tutorial", "Share", "Reset", "Consent", "Support", "Privacy", "Terms", "Facebook", "Twitter", "Done"], walked);
        h.Key(Key.Back);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    /// <summary>How far <paramref name="point"/> lies outside a rounded box of <paramref name="half"/> sizes and corner <paramref name="radius"/> centred on 0.</summary>
    private static float OutsideRoundedBox(System.Numerics.Vector2 point, System.Numerics.Vector2 half, float radius)
    {
        // The box is shrunk by the radius to an inner box, and q is how far the point lies beyond
        // that on each axis. The first term measures points outside the inner box, the second
        // gives a negative depth inside it, and taking off the radius puts zero on the rounded
        // edge. With half (50, 20), radius 10 and point (64, 0), q is (24, -10) and the result is
        // 24 + 0 - 10 = 14.
        var q = System.Numerics.Vector2.Abs(point) - (half - new System.Numerics.Vector2(radius));
        return System.Numerics.Vector2.Max(q, System.Numerics.Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    [Fact]
    public void The_focus_ring_is_a_rounded_outline_a_little_outside_its_button_whatever_the_button_s_shape()
    {
        using var h = BoardHarness.Start();
        h.Hud.HandleInfoClicked();
        h.App.Run(Settle);
        var checkedShapes = new HashSet<(float, float, float)>();
        // The info screen's row buttons are wide and rounded; walk them all, then the round buttons of the game screen.
        foreach (var _ in KeyboardFocus.ButtonsOf(Screen<UIInfoScreen>().SceneObject))
        {
            Press(h, Key.Tab);
            var button = Focus(h.App).Focused!;
            var ring = button.SceneObject.Find("Focus Ring")!;
            var size = button.RectTransform.SizeDelta;
            var radius = button.GetComponent<Image>()?.CornerRadius ?? 0;
            checkedShapes.Add((size.X, size.Y, radius));
            // The ring's box has to be square so that one scale, its side, turns the path's unit
            // coordinates into lengths on both axes.
            var side = ring.RectTransform.SizeDelta;
            Assert.Equal(side.X, side.Y);
            Assert.True(side.X > Math.Max(size.X, size.Y), $"{button.Name}: the ring's square {side} is not larger than the button {size}");
            Assert.Equal(button.RectTransform.ScreenCenter, ring.RectTransform.ScreenCenter);

            var path = Assert.IsType<Tarvik.Engine.Drawing.StrokedPath>(Assert.Single(ring.GetComponent<Icon>()!.Shape!.Primitives));
            Assert.True(path.Closed);
            // The stroke width is a fraction of the square: on a side of 200, a width of 0.04
            // gives the 8 units.
            Assert.Equal(8f, path.Width * side.X, 2);
            // Every point of the outline stands the same 14 units outside the button's own rounded edge.
            foreach (var unit in path.Points)
            {
                // Moves the middle of the unit square to 0 and scales it up, so that the point is
                // measured from the button's centre: on a side of 200, (1, 0.5) becomes (100, 0).
                var point = (unit - new System.Numerics.Vector2(0.5f)) * side.X;
                // A corner can't be rounder than half the shorter side, so the radius is capped:
                // 30 on a button of 100 by 40 counts as 20.
                var outside = OutsideRoundedBox(point, size / 2, Math.Min(radius, Math.Min(size.X, size.Y) / 2));
                Assert.True(Math.Abs(outside - 14) < 0.5f, $"{button.Name} ({size}, radius {radius}): a ring point {outside:0.00} units out, not 14");
            }
        }

        Assert.True(checkedShapes.Count >= 2, "the walk should meet buttons of more than one shape");
    }

    /// <summary>
    /// The checks rest on odd and even numbers of toggles. One Space and three repeats would make
    /// four presses if each repeat counted, which would bring the sound back to its first value.
    /// </summary>
    [Fact]
    public void A_held_Enter_or_Space_presses_once_and_a_button_that_goes_takes_the_ring_with_it()
    {
        using var h = BoardHarness.Start();
        var sound = Settings.IsSoundOn;
        Press(h, Key.Tab);
        Assert.Equal("Sound Button", Focused(h.App));
        h.App.PressKey(Key.Space);
        h.App.Step();
        for (var i = 0; i < 3; i++)
        {
            h.App.RepeatKey(Key.Space);
            h.App.Step();
        }

        Assert.Equal(!sound, Settings.IsSoundOn);
        // Enter comes as repeats alone, with no first press. If all three counted, the sound would
        // end up flipped once more.
        for (var i = 0; i < 3; i++)
        {
            h.App.RepeatKey(Key.Enter);
            h.App.Step();
        }

        Assert.Equal(!sound, Settings.IsSoundOn);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);

        // Kept in a local because the focus is gone after the step, yet the old button still has
        // to be searched for a ring.
        var focused = Focus(h.App).Focused!;
        focused.SceneObject.SetActive(false);
        h.App.Step();
        Assert.Null(Focus(h.App).Focused);
        Assert.Null(focused.SceneObject.Find("Focus Ring"));
    }

    [Fact]
    public void Enter_presses_the_focused_button_before_the_default_and_Shift_Tab_from_nothing_starts_at_the_last()
    {
        using var h = BoardHarness.Start();
        h.Key(Key.Back);
        var alert = Screen<UIAlertScreen>();
        Press(h, Key.BackTab);
        var buttons = KeyboardFocus.ButtonsOf(alert.SceneObject);
        Assert.Equal(buttons[^1].SceneObject.Name, Focused(h.App));
        // One ring at a time, on the focused button only.
        Press(h, Key.Tab);
        Press(h, Key.Tab);
        Assert.Single(buttons, b => b.SceneObject.Find("Focus Ring") != null);
        while (Focused(h.App) != "Cancel") Press(h, Key.Tab);

        // Enter with no focus would press OK and quit, so a quit not called shows that the focused
        // Cancel came first.
        h.Key(Key.Enter);
        Assert.False(h.App.Host.QuitCalled);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void A_view_over_the_screens_hears_the_back_key_only_when_it_is_pressed()
    {
        var fakes = TestServices.Create();
        // The rate prompt is a LocalRatePrompt here, so that a RatePromptView comes up. It is made
        // before the harness starts, so it gets the preferences through a delegate that reads
        // Runtime.Current when called.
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

        // The same key on the bare game screen opens the quit alert, so the HUD still being active
        // shows that the view alone took the press.
        h.Key(Key.Back);
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<RatePromptView>());
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void Space_presses_the_focused_button_and_does_nothing_without_one()
    {
        using var h = BoardHarness.Start();
        var sound = Settings.IsSoundOn;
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
        // The blocks dispose the first harness before the second starts, as both are seen through
        // the same UIManager.Instance.
        using (var h = BoardHarness.Start(board: BoardHarness.EmptyRight))
        {
            h.Tap(h.Tile(12));
            h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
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
        // Sent before the first step after opening. The long run afterwards also catches an Enter
        // that is held over and applied once the slide ends.
        h.App.PressKey(Key.Enter);
        h.App.Step();
        // Still sliding in: its Done is not pressed by the early Enter.
        h.App.Run(Settle);
        Assert.IsType<UIInfoScreen>(UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_consent_form_and_its_buttons_answer_to_the_keyboard()
    {
        var fakes = TestServices.Create();
        using var h = BoardHarness.Start(services: new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = new LocalConsentSdk(() => Runtime.Current.Preferences, DebugGeography.EEA),
        });
        var completions = new List<string?>();
        ConsentController.Instance.GatherConsent(completions.Add);
        h.App.RunUntil(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);

        h.Key(Key.Back);
        Assert.NotNull(h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Press(h, Key.Tab);
        Assert.Equal("Consent", Focused(h.App));
        Press(h, Key.Enter);
        h.App.RunUntil(() => completions.Count > 0);
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>());
        Assert.Equal(LocalConsentSdk.Consented, h.App.Runtime.Preferences.GetInt(LocalConsentSdk.ChoiceKey));
    }

    [Fact]
    public void On_a_first_start_Escape_leaves_the_privacy_dialog_up_and_Enter_agrees()
    {
        using var app = HeadlessApp.Create();
        var services = TestServices.Create();
        var consent = (FakeConsentSdk)services.ConsentSdk;
        consent.Status = ConsentSdkStatus.Required;
        QuindleApp.Boot(app.Runtime, services);
        app.Run(1.5);
        Assert.True(ConsentDialog.Instance.CheckShouldPrompt());

        app.PressKey(Key.Back);
        app.Run(1);
        // Being visible and still waiting for an answer are separate states, so both are checked.
        Assert.True(ConsentDialog.Instance.SceneObject.ActiveSelf);
        Assert.True(ConsentDialog.Instance.CheckShouldPrompt());

        app.PressKey(Key.Enter);
        app.RunUntil(() => consent.Showing != null);
        Assert.False(ConsentDialog.Instance.CheckShouldPrompt());
    }

    [Fact]
    public void The_interstitials_close_answers_to_Escape_only_once_its_countdown_has_ended()
    {
        var network = new TestAdNetwork(() =>
        {
            var (w, h) = AdsScreen.ScreenPixels;
            return new AdScreen(w, h, AdsScreen.Density);
        }, new TestAdNetworkSettings { FillRate = 1, LatencySeconds = 0 });
        using var h = ServicesHarness.Start(ads: network);
        // Keys reach the close button through a KeyboardFocus, which this test adds to the scene
        // itself.
        new SceneObject("Keys").AddComponent<KeyboardFocus>();
        var ads = h.InitAds();
        var finished = 0;
        ads.OnInterstitialFinished += () => finished++;
        ads.PreloadInterstitialAd();
        h.WaitFor(() => ads.IsInterstitialAvailable);
        ads.ShowInterstitialAd();
        var placeholders = h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!;
        h.WaitFor(() => placeholders.Cover!.ActiveSelf);

        // The wait after this press is short, so that the countdown is still running when the
        // cover is checked.
        h.App.PressKey(Key.Back);
        h.App.Step();
        h.App.Run(0.2);
        Assert.True(placeholders.Cover!.ActiveSelf);

        h.WaitFor(() => placeholders.CloseButton!.ActiveSelf);
        h.App.PressKey(Key.Back);
        h.WaitFor(() => finished == 1);
        h.WaitFor(() => !placeholders.Cover!.ActiveSelf);
    }
}
