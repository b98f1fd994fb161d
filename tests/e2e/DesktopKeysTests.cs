using System.Globalization;
using System.Text.Json;
using Tarvik.Quindle.E2E.Tests.Harness;
using Xunit.Abstractions;

namespace Tarvik.Quindle.E2E.Tests;

/// <summary>The desktop's own ways in: arrow keys, fullscreen, and a window that reopens where it was.</summary>
public sealed class DesktopKeysTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = Patience.Cap;

    private static void Xdotool(GameSession session, params string[] args)
    {
        var result = ExternalCommand.Run(session.Display, Patience.Command, "xdotool", args);
        if (!result.Succeeded) throw session.Failure($"xdotool {string.Join(" ", args)} failed: {result}", "xdotool");
    }

    private static string Id(GameSession session) => session.Game.WindowId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives the game's window the keyboard, then presses <paramref name="key"/> as a keyboard would.</summary>
    private static void PressKey(GameSession session, string key)
    {
        Xdotool(session, "windowfocus", "--sync", Id(session));
        Xdotool(session, "key", key);
    }

    private static void WaitFor(GameSession session, string step, Func<bool> condition, Func<string> what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw session.Failure($"Waited {Limit.TotalSeconds} s in vain: {what()}.", step);
            Thread.Sleep(100);
        }
    }

    [SkippableFact]
    public void Arrow_keys_slide_the_tile_beside_the_empty_cell()
    {
        using var session = GameSession.Start("arrow-keys");
        var before = session.WaitForSavedBoard("dealt");
        session.WaitForSettledBoard("dealt");

        // Up slides the tile below the empty cell up; in the bottom row, Down slides the one above down.
        int empty = before.EmptyCell;
        var (vertical, tile) = empty / 4 < 3 ? ("Up", empty + 4) : ("Down", empty - 4);
        PressKey(session, vertical);
        var after = MoveChecks.AssertSlid(session, before, tile, vertical.ToLowerInvariant());

        empty = after.EmptyCell;
        var (horizontal, next) = empty % 4 < 3 ? ("Left", empty + 1) : ("Right", empty - 1);
        PressKey(session, horizontal);
        MoveChecks.AssertSlid(session, after, next, horizontal.ToLowerInvariant());
    }

    [SkippableFact]
    public void F11_toggles_fullscreen_under_a_window_manager()
    {
        Skip.IfNot(WindowManager.IsInstalled, WindowManager.Missing);
        using var session = GameSession.Start("fullscreen");
        using var manager = WindowManager.Start(session);
        // The game is up and the manager has taken the window over before the key is pressed.
        session.WaitForSettledBoard("ready");
        var windowed = session.Game.WindowGeometry();
        output.WriteLine($"Windowed: {windowed}");

        Xdotool(session, "windowactivate", "--sync", Id(session));
        Xdotool(session, "key", "F11");
        WaitFor(session, "fullscreen", () => session.Game.WindowGeometry() is { Width: 1280, Height: 1024 },
            () => $"the window is {session.Game.WindowGeometry()}, not the whole 1280x1024 screen");

        Xdotool(session, "key", "F11");
        WaitFor(session, "windowed", () => session.Game.WindowGeometry() is { Width: var w, Height: var h } && w == windowed.Width && h == windowed.Height,
            () => $"the window is {session.Game.WindowGeometry()}, not back to {windowed.Width}x{windowed.Height}");
    }

    [SkippableFact]
    public void The_window_reopens_at_the_size_and_place_it_was_left()
    {
        using var session = GameSession.Start("remembered-size");
        session.WaitForSettledBoard("started");
        Xdotool(session, "windowsize", Id(session), "480", "800");
        Xdotool(session, "windowmove", Id(session), "60", "40");
        ScreenRect left = default;
        WaitFor(session, "resized", () => (left = session.Game.WindowGeometry()) is { Width: 480, Height: 800, X: 60, Y: 40 },
            () => $"the window is {left}");

        // Kept while the game runs (a moment after the change), not only at quit.
        WaitFor(session, "kept", () => KeptSize(session.DataFolder) == (480, 800), () => $"the preferences hold {KeptSize(session.DataFolder)}");

        if (session.Quit() != CloseMethod.CloseRequest) throw session.Failure("Closing the window did not quit the game.", "quit");
        session.Launch(rememberedSize: true);
        var reopened = session.Game.WindowGeometry();
        output.WriteLine($"Left at {left}, reopened at {reopened}.");
        if (reopened != left) throw session.Failure($"The window reopened at {reopened}, not at {left} where it was left.", "reopened");
        session.WaitForSettledBoard("reopened");
    }

    private static (int, int)? KeptSize(string dataFolder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "Preferences.json")));
            var root = document.RootElement;
            return (root.GetProperty("Window.Width").GetInt32(), root.GetProperty("Window.Height").GetInt32());
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}
