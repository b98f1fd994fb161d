using System.Text;
using Tarvik.Engine.Storage;

namespace Tarvik.Engine.Tests.Storage;

/// <summary>
/// The game's one writer of whole files, against whatever stands at the place: the bytes arrive
/// whole or not at all, nothing planted there is written through, and no temporary file stays.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private const string Suffix = ".test-tmp";
    private readonly TempFolder _folder = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "tilewick-outside-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_outside, "the player's own file");
    }

    public void Dispose()
    {
        _folder.Dispose();
        File.Delete(_outside);
    }

    private string Place => _folder.File("Data.txt");

    public static TheoryData<string, bool> Places => new()
    {
        // what stands at the place, whether the write takes it
        { "nothing", true },
        { "an older file", true },
        { "a link to a file outside the folder", true },
        { "a link to nowhere", true },
        { "a folder", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_write_replaces_what_stands_at_the_place_and_never_writes_through_it(string standing, bool written)
    {
        var nowhere = _folder.File("gone");
        switch (standing)
        {
            case "an older file": File.WriteAllText(Place, "older"); break;
            case "a link to a file outside the folder": File.CreateSymbolicLink(Place, _outside); break;
            case "a link to nowhere": File.CreateSymbolicLink(Place, nowhere); break;
            case "a folder": Directory.CreateDirectory(Place); break;
        }

        var write = () => AtomicFile.Write(Place, "new text"u8, Suffix);

        if (written) write();
        else Assert.ThrowsAny<IOException>(write);
        Assert.Equal("the player's own file", File.ReadAllText(_outside));
        Assert.False(File.Exists(nowhere));
        if (written)
        {
            Assert.Null(new FileInfo(Place).LinkTarget);
            Assert.Equal("new text", File.ReadAllText(Place));
        }
        else Assert.True(Directory.Exists(Place));
        Assert.DoesNotContain(_folder.FileNames(), n => n.EndsWith(Suffix, StringComparison.Ordinal));
    }

    [Fact]
    public void Writers_racing_for_one_place_each_write_a_whole_file_of_their_own()
    {
        var texts = Enumerable.Range(0, 16).Select(i => new string((char)('a' + i), 64 * 1024)).ToArray();

        Parallel.ForEach(texts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, text => AtomicFile.Write(Place, Encoding.ASCII.GetBytes(text), Suffix));

        Assert.Contains(File.ReadAllText(Place), texts);
        Assert.Equal(["Data.txt"], _folder.FileNames());
    }
}
