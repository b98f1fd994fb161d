using System.Text;
using Tarvik.Engine.Storage;

namespace Tarvik.Engine.Tests.Storage;

/// <summary>
/// One write for the files of a unit: the journal first, then each file, then no journal. A crash
/// anywhere leaves the old files and no journal, a whole journal (written into its files at the
/// next start), or the new files; a damaged journal is set aside and applies nothing.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed class SaveJournalTests : IDisposable
{
    private const string OldSettings = "{\"WinCount\": 3}";
    private const string OldStatistics = "{\"GamesCount\": 3}";

    private readonly TempFolder _folder = new();

    public SaveJournalTests()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.File("Settings.json"), OldSettings);
        File.WriteAllText(_folder.File("Statistics.json"), OldStatistics);
        File.WriteAllText(_folder.File(PreferencesStore.FileName), "{\"RatePrompt.Events\": 3}");
    }

    public void Dispose() => _folder.Dispose();

    private (SaveJournal Journal, SaveFileStore Saves, PreferencesStore Preferences) Start(WriteFailureReporter? reporter = null)
    {
        var journal = SaveJournal.Open(_folder.Path, reporter);
        return (journal, new SaveFileStore(_folder.Path, reporter, journal), new PreferencesStore(_folder.Path, reporter, journal));
    }

    private static void Win(SaveFileStore saves, PreferencesStore preferences, int wins)
    {
        saves.Save("Settings?tag=WinCount", wins);
        saves.Save("Statistics?tag=GamesCount", wins);
        preferences.SetInt("RatePrompt.Events", wins);
    }

    private static (int Wins, int Games, int Events) Records(SaveFileStore saves, PreferencesStore preferences) =>
        (saves.Load<int>("Settings?tag=WinCount"), saves.Load<int>("Statistics?tag=GamesCount"), preferences.GetInt("RatePrompt.Events"));

    [Fact]
    public void A_unit_writes_nothing_until_it_ends_then_every_file_and_leaves_no_journal()
    {
        var (journal, saves, preferences) = Start();
        var written = new List<string>();

        journal.InOneWrite(() =>
        {
            Win(saves, preferences, 4);
            // Inside the unit the stores read their new values; the disk still holds the old ones.
            Assert.Equal((4, 4, 4), Records(saves, preferences));
            written.Add(File.ReadAllText(_folder.File("Settings.json")));
        });

        Assert.Equal([OldSettings], written);
        Assert.DoesNotContain(SaveJournal.FileName, _folder.FileNames());
        var (_, again, againPreferences) = Start();
        Assert.Equal((4, 4, 4), Records(again, againPreferences));
    }

    /// <summary>A journal a kill left behind, after it was written and before or while its files were.</summary>
    public static TheoryData<string, string> WholeJournals => new()
    {
        { "no file written yet", "" },
        { "the settings written, the rest not", "Settings.json" },
    };

    [Theory]
    [MemberData(nameof(WholeJournals))]
    public void A_whole_journal_left_behind_is_written_into_its_files_at_the_next_start_before_they_are_read(string moment, string alreadyWritten)
    {
        File.WriteAllText(_folder.File(SaveJournal.FileName), Journal(4));
        if (alreadyWritten.Length > 0) File.WriteAllText(_folder.File(alreadyWritten), "{\"WinCount\": 4}");

        var (_, saves, preferences) = Start();

        Assert.True((4, 4, 4) == Records(saves, preferences), moment);
        Assert.Equal(["Preferences.json", "Settings.json", "Statistics.json"], _folder.FileNames());
    }

    /// <summary>Journals no start may apply: cut short, not a journal, or naming what is not a file of the folder.</summary>
    public static TheoryData<string, string> DamagedJournals => new()
    {
        { "half-written", Journal(4)[..(Journal(4).Length / 2)] },
        { "empty", "" },
        { "not UTF-8", "{\"Files\": {\"Settings.json\": {\"WinCount\": \"\u00ff\"}}}" },
        { "no files member", "{\"Settings.json\": {\"WinCount\": 4}}" },
        { "a file outside the folder", "{\"Files\": {\"../Settings.json\": {\"WinCount\": 4}}}" },
        { "the journal itself", "{\"Files\": {\"Records.journal\": {}}}" },
        { "a value that is no file", "{\"Files\": {\"Settings.json\": [4]}}" },
        { "a good file beside a bad one", "{\"Files\": {\"Settings.json\": {\"WinCount\": 4}, \"a/b.json\": {}}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedJournals))]
    public void A_damaged_journal_is_set_aside_with_one_line_and_no_file_changes(string damage, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (damage == "not UTF-8") bytes = [.. bytes.Select(b => b == 0xC3 ? (byte)0xFF : b)];
        File.WriteAllBytes(_folder.File(SaveJournal.FileName), bytes);
        using var error = new CapturedStandardError();

        var (_, saves, preferences) = Start();

        Assert.True((3, 3, 3) == Records(saves, preferences), damage);
        Assert.Equal(["Preferences.json", "Records.journal.corrupt", "Settings.json", "Statistics.json"], _folder.FileNames());
        Assert.Equal(bytes, File.ReadAllBytes(_folder.File("Records.journal.corrupt")));
        Assert.Single(error.Lines, l => l.Contains("Records.journal", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_killed_while_it_was_written_leaves_its_temporary_file_which_the_next_start_removes_with_the_old_records()
    {
        File.WriteAllText(_folder.File(SaveJournal.FileName + ".0123456789ab.save-tmp"), Journal(4)[..20]);

        var (_, saves, preferences) = Start();

        Assert.Equal((3, 3, 3), Records(saves, preferences));
        Assert.Equal(["Preferences.json", "Settings.json", "Statistics.json"], _folder.FileNames());
    }

    [Fact]
    public void A_file_the_disk_refuses_stays_owed_in_the_journal_which_the_next_start_and_the_next_save_both_finish()
    {
        var reporter = new WriteFailureReporter();
        var (journal, saves, preferences) = Start(reporter);
        // A folder in the statistics' place, once read, refuses its write; the others go through.
        Assert.Equal((3, 3, 3), Records(saves, preferences));
        File.Delete(_folder.File("Statistics.json"));
        Directory.CreateDirectory(_folder.File("Statistics.json"));

        journal.InOneWrite(() => Win(saves, preferences, 4));

        Assert.Contains(SaveJournal.FileName, _folder.FileNames());
        Assert.Equal("Statistics.json", reporter.CurrentFailure?.FileName);
        Assert.Equal((4, 4, 4), Records(saves, preferences));

        // A start meanwhile still cannot write it, so it reads the statistics from the journal.
        var (_, during, duringPreferences) = Start();
        Assert.Equal((4, 4, 4), Records(during, duringPreferences));

        // Once the place is free, the next save of an owed file writes all of them and drops the journal.
        Directory.Delete(_folder.File("Statistics.json"));
        saves.Save("Statistics?tag=GamesCount", 5);
        Assert.DoesNotContain(SaveJournal.FileName, _folder.FileNames());
        Assert.Null(reporter.CurrentFailure);
        var (_, after, afterPreferences) = Start();
        Assert.Equal((4, 5, 4), Records(after, afterPreferences));
    }

    [Fact]
    public void A_journal_the_disk_refuses_writes_no_file_of_the_unit_and_the_stores_keep_the_values()
    {
        var reporter = new WriteFailureReporter();
        var (journal, saves, preferences) = Start(reporter);
        Directory.CreateDirectory(_folder.File(SaveJournal.FileName));

        journal.InOneWrite(() => Win(saves, preferences, 4));

        Assert.Equal(SaveJournal.FileName, reporter.CurrentFailure?.FileName);
        Assert.Equal((4, 4, 4), Records(saves, preferences));
        Assert.Equal(OldSettings, File.ReadAllText(_folder.File("Settings.json")));
        Assert.Equal(OldStatistics, File.ReadAllText(_folder.File("Statistics.json")));
    }

    private static string Journal(int wins) =>
        $"{{\"Files\": {{\"Settings.json\": {{\"WinCount\": {wins}}}, \"Statistics.json\": {{\"GamesCount\": {wins}}}, " +
        $"\"Preferences.json\": {{\"RatePrompt.Events\": {wins}}}}}}}\n";
}
