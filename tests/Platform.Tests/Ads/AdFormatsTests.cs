/*
 * Sends each advert format in the AdFormats table through the fake network and the test network,
 * and checks that the table row, the recorded load and the advert shown agree. The fake's answer
 * is read straight after Load, so it has to come within the call. The test network may answer
 * later from another thread, so that half waits on a collection and then polls the state.
 */
using System.Collections.Concurrent;
using Tarvik.Platform.Ads;

namespace Tarvik.Platform.Tests.Ads;

/// <summary>The one table of full-window formats, as both networks read it.</summary>
public sealed class AdFormatsTests
{
    public static TheoryData<AdFormat> Formats => new(AdFormats.All.Select(f => f.Format));

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_loads_through_its_own_call_on_the_test_network_and_the_fake_alike(AdFormat format)
    {
        var row = AdFormats.Of(format);
        Assert.Equal(format, row.Format);

        var fake = new FakeAdNetwork();
        IFullScreenAd? faked = null;
        fake.Load(format, "unit", AdOrientation.Portrait, (ad, _) => faked = ad);
        Assert.Equal((row.Name, "unit"), fake.Loads.Single());
        Assert.Equal(format, ((FakeFullScreenAd)faked!).Format);

        var network = new TestAdNetwork(() => new AdScreen(1080, 1920, 2.625f), new TestAdNetworkSettings { LatencySeconds = 0 });
        var loaded = new BlockingCollection<IFullScreenAd>();
        network.Load(format, "unit", AdOrientation.Portrait, (ad, _) => loaded.Add(ad!));
        Assert.True(loaded.TryTake(out var served, TimeSpan.FromSeconds(10)), "no advert arrived");
        // The reward overload is used only if both the advert and its row say rewarded; otherwise
        // the cast throws for an advert that is no interstitial.
        if (served is IRewardedAd rewarded && row.Rewards) rewarded.Show(_ => { });
        else ((IInterstitialAd)served).Show();
        SpinWait.SpinUntil(() => network.State.Showing != null, TimeSpan.FromSeconds(10));
        var showing = network.State.Showing!;
        Assert.Equal((format, row.Rewards), (showing.Kind, showing.Rewards));
    }
}
