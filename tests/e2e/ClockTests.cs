using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>The playing time in the real window: it waits for the first move, then runs, and closing the window keeps it.</summary>
public sealed class ClockTests(ITestOutputHelper output)
{
    /// <summary>Share of the counters' pixels that may differ between two pictures of the same texts.</summary>
    private const double Unchanged = 0.001;

    [SkippableFact]
    public void The_clock_starts_at_the_first_move_runs_on_screen_and_its_time_is_saved_when_the_window_closes()
    {
        using var session = GameSession.Start("clock");
        var dealt = session.WaitForSavedBoard("dealt");
        var (board, _) = session.WaitForSettledBoard("dealt");
        var counters = Counters(session, board);
        AssertStill(session, counters, "before-move", "before the first move");

        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        // The clock can only have run since the click, however long the checks of the move take.
        var clicked = DateTime.UtcNow;
        session.Pointer.InstantClick(x, y);
        var moved = MoveChecks.AssertSlid(session, dealt, tile, "moved");

        // The running clock changes the counters; a busy machine may draw its next second late.
        var first = session.Capture();
        Screenshot later = first;
        double changed = 0;
        session.WaitUntil("running", () => (changed = (later = session.Capture()).Image.DifferenceTo(counters, first.Image, counters)) > Unchanged,
            () => $"the counters above the board did not change after the first move ({first.SaveAs("clock-first")}, {later.SaveAs("clock-later")})");
        output.WriteLine($"Counters {counters}: {changed:P2} of the pixels changed ({first.SaveAs("clock-first")}, {later.SaveAs("clock-later")}).");
        // The time saved at the close must hold at least 2 s of play.
        var played = DateTime.UtcNow - clicked;
        if (played < TimeSpan.FromSeconds(2.2)) Thread.Sleep(TimeSpan.FromSeconds(2.2) - played);

        // Closing the window pauses the game first: with the clock running, that saves the time.
        var method = session.Quit();
        double counted = (DateTime.UtcNow - clicked).TotalSeconds;
        if (method != CloseMethod.CloseRequest || session.Game.ExitCode != 0)
            throw session.Failure($"Closing the window ended the game by {method} with exit code {session.Game.ExitCode}. Its output:\n{session.Game.Log}", "quit");
        var closed = SavedBoard.Read(session.DataFolder) ?? throw session.Failure($"No saved game after closing the window.", "quit");
        output.WriteLine($"Saved at the move: {moved}; at the close, {counted:0.00} s after the click: {closed}.");
        if (closed.Time < 2 || closed.Time > counted || !closed.FieldState.SequenceEqual(moved.FieldState) || closed.Moves != moved.Moves)
            throw session.Failure($"The game saved at the close is {closed}, not the moved board with the time since the click, 2 to {counted:0.0} s.", "quit");

        // A restored game shows its time and waits for the next move.
        session.Launch();
        var (again, _) = session.WaitForSettledBoard("restarted");
        var restored = session.WaitForSavedBoard("restarted");
        if (Math.Abs(restored.Time - closed.Time) > 1e-3 || !restored.FieldState.SequenceEqual(closed.FieldState))
            throw session.Failure($"The restart changed the saved game from {closed} to {restored}.", "restarted");
        AssertStill(session, Counters(session, again), "restarted", "after the restart, before a move");
    }

    [SkippableTheory]
    [InlineData("window closed")]
    [InlineData("SIGTERM")]
    public void Time_played_before_the_quit_question_was_cancelled_is_kept_however_the_game_then_ends(string quit)
    {
        using var session = GameSession.Start("clock-question-" + quit.Replace(' ', '-'));
        var dealt = session.WaitForSavedBoard("dealt");
        var (board, _) = session.WaitForSettledBoard("dealt");
        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        var clicked = DateTime.UtcNow;
        session.Pointer.InstantClick(x, y);
        var moved = MoveChecks.AssertSlid(session, dealt, tile, "moved");
        Thread.Sleep(2500);

        // The quit question stops the clock; Cancel leaves it stopped until the next move.
        var id = session.Game.WindowId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var step in new[] { "open", "cancel" })
        {
            var result = ExternalCommand.Run(session.Display, TimeSpan.FromSeconds(10), "xdotool", "windowfocus", "--sync", id, "key", "Escape");
            if (!result.Succeeded) throw session.Failure($"xdotool could not press Escape: {result}", step);
            Thread.Sleep(800);
        }

        var asked = (DateTime.UtcNow - clicked).TotalSeconds;
        Thread.Sleep(1000);
        var ended = quit == "SIGTERM" ? session.Game.Terminate() : session.Quit() == CloseMethod.CloseRequest;
        if (!ended || session.Game.ExitCode != 0)
            throw session.Failure($"The game did not end cleanly on {quit}. Its output:\n{session.Game.Log}", "quit");
        var saved = SavedBoard.Read(session.DataFolder) ?? throw session.Failure("No saved game after the quit.", "quit");
        output.WriteLine($"Moved at {moved}; question asked and cancelled within {asked:0.00} s of the click; saved {saved}.");
        // The time the clock stood at when the question came, not the time of the move (about 0).
        if (saved.Time < 2.4 || saved.Time > asked || saved.Moves != moved.Moves)
            throw session.Failure($"The game saved after {quit} is {saved}, not the moved board with 2.5 to {asked:0.0} s.", "quit");
    }

    /// <summary>In a portrait window the counters stand between the title and the board.</summary>
    private static ScreenRect Counters(GameSession session, BoardView board)
    {
        var window = session.Window;
        return new ScreenRect(window.X, window.Y, window.Width, board.Panel.Y - window.Y);
    }

    private static void AssertStill(GameSession session, ScreenRect counters, string step, string when)
    {
        var first = session.Capture();
        Thread.Sleep(1000);
        var later = session.Capture();
        double changed = later.Image.DifferenceTo(counters, first.Image, counters);
        if (changed > Unchanged)
            throw session.Failure($"The counters changed {when}: {changed:P2} of their pixels within 1 s ({first.SaveAs($"clock-{step}-first")}); the clock runs without a move.", step, later);
    }
}
