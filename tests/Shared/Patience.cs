namespace Tarvik.TestSupport;

/// <summary>
/// How long a test may wait in real time for work on other threads or processes (a worker's
/// answer, a child process, a loopback server) before it fails. A passing test never waits it
/// out, so it is generous: the whole suite runs at once, on a machine other work keeps busy.
/// </summary>
internal static class Patience
{
    public static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);

    /// <summary>For waits that include building the solver's tables, which take all cores for seconds on a quiet machine.</summary>
    public static readonly TimeSpan Build = TimeSpan.FromMinutes(6);
}
