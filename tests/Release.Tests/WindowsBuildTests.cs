using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>The Windows build: its files, and the game itself run under Wine.</summary>
public sealed class WindowsBuildTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    private readonly string _scratch = Directory.CreateTempSubdirectory("tilewick-windows-").FullName;

    public void Dispose()
    {
        // The prefix's wine server outlives the game by a few seconds; it is ended with its prefix.
        if (ExternalCommand.IsOnPath("wineserver"))
            Command.Run("wineserver", ["-k"], TimeSpan.FromMinutes(1), Wine());
        Directory.Delete(_scratch, recursive: true);
    }

    private Dictionary<string, string?> Wine() => new()
    {
        ["WINEPREFIX"] = Path.Combine(_scratch, "prefix"),
        ["WINEDEBUG"] = "-all",
        // No offers to fetch Wine's own .NET and browser: the build brings its runtime.
        ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        ["HOME"] = Path.Combine(_scratch, "home"),
    };

    private string Unpack(ReleaseBuild release)
    {
        var into = Directory.CreateDirectory(Path.Combine(_scratch, "unpacked")).FullName;
        Command.Succeed("unzip", ["-q", release.WindowsZip, "-d", into], Limit);
        return Path.Combine(into, $"tilewick-{release.Version}-win-x64");
    }

    [SkippableFact]
    public void The_zip_holds_the_game_its_sdl_library_and_fonts_of_this_version()
    {
        Command.Require("unzip");
        var release = ReleaseBuild.Get();
        var listing = Command.Succeed("unzip", ["-Z1", release.WindowsZip], Limit)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(e => !e.EndsWith('/')).Order(StringComparer.Ordinal);
        var top = $"tilewick-{release.Version}-win-x64/";
        Assert.Equal(new[] { "LICENSE.txt", "README.txt", "SDL3.dll", "Tilewick.exe", "VERSION.txt", "fonts/DejaVuSans-Bold.ttf", "fonts/DejaVuSans.ttf", "fonts/LICENSE.txt" }
            .Select(f => top + f).Order(StringComparer.Ordinal), listing);

        var folder = Unpack(release);
        Assert.Equal(release.Version, File.ReadAllText(Path.Combine(folder, "VERSION.txt")).Trim());
        // Both are 64-bit Windows programs ("PE32+"); the DLL is the one the binding ships.
        foreach (var file in new[] { "Tilewick.exe", "SDL3.dll" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, file));
            Assert.Equal((byte)'M', bytes[0]);
            int pe = BitConverter.ToInt32(bytes, 0x3C);
            Assert.Equal(0x8664, BitConverter.ToUInt16(bytes, pe + 4)); // the x64 machine
        }
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set
            ? set : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var shipped = Directory.GetFiles(Path.Combine(packages, "ppy.sdl3-cs"),
            "SDL3.dll", SearchOption.AllDirectories).Where(p => p.Contains("win-x64", StringComparison.Ordinal));
        Assert.Contains(shipped, p => File.ReadAllBytes(p).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, "SDL3.dll"))));
    }

    [SkippableFact]
    public void Under_wine_the_window_shows_a_key_slides_a_tile_and_closing_saves_the_game()
    {
        Skip.IfNot(ExternalCommand.IsOnPath("wine"), "Wine is not installed (Debian's wine package; .ci/run installs it); skipped.");
        Command.Require("unzip");
        var release = ReleaseBuild.Get();
        var folder = Unpack(release);
        var wine = Wine();
        Directory.CreateDirectory(wine["HOME"]!);
        var prefix = wine["WINEPREFIX"]!;
        output.WriteLine(Command.Run("wineboot", ["-i"], Limit, wine).ToString());
        // A crash prints Wine's report and ends the game, rather than waiting behind a dialog
        // nobody will close until the test's patience runs out.
        Command.Succeed("wine", ["reg", "add", @"HKCU\Software\Wine\WineDbg", "/v", "ShowCrashDialog", "/t", "REG_DWORD", "/d", "0", "/f"], Limit, wine);
        // Started from drive C, as on Windows: the Linux font paths are not reachable as relative ones from there.
        var driveC = Path.Combine(prefix, "drive_c");
        var exe = "Z:" + Path.Combine(folder, "Tilewick.exe").Replace('/', '\\');
        Assert.Equal($"Tilewick {release.Version}", Command.Succeed("wine", [exe, "--version"], Limit, wine, driveC).Trim());

        var data = Path.Combine(_scratch, "data");
        PlayedGame.Seed(data);
        var windowsData = "Z:" + data.Replace('/', '\\');
        using (var game = PlayedGame.Start("wine", [exe, "--data-dir", windowsData, "--size", "540x960"], wine, driveC))
        {
            output.WriteLine($"Saved after the slide: {game.SlideATile(data)}");
            Screenshot(game, "wine-slid");
            var exitCode = game.Close();
            output.WriteLine(game.Printed);
            Assert.DoesNotContain("wine: Unhandled", game.Printed);
            Assert.Equal(0, exitCode);
            Assert.DoesNotContain("no regular font found", game.Printed);
        }
        Assert.True(SavedBoard.Read(data) is { Moves: > PlayedGame.SeededMoves }, "The slide was not kept when the game quit.");
    }

    /// <summary>Keeps a picture of the window in tests/Release.Tests/out for people to look at.</summary>
    private static void Screenshot(PlayedGame game, string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(RepositoryPaths.Root, "tests", "Release.Tests", "out")).FullName;
        ExternalCommand.Run(game.Display.Name, Patience.Command, "import", "-window", game.Window.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Path.Combine(folder, name + ".png"));
    }
}
