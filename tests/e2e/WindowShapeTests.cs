using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The window keeps the shape the player gave it: the start's portrait lock chooses nothing for a
/// desktop window, and a size the screen cannot hold is scaled down keeping its shape.
/// </summary>
public sealed class WindowShapeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void A_wide_window_stays_wide_through_the_splash_and_the_first_start_s_dialogs_and_reopens_as_it_was_left()
    {
        Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        // A screen wide enough for the window: the size is the player's, not one the screen forced.
        using var session = GameSession.Start("wide-first-start", 1400, 500, firstStart: true, screen: (1600, 1200));
        using var manager = WindowManager.Start(session);
        var seen = new List<StartLook>();
        void AssertWide(string step)
        {
            var window = session.Game.WindowGeometry();
            output.WriteLine($"{step}: {window}");
            if (window.Width != 1400 || window.Height != 500)
                throw session.Failure($"At the {step} the window is {window}, not the 1400x500 it was opened at.", step);
        }

        AssertWide("start");
        var (dialog, _) = StartScreens.WaitFor(session, StartLook.PrivacyDialog, "privacy-dialog", seen, Limit);
        AssertWide("privacy dialog");
        Click(session, dialog.Primary!.Value);
        var (form, _) = StartScreens.WaitFor(session, StartLook.ConsentForm, "consent-form", seen, Limit);
        AssertWide("consent form");
        Click(session, form.Primary!.Value);
        StartScreens.WaitFor(session, StartLook.Game, "game", seen, Limit);
        var (_, shot) = session.WaitForSettledBoard("game");
        output.WriteLine($"First start: {string.Join(" > ", seen)} ({shot.SaveAs("wide-first-start-game")})");
        AssertWide("game");

        if (session.Quit() != CloseMethod.CloseRequest) throw session.Failure("Closing the window did not quit the game.", "quit");
        session.Launch(rememberedSize: true);
        session.FollowWindow();
        session.WaitForSettledBoard("reopened");
        AssertWide("reopened game");
    }

    [SkippableFact]
    public void A_size_larger_than_the_screen_is_scaled_down_keeping_its_shape_with_one_line_at_every_start()
    {
        // 2800 x 1000 on the 1280 x 1024 screen: the width decides, 1280 x 457.
        using var session = GameSession.Start("scaled-down", 2800, 1000);
        for (var start = 1; start <= 2; start++)
        {
            if (start > 1) session.Launch();
            var window = session.Window;
            output.WriteLine($"Start {start}: asked 2800x1000, opened {window}.");
            if (window.Width != 1280 || Math.Abs(window.Height - 457) > 1)
                throw session.Failure($"Start {start}: the window is {window}, not 2800x1000 scaled down to 1280x457.", "opened");
            session.WaitForSettledBoard($"start-{start}");
            if (session.Quit() != CloseMethod.CloseRequest) throw session.Failure("Closing the window did not quit the game.", "quit");
            var lines = session.Game.Log.Split('\n').Count(l => l.Contains("does not fit the screen", StringComparison.Ordinal));
            if (lines != 1)
                throw session.Failure($"Start {start}: standard error told of the scaling in {lines} lines, not one:\n{session.Game.Log}", "quit");
        }
    }

    private static void Click(GameSession session, ColourRegion button)
    {
        var (x, y) = button.Centre;
        session.Pointer.InstantClick(x, y);
    }
}
