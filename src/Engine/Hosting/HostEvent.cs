using System.Numerics;

namespace Tarvik.Engine.Hosting;

/// <summary>Something the machine reports between two frames, in the order it happened.</summary>
public abstract record HostEvent;

public enum PointerAction { Down, Move, Up }

/// <summary>The one pointer (mouse or finger), in window pixels with the origin bottom-left, y up.</summary>
public sealed record PointerEvent(PointerAction Action, Vector2 Position) : HostEvent;

/// <summary>
/// The few keys the game listens to, by what they do on a phone or a pad rather than by their
/// label: the desktop host maps the arrow keys, W A S D and a gamepad's D-pad to the four
/// directions, Escape and a gamepad's back buttons to <see cref="Back"/>, and Enter and a gamepad's
/// A button to <see cref="Enter"/>.
/// </summary>
public enum Key
{
    /// <summary>The back key (Escape, a gamepad's B or back button).</summary>
    Back = 0,
    /// <summary>Any key the game has no use for.</summary>
    Other = 1,
    Up = 2,
    Down = 3,
    Left = 4,
    Right = 5,
    N = 6,
    M = 7,
    H = 8,
    /// <summary>Moves the keyboard focus to the next control (Tab).</summary>
    Tab = 9,
    /// <summary>Moves the keyboard focus to the previous control (Shift+Tab).</summary>
    BackTab = 10,
    /// <summary>Presses the focused control, or a dialog's default button (Enter, a gamepad's A).</summary>
    Enter = 11,
    /// <summary>Presses the focused control.</summary>
    Space = 12,
    G = 13,
}

/// <summary>
/// A key went down or up. <paramref name="Repeat"/> marks the auto-repeat of a held key; hosts
/// send repeats only for keys whose repeat means something (the directions).
/// </summary>
public sealed record KeyEvent(Key Key, bool Down, bool Repeat = false) : HostEvent;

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
