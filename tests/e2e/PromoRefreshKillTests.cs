using System.Text.Json.Nodes;
using Tarvik.Quindle.E2E.Tests.Harness;
using Tarvik.Tests.Remote;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// A refresh killed outright (kill -9) at each of its steps leaves the stored version as it was,
/// so the next start does the refresh again and finishes it: the catalogue, the cap, every icon
/// and the reset counts in place, no temporary file left.
/// </summary>
public sealed class PromoRefreshKillTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string Games = """
        { "k0": { "Id": "alpha", "Priority": 5, "Titles": { "English": "Alpha" }, "Descriptions": { "English": "A." },
                  "StoreUrls": { "Android": "https://store.test/alpha" }, "ImageUrl": "icons/alpha.png",
                  "OkTexts": { "English": "Get" }, "CancelTexts": { "English": "Later" } },
          "k1": { "Id": "beta", "Priority": 5, "Titles": { "English": "Beta" }, "Descriptions": { "English": "B." },
                  "StoreUrls": { "Android": "https://store.test/beta" }, "ImageUrl": "icons/beta.png",
                  "OkTexts": { "English": "Get" }, "CancelTexts": { "English": "Later" } } }
        """;

    /// <summary>The server's answers; <paramref name="stallAt"/> (a path prefix) holds its connection open instead.</summary>
    private static HostileServer Serve(string? stallAt) => new((_, path) =>
        stallAt != null && path.StartsWith(stallAt, StringComparison.Ordinal)
            // A node answers a byte at a time (a stalled 4 MiB would be refused at once for its length).
            ? new HostileReply(path.StartsWith("/Storage/", StringComparison.Ordinal) ? Hostility.Stall : Hostility.Slow)
            : path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => HostileReply.Ok(Games),
            "/CrossPromo/Cap.json" => HostileReply.Ok("5"),
            "/Storage/icons/alpha.png" or "/Storage/icons/beta.png" => HostileReply.Ok("icon " + path, DateTime.UtcNow),
            _ => null,
        });

    [SkippableTheory]
    [InlineData("/CrossPromo/Games.json")] // while the catalogue comes down
    [InlineData("/CrossPromo/Cap.json")]   // while the cap is read, the catalogue stored
    [InlineData("/Storage/icons/beta.png")] // while an icon comes down, another one stored
    public void A_refresh_killed_at_any_step_is_done_again_and_finished_at_the_next_start(string stallAt)
    {
        using var stalling = Serve(stallAt);
        using var session = GameSession.Start("promo-kill", prepare: folder =>
            File.WriteAllText(Path.Combine(folder, "PromoData.es3"), "{\"Version\": \"v1\", \"Cap\": 3, \"alpha\": 3}\n"),
            configure: s => s.ExtraArguments = ["--promo-url", stalling.BaseUrl]);
        var promoData = Path.Combine(session.DataFolder, "PromoData.es3");
        var folder = Path.Combine(session.DataFolder, "CrossPromo");

        session.WaitUntil("stalled", () => stalling.Requests.Any(r => r.EndsWith(stallAt, StringComparison.Ordinal)),
            () => $"the server saw only {string.Join(", ", stalling.Requests)}", Limit);
        session.Game.KillAbruptly();
        var kept = JsonNode.Parse(File.ReadAllText(promoData))!;
        Assert.Equal(("v1", 3, 3), ((string?)kept["Version"], (int?)kept["Cap"], (int?)kept["alpha"]));

        using var good = Serve(null);
        session.ExtraArguments = ["--promo-url", good.BaseUrl];
        session.Launch();
        session.WaitUntil("finished", () => (string?)JsonNode.Parse(File.ReadAllText(promoData))!["Version"] == "v2",
            () => $"the promo data holds {File.ReadAllText(promoData)}; the server saw {string.Join(", ", good.Requests)}", Limit);

        var done = JsonNode.Parse(File.ReadAllText(promoData))!;
        Assert.Equal((5, 0, 0), ((int?)done["Cap"], (int?)done["alpha"], (int?)done["beta"]));
        Assert.Equal(["Data.txt", "alpha.png", "beta.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("icon /Storage/icons/beta.png", File.ReadAllText(Path.Combine(folder, "beta.png")));
    }
}
