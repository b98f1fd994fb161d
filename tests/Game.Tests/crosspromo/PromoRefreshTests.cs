/*
 * Runs the catalogue refresh over loopback HTTP and checks what is left on the device afterwards:
 * the catalogue file, the icons, and the saved version, cap and view counts. A test first fills
 * _device with the state before the refresh, then sets up the server, either as files in _site
 * served by nginx or as a HostileServer that picks a reply by path. It then awaits Refresh and
 * reads the files and _device.Data back. Device and server must be ready before Refresh is called,
 * since one call makes one pass. xUnit builds a new instance for each test case, so cases share
 * only the static catalogue texts, dates and answers. The conversion of the cap node is tested
 * directly, without a server.
 */
using Tarvik.TestSupport;
using System.Text;
using Tarvik.CrossPromo;
using PromoConstants = Tarvik.CrossPromo.Constants;
using Tarvik.Engine.Storage;
using Tarvik.Platform.Remote;
using Tarvik.Tests.Remote;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>The refresh against a real static web server on loopback, and against one that misbehaves.</summary>
public sealed class PromoRefreshTests : IDisposable
{
    /// <summary>
    /// Icon dates are fixed and in UTC, so comparing them depends on neither the clock nor the time
    /// zone. An icon stored with LongAgo is older than one the server dates Lately, and Lately is
    /// itself in the past, so an icon stored at DateTime.UtcNow counts as newer than both.
    /// </summary>
    private static readonly DateTime LongAgo = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Lately = new(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The two-second deadline ends replies that would otherwise stall. Refresh hands this fetcher
    /// only to the side a test marks as hostile, so a slow machine cannot fail the other reads.
    /// </summary>
    private readonly HttpFetcher _fetcher = new(TimeSpan.FromSeconds(2));
    // For answers that are not under test: a busy machine (the whole suite runs at once) may keep
    // even a good server's answer past the short deadline the hostile cases are ended by.
    private readonly HttpFetcher _patient = new(Patience.Cap);
    private readonly PromoFolder _device = new();
    private readonly CatalogueSite _site = new();

    /// <summary>
    /// xUnit calls this after the test method has returned. By then the method's own "using" server
    /// is disposed, so the site is not released while nginx still serves it.
    /// </summary>
    public void Dispose()
    {
        _fetcher.Dispose();
        _patient.Dispose();
        _device.Dispose();
        _site.Dispose();
    }

    /// <summary>A refresh whose reads wait patiently, but for the side under test, which gets the short deadline.</summary>
    private Task Refresh(string baseUrl, bool hostileDatabase = false, bool hostileStorage = false) =>
        new PromoRefresh(new HttpRemoteDatabase(hostileDatabase ? _fetcher : _patient), new HttpCloudStorage(hostileStorage ? _fetcher : _patient), _device.Data,
            _device.CatalogueFolder, baseUrl, baseUrl + "/Storage").RunAsync(CancellationToken.None);

    /// <summary>
    /// Tests compare the device's file with this exact text, so the refresh has to store the answer
    /// as it came; parsing it and writing it out again could change the spacing and fail them.
    /// </summary>
    private static readonly string TwoGames = Catalogue.Games(Catalogue.Record("alpha"), Catalogue.Record("beta", "9"));

    /// <summary>
    /// The device has no stored catalogue here, only a view count of 2 for alpha. The final 0
    /// therefore shows that storing a new catalogue also resets the counts of the games it lists.
    /// </summary>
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

    /// <summary>
    /// The server differs from the device in everything but the version: other games, cap 9 instead
    /// of 3, and a newer alpha icon. Anything downloaded in spite of the equal "v1" would fail one
    /// of the asserts.
    /// </summary>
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
        // Deleted after StoreCatalogue, so the saved version is still "v1" while the file is gone.
        // An equal version alone must not skip the download, or the device would stay without a
        // catalogue.
        if (!keepFile) File.Delete(_device.DataPath);
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo); // older than the server's: fetched again
        _device.StoreIcon("beta", "old beta"u8.ToArray(), DateTime.UtcNow); // newer than the server's: kept
        _device.Data.SetViewsCount("alpha", 3);
        _device.Data.SetViewsCount("beta", 1);
        _device.Data.SetViewsCount("gone", 2);
        var games = Catalogue.Games(Catalogue.Record("alpha", "7"), Catalogue.Record("beta"));
        // The cap is published as a JSON string, "4" in quotes, and must still arrive as the
        // number 4.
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
        // Counts of 3 and 1 both go back to 0, so a game that had reached its cap under the old
        // catalogue can be shown again.
        Assert.Equal((0, 0), (_device.Data.GetViewsCount("alpha"), _device.Data.GetViewsCount("beta")));
        // The count of a game the catalogue no longer lists is read by nothing again: it goes, so the file does not grow.
        Assert.Equal(["Cap", "Version", "alpha", "beta"], new SaveFileStore(_device.Root).TagsOf(PromoConstants.Filename).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A cap node that is absent differs from one that fails to load: absence is stored as 0,
    /// whereas a server error keeps the cap the device already has, as the table of answers below
    /// checks.
    /// </summary>
    [SkippableFact]
    public async Task A_missing_cap_node_reads_as_zero()
    {
        _site.Publish("v1", TwoGames);
        File.Delete(Path.Combine(_site.Root, "CrossPromo", "Cap.json"));
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        Assert.Equal(0, _device.Data.Cap);
    }

    /// <summary>
    /// One bad id between two good ones is enough: alpha and beta have icons on the server, yet
    /// neither is fetched. The catalogue text itself is still stored, which is why Data.txt is in
    /// the expected list.
    /// </summary>
    [SkippableFact]
    public async Task An_id_that_is_not_a_plain_name_drops_the_catalogue_and_writes_nothing_outside_the_folder()
    {
        var games = Catalogue.Games(Catalogue.Record("alpha"), Catalogue.Record("../x"), Catalogue.Record("beta"));
        _site.Publish("v1", games);
        _site.Icon("alpha", "alpha icon");
        _site.Icon("beta", "beta icon");
        // This puts a real file at Storage/x.png, where "icons/../x.png" leads. Without it an
        // escaping request would find nothing, and the test would pass even if the id were used in
        // a path.
        File.WriteAllText(Path.Combine(_site.Root, "Storage", "icons", "..", "x.png"), "escaped");
        using var nginx = Nginx.Serve(_site.Root);

        await Refresh(nginx.BaseUrl);

        // No start could show a game of this catalogue, so no icon of it is fetched.
        Assert.Equal(["CrossPromo/Data.txt", PromoConstants.Filename], _device.Files());
        // Looks one level above the device's root. An x.png written just outside the catalogue
        // folder, inside the root, would already show up in the list of files checked before.
        Assert.False(File.Exists(Path.Combine(_device.Root, "..", "x.png")));
    }

    /// <summary>
    /// Shared by the catalogue and the icon theories, so a value added here is tried against both
    /// kinds of download.
    /// </summary>
    public static TheoryData<Hostility> Hostilities =>
    [
        Hostility.Slow, Hostility.Dropped, Hostility.ServerError, Hostility.LyingLength, Hostility.Endless, Hostility.RedirectToFile,
    ];

    /// <summary>
    /// Only the games reply misbehaves. The version "v2" makes the refresh ask for the games, and
    /// the cap would read 5, so a stored cap still at 3 shows that a failed games read leaves the
    /// version, cap and counts alone too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostilities))]
    public async Task A_hostile_catalogue_read_leaves_the_stored_catalogue_as_it_was(Hostility hostility)
    {
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo);
        _device.Data.SetViewsCount("alpha", 2);
        // Listed before the refresh, so that a partial or temporary file left behind by a broken
        // download makes the lists differ.
        var before = _device.Files();
        using var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => new HostileReply(hostility),
            _ => HostileReply.Ok("5"),
        });

        await Refresh(server.BaseUrl, hostileDatabase: true);

        Assert.Equal(TwoGames, File.ReadAllText(_device.DataPath));
        Assert.Equal(("v1", 3, 2), (_device.Data.Version, _device.Data.Cap, _device.Data.GetViewsCount("alpha")));
        Assert.Equal("old alpha", File.ReadAllText(_device.IconPath("alpha")));
        Assert.Equal(before, _device.Files());
    }

    /// <summary>
    /// The catalogue downloads normally, and HEAD dates the icon Lately, newer than the stored
    /// LongAgo, so the refresh does go on to fetch it. Only that GET gets the hostile reply,
    /// because the HEAD arm comes before the last one.
    /// </summary>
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

        await Refresh(server.BaseUrl, hostileStorage: true);

        // A failed icon does not undo the catalogue: the new games are kept, with the old picture
        // beside them.
        Assert.Equal(games, File.ReadAllText(_device.DataPath));
        Assert.Equal("old alpha", File.ReadAllText(_device.IconPath("alpha")));
        Assert.Equal(["CrossPromo/Data.txt", "CrossPromo/alpha.png", PromoConstants.Filename], _device.Files());
    }

    /// <summary>
    /// Must stay above Answers, as TwoGames must: static fields are initialised in the order they
    /// are written, and Answers slices this text, so below it the text would still be null.
    /// </summary>
    private static readonly string NewGames = Catalogue.Games(Catalogue.Record("gamma", "4"));

    /// <summary>
    /// In each entry the first three values are the server's replies and the last three, with a
    /// trailing underscore, are what the device must hold afterwards. The device starts with
    /// TwoGames, "v1" and 3, so those values mean "kept" and NewGames and 5 mean "downloaded".
    /// </summary>
    private static readonly Dictionary<string, (HostileReply Version, HostileReply Games, HostileReply Cap, string Games_, string Version_, int Cap_)> Answers = new()
    {
        // Versions are told apart by their exact text: "V1" is not the "v1" the device has.
        ["a version differing in case"] = (HostileReply.Ok("\"V1\""), HostileReply.Ok(NewGames), HostileReply.Ok("5"), NewGames, "V1", 5),
        // The catalogue is new, but a cap that cannot be read keeps the stored one, not 0.
        ["a cap that cannot be read"] = (HostileReply.Ok("\"v2\""), HostileReply.Ok(NewGames), new HostileReply(Hostility.ServerError), NewGames, "v2", 3),
        ["a cap that is no number"] = (HostileReply.Ok("\"v2\""), HostileReply.Ok(NewGames), HostileReply.Ok("\"many\""), NewGames, "v2", 3),
        // Whole as an answer, cut off as JSON: not saved over the catalogue the device has.
        ["a cut-off games answer"] = (HostileReply.Ok("\"v2\""), HostileReply.Ok(NewGames[..(NewGames.Length / 2)]), HostileReply.Ok("5"), TwoGames, "v1", 3),
        // A version that cannot be read is the empty text: it differs from the stored one, so the games come down.
        ["a version that is not there"] = (new HostileReply(Hostility.ServerError), HostileReply.Ok(NewGames), HostileReply.Ok("5"), NewGames, "", 5),
        ["a version that is no JSON"] = (HostileReply.Ok("v2 of the games"), HostileReply.Ok(NewGames), HostileReply.Ok("5"), NewGames, "", 5),
        // Games that are not one object of records: no start could read them, so they are not stored.
        ["games as an array"] = (HostileReply.Ok("\"v2\""), HostileReply.Ok("[" + Catalogue.Record("gamma") + "]"), HostileReply.Ok("5"), TwoGames, "v1", 3),
        ["games as a text"] = (HostileReply.Ok("\"v2\""), HostileReply.Ok("\"gamma\""), HostileReply.Ok("5"), TwoGames, "v1", 3),
        // A version is a label: up to 1,000 signs it is kept, a longer one is none (so the next start asks again).
        ["a version of 1,000 signs"] = (HostileReply.Ok($"\"{new string('v', 1000)}\""), HostileReply.Ok(NewGames), HostileReply.Ok("5"), NewGames, new string('v', 1000), 5),
        ["a version of 1,001 signs"] = (HostileReply.Ok($"\"{new string('v', 1001)}\""), HostileReply.Ok(NewGames), HostileReply.Ok("5"), NewGames, "", 5),
    };

    /// <summary>
    /// The cases are passed by name and looked up in Answers. A new entry there runs only once its
    /// key is added here as well, and a key without an entry throws.
    /// </summary>
    [Theory]
    [InlineData("a version differing in case")]
    [InlineData("a cap that cannot be read")]
    [InlineData("a cap that is no number")]
    [InlineData("a cut-off games answer")]
    [InlineData("a version that is not there")]
    [InlineData("a version that is no JSON")]
    [InlineData("games as an array")]
    [InlineData("games as a text")]
    [InlineData("a version of 1,000 signs")]
    [InlineData("a version of 1,001 signs")]
    public async Task What_the_server_answers_decides_what_the_device_keeps(string answer)
    {
        var (version, games, cap, keptGames, keptVersion, keptCap) = Answers[answer];
        _device.StoreCatalogue(TwoGames, "v1", cap: 3);
        using var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => version,
            "/CrossPromo/Games.json" => games,
            "/CrossPromo/Cap.json" => cap,
            _ => null,
        });

        await Refresh(server.BaseUrl);

        Assert.Equal((keptGames, keptVersion, keptCap), (File.ReadAllText(_device.DataPath), _device.Data.Version, _device.Data.Cap));
    }

    /// <summary>
    /// The comparison is strict: equal dates (Lately on both sides) do not fetch, LongAgo against
    /// Lately does. When HEAD fails there is no date to compare, and the icon on the device stays.
    /// </summary>
    [Theory]
    [InlineData("as old as the server's", false, false)]
    [InlineData("older than the server's", false, true)]
    [InlineData("whose date the server cannot give", true, false)]
    public async Task An_icon_on_the_device_is_fetched_again_only_when_the_server_s_is_newer(string which, bool headFails, bool fetched)
    {
        _device.StoreCatalogue(TwoGames, "v1");
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), which.StartsWith("older", StringComparison.Ordinal) ? LongAgo : Lately);
        var games = Catalogue.Games(Catalogue.Record("alpha"));
        using var server = new HostileServer((method, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => HostileReply.Ok("3"),
            _ when method == "HEAD" => headFails ? new HostileReply(Hostility.ServerError) : HostileReply.Ok("", Lately),
            _ => HostileReply.Ok("new alpha"),
        });

        await Refresh(server.BaseUrl);

        Assert.Equal(fetched ? "new alpha" : "old alpha", File.ReadAllText(_device.IconPath("alpha")));
        // The catalogue is replaced in all three cases, so an old icon that stays is the result of
        // the date check and not of a refresh that stopped early.
        Assert.Equal(games, File.ReadAllText(_device.DataPath));
    }

    /// <summary>
    /// The limit is inclusive: 4,194,304 bytes are stored and 4,194,305 are refused.
    /// </summary>
    [Theory]
    [InlineData(4 * 1024 * 1024, true)]
    [InlineData(4 * 1024 * 1024 + 1, false)]
    public async Task An_icon_of_up_to_4_MiB_is_downloaded_and_a_larger_one_keeps_the_old(int size, bool stored)
    {
        _device.StoreCatalogue(TwoGames, "v1");
        _device.StoreIcon("alpha", "old alpha"u8.ToArray(), LongAgo);
        var games = Catalogue.Games(Catalogue.Record("alpha"));
        var icon = new byte[size];
        icon.AsSpan().Fill((byte)'i');
        using var server = new HostileServer((method, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => HostileReply.Ok("3"),
            _ when method == "HEAD" => HostileReply.Ok("", Lately),
            _ => new HostileReply(Hostility.None, icon),
        });

        await Refresh(server.BaseUrl);

        // The length tells the two outcomes apart without comparing megabytes: the full size if
        // stored, or 9 bytes for "old alpha".
        Assert.Equal(stored ? size : "old alpha".Length, new FileInfo(_device.IconPath("alpha")).Length);
    }

    [Fact]
    public async Task The_refresh_runs_on_worker_threads_and_never_comes_back_to_the_thread_that_started_it()
    {
        var games = Catalogue.Games(Catalogue.Record("alpha"));
        using var server = new HostileServer((_, path) => path switch
        {
            "/CrossPromo/Version.json" => HostileReply.Ok("\"v2\""),
            "/CrossPromo/Games.json" => HostileReply.Ok(games),
            "/CrossPromo/Cap.json" => HostileReply.Ok("3"),
            _ => HostileReply.Ok("icon", Lately),
        });
        // A thread that runs posted work, as the game's main thread does: the refresh must post none.
        var mainThread = new RecordingContext();
        var was = SynchronizationContext.Current;
        Task refresh;
        // The context is in place only while Refresh runs its synchronous part, which is when an
        // await in it would capture the context and later post its continuation there.
        SynchronizationContext.SetSynchronizationContext(mainThread);
        try
        {
            // Refresh is not async itself and only returns the task of RunAsync, so it adds no
            // await of its own that could post.
            refresh = Refresh(server.BaseUrl);
        }
        finally
        {
            // Put back before the test awaits the refresh. Otherwise the test's own await could
            // capture the recording context and be counted as a post of the refresh.
            SynchronizationContext.SetSynchronizationContext(was);
        }

        await refresh;

        Assert.Equal(("v2", "icon"), (_device.Data.Version, File.ReadAllText(_device.IconPath("alpha"))));
        // Read only after the refresh has finished, so a post made late in it is counted too.
        Assert.Equal(0, mainThread.Posts);
    }

    /// <summary>Counts what is posted to it, and runs it on the pool.</summary>
    private sealed class RecordingContext : SynchronizationContext
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, because posts may come from several
        /// worker threads at once.
        /// </summary>
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref _posts);
            // The work has to run, not just be counted: a dropped continuation would leave the
            // refresh unfinished and the test waiting, instead of failing on the count.
            ThreadPool.QueueUserWorkItem(_ => d(state));
        }

        /// <summary>
        /// Goes through Post so that it is counted as well; it queues the work and returns without
        /// waiting for it.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state) => Post(d, state);
    }

    /// <summary>
    /// A missing node (null text) and a JSON null both give 0. Whole numbers count with or without
    /// quotes. A null result means "no usable cap", which makes the refresh keep the stored one:
    /// fractions, words, objects, cut-off JSON, and 99999999999, which is above the int limit of
    /// 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("7", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("null", 0)]
    [InlineData("2.5", null)]
    [InlineData("\"many\"", null)]
    [InlineData("{}", null)]
    [InlineData("99999999999", null)]
    [InlineData("{ \"Cap\": ", null)]
    public void The_cap_node_converts_to_a_whole_number(string? json, int? cap) => Assert.Equal(cap, PromoRefresh.ToCap(json));
}
