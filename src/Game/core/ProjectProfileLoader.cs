using System.Text;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik;

/// <summary>
/// A project profile that cannot be used. The profile ships inside the game, so this is a fault of
/// the build; the message names the member at fault so that it is quick to mend.
/// </summary>
public sealed class ProjectProfileException : Exception
{
    public ProjectProfileException(string member, string problem, Exception? inner = null)
        : base(member.Length == 0 ? $"The project profile is not usable: {problem}" : $"The project profile is not usable: {member} {problem}", inner)
    {
        Member = member;
    }

    /// <summary>The path of the member at fault ("Achievements[2].GsId"); empty for the file as a whole.</summary>
    public string Member { get; }
}

/// <summary>
/// Reads the project profile from its JSON text and checks every member before any of it is used:
/// unknown or missing members, wrong types, empty texts, addresses that are not web addresses,
/// unknown achievement and leaderboard names, and a platform map without the running platform.
/// </summary>
public static class ProjectProfileLoader
{
    /// <summary>The text template that holds the profile.</summary>
    public const string TemplatePath = "Content/ProjectProfile";

    private const string ResourceName = "Tarvik.Quindle.content.profile.json";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 16,
    };

    private static readonly string[] ProfileMembers =
    [
        nameof(ProjectProfile.Version), nameof(ProjectProfile.Build), nameof(ProjectProfile.AdsProfile),
        nameof(ProjectProfile.UseTestDevices), nameof(ProjectProfile.TestDevices), nameof(ProjectProfile.ShareLink),
        nameof(ProjectProfile.PrivacyPolicyLink), nameof(ProjectProfile.TermsLink), nameof(ProjectProfile.TwitterLink),
        nameof(ProjectProfile.FbPageLink), nameof(ProjectProfile.SupportEmail), nameof(ProjectProfile.PublisherPage),
        nameof(ProjectProfile.Achievements), nameof(ProjectProfile.Leaderboards),
        nameof(ProjectProfile.RemoteDatabaseUrl), nameof(ProjectProfile.StorageBucketUrl),
    ];

    private static readonly string[] AdsProfileMembers =
    [
        nameof(AdsProfile.AdsAppId),
        nameof(AdsProfile.PhonePortraitBanner), nameof(AdsProfile.PhoneLandscapeBanner),
        nameof(AdsProfile.TabletPortraitBanner), nameof(AdsProfile.TabletLandscapeBanner),
        nameof(AdsProfile.PhonePortraitInterstitial), nameof(AdsProfile.PhoneLandscapeInterstitial),
        nameof(AdsProfile.TabletPortraitInterstitial), nameof(AdsProfile.TabletLandscapeInterstitial),
        nameof(AdsProfile.RewardedVideo), nameof(AdsProfile.MediumRectangleBanner),
        nameof(AdsProfile.PhonePortraitAppOpenAd), nameof(AdsProfile.PhoneLandscapeAppOpenAd),
        nameof(AdsProfile.TabletPortraitAppOpenAd), nameof(AdsProfile.TabletLandscapeAppOpenAd),
    ];

    private static readonly string[] AchievementMembers = ["Id", "RequiredCount", "Condition", "Incremental", "GsId"];
    private static readonly string[] LeaderboardMembers = ["Id", "GsId"];
    private static readonly string[] TestDeviceMembers = ["Id"];

    /// <summary>
    /// The profile of the current runtime, read from its template on first use; every holder gets
    /// the same object. A profile registered with <see cref="Runtime.Services"/> beforehand (a
    /// test's fixture) is used instead.
    /// </summary>
    /// <exception cref="ProjectProfileException">There is no profile, or it is damaged.</exception>
    public static ProjectProfile Current => Of(Runtime.Current);

    /// <summary>The profile of <paramref name="runtime"/>, as <see cref="Current"/> is of the current one.</summary>
    public static ProjectProfile Of(Runtime runtime) => runtime.Services.GetOrAdd(() => Load(runtime.Templates));

    /// <summary>Reads the profile held by the text template <see cref="TemplatePath"/>.</summary>
    /// <exception cref="ProjectProfileException">There is no such template, or the profile is damaged.</exception>
    public static ProjectProfile Load(Templates templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var text = templates.LoadText(TemplatePath)
            ?? throw new ProjectProfileException("", $"no profile is registered as the template \"{TemplatePath}\".");
        return Parse(text);
    }

    /// <summary>The text of the profile built into the game ("content/profile.json").</summary>
    /// <exception cref="ProjectProfileException">The build carries no profile, or not as UTF-8 text.</exception>
    public static string ReadShipped()
    {
        using var stream = typeof(ProjectProfileLoader).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new ProjectProfileException("", $"the build carries no \"{ResourceName}\".");
        try
        {
            using var reader = new StreamReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException e)
        {
            throw new ProjectProfileException("", "is not UTF-8 text.", e);
        }
    }

    /// <summary>Builds a profile from its JSON text, checking every member first.</summary>
    /// <exception cref="ProjectProfileException">The text is not a usable profile; the message names the member.</exception>
    public static ProjectProfile Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ProjectProfileException("", $"is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            // Half a surrogate pair escaped is no text: the reader would throw on it, later and elsewhere.
            if (!Engine.Storage.ValidText.IsValid(document.RootElement))
                throw new ProjectProfileException("", "holds an escaped text that is not valid Unicode.");
            return ReadProfile(document.RootElement);
        }
    }

    private static ProjectProfile ReadProfile(JsonElement element)
    {
        var members = new Members(element, "", ProfileMembers);
        var profile = new ProjectProfile
        {
            Version = Text(members, nameof(ProjectProfile.Version)),
            Build = Number(members, nameof(ProjectProfile.Build), min: 0),
            AdsProfile = new PlatformDependentAdsProfile(PlatformMap(members, nameof(ProjectProfile.AdsProfile), ReadAdsProfile)),
            UseTestDevices = Flag(members, nameof(ProjectProfile.UseTestDevices)),
            TestDevices = new PlatformDependentTestDevice(PlatformMap(members, nameof(ProjectProfile.TestDevices), ReadTestDevices)),
            ShareLink = WebAddress(members.Get(nameof(ProjectProfile.ShareLink)), members.PathOf(nameof(ProjectProfile.ShareLink))),
            PrivacyPolicyLink = WebAddress(members.Get(nameof(ProjectProfile.PrivacyPolicyLink)), members.PathOf(nameof(ProjectProfile.PrivacyPolicyLink))),
            TermsLink = WebAddress(members.Get(nameof(ProjectProfile.TermsLink)), members.PathOf(nameof(ProjectProfile.TermsLink))),
            TwitterLink = WebAddress(members.Get(nameof(ProjectProfile.TwitterLink)), members.PathOf(nameof(ProjectProfile.TwitterLink))),
            FbPageLink = WebAddress(members.Get(nameof(ProjectProfile.FbPageLink)), members.PathOf(nameof(ProjectProfile.FbPageLink))),
            SupportEmail = MailAddress(members.Get(nameof(ProjectProfile.SupportEmail)), members.PathOf(nameof(ProjectProfile.SupportEmail))),
            PublisherPage = new PlatformDependentString(PlatformMap(members, nameof(ProjectProfile.PublisherPage), WebAddress)),
            Achievements = List(members, nameof(ProjectProfile.Achievements), ReadAchievement),
            Leaderboards = List(members, nameof(ProjectProfile.Leaderboards), ReadLeaderboard),
            RemoteDatabaseUrl = OptionalWebAddress(members, nameof(ProjectProfile.RemoteDatabaseUrl)),
            StorageBucketUrl = OptionalWebAddress(members, nameof(ProjectProfile.StorageBucketUrl)),
        };
        Unique(profile.Achievements.Select(a => a.Id), members.PathOf(nameof(ProjectProfile.Achievements)));
        Unique(profile.Leaderboards.Select(l => l.Id), members.PathOf(nameof(ProjectProfile.Leaderboards)));
        return profile;
    }

    private static AdsProfile ReadAdsProfile(JsonElement element, string path)
    {
        var m = new Members(element, path, AdsProfileMembers);
        string Unit(string name) => Identifier(m.Get(name), m.PathOf(name));
        return new AdsProfile
        {
            AdsAppId = Unit(nameof(AdsProfile.AdsAppId)),
            PhonePortraitBanner = Unit(nameof(AdsProfile.PhonePortraitBanner)),
            PhoneLandscapeBanner = Unit(nameof(AdsProfile.PhoneLandscapeBanner)),
            TabletPortraitBanner = Unit(nameof(AdsProfile.TabletPortraitBanner)),
            TabletLandscapeBanner = Unit(nameof(AdsProfile.TabletLandscapeBanner)),
            PhonePortraitInterstitial = Unit(nameof(AdsProfile.PhonePortraitInterstitial)),
            PhoneLandscapeInterstitial = Unit(nameof(AdsProfile.PhoneLandscapeInterstitial)),
            TabletPortraitInterstitial = Unit(nameof(AdsProfile.TabletPortraitInterstitial)),
            TabletLandscapeInterstitial = Unit(nameof(AdsProfile.TabletLandscapeInterstitial)),
            RewardedVideo = Unit(nameof(AdsProfile.RewardedVideo)),
            MediumRectangleBanner = Unit(nameof(AdsProfile.MediumRectangleBanner)),
            PhonePortraitAppOpenAd = Unit(nameof(AdsProfile.PhonePortraitAppOpenAd)),
            PhoneLandscapeAppOpenAd = Unit(nameof(AdsProfile.PhoneLandscapeAppOpenAd)),
            TabletPortraitAppOpenAd = Unit(nameof(AdsProfile.TabletPortraitAppOpenAd)),
            TabletLandscapeAppOpenAd = Unit(nameof(AdsProfile.TabletLandscapeAppOpenAd)),
        };
    }

    private static TestDeviceListStorage ReadTestDevices(JsonElement element, string path) =>
        new(Items(element, path, (e, p) =>
        {
            var m = new Members(e, p, TestDeviceMembers);
            return new TestDevice(Identifier(m.Get("Id"), m.PathOf("Id")));
        }));

    private static Achievement ReadAchievement(JsonElement element, string path)
    {
        var m = new Members(element, path, AchievementMembers);
        return new Achievement
        {
            Id = OneOf(m.Get("Id"), m.PathOf("Id"), Constants.Achievements.All, "achievement"),
            RequiredCount = Number(m, "RequiredCount", min: 1),
            Condition = EnumName<ConditionType>(m.Get("Condition"), m.PathOf("Condition")),
            Incremental = Flag(m, "Incremental"),
            GsIds = new PlatformDependentString(PlatformMap(m, "GsId", Identifier)),
        };
    }

    private static Leaderboard ReadLeaderboard(JsonElement element, string path)
    {
        var m = new Members(element, path, LeaderboardMembers);
        return new Leaderboard
        {
            Id = OneOf(m.Get("Id"), m.PathOf("Id"), Constants.Leaderboards.All, "leaderboard"),
            GsIds = new PlatformDependentString(PlatformMap(m, "GsId", Identifier)),
        };
    }

    /// <summary>
    /// A map authored as an object whose member names are platforms. The running platform must be
    /// among them: a lookup never falls back to another platform's entry.
    /// </summary>
    private static (MobilePlatform, T)[] PlatformMap<T>(Members owner, string name, Func<JsonElement, string, T> read)
    {
        var path = owner.PathOf(name);
        var element = owner.Get(name);
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, $"must be an object with one member per platform, not {Describe(element)}.");
        var entries = new List<(MobilePlatform, T)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in element.EnumerateObject())
        {
            var entryPath = path + "." + entry.Name;
            if (!seen.Add(entry.Name)) throw Fail(entryPath, "is given twice.");
            if (!IsDefinedName<MobilePlatform>(entry.Name, out var platform))
                throw Fail(entryPath, $"is not a platform; the platforms are {NameList(Enum.GetNames<MobilePlatform>())}.");
            entries.Add((platform, read(entry.Value, entryPath)));
        }

        var running = DeviceInfo.MobilePlatform;
        if (!entries.Exists(e => e.Item1 == running)) throw Fail(path, $"has no entry for {running}, the platform the game runs as.");
        return entries.ToArray();
    }

    private static T[] List<T>(Members owner, string name, Func<JsonElement, string, T> read) =>
        Items(owner.Get(name), owner.PathOf(name), read);

    private static T[] Items<T>(JsonElement element, string path, Func<JsonElement, string, T> read)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Fail(path, $"must be a list, not {Describe(element)}.");
        var items = new List<T>();
        var index = 0;
        foreach (var item in element.EnumerateArray()) items.Add(read(item, $"{path}[{index++}]"));
        return items.ToArray();
    }

    private static void Unique(IEnumerable<string> ids, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var id in ids)
        {
            if (!seen.Add(id)) throw Fail($"{path}[{index}].Id", $"repeats \"{id}\"; each name may be configured once.");
            index++;
        }
    }

    private static string Text(Members owner, string name) => Text(owner.Get(name), owner.PathOf(name));

    private static string Text(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String) throw Fail(path, $"must be a text, not {Describe(element)}.");
        var text = element.GetString()!;
        if (text.Trim().Length == 0) throw Fail(path, "is empty.");
        if (text.Trim().Length != text.Length) throw Fail(path, "has blanks at its start or end.");
        if (text.Any(char.IsControl)) throw Fail(path, "holds a control character.");
        return text;
    }

    /// <summary>An identifier handed to an SDK: a text without blanks.</summary>
    private static string Identifier(JsonElement element, string path)
    {
        var text = Text(element, path);
        if (text.Any(char.IsWhiteSpace)) throw Fail(path, $"must be an identifier without blanks, not \"{text}\".");
        return text;
    }

    private static string WebAddress(JsonElement element, string path)
    {
        var text = Identifier(element, path);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            throw Fail(path, $"must be an absolute http or https address, not \"{text}\".");
        return text;
    }

    /// <summary>An address that may be left out or empty (nothing configured); when given, an absolute http or https one.</summary>
    private static string OptionalWebAddress(Members owner, string name)
    {
        if (!owner.TryGet(name, out var element) || element.ValueKind == JsonValueKind.Null) return "";
        if (element.ValueKind == JsonValueKind.String && element.GetString()!.Length == 0) return "";
        return WebAddress(element, owner.PathOf(name));
    }

    /// <summary>The support address goes into a mail link as it stands, so it must not bring a query of its own.</summary>
    private static string MailAddress(JsonElement element, string path)
    {
        var text = Identifier(element, path);
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1 || text.IndexOfAny(['?', '&', '#', '/', ':', '%']) >= 0)
            throw Fail(path, $"must be a mail address such as name@example.org, not \"{text}\".");
        return text;
    }

    private static int Number(Members owner, string name, int min)
    {
        var path = owner.PathOf(name);
        var element = owner.Get(name);
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var value))
            throw Fail(path, $"must be a whole number, not {Describe(element)}.");
        if (value < min) throw Fail(path, $"must be at least {min}, not {value}.");
        return value;
    }

    private static bool Flag(Members owner, string name)
    {
        var element = owner.Get(name);
        return element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(owner.PathOf(name), $"must be true or false, not {Describe(element)}."),
        };
    }

    private static T EnumName<T>(JsonElement element, string path) where T : struct, Enum
    {
        var text = Text(element, path);
        return IsDefinedName<T>(text, out var value)
            ? value
            : throw Fail(path, $"must be one of {NameList(Enum.GetNames<T>())}, not \"{text}\".");
    }

    private static string OneOf(JsonElement element, string path, IReadOnlyList<string> names, string what)
    {
        var text = Text(element, path);
        return names.Contains(text, StringComparer.Ordinal)
            ? text
            : throw Fail(path, $"is not an {what} the game knows: \"{text}\"; the names are {NameList(names)}.");
    }

    // Names only, spelt exactly: a number or another spelling would read as a platform by accident.
    private static bool IsDefinedName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse(text, out value);
    }

    private static string NameList(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => element.ValueKind.ToString(),
    };

    private static ProjectProfileException Fail(string path, string problem) => new(path, problem);

    /// <summary>The members of one object: every name must be known and given once; each is looked up by name.</summary>
    private sealed class Members
    {
        private readonly Dictionary<string, JsonElement> _members = new(StringComparer.Ordinal);
        private readonly string _path;

        public Members(JsonElement element, string path, IReadOnlyCollection<string> known)
        {
            _path = path;
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(path, path.Length == 0 ? $"the file must hold one object, not {Describe(element)}." : $"must be an object, not {Describe(element)}.");
            foreach (var member in element.EnumerateObject())
            {
                if (!_members.TryAdd(member.Name, member.Value)) throw Fail(PathOf(member.Name), "is given twice.");
                if (!known.Contains(member.Name))
                    throw Fail(PathOf(member.Name), $"is not a member of {(path.Length == 0 ? "the profile" : path)} (misspelt?); the members are {NameList(known)}.");
            }
        }

        public string PathOf(string name) => _path.Length == 0 ? name : _path + "." + name;

        public bool TryGet(string name, out JsonElement element) => _members.TryGetValue(name, out element);

        public JsonElement Get(string name) =>
            _members.TryGetValue(name, out var element) ? element : throw Fail(PathOf(name), "is missing.");
    }
}
