/*
 * Checks the two analytics logs, JsonLinesAnalyticsSdk and JsonLinesRuntimeAnalytics, by writing
 * events and parsing the files they leave, one JSON object to a line. Each test has a temporary
 * folder path of its own, which the sinks must create themselves unless the test puts something
 * there first. The last two tests put the wrong kind of thing in the way and check that logging
 * neither throws nor hangs.
 */
using Tarvik.TestSupport;
using System.Text.Json.Nodes;
using Tarvik.Platform.Analytics;

namespace Tarvik.Platform.Tests.Analytics;

public sealed class JsonLinesSinkTests : IDisposable
{
    /// <summary>
    /// 13:00 at an offset of one hour is 12:00 UTC, so a log that wrote local time would fail.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 13, 0, 0, TimeSpan.FromHours(1));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A plain file at this path is not a directory and is left alone, so the test that makes
        // one deletes it itself.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static JsonObject[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();

    /// <summary>
    /// The value stays in JSON form, quotes included, so the text "12" cannot pass for the number
    /// 12.
    /// </summary>
    private static string Describe(JsonNode parameter) =>
        $"{parameter["name"]}:{parameter["type"]}:{parameter["value"]?.ToJsonString()}";

    [Fact]
    public void The_sdk_log_writes_one_object_per_line_with_utc_time_and_typed_parameters()
    {
        var sdk = new JsonLinesAnalyticsSdk(_folder, () => Noon);

        sdk.LogEvent("win", [AnalyticsSdkParameter.Text("Moves", "12"), AnalyticsSdkParameter.Integer("Level", 3), AnalyticsSdkParameter.Floating("value", 34.5)]);
        // A line break written unescaped would split this event over two lines and break both the
        // parsing and the count of four.
        sdk.LogEvent(AnalyticsSdkNames.EventScreenView, "Screen", "line\nbreak \"quoted\"");
        sdk.LogEvent(AnalyticsSdkNames.EventShare);
        sdk.SetUserProperty("consent_ads", "Obtained");

        Assert.Equal(Path.Combine(_folder, "analytics-sdk.jsonl"), sdk.LogPath);
        var lines = ReadLines(sdk.LogPath);
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Equal("2025-03-14T12:00:00.000Z", (string?)l["time"]));
        Assert.Equal(["Moves:text:\"12\"", "Level:integer:3", "value:floating:34.5"], lines[0]["parameters"]!.AsArray().Select(p => Describe(p!)));
        Assert.Equal("line\nbreak \"quoted\"", (string?)lines[1]["parameters"]![0]!["value"]);
        Assert.Empty(lines[2]["parameters"]!.AsArray());
        Assert.Equal(("user_property", "consent_ads", "Obtained"), ((string?)lines[3]["kind"], (string?)lines[3]["name"], (string?)lines[3]["value"]));
    }

    [Fact]
    public void The_runtime_log_keeps_each_value_with_its_type_and_appends_across_restarts()
    {
        new JsonLinesRuntimeAnalytics(_folder, () => Noon).CustomEvent("reshuffle", new Dictionary<string, object?>());
        var restarted = new JsonLinesRuntimeAnalytics(_folder, () => Noon);
        // 0.1f must be written as 0.1; widened to a double first, it would come out as
        // 0.10000000149011612.
        restarted.CustomEvent("rate", new Dictionary<string, object?> { ["Result"] = "OK", ["Count"] = 2, ["Time"] = 0.1f, ["Sure"] = true });

        var lines = ReadLines(restarted.LogPath);

        Assert.Equal(["reshuffle", "rate"], lines.Select(l => (string?)l["name"]));
        Assert.Equal(["Result:text:\"OK\"", "Count:integer:2", "Time:floating:0.1", "Sure:boolean:true"], lines[1]["parameters"]!.AsArray().Select(p => Describe(p!)));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_dropped_quietly()
    {
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            // There is no assertion: an exception escaping from either call fails the test.
            new JsonLinesAnalyticsSdk(_folder).LogEvent("win");
            new JsonLinesRuntimeAnalytics(_folder).CustomEvent("win", new Dictionary<string, object?>());
        }
        finally
        {
            File.Delete(_folder);
        }
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    public async Task Something_not_a_file_in_the_logs_place_is_never_opened_and_is_reported(string what)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, JsonLinesAnalyticsSdk.FileName);
        // mkfifo is a Unix command, and the wait for its exit makes sure the pipe exists before
        // the log is written.
        if (what == "a folder") Directory.CreateDirectory(path);
        else System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        var reporter = new Tarvik.Engine.Storage.WriteFailureReporter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it is silenced only for the append and
        // put back even if the test fails.
        Console.SetError(TextWriter.Null);
        try
        {
            // Opening a pipe for writing would wait for a reader for ever; the guard only ends a hung test.
            var append = Task.Run(() => new JsonLinesAnalyticsSdk(_folder, reporter: reporter).LogEvent("win"));
            var first = await Task.WhenAny(append, Task.Delay(Patience.Cap));
            Assert.True(first == append, "the append waited on " + what);
        }
        finally
        {
            Console.SetError(previous);
        }

        // The reporter files the failure under the full path of the folder, not of the log file.
        Assert.True(reporter.IsFailing(Path.GetFullPath(_folder)));
    }
}
