using System.Text;
using Tarvik.Engine.Storage;

namespace Tarvik.Engine.Tests.Storage;

/// <summary>A damaged save file must not stop the game: it is moved aside and its defaults are used.</summary>
[Collection(StandardErrorCollection.Name)]
public sealed class CorruptFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "empty", [] },
        { "cut off", Encoding.UTF8.GetBytes("{\n  \"SoundOn\": fal") },
        { "an array, not an object", Encoding.UTF8.GetBytes("[1, 2]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "not UTF-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D] },
        { "a name twice, deep inside", Encoding.UTF8.GetBytes("{\"GameState\": {\"Moves\": 1, \"Moves\": 2}}") },
        // Half a surrogate pair escaped: valid JSON, but no text; the reader and the writer throw on it.
        { "a half pair in a value", Encoding.UTF8.GetBytes("{\"SoundOn\": true, \"Name\": \"a\\ud800b\"}") },
        { "a half pair in an unknown member's name", Encoding.UTF8.GetBytes("{\"SoundOn\": true, \"x\\udc00\": 1}") },
        { "a low half first, deep inside", Encoding.UTF8.GetBytes("{\"GameState\": {\"Notes\": [\"\\udc00\\ud800\"]}}") },
        { "a high half at the end", Encoding.UTF8.GetBytes("{\"SoundOn\": true, \"Name\": \"\\ud83d\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_moved_aside_once_beside_the_earlier_copy_with_one_line_on_standard_error(string name, byte[] content)
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllBytes(_folder.File("Settings.json"), content);
        File.WriteAllText(_folder.File("Settings.json.corrupt"), "an older damaged file");
        var store = new SaveFileStore(_folder.Path);
        string[] errors;

        using (var stderr = new CapturedStandardError())
        {
            Assert.False(store.KeyExists("Settings?tag=SoundOn"), name);
            Assert.False(store.KeyExists("Settings?tag=WinCount"), name);
            errors = stderr.Lines;
        }

        var line = Assert.Single(errors);
        Assert.Contains("Settings.json", line);
        Assert.Contains("Settings.json.corrupt-2", line);
        Assert.Equal(["Settings.json.corrupt", "Settings.json.corrupt-2"], _folder.FileNames());
        Assert.Equal("an older damaged file", File.ReadAllText(_folder.File("Settings.json.corrupt")));
        Assert.Equal(content, File.ReadAllBytes(_folder.File("Settings.json.corrupt-2")));

        store.Save("Settings?tag=SoundOn", false);
        Assert.False(new SaveFileStore(_folder.Path).Load<bool>("Settings?tag=SoundOn"));
    }

    [Fact]
    public void A_whole_pair_escaped_is_text_and_reads()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.File("Settings.json"), "{\"Name\": \"\\ud83d\\ude00\"}");

        Assert.Equal("\U0001F600", new SaveFileStore(_folder.Path).Load<string>("Settings?tag=Name"));
        Assert.Equal(["Settings.json"], _folder.FileNames());
    }

    [Fact]
    public void A_half_pair_handed_to_the_stores_is_written_as_a_replacement_character()
    {
        var store = new SaveFileStore(_folder.Path);
        store.Save("Settings?tag=Name", "a\ud800");
        new PreferencesStore(_folder.Path).SetString("Name", "\udc00b");

        Assert.Equal("a\uFFFD", new SaveFileStore(_folder.Path).Load<string>("Settings?tag=Name"));
        Assert.Equal("\uFFFDb", new PreferencesStore(_folder.Path).GetString("Name"));
    }

    [Fact]
    public void The_error_line_does_not_repeat_the_file_contents()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.File("Statistics.json"), "{\"secret-token\": ");

        using var stderr = new CapturedStandardError();
        Assert.False(new SaveFileStore(_folder.Path).KeyExists("Statistics"));

        Assert.DoesNotContain("secret-token", Assert.Single(stderr.Lines));
    }

    [Fact]
    public void Damaged_preferences_read_as_defaults_and_the_next_set_starts_a_fresh_file()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.File(PreferencesStore.FileName), "{\"Volume\": 3");
        var preferences = new PreferencesStore(_folder.Path);

        using (var stderr = new CapturedStandardError())
        {
            Assert.Equal(7, preferences.GetInt("Volume", 7));
            Assert.Single(stderr.Lines);
        }

        preferences.SetInt("Volume", 4);
        Assert.Equal(4, new PreferencesStore(_folder.Path).GetInt("Volume"));
        Assert.Equal(["Preferences.json", "Preferences.json.corrupt"], _folder.FileNames());
    }
}
