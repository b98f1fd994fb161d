using System.Runtime.InteropServices;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW
/// client message. xdotool's own "windowclose" destroys the window under the program instead,
/// which no player can do.
/// </summary>
internal static class WindowCloser
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int XEventSize = 192; // sizeof(XEvent) on 64-bit: 24 longs

    /// <summary>Sends the close request; false when the display or the atoms could not be had.</summary>
    public static bool RequestClose(string display, long window)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return false;
        var eventBuffer = Marshal.AllocHGlobal(XEventSize);
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", 0);
            var deleteWindow = XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            if (protocols == 0 || deleteWindow == 0) return false;

            for (int i = 0; i < XEventSize; i += 8) Marshal.WriteInt64(eventBuffer, i, 0);
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
            Marshal.WriteInt32(eventBuffer, 0, ClientMessage);
            Marshal.WriteInt32(eventBuffer, 16, 1);
            Marshal.WriteIntPtr(eventBuffer, 24, connection);
            Marshal.WriteInt64(eventBuffer, 32, window);
            Marshal.WriteInt64(eventBuffer, 40, (long)protocols);
            Marshal.WriteInt32(eventBuffer, 48, 32);
            Marshal.WriteInt64(eventBuffer, 56, (long)deleteWindow);
            Marshal.WriteInt64(eventBuffer, 64, 0); // CurrentTime

            var sent = XSendEvent(connection, (nuint)window, 0, 0, eventBuffer) != 0;
            XFlush(connection);
            return sent;
        }
        finally
        {
            Marshal.FreeHGlobal(eventBuffer);
            XCloseDisplay(connection);
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport(LibX11)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long eventMask, IntPtr sentEvent);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);
}
