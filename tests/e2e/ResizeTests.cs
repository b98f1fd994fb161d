using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>A window dragged from tall to wide and back lays itself out again and stays playable.</summary>
public sealed class ResizeTests
{
    [SkippableFact]
    public void A_window_resized_to_landscape_and_back_keeps_a_whole_square_board_that_a_click_moves()
    {
        using var session = GameSession.Start("resize", 540, 960);
        var saved = session.WaitForSavedBoard("dealt");
        var (portrait, _) = session.WaitForSettledBoard("dealt");

        foreach (var (width, height, layout) in new[] { (960, 540, "landscape"), (540, 960, "portrait-again") })
        {
            session.ResizeWindow(width, height);
            var (board, shot) = session.WaitForSettledBoard(layout, b => IsPlaced(b.Panel, session.Window),
                width > height ? $"a board in the left part of the {width}x{height} window" : $"a board centred across the {width}x{height} window");
            var kept = shot.SaveAs($"resize-{layout}");

            var window = session.Window;
            var panel = board.Panel;
            if (panel.X <= window.X || panel.Y <= window.Y || panel.Right >= window.Right || panel.Bottom >= window.Bottom)
                throw session.Failure($"The board {panel} is not wholly inside the {width}x{height} window {window} ({kept}).", layout, shot);
            if (Math.Abs(panel.Width - panel.Height) > Math.Max(2, panel.Width / 50))
                throw session.Failure($"The board is not square after the resize: {panel.Width} x {panel.Height} px ({kept}).", layout, shot);
            // The board fits the window's shorter side, 540 px in every one of these windows, less the
            // test banner's strip at the top in landscape.
            if (panel.Height < portrait.Panel.Height * 0.8 || panel.Height > portrait.Panel.Height + 3)
                throw session.Failure($"The board is {panel.Height} px tall in the {layout} window, {portrait.Panel.Height} px at the start ({kept}).", layout, shot);
            session.AssertAgree(board, saved, shot, layout);

            int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
            var (x, y) = board.CellCentre(tile);
            session.Pointer.InstantClick(x, y);
            saved = MoveChecks.AssertSlid(session, saved, tile, $"{layout}-click");
        }
    }

    /// <summary>A board the player has been at for seven moves, the same for both starts of a comparison.</summary>
    private static readonly int[] Played = [5, 1, 2, 4, 9, 6, 3, 8, 13, 10, 7, 11, 0, 14, 15, 12];

    // Drawn the same twice, the window differs only where an edge is smoothed a shade otherwise.
    private const int PixelTolerance = 48;
    private const double DifferingShare = 0.003;

    [SkippableTheory]
    [InlineData("portrait", 540, 960, false)]
    [InlineData("landscape", 960, 540, false)]
    [InlineData("portrait", 540, 960, true)]
    public void After_a_square_a_very_wide_a_landscape_and_a_portrait_window_it_looks_as_a_fresh_start_at_the_last_size(string end, int width, int height,
        bool underWindowManager)
    {
        if (underWindowManager) Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        var tag = underWindowManager ? $"{end}-wm" : end;
        (int, int)[] path = end == "portrait" ? [(700, 700), (1260, 450), (960, 540), (540, 960)] : [(540, 960), (700, 700), (1260, 450), (960, 540)];
        var (startWidth, startHeight) = end == "portrait" ? (540, 960) : (960, 540);

        Screenshot travelled;
        string travelledKept;
        using (var session = GameSession.Start($"path-{tag}", startWidth, startHeight, prepare: data => SavedDeal.Seed(data, Played, moves: 7)))
        {
            // A window manager frames the window and answers each resize itself; the layout must not care.
            using var manager = underWindowManager ? WindowManager.Start(session) : null;
            session.WaitForSettledBoard("start");
            foreach (var (w, h) in path)
            {
                session.ResizeWindow(w, h);
                session.WaitForSettledBoard($"{w}x{h}");
            }
            travelled = WaitForStillWindow(session, "after the path");
            travelledKept = travelled.SaveAs($"resize-path-{tag}-travelled");
        }

        using var fresh = GameSession.Start($"fresh-{tag}", width, height, prepare: data => SavedDeal.Seed(data, Played, moves: 7));
        fresh.WaitForSettledBoard("start");
        var started = WaitForStillWindow(fresh, "fresh start");
        var startedKept = started.SaveAs($"resize-path-{tag}-fresh");

        if (travelled.Image.Area.Width != started.Image.Area.Width || travelled.Image.Area.Height != started.Image.Area.Height)
            throw fresh.Failure($"The window is {travelled.Image.Area} after the path and {started.Image.Area} at a fresh start.", "compare", started);
        var differing = travelled.Image.DifferenceTo(travelled.Image.Area, started.Image, started.Image.Area, PixelTolerance);
        if (differing > DifferingShare)
            throw fresh.Failure($"{differing:P2} of the pixels differ between the window after the path ({travelledKept}) and a fresh start at " +
                                $"{width}x{height} ({startedKept}).", "compare", started);
    }

    /// <summary>Captures until three captures in a row, spread over a second, are the same: nothing moves or loads any more.</summary>
    private static Screenshot WaitForStillWindow(GameSession session, string step)
    {
        var deadline = DateTime.UtcNow + Patience.Cap;
        var previous = session.Capture();
        var same = 0;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(400);
            var shot = session.Capture();
            same = shot.Image.SameAs(previous.Image, shot.Image.Area) ? same + 1 : 0;
            // The banner strip comes a moment after a resize; a still window shows it.
            if (same >= 2 && TestAdverts.Banner(shot.Image) is not null) return shot;
            previous = shot;
        }
        throw session.Failure("The window never stood still with its banner.", step, previous);
    }

    // Portrait: the board across the middle, the counters above it; landscape: the board on the left, the counters beside it.
    private static bool IsPlaced(ScreenRect panel, ScreenRect window) =>
        window.Width > window.Height
            ? panel.X + panel.Width / 2.0 < window.X + window.Width / 2.0
            : Math.Abs(panel.X + panel.Width / 2.0 - (window.X + window.Width / 2.0)) <= 3;
}
