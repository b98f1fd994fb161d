namespace Tarvik.Platform.Ads;

/// <summary>The full-window formats of the advertising SDK.</summary>
public enum AdFormat
{
    Interstitial,
    RewardedVideo,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>One full-window format: its name in the networks' records and whether it grants a reward.</summary>
public sealed record AdFormatInfo(AdFormat Format, string Name, bool Rewards);

/// <summary>
/// The one table of the full-window formats, which the test network, the fake network and the
/// game's advertising slots all read, and the load call each format takes.
/// </summary>
public static class AdFormats
{
    /// <summary>Every format, in the order of <see cref="AdFormat"/>.</summary>
    public static IReadOnlyList<AdFormatInfo> All { get; } =
    [
        new(AdFormat.Interstitial, "Interstitial", Rewards: false),
        new(AdFormat.RewardedVideo, "Rewarded", Rewards: true),
        new(AdFormat.RewardedInterstitial, "RewardedInterstitial", Rewards: true),
        new(AdFormat.AppOpen, "AppOpen", Rewards: false),
    ];

    /// <summary>The row of <paramref name="format"/>.</summary>
    public static AdFormatInfo Of(AdFormat format) => All[(int)format];

    /// <summary>
    /// Loads one advert of <paramref name="format"/> through the network's call for it;
    /// <paramref name="done"/> gets the advert, or null and the reason.
    /// </summary>
    public static void Load(this IAdNetwork network, AdFormat format, string unitId, AdOrientation orientation, Action<IFullScreenAd?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(done);
        var request = new AdRequest();
        switch (format)
        {
            case AdFormat.Interstitial: network.LoadInterstitial(unitId, request, (ad, error) => done(ad, error)); break;
            case AdFormat.RewardedVideo: network.LoadRewarded(unitId, request, (ad, error) => done(ad, error)); break;
            case AdFormat.RewardedInterstitial: network.LoadRewardedInterstitial(unitId, request, (ad, error) => done(ad, error)); break;
            case AdFormat.AppOpen: network.LoadAppOpen(unitId, orientation, request, (ad, error) => done(ad, error)); break;
            default: throw new ArgumentOutOfRangeException(nameof(format), format, "Not a full-window format.");
        }
    }
}
