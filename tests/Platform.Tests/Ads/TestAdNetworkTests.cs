/*
 * Drives TestAdNetwork through banners, full-window adverts, consent flags and the inspector, and
 * checks both the callbacks it makes and the State it publishes. Tests build the network through
 * Network(), except the size test, which calls the static Measure. Handlers put what they hear
 * into an Inbox, and the test thread takes it out with Next, so that an answer has arrived before
 * the state that depends on it is read. Items come out in order, so the expected ones must be
 * taken before a test checks for silence.
 */
using System.Collections.Concurrent;
using Tarvik.Platform.Ads;

namespace Tarvik.Platform.Tests.Ads;

public sealed class TestAdNetworkTests
{
    private static readonly AdScreen Phone = new(1080, 1920, 2.625f);
    /// <summary>
    /// An AsyncLocal value normally flows into tasks and pool threads started by the caller, so a
    /// null seen in a callback shows that the network held the flow back.
    /// </summary>
    private static readonly AsyncLocal<string?> CallerContext = new();

    /// <summary>
    /// The defaults fill every load without delay, the fixed seed makes random draws repeat from
    /// run to run, and the reward of 2.5 is the amount the reward test expects.
    /// </summary>
    private static TestAdNetwork Network(double fill = 1, double latency = 0) =>
        new(() => Phone, new TestAdNetworkSettings { FillRate = fill, LatencySeconds = latency, RewardAmount = 2.5 }, new Random(7));

    /// <summary>Collects notifications from the network's threads, with the thread and context each came on.</summary>
    private sealed class Inbox
    {
        private readonly BlockingCollection<(string What, int Thread, string? Context)> _items = new();

        public Action Add(string what) => () => Put(what);

        /// <summary>
        /// Runs on the thread that raises the notification, so the thread id and context recorded
        /// are the notifier's and not the test's.
        /// </summary>
        public void Put(string what) => _items.Add((what, Environment.CurrentManagedThreadId, CallerContext.Value));

        public (string What, int Thread, string? Context) Next()
        {
            Assert.True(_items.TryTake(out var item, TimeSpan.FromSeconds(10)), "no notification arrived");
            return item;
        }

        /// <summary>
        /// Takes an item out if one arrives in time, so it belongs at the end of a test. It also
        /// waits the full time whenever it succeeds.
        /// </summary>
        public bool IsEmptyAfter(TimeSpan wait) => !_items.TryTake(out _, wait);
    }

