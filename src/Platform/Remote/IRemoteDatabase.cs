namespace Tarvik.Platform.Remote;

/// <summary>
/// A remote JSON database read over plain HTTP: the node at "A/B" under a database address is the
/// document <c>GET {database}/A/B.json</c>, so any static web host serves one.
/// </summary>
public interface IRemoteDatabase
{
    /// <summary>
    /// Reads the node at <paramref name="path"/> (plain names joined by '/') under
    /// <paramref name="databaseUrl"/>. The task gives the node's JSON text, or null when the node
    /// does not exist; it faults on a network error, a refused status, an oversized answer or a
    /// timeout, and completes on a worker thread.
    /// </summary>
    Task<string?> GetNodeJsonAsync(string databaseUrl, string path, CancellationToken cancellation = default);
}

/// <summary>
/// A cloud file storage read over plain HTTP: an object's bytes are a <c>GET</c> of its address,
/// its creation time the <c>Last-Modified</c> of a <c>HEAD</c> of the same address. An object is
/// named by an absolute http or https address, or by an address relative to the bucket's.
/// </summary>
public interface ICloudStorage
{
    /// <summary>The object's creation time in universal time; faults when the storage cannot tell.</summary>
    Task<DateTime> GetCreationTimeAsync(string bucketUrl, string objectUrl, CancellationToken cancellation = default);

    /// <summary>
    /// The object's bytes. Faults with <see cref="RemoteTooLargeException"/> as soon as more than
    /// <paramref name="maxBytes"/> arrive (or are announced), whatever else the server says.
    /// </summary>
    Task<byte[]> GetBytesAsync(string bucketUrl, string objectUrl, long maxBytes, CancellationToken cancellation = default);
}

/// <summary>An answer longer than the reader's limit; nothing of it is kept.</summary>
public sealed class RemoteTooLargeException(long limit)
    : IOException($"The answer is longer than {limit} bytes.")
{
    public long Limit { get; } = limit;
}

/// <summary>An address the clients will not fetch: not http or https, or not formed from plain names.</summary>
public sealed class RemoteAddressException(string message) : ArgumentException(message);
