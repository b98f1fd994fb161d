using System.Globalization;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// An instant click slides a tile once, on a bare display and under a window manager, whose
/// click-to-focus hold on the press once made one click arrive twice.
/// </summary>
public sealed class OneClickTests
{
    // The bottom row "13 14 _ 15", twelve moves made: a click on 14 slides it right.
    private const string Seeded = "{ \"GameState\": { \"Moves\": 12, \"Time\": 34.5, \"FieldState\": [2, 1, 4, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15] } }";

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_instant_click_on_a_tile_slides_it_once_and_saves_one_move(bool underWindowManager)
    {
        if (underWindowManager) Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        using var session = GameSession.Start(underWindowManager ? "one-click-wm" : "one-click",
            prepare: folder => File.WriteAllText(Path.Combine(folder, SavedBoard.FileName), Seeded));
        using var manager = underWindowManager ? WindowManager.Start(session) : null;
        if (underWindowManager)
        {
            // The fault showed on the focused window: the manager holds every press on it for focus.
            var id = session.Game.WindowId.ToString(CultureInfo.InvariantCulture);
            var activated = ExternalCommand.Run(session.Display, Patience.Command, "xdotool", "windowactivate", "--sync", id);
            if (!activated.Succeeded) throw session.Failure($"xdotool could not activate the window: {activated}", "activate");
        }

        var (board, shot) = session.WaitForSettledBoard("restored", b => b.EmptyCell == 14, "the seeded board, empty at row 4, column 3");
        var (x, y) = board.CellCentre(13);
        session.Pointer.InstantClick(x, y);

        session.WaitForSavedBoard("clicked", s => s.Moves > 12, "a move");
        // The save comes before the frame that shows it: wait for the slide on screen, or for a
        // second move that would undo it.
        (board, shot) = session.WaitForSettledBoard("clicked", b => b.EmptyCell == 13 || SavedBoard.Read(session.DataFolder)?.Moves != 13,
            "empty at row 4, column 2, where 14 was");
        var saved = SavedBoard.Read(session.DataFolder)!;
        if (saved.Moves != 13 || !saved.FieldState[12..].SequenceEqual([13, 0, 14, 15]))
            throw session.Failure($"One click on 14 saved {saved}; expected 13 moves and the bottom row 13 0 14 15.", "clicked", shot);
        session.AssertAgree(board, saved, shot, "clicked");
    }
}
