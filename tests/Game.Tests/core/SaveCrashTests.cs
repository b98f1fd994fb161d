using Tarvik.TestSupport;
using System.Diagnostics;
using Tarvik.CrashChild;
using Tarvik.Engine.Storage;

namespace Tarvik.Quindle.Tests.Core;

/// <summary>
/// A process killed at any moment of a save leaves the old or the new game state, never a broken
/// file: a child program saves one move after another and is killed at random moments.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private const int Kills = 30;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // Synchronous on purpose: the kill must not wait for a free test thread to resume on.
    [Fact]
    public void A_save_killed_at_a_random_moment_leaves_a_whole_state_that_was_written()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastMoves = -1;

        for (var kill = 0; kill < Kills; kill++)
        {
            var context = $"kill {kill}, seed {seed}";
            var firstSaved = KillWhileSaving(random.Next(20, 201), context);

            var store = new SaveFileStore(_folder);
            SaveRecords.Register(store);
            var state = store.Load<GameState>(Constants.Settings.GameState);
            var expected = CrashStates.For(state.Moves);

            Assert.True(state.Moves >= firstSaved && state.Moves > lastMoves, $"{context}: moves went from {lastMoves} to {state.Moves}, first save {firstSaved}");
            Assert.Equal(expected.Time, state.Time);
            Assert.Equal(expected.FieldState, state.FieldState);
            Assert.False(File.Exists(Path.Combine(_folder, "Settings.json.corrupt")), context);
            lastMoves = state.Moves;
        }

        Assert.Equal(["Settings.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Every file the game writes through its stores, killed in the middle of a round that saves
    /// into each in turn: the next start reads every file without setting one aside, each holds
    /// the round of the kill or the one before (earlier files the later round), and no round
    /// saved before the kill is lost.
    /// </summary>
    [Fact]
    public void A_kill_while_every_file_is_saved_leaves_each_file_whole_with_this_round_or_the_last()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastRound = -1;
        // Each kill starts a process; two thirds as many as above keep the suite quick.
        for (var kill = 0; kill < Kills * 2 / 3; kill++)
        {
            var context = $"kill {kill}, seed {seed}";
            var firstSaved = KillWhileSaving(random.Next(20, 201), context, EveryFileMode);

            var store = new SaveFileStore(_folder);
            SaveRecords.Register(store);
            var rounds = EveryFile.Read(store, new PreferencesStore(_folder));

            // A file set aside leaves its copy under a ".corrupt" name.
            var told = $"{context}: rounds [{string.Join(", ", rounds)}] in {string.Join(", ", EveryFile.Files)}";
            Assert.True(Directory.GetFiles(_folder, "*.corrupt*").Length == 0, told);
            var top = rounds.Max();
            Assert.True(top >= firstSaved && top >= lastRound, $"{told}; the first round of this run was {firstSaved}, the last kill's {lastRound}.");
            for (var i = 1; i < rounds.Length; i++)
                Assert.True(rounds[i] <= rounds[i - 1] && rounds[i] >= top - 1, told);
            lastRound = top;
        }

        Assert.Equal(EveryFile.Files.Order(StringComparer.Ordinal), Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
    }

    private const string EveryFileMode = "every-file";

    /// <summary>
    /// The real game, killed at random moments of win after win (mid-move, mid-win, on the win
    /// screen): the next start reads every file without setting one aside, no win saved before is
    /// lost, and each win is counted in every record or in none: the win count, the rate prompt's
    /// events, the statistics' games, the history, the achievements' counts and game services'
    /// percents agree.
    /// </summary>
    [Fact]
    public void The_game_killed_anywhere_in_its_wins_counts_each_win_in_every_record_or_in_none()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_folder).FullName, "Preferences.json"), "{\"PrivacyAndTerms\": 1, \"ConsentChoice\": 1}\n");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastWins = 0;
        for (var kill = 0; kill < Kills / 2; kill++)
        {
            var context = $"kill {kill}, seed {seed}";
            KillWhileSaving(random.Next(100, 1501), context, "wins");

            using var app = Tarvik.Engine.Testing.HeadlessApp.Create(dataFolder: _folder);
            QuindleApp.RegisterRecords(app.Runtime);
            var records = WinRecordsOnDisk.Read(app.Runtime);
            var told = $"{context}: {records}; {lastWins} wins before the kill";
            Assert.True(Directory.GetFiles(_folder, "*.corrupt*").Length == 0, told);
            Assert.False(File.Exists(Path.Combine(_folder, SaveJournal.FileName)), told);
            var wins = records.Wins;
            Assert.True(wins >= lastWins, told);
            Assert.True(records.AgreeOn(wins), told);
            lastWins = wins;
        }
    }

    private int KillWhileSaving(int milliseconds, string context, string? mode = null) =>
        CrashChildProcess.KillAfter(milliseconds, context, _folder, mode is null ? [] : [mode]);
}
