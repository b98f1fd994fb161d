using Tarvik.Engine;
using System.Runtime.InteropServices;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop;

/// <summary>Starts Tilewick: reads the options, opens the window, runs the game until it quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"Tilewick: {e.Message}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        try
        {
            Directory.CreateDirectory(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tilewick: cannot use the data folder '{options.DataFolder}': {e.Message}");
            return 1;
        }

        DesktopHost host;
        try
        {
            host = DesktopHost.Create(options.Width, options.Height);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tilewick: {e.Message}");
            return 1;
        }

        using (host)
        using (CloseOnSignals(host))
        {
            // Something on screen at once; the game's first frame follows when it is built.
            host.PresentBlank(Color.Black);
            var runtime = new Runtime(host, options.DataFolder);
            QuindleApp.Boot(runtime);
            new DesktopLoop(host, runtime, options.QuitAfterSeconds).Run();
            if (options.ScreenshotPath is { } path && !host.WriteScreenshot(runtime.LastFrame, path))
                return 1;
        }
        return 0;
    }

    /// <summary>
    /// Termination signals take the window's close path, so a running game is paused (and saved)
    /// before the program ends. A second signal is not held back: it ends the program at once.
    /// </summary>
    private static IDisposable CloseOnSignals(DesktopHost host)
    {
        int received = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1) return;
            context.Cancel = true;
            host.RequestClose();
        }
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the window's own close button still works.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }
}
