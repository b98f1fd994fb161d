using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The info, tutorial, game-services and alert screens in the real window: reached by keys alone
/// with the focus ring, and by clicks; the statistics after a won game and their reset; and the
/// back key's quit question, whose OK quits with the running game kept.
/// </summary>
public sealed class InfoScreenTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>The light card of the screens and dialogs, and the accent of the focus ring and the primary buttons.</summary>
    private static readonly Rgb Card = Rgb.FromHex(0xFBF7EE);

    private static readonly Rgb Accent = Rgb.FromHex(0xE0913A);

    private static void Keys(GameSession session, params string[] keys)
    {
        foreach (var key in keys)
        {
            Keyboard.Press(session, key);
            Thread.Sleep(120);
        }
    }

    /// <summary>The largest light card in the window, or null.</summary>
    private static ScreenRect? CardIn(Screenshot shot, ScreenRect window) => Regions.Largest(shot.Image, window, c => c.DistanceTo(Card) <= 14)?.Box;

    /// <summary>The screen shows a card over most of the window, as the info screen is.</summary>
    private static ScreenRect WaitForFullCard(GameSession session, string step)
    {
        ScreenRect? card = null;
        session.WaitUntil(step, () =>
        {
            Thread.Sleep(150);
            card = CardIn(session.Capture(), session.Window);
            return card is { } c && c.Height > session.Window.Height * 0.8 && c.Width > session.Window.Width * 0.8;
        }, () => $"no card over the window; the largest is {card?.ToString() ?? "none"}", Limit);
        return card!.Value;
    }

    /// <summary>
    /// Where accent pixels came in between <paramref name="before"/> and <paramref name="after"/>
    /// inside <paramref name="area"/>: the ring, which lies outside a button's face. Null without any.
    /// </summary>
    private static (ScreenRect Box, int Count)? RingBetween(Screenshot before, Screenshot after, ScreenRect area)
    {
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
            {
                if (!after.Image.Contains(x, y) || after.Image[x, y].DistanceTo(Accent) > 40 || before.Image[x, y].DistanceTo(Accent) <= 40) continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }

        return count == 0 ? null : (new ScreenRect(left, top, right - left + 1, bottom - top + 1), count);
    }

    [SkippableTheory]
    [InlineData(540, 960, "portrait")]
    [InlineData(960, 540, "landscape")]
    public void By_keys_alone_Tab_reaches_Info_Enter_opens_it_Tab_walks_it_and_Escape_comes_back(int width, int height, string layout)
    {
        var name = "info-keys-" + layout;
        using var session = GameSession.Start(name, width, height);
        var (_, board) = session.WaitForSettledBoard("board");
        var window = session.Window;

        // Six presses walk sound, new, hint, more games, awards to info, the last of the row.
        Keys(session, "Tab", "Tab", "Tab", "Tab", "Tab", "Tab");
        Thread.Sleep(300);
        var ringed = session.Capture();
        var buttons = layout == "portrait" ? ColourRegions.Part(window, 0.8, 0.84, 1, 1) : ColourRegions.Part(window, 0.85, 0.7, 1, 1);
        var ring = RingBetween(board, ringed, window);
        if (ring is not { Count: > 150 } r || r.Box.X >= buttons.Right || r.Box.Right <= buttons.X || r.Box.Y >= buttons.Bottom || r.Box.Bottom <= buttons.Y)
            throw session.Failure($"No focus ring round the Info button in {buttons}: {ring?.ToString() ?? "nothing"}.", "ring", ringed);

        Keys(session, "Return");
        var card = WaitForFullCard(session, "info");
        var info = session.Capture();
        Keys(session, "Tab");
        Thread.Sleep(250);
        var first = session.Capture();
        Keys(session, "Tab", "Tab", "Tab");
        Thread.Sleep(250);
        var fourth = session.Capture();
        var firstRing = RingBetween(info, first, card);
        var fourthRing = RingBetween(info, fourth, card);
        output.WriteLine($"Screenshots: {board.SaveAs(name + "-board")}, {ringed.SaveAs(name + "-ring")}, {info.SaveAs(name + "-info")}, " +
                         $"{first.SaveAs(name + "-tab1")}, {fourth.SaveAs(name + "-tab4")}; rings {firstRing}, {fourthRing}.");
        if (firstRing is not { Count: > 150 } || fourthRing is not { Count: > 150 } || firstRing.Value.Box.Y >= fourthRing.Value.Box.Y)
            throw session.Failure($"Tab did not move the ring over the info screen: {firstRing} then {fourthRing}.", "tab4", fourth);

        Keys(session, "Escape");
        session.WaitForSettledBoard("back");
        if (CardIn(session.Capture(), window) is { } left && left.Height > window.Height * 0.8)
            throw session.Failure($"The info screen is still up after Escape: {left}.", "back");
    }

    [SkippableFact]
    public void On_a_first_start_Enter_agrees_to_the_privacy_dialog_and_the_keys_answer_the_consent_form()
    {
        using var session = GameSession.Start("first-start-keys", firstStart: true);
        var seen = new List<StartLook>();
        var (_, dialog) = StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-dialog", seen, Limit);
        Keys(session, "Escape");
        Thread.Sleep(500);
        StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-after-escape", seen, Limit);

        Keys(session, "Return");
        var (_, form) = StartScreens.WaitFor(session, StartLook.ConsentForm, "consent-form", seen, Limit);
        Keys(session, "Tab", "Return");
        StartScreens.WaitFor(session, StartLook.Game, "game", seen, Limit);
        var (_, game) = session.WaitForSettledBoard("game");
        output.WriteLine($"Screenshots: {dialog.SaveAs("first-keys-dialog")}, {form.SaveAs("first-keys-form")}, {game.SaveAs("first-keys-game")}; seen {string.Join(" > ", seen)}.");

        var preferences = File.ReadAllText(Path.Combine(session.DataFolder, "Preferences.json"));
        if (!preferences.Contains("\"PrivacyAndTerms\": 1", StringComparison.Ordinal) || !preferences.Contains("\"ConsentChoice\": 1", StringComparison.Ordinal))
            throw session.Failure($"The answers were not stored: {preferences}", "stored");
    }

    [SkippableFact]
    public void A_won_game_shows_in_the_statistics_the_reset_clears_them_the_tutorial_and_services_open_and_OK_quits_keeping_the_game()
    {
        const string name = "info-clicks";
        using var session = GameSession.Start(name, 540, 960, arguments: ["--dev"]);
        session.WaitForSettledBoard("board");
        var window = session.Window;
        void Click(int x, int y)
        {
            session.Pointer.InstantClick(window.X + x, window.Y + y);
            Thread.Sleep(700);
        }

        // The development cheat board (the last two buttons in the walk are the test buttons), then the one slide that solves it.
        Keys(session, "shift+Tab", "shift+Tab", "Return");
        session.WaitForSettledBoard("cheat", b => b.EmptyCell == 14, "the cheat board, empty beside 15");
        Keys(session, "Left");
        session.WaitUntil("win", () => SavedStatistics.Read(session.DataFolder) is { GamesCount: 1 }, () => "no won game in the statistics", Limit);
        Thread.Sleep(2000);
        Keys(session, "Return");
        // The test interstitial after the win; its close answers to Escape once its countdown ends.
        Thread.Sleep(4000);
        Keys(session, "Escape");
        session.WaitForSettledBoard("after-win");

        Click(482, 875);
        WaitForFullCard(session, "info");
        var info = session.Capture();
        var statistics = SavedStatistics.Read(session.DataFolder)!;
        if (statistics.MinMoves != 1 || statistics.BestTime <= 0)
            throw session.Failure($"The statistics do not hold the one-move win: {statistics}.", "info", info);

        Click(160, 673);
        var alert = session.Capture();
        Click(372, 592);
        session.WaitUntil("reset", () => SavedStatistics.Read(session.DataFolder) is { GamesCount: 0, MinMoves: 0 }, () => "the statistics were not reset", Limit);
        var reset = session.Capture();

        Click(160, 619);
        var tutorial = session.Capture();
        Keys(session, "Escape", "Escape");
        Thread.Sleep(500);
        Click(397, 875);
        var services = session.Capture();
        Click(175, 477);
        Thread.Sleep(800);
        var achievements = session.Capture();
        Keys(session, "Escape", "Escape");
        session.WaitForSettledBoard("services-closed");

        // A move starts the clock; then Escape asks, and OK quits with the game as it stands.
        Keys(session, "Up", "Down", "Up");
        Thread.Sleep(1500);
        Keys(session, "Escape");
        Thread.Sleep(600);
        var quit = session.Capture();
        output.WriteLine($"Screenshots: {info.SaveAs(name + "-info")}, {alert.SaveAs(name + "-alert")}, {reset.SaveAs(name + "-reset")}, " +
                         $"{tutorial.SaveAs(name + "-tutorial")}, {services.SaveAs(name + "-services")}, {achievements.SaveAs(name + "-achievements")}, {quit.SaveAs(name + "-quit")}.");
        Click(372, 592);
        session.WaitUntil("quit", () => session.Game.HasExited, () => "the game did not quit after OK", Limit);
        if (session.Game.ExitCode != 0) throw session.Failure($"The game quit with {session.Game.ExitCode}: {session.Game.Log}", "quit");
        var saved = SavedBoard.Read(session.DataFolder);
        if (saved is not { Moves: > 0 } || saved.Time < 1)
            throw session.Failure($"The running game was not kept with its time: {saved}.", "saved");
    }

    /// <summary>1 to 14 in order, the empty cell, then 15: Left slides 15 in and solves it.</summary>
    private const string OneSlideFromSolved = """{ "GameState": { "Moves": 12, "Time": 34.5, "FieldState": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15] } }""";

    private const string PrivacyLink = "https://tarvik.example/legal/privacy";
    private const string TermsLink = "https://tarvik.example/legal/terms";

    [SkippableFact]
    public void Under_a_window_manager_a_first_start_by_keys_opens_both_links_then_agrees_and_consents()
    {
        Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        string opened = "";
        using var session = GameSession.Start("first-start-links", firstStart: true, configure: s =>
        {
            opened = Path.Combine(s.Scratch, "opened.txt");
            OpenerStandIn.Install(s, opened);
        });
        using var manager = WindowManager.Start(session);
        var seen = new List<StartLook>();
        var (_, dialog) = StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-dialog", seen, Limit);
        // The window springs open before it stands still.
        Thread.Sleep(1000);

        // Tab reaches the Privacy Policy, then the Terms of Use; Enter opens each.
        Keys(session, "Tab", "Return");
        session.WaitUntil("privacy", () => OpenerStandIn.Opened(opened).Contains(PrivacyLink), () => $"the opener got {string.Join(", ", OpenerStandIn.Opened(opened))}", Limit);
        Keys(session, "Tab", "Return");
        session.WaitUntil("terms", () => OpenerStandIn.Opened(opened).Contains(TermsLink), () => $"the opener got {string.Join(", ", OpenerStandIn.Opened(opened))}", Limit);
        Assert.Equal([PrivacyLink, TermsLink], OpenerStandIn.Opened(opened));

        // Escape has no way out of either question on a first start.
        Keys(session, "Escape");
        Thread.Sleep(500);
        StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-after-escape", seen, Limit);
        Keys(session, "Tab", "Return");
        var (_, form) = StartScreens.WaitFor(session, StartLook.ConsentForm, "consent-form", seen, Limit);
        Keys(session, "Escape");
        Thread.Sleep(500);
        StartScreens.WaitFor(session, StartLook.ConsentForm, "consent-after-escape", seen, Limit);
        Keys(session, "Right", "Return");
        var (_, game) = session.WaitForSettledBoard("game");
        output.WriteLine($"Screenshots: {dialog.SaveAs("first-links-dialog")}, {form.SaveAs("first-links-form")}, {game.SaveAs("first-links-game")}; seen {string.Join(" > ", seen)}.");

        var preferences = File.ReadAllText(Path.Combine(session.DataFolder, "Preferences.json"));
        if (!preferences.Contains("\"PrivacyAndTerms\": 1", StringComparison.Ordinal) || !preferences.Contains("\"ConsentChoice\": 1", StringComparison.Ordinal))
            throw session.Failure($"The answers were not stored: {preferences}", "stored");
    }

    /// <summary>The largest light card is a question's (or the game services' card): well inside the window, not a screen over all of it.</summary>
    private static ScreenRect WaitForQuestion(GameSession session, string step)
    {
        ScreenRect? card = null;
        session.WaitUntil(step, () =>
        {
            Thread.Sleep(150);
            card = CardIn(session.Capture(), session.Window);
            return card is { } c && c.Height < session.Window.Height * 0.6 && c.Width > session.Window.Width * 0.5;
        }, () => $"no question's card; the largest card is {card?.ToString() ?? "none"}", Limit);
        return card!.Value;
    }

    [SkippableFact]
    public void Under_a_window_manager_by_keys_alone_every_screen_and_question_then_a_win_and_a_quit()
    {
        Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        const string name = "keys-alone";
        using var session = GameSession.Start(name, 540, 960, data => File.WriteAllText(Path.Combine(data, SavedBoard.FileName), OneSlideFromSolved));
        using var manager = WindowManager.Start(session);
        session.WaitForSettledBoard("restored", b => b.EmptyCell == 14, "the saved board, empty beside 15");
        var shots = new List<string>();

        // Info, then its tutorial and back.
        Keys(session, "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
        WaitForFullCard(session, "info");
        shots.Add(session.Capture().SaveAs(name + "-info"));
        Keys(session, "Tab", "Return");
        Thread.Sleep(700);
        shots.Add(session.Capture().SaveAs(name + "-tutorial"));
        Keys(session, "Escape");
        WaitForFullCard(session, "info-again");

        // The focus is back on Tutorial: two more Tabs reach Reset. Its question answers Enter with Cancel.
        Keys(session, "Tab", "Tab", "Return");
        WaitForQuestion(session, "reset-question");
        shots.Add(session.Capture().SaveAs(name + "-reset"));
        Keys(session, "Return");
        WaitForFullCard(session, "reset-cancelled");
        if (File.Exists(Path.Combine(session.DataFolder, SavedStatistics.FileName)))
            throw session.Failure("Enter on the reset question reset the statistics.", "reset-cancelled");

        // Back on the game screen the focus is on Info again; Shift+Tab reaches the game services.
        Keys(session, "Escape");
        session.WaitForSettledBoard("from-info", b => b.EmptyCell == 14, "the board as it was");
        Keys(session, "shift+Tab", "Return");
        WaitForQuestion(session, "services");
        shots.Add(session.Capture().SaveAs(name + "-services"));
        Keys(session, "Escape");
        session.WaitForSettledBoard("from-services", b => b.EmptyCell == 14, "the board as it was");

        // The quit question, cancelled by Escape.
        Keys(session, "Escape");
        WaitForQuestion(session, "quit-question");
        Keys(session, "Escape");
        session.WaitForSettledBoard("quit-cancelled", b => b.EmptyCell == 14, "the board as it was");
        if (session.Game.HasExited) throw session.Failure("Escape on the quit question quit.", "quit-cancelled");

        // The win, by the arrow that slides 15 in; Enter presses Done.
        Keys(session, "Left");
        session.WaitUntil("win", () => SavedStatistics.Read(session.DataFolder) is { GamesCount: 1 }, () => "no won game in the statistics", Limit);
        Thread.Sleep(2000);
        var win = session.Capture();
        shots.Add(win.SaveAs(name + "-win"));
        if (CardIn(win, session.Window) is not { } winCard || winCard.Width < session.Window.Width * 0.6)
            throw session.Failure("No win card after the winning arrow.", "win", win);
        Keys(session, "Return");
        // The test interstitial after the win; its close answers to Escape once its countdown ends.
        Thread.Sleep(4000);
        Keys(session, "Escape");
        session.WaitForSettledBoard("after-win");

        // Escape, then Enter on the quit question's OK: the game ends.
        Keys(session, "Escape");
        WaitForQuestion(session, "quit");
        Keys(session, "Return");
        session.WaitUntil("quit", () => session.Game.HasExited, () => "the game did not quit after Enter", Limit);
        output.WriteLine($"Screenshots: {string.Join(", ", shots)}.");
        if (session.Game.ExitCode != 0) throw session.Failure($"The game quit with {session.Game.ExitCode}: {session.Game.Log}", "quit");
    }
}
