/*
 * Tests the local rate prompt, game services and browser against a headless app with a real data
 * folder. Time comes from a field the tests move by hand, and opened addresses go to a list
 * instead of a browser. Persistence is checked by building a second object over the same folder,
 * as a new start would. Game services answer through callbacks, so those tests call Step on the
 * app before reading the results.
 */
using Tarvik.Engine;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Browser;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;

namespace Tarvik.Platform.Tests.Services;

/// <summary>The desktop's rate-prompt package, game services and in-app browser.</summary>
public sealed class LocalStandInsTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();
    /// <summary>
    /// The packages read this through a closure, so moving it forward also moves the clock of a
    /// package that already exists.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Each call stands for a new start of the game: the package is new, but the preferences behind
    /// it are the running app's, so counters carry over from one call to the next.
    /// </summary>
    private LocalRatePrompt Package(List<string>? opened = null) =>
        new(() => _app.Runtime.Preferences, url => { opened?.Add(url); return true; }, () => _now);

    /// <summary>
    /// The tests below work against these numbers: two launches, three events, one day since
    /// install and two days since a postponement.
    /// </summary>
    private static readonly RatePromptSettings Conditions = new() { MinLaunches = 2, MinEvents = 3, DaysAfterInstall = 1, DaysAfterPostpone = 2, StoreUrl = "https://example.test/rate" };

    [Fact]
    public void The_rate_counters_persist_across_starts_and_every_condition_must_hold()
    {
        var first = Package();
        first.RecordLaunch();
        first.AddEvents(3);
        _now = _now.AddDays(2);
        Assert.False(first.ShouldShow(Conditions)); // one launch of two

        // A new PreferencesStore over the same folder has to read the counters from disk, so a
        // value held only in the first store's memory would be missed.
        var second = new LocalRatePrompt(() => new PreferencesStore(_app.DataFolder), _ => true, () => _now);
        second.RecordLaunch();
        Assert.Equal(3, second.EventCount);
        // Now two launches, three events and two days have passed. The second launch counts here
        // although no event has followed it yet.
        Assert.True(second.ShouldShow(Conditions));
        // Each of these raises a single condition just past what was reached, 4 events against 3
        // and then 3 days against 2, to show that one unmet condition is enough to hold the prompt
        // back.
        Assert.False(second.ShouldShow(Conditions with { MinEvents = 4 }));
        Assert.False(second.ShouldShow(Conditions with { DaysAfterInstall = 3 }));
    }

    [Fact]
    public void A_start_alone_writes_nothing_after_the_first_and_is_counted_with_the_next_event()
    {
        // The first start has to create the preferences file, or the read below would throw.
        Package().RecordLaunch();
        var file = Path.Combine(_app.DataFolder, PreferencesStore.FileName);
        var before = File.ReadAllText(file);
        var second = Package();
        second.RecordLaunch();
        Assert.Equal(before, File.ReadAllText(file));
        // The stored count still reads 0 after two starts. The event below brings it to 1, not 2:
        // the first start had no event of its own and is not made up for.
        Assert.Equal(0, _app.Runtime.Preferences.GetInt(LocalRatePrompt.LaunchesKey));
        second.AddEvents(1);
        Assert.Equal(1, _app.Runtime.Preferences.GetInt(LocalRatePrompt.LaunchesKey));
    }

    /// <summary>
    /// Columns are the answer, the days that pass after it, and whether the prompt is due again.
    /// With a two-day postponement, 1 day is too early and 2.5 is enough; after Rate or Decline
    /// even 30 days bring nothing.
    /// </summary>
    public static TheoryData<RateAnswer, double, bool> Answers => new()
    {
        { RateAnswer.Remind, 1, false },
        { RateAnswer.Remind, 2.5, true },
        { RateAnswer.Rate, 30, false },
        { RateAnswer.Decline, 30, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_postpones_or_ends_the_prompt_and_only_rating_opens_the_store(RateAnswer answer, double daysLater, bool dueAgain)
    {
        var opened = new List<string>();
        var earlier = Package();
        earlier.RecordLaunch();
        earlier.AddEvents(5);
        var package = Package(opened);
        package.RecordLaunch();
        // Exactly one day meets DaysAfterInstall = 1, so the limit is inclusive. With two launches
        // and five events the unforced Show below must raise PromptShown, or shown stays null.
        _now = _now.AddDays(1);
        RatePromptRequest? shown = null;
        package.PromptShown += r => shown = r;
        var heard = new List<string>();

        package.Show(Conditions, force: false, () => heard.Add("positive"), () => heard.Add("neutral"), () => heard.Add("negative"));
        shown!.Answer(answer);
        // A second answer to the same request must do nothing. Were it taken, the Remind and
        // Decline cases would also hear "positive" and open the store.
        shown.Answer(RateAnswer.Rate);

        Assert.Equal([answer switch { RateAnswer.Rate => "positive", RateAnswer.Remind => "neutral", _ => "negative" }], heard);
        Assert.Equal(answer == RateAnswer.Rate ? ["https://example.test/rate"] : [], opened);
        _now = _now.AddDays(daysLater);
        Assert.Equal(dueAgain, package.ShouldShow(Conditions));
    }

    [Fact]
    public void A_forced_prompt_shows_whatever_the_conditions_and_an_unforced_one_does_not()
    {
        // No launch or event is recorded, so the conditions cannot hold and only force can bring
        // the prompt up.
        var package = Package();
        var shown = 0;
        package.PromptShown += _ => shown++;
        package.Show(Conditions, force: false, () => { }, () => { }, () => { });
        Assert.Equal(0, shown);
        package.Show(Conditions, force: true, () => { }, () => { }, () => { });
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Game_services_keep_the_highest_percent_and_the_best_score_in_their_file_for_the_next_start()
    {
        var services = new LocalGameServices(() => _app.Runtime.Saves, () => _app.Runtime.Dispatcher, signInDelay: 0);
        var results = new List<bool>();
        services.ReportProgress("a.b", 40, results.Add);
        _app.Step();
        Assert.Equal([false], results); // signed out

        services.SignIn(results.Add);
        _app.Step();
        services.ReportProgress("a.b", 40, results.Add);
        services.ReportProgress("a.b", 20, results.Add);
        services.ReportScore("moves", 90, results.Add);
        services.ReportScore("moves", 70, results.Add);
        services.ReportScore("moves", 80, results.Add);
        services.ReportProgress("../x", 10, results.Add);
        _app.Step();
        // In order: the report while signed out, the sign-in, two progress reports, three scores,
        // and the refused id "../x". A report worse than the kept one is still answered true; it
        // just does not replace the record.
        Assert.Equal([false, true, true, true, true, true, true, false], results);

        var again = new LocalGameServices(() => new SaveFileStore(_app.DataFolder), () => _app.Runtime.Dispatcher, signInDelay: 0);
        var records = again.Records();
        Assert.Equal(new Dictionary<string, double> { ["a.b"] = 40 }, records.Achievements);
        // A lower score is the better one: of 90, 70 and 80 the file keeps 70, while progress
        // keeps the higher of 40 and 20.
        Assert.Equal(new Dictionary<string, long> { ["moves"] = 70 }, records.Scores);
    }

    [Fact]
    public void Game_services_read_and_take_only_the_ids_the_game_has_however_many_the_file_holds()
    {
        // Twenty thousand strangers beside the two the game knows.
        var members = Enumerable.Range(0, 20_000).Select(i => $"\"Achievement.x{i}\": 50").Append("\"Achievement.a.b\": 40").Append("\"Score.moves\": 70");
        // A key is a kind, a dot and the id, and the id may hold dots itself: "Achievement.a.b" is
        // achievement "a.b".
        File.WriteAllText(Path.Combine(_app.DataFolder, "GameServices.json"), "{" + string.Join(",", members) + "}");
        string[] known = ["a.b", "moves", "time"];
        var services = new LocalGameServices(() => _app.Runtime.Saves, () => _app.Runtime.Dispatcher, signInDelay: 0, knownIds: () => known);

        var records = services.Records();
        Assert.Equal(new Dictionary<string, double> { ["a.b"] = 40 }, records.Achievements);
        Assert.Equal(new Dictionary<string, long> { ["moves"] = 70 }, records.Scores);

        var results = new List<bool>();
        services.SignIn(results.Add);
        _app.Step();
        services.ReportProgress("x7", 90, results.Add);
        services.ReportScore("time", 30, results.Add);
        _app.Step();
        // Being in the file does not make an id known: "x7" is stored there yet refused, while
        // "time" is absent from it and accepted because the game lists it.
        Assert.Equal([true, false, true], results);
    }

    [Fact]
    public void A_damaged_game_services_file_starts_empty()
    {
        // The object is never closed, so the text is not valid JSON. Even the well-formed
        // "Score.c" entry is not salvaged, and reading must give empty records instead of
        // throwing.
        File.WriteAllText(Path.Combine(_app.DataFolder, "GameServices.json"), "{\"Achievement.a\": \"lots\", \"Score.b\": -4, \"Score.c\": 12");
        var services = new LocalGameServices(() => _app.Runtime.Saves, () => _app.Runtime.Dispatcher, signInDelay: 0);
        var records = services.Records();
        Assert.Empty(records.Achievements);
        Assert.Empty(records.Scores);
    }

    [Theory]
    [InlineData("https://tarvik.example/privacy", true)]
    [InlineData("http://tarvik.example/terms", true)]
    [InlineData("", false)]
    [InlineData("mailto:help@tarvik.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void The_in_app_browser_opens_only_web_addresses(string url, bool opens)
    {
        var opened = new List<string>();
        var browser = new SystemBrowser(u => { opened.Add(u); return true; });
        Assert.Equal(opens, browser.Open(url, new InAppBrowserOptions("Done", "#000000")));
        // A refused address must make Open return false and also never reach the opener, which
        // would have accepted it.
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }
}
