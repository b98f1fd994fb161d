using System.Globalization;
using Tarvik.Engine;
using Tarvik.Platform.Bridge;

namespace Tarvik.MobileExtensions;

/// <summary>The device class the layouts and the rotation default depend on.</summary>
public enum ScreenType
{
    Phone = 0,
    Tablet = 1,
}

/// <summary>The platform whose entries of the profile's per-platform values apply.</summary>
public enum MobilePlatform
{
    iOS = 0,
    Android = 1,
    Amazon = 2,
    Other = 3,
}

/// <summary>How much the device can carry: a low-end device gets the lighter assets.</summary>
public enum DeviceClass
{
    Unknown = 0,
    LowEnd = 1,
    HighEnd = 2,
}

/// <summary>What the game asks about the device it runs on.</summary>
public static class DeviceInfo
{
    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>Smallest screen diagonal of a tablet, in inches.</summary>
    public const float TabletSize = 6.5f;

    /// <summary>A screen this many times longer than wide, or more, is a phone.</summary>
    public const float TabletRatio = 2.0f;

    /// <summary>Below this memory class, in megabytes, a device is low-end.</summary>
    public const int MinMemoryClass = 128;

    /// <summary>With fewer processors than this a device is low-end.</summary>
    public const int MinProcessorsCount = 4;

    /// <summary>The operating system as the host describes it.</summary>
    public static string OperatingSystem => Ambient.Host.OperatingSystem;

    /// <summary>The kind of device the host reports ("Desktop", "Handheld", ...).</summary>
    public static string Type => Ambient.Host.DeviceType;

    /// <summary>The device's name, or "Unknown" when the host gives none.</summary>
    public static string Name => Ambient.Host.DeviceName is { Length: > 0 } name && !string.IsNullOrWhiteSpace(name) ? name : "Unknown";

    /// <summary>The device's model.</summary>
    public static string Model => Ambient.Host.DeviceModel;

    /// <summary>The window's size in pixels and the dots per inch, for the support mail.</summary>
    public static string ScreenResolution
    {
        get
        {
            var host = Ambient.Host;
            var (width, height) = host.WindowSize;
            return string.Format(CultureInfo.InvariantCulture, "Resolution: {0} x {1}, DPI: {2}", width, height, host.Dpi);
        }
    }

    /// <summary>The game is built as its Android edition, whose profile values the desktop uses.</summary>
    public static MobilePlatform MobilePlatform => MobilePlatform.Android;

    /// <summary>Tablet or phone, from the window's size and dots per inch; read anew on every call.</summary>
    public static ScreenType ScreenType => IsTablet() ? ScreenType.Tablet : ScreenType.Phone;

    /// <summary>Whether the screen is a tablet's: a diagonal over 6.5 inches and a ratio under 2.</summary>
    public static bool IsTablet()
    {
        var host = Ambient.Host;
        var (width, height) = host.WindowSize;
        return IsTablet(width, height, host.Dpi);
    }

    /// <summary>
    /// The tablet test on given numbers. The ratio is taken in whole numbers, so any screen of 2:1
    /// or longer is a phone however large; an unknown (0) dpi gives an infinite diagonal.
    /// </summary>
    internal static bool IsTablet(int width, int height, float dpi)
    {
        var w = width / dpi;
        var h = height / dpi;
        var diagonal = Math.Sqrt(w * (double)w + h * (double)h);
        var longer = Math.Max(width, height);
        var shorter = Math.Min(width, height);
        if (shorter <= 0) return false;
        var ratio = longer / shorter;
        return diagonal > TabletSize && ratio < TabletRatio;
    }

    /// <summary>Whether the screen's shorter side has at most <see cref="Constants.Device.MinHeight"/> pixels.</summary>
    public static bool IsMinHeightDevice()
    {
        var (width, height) = Ambient.Host.WindowSize;
        return IsMinHeight(width, height);
    }

    // In portrait the width is the shorter side, otherwise the height.
    internal static bool IsMinHeight(int width, int height) =>
        (width < height ? width : height) <= Constants.Device.MinHeight;

    /// <summary>
    /// Whether the device is low-end, so that the lighter assets are used. Decided once per run,
    /// from the platform's memory class, the processors and the screen size.
    /// </summary>
    public static bool UseSd()
    {
        var known = Ambient.Services.GetOrAdd(static () => new KnownDeviceClass());
        if (known.Value == DeviceClass.Unknown) known.Value = MeasureDeviceClass();
        return known.Value == DeviceClass.LowEnd;
    }

    private static DeviceClass MeasureDeviceClass()
    {
        int memoryClass;
        try
        {
            memoryClass = Ambient.Services.Get<IPlatformBridge>().GetMemoryClass();
        }
        catch (Exception)
        {
            // Whatever went wrong on the platform's side (no bridge at all included), the screen
            // alone still tells a small device.
            return IsMinHeightDevice() ? DeviceClass.LowEnd : DeviceClass.HighEnd;
        }

        var lowEnd = memoryClass < MinMemoryClass
            || Ambient.Host.ProcessorCount < MinProcessorsCount
            || IsMinHeightDevice();
        return lowEnd ? DeviceClass.LowEnd : DeviceClass.HighEnd;
    }

    /// <summary>The device class of one run, once measured.</summary>
    private sealed class KnownDeviceClass
    {
        public DeviceClass Value { get; set; }
    }
}
