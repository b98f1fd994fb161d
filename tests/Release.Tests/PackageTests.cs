/*
 * Installs the built package on the machine itself, plays one move as a player would, removes the
 * package and compares what remains. The order matters: the file list is read before installing,
 * and the saved game is recorded after the game has quit but before removal, so both can be
 * checked afterwards. The player's home lies in a scratch folder that goes with the test, while
 * the package's files go to the real /usr.
 */
using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>The Debian package: installed with dpkg, played, removed with nothing of it left.</summary>
public sealed class PackageTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    private readonly string _scratch = Directory.CreateTempSubdirectory("tilewick-package-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>dpkg, waiting its turn while another package tool holds dpkg's lock.</summary>
    private string Dpkg(params string[] arguments)
    {
        // The deadline is only looked at after a failed try, and each try has the full limit of
        // its own, so a call can last longer than five minutes.
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            var result = Command.Run("dpkg", arguments, Limit);
            if (result.Succeeded) return result.StandardOutput;
            // Only an error that mentions a lock is worth another try; any other fails at once.
            // Assert.Fail throws, which is what ends the loop.
            if (!result.StandardError.Contains("lock", StringComparison.OrdinalIgnoreCase) || DateTime.UtcNow > deadline)
                Assert.Fail($"dpkg {string.Join(' ', arguments)} failed: {result}");
            Thread.Sleep(2000);
        }
    }

    /// <summary>
    /// For a package dpkg has no record of, dpkg-query fails and prints nothing here, so an empty
    /// text counts as not installed, beside "not-installed".
    /// </summary>
    private static string Status() =>
        Command.Run("dpkg-query", ["-W", "-f=${db:Status-Status}", "tilewick"], TimeSpan.FromMinutes(1)).StandardOutput.Trim();

    [SkippableFact]
    public void The_package_installs_plays_and_removes_leaving_no_file_and_the_saved_game()
    {
        Skip.IfNot(IsRoot, "Installing a package needs root (CI runs as root); skipped.");
        Command.Require("dpkg", "dpkg-query");
        var release = ReleaseBuild.Get();
        // The package's own files, as dpkg-deb lists them: "./usr/games/Tilewick -> ../lib/tilewick/Tilewick".
        var files = Command.Succeed("dpkg-deb", ["--contents", release.Package], Limit)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith('d'))
            .Select(line => line.Split(" ./", 2)[1].Split(" -> ")[0])
            .Select(path => "/" + path).ToList();
        // Folder lines begin with "d" and are dropped; of a link only the part before the arrow
        // stays, so the example above becomes "/usr/games/Tilewick".
        Assert.Contains("/usr/games/Tilewick", files);
        Assert.All(files, f => Assert.StartsWith("/usr/", f));

        if (Status() is "installed")
        {
            output.WriteLine("tilewick was installed (an earlier run was stopped); it is removed first.");
            Dpkg("-r", "tilewick");
        }
        Dpkg("-i", release.Package);
        try
        {
            Assert.Equal("installed", Status());
            var home = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
            // The two nulls unset variables inherited from the machine, so that the game saves
            // under this home, where the test seeds and reads its data.
            var player = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["TILEWICK_DATA_DIR"] = null };
            Assert.Equal($"Tilewick {release.Version}", Command.Succeed("/usr/games/Tilewick", ["--version"], Limit, player).Trim());

            var data = Path.Combine(home, ".local", "share", "Tilewick");
            PlayedGame.Seed(data);
            using (var game = PlayedGame.Start("/usr/games/Tilewick", [], player, folder: home))
            {
                var entry = File.ReadAllLines("/usr/share/applications/com.tarvik.tilewick.desktop");
                var wmClass = entry.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
                // xprop prints the instance name and then the class, so the leading comma ties the
                // match to the class, which desktops compare with StartupWMClass.
                Assert.Contains($", \"{wmClass}\"", game.Property("WM_CLASS"));
                output.WriteLine($"Saved after the slide: {game.SlideATile(data)}");
                Assert.Equal(0, game.Close());
            }
            var saved = Snapshot.Of(data);
            Assert.True(SavedBoard.Read(data) is { Moves: > PlayedGame.SeededMoves }, "The slide was not kept when the game quit.");

            Dpkg("-r", "tilewick");
            Assert.Contains(Status(), new[] { "not-installed", "" });
            // File.Exists follows links and is false for one whose target is gone; LinkTarget
            // finds such a dangling link too.
            var left = files.Where(f => File.Exists(f) || new FileInfo(f).LinkTarget != null).ToList();
            Assert.True(left.Count == 0, $"Left behind after dpkg -r: {Snapshot.Describe(left)}");
            Assert.False(Directory.Exists("/usr/lib/tilewick"), "/usr/lib/tilewick is still there.");
            Assert.Equal(saved, Snapshot.Of(data));
        }
        finally
        {
            // Reached with the package still present only when a step above failed. Command.Run
            // reports failure by its result, so a failed removal does not hide the first error as
            // Dpkg would.
            if (Status() is not "not-installed" and not "") Command.Run("dpkg", ["-r", "tilewick"], Limit);
        }
    }
}
