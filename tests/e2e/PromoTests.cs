using Tarvik.Quindle.E2E.Tests.Harness;
using Tarvik.Quindle.Tests.CrossPromo;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>
/// The cross-promotion in the real window, with nginx serving the sample catalogue of tools/: the
/// first start downloads it, the second shows the popup, OK opens the store page through the
/// system's opener and the banner comes back once the popup has gone.
/// </summary>
public sealed class PromoTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = Patience.Cap;
    private static readonly Rgb Backdrop = Rgb.FromHex(0xEFE8DA);
    private static readonly Rgb Card = Rgb.FromHex(0xFBF7EE);
    private static readonly Rgb OkFace = Rgb.FromHex(0xE0913A);

    // The sample's highest priority, so the one the second start shows.
    private const string StoreLink = "https://tarvik.example/games/lanternfold?store=android";

    [SkippableFact]
    public void The_second_start_shows_the_downloaded_game_and_ok_opens_its_store_page()
    {
        Prerequisites.Require();
        using var nginx = Nginx.Serve(Path.Combine(RepositoryPaths.Root, "tools", "promo-catalogue"));
        string opened = "";
        using var session = GameSession.Start("promo", configure: s =>
        {
            opened = Path.Combine(s.Scratch, "opened.txt");
            s.ExtraArguments = ["--promo-url", nginx.BaseUrl];
            s.ExtraEnvironment["PATH"] = OpenerStandIn(s.Scratch, opened) + ":" + Environment.GetEnvironmentVariable("PATH");
        });
        var folder = Path.Combine(session.DataFolder, "CrossPromo");
        string[] files = ["Data.txt", "lanternfold.png", "brightmoss.png", "tidecount.png"];

        // First start: nothing stored, so no popup; 1.5 s after the start the catalogue comes down.
        session.WaitUntil("download", () => files.All(f => File.Exists(Path.Combine(folder, f))),
            () => $"the catalogue folder holds {string.Join(", ", Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName) : [])}", Limit);
        var first = session.Capture();
        if (IsPopupShown(first.Image)) throw session.Failure("A popup showed at the first start, before any catalogue was stored.", "first", first);
        session.Quit();

        // Second start: the popup dims the game and shows the card; the banner stays away.
        session.Launch();
        // The card grows in with an elastic ease; its button is clicked once it stands still.
        ColourRegion? lastOk = null;
        var shown = WaitForShot(session, "popup", s =>
        {
            var okNow = IsPopupShown(s.Image) ? OkButton(s.Image) : null;
            var still = okNow is { } now && lastOk is { } before && now.Box == before.Box;
            lastOk = okNow;
            return still;
        }, "the promotion popup standing still");
        output.WriteLine($"Popup: {shown.SaveAs("promo-popup")}");
        if (TestAdverts.Banner(shown.Image) is { } early) throw session.Failure($"The banner {early} shows over the popup.", "popup", shown);

        var ok = OkButton(shown.Image)!.Value;
        session.Pointer.InstantClick(ok.Centre.X, ok.Centre.Y);
        session.WaitUntil("store", () => File.Exists(opened) && File.ReadAllText(opened).Contains(StoreLink, StringComparison.Ordinal),
            () => $"the opener got {(File.Exists(opened) ? File.ReadAllText(opened).Trim() : "nothing")}", Limit);

        // Once the popup has gone the banner is back over an undimmed game.
        var back = WaitForShot(session, "banner", s => !IsPopupShown(s.Image) && TestAdverts.Banner(s.Image) is not null, "the banner after the popup");
        output.WriteLine($"After OK: {back.SaveAs("promo-after-ok")}");
        Assert.Equal([StoreLink], File.ReadAllLines(opened));
        var counts = File.ReadAllText(Path.Combine(session.DataFolder, "PromoData.es3"));
        Assert.Contains("\"lanternfold\": 1", counts);
    }

    /// <summary>The game's corners dimmed to a dark grey-green and a large card in the middle.</summary>
    private static bool IsPopupShown(RgbImage image)
    {
        var a = image.Area;
        var corner = image[a.X + 4, a.Bottom - 4];
        var card = ColourRegions.Largest(image, c => ColourRegions.Near(c, Card, 8), ColourRegions.Part(a, 0.2, 0.3, 0.8, 0.7));
        return !ColourRegions.Near(corner, Backdrop, 40) && corner.R < 140 && card is { Count: > 10_000 };
    }

    private static ColourRegion? OkButton(RgbImage image) =>
        ColourRegions.Largest(image, c => ColourRegions.Near(c, OkFace, 30), ColourRegions.Part(image.Area, 0.1, 0.3, 0.9, 0.9)) is { Count: > 2_000 } found
            ? found : null;

    /// <summary>A folder with an "xdg-open" that writes the address it was given to <paramref name="log"/>: the system's opener, recorded.</summary>
    private static string OpenerStandIn(string scratch, string log)
    {
        var bin = Directory.CreateDirectory(Path.Combine(scratch, "opener")).FullName;
        var script = Path.Combine(bin, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{log}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    private static Screenshot WaitForShot(GameSession session, string step, Func<Screenshot, bool> until, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        Screenshot? shot = null;
        while (DateTime.UtcNow < deadline)
        {
            shot = session.Capture();
            if (until(shot)) return shot;
            Thread.Sleep(100);
        }
        throw session.Failure($"The window never showed {what} within {Limit.TotalSeconds} s.", step, shot);
    }
}
