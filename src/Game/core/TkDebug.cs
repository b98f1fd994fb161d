using System.Diagnostics;
using Tarvik.Engine;

/// <summary>
/// The game's logging facade. Every call, with the evaluation of its arguments, is compiled in
/// only in builds that define ENABLE_DEBUG_LOGGING; a release build logs nothing through it.
/// </summary>
public static class TkDebug
{
    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void Log(object? message) => Write("Info", message, null);

    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void Log(object? message, SceneObject? context) => Write("Info", message, context);

    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void LogWarning(object? message) => Write("Warning", message, null);

    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void LogWarning(object? message, SceneObject? context) => Write("Warning", message, context);

    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void LogError(object? message) => Write("Error", message, null);

    [Conditional("ENABLE_DEBUG_LOGGING")]
    public static void LogError(object? message, SceneObject? context) => Write("Error", message, context);

    private static void Write(string level, object? message, SceneObject? context)
    {
        var about = context is null ? "" : $" [{context.Name}]";
        Console.Error.WriteLine($"{level}{about}: {message}");
    }
}
