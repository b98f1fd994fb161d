using SDL;
using StbImageWriteSharp;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>Reads what the renderer has drawn (before it is presented) and writes it as a PNG.</summary>
internal static unsafe class Screenshot
{
    /// <summary>Returns false with a message on stderr when the pixels cannot be read or the file written.</summary>
    public static bool Write(SDL_Renderer* renderer, string path)
    {
        var surface = SDL_RenderReadPixels(renderer, null);
        if (surface == null)
        {
            Console.Error.WriteLine($"Tilewick: cannot read the frame ({SDL_GetError()}).");
            return false;
        }
        // ABGR8888 is laid out in memory as R, G, B, A.
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (rgba == null)
        {
            Console.Error.WriteLine($"Tilewick: cannot convert the frame ({SDL_GetError()}).");
            return false;
        }
        try
        {
            int w = rgba->w, h = rgba->h, pitch = rgba->pitch;
            var pixels = new byte[w * h * 4];
            var source = (byte*)rgba->pixels;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(source + y * pitch, w * 4).CopyTo(pixels.AsSpan(y * w * 4));
            // The window is opaque; the back buffer's alpha means nothing.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tilewick: cannot write '{path}': {e.Message}");
            return false;
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }
}
