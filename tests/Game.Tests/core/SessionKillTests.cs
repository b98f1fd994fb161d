using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarvik.CrashChild;
using Tarvik.Engine.Storage;
using Tarvik.Tests.Remote;
using Xunit.Abstractions;

namespace Tarvik.Quindle.Tests.Core;

/// <summary>
/// The real game killed outright (kill -9) at random moments of a scripted session: mid-move,
/// mid-win, mid-question and mid-download of the catalogue and its icons from an in-test server.
/// After each kill the next start reads every file without setting one aside, no win saved
/// before is lost, and each win is counted in every record or in none.
/// </summary>
public sealed class SessionKillTests(ITestOutputHelper output) : IDisposable
{
    // Each kill costs a start of the child; TILEWICK_SESSION_KILLS=200 runs the long form.
    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("TILEWICK_SESSION_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 8;

    private const int Games = 12;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-session-kill-" + Guid.NewGuid().ToString("N"));
    private int _version;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A new catalogue version at every start, so each start downloads it all again, every answer a little late.</summary>
    private HostileServer Serve()
    {
        var random = new Random();
        return new HostileServer((_, path) =>
        {
            // Icons come slowly enough that the kills land among them.
            int delay;
            lock (random) delay = path.StartsWith("/Storage/", StringComparison.Ordinal) ? random.Next(100, 1500) : random.Next(0, 100);
            Thread.Sleep(delay);
            if (path == "/CrossPromo/Version.json") return HostileReply.Ok($"\"v{Interlocked.Increment(ref _version)}\"");
            if (path == "/CrossPromo/Cap.json") return HostileReply.Ok("5");
            if (path == "/CrossPromo/Games.json") return HostileReply.Ok(Catalogue());
            return path.StartsWith("/Storage/icons/", StringComparison.Ordinal) ? HostileReply.Ok(Icon(path), DateTime.UtcNow) : null;
        });
    }

    private static string Catalogue()
    {
        var games = new StringBuilder("{");
        for (var g = 0; g < Games; g++)
        {
            if (g > 0) games.Append(',');
            games.Append(CultureInfo.InvariantCulture, $$"""
                "k{{g}}": { "Id": "g{{g}}", "Priority": 5, "Titles": { "English": "G{{g}}" }, "Descriptions": { "English": "A game." },
                  "StoreUrls": { "Android": "https://store.test/g{{g}}" }, "ImageUrl": "icons/g{{g}}.png",
                  "OkTexts": { "English": "Get" }, "CancelTexts": { "English": "Later" } }
                """);
        }

        return games.Append('}').ToString();
    }

    private static string Icon(string path) => "icon " + path + new string('.', 20_000);

    [Fact]
    public void The_game_killed_at_random_moments_of_a_session_keeps_every_file_whole_and_each_win_in_every_record_or_none()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_folder).FullName, "Preferences.json"), "{\"PrivacyAndTerms\": 1, \"ConsentChoice\": 1}\n");
        using var server = Serve();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastWins = 0;
        var landed = new Dictionary<string, int>(StringComparer.Ordinal);
        // One start more than kills: the last start reads what the last kill left.
        for (var kill = 0; kill <= Kills; kill++)
        {
            var context = $"kill {kill}, seed {seed}";
            var asked = server.Requests.Count;
            var (_, step) = CrashChildProcess.KillAfterLines(kill == Kills ? 0 : random.Next(50, 2501), context, _folder, ["session", server.BaseUrl]);
            // A start asks for the version, the catalogue, the cap and each icon.
            var downloading = server.Requests.Count - asked < 3 + Games;
            var moment = $"{(step == "ready" ? "before the first step" : "mid-" + step)}{(downloading ? ", mid-download" : "")}";
            if (kill < Kills) landed[moment] = landed.GetValueOrDefault(moment) + 1;

            var setAside = Directory.GetFiles(_folder, "*.corrupt*", SearchOption.AllDirectories);
            Assert.True(setAside.Length == 0, $"{context}: the start before set aside {string.Join(", ", setAside)}");
            if (kill == Kills) break;

            using var app = Tarvik.Engine.Testing.HeadlessApp.Create(dataFolder: _folder);
            QuindleApp.RegisterRecords(app.Runtime);
            var records = WinRecordsOnDisk.Read(app.Runtime);
            var told = $"{context}: {records}; {lastWins} wins before the kill";
            Assert.False(File.Exists(Path.Combine(_folder, SaveJournal.FileName)), told);
            Assert.True(records.Wins >= lastWins, told);
            Assert.True(records.AgreeOn(records.Wins), told);
            lastWins = records.Wins;
            AssertIconsWhole(context);
        }

        output.WriteLine($"{Kills} kills, seed {seed}: {string.Join("; ", landed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"))}");
        Assert.True(lastWins > 0 && _version > 1, $"seed {seed}: {lastWins} wins, {_version} catalogue versions served");
    }

    /// <summary>Every icon stored is the one the server sent, whole.</summary>
    private void AssertIconsWhole(string context)
    {
        var folder = Path.Combine(_folder, "CrossPromo");
        if (!Directory.Exists(folder)) return;
        foreach (var icon in Directory.GetFiles(folder, "*.png"))
            Assert.True(File.ReadAllText(icon) == Icon("/Storage/icons/" + Path.GetFileName(icon)), $"{context}: {Path.GetFileName(icon)} is not whole");
        if (File.Exists(Path.Combine(folder, "Data.txt"))) Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Data.txt"))));
    }
}
