/*
 * Tests the HTTP side of remote storage from two directions. The async tests start a
 * HostileServer, whose callback turns a method and path into a reply, read through
 * HttpCloudStorage or HttpRemoteDatabase, and compare the value, the fault or the request lines
 * the server recorded. The two address tests need no server: they call RemoteAddress directly and
 * check which bucket, object and node strings become an address and which are refused.
 */
using Tarvik.TestSupport;
using System.Diagnostics;
using Tarvik.Platform.Remote;
using Tarvik.Tests.Remote;

namespace Tarvik.Platform.Tests.Remote;

/// <summary>The HTTP clients against a server that misbehaves: each read ends, within its deadline, as a fault.</summary>
public sealed class HttpClientsTests : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(2);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// fetcher and Dispose ends it with its case.
    /// </summary>
    private readonly HttpFetcher _fetcher = new(Deadline);

    public void Dispose() => _fetcher.Dispose();

    [Theory]
    [InlineData(Hostility.Slow, typeof(TimeoutException))]
    [InlineData(Hostility.Dropped, typeof(IOException))]
    [InlineData(Hostility.ServerError, typeof(HttpRequestException))]
    [InlineData(Hostility.LyingLength, typeof(RemoteTooLargeException))]
    [InlineData(Hostility.Endless, typeof(RemoteTooLargeException))]
    [InlineData(Hostility.RedirectToFile, typeof(RemoteAddressException))]
    [InlineData(Hostility.RedirectLoop, typeof(HttpRequestException))]
    public async Task A_hostile_answer_faults_the_read_in_time(Hostility hostility, Type expected)
    {
        using var server = new HostileServer((_, _) => new HostileReply(hostility));
        // Only the slow answer is ended by the deadline; the others end by their own fault, which a
        // busy machine may bring later than the short deadline.
        var slow = hostility == Hostility.Slow;
        using var patient = new HttpFetcher(Patience.Cap);
        var storage = new HttpCloudStorage(slow ? _fetcher : patient);
        var clock = Stopwatch.StartNew();
        // The expected type is known only at run time, so the exception is captured first and
        // matched with IsAssignableFrom, which also accepts a derived type. The 4 MiB cap is what
        // the lying length and the endless body must run into.
        var error = await Record.ExceptionAsync(() => storage.GetBytesAsync(server.BaseUrl, "icons/a.png", maxBytes: 4_194_304));
        Assert.NotNull(error);
        Assert.IsAssignableFrom(expected, error);
        // The deadline holds the whole read, body included: without it the slow answer never ends.
        // The margin is wide, for a machine other work keeps busy.
        if (slow) Assert.True(clock.Elapsed < Deadline + TimeSpan.FromSeconds(30), $"The read took {clock.Elapsed}.");
        // The first request counts too: with a limit of 5 redirects the server would see 6
        // requests before the fetcher gives up.
        if (hostility == Hostility.RedirectLoop) Assert.Equal(HttpFetcher.MaxRedirects + 1, server.Requests.Count);
    }

    [Fact]
    public async Task A_node_is_its_json_document_and_a_missing_one_is_none()
    {
        // The callback sees the path with the .json suffix the database adds; the null it returns
        // for other paths is what must reach the caller as a null node.
        using var server = new HostileServer((method, path) => path == "/CrossPromo/Version.json" ? HostileReply.Ok("\"v7\"") : null);
        var database = new HttpRemoteDatabase(_fetcher);
        // One base address ends in a slash and the next does not; the recorded requests below show
        // that neither doubles nor loses the separator.
        Assert.Equal("\"v7\"", await database.GetNodeJsonAsync(server.BaseUrl + "/", "CrossPromo/Version"));
        Assert.Null(await database.GetNodeJsonAsync(server.BaseUrl, "CrossPromo/Cap"));
        Assert.Equal(["GET /CrossPromo/Version.json", "GET /CrossPromo/Cap.json"], server.Requests);
    }

    [Fact]
    public async Task The_creation_time_is_the_last_modified_of_a_head()
    {
        // The stamp has whole seconds because an HTTP date carries no fraction; with milliseconds
        // it could not come back equal.
        var stamp = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using var server = new HostileServer((_, _) => HostileReply.Ok("png", stamp));
        var storage = new HttpCloudStorage(_fetcher);
        Assert.Equal(stamp, await storage.GetCreationTimeAsync(server.BaseUrl + "/Storage", "icons/a.png"));
        Assert.Equal(["HEAD /Storage/icons/a.png"], server.Requests);
    }

    [Theory]
    [InlineData("http://cdn.test/b", "icons/a.png", "http://cdn.test/b/icons/a.png")]
    [InlineData("http://cdn.test/b/", "icons/a.png", "http://cdn.test/b/icons/a.png")]
    [InlineData("http://cdn.test/b", "https://other.test/a.png", "https://other.test/a.png")]
    [InlineData("http://cdn.test/b", "file:///etc/passwd", null)]
    [InlineData("http://cdn.test/b", "javascript:alert(1)", null)]
    [InlineData("http://cdn.test/b", "//evil.test/a.png", null)]
    [InlineData("", "icons/a.png", null)]
    [InlineData("ftp://cdn.test/b", "icons/a.png", null)]
    public void Object_addresses_resolve_under_the_bucket_and_stay_http(string bucket, string objectUrl, string? expected)
    {
        // A null expectation means the pair is refused. ThrowsAny also accepts exceptions derived
        // from ArgumentException.
        if (expected == null) Assert.ThrowsAny<ArgumentException>(() => RemoteAddress.StoredObject(bucket, objectUrl));
        else Assert.Equal(expected, RemoteAddress.StoredObject(bucket, objectUrl).ToString());
    }

    [Theory]
    [InlineData("CrossPromo/Games", "http://db.test/root/CrossPromo/Games.json")]
    [InlineData("CrossPromo/../x", null)]
    [InlineData("CrossPromo//Games", null)]
    public void Node_paths_are_plain_names(string path, string? expected)
    {
        if (expected == null) Assert.ThrowsAny<ArgumentException>(() => RemoteAddress.Node("http://db.test/root", path));
        else Assert.Equal(expected, RemoteAddress.Node("http://db.test/root", path).ToString());
    }
}
