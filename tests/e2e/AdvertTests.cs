using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The local test ad network's placeholders in the real window: the banner strip at the top with
/// the screens kept below it, and after a win the full-window test interstitial that can be
/// closed after its countdown, behind which the next board is dealt.
/// </summary>
public sealed class AdvertTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = Patience.Cap;

    [SkippableTheory]
    [InlineData(540, 960, "portrait")]
    [InlineData(960, 540, "landscape")]
    public void The_banner_sits_across_the_top_of_the_window_with_the_game_screen_below_it(int width, int height, string layout)
    {
        using var session = GameSession.Start("banner-" + layout, width, height);
        var (board, _) = session.WaitForSettledBoard("dealt");
        // The banner loads after the network's latency; the board may settle first.
        var (strip, shot) = WaitForBanner(session, "banner");
        var kept = shot.SaveAs("banner-" + layout);
        var window = session.Window;
        output.WriteLine($"Banner {strip} in the window {window}; board {board.Panel} ({kept})");

        if (strip.X != window.X || strip.Width != window.Width)
            throw session.Failure($"The banner {strip} does not span the window {window}.", "banner", shot);
        if (strip.Height < 16 || strip.Height > window.Height / 5)
            throw session.Failure($"The banner is {strip.Height} px high in a {window.Height} px window.", "banner", shot);
        if (!TestAdverts.HasLabel(shot.Image, strip))
            throw session.Failure($"The banner {strip} carries no label.", "banner", shot);

        // The screen keeps the banner's height free: right under the strip lies the bare backdrop
        // across the whole width, and the board starts below it. A screen laid out under the banner
        // would show its title or its board cut by the strip's lower edge.
        var below = new ScreenRect(window.X, strip.Bottom, window.Width, 2);
        double clear = ColourRegions.Share(shot.Image, c => ColourRegions.Near(c, Backdrop, 12), below);
        if (clear < 0.98)
            throw session.Failure($"Only {clear:P0} of the two rows under the banner are backdrop: the screen reaches under the strip ({kept}).", "below", shot);
        if (board.Panel.Y <= strip.Bottom)
            throw session.Failure($"The board {board.Panel} reaches under the banner {strip}.", "below", shot);
    }

    [SkippableFact]
    public void After_a_win_the_test_interstitial_covers_the_game_closes_after_its_countdown_and_the_next_board_is_dealt()
    {
        using var session = GameSession.Start("interstitial", prepare: data => SavedDeal.Seed(data, SavedDeal.OneSlideFromSolved));
        var (board, _) = session.WaitForSettledBoard("seeded", b => b.EmptyCell == 14, "one slide from solved");
        // The network is up once its banner shows; the interstitial was asked for at the same time.
        WaitForBanner(session, "seeded");

        var (x, y) = board.CellCentre(SavedDeal.WinningCell);
        session.Pointer.InstantClick(x, y);
        var (_, winShot) = WinWindowLook.WaitUntilShown(session, "win", Limit);
        output.WriteLine($"Win window: {winShot.SaveAs("interstitial-win-window")}");
        // Opening the win window stores a fresh game; closing it deals the next board over that.
        var fresh = session.WaitForSavedBoard("win", s => s.Moves == 0 && !s.FieldState.SequenceEqual(SavedDeal.Solved) && !s.FieldState.SequenceEqual(SavedDeal.OneSlideFromSolved),
            "the fresh game the win window stores");

        // The win window is escapable; closing it starts the next game and shows the interstitial.
        var pressed = DateTime.UtcNow;
        Keyboard.Press(session, "Escape");
        var cover = WaitForShot(session, "cover", s => TestAdverts.IsCoverShown(s.Image), "the test interstitial's cover");
        var seenAfter = DateTime.UtcNow - pressed;
        output.WriteLine($"Cover: {cover.SaveAs("interstitial-cover")}, seen {seenAfter.TotalSeconds:0.0} s after the key.");
        // The countdown runs 3 s from the cover's showing: a cover seen sooner than that after the
        // key must not offer its close button yet. A busy machine may take longer to show it.
        if (seenAfter < CountdownStillRunning && TestAdverts.CloseButton(cover.Image) is { } early)
            throw session.Failure($"The interstitial showed its close button {early} at once, before its countdown.", "cover", cover);

        // Behind the cover the next board is dealt and saved; neither a click where one of its
        // tiles stands nor an arrow key may reach it.
        var next = session.WaitForSavedBoard("dealt-behind", s => !s.FieldState.SequenceEqual(fresh.FieldState), "the board dealt on closing the win window");
        int movable = BoardMoves.Neighbours(next.EmptyCell).First();
        (x, y) = board.CellCentre(movable);
        session.Pointer.InstantClick(x, y);
        foreach (var key in new[] { "Up", "Down", "Left", "Right" }) Keyboard.Press(session, key);

        var withClose = WaitForShot(session, "close-button", s => TestAdverts.IsCoverShown(s.Image) && TestAdverts.CloseButton(s.Image) is not null,
            "the interstitial's close button");
        output.WriteLine($"Countdown over: {withClose.SaveAs("interstitial-close-button")}");
        (x, y) = TestAdverts.CloseButton(withClose.Image)!.Value.Centre;
        session.Pointer.InstantClick(x, y);

        WaitForShot(session, "closed", s => !TestAdverts.IsCoverShown(s.Image), "the game again, without the cover");
        var (after, shot) = session.WaitForSettledBoard("next-board");
        output.WriteLine($"Next board: {shot.SaveAs("interstitial-next-board")}");
        var saved = session.WaitForSavedBoard("next-board");
        if (!saved.FieldState.SequenceEqual(next.FieldState) || saved.Moves != 0)
            throw session.Failure($"The board dealt behind the interstitial was {next}; after closing it the saved game is {saved}: the click or the keys under the cover reached the board.", "next-board", shot);
        session.AssertAgree(after, saved, shot, "next-board");
        if (TestAdverts.Banner(shot.Image) is null)
            throw session.Failure("The banner did not come back after the interstitial closed.", "next-board", shot);
    }

    private static readonly Rgb Backdrop = Rgb.FromHex(0xEFE8DA);

    /// <summary>The interstitial's countdown lasts 3 s; within this time of the key that brought it, it still runs.</summary>
    private static readonly TimeSpan CountdownStillRunning = TimeSpan.FromSeconds(2.5);

    private static (ScreenRect Strip, Screenshot Shot) WaitForBanner(GameSession session, string step)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            var shot = session.Capture();
            if (TestAdverts.Banner(shot.Image) is { } strip) return (strip, shot);
            if (DateTime.UtcNow > deadline) throw session.Failure($"No test banner at the top of the window within {Limit.TotalSeconds} s.", step, shot);
            Thread.Sleep(100);
        }
    }

    private static Screenshot WaitForShot(GameSession session, string step, Func<Screenshot, bool> until, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        Screenshot? shot = null;
        while (DateTime.UtcNow < deadline)
        {
            shot = session.Capture();
            if (until(shot)) return shot;
            Thread.Sleep(100);
        }
        throw session.Failure($"The window never showed {what} within {Limit.TotalSeconds} s.", step, shot);
    }
}
