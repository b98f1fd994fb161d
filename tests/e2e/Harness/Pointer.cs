using System.Globalization;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>The mouse on a display, moved and pressed through xdotool, in root-window pixels.</summary>
internal sealed class Pointer(string display)
{
    /// <summary>Moves there and clicks with no pause between press and release.</summary>
    public void InstantClick(int x, int y) => Xdotool("mousemove", N(x), N(y), "click", "1");

    /// <summary>Moves there and presses the left button, keeping it down.</summary>
    public void Press((int X, int Y) at) => Xdotool("mousemove", N(at.X), N(at.Y), "mousedown", "1");

    /// <summary>
    /// Moves from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> even
    /// steps with a short pause between them, as a hand does.
    /// </summary>
    public void MoveInSteps((int X, int Y) from, (int X, int Y) to, int steps = 6)
    {
        var args = new List<string>();
        for (int i = 1; i <= steps; i++)
        {
            double t = i / (double)steps;
            args.AddRange(["sleep", "0.02", "mousemove",
                N((int)Math.Round(from.X + (to.X - from.X) * t)), N((int)Math.Round(from.Y + (to.Y - from.Y) * t))]);
        }
        Xdotool([.. args]);
    }

    /// <summary>Releases the left button where the pointer is.</summary>
    public void Release() => Xdotool("mouseup", "1");

    private void Xdotool(params string[] args)
    {
        var result = ExternalCommand.Run(display, Patience.Command, "xdotool", args);
        if (!result.Succeeded) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result}");
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
