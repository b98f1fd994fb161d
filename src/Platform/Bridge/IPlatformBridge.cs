namespace Tarvik.Platform.Bridge;

/// <summary>
/// The few classes of the phone's platform the game calls, emulated on the desktop. Every call
/// may fail with <see cref="PlatformBridgeException"/>; the game falls back to a rule of its own.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>
    /// The memory the system grants one application, in megabytes (the activity manager's memory
    /// class on a phone).
    /// </summary>
    /// <exception cref="PlatformBridgeException">The platform could not answer.</exception>
    int GetMemoryClass();

    /// <summary>
    /// Starts <paramref name="intent"/> from the application's current activity. The desktop
    /// understands a chooser over a plain-text send (the share sheet); anything else is refused.
    /// </summary>
    /// <exception cref="PlatformBridgeException">The intent was refused or nothing could show it.</exception>
    void StartActivity(PlatformIntent intent);
}

/// <summary>A call through the platform bridge failed.</summary>
public sealed class PlatformBridgeException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public PlatformBridgeException(string message) : base(message) { }

    /// <summary>Makes the error with its message and the failure underneath.</summary>
    public PlatformBridgeException(string message, Exception inner) : base(message, inner) { }
}
