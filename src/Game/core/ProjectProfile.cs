using Tarvik.Quindle;

namespace Tarvik;

/// <summary>
/// The read-only configuration of the game's outside identities: version and build, advertising
/// units and test devices, links and the support address, the publisher's page, and the
/// achievements and leaderboards. Authored in "content/profile.json" and read by
/// <see cref="ProjectProfileLoader"/>; every holder keeps a plain reference for the whole run.
/// </summary>
public sealed class ProjectProfile
{
    private string _version = "";
    private int _build;
    private PlatformDependentAdsProfile _adsProfile = null!;
    private bool _useTestDevice;
    private PlatformDependentTestDevice _testDevices = null!;
    private string _shareLink = "";
    private string _privacyPolicyLink = "";
    private string _termsLink = "";
    private string _twitterLink = "";
    private string _fbPageLink = "";
    private string _supportEmail = "";
    private PlatformDependentString _publisherPage = null!;
    private IReadOnlyList<Achievement> _achievements = [];
    private IReadOnlyList<Leaderboard> _leaderboards = [];

    /// <summary>The version text shown on the info screen and in the support mail.</summary>
    public required string Version { get => _version; init => _version = value; }

    /// <summary>The build number, shown as decimal text.</summary>
    public required int Build { get => _build; init => _build = value; }

    public required PlatformDependentAdsProfile AdsProfile { get => _adsProfile; init => _adsProfile = value; }

    /// <summary>Whether <see cref="TestDevices"/> are handed to the advertising and consent SDKs.</summary>
    public required bool UseTestDevices { get => _useTestDevice; init => _useTestDevice = value; }

    /// <summary>Read only while <see cref="UseTestDevices"/> is true.</summary>
    public required PlatformDependentTestDevice TestDevices { get => _testDevices; init => _testDevices = value; }

    /// <summary>The address put into the share texts.</summary>
    public required string ShareLink { get => _shareLink; init => _shareLink = value; }

    public required string PrivacyPolicyLink { get => _privacyPolicyLink; init => _privacyPolicyLink = value; }

    public required string TermsLink { get => _termsLink; init => _termsLink = value; }

    /// <summary>The publisher's news page.</summary>
    public required string TwitterLink { get => _twitterLink; init => _twitterLink = value; }

    /// <summary>The publisher's community page.</summary>
    public required string FbPageLink { get => _fbPageLink; init => _fbPageLink = value; }

    /// <summary>The address of the support mail, inserted into the mail link as it stands.</summary>
    public required string SupportEmail { get => _supportEmail; init => _supportEmail = value; }

    /// <summary>The page the more-games action opens.</summary>
    public required PlatformDependentString PublisherPage { get => _publisherPage; init => _publisherPage = value; }

    /// <summary>
    /// The configured achievements. These very objects are the ones the statistics manager measures,
    /// so their counts are the only thing in the profile that changes during a run.
    /// </summary>
    public required IReadOnlyList<Achievement> Achievements { get => _achievements; init => _achievements = value; }

    public required IReadOnlyList<Leaderboard> Leaderboards { get => _leaderboards; init => _leaderboards = value; }

    /// <summary>The remote database holding the cross-promotion catalogue; empty when none is configured.</summary>
    public string RemoteDatabaseUrl { get; init; } = "";

    /// <summary>The storage bucket holding the catalogue's icons; empty when none is configured.</summary>
    public string StorageBucketUrl { get; init; } = "";
}
