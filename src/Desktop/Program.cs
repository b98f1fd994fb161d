using Tarvik.Engine;

namespace Tarvik.Quindle.Desktop;

/// <summary>Starts Tilewick: reads the options, opens the window, runs the game until it quits.</summary>
public static class Program
{
    /// <summary>The exit code of a start that found its data folder held by a running game.</summary>
    public const int AlreadyRunning = 3;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        JsonWarmUp.Start();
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
        if (options.ShowVersion)
        {
            Console.WriteLine($"{AppIdentity.Name} {AppIdentity.Version}");
            return 0;
        }

        // One game per data folder: a second start would have two games overwrite each other's
        // files. A folder that cannot be locked still plays, as one that cannot be written does.
        using var folderLock = DataFolderLock.TryTake(options.DataFolder, out var claim, out var why);
        if (claim == DataFolderClaim.HeldByAnother)
        {
            Console.Error.WriteLine($"Tilewick: a game is already running on {options.DataFolder}; it is brought to the front and this start ends.");
            return AlreadyRunning;
        }
        if (claim == DataFolderClaim.Unavailable)
            Console.Error.WriteLine($"Tilewick: the data folder cannot be locked ({why}); a second start on it would not be stopped.");

        // A data folder that cannot be made or written does not stop the game: the runtime makes
        // it, or says once (in the window and here) why nothing will be kept.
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
        using (new TerminationSignals(host))
        {
            var runtime = new Runtime(host, options.DataFolder);
            folderLock?.WatchForLaterStarts(() => runtime.Dispatcher.Post(host.BringToFront));
            WindowPlacementKeeper placement;
            try
            {
                placement = ShowWindow(host, runtime, options);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"Tilewick: {e.Message}");
                return 1;
            }
            // Something on screen at once; the game's first frame follows when it is built.
            host.PresentBlank(Color.Black);
            host.SetIcon();
            QuindleApp.Boot(runtime, QuindleServices.Local(runtime, new Rendering.StbImageDecoder(), TestAdverts.Settings),
                new QuindleOptions { DevelopmentRun = options.Development, PromoUrl = options.PromoUrl });
            var frameLog = options.FrameLogPath is { } logPath ? new FrameLog(logPath, LaunchedAtTicks()) : null;
            new DesktopLoop(host, runtime, options.QuitAfterSeconds, placement, frameLog).Run();
            placement.Flush();
            frameLog?.Write();
            if (options.ScreenshotPath is { } path && !host.WriteScreenshot(runtime.LastFrame, path))
                return 1;
        }
        return 0;
    }

    /// <summary>When the process started, on SDL's clock, so the frame log counts from launch.</summary>
    private static ulong LaunchedAtTicks()
    {
        var up = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        var now = SDL.SDL3.SDL_GetTicksNS();
        var upNanos = (ulong)Math.Max(0, up.TotalMilliseconds * 1e6);
        return now > upNanos ? now - upNanos : 0;
    }

    /// <summary>Shows the window where it was last (unless --size chose its size) and starts keeping its place.</summary>
    private static WindowPlacementKeeper ShowWindow(DesktopHost host, Runtime runtime, DesktopOptions options)
    {
        var keeper = new WindowPlacementKeeper(runtime.Preferences, host.CurrentWindowState, () => SDL.SDL3.SDL_GetTicksNS() / 1e9);
        host.Show(options.SizeGiven ? null : keeper.Kept);
        return keeper;
    }
}
