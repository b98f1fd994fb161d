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
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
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
            OpenerStandIn.Install(s, opened);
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

    [SkippableFact]
    public void By_keys_Tab_stays_on_the_popups_two_buttons_and_Escape_means_not_now()
    {
        Prerequisites.Require();
        Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        using var nginx = Nginx.Serve(Path.Combine(RepositoryPaths.Root, "tools", "promo-catalogue"));
        string opened = "";
        using var session = GameSession.Start("promo-keys", configure: s =>
        {
            opened = Path.Combine(s.Scratch, "opened.txt");
            s.ExtraArguments = ["--promo-url", nginx.BaseUrl];
            OpenerStandIn.Install(s, opened);
        });
        var folder = Path.Combine(session.DataFolder, "CrossPromo");
        session.WaitUntil("download", () => File.Exists(Path.Combine(folder, "Data.txt")), () => "the catalogue did not come down", Limit);
        session.Quit();

        session.Launch();
        using var manager = WindowManager.Start(session);
        ColourRegion? lastOk = null;
        var shown = WaitForShot(session, "popup", s =>
        {
            var okNow = IsPopupShown(s.Image) ? OkButton(s.Image) : null;
            var still = okNow is { } now && lastOk is { } before && now.Box == before.Box;
            lastOk = okNow;
            return still;
        }, "the promotion popup standing still");
        var card = ColourRegions.Largest(shown.Image, c => ColourRegions.Near(c, Card, 8), ColourRegions.Part(shown.Image.Area, 0.05, 0.1, 0.95, 0.9))!.Value.Box;

        // Five presses over two buttons: OK, Not now, OK, Not now, OK. Had one left the popup, it
        // would be on the game screen's buttons now, beneath the dimming.
        foreach (var _ in Enumerable.Range(0, 5))
        {
            Keyboard.Press(session, "Tab");
            Thread.Sleep(120);
        }

        Thread.Sleep(300);
        var ringed = session.Capture();
        var (inside, outside) = NewAccent(shown.Image, ringed.Image, card);
        output.WriteLine($"Popup {shown.SaveAs("promo-keys-popup")}, after Tab {ringed.SaveAs("promo-keys-ring")}: ring pixels {inside} on the card, {outside} off it.");
        if (inside < 150 || outside > 20)
            throw session.Failure($"The ring is not on the popup's card {card}: {inside} pixels on it, {outside} off it.", "ring", ringed);

        Keyboard.Press(session, "Escape");
        var gone = WaitForShot(session, "dismissed", s => !IsPopupShown(s.Image), "the game without the popup");
        Thread.Sleep(500);
        if (OpenerStandIn.Opened(opened) is { Length: > 0 } addresses)
            throw session.Failure($"Escape opened {string.Join(", ", addresses)}.", "dismissed", gone);
        var settings = File.Exists(Path.Combine(session.DataFolder, "Settings.json")) ? File.ReadAllText(Path.Combine(session.DataFolder, "Settings.json")) : "";
        if (settings.Contains("\"SoundOn\": false", StringComparison.Ordinal))
            throw session.Failure("A key reached the game screen's sound button beneath the popup.", "dismissed", gone);
        session.WaitForSettledBoard("game");
    }

    /// <summary>Accent pixels that came in between two shots, on and off <paramref name="card"/>.</summary>
    private static (int Inside, int Outside) NewAccent(RgbImage before, RgbImage after, ScreenRect card)
    {
        int inside = 0, outside = 0;
        var area = after.Area;
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
            {
                if (!before.Contains(x, y) || after[x, y].DistanceTo(OkFace) > 40 || before[x, y].DistanceTo(OkFace) <= 40) continue;
                if (x >= card.X && x < card.Right && y >= card.Y && y < card.Bottom) inside++;
                else outside++;
            }

        return (inside, outside);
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
