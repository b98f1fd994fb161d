/*
 * Checks that the profile shipped with the game loads, fits the game's own constants and is shared
 * across the runtime, and that the loader rejects a damaged profile with an error naming the
 * member at fault. The loader tests take the text of ReadShipped, edit it as a JSON tree where a
 * case needs it, and hand it to Parse. The sharing tests register the game with the headless
 * runtime first and only then read AppController.Profile. Others cover the per-platform maps,
 * which throw for a platform without an entry instead of borrowing another's.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Core;

public sealed class ProjectProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a profile registered in one
    /// test's runtime is not carried into the next through this field.
    /// </summary>
    private readonly HeadlessApp _app = HeadlessApp.Create();

    public void Dispose() => _app.Dispose();

    // What each achievement is measured on decides which way its goal must point.
    private static readonly Dictionary<string, ConditionType[]> MeasuredAchievements = new()
    {
        [Constants.Achievements.Novice] = [ConditionType.GreaterOrEqual, ConditionType.Greater, ConditionType.Equal],
        [Constants.Achievements.Amateur] = [ConditionType.GreaterOrEqual, ConditionType.Greater, ConditionType.Equal],
        [Constants.Achievements.Professional] = [ConditionType.GreaterOrEqual, ConditionType.Greater, ConditionType.Equal],
        [Constants.Achievements.Expert] = [ConditionType.GreaterOrEqual, ConditionType.Greater, ConditionType.Equal],
        [Constants.Achievements.Genius] = [ConditionType.Less, ConditionType.LessOrEqual],
        [Constants.Achievements.Smarty] = [ConditionType.Less, ConditionType.LessOrEqual],
        [Constants.Achievements.QuickFinger] = [ConditionType.Less, ConditionType.LessOrEqual],
        [Constants.Achievements.Virtuoso] = [ConditionType.Less, ConditionType.LessOrEqual],
        [Constants.Achievements.Impossible] = [ConditionType.Less, ConditionType.LessOrEqual],
    };

    [Fact]
    public void The_shipped_profile_loads_with_an_android_entry_in_every_map_and_goals_that_fit_what_is_measured()
    {
        // Parse throws on a member it cannot accept, so getting past this line already shows that
        // the shipped text is well formed; the assertions below add what the game needs of its
        // content.
        var profile = ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped());

        // Each map is paired with a label, because the collections of platforms alone would not
        // tell which map lacks Android when the check fails.
        var maps = new List<(string Name, IReadOnlyCollection<MobilePlatform> Platforms)>
        {
            ("AdsProfile", profile.AdsProfile.Platforms),
            ("TestDevices", profile.TestDevices.Platforms),
            ("PublisherPage", profile.PublisherPage.Platforms),
        };
        maps.AddRange(profile.Achievements.Select(a => ($"achievement {a.Id}", a.GsIds.Platforms)));
        maps.AddRange(profile.Leaderboards.Select(l => ($"leaderboard {l.Id}", l.GsIds.Platforms)));
        Assert.All(maps, map => Assert.True(map.Platforms.Contains(MobilePlatform.Android), map.Name));

        Assert.NotEmpty(profile.Achievements);
        // The check runs from the profile to the table: an achievement configured without a row in
        // MeasuredAchievements fails, while a row whose achievement is not configured goes
        // unnoticed. A new achievement in the profile therefore needs a row there too.
        Assert.All(profile.Achievements, a =>
        {
            Assert.True(MeasuredAchievements.TryGetValue(a.Id, out var fitting), $"{a.Id} is configured but nothing measures it");
            // A goal pointing the wrong way fails here: Genius accepts Less or LessOrEqual, so a
            // profile giving it GreaterOrEqual is refused, though the loader itself could parse
            // it.
            Assert.Contains(a.Condition, fitting);
            Assert.Equal(0, a.CurrentCount);
        });
        // Sorting the ids makes their order in the profile irrelevant, but the expected pair must
        // then stand in sorted order itself. The comparison covers the whole sequence, so a
        // missing, additional or repeated leaderboard fails as well.
        Assert.Equal([Constants.Leaderboards.FastestTime, Constants.Leaderboards.MinimumMoves], profile.Leaderboards.Select(l => l.Id).Order());
        Assert.False(profile.UseTestDevices, "a release profile serves real adverts");
    }

    [Fact]
    public void The_app_controller_and_every_other_holder_share_the_one_profile_of_the_runtime()
    {
        // Registration has to come before AppController.Profile is read, since it is what ties the
        // game's services to this test's runtime.
        QuindleApp.Register(_app.Runtime, TestServices.Create());

        var profile = AppController.Profile;

        // Same compares references: a second profile with equal content would fail here. The
        // version check on the next line then ties that one instance to the shipped text.
        Assert.Same(ProjectProfileLoader.Current, profile);
        Assert.Equal(ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped()).Version, profile.Version);
        Assert.NotNull(AppController.StatisticsManager);
    }

    [Fact]
    public void A_profile_registered_with_the_runtime_beforehand_stands_in_for_the_shipped_one()
    {
        var fixture = ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped());
        // The fixture must be registered before QuindleApp.Register runs, which then has to keep
        // it. Its content equals the shipped profile, so only the reference comparison below can
        // tell the two apart.
        _app.Runtime.Services.Register(fixture);
        QuindleApp.Register(_app.Runtime, TestServices.Create());

        Assert.Same(fixture, AppController.Profile);
    }

    /// <summary>
    /// The maps hold values of different types, and viewing them as IPlatformDependent of object
    /// lets one theory run over them all. Each has an entry for Android and for no other platform.
    /// </summary>
    public static TheoryData<string, IPlatformDependent<object>> AndroidOnlyMaps => new()
    {
        { "text", new PlatformDependentString((MobilePlatform.Android, "https://tarvik.example/games")) },
        { "ads profile", new PlatformDependentAdsProfile((MobilePlatform.Android, StatisticsFixtures.AdsProfile())) },
        { "test devices", new PlatformDependentTestDevice((MobilePlatform.Android, new TestDeviceListStorage([]))) },
    };

    [Theory]
    [MemberData(nameof(AndroidOnlyMaps))]
    public void A_lookup_takes_only_the_platforms_own_entry_and_fails_without_one(string kind, IPlatformDependent<object> map)
    {
        // Value must hand out the very object stored for Android, which is the platform the tests
        // run as; the kind only labels a failure.
        Assert.True(ReferenceEquals(map.ValueByPlatform(MobilePlatform.Android), map.Value), kind);

        // The Android entry must not serve as a fallback. Amazon is in the list too, so it needs
        // an entry of its own, and the message has to name the platform that was asked for.
        foreach (var other in new[] { MobilePlatform.Amazon, MobilePlatform.iOS, MobilePlatform.Other })
        {
            var e = Assert.Throws<KeyNotFoundException>(() => map.ValueByPlatform(other));
            Assert.Contains(other.ToString(), e.Message);
        }
    }

    [Fact]
    public void An_achievement_whose_services_id_lacks_the_running_platform_fails_its_lookup()
    {
        // The map holds iOS alone while the running platform is Android. Building the achievement
        // must succeed, because it happens outside the asserted lambda; only reading GsId may
        // throw.
        var achievement = new Achievement
        {
            Id = Constants.Achievements.Novice,
            RequiredCount = 1,
            Condition = ConditionType.GreaterOrEqual,
            Incremental = false,
            GsIds = new PlatformDependentString((MobilePlatform.iOS, "novice")),
        };

        Assert.Throws<KeyNotFoundException>(() => achievement.GsId);
    }

    // Each case mends the shipped profile in one place and names the member the loader must blame.
    public static TheoryData<string, Action<JsonObject>, string> DamagedMembers => new()
    {
        { "no version", p => p.Remove("Version"), "Version" },
        { "a misspelt member", p => p["Verison"] = "1.0", "Verison" },
        { "a build as text", p => p["Build"] = "38", "Build" },
        { "a negative build", p => p["Build"] = -1, "Build" },
        { "a build beyond 32 bits", p => p["Build"] = 3_000_000_000L, "Build" },
        { "a fractional build", p => p["Build"] = 38.5, "Build" },
        { "ads without Android", p => p["AdsProfile"]!.AsObject().Remove("Android"), "AdsProfile" },
        { "an ads unit missing", p => p["AdsProfile"]!["Android"]!.AsObject().Remove("RewardedVideo"), "AdsProfile.Android.RewardedVideo" },
        { "an ads unit with blanks", p => p["AdsProfile"]!["Android"]!["PhonePortraitBanner"] = "banner phone", "AdsProfile.Android.PhonePortraitBanner" },
        { "an unknown platform", p => p["PublisherPage"]!["Windows"] = "https://tarvik.example/", "PublisherPage.Windows" },
        { "a platform by number", p => p["PublisherPage"]!["2"] = "https://tarvik.example/", "PublisherPage.2" },
        { "a page that is no web address", p => p["PublisherPage"]!["Android"] = "file:///etc/passwd", "PublisherPage.Android" },
        { "an empty share link", p => p["ShareLink"] = "", "ShareLink" },
        { "a relative privacy link", p => p["PrivacyPolicyLink"] = "/legal/privacy", "PrivacyPolicyLink" },
        { "a support address without a domain", p => p["SupportEmail"] = "support", "SupportEmail" },
        { "a support address that brings a query", p => p["SupportEmail"] = "support@tarvik.example?bcc=x@y.example", "SupportEmail" },
        { "test devices as one text", p => p["TestDevices"]!["Android"] = "5E0B9C4A", "TestDevices.Android" },
        { "a blank test device", p => p["TestDevices"]!["Android"]![0]!["Id"] = " ", "TestDevices.Android[0].Id" },
        { "a switch as text", p => p["UseTestDevices"] = "yes", "UseTestDevices" },
        { "a required count of 0", p => p["Achievements"]![0]!["RequiredCount"] = 0, "Achievements[0].RequiredCount" },
        { "an unknown condition", p => p["Achievements"]![1]!["Condition"] = "AtLeast", "Achievements[1].Condition" },
        { "a condition by number", p => p["Achievements"]![1]!["Condition"] = "3", "Achievements[1].Condition" },
        { "an achievement the game does not know", p => p["Achievements"]![2]!["Id"] = "Grandmaster", "Achievements[2].Id" },
        { "an achievement twice", p => p["Achievements"]!.AsArray().Insert(1, p["Achievements"]![0]!.DeepClone()), "Achievements[1].Id" },
        { "a services id without Android", p => p["Achievements"]![0]!["GsId"]!.AsObject().Remove("Android"), "Achievements[0].GsId" },
        { "achievements as an object", p => p["Achievements"] = new JsonObject(), "Achievements" },
        { "a leaderboard with an extra member", p => p["Leaderboards"]![0]!["Order"] = "ascending", "Leaderboards[0].Order" },
        { "a leaderboard the game does not know", p => p["Leaderboards"]![1]!["Id"] = "Most Wins", "Leaderboards[1].Id" },
        { "a catalogue database on disk", p => p["RemoteDatabaseUrl"] = "file:///srv/promo", "RemoteDatabaseUrl" },
        { "a storage bucket by number", p => p["StorageBucketUrl"] = 8080, "StorageBucketUrl" },
    };

    [Theory]
    [InlineData(null, "")] // left out
    [InlineData("", "")]
    [InlineData("https://promo.tarvik.example/db", "https://promo.tarvik.example/db")]
    public void The_catalogue_addresses_may_be_left_unset(string? given, string expected)
    {
        // JsonNode.Parse refuses comments by default, so they are skipped here to let the shipped
        // text contain them. ToJsonString later writes the tree without them.
        var profile = JsonNode.Parse(ProjectProfileLoader.ReadShipped(), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // Removing the member first is what makes the null row mean "left out"; assigning null
        // instead would write a JSON null, which is a different input.
        profile.Remove("RemoteDatabaseUrl");
        if (given != null) profile["RemoteDatabaseUrl"] = given;

        Assert.Equal(expected, ProjectProfileLoader.Parse(profile.ToJsonString()).RemoteDatabaseUrl);
        Assert.Equal("", ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped()).StorageBucketUrl);
    }

    /// <summary>
    /// One row of DamagedMembers is one run, and it changes a single place, so the blamed member
    /// can only come from that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void A_damaged_member_is_named_in_the_error(string name, Action<JsonObject> damage, string member)
    {
        // The tree is parsed anew for each row because the damage alters it in place; a shared
        // tree would carry one row's damage into the next.
        var profile = JsonNode.Parse(ProjectProfileLoader.ReadShipped(), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        damage(profile);

        // The damaged tree goes back to text so that the loader meets it as it would a file. For
        // "an achievement twice", a clone of entry 0 is inserted at index 1, and the loader must
        // blame the second occurrence, Achievements[1].Id.
        var e = Assert.Throws<ProjectProfileException>(() => ProjectProfileLoader.Parse(profile.ToJsonString()));

        // Comparing inside Assert.True allows a message with the case's name and the loader's own
        // text, which Assert.Equal would not show.
        Assert.True(member == e.Member, $"{name}: blamed \"{e.Member}\" ({e.Message})");
        // The space after the member closes the path: an error about AdsProfile.Android would not
        // pass for one about AdsProfile.
        Assert.StartsWith($"The project profile is not usable: {member} ", e.Message);
    }

    /// <summary>
    /// The rows cover text that breaks off, a trailing comma, a root that is a list or null, and
    /// escapes for half a surrogate pair, once in a value and once in a member name. Those last two
    /// are valid JSON syntax but stand for no Unicode text, hence their own message.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\n  \"Version\": \"1.6.0\",\n  \"Build\": 38,\n", "not valid JSON")]
    [InlineData("{\"Version\": \"1.6.0\",}", "not valid JSON")]
    [InlineData("[1, 2]", "the file must hold one object, not a list")]
    [InlineData("null", "the file must hold one object, not null")]
    [InlineData("{\"Version\": \"1.6\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"Version\": \"1.6\", \"x\\udc00\": 1}", "not valid Unicode")]
    public void A_file_that_is_not_one_json_object_says_so(string text, string expected)
    {
        var e = Assert.Throws<ProjectProfileException>(() => ProjectProfileLoader.Parse(text));

        Assert.Equal("", e.Member);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_member_given_twice_is_named()
    {
        // The two values differ, so quietly keeping either one would hide a contradiction; the
        // loader must refuse the pair instead.
        var e = Assert.Throws<ProjectProfileException>(() => ProjectProfileLoader.Parse("{\"Version\": \"1.6.0\", \"Version\": \"1.6.1\"}"));

        Assert.Equal("Version", e.Member);
        Assert.Contains("twice", e.Message);
    }

    [Fact]
    public void Without_a_profile_template_the_error_names_the_template()
    {
        // An empty Templates holds no profile, so Load fails before there is any text to parse.
        // The expected fragment includes the quotation marks around the path.
        var e = Assert.Throws<ProjectProfileException>(() => ProjectProfileLoader.Load(new Templates()));

        Assert.Contains($"\"{ProjectProfileLoader.TemplatePath}\"", e.Message);
    }
}
