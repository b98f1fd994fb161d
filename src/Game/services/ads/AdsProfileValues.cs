namespace Tarvik.MobileExtensions;

/// <summary>
/// What the advertising and consent controllers take from the project profile for the running
/// platform: the advertising units and the test devices. How the local test network answers (its
/// fill rate and latency) is the desktop's own setting, not the profile's.
/// </summary>
public sealed record AdsProfileValues
{
    public required string PhonePortraitBanner { get; init; }
    public required string PhoneLandscapeBanner { get; init; }
    public required string TabletPortraitBanner { get; init; }
    public required string TabletLandscapeBanner { get; init; }
    public required string PhonePortraitInterstitial { get; init; }
    public required string PhoneLandscapeInterstitial { get; init; }
    public required string TabletPortraitInterstitial { get; init; }
    public required string TabletLandscapeInterstitial { get; init; }
    public required string RewardedVideo { get; init; }
    public required string MediumRectangleBanner { get; init; }
    public required string PhonePortraitAppOpenAd { get; init; }
    public required string PhoneLandscapeAppOpenAd { get; init; }
    public required string TabletPortraitAppOpenAd { get; init; }
    public required string TabletLandscapeAppOpenAd { get; init; }

    /// <summary>Whether the test devices are handed to the advertising and consent services.</summary>
    public bool UseTestDevices { get; init; }

    /// <summary>The test devices' identifiers, in authored order; empty unless <see cref="UseTestDevices"/>.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];

    /// <summary>
    /// The values of <paramref name="profile"/> for the running platform. The test devices are
    /// read only when the profile uses them, so a platform without a list needs none.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The profile has no advertising units (or, using test devices, no list) for the running platform.</exception>
    public static AdsProfileValues Of(ProjectProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var units = profile.AdsProfile.Value;
        return new AdsProfileValues
        {
            PhonePortraitBanner = units.PhonePortraitBanner,
            PhoneLandscapeBanner = units.PhoneLandscapeBanner,
            TabletPortraitBanner = units.TabletPortraitBanner,
            TabletLandscapeBanner = units.TabletLandscapeBanner,
            PhonePortraitInterstitial = units.PhonePortraitInterstitial,
            PhoneLandscapeInterstitial = units.PhoneLandscapeInterstitial,
            TabletPortraitInterstitial = units.TabletPortraitInterstitial,
            TabletLandscapeInterstitial = units.TabletLandscapeInterstitial,
            RewardedVideo = units.RewardedVideo,
            MediumRectangleBanner = units.MediumRectangleBanner,
            PhonePortraitAppOpenAd = units.PhonePortraitAppOpenAd,
            PhoneLandscapeAppOpenAd = units.PhoneLandscapeAppOpenAd,
            TabletPortraitAppOpenAd = units.TabletPortraitAppOpenAd,
            TabletLandscapeAppOpenAd = units.TabletLandscapeAppOpenAd,
            UseTestDevices = profile.UseTestDevices,
            TestDeviceIds = profile.UseTestDevices ? [.. profile.TestDevices.Value.Data.Select(d => d.Id)] : [],
        };
    }
}
