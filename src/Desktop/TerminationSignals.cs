using System.Runtime.InteropServices;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// Termination signals take the window's close path, so a running game is paused (and saved)
/// before the program ends. A second signal is not held back: it ends the program at once.
/// </summary>
internal sealed class TerminationSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly DesktopHost _host;
    private int _received;

    public TerminationSignals(DesktopHost host)
    {
        _host = host;
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the window's own close button still works.
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _host.RequestClose();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
