namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>
/// How long a wait on a condition may last before the test fails. A passing test never waits it
/// out, so it is generous: on a machine whose every core is busy with other work a window has
/// taken tens of seconds to open and a screenshot several seconds to take.
/// </summary>
internal static class Patience
{
    /// <summary>For anything the game should show, save or do.</summary>
    public static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);

    /// <summary>For waits that include the game building the solver's tables, which take all cores for seconds on a quiet machine.</summary>
    public static readonly TimeSpan Build = TimeSpan.FromMinutes(6);

    /// <summary>For one run of a short tool (xdotool, xwininfo, import, xprop).</summary>
    public static readonly TimeSpan Command = TimeSpan.FromMinutes(1);
}
