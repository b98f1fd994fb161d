using Tarvik.TestSupport;
using System.Numerics;
using Tarvik.CrossPromo;
using PromoConstants = Tarvik.CrossPromo.Constants;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Testing;
using static Tarvik.Quindle.Tests.CrossPromo.Catalogue;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>
/// The popup at the start of the game scene on the headless host, with a catalogue on the device:
/// what it shows, what it counts and logs, its timing, and the banner around it.
/// </summary>
public sealed class PromoPopupTests : IDisposable
{
    private readonly PromoFolder _device = new();
    private HeadlessApp? _app;
    private RecordingAnalyticsSdk _analytics = null!;
    private RecordingRuntimeAnalytics _runtimeAnalytics = null!;

    public void Dispose()
    {
        _app?.Dispose();
        _device.Dispose();
    }

    /// <summary>Decodes only files that start with "PNG!", into a 2 x 2 picture; anything else is not a picture.</summary>
    private sealed class MarkedImages : IImageDecoder
    {
        public Sprite? Decode(string name, ReadOnlySpan<byte> bytes) =>
            bytes.StartsWith("PNG!"u8) ? new Sprite(name, 2, 2, new byte[16]) : null;
    }

    private HeadlessApp Start(FakeRemoteDatabase? database = null, string? promoUrl = null, bool reachable = true)
    {
        var app = _app = HeadlessApp.Create(dataFolder: _device.Root);
        app.Host.IsInternetReachable = reachable;
        var fakes = TestServices.Create();
        _analytics = (RecordingAnalyticsSdk)fakes.AnalyticsSdk;
        _runtimeAnalytics = (RecordingRuntimeAnalytics)fakes.RuntimeAnalytics;
        QuindleApp.Register(app.Runtime, new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = fakes.PlatformBridge,
            AdNetwork = fakes.AdNetwork, ConsentSdk = fakes.ConsentSdk,
            RemoteDatabase = database ?? new FakeRemoteDatabase(), CloudStorage = new FakeCloudStorage(), ImageDecoder = new MarkedImages(),
        }, new QuindleOptions { PromoUrl = promoUrl });
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        // The first start is recorded as done once the cross-promotion's initialisation has completed,
        // and that waits for the stored catalogue's read on a worker thread: real time, not frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(Settings.HasPassedEntryPoint && !Settings.IsFirstLoad))
        {
            if (waited.Elapsed > Patience.Cap) throw new TimeoutException("The cross-promotion's initialisation did not complete.");
            app.Step();
        }
        return app;
    }

    private static PromoController Promo => AppController.PromoController;
    private int Views(string id) => new PromoData(_app!.Runtime.Saves, null).GetViewsCount(id);
    private PromoView View => _app!.Runtime.Scenes.FindObjectOfType<PromoView>(includeInactive: true)!;
    private SceneObject Part(string path) => View.SceneObject.Find(path)!;
    private float BackgroundAlpha => Part("Background").GetComponent<Image>()!.Color.A;
    private float WindowScale => Part("Promo Fit/Promo Frame/Window").RectTransform.LocalScale.X;
    private static bool BannerVisible => AppController.AdsController.BannerVisible;

    private void Press(string button) => _app!.Tap(HeadlessApp.ScreenOf(Part("Promo Fit/Promo Frame/Window/" + button).RectTransform));

    private int Logged(string name, string id) =>
        _analytics.Calls.Count(c => c.Name == name && c.Parameter(PromoConstants.ParameterGameId)?.Value as string == id);

    [Fact]
    public void Cancel_during_the_show_completes_it_then_hides_and_the_banner_returns_once_the_popup_has_gone()
    {
        _device.StoreCatalogue(Games(Record("A", "5"), Record("C", "9")));
        _device.Data.SetViewsCount("C", 1);
        var app = Start();

        Assert.True(Promo.IsVisible);
        Assert.False(BannerVisible);
        Assert.Equal("C title", Part("Promo Fit/Promo Frame/Window/Title").GetComponent<Label>()!.Text);
        Assert.Equal(1, Logged(PromoConstants.EventImpression, "C"));
        // Straight to the analytics SDK, as the catalogue's own events go, not through the game's analytics controller.
        Assert.DoesNotContain(_runtimeAnalytics.Events, c => c.Name == PromoConstants.EventImpression);
        Assert.Equal(2, Views("C"));

        // The dim comes first; the window is still closed until 1.2 s.
        app.Run(1.0);
        Assert.Equal(0.65f, BackgroundAlpha, 3);
        Assert.Equal(0f, WindowScale, 3);
        app.Run(0.3);
        Assert.NotEqual(1f, WindowScale);

        Press("Cancel Button");
        app.Step();
        Assert.Equal(0.65f, BackgroundAlpha, 2);
        Assert.Equal(1f, WindowScale, 2);

        app.Run(0.7);
        Assert.True(Promo.IsVisible);
        Assert.False(BannerVisible);
        app.Run(0.1);
        Assert.False(Promo.IsVisible);
        Assert.True(BannerVisible);
        Assert.Equal(0, Logged(PromoConstants.EventClicked, "C"));
        Assert.Empty(app.Host.OpenedUrls);
        Assert.Equal(2, Views("C"));
    }

    /// <summary>A catalogue of exactly 1 MiB, the most a start reads: many games below "C", which is on top.</summary>
    private static string OneMebibyteOfGames()
    {
        static int Bytes(string text) => System.Text.Encoding.UTF8.GetByteCount(text);
        var records = new List<string> { Record("C", "9") };
        var size = Bytes(Games(Record("C", "9")));
        while (size < 1_040_000)
        {
            var record = Record("g" + records.Count, "5");
            records.Add(record);
            size += Bytes(record) + 8;
        }
        var games = Games([.. records]);
        while (Bytes(games) > 1_040_000)
        {
            records.RemoveAt(records.Count - 1);
            games = Games([.. records]);
        }
        return games + new string(' ', (1 << 20) - Bytes(games));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("one game")]
    [InlineData("1 MiB of games")]
    public void The_initialisation_tells_its_end_on_the_main_thread_before_the_popup_shows_and_without_a_catalogue_at_once(string stored)
    {
        if (stored != "none") _device.StoreCatalogue(stored == "one game" ? Games(Record("C", "9")) : OneMebibyteOfGames(), cap: 5);
        var app = Start();
        if (stored != "none")
        {
            app.Run(2.0);
            Press("Cancel Button");
            app.Run(1.0);
        }
        var main = Environment.CurrentManagedThreadId;
        var told = new List<string>();
        Promo.OnInitCompleted += () => told.Add($"main thread {Environment.CurrentManagedThreadId == main}, ready {Promo.ReadyToShow}, popup {Promo.IsVisible}");

        Promo.Init();
        // Without a file there is nothing to read: the end comes within the call. A stored catalogue is
        // read on a worker thread, and the end follows in a frame after the read.
        if (stored == "none") Assert.Single(told);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (told.Count == 0 && waited.Elapsed < Patience.Cap) app.Step();
        app.Run(0.5);

        var shown = stored != "none";
        Assert.Equal([$"main thread True, ready {shown}, popup False"], told);
        Assert.Equal((shown, false), (Promo.IsVisible, Promo.ReadyToShow));
        Assert.Equal(shown ? 2 : 0, Views("C"));
        if (!shown)
        {
            // Nothing chosen, nothing to show: a call to show logs and counts nothing.
            Promo.Show();
            Assert.DoesNotContain(_analytics.Calls, c => c.Name == PromoConstants.EventImpression);
        }
    }

    [Fact]
    public void Without_a_popup_in_the_scene_a_chosen_game_is_still_counted_and_the_banner_shows()
    {
        _device.StoreCatalogue(Games(Record("C", "9")), cap: 5);
        var app = Start();
        app.Run(2.0);
        Press("Cancel Button");
        app.Run(1.0);
        View.SceneObject.Destroy();
        app.Step();
        AppController.AdsController.BannerVisible = false;

        Promo.Init();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Views("C") < 2 && waited.Elapsed < Patience.Cap) app.Step();

        Assert.Equal((2, 2), (Views("C"), Logged(PromoConstants.EventImpression, "C")));
        Assert.True(BannerVisible);
        Assert.False(Promo.IsVisible);
    }

    [Fact]
    public void Once_the_popup_hides_or_has_gone_its_buttons_and_a_second_hide_change_nothing()
    {
        _device.StoreCatalogue(Games(Record("C", "9", storeUrl: "https://store.test/C")));
        var app = Start();
        app.Run(2.0);

        Press("Cancel Button");
        app.Step();
        // While it hides: OK neither logs nor opens, Cancel and Hide do not start a second hide.
        Promo.HandleOkClicked();
        Promo.HandleCancelClicked();
        Promo.Hide();
        Assert.True(Promo.IsVisible);
        Assert.False(BannerVisible);
        app.Run(0.8);
        Assert.False(Promo.IsVisible);
        Assert.True(BannerVisible);

        // Gone: the same again.
        Promo.HandleOkClicked();
        Promo.HandleCancelClicked();
        app.Run(0.5);
        Assert.Equal(0, Logged(PromoConstants.EventClicked, "C"));
        Assert.Empty(app.Host.OpenedUrls);
        Assert.False(Promo.IsVisible);
        Assert.True(BannerVisible);
    }

    [Theory]
    [InlineData("https://store.test/C?android", true)]
    [InlineData("http://store.test/C", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@store.test", false)]
    [InlineData("", false)]
    public void Ok_logs_the_click_hides_and_opens_only_a_web_store_link(string storeUrl, bool opened)
    {
        _device.StoreCatalogue(Games(Record("C", "9", storeUrl: storeUrl)));
        var app = Start();
        app.Run(2.0);

        Press("OK Button");
        app.Step();
        Press("OK Button"); // a second press while it hides changes nothing
        app.Run(0.8);

        Assert.Equal((1, 1), (Logged(PromoConstants.EventImpression, "C"), Logged(PromoConstants.EventClicked, "C")));
        Assert.Equal(opened ? [storeUrl] : [], app.Host.OpenedUrls);
        Assert.False(Promo.IsVisible);
        Assert.True(BannerVisible);
    }

    [Fact]
    public void The_keys_do_not_play_the_board_under_the_popup()
    {
        _device.StoreCatalogue(Games(Record("C", "9")));
        var app = Start();
        app.Run(2.0);
        Tarvik.Engine.Hosting.Key[] arrows = [Tarvik.Engine.Hosting.Key.Up, Tarvik.Engine.Hosting.Key.Down, Tarvik.Engine.Hosting.Key.Left, Tarvik.Engine.Hosting.Key.Right];

        foreach (var key in arrows) app.PressKey(key);
        app.Run(0.5);
        Assert.Equal(0, Settings.GameState?.Moves ?? 0);

        Press("Cancel Button");
        app.Run(1.0);
        foreach (var key in arrows) app.PressKey(key);
        app.Run(0.5);
        Assert.True(Settings.GameState?.Moves > 0);
    }

    [Theory]
    [InlineData("PNG! a picture", false)]
    [InlineData("not a picture", true)]
    [InlineData(null, true)]
    [InlineData("a named pipe", true)]
    [InlineData("a picture of 4 MiB", false)]
    [InlineData("a picture of 4 MiB and a byte", true)]
    public void A_game_without_a_readable_icon_shows_the_default_icon(string? iconFile, bool defaultIcon)
    {
        _device.StoreCatalogue(Games(Record("C", "9")));
        if (iconFile == "a named pipe") Tarvik.Tests.Faults.Command.MakeFifo(_device.IconPath("C"));
        else if (iconFile?.StartsWith("a picture of", StringComparison.Ordinal) == true)
        {
            var bytes = new byte[4 * 1024 * 1024 + (iconFile.EndsWith("byte", StringComparison.Ordinal) ? 1 : 0)];
            "PNG!"u8.CopyTo(bytes);
            _device.StoreIcon("C", bytes);
        }
        else if (iconFile != null) _device.StoreIcon("C", System.Text.Encoding.ASCII.GetBytes(iconFile));
        Start();
        // The icon is decoded on a worker thread and put in place by a later frame.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (Promo.IconTask is { IsCompleted: false } && DateTime.UtcNow < deadline) Thread.Sleep(2);
        _app!.Steps(2);

        var sprite = Part("Promo Fit/Promo Frame/Window/Icon").GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal(defaultIcon, sprite.Name == PromoLayout.DefaultIcon().Name);
    }

    [Fact]
    public void The_stored_cap_decides_a_cap_above_the_default_shows_a_game_seen_three_times()
    {
        _device.StoreCatalogue(Games(Record("C", "9")), cap: 5);
        _device.Data.SetViewsCount("C", 3);
        Start();

        Assert.True(Promo.IsVisible);
        Assert.Equal(4, Views("C"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[ ]")]
    [InlineData("{ \"k0\": { \"Id\": \"C\" } }")]
    [InlineData("at cap")]
    [InlineData("a named pipe")] // read, it would hold the start for ever
    [InlineData("a damaged data file")] // its cap and counts are lost: the defaults would show a game at its cap
    [InlineData("at a stored cap of 1")] // below the default cap of 3, but the stored cap decides
    // Half a surrogate pair escaped in each place a record has text: the reader threw on it at every start.
    [InlineData("half pair: title")]
    [InlineData("half pair: description")]
    [InlineData("half pair: store link")]
    [InlineData("half pair: id")]
    [InlineData("half pair: image address")]
    [InlineData("half pair: a member's name")]
    [InlineData("not UTF-8")]
    public void Without_a_game_to_show_there_is_no_popup_and_the_banner_stays(string? stored)
    {
        var dataFile = Path.Combine(_device.Root, PromoConstants.Filename);
        const string garbled = "{ \"Version\": \"v1\", \"Cap\": 0, \"C\": 3";
        if (stored == "a damaged data file")
        {
            _device.StoreCatalogue(Games(Record("C", "9")), cap: 0);
            _device.Data.SetViewsCount("C", 3);
            File.WriteAllText(dataFile, garbled);
        }
        else if (stored?.StartsWith("half pair", StringComparison.Ordinal) == true) _device.StoreCatalogue(HalfPairCatalogue(stored[11..]));
        else if (stored == "not UTF-8")
        {
            _device.StoreCatalogue("");
            File.WriteAllBytes(_device.DataPath, [.. System.Text.Encoding.UTF8.GetBytes(Games(Record("C", "9")))[..^20], 0xFF, 0xFE, (byte)'}']);
        }
        else if (stored == "a named pipe")
        {
            Directory.CreateDirectory(_device.CatalogueFolder);
            Tarvik.Tests.Faults.Command.MakeFifo(_device.DataPath);
        }
        else if (stored == "at a stored cap of 1")
        {
            _device.StoreCatalogue(Games(Record("C", "9")), cap: 1);
            _device.Data.SetViewsCount("C", 1);
        }
        else if (stored == "at cap")
        {
            _device.StoreCatalogue(Games(Record("C", "9")));
            _device.Data.SetViewsCount("C", 3);
        }
        else if (stored != null) _device.StoreCatalogue(stored);
        var app = Start();
        app.Run(0.5);

        Assert.False(Promo.IsVisible);
        Assert.True(BannerVisible);
        Assert.DoesNotContain(_analytics.Calls, c => c.Name == PromoConstants.EventImpression);
        if (stored == "at cap") Assert.Equal(3, Views("C"));
        if (stored == "a damaged data file")
        {
            // Set aside as it was, and no view counted in its place.
            Assert.Equal(garbled, File.ReadAllText(dataFile + ".corrupt"));
            Assert.Equal(0, Views("C"));
            Assert.False(File.Exists(dataFile) && File.ReadAllText(dataFile).Contains("\"C\"", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("http://catalogue.test", true, true)]
    [InlineData(null, true, false)]  // none configured: the refresh is skipped quietly
    [InlineData("http://catalogue.test", false, false)] // offline at the start
    public void The_refresh_asks_for_the_version_after_its_delay_when_a_catalogue_is_configured(string? promoUrl, bool reachable, bool asks)
    {
        var database = new FakeRemoteDatabase();
        var app = Start(database, promoUrl, reachable);

        app.Run(1.4);
        Assert.Empty(database.Requests);
        app.Run(0.2);
        // The refresh runs on a worker thread, on real time: wait for it, not for frames.
        if (asks) Assert.True(Promo.RefreshTask?.Wait(Patience.Cap), "The refresh did not end.");
        else Assert.Null(Promo.RefreshTask);
        // No version node differs from the stored one, so the games are asked for next (and are not there either).
        Assert.Equal(asks ? ["CrossPromo/Version", "CrossPromo/Games"] : [], database.Requests.ToArray());
    }

    /// <summary>A catalogue of one showable game with "\ud800" escaped in the named place.</summary>
    internal static string HalfPairCatalogue(string where)
    {
        const string half = "\\ud800";
        return where switch
        {
            "title" => Games(Record("C", "9", titles: $"{{ \"English\": \"C{half}\" }}")),
            "description" => Games(Record("C", "9").Replace("About C.", "About " + half, StringComparison.Ordinal)),
            "store link" => Games(Record("C", "9").Replace("?android", "?" + half, StringComparison.Ordinal)),
            "id" => Games(Record("C", "9").Replace("\"Id\": \"C\"", $"\"Id\": \"C{half}\"", StringComparison.Ordinal)),
            "image address" => Games(Record("C", "9").Replace("icons/C.png", "icons/C" + half, StringComparison.Ordinal)),
            "a member's name" => Games(Record("C", "9")).Replace("\"k0\"", $"\"k{half}\"", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(where), where, null),
        };
    }
}
