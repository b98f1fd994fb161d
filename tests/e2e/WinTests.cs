using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// A saved game one slide from solved, won in the real window: the win window comes in over the
/// dimmed board, the statistics count the game, a restart would begin a new one, and closing the
/// win screen (after the test interstitial) leaves a new board to play.
/// </summary>
public sealed class WinTests(ITestOutputHelper output)
{
    /// <summary>1 to 14 in order, the empty cell, then 15: sliding 15 to the left solves it.</summary>
    private static readonly int[] OneSlideFromSolved = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15];

    private static readonly int[] Solved = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0];

    private const int SavedMoves = 12;
    private const double SavedTime = 34.5;

    private static readonly string SeededSettings = FormattableString.Invariant(
        $$"""{ "GameState": { "Moves": {{SavedMoves}}, "Time": {{SavedTime}}, "FieldState": [{{string.Join(", ", OneSlideFromSolved)}}] } }""");

    /// <summary>The overlay behind a screen: this colour at this opacity over everything beneath.</summary>
    private static readonly Rgb OverlayColour = new(20, 36, 36);

    private const double OverlayOpacity = 0.85;

    /// <summary>The win window's light frame, and its primary button.</summary>
    private static readonly Rgb CardColour = Rgb.FromHex(0xFBF7EE);

    private static readonly Rgb DoneColour = Rgb.FromHex(0xE0913A);

    /// <summary>The entrance ends 1.65 s after it starts; the window is in place from 0.9 s.</summary>
    private static readonly TimeSpan EntranceStillRunning = TimeSpan.FromSeconds(0.8);

    [SkippableTheory]
    [InlineData(540, 960, "portrait", "Escape")]
    [InlineData(960, 540, "landscape", "Done")]
    public void A_click_that_solves_the_board_brings_in_the_win_window_counts_the_game_and_closing_it_leaves_a_new_board(
        int width, int height, string layout, string closeWith)
    {
        var name = $"win-{layout}";
        using var session = GameSession.Start(name, width, height,
            data => File.WriteAllText(Path.Combine(data, SavedBoard.FileName), SeededSettings));

        var (board, before) = session.WaitForSettledBoard("restored", b => b.EmptyCell == 14, "the saved board, empty at row 4, column 3");
        var restored = session.WaitForSavedBoard("restored");
        if (!restored.FieldState.SequenceEqual(OneSlideFromSolved) || restored.Moves != SavedMoves)
            throw session.Failure($"The saved game was not restored as it was written: {restored}.", "restored", before);

        var (x, y) = board.CellCentre(15);
        session.Pointer.InstantClick(x, y);
        var clicked = DateTime.UtcNow;
        Thread.Sleep(300);
        var entering = session.Capture();
        var enteringAfter = DateTime.UtcNow - clicked;
        var (_, shown) = WinWindowLook.WaitUntilShown(session, "shown", Patience.Cap);
        output.WriteLine($"Screenshots: {entering.SaveAs(name + "-entering")} ({enteringAfter.TotalSeconds:0.00} s after the click), " +
                         $"{shown.SaveAs(name + "-shown")}; the board before: {before.SaveAs(name + "-before")}.");

        // The win window: one light card across the middle of the window.
        var window = session.Window;
        // Its frame is one ring round the band and the buttons; the white table inside stands apart.
        var card = Regions.Largest(shown.Image, window, c => c.DistanceTo(CardColour) <= 16)?.Box;
        int shorter = Math.Min(window.Width, window.Height);
        if (card is not { } c || c.Width < shorter * 0.6 || c.Height < shorter * 0.6
            || Math.Abs(c.X + c.Width / 2.0 - (window.X + window.Width / 2.0)) > window.Width * 0.05)
            throw session.Failure($"No win window in the middle of the window {window}: the largest light area is {card?.ToString() ?? "none"}.", "shown", shown);
        output.WriteLine($"The win window stands at {c}.");

        // Around it, the overlay dims all of the board that it leaves in sight.
        var (dimmed, inSight) = DimmedOutside(board.Panel, c, before.Image, shown.Image);
        if (inSight < 1000 || dimmed < 0.9 * inSight)
            throw session.Failure($"Of the {inSight} pixels of the board {board.Panel} beside the win window, only {dimmed} are dimmed by the overlay.", "shown", shown);

        // 0.3 s after the click the window has not come in yet: it waits for the overlay, then slides up.
        if (enteringAfter < EntranceStillRunning)
        {
            double same = 1 - shown.Image.DifferenceTo(c, entering.Image, c);
            if (same > 0.8)
                throw session.Failure($"{enteringAfter.TotalSeconds:0.00} s after the winning click the win window already looked as it does at rest ({same:P0} of it alike).", "entering", entering);
        }

        // Opening the win screen stored a fresh game, so a restart now would not bring back the solved board.
        var fresh = session.WaitForSavedBoard("shown", b => b.Moves == 0, "a fresh game with 0 moves");
        if (fresh.FieldState.SequenceEqual(Solved) || fresh.FieldState.SequenceEqual(OneSlideFromSolved) || fresh.Time != 0)
            throw session.Failure($"While the win screen is up the saved game is {fresh}, not a fresh one.", "shown", shown);

        // The game counts from the saved 12 moves and 34.5 s: one move and a moment more.
        SavedStatistics? statistics = null;
        session.WaitUntil("statistics", () => (statistics = SavedStatistics.Read(session.DataFolder)) is { GamesCount: > 0 },
            () => $"{SavedStatistics.FileName} holds {statistics?.ToString() ?? "nothing"}");
        if (statistics is not { GamesCount: 1, MinMoves: SavedMoves + 1, MaxMoves: SavedMoves + 1 } s || s.BestTime < SavedTime || s.BestTime > SavedTime + 2)
            throw session.Failure($"The statistics after the first win are {statistics}, not one game of {SavedMoves + 1} moves in about {SavedTime} s.", "statistics", shown);

        if (closeWith == "Done")
        {
            // The primary button: the largest orange shape on the win window.
            var done = Regions.Largest(shown.Image, c, p => p.DistanceTo(DoneColour) <= 40)?.Box;
            if (done is not { Width: >= 40, Height: >= 20 } d)
                throw session.Failure($"No Done button on the win window {c}; the largest orange area is {done?.ToString() ?? "none"}.", "done", shown);
            var (dx, dy) = Regions.Centre(d);
            session.Pointer.InstantClick(dx, dy);
        }
        else
        {
            Keyboard.Press(session, closeWith);
        }

        // Closing deals the next game 0.3 s later, under the test interstitial that a close after a win asks for.
        var dealt = session.WaitForSavedBoard("new-board", b => b.Moves == 0 && !b.FieldState.SequenceEqual(fresh.FieldState),
            $"a new board with 0 moves in place of {fresh}");
        TestAdvert.Close(session, "interstitial", Patience.Cap);
        var (next, nextShot) = session.WaitForSettledBoard("new-board", b => b.EmptyCell == dealt.EmptyCell,
            $"the new board, empty at {GameSession.Cell(dealt.EmptyCell)}");
        session.AssertAgree(next, dealt, nextShot, "new-board");
        output.WriteLine($"After {closeWith}: {nextShot.SaveAs(name + "-next")}.");
    }

    /// <summary>
    /// Of the pixels of <paramref name="area"/> outside <paramref name="cover"/>: how many are in
    /// <paramref name="after"/> no brighter than the overlay makes them of <paramref name="before"/>, and how many there are.
    /// </summary>
    private static (int Dimmed, int All) DimmedOutside(ScreenRect area, ScreenRect cover, RgbImage before, RgbImage after)
    {
        int dimmed = 0, all = 0;
        for (int y = area.Y; y < area.Bottom; y++)
        for (int x = area.X; x < area.Right; x++)
        {
            if (x >= cover.X && x < cover.Right && y >= cover.Y && y < cover.Bottom) continue;
            all++;
            // At most as bright as the overlay leaves the pixel: the win window's shadow may darken it further.
            if (Sum(after[x, y]) <= Sum(Dim(before[x, y])) + 36) dimmed++;
        }
        return (dimmed, all);
    }

    private static int Sum(Rgb c) => c.R + c.G + c.B;

    private static Rgb Dim(Rgb c) => new(Blend(c.R, OverlayColour.R), Blend(c.G, OverlayColour.G), Blend(c.B, OverlayColour.B));

    private static byte Blend(byte under, byte over) => (byte)Math.Round(under * (1 - OverlayOpacity) + over * OverlayOpacity);
}
