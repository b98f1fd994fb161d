using StbImageSharp;
using Tarvik.Engine.Drawing;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>
/// Decodes downloaded pictures with the managed decoder, which a hostile file cannot drive out of
/// bounds. The header is read first, so a small file that claims a huge picture is refused before
/// any pixel memory is taken, and a PNG's data is inflated once into a small buffer first, so one
/// that inflates past what its header claims (a decompression bomb) is refused as well.
/// </summary>
internal sealed class StbImageDecoder : IImageDecoder
{
    public Sprite? Decode(string name, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var data = bytes.ToArray();
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } known || known.Width <= 0 || known.Height <= 0
                    || known.Width > IImageDecoder.MaxSide || known.Height > IImageDecoder.MaxSide)
                    return null;
            }
            if (PngBounds.IsPng(data) && !PngBounds.IsWithinBounds(data, IImageDecoder.MaxSide)) return null;
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4) return null;
            return new Sprite(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder makes of a damaged file, the picture is simply not there.
            return null;
        }
    }
}
