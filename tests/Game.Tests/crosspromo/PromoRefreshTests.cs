using System.Text;
using Tarvik.CrossPromo;
using PromoConstants = Tarvik.CrossPromo.Constants;
using Tarvik.Platform.Remote;
using Tarvik.Tests.Remote;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>The refresh against a real static web server on loopback, and against one that misbehaves.</summary>
public sealed class PromoRefreshTests : IDisposable
{
    private static readonly DateTime LongAgo = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Lately = new(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly HttpFetcher _fetcher = new(TimeSpan.FromSeconds(2));
    // For answers that are not under test: a busy machine (the whole suite runs at once) may keep
    // even a good server's answer past the short deadline the hostile cases are ended by.
    private readonly HttpFetcher _patient = new(TimeSpan.FromSeconds(20));
    private readonly PromoFolder _device = new();
    private readonly CatalogueSite _site = new();

    public void Dispose()
    {
        _fetcher.Dispose();
        _patient.Dispose();
        _device.Dispose();
        _site.Dispose();
    }

    private Task Refresh(string baseUrl, bool patientDatabase = false) =>
        new PromoRefresh(new HttpRemoteDatabase(patientDatabase ? _patient : _fetcher), new HttpCloudStorage(_fetcher), _device.Data,
            _device.CatalogueFolder, baseUrl, baseUrl + "/Storage").RunAsync(CancellationToken.None);

    private static readonly string TwoGames = Catalogue.Games(Catalogue.Record("alpha"), Catalogue.Record("beta", "9"));

    [SkippableFact]
    public async Task A_first_start_downloads_the_catalogue_the_cap_and_every_icon()
    {
        _site.Publish("v1", TwoGames, cap: "5");
        var alpha = _site.Icon("alpha", "alpha icon");
        var beta = _site.Icon("beta", "beta icon");
        _device.Data.SetViewsCount("alpha", 2); // left over from an older catalogue
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal("v1", _device.Data.Version);
        Assert.Equal(5, _device.Data.Cap);
        Assert.Equal(alpha, File.ReadAllBytes(_device.IconPath("alpha")));
        Assert.Equal(beta, File.ReadAllBytes(_device.IconPath("beta")));
        Assert.Equal(0, _device.Data.GetViewsCount("alpha"));
    }

    [SkippableFact]
    public async Task An_unchanged_version_downloads_nothing_and_keeps_the_counts()
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo);
        _device.Data.SetViewsCount("alpha", 2);
        _site.Publish("v1", Catalogue.Games(Catalogue.Record("gamma")), cap: "9");
        _site.Icon("alpha", "new alpha", Lately);
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal(3, _device.Data.Cap);
        Assert.Equal(2, _device.Data.GetViewsCount("alpha"));
        Assert.Equal("old alpha", File.ReadAllText(_device.IconPath("alpha")));
    }

    [SkippableTheory]
    [InlineData("v2", true)]  // a new version
    [InlineData("v1", false)] // the same version, but the player's catalogue file is gone
    public async Task A_new_version_or_a_lost_file_replaces_the_catalogue_and_fetches_only_newer_icons(string remoteVersion, bool keepFile)
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        if (!keepFile) File.Delete(_device.DataPath);
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo); // older than the server's: fetched again
        _device.StoreIcon("beta", "old beta"u8.ToArray(), DateTime.UtcNow); // newer than the server's: kept
        _device.Data.SetViewsCount("alpha", 3);
        _device.Data.SetViewsCount("beta", 1);
        _device.Data.SetViewsCount("gone", 2);
        var games = Catalogue.Games(Catalogue.Record("alpha", "7"), Catalogue.Record("beta"));
        _site.Publish(remoteVersion, games, cap: "\"4\"");
        _site.Icon("alpha", "new alpha", Lately);
        _site.Icon("beta", "new beta", Lately);
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        Assert.Equal(games, File.ReadAllText(_device.DataPath));
        Assert.Equal(remoteVersion, _device.Data.Version);
        Assert.Equal(4, _device.Data.Cap);
        Assert.Equal("new alpha", File.ReadAllText(_device.IconPath("alpha")));
        Assert.Equal("old beta", File.ReadAllText(_device.IconPath("beta")));
        Assert.Equal((0, 0, 2), (_device.Data.GetViewsCount("alpha"), _device.Data.GetViewsCount("beta"), _device.Data.GetViewsCount("gone")));
    }

    [SkippableFact]
    public async Task A_missing_cap_node_reads_as_zero()
    {
        _site.Publish("v1", TwoGames);
        File.Delete(Path.Combine(_site.Root, "CrossPromo", "Cap.json"));
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        Assert.Equal(0, _device.Data.Cap);
    }

    [SkippableFact]
    public async Task An_id_that_is_not_a_plain_name_drops_the_catalogue_and_writes_nothing_outside_the_folder()
    {
        var games = Catalogue.Games(Catalogue.Record("alpha"), Catalogue.Record("../x"), Catalogue.Record("beta"));
        _site.Publish("v1", games);
        _site.Icon("alpha", "alpha icon");
        _site.Icon("beta", "beta icon");
        File.WriteAllText(Path.Combine(_site.Root, "Storage", "icons", "..", "x.png"), "escaped");
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        // No start could show a game of this catalogue, so no icon of it is fetched.
        Assert.Equal(["CrossPromo/Data.txt", PromoConstants.Filename], _device.Files());
        Assert.False(File.Exists(Path.Combine(_device.Root, "..", "x.png")));
    }

    public static TheoryData<Hostility> Hostilities =>
    [
        Hostility.Slow, Hostility.Dropped, Hostility.ServerError, Hostility.LyingLength, Hostility.Endless, Hostility.RedirectToFile,
    ];

    [Theory]
    [MemberData(nameof(Hostilities))]
    public async Task A_hostile_catalogue_read_leaves_the_stored_catalogue_as_it_was(Hostility hostility)
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo);
        _device.Data.SetViewsCount("alpha", 2);
        var before = _device.Files();
        using var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => new HostileReply(hostility),
            _ => HostileReply.Ok("5"),
        });

        await Refresh(server.BaseUrl);

        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal(("v1", 3, 2), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));
        Assert.Equal("old alpha", File.ReadAllText(_device.IconPath("alpha")));
        Assert.Equal(before, _device.Files());
    }

    [Theory]
    [MemberData(nameof(Hostilities))]
    public async Task A_hostile_icon_download_keeps_the_old_icon(Hostility hostility)
    {
        _device.StoreCatalogue(TwoGames, "v1");
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo);
        var games = Catalogue.Games(Catalogue.Record("alpha"));
        using var server = new HostileServer((method, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => HostileReply.Ok("3"),
            _ when method == "HEAD" => HostileReply.Ok("", Lately),
            _ => new HostileReply(hostility),
        });

        await Refresh(server.BaseUrl, patientDatabase: true);

        Assert.Equal(games, File.ReadAllText(_device.DataPath));
        Assert.Equal("old alpha", File.ReadAllText(_device.IconPath("alpha")));
        Assert.Equal(["CrossPromo/Data.txt", "CrossPromo/alpha.png", PromoConstants.Filename], _device.Files());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("7", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("null", 0)]
    [InlineData("2.5", null)]
    [InlineData("\"many\"", null)]
    [InlineData("{}", null)]
    [InlineData("99999999999", null)]
    public void The_cap_node_converts_to_a_whole_number(string? json, int? cap) => Assert.Equal(cap, PromoRefresh.ToCap(json));
}
