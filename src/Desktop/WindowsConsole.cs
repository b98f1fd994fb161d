using System.Runtime.InteropServices;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own; started from a
/// command prompt, it writes its lines (--version, --help, a refused option) to the prompt's.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to write to; the game plays as before.
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
