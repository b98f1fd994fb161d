/*
 * Writes save files with bad content into a temporary folder, starts the game or a bare app on
 * them, and checks what is read back, what goes to standard error and what the ".corrupt" copy
 * holds. Each test writes its file before the start, because the store has to meet the damage on
 * its own reads. Captured swaps the process-wide Console.Error while a test listens, so the class
 * belongs to the standard-error collection and each capture has to be disposed to put the writer
 * back. The folder is made anew for each test and deleted after it.
 */
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// Saved values no game can reach (a hand edit, a bad tool) are damaged values: the game goes on
/// with the default, keeps a copy of the file and says so in one line; the file's other values stay.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// A valid, solvable board with the gap, written as 0, just before tile 15. The rows below
    /// damage one thing at a time, so this text has to stay valid for them to test what they name.
    /// </summary>
    private const string Board = "1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedSaveTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsFile => Path.Combine(_folder, "Settings.json");

    /// <summary>
    /// In each row one value is bad and the rest are good. Cutting the last four characters off the
    /// board removes ", 15" and leaves 15 numbers; swapping 1 and 2 keeps every number but makes
    /// the board unsolvable; 2147483648 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string, string> DamagedGameStates => new()
    {
        { "15 numbers", $"\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [{Board[..^4]}]" },
        { "17 numbers", $"\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [{Board}, 0]" },
        { "a number twice", "\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [1, 1, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15]" },
        { "a number above 15", "\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 16]" },
        { "a number below 0", "\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, -1, 15]" },
        { "cannot be solved", "\"Moves\": 3, \"Time\": 9.5, \"FieldState\": [2, 1, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15]" },
        { "negative moves", $"\"Moves\": -1, \"Time\": 9.5, \"FieldState\": [{Board}]" },
        { "moves past the 32-bit range", $"\"Moves\": 2147483648, \"Time\": 9.5, \"FieldState\": [{Board}]" },
        { "negative time", $"\"Moves\": 3, \"Time\": -0.5, \"FieldState\": [{Board}]" },
        { "time not a number", $"\"Moves\": 3, \"Time\": \"NaN\", \"FieldState\": [{Board}]" },
        { "infinite time", $"\"Moves\": 3, \"Time\": \"Infinity\", \"FieldState\": [{Board}]" },
        { "time 1e308", $"\"Moves\": 3, \"Time\": 1e308, \"FieldState\": [{Board}]" },
        { "time past the limit", $"\"Moves\": 3, \"Time\": 20000000, \"FieldState\": [{Board}]" },
    };

    [Theory]
    [MemberData(nameof(DamagedGameStates))]
    public void A_damaged_saved_game_is_dealt_anew_and_kept_aside_with_one_line(string name, string fields)
    {
        // The good WinCount beside the damaged game shows later that only the bad value falls back
        // to its default.
        var original = $"{{\"WinCount\": 4, \"GameState\": {{{fields}}}}}";
        File.WriteAllText(SettingsFile, original);
        string[] errors;

        using (var stderr = new Captured())
        {
            using var h = BoardHarness.Start(dataFolder: _folder);
            var stored = Settings.GameState!;
            // The new deal is not known in advance, so the test asks only that it can be played
            // and that the stored game matches the board on screen.
            Assert.True(SaveRecords.IsPlayableBoard(h.Board), name);
            Assert.Equal(h.Board, stored.FieldState);
            Assert.Equal((0, 0f), (stored.Moves, stored.Time));
            Assert.Equal(4, Settings.WinCount);
            // Read before the harness is disposed at the end of this block, so lines written
            // during its shutdown are not counted.
            errors = stderr.Lines;
        }

        Assert.Contains("\"Settings.json.corrupt\"", Assert.Single(errors));
        // The copy keeps the damaged game as it was (the start-up may have saved other settings first).
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SettingsFile + ".corrupt"))!;
        var damaged = System.Text.Json.Nodes.JsonNode.Parse(original)!;
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(damaged["GameState"], kept["GameState"]), name);
    }

    /// <summary>
    /// The valid record that the statistics tests damage. AvgTime has to stay last or be followed
    /// by a comma, since the replacement below cuts a value at the next comma.
    /// </summary>
    private const string TenGames = "\"GamesCount\": 10, \"MinMoves\": 30, \"MaxMoves\": 90, \"AvgMoves\": 60, \"BestTime\": 20, \"WorstTime\": 40, \"AvgTime\": 30";

    public static TheoryData<string, string> ImpossibleStatistics => new()
    {
        { "GamesCount", "-1" },
        { "MinMoves", "-30" },
        { "BestTime", "-1" },
        { "BestTime", "\"NaN\"" },
        { "WorstTime", "\"-Infinity\"" },
        { "AvgTime", "1e308" },
        { "AvgMoves", "\"sixty\"" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleStatistics))]
    public void An_impossible_statistic_reads_as_its_default_the_others_stay_and_the_file_is_kept_aside_once(string field, string value)
    {
        var file = Path.Combine(_folder, "Statistics.json");
        // Replaces the value up to the next comma. AvgTime has no comma after it, so its match
        // runs to the end of the text; the braces are added afterwards so that the closing one is
        // not swallowed.
        var original = "{" + System.Text.RegularExpressions.Regex.Replace(TenGames, $"\"{field}\": [^,]+", $"\"{field}\": {value}") + "}";
        File.WriteAllText(file, original);
        using var app = HeadlessApp.Create(dataFolder: _folder);
        QuindleApp.RegisterRecords(app.Runtime);
        Statistics read, again;

        using (var stderr = new Captured())
        {
            read = Settings.Statistics;
            // The second read meets the same bad value, yet the single expected line covers both
            // reads.
            again = Settings.Statistics;
            Assert.Contains($"\"Statistics.{field}\"", Assert.Single(stderr.Lines));
        }

        var expected = new Statistics { GamesCount = 10, MinMoves = 30, MaxMoves = 90, AvgMoves = 60, BestTime = 20, WorstTime = 40, AvgTime = 30 };
        // The cast to object keeps the two branches apart. Without it the conditional would turn
        // the int 0 into a float, and reflection refuses to set a float on an int property.
        typeof(Statistics).GetProperty(field)!.SetValue(expected, field.EndsWith("Time", StringComparison.Ordinal) ? 0f : (object)0);
        // The sum of the moves is not in the file: it follows from the games and the average as they read, once repaired or not.
        expected.MovesSum = expected.KnownMovesSum();
        foreach (var s in new[] { read, again })
        {
            s.MovesSum = s.KnownMovesSum();
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected), System.Text.Json.JsonSerializer.Serialize(s));
        }
        // The copy has to match byte for byte what was written, and the next check allows no
        // second copy from the second read.
        Assert.Equal(original, File.ReadAllText(file + ".corrupt"));
        Assert.Single(Directory.GetFiles(_folder, "Statistics.json.corrupt*"));
    }

    /// <summary>
    /// The line count follows what is read: two bad values under separate keys give two lines,
    /// while two bad fields inside the one statistics record give one.
    /// </summary>
    public static TheoryData<string, string, int> TwoBadValues => new()
    {
        // file, its text with two bad values and a good one, the lines that tell of them
        { "Settings.json", "{\"SoundOn\": \"loud\", \"WinCount\": \"many\", \"FirstLoad\": false}", 2 },
        { "Statistics.json", "{" + TenGames.Replace("\"MinMoves\": 30", "\"MinMoves\": -3").Replace("\"AvgTime\": 30", "\"AvgTime\": \"soon\"") + "}", 1 },
        { "Achievements.json", "{\"Novice\": \"yes\", \"Amateur\": [2], \"Expert\": 3}", 2 },
    };

    /// <summary>What the game reads of each file: the two bad values' defaults, then the good value.</summary>
    private static object[] ReadBack(SaveFileStore store, string fileName)
    {
        switch (fileName)
        {
            case "Settings.json":
                return [Settings.IsSoundOn, Settings.WinCount, Settings.IsFirstLoad];
            case "Statistics.json":
                var s = Settings.Statistics;
                return [s.MinMoves, s.AvgTime, s.GamesCount];
            default:
                // A value that cannot be loaded as an int counts as 0, so the text "yes" and the
                // list [2] both read as 0 while Expert still gives 3.
                int Count(string id) => store.TryLoad($"Achievements?tag={id}", out int n) ? n : 0;
                return [Count("Novice"), Count("Amateur"), Count("Expert")];
        }
    }

    [Theory]
    [MemberData(nameof(TwoBadValues))]
    public void Two_bad_values_in_one_file_read_as_defaults_beside_the_good_one_and_make_one_copy(string fileName, string text, int lines)
    {
        var file = Path.Combine(_folder, fileName);
        File.WriteAllText(file, text);
        using var app = HeadlessApp.Create(dataFolder: _folder);
        QuindleApp.RegisterRecords(app.Runtime);
        object[] read;
        using (var stderr = new Captured())
        {
            read = ReadBack(app.Runtime.Saves, fileName);
            // Reads everything a second time and drops the result: the line count and the single
            // copy checked below must not grow with repeated reads.
            ReadBack(app.Runtime.Saves, fileName);
            Assert.Equal(lines, stderr.Lines.Length);
            Assert.All(stderr.Lines, l => Assert.Contains($"\"{fileName}.corrupt\"", l));
        }

        object[] expected = fileName switch
        {
            "Settings.json" => [true, 0, false],
            "Statistics.json" => [0, 0f, 10],
            _ => [0, 0, 3],
        };
        Assert.Equal(expected, read);
        // The pattern ends in a star, so a further copy under a longer name would show up here and
        // fail the comparison.
        Assert.Equal([fileName + ".corrupt"], Directory.GetFiles(_folder, fileName + ".corrupt*").Select(Path.GetFileName));
        Assert.Equal(text, File.ReadAllText(file + ".corrupt"));
    }

    [Fact]
    public void A_move_at_the_largest_count_keeps_the_count_instead_of_wrapping()
    {
        // 2147483647 is the largest int and still a valid count, so the game is restored rather
        // than dealt anew. One more would wrap to -2147483648, which counts as damage.
        File.WriteAllText(SettingsFile, $"{{\"GameState\": {{\"Moves\": 2147483647, \"Time\": 12, \"FieldState\": [{Board}]}}}}");
        using var stderr = new Captured();
        using var h = BoardHarness.Start(dataFolder: _folder);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15], h.Board);

        // Tile 14 stands left of the gap, so the tap is a real move, and it does not solve the
        // board.
        h.Tap(h.Tile(14));
        h.App.Run(0.1);

        // The harness saw one move, while the stored count stays at its maximum.
        Assert.Equal(1, h.Moves);
        Assert.Equal(int.MaxValue, Settings.GameState!.Moves);
        Assert.Empty(stderr.Lines);
    }

    /// <summary>
    /// The doubled backslash puts the escape itself into the file as plain characters, so the
    /// broken half appears only when the JSON is decoded. The rows place it in values and in
    /// property names, known and unknown.
    /// </summary>
    public static TheoryData<string, string> HalfPairs => new()
    {
        // file, its text with half a surrogate pair escaped (valid JSON, but no text)
        { "Settings.json", "{\"WinCount\": 4, \"Note\": \"a\\ud800\"}" },
        { "Settings.json", "{\"WinCount\": 4, \"unknown\\udc00\": 1}" },
        { "Preferences.json", "{\"RateCounter\": 1, \"Note\": \"\\ud800\"}" },
        { "Achievements.json", "{\"Novice\": 1, \"x\\ud800\": 2}" },
        { "Statistics.json", "{\"GamesCount\": 1, \"Note\": \"\\udfff\"}" },
        { "History.json", "{\"Moves\": [5], \"Hundredths\": [100], \"Note\": \"\\ud800\"}" },
        { "GameServices.json", "{\"Achievement.x\\ud800\": 50}" },
        { "PromoData.es3", "{\"Version\": \"v\\ud800\", \"Cap\": 3}" },
    };

    [Theory]
    [MemberData(nameof(HalfPairs))]
    public void A_half_pair_in_a_saved_file_sets_it_aside_the_win_is_counted_everywhere_and_the_next_start_is_clean(string fileName, string text)
    {
        var file = Path.Combine(_folder, fileName);
        File.WriteAllText(file, text);
        string[] errors;

        using (var stderr = new Captured())
        {
            // The harness has its own inner block, so it is disposed before the lines are read and
            // anything written at shutdown is included.
            using (var h = BoardHarness.Start(board: BoardHarness.EmptyRight, dataFolder: _folder))
            {
                // The readers this scene may not reach by itself: the rate counter's, the promotion's, the services'.
                _ = h.App.Runtime.Preferences.GetInt("RateCounter");
                _ = new Tarvik.CrossPromo.PromoData().Version;
                _ = new Tarvik.Platform.GameServices.LocalGameServices(() => h.App.Runtime.Saves, () => h.App.Runtime.Dispatcher).Records();
                // Tile 12 solves this board in one move, so the win is recorded while the damaged
                // file is already set aside.
                h.Tap(h.Tile(12));
                h.App.RunUntil(() => h.Wins == 1, maxSeconds: 10);
                h.App.Run(1);
                var wins = Settings.WinCount;
                Assert.True(wins >= 1, fileName);
                // The damaged Statistics.json holds GamesCount 1, so a value carried over would
                // read 2 after the win. The expected 1 shows that the count began again from
                // nothing.
                Assert.Equal(fileName == "Statistics.json" ? 1 : wins, Settings.Statistics.GamesCount);
                Assert.NotEmpty(WinHistory.Games);
            }
            errors = stderr.Lines;
        }

        Assert.Contains(errors, l => l.Contains($"\"{fileName}.corrupt\"", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(file + ".corrupt"));

        // Starts again on the same folder with the copy still lying there: the files written by
        // the first run have to load without a word.
        using (var stderr = new Captured())
        {
            using (BoardHarness.Start(dataFolder: _folder))
            {
            }
            Assert.Empty(stderr.Lines);
        }
    }

    /// <summary>Standard error while it lives.</summary>
    private sealed class Captured : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the writer that was in
        /// place before the swap.
        /// </summary>
        private readonly TextWriter _original = Console.Error;
        private readonly StringWriter _lines = new();

        public Captured() => Console.SetError(_lines);

        /// <summary>
        /// Builds the array from all text captured so far on each call, and blank lines are
        /// dropped.
        /// </summary>
        public string[] Lines => _lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public void Dispose() => Console.SetError(_original);
    }
}
