using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// Every size of the icon in the X11 window's _NET_WM_ICON. SDL gives X11 only the largest
/// picture, and a task bar that scales 256 pixels down to 24 draws a blur; with each size listed,
/// the window manager takes the one it draws at.
/// </summary>
internal static unsafe partial class X11Icon
{
    private const nuint Cardinal = 6; // XA_CARDINAL
    private const int Replace = 0; // PropModeReplace
    private const int Append = 2; // PropModeAppend

    /// <summary>The property's value: for each picture its width, its height, then its pixels as ARGB, row by row.</summary>
    public static nint[] Property(IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        int length = 0;
        foreach (var (size, _) in pictures) length += 2 + size * size;
        // Format 32 data travels as C longs, one value in each.
        var data = new nint[length];
        int at = 0;
        foreach (var (size, rgba) in pictures)
        {
            data[at++] = size;
            data[at++] = size;
            for (int i = 0; i < size * size; i++, at++)
            {
                uint r = rgba[4 * i], g = rgba[4 * i + 1], b = rgba[4 * i + 2], a = rgba[4 * i + 3];
                data[at] = (nint)((a << 24) | (r << 16) | (g << 8) | b);
            }
        }
        return data;
    }

    /// <summary>Replaces the window's _NET_WM_ICON with every picture; without Xlib, SDL's single one stays.</summary>
    public static void Set(SDL_Window* window, IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        var properties = SDL_GetWindowProperties(window);
        var display = (nint)SDL_GetPointerProperty(properties, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
        var id = (nuint)SDL_GetNumberProperty(properties, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || id == 0) return;
        try
        {
            var atom = XInternAtom(display, "_NET_WM_ICON", 0);
            if (atom == 0) return;
            // One request a picture: all of them in one can pass the server's largest request.
            for (int i = 0; i < pictures.Count; i++)
            {
                var data = Property([pictures[i]]);
                fixed (nint* values = data)
                    XChangeProperty(display, id, atom, Cardinal, 32, i == 0 ? Replace : Append, (byte*)values, data.Length);
            }
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // SDL found X11 without this library's name; the largest picture alone still serves.
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
