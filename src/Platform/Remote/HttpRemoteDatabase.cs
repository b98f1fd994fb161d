using System.Net;
using System.Text;

namespace Tarvik.Platform.Remote;

/// <summary>The remote database over HTTP: a node is the JSON document <c>GET {database}/{path}.json</c>; 404 is no node.</summary>
public sealed class HttpRemoteDatabase(HttpFetcher fetcher) : IRemoteDatabase
{
    /// <summary>The longest node text read; a catalogue of a few games is a few kilobytes.</summary>
    public const long MaxNodeBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public async Task<string?> GetNodeJsonAsync(string databaseUrl, string path, CancellationToken cancellation = default)
    {
        var address = RemoteAddress.Node(databaseUrl, path);
        var answer = await fetcher.FetchAsync(HttpMethod.Get, address, MaxNodeBytes, cancellation).ConfigureAwait(false);
        if (answer.Status == HttpStatusCode.NotFound) return null;
        if (!answer.IsSuccess) throw new HttpRequestException($"{address} answered {(int)answer.Status}.", null, answer.Status);
        var text = StrictUtf8.GetString(answer.Body);
        // A byte-order mark is no part of the node.
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
