using System.Reflection;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// Who the program is to the desktop: the application id that names its window (the X11 class,
/// the Wayland app id), its desktop entry and its metadata; and its version, the project
/// profile's, which the build gives the executable.
/// </summary>
internal static class AppIdentity
{
    public const string Id = "com.tarvik.tilewick";
    public const string Name = "Tilewick";

    public static string Version { get; } =
        typeof(AppIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
