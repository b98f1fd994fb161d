using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>Ends processes this harness started: politely first, so they can clean up, then by force.</summary>
internal static class Signals
{
    private const int SigTerm = 15;

    /// <summary>Sends SIGTERM; false when the process is gone already.</summary>
    public static bool Terminate(Process process)
    {
        try
        {
            return !process.HasExited && kill(process.Id, SigTerm) == 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>SIGTERM, then after <paramref name="grace"/> the whole process tree is killed.</summary>
    public static void Stop(Process process, TimeSpan grace)
    {
        try
        {
            if (process.HasExited) return;
            if (Terminate(process) && process.WaitForExit(grace)) return;
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
