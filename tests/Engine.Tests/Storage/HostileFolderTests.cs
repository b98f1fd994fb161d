/*
 * Runs the save and preference stores against real faults on disk, then checks what the caller
 * gets, what the folder holds and what a newly built store reads back. Tests that depend on what
 * the machine allows get their fault through Keep, which skips the test if the fault cannot be
 * made and otherwise stacks it for Dispose to undo. Standard error is captured around steps
 * expected to report something, and in most of them the lines are counted, so that one problem
 * gives one message. A test that ends a stacked fault early normally also pops it. xUnit builds a
 * new instance for each test case, so folder and stack are not shared.
 */
using System.Text;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.Tests.Faults;

namespace Tarvik.Engine.Tests.Storage;

/// <summary>
/// The stores on folders that fight back: writes refused by a read-only folder, a full disk or a
/// folder in the file's place; things that are not files where a file should be; odd but good
/// files; damage after damage. Nothing saved before may be lost, and nothing may hang.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed class HostileFolderTests : IDisposable
{
    private const string Settings = "Settings.json";

    private readonly TempFolder _folder = new();
    private readonly Stack<IDisposable> _faults = new();

    /// <summary>
    /// TempFolder only names a path and does not create it. The faults and the hand-written files
    /// need the folder before any store has saved, so it is made here.
    /// </summary>
    public HostileFolderTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose()
    {
        while (_faults.TryPop(out var fault)) fault.Dispose();
        // Comes after the faults have ended: a folder that is still read-only or mounted can
        // resist being deleted.
        _folder.Dispose();
    }

    private string SettingsFile => _folder.File(Settings);

    /// <summary>
    /// Turns a fault that may be unavailable into one that can be relied on. Skip.If throws when it
    /// is null, so nothing is pushed and the test counts as skipped with the given reason.
    /// Otherwise the stack owns the fault from here on, and a failed assertion later in the test
    /// still ends it.
    /// </summary>
    private T Keep<T>(T? fault, string why) where T : class, IDisposable
    {
        Skip.If(fault is null, why);
        _faults.Push(fault!);
        return fault!;
    }

    /// <summary>
    /// Each row runs the same course: save A=1, start the fault, try A=2 twice, end the fault, save
    /// B=3. The file must then hold A=2 and B=3, although no save of A ever succeeded with 2: the
    /// store keeps the refused value in memory and its next good save writes the whole file.
    /// </summary>
    [SkippableTheory]
    [InlineData("read-only folder", WriteFailureKind.ReadOnly)]
    [InlineData("full disk", WriteFailureKind.Full)]
    [InlineData("a folder in the file's place", WriteFailureKind.NotAFile)]
    public void A_refused_save_reaches_the_caller_keeps_the_last_good_file_and_the_save_after_the_fault_writes_everything(
        string fault, WriteFailureKind kind)
    {
        // The small disk has to be in place before the first save, so that the good file already
        // lies on it when it is filled up. The other two faults need no preparation and start
        // later.
        SmallDisk? disk = fault == "full disk" ? Keep(SmallDisk.TryMount(_folder.Path, 64, out var why), why) : null;
        var reporter = new WriteFailureReporter();
        var store = new SaveFileStore(_folder.Path, reporter);
        store.Save("Settings?tag=A", 1);
        var lastGood = File.ReadAllBytes(SettingsFile);

        // The fault starts after the store has read the file, as it would in the middle of a game.
        Action end = fault switch
        {
            "read-only folder" => Keep(ReadOnlyFolder.TryMake(_folder.Path, out var reason), reason).Dispose,
            "full disk" => FilledUp(disk!),
            _ => InPlaceOfTheFile(),
        };
        // Listed once the fault is in force, so that whatever the fault itself put there, such as
        // the folder in the file's place, is not mistaken for something the refused save left
        // behind.
        var before = _folder.FileNames();

        string[] errors;
        using (var stderr = new CapturedStandardError())
        {
            // Two refusals in a row, both of which must throw. Only one line may reach standard
            // error, so the second failure of the same kind in the same folder has to stay silent
            // there while the caller still hears of it.
            Assert.True(Throws(() => store.Save("Settings?tag=A", 2)), fault);
            Assert.True(Throws(() => store.Save("Settings?tag=A", 2)), fault);
            errors = stderr.Lines;
        }

        // The caller heard; the reporter knows why, and said so once; the game's view kept the value.
        var failure = reporter.CurrentFailure!;
        Assert.Equal((kind, _folder.Path), (failure.Kind, failure.Folder));
        Assert.Contains(_folder.Path, Assert.Single(errors));
        Assert.Equal(2, store.Load<int>("Settings?tag=A"));
        // On disk: exactly what was there, and no temporary file left behind.
        Assert.Equal(before, _folder.FileNames());
        // The third fault deletes the good file itself, so there are no earlier bytes to compare.
        // For the other two, a new store reads 1 from disk while the running store has just
        // answered 2.
        if (fault != "a folder in the file's place")
        {
            Assert.Equal(lastGood, File.ReadAllBytes(SettingsFile));
            Assert.Equal(1, new SaveFileStore(_folder.Path).Load<int>("Settings?tag=A"));
        }

        // A read-only folder ended here stays on the stack and is disposed again when the test
        // finishes, so its Dispose has to bear a second call.
        end();
        store.Save("Settings?tag=B", 3);

        var reread = new SaveFileStore(_folder.Path);
        Assert.Equal((2, 3), (reread.Load<int>("Settings?tag=A"), reread.Load<int>("Settings?tag=B")));
        Assert.False(reporter.IsFailing(_folder.Path));
        Assert.DoesNotContain(_folder.FileNames(), n => n.EndsWith(".save-tmp", StringComparison.Ordinal));
    }

    // Fills the disk now; the end of the fault frees the space again.
    private static Action FilledUp(SmallDisk disk)
    {
        var filler = disk.Fill();
        return () => File.Delete(filler);
    }

    // Takes the good file away and puts a folder in its place; the end of the fault removes the folder.
    private Action InPlaceOfTheFile()
    {
        File.Delete(SettingsFile);
        Directory.CreateDirectory(Path.Combine(SettingsFile, "inside"));
        return () => Directory.Delete(SettingsFile, recursive: true);
    }

    /// <summary>
    /// True means the write failed in a way the reporter itself counts as a write failure, and
    /// false means it went through. Any other exception passes the filter and fails the test, so a
    /// plain bug cannot pass for a refused save.
    /// </summary>
    private static bool Throws(Action write)
    {
        try
        {
            write();
            return false;
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            return true;
        }
    }

    /// <summary>
    /// The preferences follow the same rule as the saves. While the folder is read-only, GetInt
    /// already answers 2 and the file still has the bytes written for 1. Setting the unrelated key
    /// Name afterwards writes both, which is how a new store comes to read 2.
    /// </summary>
    [SkippableFact]
    public void A_refused_preference_keeps_its_file_and_is_written_by_the_next_set_that_works()
    {
        var reporter = new WriteFailureReporter();
        var preferences = new PreferencesStore(_folder.Path, reporter);
        preferences.SetInt("Launches", 1);
        var lastGood = File.ReadAllBytes(_folder.File(PreferencesStore.FileName));
        var readOnly = Keep(ReadOnlyFolder.TryMake(_folder.Path, out var why), why);

        using (new CapturedStandardError())
            Assert.True(Throws(() => preferences.SetInt("Launches", 2)));

        Assert.Equal(2, preferences.GetInt("Launches"));
        Assert.Equal(lastGood, File.ReadAllBytes(_folder.File(PreferencesStore.FileName)));
        Assert.Equal(WriteFailureKind.ReadOnly, reporter.CurrentFailure!.Kind);

        readOnly.Dispose();
        // Takes the fault that was just disposed off the stack, so that Dispose does not end it
        // again. This is right only while it is the last one pushed.
        _faults.Pop();
        preferences.SetString("Name", "x");
        Assert.Equal(2, new PreferencesStore(_folder.Path).GetInt("Launches"));
        Assert.Null(reporter.CurrentFailure);
    }

    public static TheoryData<string> NotReadableFiles => ["a named pipe", "a link to an endless device", "a file over 1 MiB", "a folder"];

    /// <summary>
    /// Each case puts something in the place of Settings.json and supplies its own proof that the
    /// same thing, unharmed, ends up under the .corrupt name. The proof has to differ: a pipe shows
    /// only its kind, a link its target, a large file its length and a folder its contents.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotReadableFiles))]
    public async Task What_cannot_be_read_as_a_file_is_set_aside_at_once_and_the_next_save_writes_a_real_file(string what)
    {
        var aside = SettingsFile + ".corrupt";
        Func<bool> setAsideWhole;
        switch (what)
        {
            case "a named pipe":
                Command.MakeFifo(SettingsFile);
                setAsideWhole = () => FileKinds.Of(aside) == FileKind.Other;
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                // Looks at the link itself and not through it, because reading /dev/zero never
                // comes to an end.
                setAsideWhole = () => new FileInfo(aside).LinkTarget == "/dev/zero";
                break;
            case "a file over 1 MiB":
                // Good JSON all the same: only the limit keeps it from being read.
                var padded = "{\"SoundOn\": true, \"Pad\": \"" + new string('x', 1024 * 1024) + "\"}";
                File.WriteAllText(SettingsFile, padded);
                // The text is plain ASCII and WriteAllText adds no byte-order mark, so the count
                // of characters is also the count of bytes. The padding alone is 1,048,576 bytes,
                // and the JSON around it takes the file past the limit.
                setAsideWhole = () => new FileInfo(aside).Length == padded.Length;
                break;
            default:
                Directory.CreateDirectory(SettingsFile);
                File.WriteAllText(Path.Combine(SettingsFile, "kept.txt"), "mine");
                setAsideWhole = () => File.ReadAllText(Path.Combine(aside, "kept.txt")) == "mine";
                break;
        }

        // Built before standard error is captured. The one line expected below must therefore come
        // from the first question asked of the store, not from its constructor.
        var store = new SaveFileStore(_folder.Path);
        string[] errors;
        // The question runs on a worker so that a store that hangs fails the test after ten
        // seconds instead of stopping the whole run. WaitAsync gives up only the waiting; it does
        // not end the blocked read.
        using (var stderr = new CapturedStandardError())
        {
            // Opening a pipe to read would wait for a writer forever; this must return at once.
            var exists = await Task.Run(() => store.KeyExists("Settings?tag=SoundOn")).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(exists, what);
            errors = stderr.Lines;
        }

        Assert.Contains("\"Settings.json.corrupt\"", Assert.Single(errors));
        Assert.Equal(["Settings.json.corrupt"], _folder.FileNames());
        Assert.True(setAsideWhole(), what);

        store.Save("Settings?tag=SoundOn", false);
        Assert.Equal(FileKind.Regular, FileKinds.Of(SettingsFile));
        Assert.False(new SaveFileStore(_folder.Path).Load<bool>("Settings?tag=SoundOn"));
    }

    [Theory]
    [InlineData("a UTF-8 byte-order mark")]
    [InlineData("a link to a good file")]
    public void Odd_but_good_files_read_as_they_are_and_are_written_back_without_a_byte_order_mark(string what)
    {
        var json = Encoding.UTF8.GetBytes("{\"SoundOn\": false, \"WinCount\": 3}");
        if (what == "a link to a good file")
        {
            File.WriteAllBytes(_folder.File("elsewhere.json"), json);
            // The target is relative, so it is resolved from the folder that holds the link, which
            // is where elsewhere.json was just written.
            File.CreateSymbolicLink(SettingsFile, "elsewhere.json");
        }
        else File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. json]);

        var store = new SaveFileStore(_folder.Path);
        using (var stderr = new CapturedStandardError())
        {
            Assert.False(store.Load<bool>("Settings?tag=SoundOn"));
            Assert.Equal(3, store.Load<int>("Settings?tag=WinCount"));
            Assert.Empty(stderr.Lines);
        }

        store.Save("Settings?tag=WinCount", 4);
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".corrupt", StringComparison.Ordinal));
        // With a byte-order mark the first byte would be 0xEF, so finding the brace there shows
        // that the save dropped it.
        Assert.Equal((byte)'{', File.ReadAllBytes(SettingsFile)[0]);
        Assert.Equal(4, new SaveFileStore(_folder.Path).Load<int>("Settings?tag=WinCount"));
    }

    /// <summary>
    /// Three kinds of damage in turn: JSON that breaks off, valid JSON whose root is an array and
    /// not an object, and a sound object with one value of the wrong type. Each edit is met by a
    /// new store, so that it is read from disk and not answered from what an earlier store
    /// remembers. Each gives one line on standard error and one numbered copy.
    /// </summary>
    [Fact]
    public void Damage_after_damage_keeps_every_copy_and_the_player_s_first_one_above_all()
    {
        var first = "{\"GameState\": {\"Moves\": 40, \"FieldState\": [1, 2,";
        File.WriteAllText(SettingsFile, first);
        using var stderr = new CapturedStandardError();

        new SaveFileStore(_folder.Path).Save("Settings?tag=WinCount", 3);
        File.WriteAllText(SettingsFile, "[\"a second bad edit\"]");
        new SaveFileStore(_folder.Path).Save("Settings?tag=WinCount", 4);
        // A single bad value is copied, not moved: the file's other values stay in use.
        File.WriteAllText(SettingsFile, "{\"WinCount\": 5, \"SoundOn\": \"yes\"}");
        var third = new SaveFileStore(_folder.Path);
        Assert.False(third.TryLoad<bool>("Settings?tag=SoundOn", out _));

        Assert.Equal(3, stderr.Lines.Length);
        Assert.Equal(["Settings.json", "Settings.json.corrupt", "Settings.json.corrupt-2", "Settings.json.corrupt-3"], _folder.FileNames());
        Assert.Equal(first, File.ReadAllText(SettingsFile + ".corrupt"));
        Assert.Equal("[\"a second bad edit\"]", File.ReadAllText(SettingsFile + ".corrupt-2"));
        Assert.Equal("{\"WinCount\": 5, \"SoundOn\": \"yes\"}", File.ReadAllText(SettingsFile + ".corrupt-3"));
        Assert.Equal(5, third.Load<int>("Settings?tag=WinCount"));
    }

    /// <summary>
    /// Each row lists the suffixes already present and the one the next copy must get. The plain
    /// .corrupt counts as number one, so with it alone the next is 2; with .corrupt-7 also there it
    /// is 8, although 2 to 6 are free. In the last row Range(2, 19) yields 2 to 20, which together
    /// with the plain name makes twenty.
    /// </summary>
    public static TheoryData<string[], string> EarlierCopies => new()
    {
        { [], ".corrupt" },
        { [".corrupt"], ".corrupt-2" },
        // One past the highest, so the numbers keep the order the damage came in.
        { [".corrupt", ".corrupt-7"], ".corrupt-8" },
        { [".corrupt-3"], ".corrupt-4" },
        // Names that only look alike do not count.
        { [".corrupt", ".corrupt-x", ".corrupt-05x", ".corrupted", ".corrupt-1"], ".corrupt-2" },
        // All twenty taken: the last one holds the newest damage; the earlier ones stay.
        { [".corrupt", .. Enumerable.Range(2, 19).Select(n => $".corrupt-{n}")], ".corrupt-20" },
    };

    [Theory]
    [MemberData(nameof(EarlierCopies))]
    public void A_new_copy_never_replaces_an_earlier_one_and_at_most_twenty_are_kept(string[] earlier, string expected)
    {
        // Each earlier copy holds its own suffix as text, so one that was overwritten or renamed
        // would show.
        foreach (var suffix in earlier) File.WriteAllText(SettingsFile + suffix, "earlier " + suffix);
        File.WriteAllText(SettingsFile, "{\"cut off");

        using (new CapturedStandardError())
            Assert.False(new SaveFileStore(_folder.Path).KeyExists("Settings?tag=A"));

        Assert.Equal("{\"cut off", File.ReadAllText(SettingsFile + expected));
        // The expected name is left out because in the full row .corrupt-20 is both an earlier
        // copy and the one the new damage replaces. In the other rows the filter removes nothing.
        foreach (var suffix in earlier.Where(s => s != expected)) Assert.Equal("earlier " + suffix, File.ReadAllText(SettingsFile + suffix));
        Assert.False(File.Exists(SettingsFile + ".corrupt-21"));
    }

    /// <summary>
    /// The store finds the damage but cannot copy the file yet, so it has to remember that a copy
    /// is owed. The refused save must leave the damaged text alone, and the first save that works
    /// must make the copy before it writes. Only SoundOn is saved then, yet WinCount reads 4,
    /// because the refused value was kept in memory.
    /// </summary>
    [SkippableFact]
    public void A_damaged_file_in_a_read_only_folder_is_copied_before_the_first_save_that_can_replace_it()
    {
        var damaged = "{\"WinCount\": 3, \"GameState\": ";
        File.WriteAllText(SettingsFile, damaged);
        var readOnly = Keep(ReadOnlyFolder.TryMake(_folder.Path, out var why), why);
        var store = new SaveFileStore(_folder.Path);

        using (var stderr = new CapturedStandardError())
        {
            Assert.False(store.KeyExists("Settings?tag=WinCount"));
            Assert.Contains("a copy is made before", Assert.Single(stderr.Lines));
        }

        Assert.True(Throws(() => store.Save("Settings?tag=WinCount", 4)));
        Assert.Equal(damaged, File.ReadAllText(SettingsFile));

        readOnly.Dispose();
        _faults.Pop();
        using (new CapturedStandardError()) store.Save("Settings?tag=SoundOn", false);

        Assert.Equal(damaged, File.ReadAllText(SettingsFile + ".corrupt"));
        var reread = new SaveFileStore(_folder.Path);
        Assert.Equal((4, false), (reread.Load<int>("Settings?tag=WinCount"), reread.Load<bool>("Settings?tag=SoundOn")));
    }

    /// <summary>
    /// Only the first folder is read-only, so the first runtime still owes its copy while the
    /// second sets its file aside and saves 9. If the debts were kept by file name alone, that save
    /// could strike out the first one's, and writing 4 would then destroy the text in mine. Two
    /// lines on standard error mean one message for each damaged file.
    /// </summary>
    [SkippableFact]
    public void Two_runtimes_on_their_own_folders_each_owe_only_the_copies_of_what_they_read()
    {
        // The same file name in both folders: what one runtime owes must not be paid, or forgotten, by the other.
        using var other = new TempFolder();
        Directory.CreateDirectory(other.Path);
        var mine = "{\"WinCount\": 3, \"GameState\": ";
        var theirs = "{\"WinCount\": 8, \"SoundOn\": ";
        File.WriteAllText(SettingsFile, mine);
        File.WriteAllText(other.File(Settings), theirs);
        var readOnly = Keep(ReadOnlyFolder.TryMake(_folder.Path, out var why), why);
        // Using declarations are disposed in reverse order, so both apps close before the other
        // folder is deleted.
        using var first = HeadlessApp.Create(dataFolder: _folder.Path);
        using var second = HeadlessApp.Create(dataFolder: other.Path);

        using (var stderr = new CapturedStandardError())
        {
            Assert.False(first.Runtime.Saves.KeyExists("Settings?tag=WinCount"));
            Assert.False(second.Runtime.Saves.KeyExists("Settings?tag=WinCount"));
            second.Runtime.Saves.Save("Settings?tag=WinCount", 9);
            Assert.Equal(2, stderr.Lines.Length);
        }

        readOnly.Dispose();
        _faults.Pop();
        using (new CapturedStandardError()) first.Runtime.Saves.Save("Settings?tag=WinCount", 4);

        Assert.Equal(mine, File.ReadAllText(SettingsFile + ".corrupt"));
        Assert.Equal(["Settings.json", "Settings.json.corrupt"], _folder.FileNames());
        Assert.Equal(theirs, File.ReadAllText(other.File(Settings) + ".corrupt"));
        Assert.Equal(["Settings.json", "Settings.json.corrupt"], other.FileNames());
        Assert.Equal((4, 9), (new SaveFileStore(_folder.Path).Load<int>("Settings?tag=WinCount"), new SaveFileStore(other.Path).Load<int>("Settings?tag=WinCount")));
    }
}
