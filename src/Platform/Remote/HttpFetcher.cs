using System.Net;

namespace Tarvik.Platform.Remote;

/// <summary>
/// The one HTTP path of the remote clients: every request runs on a worker thread under one
/// deadline (headers and body together, so a server that trickles cannot hold it), redirects are
/// followed by hand, a few at most and only to http or https, and a body is counted as it is read,
/// so its limit holds whatever the server announces. At most <see cref="MaxRequestsAtOnce"/>
/// requests are under way at a time, each on a connection closed with its answer, so a catalogue
/// of thousands of addresses (or a host that holds connections open) never takes more than a few
/// descriptors from the game's saves.
/// </summary>
public sealed class HttpFetcher : IDisposable
{
    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 3;

    /// <summary>The most requests under way at once; later ones wait their turn.</summary>
    public const int MaxRequestsAtOnce = 4;

    /// <summary>The deadline of one request when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly SemaphoreSlim _turns = new(MaxRequestsAtOnce, MaxRequestsAtOnce);

    /// <param name="timeout">The deadline of one request, from its start to its last byte.</param>
    public HttpFetcher(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = _timeout,
            UseCookies = false,
            MaxConnectionsPerServer = MaxRequestsAtOnce,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Tilewick/1");
    }

    /// <summary>
    /// Sends <paramref name="method"/> to <paramref name="address"/> and reads at most
    /// <paramref name="maxBytes"/> of the body (none for HEAD). Gives the final status, the
    /// content headers' last-modified time and the body; a network fault, a timeout, a refused
    /// redirect or an oversized body faults the task.
    /// </summary>
    public Task<HttpAnswer> FetchAsync(HttpMethod method, Uri address, long maxBytes, CancellationToken cancellation) =>
        Task.Run(() => FetchCoreAsync(method, address, maxBytes, cancellation), cancellation);

    private async Task<HttpAnswer> FetchCoreAsync(HttpMethod method, Uri address, long maxBytes, CancellationToken cancellation)
    {
        if (!RemoteAddress.IsWeb(address)) throw new RemoteAddressException($"\"{address}\" is not an http or https address.");
        // The wait for a turn is not part of the request's deadline; a stop ends it all the same.
        await _turns.WaitAsync(cancellation).ConfigureAwait(false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        var token = deadline.Token;
        try
        {
            var current = address;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(method, current);
                // No connection outlives its answer: descriptors stay as few as the turns.
                request.Headers.ConnectionClose = true;
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    if (hop >= MaxRedirects) throw new HttpRequestException($"More than {MaxRedirects} redirects from {address}.");
                    var location = response.Headers.Location
                        ?? throw new HttpRequestException($"A redirect from {current} names no address.");
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (!RemoteAddress.IsWeb(next)) throw new RemoteAddressException($"A redirect to \"{next}\" leaves http and https.");
                    current = next;
                    continue;
                }

                var modified = response.Content.Headers.LastModified;
                byte[] body = method == HttpMethod.Head || !response.IsSuccessStatusCode
                    ? []
                    : await ReadLimitedAsync(response.Content, maxBytes, token).ConfigureAwait(false);
                return new HttpAnswer(response.StatusCode, modified, body);
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"No complete answer from {address} within {_timeout.TotalSeconds:0.#} s.");
        }
        finally
        {
            _turns.Release();
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static async Task<byte[]> ReadLimitedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        // An announced length over the limit is refused before reading; a smaller one proves nothing.
        if (content.Headers.ContentLength is { } announced && announced > maxBytes) throw new RemoteTooLargeException(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > maxBytes) throw new RemoteTooLargeException(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        _client.Dispose();
        _turns.Dispose();
    }
}

/// <summary>One answer of <see cref="HttpFetcher"/>: status, the last-modified time if given, and the body read.</summary>
public sealed record HttpAnswer(HttpStatusCode Status, DateTimeOffset? LastModified, byte[] Body)
{
    public bool IsSuccess => (int)Status is >= 200 and <= 299;
}
