/*
 * Checks how the static Settings members read and write the game's records through the runtime's
 * store: defaults on a fresh install, values kept across restarts, the exact JSON on disk, and
 * recovery from damaged files. Each test works in a temporary folder of its own, with a headless
 * app started on it by the constructor. Restart disposes that app and starts another on the same
 * folder, so what is read afterwards has come from disk. Tests of damage write Settings.json by
 * hand and capture the error stream to count the lines reported.
 */
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Core;

/// <summary>
/// Console.Error belongs to the whole process and two tests here replace it. Tests in one xUnit
/// collection do not run in parallel with each other, which keeps other members of this collection
/// from writing into the capture.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A shuffled arrangement of the numbers 0 to 15, each once, so a cell lost, repeated or moved
    /// in saving shows up in the comparison.
    /// </summary>
    private static readonly int[] Board = [5, 1, 2, 3, 9, 6, 7, 4, 13, 10, 11, 8, 0, 14, 15, 12];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessApp _app;

    public SettingsTests() => _app = Started(HeadlessApp.Create(dataFolder: _folder));

    // A runtime with the game's records registered, as the composition root does, and nothing else of the game.
    private static HeadlessApp Started(HeadlessApp app)
    {
        // The records must be registered before a test touches Settings, and again for each new
        // app, which is why the constructor and Restart both go through here.
        QuindleApp.RegisterRecords(app.Runtime);
        return app;
    }

    public void Dispose()
    {
        // The app goes first, so that the runtime is shut down before its data folder is deleted.
        _app.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A new process on the same data folder.</summary>
    private void Restart()
    {
        // The old app is disposed before the new one starts, so two runtimes never work on the
        // folder at once.
        _app.Dispose();
        _app = Started(HeadlessApp.Create(dataFolder: _folder));
    }

    private string SettingsFile => Path.Combine(_folder, "Settings.json");

    /// <summary>
    /// Divided by the density, the first screen is 2.25 by 4 inches and the second 5 by 8. The
    /// pixel counts alone differ far less, so the default rotation has to be judged with the dpi in
    /// mind.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, RotationMode.Portrait)] // a phone
    [InlineData(1600, 2560, 320f, RotationMode.Auto)] // a tablet
    public void A_fresh_install_reads_the_defaults_and_creates_no_entry(int width, int height, float dpi, RotationMode rotation)
    {
        // The constructor's app did not get this row's screen, so it is replaced before the first
        // read.
        _app.Dispose();
        _app = Started(HeadlessApp.Create(width, height, _folder, dpi));

        Assert.True(Settings.IsFirstLoad);
        Assert.True(Settings.IsSoundOn);
        Assert.Equal(0, Settings.WinCount);
        Assert.Null(Settings.GameState);
        Assert.False(Settings.HasPromptedForPushRegistration);
        Assert.Equal(rotation, Settings.SelectedRotationMode);
        var statistics = Settings.Statistics;
        Assert.Equal(
            (0, 0, 0, 0, 0f, 0f, 0f),
            (statistics.GamesCount, statistics.MinMoves, statistics.MaxMoves, statistics.AvgMoves, statistics.BestTime, statistics.WorstTime, statistics.AvgTime));
        // Reading defaults must not save them. A folder that does not exist would make this call
        // throw, so the check also needs the folder to be there.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void Every_stored_value_survives_a_restart_and_a_stored_rotation_beats_the_device_default()
    {
        // Each value differs from its fresh-install default, and Landscape from both device
        // defaults, so a write that was lost cannot pass for one that was kept.
        Settings.IsFirstLoad = false;
        Settings.IsSoundOn = false;
        Settings.HasPromptedForPushRegistration = true;
        Settings.WinCount = 7;
        Settings.SelectedRotationMode = RotationMode.Landscape;

        Restart();

        Assert.False(Settings.IsFirstLoad);
        Assert.False(Settings.IsSoundOn);
        Assert.True(Settings.HasPromptedForPushRegistration);
        Assert.Equal(7, Settings.WinCount);
        Assert.Equal(RotationMode.Landscape, Settings.SelectedRotationMode);
        Assert.Equal(["Settings.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_game_state_reads_back_after_a_restart_with_its_board_in_order_in_readable_json()
    {
        // The board is cloned so that the saved state and the expected array share no memory, and
        // the four numbers differ so that swapped members would show.
        Settings.GameState = new GameState { Moves = 12, Time = 34.5f, FieldState = (int[])Board.Clone(), Slides = 15, Shortest = 9 };

        Restart();
        var state = Settings.GameState;

        Assert.NotNull(state);
        Assert.Equal((12, 34.5f, 15, 9), (state.Moves, state.Time, state.Slides, state.Shortest));
        Assert.Equal(Board, state.FieldState!);
        // Comparing the whole text fixes the member order, the indentation and the final newline,
        // and shows that saving a game state writes no other setting. Line endings are normalised
        // so the check holds on each platform.
        Assert.Equal(
            "{\n  \"GameState\": {\n    \"Moves\": 12,\n    \"Time\": 34.5,\n    \"FieldState\": [\n"
            + string.Join(",\n", Board.Select(n => "      " + n)) + "\n    ],\n    \"Slides\": 15,\n    \"Shortest\": 9\n  }\n}\n",
            File.ReadAllText(SettingsFile).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_game_saved_before_slides_were_kept_still_loads_with_them_unknown()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, "{\"GameState\": {\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [" + string.Join(", ", Board) + "]}}");
        Restart();

        var state = Settings.GameState!;
        // The absent members must come back as -1, since 0 could be taken for a real count.
        Assert.Equal((3, 9.5f, -1, -1), (state.Moves, state.Time, state.Slides, state.Shortest));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".corrupt"));
    }

    [Fact]
    public void Nothing_is_cached_a_changed_record_counts_only_once_it_is_set_back()
    {
        Settings.GameState = new GameState { Moves = 12, Time = 34.5f, FieldState = Board };

        var got = Settings.GameState!;
        // This changes only the caller's copy: the store still answers 12 until the record is
        // assigned back, and then 99.
        got.Moves = 99;
        Assert.Equal(12, Settings.GameState!.Moves);

        Settings.GameState = got;
        Assert.Equal(99, Settings.GameState!.Moves);

        Settings.GameState = null;
        Assert.Null(Settings.GameState);
    }

    [Fact]
    public void Every_read_goes_to_the_store_again()
    {
        var store = _app.Runtime.Saves;
        Assert.True(Settings.IsSoundOn);

        // These saves go past Settings, straight to the store under the same keys, so a value
        // remembered from the read above would be caught.
        store.Save(Constants.Settings.SoundOn, false);
        store.Save(Constants.Settings.WinCount, 4);

        Assert.False(Settings.IsSoundOn);
        Assert.Equal(4, Settings.WinCount);
    }

    [Fact]
    public void Setting_statistics_saves_them_at_once_and_a_new_process_reads_them_back()
    {
        // The fractions are exact in binary floating point, so comparing for equality after the
        // trip through JSON is sound.
        var record = new Statistics { GamesCount = 3, MinMoves = 40, MaxMoves = 120, AvgMoves = 77, BestTime = 31.25f, WorstTime = 300.5f, AvgTime = 99.75f };

        Settings.Statistics = record;
        Assert.Equal(3, Settings.Statistics.GamesCount);
        Restart();
        var read = Settings.Statistics;

        Assert.Equal(
            (3, 40, 120, 77, 31.25f, 300.5f, 99.75f),
            (read.GamesCount, read.MinMoves, read.MaxMoves, read.AvgMoves, read.BestTime, read.WorstTime, read.AvgTime));
        Assert.True(File.Exists(Path.Combine(_folder, "Statistics.json")));
    }

    [Fact]
    public void A_damaged_settings_file_at_start_gives_the_defaults_and_one_error_line()
    {
        // The closing brace is missing, so the file as a whole is unreadable. Neither value is
        // salvaged: sound reads as on and the wins as 0, not as the false and 3 in the text.
        File.WriteAllText(SettingsFile, "{\"SoundOn\": false, \"WinCount\": 3");
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.True(Settings.IsSoundOn);
            Assert.Equal(0, Settings.WinCount);
            Assert.Null(Settings.GameState);
        }
        finally
        {
            Console.SetError(original);
        }

        // Three reads together may report the damage only once. Dropping empty entries removes the
        // piece after the final newline, which would otherwise count as a second line.
        Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(File.Exists(SettingsFile + ".corrupt"));
    }

    /// <summary>
    /// Each text is valid JSON with a good WinCount beside a GameState that does not fit its type;
    /// 99999999999, for instance, is beyond the 32-bit maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> WronglyTypedValues => new()
    {
        { "moves as text", "{\"WinCount\": 4, \"GameState\": {\"Moves\": \"abc\", \"Time\": 1, \"FieldState\": []}}" },
        { "a record as a number", "{\"WinCount\": 4, \"GameState\": 5}" },
        { "a cell too large", "{\"WinCount\": 4, \"GameState\": {\"Moves\": 1, \"Time\": 1, \"FieldState\": [99999999999]}}" },
    };

    [Theory]
    [MemberData(nameof(WronglyTypedValues))]
    public void A_wrongly_typed_value_reads_as_missing_and_spares_the_other_values(string name, string json)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, json);
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // The state is read twice on purpose: the second read must also give null, without
            // adding another error line to the one counted below.
            Assert.Null(Settings.GameState);
            Assert.Null(Settings.GameState);
            Assert.Equal(4, Settings.WinCount);
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(File.Exists(SettingsFile + ".corrupt"), name);

        // The next save writes a whole, readable file again.
        Settings.IsSoundOn = false;
        // The restart shows what the save left on disk: the new sound value, the win count of 4
        // carried over from the damaged file, and no game state.
        Restart();
        Assert.False(Settings.IsSoundOn);
        Assert.Equal(4, Settings.WinCount);
        Assert.Null(Settings.GameState);
    }
}