    /// <summary>
    /// Expected values are pixels. Phone is 1080 / 2.625 = 411 dp wide, and 15 % of that is 61.7
    /// dp; taken as 62 dp it gives 162.75 pixels, expected as 163. A width of 200 dp would give 30
    /// dp, so the minimum of 32 applies: 84 pixels. A width of 800 dp would give 120, cut to 90:
    /// 180 pixels. For smart banners, heights of 392, 411 and 731 dp give 32, 50 and 90 dp.
    /// </summary>
    public static TheoryData<AdSize, AdScreen, float, float> Sizes => new()
    {
        // Adaptive: 15 % of the shorter of the width and the screen's height, 32 to 90 dp.
        { AdSize.AnchoredAdaptive(AdOrientation.Portrait, AdSize.FullWidth), Phone, 1080, 163 },
        { AdSize.AnchoredAdaptive(AdOrientation.Landscape, AdSize.FullWidth), Phone, 1920, 163 },
        { AdSize.AnchoredAdaptive(AdOrientation.Portrait, 200), Phone, 525, 84 },
        { AdSize.AnchoredAdaptive(AdOrientation.Portrait, AdSize.FullWidth), new AdScreen(1600, 2560, 2), 1600, 180 },
        // Smart: full width, 32, 50 or 90 dp by the screen's height.
        { AdSize.SmartBanner, new AdScreen(1920, 1080, 2.625f), 1920, 131.25f },
        { AdSize.SmartBanner, new AdScreen(1920, 1029, 2.625f), 1920, 84 },
        { AdSize.SmartBanner, Phone, 1080, 236.25f },
        { AdSize.MediumRectangle, new AdScreen(800, 600, 2), 600, 500 },
        // No density known counts as 1.
        { AdSize.MediumRectangle, new AdScreen(800, 600, 0), 300, 250 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Banners_measure_by_the_size_rules(AdSize size, AdScreen screen, float width, float height)
    {
        var measured = TestAdNetwork.Measure(size, screen);
        Assert.Equal(width, measured.Width, 2);
        Assert.Equal(height, measured.Height, 2);
    }

    [Theory]
    [InlineData(1.0, "loaded")]
    [InlineData(0.0, "failed: " + TestAdNetwork.NoFill)]
    public void Loads_are_filled_at_the_fill_rate_on_a_worker_thread_that_carries_none_of_the_callers_context(double fill, string expected)
    {
        var network = Network(fill);
        var inbox = new Inbox();
        // Set before the loads, since a context would be captured when the work is queued.
        CallerContext.Value = "the game";
        var banner = network.CreateBanner("unit", AdSize.MediumRectangle, AdPosition.At(1, 2));
        banner.Loaded += inbox.Add("loaded");
        banner.LoadFailed += m => inbox.Put("failed: " + m);
        network.LoadInterstitial("unit", new AdRequest(), (ad, error) => inbox.Put(ad != null ? "loaded" : "failed: " + error));

        banner.Load(new AdRequest());
        // The banner and the interstitial may answer in either order, which does not matter
        // because both must give the same text.
        foreach (var answer in new[] { inbox.Next(), inbox.Next() })
        {
            Assert.Equal(expected, answer.What);
            Assert.NotEqual(Environment.CurrentManagedThreadId, answer.Thread);
            Assert.Null(answer.Context);
        }
        Assert.Equal(fill > 0, Assert.Single(network.State.Banners).Loaded);
    }

    [Fact]
    public void An_answer_takes_the_latency()
    {
        var network = Network(latency: 0.2);
        var inbox = new Inbox();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        network.Initialize(inbox.Add("initialised"));
        inbox.Next();
        // The limit is 10 ms below the latency asked for, to allow for timer and clock
        // granularity.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.19), $"answered after {clock.Elapsed}");
        Assert.True(network.State.Initialized);
    }

    [Fact]
    public void A_banner_shows_unless_hidden_and_says_nothing_once_destroyed()
    {
        var network = Network(latency: 0.05);
        var inbox = new Inbox();
        var banner = network.CreateBanner("top", AdSize.SmartBanner, AdPosition.Top);
        banner.Loaded += inbox.Add("loaded");
        // Hidden before anything is loaded: the later load must not bring the banner back into
        // view, and only Show may do that.
        banner.Hide();
        banner.Load(new AdRequest());
        Assert.Equal("loaded", inbox.Next().What);
        Assert.False(Assert.Single(network.State.Banners).Visible);

        banner.Show();
        Assert.True(Assert.Single(network.State.Banners).Visible);

        // The load is still waiting out its 50 ms when the banner is destroyed. The 0.3 s of
        // silence below is six times that, long enough for a late answer to show itself.
        banner.Load(new AdRequest());
        banner.Destroy();
        Assert.Empty(network.State.Banners);
        Assert.True(inbox.IsEmptyAfter(TimeSpan.FromSeconds(0.3)));
    }

    [Fact]
    public void A_full_window_advert_opens_closes_once_and_cannot_be_shown_twice_or_over_another()
    {
        var network = Network();
        var inbox = new Inbox();
        IInterstitialAd? first = null, second = null;
        // The advert is stored before the inbox is told, so once both items are taken below, both
        // variables are set, whichever load answered first.
        network.LoadInterstitial("inter", new AdRequest(), (ad, _) => { first = ad; inbox.Put("first"); });
        network.LoadInterstitial("inter", new AdRequest(), (ad, _) => { second = ad; inbox.Put("second"); });
        inbox.Next();
        inbox.Next();
        foreach (var ad in new[] { first!, second! })
        {
            ad.Opened += inbox.Add("opened");
            ad.Closed += inbox.Add("closed");
            ad.FailedToShow += m => inbox.Put("failed: " + m);
        }

        first!.Show();
        Assert.Equal("opened", inbox.Next().What);
        Assert.Equal(AdFormat.Interstitial, network.State.Showing?.Kind);
        second!.Show();
        Assert.Equal("failed: Another advert is on show.", inbox.Next().What);

        network.CloseFullScreen();
        // The second close finds nothing on show. Had it raised Closed again, that item would turn
        // up where the failure message is expected further down.
        network.CloseFullScreen();
        Assert.Equal("closed", inbox.Next().What);
        Assert.Null(network.State.Showing);
        Assert.False(first.CanShow());
        first.Show();
        Assert.Equal("failed: This advert was already shown or destroyed.", inbox.Next().What);
        Assert.True(inbox.IsEmptyAfter(TimeSpan.FromSeconds(0.1)));
    }

    [Fact]
    public void A_rewarded_advert_grants_its_reward_once_per_showing()
    {
        var network = Network();
        var inbox = new Inbox();
        IRewardedAd? video = null;
        network.LoadRewarded("video", new AdRequest(), (ad, _) => { video = ad; inbox.Put("loaded"); });
        inbox.Next();
        video!.Opened += inbox.Add("opened");
        video.Show(amount => inbox.Put("reward " + amount));
        // Takes the opened notice first, so that the advert is on show before its reward is
        // granted.
        inbox.Next();

        Assert.True(network.State.Showing?.Rewards);
        network.GrantReward();
        // A repeated grant for the same showing must be ignored; the silence checked at the end
        // proves it.
        network.GrantReward();
        Assert.Equal("reward 2.5", inbox.Next().What);
        Assert.True(inbox.IsEmptyAfter(TimeSpan.FromSeconds(0.1)));
    }

    [Fact]
    public void A_load_without_a_unit_fails()
    {
        var inbox = new Inbox();
        // Fill rate is 1 here, so the failure can only come from the empty unit. The leading True
        // in the expected text says that no advert was handed over.
        Network().LoadRewardedInterstitial("", new AdRequest(), (ad, error) => inbox.Put($"{ad == null}: {error}"));
        Assert.Equal("True: No advertising unit was given.", inbox.Next().What);
    }

    [Fact]
    public void Consent_flags_test_devices_and_the_inspector_show_in_the_state()
    {
        var network = Network();
        int changes = 0;
        network.DisplayChanged += () => Interlocked.Increment(ref changes);
        network.FirstMediation.SetHasUserConsent(true);
        network.FirstMediation.SetDoNotSell(false);
        network.SecondMediation.SetMetaData("gdpr.consent", true);
        network.SetTestDeviceIds(["device-a"]);
        var inbox = new Inbox();
        network.OpenAdInspector(e => inbox.Put("closed " + (e ?? "ok")));

        var state = network.State;
        Assert.True(state.HasUserConsent);
        Assert.False(state.DoNotSell);
        Assert.True(state.Metadata["gdpr.consent"]);
        Assert.Equal(["device-a"], state.TestDeviceIds);
        Assert.True(state.InspectorOpen);
        // One change for each of the two consent flags, the metadata, the test devices and the
        // opened inspector. Nothing is awaited before the count, so the network has to raise
        // DisplayChanged before each of those calls returns.
        Assert.Equal(5, changes);

        // The inspector's callback runs at closing, not at opening, and a null error is written as
        // ok.
        network.CloseAdInspector();
        Assert.Equal("closed ok", inbox.Next().What);
        Assert.False(network.State.InspectorOpen);
    }
}
