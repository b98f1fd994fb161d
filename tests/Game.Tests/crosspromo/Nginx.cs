/*
 * Runs a real nginx child process so that tests can fetch files from a folder over HTTP. Serve
 * finds the executable, writes a configuration for a free port into a new temporary prefix, starts
 * the process and returns an instance only once the port accepts a connection. A failed start is
 * cleaned up and tried again with a new prefix and port. The instance then owns both the process
 * and the prefix, and Dispose stops the first before it deletes the second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>
/// A real static web server for the refresh tests: nginx serving a temporary folder on a free
/// loopback port, run as a child process in the foreground with its configuration, logs and pid
/// in a temporary prefix. A machine without nginx skips; under CI (which installs it) that fails.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private Nginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>
    /// True when CI holds text other than "false", in whatever case, or "0": "1" and "true" count,
    /// while unset, empty and "False" do not.
    /// </summary>
    private static bool UnderCi =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } value
        && !value.Equals("false", StringComparison.OrdinalIgnoreCase) && value != "0";

    /// <summary>
    /// Looks in /usr/sbin first, because that folder is often not on an ordinary user's PATH. Null
    /// means that no folder searched has an nginx file.
    /// </summary>
    private static string? Executable()
    {
        if (File.Exists("/usr/sbin/nginx")) return "/usr/sbin/nginx";
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(folder, "nginx"))) return Path.Combine(folder, "nginx");
        return null;
    }

    /// <summary>Serves <paramref name="root"/>; skips or fails the test when nginx is not installed.</summary>
    public static Nginx Serve(string root)
    {
        var executable = Executable();
        if (executable == null)
        {
            const string message = "The refresh tests need nginx (Debian package nginx).";
            // Assert.Fail throws, so the skip below is reached only outside CI. One of the two
            // ends the test when there is no executable, which is why the code further down may
            // treat it as not null.
            if (UnderCi) Assert.Fail(message + " CI is set, so this is a failure.");
            Skip.If(true, message + " Skipped because CI is not set.");
        }

        // A port found free may be taken before nginx binds it; try a few.
        for (int attempt = 0; ; attempt++)
        {
            var prefix = Path.Combine(Path.GetTempPath(), "tilewick-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(prefix);
            var port = FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port));
            var info = new ProcessStartInfo(executable!)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            // Both redirected streams must be drained: a child that fills a pipe nobody reads
            // blocks on its next write.
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (WaitForPort(port, process)) return new Nginx(process, prefix, port);

            // The log lies inside the prefix, so it is read before the folder is deleted, to be
            // quoted if this was the last try.
            var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
            Stop(process);
            Directory.Delete(prefix, recursive: true);
            // Attempts count from 0, so the fourth failed start throws.
            if (attempt >= 3) throw new InvalidOperationException($"nginx did not start: {log}");
        }
    }

    // One process in the foreground, as the test's own user, everything it writes in the prefix.
    private static string Config(string prefix, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        error_log {{prefix}}/error.log warn;
        pid {{prefix}}/nginx.pid;
        events { worker_connections 64; }
        http {
            access_log off;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            types { application/json json; image/png png; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
            }
        }
        """;

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before the number is
        // returned, since nginx could not bind the port while it was held.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Polls by connecting. It gives up early when the process has exited, as nginx does when it
    /// cannot bind, and otherwise at the deadline.
    /// </summary>
    private static bool WaitForPort(int port, Process process)
    {
        var deadline = DateTime.UtcNow + Tarvik.TestSupport.Patience.Cap;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // The connection is refused until nginx listens, so pause briefly and try again.
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>
    /// Kills the process if it still runs and waits up to five seconds for it to end, so that its
    /// files are normally closed before a caller deletes the prefix.
    /// </summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        Stop(_process);
        try
        {
            // A prefix that cannot be deleted because of an I/O error is left behind rather than
            // failing a test that has already run.
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
