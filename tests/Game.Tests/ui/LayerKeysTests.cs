/*
 * Drives the game scene headlessly to pin down which layer reacts to a key or a tap. Start builds
 * a harness with prepared services and settings, an entry of Openers then brings one layer up over
 * the running game, and Press sends one key and condenses the outcome into a short string. The
 * first theory compares ten such strings with a row of Table; the second taps the spot of the
 * Sound button with the layer already up. Settings, preferences and controllers are reached
 * through statics, so Start has to run before an opener or Press touches them. LayerStackTests
 * uses Start and Openers as well.
 */
using Tarvik.Consent;
using Tarvik.CrossPromo;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Consent;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>
/// Every layer of the stack against every key, through the real key path of the game scene:
/// which layer took the press, what is on top afterwards, where the focus rests, and what changed
/// beneath (a tile moved, a game dealt, the sound switched, the game quit). Nothing beneath a modal
/// layer ever acts.
/// </summary>
public sealed class LayerKeysTests
{
    /// <summary>
    /// The order is part of the contract with Table: the string for Keys[i] is compared with cell i
    /// of the row, so a key added or moved here needs the same change in all the rows. Up is not in
    /// the list; on the board EmptyRight it is the winning move and would bring up the win screen.
    /// </summary>
    private static readonly Key[] Keys = [Key.Tab, Key.BackTab, Key.Left, Key.Right, Key.Down, Key.Enter, Key.Space, Key.Back, Key.N, Key.M];

