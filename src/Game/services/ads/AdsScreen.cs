using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.UI;

namespace Tarvik.MobileExtensions;

/// <summary>
/// What the advertising code reads of the screen and asks of the orientation lock, in one place:
/// the UI orientation and the canvas scale as the screen manager gives them, the device's pixels,
/// unsafe margins and density, and the rotation while a full-window advert covers the game.
/// </summary>
internal static class AdsScreen
{
    private static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private static IHost Host => Runtime.Current.Host;

    /// <summary>
    /// The screen manager's orientation; before a manager has seen the canvas, portrait when the
    /// window is narrower than it is tall, landscape otherwise (a square included).
    /// </summary>
    public static Orientation CurrentOrientation
    {
        get
        {
            if (UIManager.Instantiated && UIManager.Instance.CurrentOrientation != Orientation.Unknown)
                return UIManager.Instance.CurrentOrientation;
            var (width, height) = Host.WindowSize;
            return width < height ? Orientation.Portrait : Orientation.Landscape;
        }
    }

    /// <summary>Pixels per canvas unit, rounded down to two decimals: the screen manager's, or the same rule without one.</summary>
    public static float ScaleFactor
    {
        get
        {
            if (UIManager.Instantiated) return UIManager.Instance.ScaleFactor;
            var (width, height) = Host.WindowSize;
            float w = Math.Max(1, width), h = Math.Max(1, height);
            var reference = w > h ? new Vector2(ReferenceResolution.Y, ReferenceResolution.X) : ReferenceResolution;
            return MathHelpers.RoundDown(Math.Min(w / reference.X, h / reference.Y), 2);
        }
    }

    /// <summary>The screen's width and height in pixels.</summary>
    public static (int Width, int Height) ScreenPixels => Host.WindowSize;

    /// <summary>The unsafe margins in pixels, added up: (left + right, bottom + top).</summary>
    public static Vector2 SafeInsetsSize => DeviceDisplay.SafeInsetsSize;

    /// <summary>Pixels per density-independent unit: dots per inch over 160, or 1 when the dots per inch are unknown.</summary>
    public static float Density => DeviceDisplay.Density;

    /// <summary>The density of the screen's own pixels.</summary>
    public static float NativeDensity => DeviceDisplay.NativeDensity;

    public static bool IsTablet => DeviceInfo.ScreenType == ScreenType.Tablet;

    /// <summary>Lets the screen turn freely while a full-window advert is shown.</summary>
    public static void AllowAutoRotation() => Host.OrientationLock = OrientationLock.Auto;

    /// <summary>Puts the player's rotation mode back on the orientation lock after a full-window advert.</summary>
    public static void RestoreRotation() => AppController.UpdateOrientation();
}
