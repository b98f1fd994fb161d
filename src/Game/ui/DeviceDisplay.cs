using System.Numerics;
using Tarvik.Engine;
using Tarvik.UI;

namespace Tarvik.MobileExtensions;

/// <summary>Edges of the screen that a layout keeps clear of the unsafe margins; screens may combine them.</summary>
[Flags]
public enum DangerZonePattern
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
    Bottom = 8,
}

/// <summary>Margins from the four edges, in the order left, bottom, right, top.</summary>
public readonly record struct Insets(float Left, float Bottom, float Right, float Top)
{
    /// <summary>No margins at all.</summary>
    public static Insets Zero => default;

    /// <summary>Only the margins of the edges in <paramref name="pattern"/>; the others are 0.</summary>
    public Insets Only(DangerZonePattern pattern) => new(
        pattern.HasFlag(DangerZonePattern.Left) ? Left : 0,
        pattern.HasFlag(DangerZonePattern.Bottom) ? Bottom : 0,
        pattern.HasFlag(DangerZonePattern.Right) ? Right : 0,
        pattern.HasFlag(DangerZonePattern.Top) ? Top : 0);

    /// <summary>Every margin divided by <paramref name="scaleFactor"/>: pixels to canvas units.</summary>
    public Insets DividedBy(float scaleFactor) => new(Left / scaleFactor, Bottom / scaleFactor, Right / scaleFactor, Top / scaleFactor);
}

/// <summary>
/// The screen's density and its unsafe margins (notches, rounded corners, system bars), in pixels
/// or in canvas units. Everything is read from the host anew on every call, so a changed safe area
/// is picked up at the next layout.
/// </summary>
public static class DeviceDisplay
{
    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>The dots per inch of a screen of density 1.</summary>
    public const float MediumDpi = 160f;

    /// <summary>Dots per inch over 160; 1 when the host reports no positive value.</summary>
    public static float Density
    {
        get
        {
            var dpi = Ambient.Host.Dpi;
            return dpi > 0 && float.IsFinite(dpi) ? dpi / MediumDpi : 1f;
        }
    }

    /// <summary>The same as <see cref="Density"/>: the host reports one density.</summary>
    public static float NativeDensity => Density;

    /// <summary>The unsafe margins in pixels, from the host's safe rectangle and window size.</summary>
    public static Insets DefaultSafeAreaInsets
    {
        get
        {
            var host = Ambient.Host;
            return InsetsOf(host.SafeArea, host.WindowSize);
        }
    }

    /// <summary>The unsafe margins in pixels (the same value as <see cref="DefaultSafeAreaInsets"/>).</summary>
    public static Insets SafeAreaInsets => DefaultSafeAreaInsets;

    /// <summary>The pixels the margins take across and along the screen: (left + right, bottom + top).</summary>
    public static Vector2 SafeInsetsSize
    {
        get
        {
            var insets = SafeAreaInsets;
            return new Vector2(insets.Left + insets.Right, insets.Bottom + insets.Top);
        }
    }

    /// <summary>The margins of the edges in <paramref name="dangerZonePattern"/>, in canvas units.</summary>
    public static Insets DangerZoneScaledBasedOnPattern(DangerZonePattern dangerZonePattern) =>
        SafeAreaInsets.Only(dangerZonePattern).DividedBy(UIManager.Instance.ScaleFactor);

    /// <summary>
    /// The margins between a window of <paramref name="window"/> pixels and its safe rectangle (origin
    /// bottom-left). A rectangle that reaches past the window, or is not a number, leaves no margin
    /// on that side rather than a negative one.
    /// </summary>
    internal static Insets InsetsOf(RectF safe, (int Width, int Height) window)
    {
        float left = safe.X, bottom = safe.Y;
        float right = window.Width - safe.X - safe.Width;
        float top = window.Height - safe.Y - safe.Height;
        return new Insets(Margin(left), Margin(bottom), Margin(right), Margin(top));

        static float Margin(float value) => float.IsFinite(value) && value > 0 ? value : 0;
    }
}
