/*
 * Starts the game on a data folder that is already in use, or was in use until its holder was
 * killed, and checks who ends up owning it. The first test snapshots the JSON files of a running
 * game, starts a second process on the same folder, and compares exit code, output and files
 * before playing a move in the first game. The second test kills the holder and launches again
 * through the same session. Both finish by clicking a tile beside the gap, so a game that is
 * merely alive but no longer plays or saves does not pass.
 */
using System.Globalization;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// One game per data folder: a second start on a folder a running game holds says so, ends, and
/// leaves the running game and its files alone; a holder killed outright leaves the folder free.
/// </summary>
public sealed class OneGamePerFolderTests
{
    private static readonly TimeSpan EndLimit = Patience.Cap;

    /// <summary>
    /// Keyed by bare file name with the raw bytes as value, so two snapshots compare by content and
    /// not by timestamp. Only JSON files directly in the folder are taken.
    /// </summary>
    private static Dictionary<string, byte[]> SavedFiles(string folder) =>
        Directory.GetFiles(folder, "*.json").ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);

    /// <summary>
    /// Looks for the game's own window id among the visible windows with exactly this title, so
    /// another window of that name does not count.
    /// </summary>
    private static bool IsShown(GameSession session) =>
        ExternalCommand.Run(session.Display, Patience.Command, "xdotool", "search", "--onlyvisible", "--name", "^Tilewick$")
            .StandardOutput.Contains(session.Game.WindowId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_start_says_so_in_one_line_ends_and_leaves_the_running_game_alone(bool underWindowManager)
    {
        if (underWindowManager) Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        using var session = GameSession.Start(underWindowManager ? "second-start-wm" : "second-start");
        var dealt = session.WaitForSavedBoard("dealt");
        session.WaitForSettledBoard("dealt");
        using var manager = underWindowManager ? WindowManager.Start(session) : null;
        if (underWindowManager)
        {
            // Minimised, so that coming to the front shows.
            ExternalCommand.Run(session.Display, Patience.Command, "xdotool", "windowminimize", "--sync", session.Game.WindowId.ToString(CultureInfo.InvariantCulture));
            // Without this wait, the later check that the window came back could pass on a window
            // that had never gone away.
            session.WaitUntil("minimised", () => !IsShown(session), () => "the window did not go away when minimised");
        }
        var before = SavedFiles(session.DataFolder);

        // Started beside the session and not through it, so session.Game still means the first
        // game below.
        using var second = GameProcess.Start(session.Display, session.DataFolder, session.Width, session.Height);
        if (!second.WaitForExit(EndLimit))
            throw session.Failure($"A second start on the held folder was still running after {EndLimit.TotalSeconds} s. Its output:\n{second.Log}", "second-start");
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        var lines = second.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (second.ExitCode != 3 || lines.Length != 1 || !lines[0].Contains("already running", StringComparison.Ordinal))
            throw session.Failure($"The second start ended with {second.ExitCode} and said:\n{second.Log}\n(wanted exit code 3 and one line saying a game is already running)", "second-start");

        if (session.Game.HasExited) throw session.Failure($"The first game ended with {session.Game.ExitCode}.", "second-start");
        var after = SavedFiles(session.DataFolder);
        // Equal counts, with every earlier name still present and its bytes unchanged, rule out
        // added, removed and rewritten files alike.
        if (before.Count != after.Count || before.Any(f => !after.TryGetValue(f.Key, out var now) || !now.SequenceEqual(f.Value)))
            throw session.Failure($"The second start changed the saved files: [{string.Join(", ", before.Keys)}] became [{string.Join(", ", after.Keys)}], or their contents.", "second-start");

        if (underWindowManager)
        {
            session.WaitUntil("brought-forward", () => IsShown(session), () => "the running game's window did not come back to the front");
            session.FollowWindow();
        }

        // The first game plays on and saves as before.
        var (board, _) = session.WaitForSettledBoard("after-second-start");
        // Only a tile next to the empty cell can slide, so the click has to land on one of its
        // neighbours.
        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        session.Pointer.InstantClick(x, y);
        MoveChecks.AssertSlid(session, dealt, tile, "moved");
    }

    [SkippableFact]
    public void A_holder_killed_outright_leaves_the_folder_free_for_the_next_start()
    {
        using var session = GameSession.Start("killed-holder");
        session.WaitForSavedBoard("dealt");
        session.WaitForSettledBoard("dealt");

        session.Game.KillAbruptly();
        session.Launch();
        // Read again after the relaunch, so the move below is measured from the board the new game
        // holds.
        var dealt = session.WaitForSavedBoard("restarted");
        var (board, _) = session.WaitForSettledBoard("restarted");
        if (session.Game.Log.Contains("already running", StringComparison.Ordinal))
            throw session.Failure($"The start after the kill found the folder held:\n{session.Game.Log}", "restarted");

        int tile = BoardMoves.Neighbours(board.EmptyCell!.Value).First();
        var (x, y) = board.CellCentre(tile);
        session.Pointer.InstantClick(x, y);
        MoveChecks.AssertSlid(session, dealt, tile, "moved");
    }
}
