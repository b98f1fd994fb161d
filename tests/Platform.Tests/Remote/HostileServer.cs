using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvik.Tests.Remote;

/// <summary>How one answer of <see cref="HostileServer"/> misbehaves, or that it does not.</summary>
public enum Hostility
{
    /// <summary>A plain 200 with the body and its length.</summary>
    None,

    /// <summary>Headers at once, then one byte every half second.</summary>
    Slow,

    /// <summary>A length of 5,000 announced, 100 bytes sent, the connection closed.</summary>
    Dropped,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>A small length announced ahead of a chunked body of 5 MiB: the length is a lie.</summary>
    LyingLength,

    /// <summary>Chunks without end.</summary>
    Endless,

    /// <summary>A redirect to a file address.</summary>
    RedirectToFile,

    /// <summary>A redirect to itself, for ever.</summary>
    RedirectLoop,

    /// <summary>Just under 4 MiB announced, all but a few bytes sent, then the connection held open.</summary>
    Stall,

    /// <summary>The request read, then nothing at all: no status, the connection held open.</summary>
    Mute,
}

/// <summary>One scripted answer: how it misbehaves, the body of a plain answer and its Last-Modified time.</summary>
internal sealed record HostileReply(Hostility Hostility, byte[]? Body = null, DateTime? LastModified = null)
{
    public static HostileReply Ok(string text, DateTime? lastModified = null) => new(Hostility.None, Encoding.UTF8.GetBytes(text), lastModified);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for what a static web server cannot play: slow, dropped,
/// failing, lying and endless answers. Each request gets the reply the script gives for its method
/// and path; a missing script entry is 404.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, HostileReply?> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];
    // The connections not yet ended by this server; at each new one, those the client has closed are dropped.
    private readonly List<TcpClient> _open = [];
    private int _mostOpen;

    public HostileServer(Func<string, string, HostileReply?> script)
    {
        _script = script;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// The most connections the client held open at one time, counted as each new one arrives: a
    /// connection the client has closed counts no more, however long this server takes to notice.
    /// </summary>
    public int MostOpenAtOnce
    {
        get
        {
            lock (_open) return _mostOpen;
        }
    }

    private void Opened(TcpClient client)
    {
        lock (_open)
        {
            _open.RemoveAll(ClosedByClient);
            _open.Add(client);
            _mostOpen = Math.Max(_mostOpen, _open.Count);
        }
    }

    private void Ended(TcpClient client)
    {
        lock (_open) _open.Remove(client);
    }

    private static bool ClosedByClient(TcpClient client)
    {
        try
        {
            // A client this server has disposed has no socket any more.
            if (client.Client is not { } socket) return true;
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>"METHOD /path" of every request so far.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                Opened(client);
                _ = Task.Run(() => Serve(client));
            }
        }
        finally
        {
            // A loop that has ended for whatever reason must not leave the port listening: the
            // kernel would take connections no one answers, and every client would wait for its deadline.
            _listener.Stop();
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            try
            {
                var stream = client.GetStream();
                var (method, path) = await ReadRequest(stream);
                lock (_requests) _requests.Add($"{method} {path}");
                var reply = _script(method, path);
                await Answer(stream, method, path, reply);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up, as it should against this server.
            }
        }
        finally
        {
            // Out of the count before it is disposed, so that no new connection's count meets it half gone.
            Ended(client);
            client.Dispose();
        }
    }

    private static async Task<(string Method, string Path)> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("The request ended early.");
            head.Append((char)one[0]);
            if (head.Length > 16_384) throw new IOException("The request head is too long.");
        }
        var line = head.ToString().Split("\r\n")[0].Split(' ');
        return (line[0], line.Length > 1 ? line[1] : "/");
    }

    private async Task Answer(NetworkStream stream, string method, string path, HostileReply? reply)
    {
        var token = _stop.Token;
        async Task Send(string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), token);
        if (reply == null)
        {
            await Send("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }

        var body = reply.Body ?? [];
        var modified = reply.LastModified is { } time ? $"Last-Modified: {time.ToUniversalTime():R}\r\n" : "";
        switch (reply.Hostility)
        {
            case Hostility.None:
                await Send($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n{modified}Connection: close\r\n\r\n");
                if (method != "HEAD") await stream.WriteAsync(body, token);
                break;
            case Hostility.Slow:
                await Send($"HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n{modified}Connection: close\r\n\r\n");
                if (method == "HEAD") await Task.Delay(Timeout.Infinite, token);
                for (int i = 0; i < 100_000; i++)
                {
                    await stream.WriteAsync(new byte[] { (byte)'x' }, token);
                    await Task.Delay(500, token);
                }
                break;
            case Hostility.Dropped:
                await Send($"HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n{modified}Connection: close\r\n\r\n");
                await stream.WriteAsync(new byte[100], token);
                break;
            case Hostility.ServerError:
                await Send("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Hostility.LyingLength:
            case Hostility.Endless:
                var lie = reply.Hostility == Hostility.LyingLength ? "Content-Length: 1000\r\n" : "";
                await Send($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n{lie}{modified}Connection: close\r\n\r\n");
                if (method == "HEAD") break;
                var chunk = new byte[64 * 1024];
                var header = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
                var crlf = "\r\n"u8.ToArray();
                long limit = reply.Hostility == Hostility.LyingLength ? 5L * 1024 * 1024 : long.MaxValue;
                for (long sent = 0; sent < limit; sent += chunk.Length)
                {
                    await stream.WriteAsync(header, token);
                    await stream.WriteAsync(chunk, token);
                    await stream.WriteAsync(crlf, token);
                }
                await Send("0\r\n\r\n");
                break;
            case Hostility.RedirectToFile:
                await Send("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Hostility.Stall:
                const int announced = 4_190_000;
                await Send($"HTTP/1.1 200 OK\r\nContent-Length: {announced}\r\n{modified}Connection: close\r\n\r\n");
                if (method == "HEAD") break;
                await stream.WriteAsync(new byte[announced - 10], token);
                // Held until the client gives up and closes its end.
                while (await stream.ReadAsync(new byte[1], token) > 0) { }
                break;
            case Hostility.Mute:
                await Task.Delay(Timeout.Infinite, token);
                break;
            case Hostility.RedirectLoop:
                await Send($"HTTP/1.1 302 Found\r\nLocation: {path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
