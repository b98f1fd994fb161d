using System.Globalization;
using System.Text.RegularExpressions;
using CsCheck;
using Tarvik.CrossPromo;
using Tarvik.Engine;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Consent;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;
using Tarvik.Quindle.Tests.CrossPromo;
using Tarvik.TestSupport;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Tests.Fuzz;

/// <summary>
/// Every file the game reads, fed what a damaged disk or a hostile hand leaves there (see
/// <see cref="HostileInput"/>): no exception leaves a reader, what it gives obeys the rules the
/// game builds on, a file that is no JSON object is set aside, and no stack trace reaches
/// standard error. Each reader is read twice on one runtime: the second read must agree.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed partial class ReaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Inputs per reader; TILEWICK_FUZZ_ITERATIONS sets more for a long run.</summary>
    internal static int Iterations =>
        int.TryParse(Environment.GetEnvironmentVariable("TILEWICK_FUZZ_ITERATIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 150;

    private const string Board = "[1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15]";

    /// <summary>One reader: the file it reads, a good file to mutate, whether the store sets a damaged one aside, and the read with its rules.</summary>
    public sealed record Reader(string File, string Template, bool SetsAside, Func<Runtime, string> Read);

    private static readonly Dictionary<string, Reader> Readers = new[]
    {
        new Reader("Settings.json",
            "{\"FirstLoad\": false, \"SoundOn\": true, \"WinCount\": 4, \"HasPromptedForPushRegistration\": false, \"RotationMode\": 0, \"SlideToMoveOn\": true, " +
            $"\"GameState\": {{\"Moves\": 3, \"Time\": 9.5, \"FieldState\": {Board}, \"Slides\": 3, \"Shortest\": 9}}}}",
            true, _ => ReadSettings()),
        new Reader("Statistics.json",
            "{\"GamesCount\": 10, \"MinMoves\": 30, \"MaxMoves\": 90, \"AvgMoves\": 60, \"BestTime\": 20.5, \"WorstTime\": 40, \"AvgTime\": 30}",
            true, _ => ReadStatistics()),
        new Reader("Achievements.json",
            "{\"Novice\": 1, \"Amateur\": 10, \"Expert\": 3, \"Quick Finger\": 40, \"1000 Club\": 0, \"Streak\": 2}",
            true, ReadAchievements),
        new Reader("History.json", "{\"Moves\": [30, 41, 52], \"Hundredths\": [2050, 3100, 999]}", true, _ => ReadHistory()),
        new Reader("GameServices.json",
            "{\"Achievement.novice\": 100, \"Achievement.quick-finger\": 12.5, \"Score.fastest-time\": 31, \"Score.minimum-moves\": 44}",
            true, ReadGameServices),
        new Reader("PromoData.es3", "{\"Version\": \"v3\", \"Cap\": 3, \"alpha\": 2, \"beta\": 0}", true, ReadPromoData),
        new Reader("Preferences.json",
            "{\"PrivacyAndTerms\": 1, \"ConsentChoice\": 1, \"RatePrompt.Events\": 3, \"RatePrompt.Launches\": 2, \"RatePrompt.Installed\": \"2026-01-02T03:04:05+00:00\", " +
            "\"RatePrompt.Postponed\": \"\", \"RatePrompt.Finished\": 0, \"Window.X\": 10, \"Window.Y\": 20, \"Window.Width\": 540, \"Window.Height\": 960, \"Window.Fullscreen\": 0}",
            true, ReadPreferences),
        new Reader(Path.Combine("CrossPromo", "Data.txt"), Catalogue.Games(Catalogue.Record("alpha", "5"), Catalogue.Record("beta", "9")), false, _ => ReadCatalogue()),
    }.ToDictionary(r => r.File);

    public static TheoryData<string> ReaderFiles => [.. Readers.Keys];

    private readonly string _folder = Directory.CreateTempSubdirectory("tilewick-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(ReaderFiles))]
    public void A_reader_fed_hostile_files_never_throws_keeps_its_rules_and_sets_aside_what_is_no_JSON_object(string file)
    {
        var reader = Readers[file];
        var families = new Dictionary<string, int>();
        var setAside = 0;
        HostileInput.Files(reader.Template).Sample(sample =>
        {
            lock (families) families[sample.Family] = families.GetValueOrDefault(sample.Family) + 1;
            if (Check(reader, sample.Bytes)) Interlocked.Increment(ref setAside);
        }, iter: Iterations, threads: 1, print: s => s.ToString(), writeLine: output.WriteLine);
        output.WriteLine($"{file}: {string.Join(", ", families.OrderBy(f => f.Key).Select(f => $"{f.Value} {f.Key}"))}; {setAside} set aside.");
    }

    /// <summary>
    /// Shrunk failures of the property above, kept as cases: a string, a name or an id that
    /// escapes an unpaired surrogate threw InvalidOperationException out of the preferences'
    /// reader and the catalogue's.
    /// </summary>
    public static TheoryData<string, string> Found => new()
    {
        { "Preferences.json", "{\"RatePrompt.Installed\": \"\\uD800\"}" },
        { "Preferences.json", "{\"Window.Y\": \"\\uDC00\\uD83D\"}" },
        { Path.Combine("CrossPromo", "Data.txt"), Catalogue.Games(Catalogue.Record("alpha").Replace("\"Id\": \"alpha\"", "\"Id\": \"\\uD800\"", StringComparison.Ordinal)) },
        { Path.Combine("CrossPromo", "Data.txt"), Catalogue.Games(Catalogue.Record("alpha").Replace("\"English\"", "\"\\uDFFF\"", StringComparison.Ordinal)) },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void A_kept_hostile_file_reads_without_harm(string file, string text) =>
        Check(Readers[file], new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes the file, reads it twice on a fresh runtime and checks it all; true when the file was set aside.</summary>
    private bool Check(Reader reader, byte[] bytes)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(_folder))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        var path = Path.Combine(_folder, reader.File);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);

        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        string first, second;
        try
        {
            using var app = HeadlessApp.Create(dataFolder: _folder);
            QuindleApp.RegisterRecords(app.Runtime);
            first = reader.Read(app.Runtime);
            second = reader.Read(app.Runtime);
        }
        finally
        {
            Console.SetError(previous);
        }

        var told = error.ToString();
        Assert.False(StackLine().IsMatch(told) || told.Contains("Exception", StringComparison.Ordinal), $"A stack trace reached standard error:\n{told}");
        Assert.True(first == second, $"A second read gave {second}, the first {first}.");
        var copies = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + StoredFileCorruptPattern);
        if (reader.SetsAside && HostileInput.IsJsonObject(bytes) == false)
            Assert.True(copies.Length == 1, $"A file that is no JSON object was not set aside once ({copies.Length} copies); standard error: {told}");
        return copies.Length > 0;
    }

    private const string StoredFileCorruptPattern = ".corrupt*";

    [GeneratedRegex(@"^\s+at \S", RegexOptions.Multiline)]
    private static partial Regex StackLine();

    private static string ReadSettings()
    {
        var state = Settings.GameState;
        if (state is not null)
        {
            Assert.True(state.FieldState is null || SaveRecords.IsPlayableBoard(state.FieldState), $"an unplayable board: [{string.Join(",", state.FieldState ?? [])}]");
            Assert.True(state.Moves >= 0 && float.IsFinite(state.Time) && state.Time is >= 0 and <= SaveRecords.MaxSeconds, $"moves {state.Moves}, time {state.Time}");
            Assert.True(state.Slides >= -1 && state.Shortest is >= -1 and <= SaveRecords.MaxShortest, $"slides {state.Slides}, shortest {state.Shortest}");
        }
        var rotation = Settings.SelectedRotationMode;
        Assert.True(Enum.IsDefined(rotation), $"rotation mode {(int)rotation}");
        return string.Join(" ", Settings.IsFirstLoad, Settings.IsSoundOn, Settings.WinCount, Settings.HasPromptedForPushRegistration, rotation,
            state is null ? "no game" : $"{state.Moves} {state.Time} [{string.Join(",", state.FieldState ?? [])}] {state.Slides} {state.Shortest}");
    }

    private static string ReadStatistics()
    {
        var s = Settings.Statistics;
        Assert.True(s.GamesCount >= 0 && s.MinMoves >= 0 && s.MaxMoves >= 0 && s.AvgMoves >= 0, $"a negative count: {Describe(s)}");
        foreach (var time in new[] { s.BestTime, s.WorstTime, s.AvgTime })
            Assert.True(float.IsFinite(time) && time is >= 0 and <= SaveRecords.MaxSeconds, $"a time outside 0 to {SaveRecords.MaxSeconds}: {Describe(s)}");
        return Describe(s);
    }

    private static string Describe(Statistics s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static string ReadAchievements(Runtime runtime)
    {
        var store = runtime.Saves;
        var counts = Constants.Achievements.All.Select(id => store.TryLoad($"{Constants.Achievements.Filename}?tag={id}", out int n) ? n : 0).ToArray();
        return string.Join(",", counts);
    }

    private static string ReadHistory()
    {
        var games = WinHistory.Games;
        Assert.True(games.Count <= WinHistory.MaxGames, $"{games.Count} games kept");
        Assert.All(games, g => Assert.True(g.Moves >= 0 && float.IsFinite(g.Time) && g.Time >= 0, $"a won game of {g.Moves} moves in {g.Time} s"));
        return string.Join(",", games);
    }

    private static string ReadGameServices(Runtime runtime)
    {
        var records = new LocalGameServices(() => runtime.Saves, () => runtime.Dispatcher, signInDelay: 0).Records();
        Assert.All(records.Achievements, a => Assert.True(double.IsFinite(a.Value) && a.Value is >= 0 and <= 100, $"{a.Key} at {a.Value} %"));
        Assert.All(records.Scores, s => Assert.True(s.Value > 0, $"{s.Key} scored {s.Value}"));
        return string.Join(",", records.Achievements.OrderBy(a => a.Key, StringComparer.Ordinal)) + ";" + string.Join(",", records.Scores.OrderBy(s => s.Key, StringComparer.Ordinal));
    }

    private static string ReadPromoData(Runtime runtime)
    {
        var data = new PromoData(runtime.Saves, runtime.StorageProblems);
        Assert.NotNull(data.Version);
        return $"{data.Version} {data.Cap} {data.GetViewsCount("alpha")} {data.GetViewsCount("beta")} {data.GetViewsCount("gamma")}";
    }

    private static string ReadPreferences(Runtime runtime)
    {
        var preferences = runtime.Preferences;
        var consent = new LocalConsentSdk(() => preferences, () => runtime.Dispatcher);
        var rate = new LocalRatePrompt(() => preferences, _ => true, () => new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero), () => true);
        var settings = new RatePromptSettings();
        var keys = new[] { "PrivacyAndTerms", LocalConsentSdk.ChoiceKey, LocalRatePrompt.EventsKey, LocalRatePrompt.LaunchesKey, LocalRatePrompt.InstalledKey,
            LocalRatePrompt.PostponedKey, LocalRatePrompt.FinishedKey, "Window.X", "Window.Y", "Window.Width", "Window.Height", "Window.Fullscreen" };
        var values = keys.Select(k => $"{preferences.HasKey(k)}/{preferences.GetInt(k)}/{preferences.GetFloat(k)}/{preferences.GetString(k)}");
        return string.Join(" ", values.Append($"{consent.Choice} {consent.Status} {rate.EventCount} {rate.ShouldShow(settings)}"));
    }

    private static string ReadCatalogue()
    {
        var text = PromoController.LoadJsonFile();
        if (text is null) return "none";
        var models = PromoModel.ParseCatalogue(text);
        if (models is null) return "not a catalogue";
        Assert.All(models, m => Assert.True(PromoModel.IsPlainId(m.Id), $"the id \"{m.Id}\" names no plain file"));
        var chosen = PromoController.Choose(models, 3, _ => 0);
        Assert.True(chosen is null ? models.All(m => m.Priority <= 0) || models.Count == 0 : chosen.Priority == models.Max(m => m.Priority) && chosen.Priority > 0,
            $"chose {chosen?.Id} of priority {chosen?.Priority}");
        return string.Join(",", models.Select(m => $"{m.Id}:{m.Priority}:{m.Title}:{m.Description}:{m.OkText}:{m.CancelText}:{m.StoreUrl}"));
    }
}
