/*
 * Puts the released desktop entry, metadata and Debian package through the checkers of their
 * ecosystems, then checks by hand what those can't know, such as this release's version and the
 * files in docs/. Each test first requires its checker, so a missing one is noticed before
 * ReleaseBuild.Get may start the long build. The build is shared between tests; files taken from
 * the archive land in a scratch folder.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>The entry, the metadata and the package as their ecosystems' own checkers see them.</summary>
public sealed partial class ValidatorTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    private const string Id = "com.tarvik.tilewick";
    private readonly string _scratch = Directory.CreateTempSubdirectory("tilewick-validate-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>The released copy of a file, taken out of the archive.</summary>
    private string FromArchive(ReleaseBuild release, string file)
    {
        // Only the one member is unpacked, and its name must match the archive's listing exactly,
        // top folder included.
        Command.Succeed("tar", ["-xzf", release.Archive, "-C", _scratch, $"tilewick-{release.Version}-linux-x64/{file}"], Limit);
        return Path.Combine(_scratch, $"tilewick-{release.Version}-linux-x64", file);
    }

    [SkippableFact]
    public void The_desktop_entry_passes_desktop_file_validate_and_names_the_window_class()
    {
        Command.Require("desktop-file-validate");
        var entry = FromArchive(ReleaseBuild.Get(), $"{Id}.desktop");
        var result = Command.Run("desktop-file-validate", [entry], Limit);
        // The validator can print warnings and still exit with 0, so any output on stdout counts
        // as a failure.
        Assert.True(result.Succeeded && result.StandardOutput.Trim().Length == 0, $"desktop-file-validate: {result}");
        var lines = File.ReadAllLines(entry);
        // On an array this compares whole lines, so a longer value with the same beginning does
        // not pass.
        Assert.Contains($"StartupWMClass={Id}", lines);
        Assert.Contains("Categories=Game;LogicGame;", lines);
        foreach (var key in new[] { "Name", "Comment" })
            foreach (var language in new[] { "de", "ru" })
                Assert.Contains(lines, l => l.StartsWith($"{key}[{language}]=", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_metadata_passes_appstreamcli_and_carries_the_release_of_this_version()
    {
        Command.Require("appstreamcli");
        var release = ReleaseBuild.Get();
        var metadata = FromArchive(release, $"{Id}.metainfo.xml");
        output.WriteLine(Command.Succeed("appstreamcli", ["validate", "--no-net", "--pedantic", metadata], Limit));
        var text = File.ReadAllText(metadata);
        // Escaping makes the version's dots literal: "1.2" must not match "1x2". The doubled
        // braces come out as single ones, giving \d{4} for the year.
        Assert.Matches($"<release version=\"{Regex.Escape(release.Version)}\" date=\"\\d{{4}}-\\d{{2}}-\\d{{2}}\"", text);
        Assert.Contains($"<launchable type=\"desktop-id\">{Id}.desktop</launchable>", text);
        // Each screenshot it names is a picture in docs/, under the same file name.
        var shots = ScreenshotName().Matches(text).Select(m => m.Groups[1].Value).ToList();
        // Needed because Assert.All passes on an empty list, as when the pattern finds no
        // screenshot.
        Assert.NotEmpty(shots);
        Assert.All(shots, shot => Assert.True(File.Exists(Path.Combine(E2E.Tests.Harness.RepositoryPaths.Root, "docs", shot)), $"docs/{shot} is missing."));
    }

    [SkippableFact]
    public void Lintian_finds_no_error_and_no_warning_the_readme_does_not_name()
    {
        Command.Require("lintian");
        var release = ReleaseBuild.Get();
        // Run rather than Succeed: the verdict rests on the printed tags, not on the exit code.
        var result = Command.Run("lintian", ["--no-tag-display-limit", release.Package], Limit);
        output.WriteLine(result.ToString());
        var tags = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("E:", StringComparison.Ordinal) || l.StartsWith("W:", StringComparison.Ordinal)).ToList();
        // Errors fail even if the README names them, so only warnings reach the check below.
        Assert.DoesNotContain(tags, t => t.StartsWith("E:", StringComparison.Ordinal));
        var readme = File.ReadAllText(Path.Combine(E2E.Tests.Harness.RepositoryPaths.Root, "README.md"));
        // A line such as "W: tilewick: some-tag details" splits into "W:", "tilewick:", "some-tag"
        // and the rest; index 2 is the tag, which the README must hold in backticks.
        var unexplained = tags.Select(t => t.Split(' ', 4)[2]).Where(tag => !readme.Contains($"`{tag}`", StringComparison.Ordinal)).ToList();
        Assert.True(unexplained.Count == 0, $"Warnings the README does not explain: {string.Join(", ", unexplained)}");
    }

    /// <summary>
    /// Takes the bare file name, "main-view.png" from "/screenshots/main-view.png&lt;/image&gt;";
    /// only lowercase letters and hyphens are matched before the extension.
    /// </summary>
    [GeneratedRegex("/screenshots/([a-z-]+\\.png)</image>")]
    private static partial Regex ScreenshotName();
}
