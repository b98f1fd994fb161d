namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>
/// The desktop tools the tests drive the game with. A developer machine without them skips the
/// tests; under CI (which installs them) a missing tool is a failure, never a silent skip.
/// </summary>
internal static class Prerequisites
{
    private static readonly string[] Tools = ["Xvfb", "xdotool", "import"];

    public static bool UnderCi =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } value
        && !value.Equals("false", StringComparison.OrdinalIgnoreCase) && value != "0";

    /// <summary>Skips or fails the running test when a tool is missing.</summary>
    public static void Require()
    {
        var missing = Tools.Where(t => !ExternalCommand.IsOnPath(t)).ToArray();
        if (missing.Length == 0) return;

        var message = $"End-to-end tests need {string.Join(", ", missing)} on PATH " +
                      "(Debian packages xvfb, xauth, xdotool, imagemagick, fonts-dejavu-core).";
        if (UnderCi) Assert.Fail(message + " CI is set, so this is a failure.");
        Skip.If(true, message + " Skipped because CI is not set.");
    }
}
