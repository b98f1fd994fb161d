/*
 * Checks the save store's keys, encodings, file layout and clean-up in a temporary folder. A key
 * names a file and may add ?tag= and a member name: tagged values are members of one JSON object,
 * while a value without a tag is the whole file. NewStore gives a store that can also encode
 * Score, and calling it again on the same folder stands for a restart, since the new store knows
 * only what was written. Tests that place files by hand create the folder first, because before a
 * save nothing else does.
 */
using System.Text.Json.Nodes;
using Tarvik.Engine.Storage;

namespace Tarvik.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The numbers differ from the default 0 and 1, so a test can tell the underlying value from
    /// the position in the list.
    /// </summary>
    private enum Mood { Calm = 3, Busy = 7 }

    private sealed class Score
    {
        public int Count { get; set; }
        public float Ratio { get; set; }
        public int[]? Cells { get; set; }
        public string? Label { get; set; }
    }

    /// <summary>
    /// Registers Score on each store it returns, so the store that plays the restart can read what
    /// the earlier one wrote. The names in the writer and the reader must match, because fields are
    /// looked up by name and not by position.
    /// </summary>
    private SaveFileStore NewStore()
    {
        var store = new SaveFileStore(_folder.Path);
        store.RegisterType<Score>(
            (w, s) =>
            {
                w.Write("Count", s.Count);
                w.Write("Ratio", s.Ratio);
                w.Write("Cells", s.Cells);
                w.Write("Label", s.Label);
            },
            r => new Score { Count = r.ReadInt("Count"), Ratio = r.ReadFloat("Ratio"), Cells = r.ReadIntArray("Cells"), Label = r.ReadString("Label") });
        return store;
    }

    [Fact]
    public void A_fresh_folder_has_no_keys_and_asking_creates_nothing()
    {
        var store = NewStore();

        Assert.False(store.KeyExists("Settings?tag=SoundOn"));
        Assert.False(store.KeyExists("Statistics"));
        Assert.Throws<KeyNotFoundException>(() => store.Load<int>("Settings?tag=WinCount"));
        // Deleting a key that does not exist is allowed and, like the questions above, must not
        // create the folder.
        store.DeleteKey("Settings?tag=SoundOn");
        Assert.False(Directory.Exists(_folder.Path));
    }

    /// <summary>
    /// Values picked for where an encoding tends to break: 1L &lt;&lt; 40 is 1,099,511,627,776 and
    /// does not fit an int, 0.1f has no exact binary form, infinity has no JSON number, and the
    /// text needs escaping.
    /// </summary>
    public static TheoryData<string, object?> BuiltInValues => new()
    {
        { "int", -42 },
        { "long", 1L << 40 },
        { "float", 34.5f },
        { "float with a long fraction", 0.1f },
        { "float infinity", float.PositiveInfinity },
        { "double", Math.PI },
        { "bool", false },
        { "text with quotes, a line break and an umlaut", "say \"grüß\"\nnow" },
        { "no text", null },
        { "int array", new[] { 3, 0, -1, int.MaxValue } },
        { "enum", Mood.Busy },
    };

    [Theory]
    [MemberData(nameof(BuiltInValues))]
    public void Built_in_values_read_back_the_same_in_this_run_and_after_a_restart(string name, object? value)
    {
        var key = "Values?tag=" + name.Replace(' ', '_');
        // A null carries no type of its own, so the "no text" row is saved and loaded as a string.
        var type = value?.GetType() ?? typeof(string);
        // The type is known only at run time, so the generic methods are closed over it by
        // reflection. Looking them up by name alone works only while Save and Load each have a
        // single public overload; a second would make GetMethod throw.
        var save = typeof(SaveFileStore).GetMethod(nameof(SaveFileStore.Save))!.MakeGenericMethod(type);
        var load = typeof(SaveFileStore).GetMethod(nameof(SaveFileStore.Load))!.MakeGenericMethod(type);

        var store = NewStore();
        save.Invoke(store, [key, value]);

        // The first check may be answered from memory. The second uses a new store, so it covers
        // the encoding on disk as well.
        Assert.Equal(value, load.Invoke(store, [key]));
        Assert.Equal(value, load.Invoke(NewStore(), [key]));
    }

    [Fact]
    public void Tags_share_their_file_as_members_and_a_whole_file_value_is_the_file_itself()
    {
        var store = NewStore();
        store.Save("Settings?tag=WinCount", 3);
        store.Save("Settings?tag=Mood", Mood.Calm);
        store.Save("Scores", new Score { Count = 2, Ratio = 0.5f, Cells = [1, 2], Label = "best" });

        Assert.Equal(["Scores.json", "Settings.json"], _folder.FileNames());
        var settings = JsonNode.Parse(File.ReadAllText(_folder.File("Settings.json")))!.AsObject();
        Assert.Equal(3, (int)settings["WinCount"]!);
        // An enum is stored as its number, here 3 for Calm. Renaming a member therefore leaves old
        // files readable, but renumbering it changes what they mean.
        Assert.Equal(3, (int)settings["Mood"]!);
        var scores = JsonNode.Parse(File.ReadAllText(_folder.File("Scores.json")))!.AsObject();
        // The members stand in the order of the writer's Write calls.
        Assert.Equal(["Count", "Ratio", "Cells", "Label"], scores.Select(p => p.Key));
    }

    [Fact]
    public void A_record_reads_back_after_a_restart_and_a_saved_value_replaces_the_old_one()
    {
        var store = NewStore();
        store.Save("Settings?tag=Score", new Score { Count = 1 });
        store.Save("Settings?tag=Score", new Score { Count = 12, Ratio = 34.5f, Cells = [5, 6, 7], Label = null });

        var score = NewStore().Load<Score>("Settings?tag=Score");

        Assert.Equal(12, score.Count);
        Assert.Equal(34.5f, score.Ratio);
        Assert.Equal([5, 6, 7], score.Cells!);
        Assert.Null(score.Label);
    }

    [Fact]
    public void A_reader_finds_fields_out_of_order_and_rejects_missing_or_mistyped_ones()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.File("Edited.json"), """
            {
              "Reordered": { "Label": "x", "Cells": [1], "Ratio": 2.5, "Count": 4 },
              "Missing": { "Count": 4, "Ratio": 1 },
              "Mistyped": { "Count": "four", "Ratio": 1, "Cells": null, "Label": null },
              "Fraction": 1.5
            }
            """);
        var store = NewStore();

        var reordered = store.Load<Score>("Edited?tag=Reordered");
        Assert.Equal((4, 2.5f, "x"), (reordered.Count, reordered.Ratio, reordered.Label));
        // The reader asks for Count, Ratio, Cells and then Label. Cells and Label are both absent,
        // so the error names Cells, the first one missed. Getting that far also shows that the
        // whole number 1 is accepted for the float Ratio.
        Assert.Contains("Cells", Assert.Throws<InvalidDataException>(() => store.Load<Score>("Edited?tag=Missing")).Message);
        Assert.Throws<InvalidDataException>(() => store.Load<Score>("Edited?tag=Mistyped"));
        // 1.5 is refused as an int and not rounded to 1 or 2.
        Assert.Throws<InvalidDataException>(() => store.Load<int>("Edited?tag=Fraction"));
        Assert.Throws<InvalidDataException>(() => store.Load<bool>("Edited?tag=Reordered"));
    }

    [Fact]
    public void Types_without_an_encoding_are_refused()
    {
        var store = NewStore();

        Assert.Throws<NotSupportedException>(() => store.Save("Settings?tag=Date", DateTime.Now));
        // A value without a tag becomes the whole file, and a bare number is not an object, so an
        // int needs a tag.
        Assert.Throws<ArgumentException>(() => store.Save("WholeNumber", 5));
        // A type with a built-in encoding cannot be given another.
        Assert.Throws<ArgumentException>(() => store.RegisterType<int>((w, v) => { }, r => 0));
        Assert.False(store.KeyExists("Settings?tag=Date"));
    }

    /// <summary>
    /// The rows cover blank names, dots that lead upwards, separators of both kinds, a drive
    /// prefix, a leading space, a control character, an empty tag and a parameter other than tag.
    /// Two dots are refused even inside a name, as in Set..tings.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../Settings")]
    [InlineData("..?tag=x")]
    [InlineData("a/b?tag=x")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("Set..tings")]
    [InlineData("C:Settings")]
    [InlineData(" Settings")]
    [InlineData("Settings?tag=")]
    [InlineData("Settings?x=1")]
    [InlineData("Set\ttings")]
    public void Keys_whose_file_part_is_not_a_plain_name_are_rejected(string key)
    {
        var store = NewStore();

        Assert.Throws<ArgumentException>(() => store.KeyExists(key));
        Assert.Throws<ArgumentException>(() => store.Load<int>(key));
        // Saves a Score because an int without a tag raises ArgumentException as well. With a
        // Score, which may fill a whole file, the key is the only ground for refusal.
        Assert.Throws<ArgumentException>(() => store.Save(key, new Score()));
        Assert.Throws<ArgumentException>(() => store.DeleteKey(key));
        Assert.Throws<ArgumentException>(() => store.DeleteFile(key));
        Assert.False(Directory.Exists(_folder.Path));
    }

    /// <summary>
    /// Other file parts get .json added; this one already has an extension, so nothing is appended.
    /// </summary>
    [Fact]
    public void A_file_part_with_an_extension_keeps_it()
    {
        NewStore().Save("PromoData.es3?tag=Views", 2);

        Assert.Equal(["PromoData.es3"], _folder.FileNames());
    }

    [Fact]
    public void Deleting_a_tag_keeps_the_others_and_deleting_a_file_removes_all_its_tags()
    {
        var store = NewStore();
        store.Save("Settings?tag=A", 1);
        store.Save("Settings?tag=B", 2);

        store.DeleteKey("Settings?tag=A");
        // A new store is asked, so the deletion must have reached the disk and not only the first
        // store's memory.
        var restarted = NewStore();
        Assert.False(restarted.KeyExists("Settings?tag=A"));
        Assert.Equal(2, restarted.Load<int>("Settings?tag=B"));

        store.DeleteFile("Settings");
        Assert.False(store.KeyExists("Settings?tag=B"));
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void A_failed_write_reaches_the_caller_and_leaves_no_temporary_file()
    {
        var store = NewStore();
        store.Save("Settings?tag=A", 1);
        // Read first, so the folder appears in the file's place after the store looked.
        Assert.False(store.KeyExists("Blocked?tag=A"));
        Directory.CreateDirectory(_folder.File("Blocked.json"));

        Assert.ThrowsAny<IOException>(() => store.Save("Blocked?tag=A", 1));
        // The full listing would also show a temporary file. The last check makes sure the failed
        // write did not disturb the other file's values.
        Assert.Equal(["Blocked.json", "Settings.json"], _folder.FileNames());
        Assert.Equal(1, store.Load<int>("Settings?tag=A"));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_ignored_and_removed()
    {
        NewStore().Save("Settings?tag=A", 1);
        // The leftover claims A=2 while the real file says 1, so a store that picked it up would
        // give itself away. The suffix has to match the one the store uses for its own temporary
        // files.
        File.WriteAllText(_folder.File("Settings.json.0123456789ab.save-tmp"), "{\"A\": 2, \"half");

        Assert.Equal(1, NewStore().Load<int>("Settings?tag=A"));
        Assert.Equal(["Settings.json"], _folder.FileNames());
    }

    /// <summary>
    /// Other is read ahead too but never exists, and the final listing shows that this creates
    /// nothing. In the damaged case a single .corrupt file, with no .corrupt-2 beside it, shows
    /// that the read ahead and the later load did not each set the file aside.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("good")]
    [InlineData("damaged")]
    public void A_file_read_ahead_on_a_worker_reads_as_it_would_have_and_a_damaged_one_is_set_aside_once(string state)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Path);
        if (state != "missing") File.WriteAllText(folder.File("History.json"), state == "good" ? "{\"Count\": 3}" : "{\"Count\": 3");
        var store = new SaveFileStore(folder.Path);

        store.Preload(["History", "Other"]);
        // Asked straight after Preload with no waiting in between, so the answer must not depend
        // on whether the worker has finished. When nothing is found, count is left at 0.
        var found = store.TryLoad("History?tag=Count", out int count);
        store.Save("History?tag=Next", 4);

        Assert.Equal(state == "good", found);
        Assert.Equal(state == "good" ? 3 : 0, count);
        Assert.Equal(4, new SaveFileStore(folder.Path).Load<int>("History?tag=Next"));
        string[] expected = state == "damaged" ? ["History.json", "History.json.corrupt"] : ["History.json"];
        Assert.Equal(expected, folder.FileNames());
    }
}
