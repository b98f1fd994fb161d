using System.Text.RegularExpressions;
using Tarvik.Quindle.E2E.Tests.Harness;
using Tarvik.Tests.Faults;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The real game on a data folder that fights back: read-only, or with something that is not a
/// file in place of its settings, and asked for a window far larger than the screen. Each time
/// the window opens, a click moves a tile, and closing the window quits with exit code 0 and no
/// stack trace.
/// </summary>
public sealed partial class DiskFaultTests(ITestOutputHelper output)
{
    /// <summary>How long the test watches for a notice that must not come.</summary>
    private static readonly TimeSpan NoticeWatch = TimeSpan.FromSeconds(4);

    [SkippableTheory]
    [InlineData("fresh")]
    [InlineData("with a saved game")]
    public void On_a_read_only_data_folder_the_game_plays_tells_the_player_and_quits_cleanly(string folder)
    {
        ReadOnlyFolder? readOnly = null;
        var fresh = folder == "fresh";
        var name = fresh ? "read-only-fresh" : "read-only-saved";
        using var session = GameSession.Start(name, prepare: data =>
        {
            if (fresh) readOnly = MakeReadOnly(data);
        });
        try
        {
            SavedBoard? saved = null;
            if (!fresh)
            {
                saved = session.WaitForSavedBoard("dealt");
                QuitCleanly(session, "first-run");
                readOnly = MakeReadOnly(session.DataFolder);
                session.Launch();
            }

            // A fresh folder fails at the first deal, so the notice is already up; a saved game fails at the first move.
            if (fresh) SaveNotice.WaitUntilShown(session, "dealt", Patience.Cap);
            var (board, _) = session.WaitForSettledBoard("start");
            int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
            var (x, y) = board.CellCentre(tile);
            // The notice stays five seconds; on a busy machine the board may take longer to settle,
            // so it is looked for from the click on.
            var noticed = false;
            session.Pointer.InstantClick(x, y);
            session.WaitForSettledBoard("moved", b => b.EmptyCell == tile, $"empty at {GameSession.Cell(tile)}, where the moved tile was",
                watch: shot => noticed |= SaveNotice.IsShown(shot.Image));
            if (!fresh && !noticed) SaveNotice.WaitUntilShown(session, "moved", Patience.Cap);

            var now = SavedBoard.Read(session.DataFolder);
            if (fresh ? now is not null : now?.ToString() != saved!.ToString())
                throw session.Failure($"The read-only folder's saved board changed: {saved?.ToString() ?? "none"} became {now?.ToString() ?? "none"}.", "moved");

            QuitCleanly(session, "quit");
            var told = session.Game.Log.Split('\n').Count(l => l.StartsWith("Can't save to " + session.DataFolder + ": ", StringComparison.Ordinal));
            if (told != 1) throw session.Failure($"Standard error told of the failed saves {told} times, not once:\n{session.Game.Log}", "quit");
            output.WriteLine($"Read-only by {readOnly!.How}.");
        }
        finally
        {
            readOnly?.Dispose();
        }
    }

