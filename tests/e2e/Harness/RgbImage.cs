using StbImageSharp;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>A colour as three 0..255 channels.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb FromHex(int hex) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    /// <summary>Sum of the channels' absolute differences.</summary>
    public int DistanceTo(Rgb other) => Math.Abs(R - other.R) + Math.Abs(G - other.G) + Math.Abs(B - other.B);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>
/// A decoded capture of part of the screen. Pixels are addressed in root-window coordinates, so
/// what is found in the image is also where the pointer goes.
/// </summary>
internal sealed class RgbImage
{
    private readonly byte[] _pixels;
    private readonly int _width;

    private RgbImage(ScreenRect area, byte[] pixels)
    {
        Area = area;
        _width = area.Width;
        _pixels = pixels;
    }

    /// <summary>The part of the screen this image shows.</summary>
    public ScreenRect Area { get; }

    /// <summary>Decodes a PNG that shows the screen from (<paramref name="left"/>, <paramref name="top"/>) on.</summary>
    public static RgbImage Decode(byte[] png, int left, int top)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        return new RgbImage(new ScreenRect(left, top, image.Width, image.Height), image.Data);
    }

    public Rgb this[int x, int y]
    {
        get
        {
            int i = ((y - Area.Y) * _width + x - Area.X) * 3;
            return new Rgb(_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public bool Contains(int x, int y) => x >= Area.X && y >= Area.Y && x < Area.Right && y < Area.Bottom;

    /// <summary>Whether the pixels inside <paramref name="area"/> are the same in both images.</summary>
    public bool SameAs(RgbImage other, ScreenRect area)
    {
        if (other.Area != Area) return false;
        int x0 = Math.Max(Area.X, area.X), x1 = Math.Min(Area.Right, area.Right);
        if (x1 <= x0) return true;
        for (int y = Math.Max(Area.Y, area.Y); y < Math.Min(Area.Bottom, area.Bottom); y++)
        {
            int start = ((y - Area.Y) * _width + x0 - Area.X) * 3;
            int length = (x1 - x0) * 3;
            if (!_pixels.AsSpan(start, length).SequenceEqual(other._pixels.AsSpan(start, length))) return false;
        }
        return true;
    }

    /// <summary>
    /// The share of pixels of <paramref name="area"/> here that differ by more than
    /// <paramref name="tolerance"/> from the same-sized area at <paramref name="otherArea"/> in <paramref name="other"/>.
    /// </summary>
    public double DifferenceTo(ScreenRect area, RgbImage other, ScreenRect otherArea, int tolerance = 48)
    {
        int width = Math.Min(area.Width, otherArea.Width), height = Math.Min(area.Height, otherArea.Height);
        if (width <= 0 || height <= 0) return 1;
        int differing = 0, compared = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            if (!Contains(area.X + x, area.Y + y) || !other.Contains(otherArea.X + x, otherArea.Y + y)) continue;
            compared++;
            if (this[area.X + x, area.Y + y].DistanceTo(other[otherArea.X + x, otherArea.Y + y]) > tolerance) differing++;
        }
        return compared == 0 ? 1 : differing / (double)compared;
    }
}
