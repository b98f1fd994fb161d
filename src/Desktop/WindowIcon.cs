using StbImageSharp;
using SDL;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// The window's icon, from the application icon's PNGs built into the executable: the largest is
/// the icon, the others its alternate sizes, so that a task bar or a window switcher picks the
/// size it draws at instead of scaling one picture.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>
    /// The sizes built in, largest first: task bars and window switchers draw at 16 to 128; the
    /// larger pictures of the installed icon serve launchers, which read the desktop entry.
    /// </summary>
    public static readonly int[] Sizes = [128, 64, 48, 32, 24, 16];

    /// <summary>The name of a size's picture among the executable's resources.</summary>
    public static string ResourceName(int size) => $"Tilewick.icon-{size}.png";

    /// <summary>The pictures built in, decoded to RGBA rows, largest first; one that cannot be read is left out.</summary>
    public static List<(int Size, byte[] Rgba)> Load()
    {
        var pictures = new List<(int, byte[])>(Sizes.Length);
        var assembly = typeof(WindowIcon).Assembly;
        foreach (var size in Sizes)
        {
            using var stream = assembly.GetManifestResourceStream(ResourceName(size));
            if (stream == null) continue;
            try
            {
                var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
                if (image.Width == size && image.Height == size && image.Data.Length == size * size * 4)
                    pictures.Add((size, image.Data));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A damaged picture is a fault of the build; the window simply goes without that size.
            }
        }
        return pictures;
    }

    /// <summary>Sets the icon of <paramref name="window"/>; a window without one is no reason to stop.</summary>
    public static void Apply(SDL_Window* window)
    {
        var pictures = Load();
        if (pictures.Count == 0) return;
        var surfaces = new List<nint>(pictures.Count);
        try
        {
            foreach (var (size, rgba) in pictures)
            {
                var surface = SDL_CreateSurface(size, size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
                if (surface == null) continue;
                surfaces.Add((nint)surface);
                for (int row = 0; row < size; row++)
                    new ReadOnlySpan<byte>(rgba, row * size * 4, size * 4)
                        .CopyTo(new Span<byte>((byte*)surface->pixels + row * surface->pitch, size * 4));
                if (surfaces.Count > 1) SDL_AddSurfaceAlternateImage((SDL_Surface*)surfaces[0], surface);
            }
            if (surfaces.Count > 0 && !SDL_SetWindowIcon(window, (SDL_Surface*)surfaces[0]))
                Console.Error.WriteLine($"Tilewick: the window's icon cannot be set ({SDL_GetError()}).");
            else if (SDL_GetCurrentVideoDriver() == "x11")
                X11Icon.Set(window, pictures);
        }
        finally
        {
            // The window keeps its own copy; the first surface holds references to the others.
            foreach (var surface in surfaces) SDL_DestroySurface((SDL_Surface*)surface);
        }
    }
}