    /// <summary>
    /// Takes the analytics, the game services and, unless testAdverts is set, the advert network
    /// from the test fakes, and uses local implementations for the bridge, consent and rating. The
    /// consent and rating parts get lambdas instead of values because this method runs as an
    /// argument of BoardHarness.Start, before that call has begun; Runtime.Current is looked up
    /// when they need it.
    /// </summary>
    private static QuindleServices LocalServices(bool testAdverts)
    {
        var fakes = TestServices.Create();
        return new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = new LocalPlatformBridge(),
            AdNetwork = testAdverts
                ? new TestAdNetwork(() =>
                {
                    // The size is read when the network asks for a screen, not when the services
                    // are put together.
                    var (w, h) = AdsScreen.ScreenPixels;
                    return new AdScreen(w, h, AdsScreen.Density);
                }, new TestAdNetworkSettings { FillRate = 1, LatencySeconds = 0 })
                : fakes.AdNetwork,
            ConsentSdk = new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher, DebugGeography.EEA),
            GameServices = fakes.GameServices,
            RatePrompt = new LocalRatePrompt(static () => Runtime.Current.Preferences, static _ => true),
        };
    }

    /// <summary>
    /// Starts a game that suits the given layer; the layer itself is not opened here, that is left
    /// to Openers. The name matters for "interstitial" alone, which gets the test advert network
    /// with a fill rate of 1 and no latency. The caller owns the harness and disposes it.
    /// </summary>
    internal static BoardHarness Start(string layer) =>
        BoardHarness.Start(board: BoardHarness.EmptyRight, services: LocalServices(layer == "interstitial"),
            beforeLoad: () =>
            {
                // The consent asked again from the info screen: an answer was given before.
                Runtime.Current.Preferences.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Consented);
                // Statistics a reset would wipe.
                Settings.WinCount = 2;
                // The counts must not be zero: Press notices a reset by a change of GamesCount,
                // which starts at 2 here.
                Settings.Statistics = new Statistics { GamesCount = 2, MinMoves = 40, MaxMoves = 60, BestTime = 50f, WorstTime = 70f };
            });

    // The test network answers from a worker thread: the headless clock's seconds would pass in no time on a busy machine.
    private static void WaitInRealTime(BoardHarness h, Func<bool> condition)
    {
        // The limit is wall-clock time, since the answer comes from another thread and the number
        // of frames stepped says nothing about how long that thread has had.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The test network did not answer within a minute.");
            // The frame has to be stepped inside the loop so that the app can act on what the
            // worker thread has delivered; the short sleep gives that thread room to run. A
            // condition that already holds returns before any step.
            h.App.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Calls the handler directly instead of tabbing to the button, so the game screen has no
    /// focused button when the info screen comes up. The run afterwards lets the opening finish
    /// before a key is sent.
    /// </summary>
    private static void OpenInfo(BoardHarness h)
    {
        h.Hud.HandleInfoClicked();
        h.App.Run(Settle);
    }

    /// <summary>How each layer is brought up over the game screen.</summary>
    internal static readonly Dictionary<string, Action<BoardHarness>> Openers = new()
    {
        ["game screen"] = _ => { },
        ["info screen"] = OpenInfo,
        ["tutorial screen"] = h =>
        {
            // The tutorial is opened from the info screen, which stays beneath it; that is why
            // Escape in this row of Table leads to the info screen and not to the game.
            OpenInfo(h);
            Screen<UIInfoScreen>().HandleTutorialClicked();
            h.App.Run(Settle);
        },
        ["game services screen"] = h =>
        {
            h.Hud.HandleGameCenterClicked();
            h.App.Run(Settle);
        },
        ["win screen"] = h =>
        {
            // Tile 12 lies right below the empty cell of EmptyRight, so this one tap solves the
            // board.
            h.Tap(h.Tile(12));
            // The card does not come at once after the winning move, so the wait is for the screen
            // to become active, and the extra second lets it finish arriving.
            h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
            h.App.Run(1);
        },
        ["quit question"] = h =>
        {
            h.Hud.HandleQuit();
            h.App.Run(Settle);
        },
        ["reset question"] = h =>
        {
            // As with the tutorial, the question lies over the info screen, so both of its answers
            // lead back there.
            OpenInfo(h);
            Screen<UIInfoScreen>().HandleResetClicked();
            h.App.Run(Settle);
        },
        ["share panel"] = h =>
        {
            SharePanel.Present(new ShareRequest("Tilewick", "Tilewick", "Join me"));
            h.App.Step();
        },
        ["game services view"] = h =>
        {
            // Empty records are enough: the row checks the keys of the view, not its contents.
            GameServicesView.PresentAchievements(new ServicesRecords(new Dictionary<string, double>(), new Dictionary<string, long>()));
            h.App.Step();
        },
        ["rate prompt"] = h =>
        {
            AppController.RateController.ForcePrompt();
            h.App.Step();
        },
        ["promo popup"] = h =>
        {
            // The controller's own view, wired to its buttons.
            var view = AppController.PromoController.View!;
            var texts = new Dictionary<string, string> { ["en"] = "Other game" };
            // The view is shown with a hand-made model, so no promo has to be fetched or chosen.
            // The button captions differ from the names in Table because the focus is reported by
            // object name, "OK Button" and "Cancel Button".
            view.Show(new PromoModel("other", 1, texts, texts, texts, "", null,
                new Dictionary<string, string> { ["en"] = "Take a look" }, new Dictionary<string, string> { ["en"] = "Not now" }));
            // The popup needs longer than the other layers before it is ready for a key.
            h.App.Run(2.5);
        },
        ["interstitial"] = h =>
        {
            var ads = AppController.AdsController;
            ads.PreloadInterstitialAd();
            // Showing comes after availability: the preload is answered on a worker thread, so the
            // advert is not there yet when the call returns.
            WaitInRealTime(h, () => ads.IsInterstitialAvailable);
            ads.ShowInterstitialAd();
            // Waiting for the cover and no longer matters here. The key then arrives while the
            // countdown still runs, which is the state the row in Table describes.
            WaitInRealTime(h, () => h.App.Runtime.Scenes.FindObjectOfType<TestAdPlaceholders>()!.Cover!.ActiveSelf);
        },
        ["storage notice"] = h =>
        {
            h.App.Runtime.StorageProblems.Failed(h.App.Runtime.DataFolder, "Settings.json", new IOException("the disk is full"));
            h.App.Run(0.1);
            // The row for the notice is the same as the one for the bare game screen, so it would
            // pass even if no notice had come up. This check proves that the layer is really
            // there.
            Assert.Contains(LayerStack.Of(h.App.Runtime).Layers, l => l is SaveProblemNotice.NoticeLayer);
        },
        ["consent form from info"] = h =>
        {
            var gathered = false;
            // Consent is gathered to the end before the info screen opens, so the form found below
            // is the one asked for by the button and not part of the start.
            ConsentController.Instance.GatherConsent(_ => gathered = true);
            h.App.RunUntil(() => gathered);
            OpenInfo(h);
            Screen<UIInfoScreen>().HandleConsentClicked();
            // The form is looked up in the scene because it is not one of the screens that
            // Screen<T>() is used for here; the wait ends as soon as the object exists.
            h.App.RunUntil(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);
        },
    };

    /// <summary>
    /// One row a layer; one column a key, in the order of <see cref="Keys"/>: Tab, Shift+Tab, Left,
    /// Right, Down, Enter, Space, Escape, then the board's N and M. Each cell: "taker → top [focus]
    /// changes". On the board EmptyRight, Left has no tile to slide and Right and Down each move one.
    /// </summary>
    public static TheoryData<string, string[]> Table => new()
    {
        { "game screen", [
            "Game Screen → Game Screen [Sound Button]", "Game Screen → Game Screen [Info Button]", "Game Screen → Game Screen [-]",
            "Game Screen → Game Screen [-] moved", "Game Screen → Game Screen [-] moved", "Game Screen → Game Screen [-]",
            "Game Screen → Game Screen [-]", "Game Screen → Alert Screen [-]", "Game Screen → Game Screen [-] dealt",
            "Game Screen → Game Screen [-] sound"] },
        { "info screen", [
            "Info Screen → Info Screen [Tutorial]", "Info Screen → Info Screen [Done]", "Info Screen → Info Screen [Done]",
            "Info Screen → Info Screen [Tutorial]", "Info Screen → Info Screen [Tutorial]", "Info Screen → Game Screen [-]",
            "Info Screen → Info Screen [-]", "Info Screen → Game Screen [-]", "Info Screen → Info Screen [-]",
            "Info Screen → Info Screen [-]"] },
        { "tutorial screen", [
            "Tutorial Screen → Tutorial Screen [Done]", "Tutorial Screen → Tutorial Screen [Done]", "Tutorial Screen → Tutorial Screen [Done]",
            "Tutorial Screen → Tutorial Screen [Done]", "Tutorial Screen → Tutorial Screen [Done]", "Tutorial Screen → Info Screen [-]",
            "Tutorial Screen → Tutorial Screen [-]", "Tutorial Screen → Info Screen [-]", "Tutorial Screen → Tutorial Screen [-]",
            "Tutorial Screen → Tutorial Screen [-]"] },
        { "game services screen", [
            "Game Services Screen → Game Services Screen [Achievements]", "Game Services Screen → Game Services Screen [Done]", "Game Services Screen → Game Services Screen [Done]",
            "Game Services Screen → Game Services Screen [Achievements]", "Game Services Screen → Game Services Screen [Achievements]", "Game Services Screen → Game Screen [-]",
            "Game Services Screen → Game Services Screen [-]", "Game Services Screen → Game Screen [-]", "Game Services Screen → Game Services Screen [-]",
            "Game Services Screen → Game Services Screen [-]"] },
        { "win screen", [
            "Win Screen → Win Screen [Share]", "Win Screen → Win Screen [Done]", "Win Screen → Win Screen [Done]",
            "Win Screen → Win Screen [Share]", "Win Screen → Win Screen [Share]", "Win Screen → Game Screen [-] dealt",
            "Win Screen → Win Screen [-]", "Win Screen → Game Screen [-] dealt", "Win Screen → Win Screen [-]",
            "Win Screen → Win Screen [-]"] },
        { "quit question", [
            "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Alert Screen [OK]", "Alert Screen → Alert Screen [OK]",
            "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Game Screen [-] quit",
            "Alert Screen → Alert Screen [-]", "Alert Screen → Game Screen [-]", "Alert Screen → Alert Screen [-]",
            "Alert Screen → Alert Screen [-]"] },
        // Enter answers Cancel: nothing is reset.
        { "reset question", [
            "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Alert Screen [OK]", "Alert Screen → Alert Screen [OK]",
            "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Alert Screen [Cancel]", "Alert Screen → Info Screen [-]",
            "Alert Screen → Alert Screen [-]", "Alert Screen → Info Screen [-]", "Alert Screen → Alert Screen [-]",
            "Alert Screen → Alert Screen [-]"] },
        { "share panel", [
            "Share Panel → Share Panel [Close]", "Share Panel → Share Panel [Copy]", "Share Panel → Share Panel [Copy]",
            "Share Panel → Share Panel [Close]", "Share Panel → Share Panel [Close]", "Share Panel → Game Screen [-]",
            "Share Panel → Share Panel [-]", "Share Panel → Game Screen [-]", "Share Panel → Share Panel [-]",
            "Share Panel → Share Panel [-]"] },
        { "game services view", [
            "Achievements View → Achievements View [Done]", "Achievements View → Achievements View [Done]", "Achievements View → Achievements View [Done]",
            "Achievements View → Achievements View [Done]", "Achievements View → Achievements View [Done]", "Achievements View → Game Screen [-]",
            "Achievements View → Achievements View [-]", "Achievements View → Game Screen [-]", "Achievements View → Achievements View [-]",
            "Achievements View → Achievements View [-]"] },
        { "rate prompt", [
            "Rate Prompt → Rate Prompt [Rate]", "Rate Prompt → Rate Prompt [Never]", "Rate Prompt → Rate Prompt [Never]",
            "Rate Prompt → Rate Prompt [Rate]", "Rate Prompt → Rate Prompt [Rate]", "Rate Prompt → Game Screen [-]",
            "Rate Prompt → Rate Prompt [-]", "Rate Prompt → Game Screen [-]", "Rate Prompt → Rate Prompt [-]",
            "Rate Prompt → Rate Prompt [-]"] },
        // No default: Enter with nothing focused does nothing; Escape is "Not now".
        { "promo popup", [
            "Promo Popup → Promo Popup [OK Button]", "Promo Popup → Promo Popup [Cancel Button]", "Promo Popup → Promo Popup [Cancel Button]",
            "Promo Popup → Promo Popup [OK Button]", "Promo Popup → Promo Popup [OK Button]", "Promo Popup → Promo Popup [-]",
            "Promo Popup → Promo Popup [-]", "Promo Popup → Game Screen [-]", "Promo Popup → Promo Popup [-]",
            "Promo Popup → Promo Popup [-]"] },
        // The close button comes only after the countdown: until then Escape and Enter do nothing.
        { "interstitial", [
            "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]",
            "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]",
            "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]", "Test Advert → Test Advert [-]",
            "Test Advert → Test Advert [-]"] },
        // The notice only tells: every key goes on to the game screen beneath it.
        { "storage notice", [
            "Game Screen → Game Screen [Sound Button]", "Game Screen → Game Screen [Info Button]", "Game Screen → Game Screen [-]",
            "Game Screen → Game Screen [-] moved", "Game Screen → Game Screen [-] moved", "Game Screen → Game Screen [-]",
            "Game Screen → Game Screen [-]", "Game Screen → Alert Screen [-]", "Game Screen → Game Screen [-] dealt",
            "Game Screen → Game Screen [-] sound"] },
        // Asked again from the info screen, Escape closes the form and keeps the earlier answer.
        { "consent form from info", [
            "Consent Form → Consent Form [Consent]", "Consent Form → Consent Form [Do not consent]", "Consent Form → Consent Form [Do not consent]",
            "Consent Form → Consent Form [Consent]", "Consent Form → Consent Form [Consent]", "Consent Form → Consent Form [-]",
            "Consent Form → Consent Form [-]", "Consent Form → Info Screen [-]", "Consent Form → Consent Form [-]",
            "Consent Form → Consent Form [-]"] },
    };

    /// <summary>
    /// Runs once for each of the 14 layers and starts a new game for each of the ten keys, so what
    /// one key closes, moves or switches cannot colour the result of the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_key_acts_on_the_top_layer_alone(string layer, string[] expected)
    {
        var seen = new List<string>();
        foreach (var key in Keys)
        {
            using var h = Start(layer);
            Openers[layer](h);
            seen.Add(Press(h, key));
            // The string from Press has no word for a changed consent answer, so the stored choice
            // is checked apart, after each key. It must still be the one that Start wrote.
            if (layer == "consent form from info")
                Assert.Equal(LocalConsentSdk.Consented, h.App.Runtime.Preferences.GetInt(LocalConsentSdk.ChoiceKey));
        }

        // Comparing after the loop means a wrong result for one key does not keep the later keys
        // from being pressed.
        Assert.Equal(expected, seen);
    }

    /// <summary>Each layer and whether a tap on the game screen's Sound button beneath it reaches the button.</summary>
    public static TheoryData<string, bool> PointerBeneath => new()
    {
        { "game screen", true },
        { "info screen", false },
        { "game services screen", false },
        { "win screen", false },
        { "quit question", false },
        { "share panel", false },
        { "game services view", false },
        { "rate prompt", false },
        { "promo popup", false },
        { "interstitial", false },
        { "storage notice", true },
        { "consent form from info", false },
    };

    /// <summary>
    /// Covers the pointer side of the same rule. The tap goes to a place on the screen and not to
    /// the button object, so whatever lies on top gets the chance to catch it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointerBeneath))]
    public void A_modal_layer_keeps_the_pointer_from_what_lies_beneath_it_too(string layer, bool reaches)
    {
        using var h = Start(layer);
        // The position is taken before the layer opens, while the game screen is alone.
        var sound = Tarvik.Engine.Testing.HeadlessApp.ScreenOf(ButtonOf(h.Hud, "Sound Button").RectTransform);
        Openers[layer](h);
        // Read after the opener has run, so the comparison at the end sees the effect of the tap
        // and nothing earlier.
        var before = Settings.IsSoundOn;
        h.App.Tap(sound);
        h.App.Run(Settle);
        Assert.Equal(reaches, Settings.IsSoundOn != before);
    }

    /// <summary>Presses <paramref name="key"/> once and tells who took it and what it did.</summary>
    private static string Press(BoardHarness h, Key key)
    {
        // The counter starts here, after the opener, so the deal that began the game is not
        // counted. The values below are snapshots for the same reason: the win screen's opener,
        // for one, has already made a move.
        var deals = 0;
        EventController.Subscribe(GameEvent.NewGame, _ => deals++);
        var moves = h.Moves;
        var sound = Settings.IsSoundOn;
        var games = AppController.StatisticsManager.Statistics.GamesCount;
        string taker = "-";
        // Layers are components and are reported by the name of their scene object, which is how
        // Table names them; any other handler falls back to its type name. If nobody handles the
        // press, the taker stays "-".
        void Took(KeyPress press, IKeyHandler handler) => taker = handler is Component c ? c.SceneObject.Name : handler.GetType().Name;
        h.App.Runtime.Keyboard.Handled += Took;
        h.App.PressKey(key);
        h.App.Step();
        // Unhooked before the settling run, so the taker is the one of this press.
        h.App.Runtime.Keyboard.Handled -= Took;
        // Layers slide or fade out, so the top and the focus are read after the closing has had
        // time to finish.
        h.App.Run(Settle);

        var stack = LayerStack.Of(h.App.Runtime);
        var changes = new List<string>();
        // The words are added in a fixed order, moved, dealt, sound, quit, reset, and a cell of
        // Table with several of them would have to list them that way.
        if (h.Moves != moves) changes.Add("moved");
        if (deals > 0) changes.Add("dealt");
        if (Settings.IsSoundOn != sound) changes.Add("sound");
        if (h.App.Host.QuitCalled) changes.Add("quit");
        // No cell of Table contains "reset", so a key that wiped the statistics fails its row,
        // most importantly Enter on the reset question.
        if (AppController.StatisticsManager.Statistics.GamesCount != games) changes.Add("reset");
        var top = stack.Top?.SceneObject.Name ?? "-";
        // Enter on the quit question gives "Alert Screen → Game Screen [-] quit": the question
        // took the key, the game screen is on top afterwards, nothing has the focus, and the host
        // was told to quit. With no changes the string ends at the bracket.
        return $"{taker} → {top} [{stack.Focused?.Name ?? "-"}]" + (changes.Count > 0 ? " " + string.Join(" ", changes) : "");
    }
}
