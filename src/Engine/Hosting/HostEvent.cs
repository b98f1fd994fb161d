using System.Numerics;

namespace Tarvik.Engine.Hosting;

/// <summary>Something the machine reports between two frames, in the order it happened.</summary>
public abstract record HostEvent;

public enum PointerAction { Down, Move, Up }

/// <summary>The one pointer (mouse or finger), in window pixels with the origin bottom-left, y up.</summary>
public sealed record PointerEvent(PointerAction Action, Vector2 Position) : HostEvent;

public enum Key { Back, Other }

public sealed record KeyEvent(Key Key, bool Down) : HostEvent;

public enum WindowEventKind
{
    /// <summary>The window's pixel size changed; read it from the host.</summary>
    Resized,
    /// <summary>The application went to the background (minimised).</summary>
    Paused,
    Resumed,
    /// <summary>The player closed the window.</summary>
    CloseRequested,
    /// <summary>The window needs to be drawn again.</summary>
    Exposed,
}

public sealed record WindowEvent(WindowEventKind Kind) : HostEvent;
