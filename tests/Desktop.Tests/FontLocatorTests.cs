using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Desktop.Text;

namespace Tarvik.Quindle.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("fonts").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string File(string name)
    {
        var path = Path.Combine(_folder, name);
        System.IO.File.WriteAllText(path, "");
        return path;
    }

    [Fact]
    public void Setting_comes_first_then_the_matcher_and_missing_files_are_skipped()
    {
        var setting = File("set.ttf");
        var matched = File("matched.ttf");
        string? Env(string name) => name == FontLocator.BoldVariable ? setting : null;
        string? Matcher(string pattern) => pattern == "sans-serif:bold" ? matched : Path.Combine(_folder, "gone.ttf");

        var bold = FontLocator.Candidates(FontStyle.Bold, Env, Matcher).ToList();
        Assert.Equal([setting, matched], bold.Take(2));

        var regular = FontLocator.Candidates(FontStyle.Regular, Env, Matcher).ToList();
        Assert.DoesNotContain(setting, regular);
        Assert.DoesNotContain(Path.Combine(_folder, "gone.ttf"), regular);
    }

    [Fact]
    public void The_system_matcher_answers_every_pattern_in_order_and_nothing_for_none()
    {
        var pipe = FontLocator.StartMatcher(["sans-serif", "sans-serif:bold"]);
        var files = FontLocator.ReadMatches(pipe, 2);
        Assert.All(files, f => Assert.True(System.IO.File.Exists(f), f));
        Assert.NotEqual(files[0], files[1]);
        Assert.Equal(IntPtr.Zero, FontLocator.StartMatcher([]));
        Assert.Null(Assert.Single(FontLocator.ReadMatches(IntPtr.Zero, 1)));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_passed_over()
    {
        var junk = File("junk.ttf");
        System.IO.File.WriteAllText(junk, "not a font at all, just text");
        using var fonts = new FontLibrary(_ => [junk]);
        Assert.Null(fonts.Get(FontStyle.Regular));
    }
}
