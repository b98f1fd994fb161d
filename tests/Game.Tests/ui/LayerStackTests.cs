/*
 * Checks how the layer stack behaves over time, where LayerKeysTests checks single presses: focus
 * that returns, clocks that stop and resume, a win that waits its turn, and keys held across a
 * change of layer. Most tests start a harness, bring layers up by keys, handlers or the openers of
 * LayerKeysTests, and then read the top, the focus or the session's clock stops. The first-start
 * and interstitial tests need another beginning and set up their own app or services harness.
 * Input takes effect as the app is stepped, so a step or a run stands between a key and the check
 * of its result.
 */
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Services;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>
/// The one stack of layers over the game: the focus coming back to what opened a layer, the
/// question that destroys something, the privacy dialog's links, the clock each covering layer
/// holds, a win that lands while something else is up, and held keys.
/// </summary>
public sealed class LayerStackTests
{
    private static LayerStack Stack(BoardHarness h) => LayerStack.Of(h.App.Runtime);

    private static string? Focused(BoardHarness h) => Stack(h).Focused?.Name;

    /// <summary>
    /// Gives "-" when no layer is on top, so a failed comparison shows a readable value; Focused
    /// gives null instead, which the tests use to say that no ring is shown.
    /// </summary>
    private static string Top(BoardHarness h) => Stack(h).Top?.SceneObject.Name ?? "-";

    /// <summary>Tabs until <paramref name="name"/> has the focus.</summary>
    private static void TabTo(BoardHarness h, string name)
    {
        // No key is sent if the name already has the focus. The limit of 20 keeps a name that is
        // never reached from looping forever; the check after the loop then fails and shows where
        // the focus stopped.
        for (var i = 0; i < 20 && Focused(h) != name; i++)
        {
            h.App.PressKey(Key.Tab);
            h.App.Step();
        }

        Assert.Equal(name, Focused(h));
    }

