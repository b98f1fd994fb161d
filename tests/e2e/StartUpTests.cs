/*
 * Drives the real window through the first-start dialogs and checks, at each stage, both what is
 * on screen and what the preferences in the data folder hold. StartScreens.WaitFor waits for a
 * given look and records the looks it passes in a list, from which the tests judge order and
 * absence. One test answers both dialogs and starts again; the other quits at each dialog in turn.
 * Each relaunch uses the same session and data folder, so it meets the answers stored by the run
 * before, and QuitCleanly must come first.
 */
using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The start in the real window on a fresh data folder: the splash, the privacy-and-terms dialog,
/// Agree, the consent form, the game; every later start goes straight to the game. The dialogs'
/// buttons are found by their colours, and clicked as a player would.
/// </summary>
public sealed class StartUpTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = Patience.Cap;

    [SkippableTheory]
    [InlineData(540, 960, true, "portrait-consent")]
    [InlineData(960, 540, false, "landscape-no-consent")]
    public void A_first_start_leads_from_the_splash_through_agree_and_consent_to_the_game_and_the_next_start_goes_straight_there(
        int width, int height, bool consent, string name)
    {
        using var session = GameSession.Start("first-start-" + name, width, height, firstStart: true);
        var data = session.DataFolder;
        // Shared by the three waits of the first start, so it ends up holding the whole sequence
        // of looks.
        var seen = new List<StartLook>();

        var (dialog, dialogShot) = StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-dialog", seen, Limit);
        output.WriteLine($"Privacy dialog: {dialog} ({dialogShot.SaveAs($"first-start-{name}-privacy-dialog")})");
        AssertSplashFirst(session, seen, "privacy-dialog");
        // Stored only once the dialog has gone: a start quit here must ask again.
        if (SavedPreferences.ReadInt(data, "PrivacyAndTerms") is not null)
            throw session.Failure($"The agreement is stored while the dialog still asks for it: {SavedPreferences.Answers(data)}.", "privacy-dialog", dialogShot);

        Click(session, dialog.Primary!.Value);
        var (form, formShot) = StartScreens.WaitFor(session, StartLook.ConsentForm, "consent-form", seen, Limit);
        output.WriteLine($"Consent form: {form} ({formShot.SaveAs($"first-start-{name}-consent-form")})");
        // The two answers are stored separately: the agreement is already 1 here, while the
        // consent choice must stay absent until the form is answered.
        if (SavedPreferences.ReadInt(data, "PrivacyAndTerms") != 1 || SavedPreferences.ReadInt(data, "ConsentChoice") is not null)
            throw session.Failure($"With the consent form up, the preferences hold {SavedPreferences.Answers(data)}, not the agreement alone.", "consent-form", formShot);

        // The primary button consents and the secondary one refuses, so the two data rows cover
        // both answers.
        Click(session, consent ? form.Primary!.Value : form.Secondary!.Value);
        StartScreens.WaitFor(session, StartLook.Game, "game", seen, Limit);
        var (_, gameShot) = session.WaitForSettledBoard("game");
        output.WriteLine($"First start: {string.Join(" > ", seen)} ({gameShot.SaveAs($"first-start-{name}-game")})");
        // Consent is stored as 1 and refusal as 2, so the portrait row expects 1 and the landscape
        // row 2. A refusal is thus an answer of its own, distinct from null, which means not asked
        // yet.
        int expected = consent ? 1 : 2;
        if (SavedPreferences.ReadInt(data, "ConsentChoice") != expected)
            throw session.Failure($"After {(consent ? "Consent" : "Do not consent")} the preferences hold {SavedPreferences.Answers(data)}, not ConsentChoice {expected}.", "game", gameShot);
        // Either answer lets the test network serve its placeholders.
        if (TestAdverts.Banner(gameShot.Image) is null)
            throw session.Failure("The game shows no test banner at the top after the consent form was answered.", "game", gameShot);

        QuitCleanly(session, "first-quit");
        session.Launch();
        // A new list, because the first start's looks include both dialogs and would fail the
        // check below.
        var again = new List<StartLook>();
        StartScreens.WaitFor(session, StartLook.Game, "second-start", again, Limit);
        var (_, secondShot) = session.WaitForSettledBoard("second-start");
        output.WriteLine($"Second start: {string.Join(" > ", again)} ({secondShot.SaveAs($"second-start-{name}")})");
        AssertSplashFirst(session, again, "second-start");
        if (again.Any(l => l is StartLook.PrivacyDialog or StartLook.ConsentForm))
            throw session.Failure($"The second start did not go straight to the game: {string.Join(" > ", again)}.", "second-start", secondShot);
        // Read again after the second start, to show that starting with stored answers leaves them
        // as they were.
        if (SavedPreferences.ReadInt(data, "PrivacyAndTerms") != 1 || SavedPreferences.ReadInt(data, "ConsentChoice") != expected)
            throw session.Failure($"The second start changed the answers: {SavedPreferences.Answers(data)}.", "second-start", secondShot);
    }

    [SkippableFact]
    public void A_start_quit_at_the_privacy_dialog_or_at_the_consent_form_asks_the_same_again_next_time()
    {
        using var session = GameSession.Start("start-quit-at-dialogs", firstStart: true);
        var data = session.DataFolder;

        // The looks are thrown away here, since this test is about what is stored and asked again,
        // not about the splash.
        StartScreens.WaitFor(session, StartLook.PrivacyDialog, "dialog", [], Limit);
        QuitCleanly(session, "quit-at-dialog");
        // Read after the process has ended, so an answer written on the way out would be caught as
        // well.
        if (SavedPreferences.ReadInt(data, "PrivacyAndTerms") is not null)
            throw session.Failure($"Quitting at the dialog stored an answer: {SavedPreferences.Answers(data)}.", "quit-at-dialog");

        session.Launch();
        var (dialog, _) = StartScreens.WaitFor(session, StartLook.PrivacyDialog, "dialog-again", [], Limit);
        Click(session, dialog.Primary!.Value);
        StartScreens.WaitFor(session, StartLook.ConsentForm, "form", [], Limit);
        QuitCleanly(session, "quit-at-form");
        // Quitting at the form must keep the agreement and add no consent choice; the third start
        // below depends on exactly this state.
        if (SavedPreferences.ReadInt(data, "PrivacyAndTerms") != 1 || SavedPreferences.ReadInt(data, "ConsentChoice") is not null)
            throw session.Failure($"Quitting at the consent form left {SavedPreferences.Answers(data)}, not the agreement alone.", "quit-at-form");

        // Agreed once: the dialog is not asked again, but the unanswered form is.
        session.Launch();
        // Kept this time, because a dialog that only flashed by before the form would show up in
        // this list alone.
        var seen = new List<StartLook>();
        var (form, _) = StartScreens.WaitFor(session, StartLook.ConsentForm, "form-again", seen, Limit);
        if (seen.Contains(StartLook.PrivacyDialog))
            throw session.Failure($"The dialog came again after the player had agreed: {string.Join(" > ", seen)}.", "form-again");
        // Answering the form on a later start must work as on the first one: the game follows and
        // the choice is stored as 1.
        Click(session, form.Primary!.Value);
        var (_, shot) = session.WaitForSettledBoard("game");
        if (SavedPreferences.ReadInt(data, "ConsentChoice") != 1)
            throw session.Failure($"After Consent the preferences hold {SavedPreferences.Answers(data)}.", "game", shot);
    }

    /// <summary>
    /// Clicks the middle of the region found by colour, so the caller needs a fresh look at the
    /// dialog, not one from before a relaunch.
    /// </summary>
    private static void Click(GameSession session, ColourRegion button)
    {
        var (x, y) = button.Centre;
        session.Pointer.InstantClick(x, y);
    }

    /// <summary>
    /// Nothing but the blank window of the first moment and the splash comes before what follows
    /// it. The splash stands for a quarter of a second, which screenshots on a loaded machine can
    /// fall between; the headless start-up tests prove it is there.
    /// </summary>
    private static void AssertSplashFirst(GameSession session, List<StartLook> seen, string step)
    {
        // Index of the first look that is neither blank nor splash. Blank, Blank, Splash,
        // PrivacyDialog gives 3, and the looks before it, less the leading blanks, are only
        // Splash: it passes. Blank, Splash, Blank, PrivacyDialog fails, as a blank follows the
        // splash. PrivacyDialog at once gives 0 and passes, since the splash may be missed; a list
        // with nothing after the splash gives -1 and fails.
        int next = seen.FindIndex(l => l is not (StartLook.Blank or StartLook.Splash));
        if (next < 0 || seen.Take(next).SkipWhile(l => l == StartLook.Blank).Any(l => l != StartLook.Splash))
            throw session.Failure($"The splash screen did not come first: {string.Join(" > ", seen)}.", step);
    }

    /// <summary>
    /// Asks the session to end the game and accepts only an exit by the close request with code 0,
    /// so a game that had to be ended in another way fails the test.
    /// </summary>
    private static void QuitCleanly(GameSession session, string step)
    {
        var method = session.Quit();
        if (method != CloseMethod.CloseRequest || session.Game.ExitCode != 0)
            throw session.Failure($"Closing the window ended the game by {method} with exit code {session.Game.ExitCode}. Its output:\n{session.Game.Log}", step);
        // Lines of a .NET stack trace begin this way, so an exception that was printed but still
        // let the game exit with 0 is caught too.
        if (session.Game.Log.Contains("   at ", StringComparison.Ordinal))
            throw session.Failure($"A stack trace reached the terminal:\n{session.Game.Log}", step);
    }
}
