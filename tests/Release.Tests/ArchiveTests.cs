/*
 * Tests the Linux release archive by using it as a player would, through tar, its install.sh and
 * the installed command. Each test unpacks into its own scratch folder and installs under a home
 * or prefix inside it, so the real user's folders are not the target. Snapshots of the folder
 * tree, taken before and after a step, show what it added, removed or left alone. The first test
 * also plays the game between install and removal; the second covers a custom prefix shared with
 * other programs.
 */
using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>The Linux archive: unpacked, installed for one user, played from the menu's command, removed.</summary>
public sealed class ArchiveTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Applies to each command separately, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private const string Id = "com.tarvik.tilewick";
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private readonly string _scratch = Directory.CreateTempSubdirectory("tilewick-release-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>Unpacks the archive and returns its one top folder.</summary>
    private string Unpack(ReleaseBuild release)
    {
        var into = Directory.CreateDirectory(Path.Combine(_scratch, "unpacked")).FullName;
        Command.Succeed("tar", ["-xzf", release.Archive, "-C", into], Limit);
        // Single fails on no folder as well as on several, so an archive that scatters folders is
        // caught here.
        var top = Assert.Single(Directory.GetDirectories(into));
        Assert.Equal($"tilewick-{release.Version}-linux-x64", Path.GetFileName(top));
        return top;
    }

    /// <summary>The files an install puts under its prefix.</summary>
    private static List<string> Installed(string version) =>
    [
        "bin/Tilewick", "lib/tilewick/Tilewick", "lib/tilewick/libSDL3.so", "lib/tilewick/installed-files",
        $"share/applications/{Id}.desktop", $"share/metainfo/{Id}.metainfo.xml",
        .. IconSizes.Select(s => $"share/icons/hicolor/{s}x{s}/apps/{Id}.png"), $"share/icons/hicolor/scalable/apps/{Id}.svg",
    ];

    /// <summary>
    /// The home folder is replaced and its .local/bin comes first on PATH. The data and config
    /// variables are null so that the tester's own settings do not decide where the game saves; the
    /// first test expects the save under the home's .local/share.
    /// </summary>
    private static Dictionary<string, string?> Player(string home) => new()
    {
        ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["TILEWICK_DATA_DIR"] = null,
        ["PATH"] = $"{home}/.local/bin:{Environment.GetEnvironmentVariable("PATH")}",
    };

    [SkippableFact]
    public void The_archive_installs_for_the_user_plays_from_there_and_uninstalls_leaving_the_saved_game()
    {
        var release = ReleaseBuild.Get();
        var top = Unpack(release);
        foreach (var file in new[] { "Tilewick", "libSDL3.so", "README.md", "LICENSE", "install.sh", $"{Id}.desktop", $"{Id}.metainfo.xml" })
            Assert.True(File.Exists(Path.Combine(top, file)), $"The archive lacks {file}.");

        var home = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
        var local = Path.Combine(home, ".local");
        var player = Player(home);
        output.WriteLine(Command.Succeed("sh", [Path.Combine(top, "install.sh")], Limit, player));
        var installed = Snapshot.Of(home);
        // The whole home is compared, so a stray file anywhere in it fails too. Only the expected
        // list is sorted, so the snapshot's keys must already come in ordinal order. The list has
        // 15 files: six named ones, eight PNG icons and the SVG.
        Assert.Equal(Installed(release.Version).Order(StringComparer.Ordinal), installed.Keys.Select(k => k[".local/".Length..]));

        // The command on the player's PATH, and the menu's entry naming it by its full path.
        var tilewick = Path.Combine(local, "bin", "Tilewick");
        Assert.Equal($"Tilewick {release.Version}", Command.Succeed(tilewick, ["--version"], Limit, player).Trim());
        var entry = File.ReadAllLines(Path.Combine(local, "share", "applications", $"{Id}.desktop"));
        Assert.Contains($"Exec=\"{tilewick}\"", entry);
        // This is the same id the window is checked for in WM_CLASS below; a desktop matches a
        // running window to its menu entry by the two being equal.
        Assert.Contains($"StartupWMClass={Id}", entry);
        // The validator is optional: on a machine without it this check is passed over and the
        // test goes on.
        if (ExternalCommand.IsOnPath("desktop-file-validate"))
            Command.Succeed("desktop-file-validate", [Path.Combine(local, "share", "applications", $"{Id}.desktop")], Limit);

        // Played from there: the saved game goes to the XDG data folder, the window names itself as the entry does.
        var data = Path.Combine(local, "share", "Tilewick");
        // Seeding before the start gives a known move count, so a higher count after quitting
        // proves that the slide was saved.
        PlayedGame.Seed(data);
        using (var game = PlayedGame.Start(tilewick, [], player, folder: home))
        {
            Assert.Contains($"\"Tilewick\", \"{Id}\"", game.Property("WM_CLASS"));
            var slid = game.SlideATile(data);
            output.WriteLine($"Saved after the slide: {slid}");
            // The icon's sizes follow the first frame; a task bar asks for 16 to 64, a switcher for up to 128.
            var sizes = game.WaitForIconSizes([16, 24, 32, 48, 64, 128]);
            output.WriteLine($"_NET_WM_ICON sizes: {string.Join(", ", sizes)}");
            Assert.Equal(0, game.Close());
        }
        // Read only after the game has closed with exit code 0, so a save written on quitting is
        // included. The pattern also fails when no board could be read.
        var kept = SavedBoard.Read(data);
        Assert.True(kept is { Moves: > PlayedGame.SeededMoves }, $"The game quit without its slide saved: {kept}");
        // Taken between the game's end and the uninstall, so any difference found at the end comes
        // from the uninstall.
        var saved = Snapshot.Of(data);

        output.WriteLine(Command.Succeed("sh", [Path.Combine(top, "install.sh"), "--uninstall"], Limit, player));
        // The saved game is left out here because it must survive; anything else still under the
        // home counts as left behind.
        var left = Snapshot.Of(home, leaveOut: data);
        Assert.True(left.Count == 0, $"Left behind after --uninstall: {Snapshot.Describe(left.Keys)}");
        Assert.Equal(saved, Snapshot.Of(data));
    }

    [SkippableFact]
    public void A_prefix_install_replaces_itself_and_removal_takes_only_its_own_files()
    {
        var release = ReleaseBuild.Get();
        var top = Unpack(release);
        var home = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
        // The spaces test the quoting in install.sh and in the menu entry's Exec line.
        var prefix = Path.Combine(_scratch, "opt with space");
        // Another program's files in the same folders, and a saved game where the default would keep it.
        var others = new[] { "bin/other", "share/applications/other.desktop", "share/icons/hicolor/48x48/apps/other.png", "share/Tilewick/Settings.json" };
        foreach (var file in others)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(prefix, file))!);
            File.WriteAllText(Path.Combine(prefix, file), file);
        }
        var before = Snapshot.Of(prefix);

        var install = Path.Combine(top, "install.sh");
        Command.Succeed("sh", [install, "--prefix", prefix], Limit, Player(home));
        // Installing again over the first install must succeed and leave the same set of files,
        // which the comparison below checks.
        Command.Succeed("sh", [install, "--prefix", prefix], Limit, Player(home));
        // Taking away the keys that were there before leaves just what the installer added, so the
        // other program's files do not enter the comparison.
        var added = Snapshot.Of(prefix).Keys.Except(before.Keys).Order(StringComparer.Ordinal);
        Assert.Equal(Installed(release.Version).Order(StringComparer.Ordinal), added);
        Assert.Equal($"Tilewick {release.Version}", Command.Succeed(Path.Combine(prefix, "bin", "Tilewick"), ["--version"], Limit).Trim());
        Assert.Contains($"Exec=\"{prefix}/bin/Tilewick\"", File.ReadAllLines(Path.Combine(prefix, "share", "applications", $"{Id}.desktop")));
        // With a prefix given, nothing may be written to the home folder.
        Assert.Empty(Snapshot.Of(home));

        Command.Succeed("sh", [install, "--uninstall", "--prefix", prefix], Limit, Player(home));
        // Equality with the first snapshot covers both sides: the installed files are gone and the
        // other files in the shared folders are still there.
        Assert.Equal(before, Snapshot.Of(prefix));
        // Uses Run, not Succeed, because this command is expected to fail and its error text is
        // needed.
        var again = Command.Run("sh", [install, "--uninstall", "--prefix", prefix], Limit, Player(home));
        Assert.False(again.Succeeded, "A second --uninstall found something to remove.");
        Assert.Contains("not installed", again.StandardError);
    }
}
