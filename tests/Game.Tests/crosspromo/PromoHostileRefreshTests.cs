using Tarvik.TestSupport;
using System.Diagnostics;
using System.Text;
using Tarvik.CrossPromo;
using PromoConstants = Tarvik.CrossPromo.Constants;
using Tarvik.Engine.Storage;
using Tarvik.Platform.Remote;
using Tarvik.Tests.Remote;
using static Tarvik.Quindle.Tests.CrossPromo.Catalogue;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>
/// The refresh against hostile catalogues and a hostile folder, on a scripted server on loopback:
/// texts that are no text, floods of records and icons, stalling hosts, planted links, a refresh
/// cut short. These run alone, so the process's descriptors and writes are the refresh's own.
/// </summary>
[Collection(StandardErrorCollection.Name)]
public sealed class PromoHostileRefreshTests : IDisposable
{
    private const string Half = "\\ud800";
    private readonly HttpFetcher _fetcher = new(TimeSpan.FromSeconds(2));
    // Answers not under test: a busy machine may take its time over each.
    private readonly HttpFetcher _patient = new(TimeSpan.FromMinutes(5));
    private readonly PromoFolder _device = new();
    private readonly List<IDisposable> _owned = [];

    private static readonly string TwoGames = Games(Record("alpha"), Record("beta", "9"));

    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        _fetcher.Dispose();
        _patient.Dispose();
        _device.Dispose();
    }

    /// <summary>A server answering the three nodes, and every icon with <paramref name="icon"/>.</summary>
    private HostileServer Serve(string version, string games, string cap = "4", Func<string, HostileReply?>? icon = null)
    {
        var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok(version),
            "/CrossPromo/Games.json" => HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => HostileReply.Ok(cap),
            _ when path.StartsWith("/Storage/", StringComparison.Ordinal) => icon?.Invoke(path) ?? HostileReply.Ok("icon of " + path, DateTime.UtcNow),
            _ => null,
        });
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// A refresh against <paramref name="server"/>, whose own budget is the test's patience: however
    /// the server behaves, the refresh ends, and a test that expects it to finish fails rather than hangs.
    /// </summary>
    private Task Refresh(HostileServer server, bool patient = false, CancellationToken cancellation = default, TimeSpan? iconPassTime = null) =>
        new PromoRefresh(new HttpRemoteDatabase(patient ? _patient : _fetcher), new HttpCloudStorage(patient ? _patient : _fetcher), _device.Data,
            _device.CatalogueFolder, server.BaseUrl, server.BaseUrl + "/Storage", iconPassTime, Patience.Cap).RunAsync(cancellation);

    private static int IconRequests(HostileServer server) => server.Requests.Count(r => r.Contains("/Storage/", StringComparison.Ordinal));

    public static TheoryData<string> HalfPairPlaces => ["title", "description", "store link", "id", "image address", "a member's name"];

    [Theory]
    [MemberData(nameof(HalfPairPlaces))]
    public async Task A_catalogue_holding_half_a_surrogate_pair_is_never_stored(string where)
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.Data.SetViewsCount("alpha", 2);
        var server = Serve("\"v2\"", PromoPopupTests.HalfPairCatalogue(where));

        await Refresh(server, patient: true);

        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal(("v1", 3, 2), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));
        Assert.Equal(0, IconRequests(server));
    }

    [Fact]
    public async Task A_version_or_cap_holding_half_a_pair_is_no_version_and_no_cap()
    {
        _device.Data.Cap = 7;
        var server = Serve($"\"v{Half}\"", TwoGames, cap: $"\"{Half}\"");

        await Refresh(server, patient: true);

        // The catalogue is kept; the empty version makes the next start with a readable one fetch again.
        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal(("", 7), (_device.Data.Version, _device.Data.Cap));
        Assert.Null(PromoRefresh.ToCap($"\"{Half}\""));
    }

    public static TheoryData<string> UnusableStoredCatalogues => ["half pair", "not UTF-8", "not JSON", "over 1 MiB", "a folder"];

    [Theory]
    [MemberData(nameof(UnusableStoredCatalogues))]
    public async Task An_unusable_stored_catalogue_is_fetched_again_whatever_the_version(string stored)
    {
        _device.StoreCatalogue(TwoGames, "v1");
        switch (stored)
        {
            case "half pair": File.WriteAllText(_device.DataPath, PromoPopupTests.HalfPairCatalogue("title")); break;
            case "not UTF-8":
                // Good JSON but for one byte in a title that is no UTF-8: no start reads it.
                var bytes = System.Text.Encoding.UTF8.GetBytes(TwoGames);
                bytes[TwoGames.IndexOf("alpha title", StringComparison.Ordinal) + 5] = 0xFF;
                File.WriteAllBytes(_device.DataPath, bytes);
                break;
            case "not JSON": File.WriteAllText(_device.DataPath, "{ \"k0\": "); break;
            case "over 1 MiB": File.WriteAllText(_device.DataPath, TwoGames + new string(' ', 1 << 20)); break;
            case "a folder":
                File.Delete(_device.DataPath);
                Directory.CreateDirectory(_device.DataPath);
                break;
        }
        var server = Serve("\"v1\"", TwoGames);

        await Refresh(server, patient: true);

        Assert.Contains("GET /CrossPromo/Games.json", server.Requests);
        // A folder in its place is not removed: the refresh cannot store there, and changes nothing else.
        if (stored == "a folder") Assert.True(Directory.Exists(_device.DataPath));
        else Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
    }

    public static TheoryData<string> UnwritableFolders => ["a file in the folder's place", "a folder in the catalogue's place", "a link in the folder's place"];

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public async Task Where_the_catalogue_cannot_be_stored_the_counts_the_cap_and_the_version_stay(string fault)
    {
        _device.Data.Version = "v1";
        _device.Data.Cap = 3;
        _device.Data.SetViewsCount("alpha", 3);
        var outside = Path.Combine(Path.GetTempPath(), "tilewick-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            switch (fault)
            {
                case "a file in the folder's place": File.WriteAllText(_device.CatalogueFolder, "a file"); break;
                case "a folder in the catalogue's place": Directory.CreateDirectory(_device.DataPath); break;
                case "a link in the folder's place": Directory.CreateSymbolicLink(_device.CatalogueFolder, outside); break;
            }
            var server = Serve("\"v2\"", TwoGames, cap: "9");

            await Refresh(server, patient: true);

            Assert.Equal(("v1", 3, 3), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));
            Assert.Equal(0, IconRequests(server));
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    public static TheoryData<string> PlantedLinks => ["CrossPromo/Data.txt.download", "CrossPromo/alpha.png.download", "CrossPromo/Data.txt", "CrossPromo/alpha.png"];

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public async Task A_link_planted_at_a_name_the_refresh_writes_is_never_written_through(string name)
    {
        var target = Path.Combine(Path.GetTempPath(), "tilewick-target-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(target, "the player's own file");
        try
        {
            Directory.CreateDirectory(_device.CatalogueFolder);
            var link = Path.Combine(_device.Root, name);
            File.CreateSymbolicLink(link, target);
            File.SetLastWriteTimeUtc(target, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            var server = Serve("\"v2\"", TwoGames);

            await Refresh(server, patient: true);

            Assert.Equal("the player's own file", File.ReadAllText(target));
            Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
            Assert.Equal("v2", _device.Data.Version);
            // A link at a temporary name is removed as a leftover; at a real name, the download takes its place.
            Assert.Null(new FileInfo(link).LinkTarget);
            Assert.Equal(!name.EndsWith(PromoRefresh.TempSuffix, StringComparison.Ordinal), File.Exists(link));
        }
        finally
        {
            File.Delete(target);
        }
    }

    /// <summary>A catalogue of <paramref name="count"/> showable games, or of bare records with only "Id" and "ImageUrl".</summary>
    private static string Flood(int count, bool bare, string priority = "5")
    {
        var records = Enumerable.Range(0, count).Select(i => bare
            ? "{\"Id\":\"g" + i + "\",\"ImageUrl\":\"icons/g" + i + ".png\"}"
            : "{\"Id\":\"g" + i + "\",\"Priority\":" + priority + ",\"Titles\":{},\"Descriptions\":{},\"StoreUrls\":{},\"ImageUrl\":\"icons/g" + i
              + ".png\",\"OkTexts\":{},\"CancelTexts\":{}}");
        return "{" + string.Join(",", records.Select((r, i) => $"\"k{i}\":{r}")) + "}";
    }

    private static int OpenDescriptors() => Directory.GetFiles("/proc/self/fd").Length;

    private static long BytesWritten() =>
        long.Parse(File.ReadLines("/proc/self/io").First(l => l.StartsWith("wchar:", StringComparison.Ordinal))[6..].Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, int, bool, string> Floods => new()
    {
        // records, bare, what every icon does
        { "300 games whose icons stall near 4 MiB", 300, false, "stall" },
        { "300 games with whole icons of 1 MiB", 300, false, "1 MiB" },
        { "300 games with small icons", 300, false, "small" },
        { "16,000 bare records", 16_000, true, "small" },
        { "7,000 games of priority 0", 7_000, false, "small" },
    };

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_records_and_icons_stays_within_the_refresh_budget_and_saves_keep_working(string what, int records, bool bare, string icons)
    {
        Skip.IfNot(Directory.Exists("/proc/self/fd"), "descriptors are counted in /proc");
        var megabyte = new byte[1 << 20];
        var games = Flood(records, bare, what.Contains("priority 0", StringComparison.Ordinal) ? "0" : "5");
        Assert.True(games.Length <= HttpRemoteDatabase.MaxNodeBytes, $"{what}: the catalogue is {games.Length} bytes");
        var server = Serve("\"v2\"", games, icon: _ => icons switch
        {
            "stall" => new HostileReply(Hostility.Stall),
            "1 MiB" => new HostileReply(Hostility.None, megabyte),
            _ => HostileReply.Ok("icon"),
        });
        var baseline = OpenDescriptors();
        var written = BytesWritten();
        var mostDescriptors = baseline;
        var saves = 0;
        // Stalling icons end at the short deadline, and their pass at its time budget (shortened here).
        var refresh = icons == "stall"
            ? new PromoRefresh(new HttpRemoteDatabase(_patient), new HttpCloudStorage(_fetcher), _device.Data, _device.CatalogueFolder,
                server.BaseUrl, server.BaseUrl + "/Storage", TimeSpan.FromSeconds(10), Patience.Cap).RunAsync(CancellationToken.None)
            // The others are bounded by their budget of icons and bytes alone, however slow a busy disk makes them.
            : Refresh(server, patient: true, iconPassTime: TimeSpan.FromHours(1));
        while (!refresh.IsCompleted)
        {
            mostDescriptors = Math.Max(mostDescriptors, OpenDescriptors());
            // The player's saves go on meanwhile, each with a descriptor of its own.
            _device.Store.Save("Settings?tag=Probe", saves++);
            await Task.WhenAny(refresh, Task.Delay(100));
        }
        await refresh;
        written = BytesWritten() - written;

        var iconFiles = Directory.GetFiles(_device.CatalogueFolder, "*.png");
        var iconBytes = iconFiles.Sum(f => new FileInfo(f).Length);
        // The server learns of a closed connection a moment after the client has moved on to the
        // next request, so it may count one more than the client ever holds at once.
        Assert.True(server.MostOpenAtOnce <= HttpFetcher.MaxRequestsAtOnce + 1, $"{what}: {server.MostOpenAtOnce} connections at once");
        Assert.True(mostDescriptors - baseline <= 2 * HttpFetcher.MaxRequestsAtOnce + 4, $"{what}: {mostDescriptors - baseline} descriptors above {baseline}");
        Assert.True(IconRequests(server) <= PromoRefresh.MaxIcons, $"{what}: {IconRequests(server)} icon requests");
        Assert.True(iconBytes <= PromoRefresh.MaxBytes, $"{what}: {iconBytes:N0} bytes of icons");
        // The promotion data is written once: the catalogue, the icons and one promo data file, with room for the saves.
        Assert.True(written <= games.Length * 3 + iconBytes + saves * 4096 + (4 << 20), $"{what}: {written:N0} bytes written");
        Assert.Equal("v2", _device.Data.Version);
        switch (icons)
        {
            case "stall": Assert.Empty(iconFiles); break;
            // Downloads under way hold their share of the budget, so the last few may find it taken.
            case "1 MiB": Assert.InRange(iconFiles.Length, PromoRefresh.MaxBytes / megabyte.Length - 2 * PromoRefresh.MaxIconsAtOnce, PromoRefresh.MaxBytes / megabyte.Length); break;
            default: Assert.Equal(bare || what.Contains("priority 0", StringComparison.Ordinal) ? 0 : PromoRefresh.MaxIcons, iconFiles.Length); break;
        }
        if (!bare) Assert.Equal(0, _device.Data.GetViewsCount("g" + (records - 1)));
        Assert.Empty(Directory.GetFiles(_device.CatalogueFolder, "*" + PromoRefresh.TempSuffix));
    }

    [Fact]
    public async Task Icons_cut_off_at_their_limit_spend_their_share_of_the_budget_and_the_rest_are_not_asked_for()
    {
        var server = Serve("\"v2\"", Flood(12, bare: false), icon: _ => new HostileReply(Hostility.Endless));

        await Refresh(server, patient: true);

        // Each endless icon is stopped at 4 MiB, and what it took is gone: eight take the whole budget.
        Assert.Equal((int)(PromoRefresh.MaxBytes / PromoConstants.MaxIconBytes), IconRequests(server));
        Assert.Empty(Directory.GetFiles(_device.CatalogueFolder, "*.png"));
        Assert.Equal("v2", _device.Data.Version);
    }

    public static TheoryData<string> Silences => ["the version", "the games", "the cap", "every icon", "a port that takes connections and answers none"];

    [Theory]
    [MemberData(nameof(Silences))]
    public async Task A_server_that_never_answers_cannot_hold_the_refresh_past_its_budget(string silent)
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.Data.SetViewsCount("alpha", 3);
        var games = Games(Record("alpha"), Record("gamma", "7"));
        var mute = new HostileReply(Hostility.Mute);
        var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => silent == "the version" ? mute : HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => silent == "the games" ? mute : HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => silent == "the cap" ? mute : HostileReply.Ok("5"),
            _ => silent == "every icon" ? mute : HostileReply.Ok("icon", DateTime.UtcNow),
        });
        _owned.Add(server);
        // Connections the kernel takes into a port's queue that no one ever accepts, as from a server whose accept loop has died.
        using var deaf = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        deaf.Start();
        var baseUrl = silent.StartsWith("a port", StringComparison.Ordinal) ? $"http://127.0.0.1:{((System.Net.IPEndPoint)deaf.LocalEndpoint).Port}" : server.BaseUrl;
        // Reads that would wait minutes each and an icon pass of an hour: only the refresh's own budget can end it.
        var refresh = new PromoRefresh(new HttpRemoteDatabase(_patient), new HttpCloudStorage(_patient), _device.Data, _device.CatalogueFolder,
            baseUrl, baseUrl + "/Storage", iconPassTime: TimeSpan.FromHours(1), refreshTime: TimeSpan.FromSeconds(1)).RunAsync(CancellationToken.None);

        await refresh.WaitAsync(Patience.Cap);

        // Given up, not finished: the version stays, so the next start does it again, and the cap still holds.
        Assert.Equal(("v1", 3, 3), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));
        // The catalogue is whole, the old one or (had its read come in time) the new one.
        Assert.Contains(File.ReadAllText(_device.DataPath), new[] { TwoGames, games });
        Assert.Empty(Directory.GetFiles(_device.CatalogueFolder, "*" + PromoRefresh.TempSuffix));
    }

    [Fact]
    public async Task A_refresh_cut_short_during_its_icons_stores_no_version_and_the_next_start_finishes_it()
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.Data.SetViewsCount("alpha", 3);
        // What a kill during a download leaves: a temporary file of almost 4 MiB.
        File.WriteAllBytes(_device.IconPath("alpha") + ".5A17C0DE" + PromoRefresh.TempSuffix, new byte[4_000_000]);
        var games = Games(Record("alpha"), Record("gamma", "7"));
        var stalling = Serve("\"v2\"", games, cap: "5", icon: _ => new HostileReply(Hostility.Stall));
        using var quit = new CancellationTokenSource();

        var cut = Refresh(stalling, patient: true, quit.Token);
        while (IconRequests(stalling) == 0 && !cut.IsCompleted) await Task.Delay(10);
        quit.Cancel();
        await cut;

        Assert.Equal(games, File.ReadAllText(_device.DataPath));
        Assert.Equal(("v1", 3, 3), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));

        var good = Serve("\"v2\"", games, cap: "5");
        await Refresh(good, patient: true);

        Assert.Equal(("v2", 5, 0, 0), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha"), _device.Data.GetViewsCount("gamma")));
        Assert.Equal(["CrossPromo/Data.txt", "CrossPromo/alpha.png", "CrossPromo/gamma.png", PromoConstants.Filename], _device.Files());
    }
}