    /// <summary>
    /// Starts a game with the local consent SDK and an answer already stored, so the consent form
    /// can be opened again from the info screen. The board is handed on as it is, null included.
    /// </summary>
    private static BoardHarness StartLocal(int[]? board = null)
    {
        var fakes = TestServices.Create();
        return BoardHarness.Start(board: board, services: new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics,
            PlatformBridge = new Tarvik.Platform.Bridge.LocalPlatformBridge(), AdNetwork = fakes.AdNetwork,
            ConsentSdk = new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher, DebugGeography.EEA), GameServices = fakes.GameServices,
        }, beforeLoad: () => Runtime.Current.Preferences.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Consented));
    }

    /// <summary>
    /// From the game screen, the Tab path to a layer's opener (each step a button Tabbed to and
    /// pressed with Enter), the layer that opens, and the key that closes it again.
    /// </summary>
    public static TheoryData<string[], string, Key> Openings => new()
    {
        { ["Info Button"], "Info Screen", Key.Back },
        { ["Info Button"], "Info Screen", Key.Enter },        // Done, its default
        { ["Game Services Button"], "Game Services Screen", Key.Back },
        { ["Info Button", "Tutorial"], "Tutorial Screen", Key.Back },
        { ["Info Button", "Reset"], "Alert Screen", Key.Back },
        { ["Info Button", "Reset"], "Alert Screen", Key.Enter }, // Cancel, its default
        { ["Info Button", "Share"], "Share Panel", Key.Back },
        { ["Info Button", "Consent"], "Consent Form", Key.Back },
    };

    /// <summary>
    /// Walks to the opener with Tab and Enter, as a keyboard player would, because the ring returns
    /// to a button that had the focus when the layer opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void When_a_layer_closes_the_ring_comes_back_to_what_opened_it(string[] path, string opened, Key close)
    {
        using var h = StartLocal();
        var gathered = false;
        ConsentController.Instance.GatherConsent(_ => gathered = true);
        // Gathering has to be finished first, since one of the paths opens the consent form from
        // the info screen.
        h.App.RunUntil(() => gathered);
        foreach (var step in path)
        {
            TabTo(h, step);
            h.Key(Key.Enter);
            // This waits for the first step of a path. On a second step, such as Tutorial after
            // Info Button, the info screen is already on top and the condition holds at once; the
            // run after the loop covers that opening.
            h.App.RunUntil(() => Top(h) != "Game Screen");
        }

        h.App.Run(Settle);
        Assert.Equal(opened, Top(h));
        // A layer that has just opened shows no ring, even though a key opened it; the focus
        // appears with the first Tab or arrow.
        Assert.Null(Focused(h));
        var opener = path[^1];
        // A path of one step starts at the game screen, a path of two passes through the info
        // screen, so that is what must be on top after closing.
        var beneath = path.Length == 1 ? "Game Screen" : "Info Screen";

        h.Key(close);
        h.App.Run(Settle);
        Assert.Equal(beneath, Top(h));
        Assert.Equal(opener, Focused(h));
        // The stack remembering the focus is not enough: the ring object must also be back on the
        // focused element.
        Assert.NotNull(Stack(h).Focused!.Owner.Find("Focus Ring"));
    }

    /// <summary>
    /// Follows one focus, on the Sound button, through two layers that cover it in turn, with a
    /// second focus on the win card's Share button nested inside.
    /// </summary>
    [Fact]
    public void The_ring_comes_back_after_the_quit_question_and_after_the_share_panel_over_the_win_screen()
    {
        using var h = StartLocal(BoardHarness.EmptyRight);
        TabTo(h, "Sound Button");
        h.Key(Key.Back);
        // The question comes up without a focus of its own while the one beneath is kept, as the
        // second Escape shows.
        Assert.Equal(("Alert Screen", null), (Top(h), Focused(h)));
        h.Key(Key.Back);
        Assert.Equal(("Game Screen", "Sound Button"), (Top(h), Focused(h)));

        // The winning arrow; the card comes over the ring, which waits beneath it.
        h.App.PressKey(Key.Up);
        h.App.Step();
        h.App.RunUntil(() => Top(h) == "Win Screen");
        h.App.Run(1);
        Assert.Null(Focused(h));
        TabTo(h, "Share");
        h.Key(Key.Enter);
        Assert.Equal("Share Panel", Top(h));
        h.Key(Key.Back);
        Assert.Equal(("Win Screen", "Share"), (Top(h), Focused(h)));
        h.Key(Key.Back);
        h.App.Run(1);
        // Escape on the win card also deals a new game, and the focus on the Sound button has to
        // outlast that.
        Assert.Equal(("Game Screen", "Sound Button"), (Top(h), Focused(h)));
    }

    /// <summary>
    /// The counterpart of the tests above: a tap ends keyboard focus, so closing the layer has
    /// nothing to restore.
    /// </summary>
    [Fact]
    public void A_layer_opened_by_the_pointer_leaves_no_ring_when_it_closes()
    {
        using var h = StartLocal();
        TabTo(h, "Sound Button");
        h.TapButton(h.Hud, "Info Button");
        Assert.Equal("Info Screen", Top(h));
        h.Key(Key.Back);
        Assert.Equal("Game Screen", Top(h));
        Assert.Null(Focused(h));
        // Searches the whole game screen for a ring object, since a ring left behind would stay
        // visible even with no focus recorded in the stack.
        Assert.DoesNotContain(h.Hud.SceneObject.GetComponentsInChildren<Icon>(), i => i.SceneObject.Name == "Focus Ring");
    }

    /// <summary>
    /// The system language of the host and the caption expected on the confirm button. The captions
    /// are written out and not looked up, so a missing translation fails the test.
    /// </summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "English", "Reset" },
        { "German", "Zurücksetzen" },
        { "Russian", "Сбросить" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_reset_question_names_its_act_and_Enter_answers_Cancel(string language, string caption)
    {
        // The language and the statistics are set before the game loads. The counts differ from
        // zero, so a reset by mistake would show in the checks below.
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight, beforeLoad: () =>
        {
            ((HeadlessHost)Runtime.Current.Host).SystemLanguage = language;
            Settings.WinCount = 3;
            Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 40, MaxMoves = 60, BestTime = 50f, WorstTime = 70f };
        });
        h.Hud.HandleInfoClicked();
        h.App.Run(Settle);
        Screen<UIInfoScreen>().HandleResetClicked();
        h.App.Run(Settle);
        // The same screen object serves the reset question and the quit question later on, so a
        // caption set for the first must not linger in the second.
        var alert = Screen<UIAlertScreen>();
        Assert.Equal(caption, alert.ConfirmCaption);

        // Nothing is focused, so Enter takes the default, which is Cancel for this question but OK
        // for the quit question.
        h.Key(Key.Enter);
        Assert.False(alert.IsOpened);
        Assert.Equal(3, Settings.WinCount);
        Assert.Equal(40, AppController.StatisticsManager.Statistics.MinMoves);

        // The quit question asked next says OK again, and Enter there confirms.
        h.Hud.HandleQuit();
        h.App.Run(Settle);
        // Looked up through Localization because the caption depends on the language of the row.
        Assert.Equal(Localization.Get("OK"), alert.ConfirmCaption);
        h.Key(Key.Enter);
        Assert.True(h.App.Host.QuitCalled);
    }

    /// <summary>
    /// Boots the app without the board harness, because that harness is for a game already under
    /// way and here the privacy dialog must come first. The consent status is set before Boot for
    /// the same reason.
    /// </summary>
    [Fact]
    public void On_a_first_start_Tab_reaches_the_privacy_dialogs_two_links_and_Enter_opens_them()
    {
        using var app = HeadlessApp.Create();
        var services = TestServices.Create();
        ((FakeConsentSdk)services.ConsentSdk).Status = ConsentSdkStatus.Required;
        QuindleApp.Boot(app.Runtime, services);
        app.RunUntil(() => ConsentDialog.Instantiated && ConsentDialog.Instance.SceneObject.ActiveSelf);
        // Lets the dialog finish appearing before keys are sent.
        app.Run(1.5);
        var stack = LayerStack.Of(app.Runtime);
        var profile = ProjectProfileLoader.Current;

        var walked = new List<string?>();
        // Four presses for three stops: the last one shows that Tab wraps round from Agree to the
        // first link.
        for (var i = 0; i < 4; i++)
        {
            app.PressKey(Key.Tab);
            app.Step();
            walked.Add(stack.Focused?.Name);
        }

        Assert.Equal(["Privacy Policy", "Terms of Use", "Agree", "Privacy Policy"], walked);
        // The focus stands on Privacy Policy after the wrap, so Enter opens that link, Tab moves
        // on to Terms of Use, and Enter opens the second; the order of the opened addresses proves
        // both.
        app.PressKey(Key.Enter);
        app.PressKey(Key.Tab);
        app.PressKey(Key.Enter);
        app.Step();
        Assert.Equal([profile.PrivacyPolicyLink, profile.TermsLink], app.Host.OpenedUrls);
        // The ring goes round the link itself, inside the text.
        var ring = stack.Focused!.Owner.Find("Focus Ring")!;
        Assert.True(ring.RectTransform.SizeDelta.X < stack.Focused.Owner.RectTransform.SizeDelta.X);
        // Reading the links is not agreeing: the dialog must still want its answer.
        Assert.True(ConsentDialog.Instance.CheckShouldPrompt());

        // From Terms of Use, the first step back goes to Privacy Policy and the second wraps round
        // to Agree.
        app.PressKey(Key.BackTab);
        app.PressKey(Key.BackTab);
        app.Step();
        Assert.Equal("Agree", stack.Focused?.Name);
        // Space presses the focused button; the wait ends when the dialog counts as answered.
        app.PressKey(Key.Space);
        app.RunUntil(() => !ConsentDialog.Instance.CheckShouldPrompt());
    }

    /// <summary>Each layer (as <see cref="LayerKeysTests"/> opens it), brought up over a game whose clock runs, and whether it stops the clock.</summary>
    public static TheoryData<string, bool> Covering => new()
    {
        { "info screen", true },
        { "tutorial screen", true },
        { "game services screen", true },
        { "quit question", true },
        { "reset question", true },
        { "share panel", true },
        { "game services view", true },
        { "rate prompt", true },
        { "promo popup", true },
        { "consent form from info", true },
        { "storage notice", false },
    };

    /// <summary>
    /// Checks the clock in two ways, by the stop registered for this very layer and by the time
    /// that passes in a second, so neither a forgotten stop nor one without effect gets through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covering))]
    public void A_covering_layer_holds_the_clock_while_it_is_up_and_releases_it_when_it_goes(string layer, bool covers)
    {
        using var h = LayerKeysTests.Start(layer);
        // Right slides 11 into the empty cell: the clock runs.
        h.App.PressKey(Key.Right);
        h.App.Step();
        h.App.Run(0.5);
        Assert.True(h.Hud.Session.IsClockRunning);
        LayerKeysTests.Openers[layer](h);
        // The storage notice does not count as the top layer, so it is picked out of the full list
        // by its type.
        var up = covers ? Stack(h).Top! : Stack(h).Layers.Single(l => l is SaveProblemNotice.NoticeLayer);

        var time = h.Hud.Session.Time;
        h.App.Run(1);
        Assert.Equal(covers, h.Hud.Session.ClockStops.Contains(ClockStop.CoveredBy(up)));
        // Time must have moved on under the notice and must have stood still under the other
        // layers.
        Assert.Equal(!covers, h.Hud.Session.Time > time);

        h.Key(Key.Back);
        // Escape closes a covering layer, but the notice passes the key to the game and goes by
        // itself, so its whole showing and fading time has to pass.
        h.App.Run(covers ? 2 : SaveProblemNotice.ShowSeconds + SaveProblemNotice.FadeSeconds);
        Assert.False(Stack(h).IsOpen(up));
        // Looks for this layer's stop and not for a running clock, because another layer may
        // rightly hold it now: the info screen after the reset question, or the quit question that
        // Escape opened beneath the notice.
        Assert.DoesNotContain(ClockStop.CoveredBy(up), h.Hud.Session.ClockStops);
    }

    /// <summary>
    /// Tested apart from the other layers because Escape has no effect until the close button
    /// appears, and because the advert network answers from its own thread, which needs the waits
    /// of the services harness.
    /// </summary>
    [Fact]
    public void An_interstitial_holds_the_clock_from_its_cover_to_its_uncover()
    {
        var network = new Tarvik.Platform.Ads.TestAdNetwork(() =>
        {
            var (w, hh) = AdsScreen.ScreenPixels;
            return new Tarvik.Platform.Ads.AdScreen(w, hh, AdsScreen.Density);
        }, new Tarvik.Platform.Ads.TestAdNetworkSettings { FillRate = 1, LatencySeconds = 0 });
        using var h = ServicesHarness.Start(ads: network);
        var ads = h.InitAds();
        ads.PreloadInterstitialAd();
        h.WaitFor(() => ads.IsInterstitialAvailable);
        ads.ShowInterstitialAd();
        var placeholders = h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!;
        h.WaitFor(() => placeholders.Cover!.ActiveSelf);
        // The stop is registered under the layer component on the cover, so that component is
        // fetched while the cover is up and kept for the check after it has gone.
        var cover = placeholders.Cover!.GetComponent<TestAdPlaceholders.FullWindowLayer>()!;
        var session = GameSession.Of(h.App.Runtime);
        Assert.Contains(ClockStop.CoveredBy(cover), session.ClockStops);

        // Escape sent before the close button is there would do nothing, and the wait for the
        // cover to go would not end well.
        h.WaitFor(() => placeholders.CloseButton!.ActiveSelf);
        h.App.PressKey(Key.Back);
        h.WaitFor(() => !placeholders.Cover!.ActiveSelf);
        Assert.DoesNotContain(ClockStop.CoveredBy(cover), session.ClockStops);
    }

    /// <summary>What the player does right after the winning move: the screen or question it opens, and how it is closed.</summary>
    public static TheoryData<string, string> RightAfterTheWin => new()
    {
        { "info", "Info Screen" },
        { "quit", "Alert Screen" },
    };

    /// <summary>
    /// A win is announced a moment after the move that makes it, and another layer can slip into
    /// that gap. The win must count at once, while its card waits until the layer has gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(RightAfterTheWin))]
    public void A_win_that_lands_under_another_layer_waits_for_it_and_shows_the_records_from_before(string opened, string layer)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight, beforeLoad: () =>
        {
            Settings.WinCount = 2;
            Settings.Statistics = new Statistics { GamesCount = 2, MinMoves = 40, MaxMoves = 60, BestTime = 50f, WorstTime = 70f };
        });
        // The winning move by key, and within the 0.03 s before the win is announced, the other layer.
        h.App.PressKey(Key.Up);
        h.App.Step();
        // Stops at the first frame in which the tiles lie solved, which is still before the
        // announcement; running on for longer would miss the gap under test.
        h.App.RunUntil(() => h.Board.SequenceEqual(BoardHarness.Solved));
        if (opened == "info") h.Hud.HandleInfoClicked();
        else h.App.PressKey(Key.Back);
        h.App.Step();
        // Long enough for the win to be announced beneath the open layer, and for the card to come
        // up if it wrongly did not wait.
        h.App.Run(1.5);

        var win = Screen<UIWinScreen>();
        Assert.Equal(1, h.Wins);
        Assert.Equal(layer, Top(h));
        Assert.False(win.SceneObject.ActiveSelf);
        // The seeded count of 2 has become 3 although the card is not shown yet, so the win is
        // booked independently of the card.
        Assert.Equal(3, Settings.WinCount);

        // Escape goes to what is on top, and only then the card comes, above everything.
        h.Key(Key.Back);
        h.App.Run(1);
        Assert.Equal("Win Screen", Top(h));
        Assert.Same(win, UIManager.Instance.ActiveScreen);
        Assert.Same(win, Stack(h).Layers[^1]);
        var window = win.SceneObject.Find("Safe Area/Win Fit/Win Frame/Win Window")!;
        // This win took a single move, fewer than the seeded best of 40, yet the card shows 40: it
        // holds the record as it stood before the win.
        Assert.Equal("40", window.Find("Band/Table/Best Moves")!.GetComponent<Label>()!.Text);
        // In the "quit" row the Escape above answered the question with Cancel, so the game goes
        // on.
        Assert.False(h.App.Host.QuitCalled);

        h.Key(Key.Back);
        Assert.Equal("Game Screen", Top(h));
    }

    [Fact]
    public void The_stacks_order_is_the_drawing_order_whatever_the_order_of_the_openings()
    {
        using var h = StartLocal(BoardHarness.EmptyRight);
        // The share panel first, on its canvas over the screens, then the info screen beneath it.
        SharePanel.Present(new Tarvik.Platform.Bridge.ShareRequest("Tilewick", "Tilewick", "Join me"));
        h.App.Step();
        h.Hud.HandleInfoClicked();
        h.App.Run(Settle);
        // Layers lists from the bottom up, so the share panel stays last although it was opened
        // before the info screen.
        Assert.Equal(["Game Screen", "Info Screen", "Share Panel"], Stack(h).Layers.Select(l => l.SceneObject.Name));
        // The active screen of UIManager and the top of the stack may differ: here the first is
        // the info screen, the second the share panel.
        Assert.Same(Screen<UIInfoScreen>(), UIManager.Instance.ActiveScreen);

        // Escape goes to the panel drawn on top, then to the screen.
        h.Key(Key.Back);
        Assert.Equal(["Game Screen", "Info Screen"], Stack(h).Layers.Select(l => l.SceneObject.Name));
        h.Key(Key.Back);
        Assert.Equal(["Game Screen"], Stack(h).Layers.Select(l => l.SceneObject.Name));
    }

    [Fact]
    public void A_held_key_repeats_only_on_the_layer_that_took_its_press()
    {
        // The empty cell at the top right: held Right slides the top row along.
        using var h = BoardHarness.Start(board: [1, 2, 3, 0, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15]);
        // A press without a release leaves the key held, which the repeats further down depend on.
        h.App.Host.Enqueue(new KeyEvent(Key.Right, true));
        h.App.Step();
        Assert.Equal(1, h.Moves);

        // The quit question comes up while Right is held: its repeats neither move tiles nor the question's focus.
        h.Hud.HandleQuit();
        h.App.Run(Settle);
        h.App.RepeatKey(Key.Right);
        h.App.Step();
        // The repeat is dropped altogether: the layer that took the press is covered, and the
        // question on top never got the press.
        Assert.Equal((1, "Alert Screen", null), (h.Moves, Top(h), Focused(h)));

        // A fresh press is the question's; held there, its repeats stay there after it has closed.
        h.App.Host.Enqueue(new KeyEvent(Key.Right, false));
        h.App.Host.Enqueue(new KeyEvent(Key.Right, true));
        h.App.Step();
        Assert.Equal("Cancel", Focused(h));
        h.App.RepeatKey(Key.Right);
        h.App.Step();
        // Here the repeat works, because the question took the press itself: the focus moves on
        // from Cancel to OK.
        Assert.Equal("OK", Focused(h));
        h.App.PressKey(Key.Back);
        h.App.Step();
        // Right is still held and the question has closed. The count of 1 below shows that the
        // repeat does not fall through to the game screen.
        h.App.RepeatKey(Key.Right);
        h.App.Step();
        h.App.Run(Settle);
        Assert.Equal((1, "Game Screen"), (h.Moves, Top(h)));
    }
    public static TheoryData<string, bool> DrawnOver => new()
    {
        // What comes over the board while Right is held, and whether the held key's repeats still slide tiles.
        { "nothing", true },
        { "storage notice", true },   // it only tells, and takes no focus
        { "quit question", false },
        { "quit question sliding away", false },
        { "info screen and share panel", false },
    };

    /// <summary>
    /// Presses Right once on the bare game, brings something over it, and lets the held key repeat.
    /// On EmptyRight the press slides 11 and the repeat would slide 10, so the count is 2 if the
    /// repeat arrives and 1 if not.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawnOver))]
    public void A_held_key_repeats_on_its_layer_only_while_nothing_that_takes_focus_is_drawn_over_it(string over, bool slides)
    {
        using var h = LayerKeysTests.Start("game screen");
        h.App.Host.Enqueue(new KeyEvent(Key.Right, true));
        h.App.Step();
        Assert.Equal(1, h.Moves);
        // Three cases need steps of their own; the other names are keys of the openers in
        // LayerKeysTests.
        switch (over)
        {
            case "nothing":
                break;
            case "quit question sliding away":
                LayerKeysTests.Openers["quit question"](h);
                Screen<UIAlertScreen>().HandleCancelClicked();
                h.App.Step();
                // Guards the point of this case: after one step the cancelled question must still
                // be visible, otherwise the test would only repeat the case with nothing on top.
                Assert.True(Screen<UIAlertScreen>().SceneObject.ActiveInHierarchy, "the question is still on its way out");
                break;
            case "info screen and share panel":
                LayerKeysTests.Openers["info screen"](h);
                LayerKeysTests.Openers["share panel"](h);
                break;
            default:
                LayerKeysTests.Openers[over](h);
                break;
        }

        h.App.RepeatKey(Key.Right);
        h.App.Step();
        Assert.Equal(slides ? 2 : 1, h.Moves);
    }
    /// <summary>
    /// Covers a layer that disappears without being closed, because its scene object is destroyed.
    /// The stack and the clock must let go of it all the same, or the game would stay stopped by a
    /// layer nobody can close.
    /// </summary>
    [Fact]
    public void A_layer_that_goes_with_its_object_while_up_is_off_the_stack_and_holds_the_clock_no_longer()
    {
        using var h = LayerKeysTests.Start("game screen");
        // A move starts the clock, so that the stop below is due to the panel.
        h.App.PressKey(Key.Right);
        h.App.Step();
        LayerKeysTests.Openers["share panel"](h);
        var panel = Stack(h).Top!;
        Assert.False(h.Hud.Session.IsClockRunning);

        panel.SceneObject.Destroy();
        // One step is enough for the removal to be noticed.
        h.App.Step();
        Assert.False(Stack(h).IsOpen(panel));
        Assert.True(h.Hud.Session.IsClockRunning);
        Assert.Equal("Game Screen", Top(h));
    }
}
