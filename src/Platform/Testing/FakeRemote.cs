using System.Collections.Concurrent;
using Tarvik.Platform.Remote;

namespace Tarvik.Platform.Testing;

/// <summary>A remote database for tests: nodes by path as JSON text, answered as <see cref="Behaviour"/> scripts.</summary>
public sealed class FakeRemoteDatabase : IRemoteDatabase
{
    /// <summary>The nodes by path ("CrossPromo/Version"), as JSON text; a missing path is no node.</summary>
    public ConcurrentDictionary<string, string> Nodes { get; } = new(StringComparer.Ordinal);

    public FakeBehaviour Behaviour { get; } = new();

    /// <summary>Every path asked for, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public Task<string?> GetNodeJsonAsync(string databaseUrl, string path, CancellationToken cancellation = default)
    {
        Requests.Enqueue(path);
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Behaviour.Answer(
            () => answer.TrySetResult(Nodes.TryGetValue(path, out var json) ? json : null),
            message => answer.TrySetException(new IOException(message)));
        return answer.Task;
    }
}

/// <summary>A cloud storage for tests: objects by address with their bytes and creation time.</summary>
public sealed class FakeCloudStorage : ICloudStorage
{
    /// <summary>The objects by the address the game names them with.</summary>
    public ConcurrentDictionary<string, (byte[] Bytes, DateTime Created)> Objects { get; } = new(StringComparer.Ordinal);

    public FakeBehaviour Behaviour { get; } = new();

    /// <summary>Every download asked for, in order.</summary>
    public ConcurrentQueue<string> Downloads { get; } = new();

    public Task<DateTime> GetCreationTimeAsync(string bucketUrl, string objectUrl, CancellationToken cancellation = default)
    {
        var answer = new TaskCompletionSource<DateTime>(TaskCreationOptions.RunContinuationsAsynchronously);
        Behaviour.Answer(
            () =>
            {
                if (Objects.TryGetValue(objectUrl, out var o)) answer.TrySetResult(o.Created);
                else answer.TrySetException(new IOException($"No object {objectUrl}."));
            },
            message => answer.TrySetException(new IOException(message)));
        return answer.Task;
    }

    public Task<byte[]> GetBytesAsync(string bucketUrl, string objectUrl, long maxBytes, CancellationToken cancellation = default)
    {
        Downloads.Enqueue(objectUrl);
        var answer = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Behaviour.Answer(
            () =>
            {
                if (!Objects.TryGetValue(objectUrl, out var o)) answer.TrySetException(new IOException($"No object {objectUrl}."));
                else if (o.Bytes.Length > maxBytes) answer.TrySetException(new RemoteTooLargeException(maxBytes));
                else answer.TrySetResult(o.Bytes);
            },
            message => answer.TrySetException(new IOException(message)));
        return answer.Task;
    }
}
