using System.Globalization;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>The keyboard on the session's display, through xdotool.</summary>
internal static class Keyboard
{
    /// <summary>Gives the game's window the keyboard, then presses <paramref name="key"/> (an X key name: "h", "Escape", "Up").</summary>
    public static void Press(GameSession session, string key)
    {
        var id = session.Game.WindowId.ToString(CultureInfo.InvariantCulture);
        foreach (var args in new[] { new[] { "windowfocus", "--sync", id }, new[] { "key", key } })
        {
            var result = ExternalCommand.Run(session.Display, Patience.Command, "xdotool", args);
            if (!result.Succeeded) throw session.Failure($"xdotool {string.Join(' ', args)} failed: {result}", "key-" + key);
        }
    }
}
