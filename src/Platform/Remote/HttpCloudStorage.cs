namespace Tarvik.Platform.Remote;

/// <summary>The cloud file storage over HTTP: bytes by <c>GET</c>, creation time by the <c>Last-Modified</c> of a <c>HEAD</c>.</summary>
public sealed class HttpCloudStorage(HttpFetcher fetcher) : ICloudStorage
{
    public async Task<DateTime> GetCreationTimeAsync(string bucketUrl, string objectUrl, CancellationToken cancellation = default)
    {
        var address = RemoteAddress.StoredObject(bucketUrl, objectUrl);
        var answer = await fetcher.FetchAsync(HttpMethod.Head, address, 0, cancellation).ConfigureAwait(false);
        if (!answer.IsSuccess) throw new HttpRequestException($"{address} answered {(int)answer.Status}.", null, answer.Status);
        return answer.LastModified?.UtcDateTime ?? throw new HttpRequestException($"{address} gives no Last-Modified time.");
    }

    public async Task<byte[]> GetBytesAsync(string bucketUrl, string objectUrl, long maxBytes, CancellationToken cancellation = default)
    {
        var address = RemoteAddress.StoredObject(bucketUrl, objectUrl);
        var answer = await fetcher.FetchAsync(HttpMethod.Get, address, maxBytes, cancellation).ConfigureAwait(false);
        if (!answer.IsSuccess) throw new HttpRequestException($"{address} answered {(int)answer.Status}.", null, answer.Status);
        return answer.Body;
    }
}