    [SkippableTheory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    public void With_something_that_is_not_a_file_in_place_of_the_settings_the_game_starts_plays_and_quits_cleanly(string what)
    {
        using var session = GameSession.Start(what == "a folder" ? "folder-settings" : "pipe-settings", prepare: data =>
        {
            var settings = Path.Combine(data, SavedBoard.FileName);
            if (what == "a folder") Directory.CreateDirectory(settings);
            else Command.MakeFifo(settings);
        });

        // Set aside at the first read, the way is free for real saves again. Until then the test
        // must not look: opening the pipe to read would wait for a writer that never comes.
        var aside = Path.Combine(session.DataFolder, SavedBoard.FileName + ".corrupt");
        var deadline = DateTime.UtcNow + Patience.Cap;
        while (!File.Exists(aside) && !Directory.Exists(aside))
        {
            if (DateTime.UtcNow > deadline) throw session.Failure($"{what} was not set aside as {aside} within {Patience.Cap.TotalSeconds} s. Its output:\n{session.Game.Log}", "start");
            Thread.Sleep(100);
        }

        var dealt = session.WaitForSavedBoard("dealt");
        var (board, _) = session.WaitForSettledBoard("dealt");
        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        session.Pointer.InstantClick(x, y);
        MoveChecks.AssertSlid(session, dealt, tile, "moved");

        QuitCleanly(session, "quit");
        if (!session.Game.Log.Contains($"\"{SavedBoard.FileName}.corrupt\"", StringComparison.Ordinal))
            throw session.Failure($"Standard error did not say where {what} was set aside:\n{session.Game.Log}", "quit");
        if (!(what == "a folder" ? Directory.Exists(aside) : File.Exists(aside)))
            throw session.Failure($"{what} was not kept as {aside}.", "quit");
    }

    [SkippableFact]
    public void A_refused_solver_cache_is_one_line_on_standard_error_no_notice_and_the_hint_still_answers()
    {
        const string tables = "pattern-tables.bin";
        using var session = GameSession.Start("tables-refused", prepare: data => Directory.CreateDirectory(Path.Combine(data, tables)));
        var (board, _) = session.WaitForSettledBoard("dealt");

        // The tables are built in memory; the hint lights a tile from them.
        Keyboard.Press(session, "h");
        var deadline = DateTime.UtcNow + Patience.Build;
        Screenshot shot;
        while (true)
        {
            shot = session.Capture();
            if (SaveNotice.IsShown(shot.Image))
                throw session.Failure("A notice came up for the solver's cache, which is not the player's game.", "hint", shot);
            if (CoachLook.Lit(shot.Image, board).Count == 1 && session.Game.Log.Contains(tables, StringComparison.Ordinal)) break;
            if (DateTime.UtcNow > deadline) throw session.Failure($"No tile was lit within {Patience.Build.TotalSeconds} s. Its output:\n{session.Game.Log}", "hint", shot);
            Thread.Sleep(100);
        }
        // A notice would have come with the refusal; watch a while longer.
        var until = DateTime.UtcNow + NoticeWatch;
        while (DateTime.UtcNow < until)
        {
            shot = session.Capture();
            if (SaveNotice.IsShown(shot.Image))
                throw session.Failure("A notice came up for the solver's cache, which is not the player's game.", "after", shot);
        }

        QuitCleanly(session, "quit");
        var lines = session.Game.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Count(l => l.Contains(tables, StringComparison.Ordinal)) != 1 || lines.Any(l => l.Contains("will not be kept", StringComparison.Ordinal)))
            throw session.Failure($"Standard error should tell of the refused cache in one line, and of no unsaved game:\n{session.Game.Log}", "quit");
        if (!Directory.Exists(Path.Combine(session.DataFolder, tables)))
            throw session.Failure("The folder in the cache's place was touched.", "quit");
    }

    [SkippableFact]
    public void A_window_asked_far_larger_than_the_screen_opens_within_it()
    {
        using var session = GameSession.Start("huge-window", 16384, 16384);

        var window = session.Window;
        output.WriteLine($"Asked 16384x16384, opened {window}.");
        if (window.Width > VirtualDisplay.ScreenWidth || window.Height > VirtualDisplay.ScreenHeight)
            throw session.Failure($"The window is {window}, larger than the {VirtualDisplay.ScreenWidth}x{VirtualDisplay.ScreenHeight} screen.", "opened");
        session.WaitForSettledBoard("opened");

        QuitCleanly(session, "quit");
        if (!session.Game.Log.Contains("does not fit the screen", StringComparison.Ordinal))
            throw session.Failure($"Standard error did not say the window was made smaller:\n{session.Game.Log}", "quit");
    }

    private static ReadOnlyFolder MakeReadOnly(string folder)
    {
        var readOnly = ReadOnlyFolder.TryMake(folder, out var why);
        Skip.If(readOnly is null, $"The data folder cannot be made read-only on this machine: {why}.");
        return readOnly!;
    }

    // Closing the window must end the game by itself, with exit code 0 and no stack trace.
    private static void QuitCleanly(GameSession session, string step)
    {
        var method = session.Quit();
        if (method != CloseMethod.CloseRequest)
            throw session.Failure($"Closing the window did not quit the game; it took {method}. Its output:\n{session.Game.Log}", step);
        if (session.Game.ExitCode != 0)
            throw session.Failure($"The game quit with exit code {session.Game.ExitCode}. Its output:\n{session.Game.Log}", step);
        if (StackTraceLine().IsMatch(session.Game.Log) || session.Game.Log.Contains("Unhandled exception", StringComparison.Ordinal))
            throw session.Failure($"A stack trace reached standard error:\n{session.Game.Log}", step);
    }

    [GeneratedRegex(@"^\s+at \S+", RegexOptions.Multiline)]
    private static partial Regex StackTraceLine();
}
