using System.Numerics;
using SDL;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// Turns SDL's events into the engine's, one by one and in order: a press and a release that
/// arrive together stay two events. The pointer behaves as a finger: it goes down once until it
/// comes up, motion is a drag only while the left button is held, and otherwise a hover that only
/// shapes the cursor. Keys and gamepad
/// buttons become the engine's few keys.
/// </summary>
internal sealed class EventTranslator(uint wakeEventType)
{
    private bool _pointerDown;
    private bool _closeReported;
    private int _fullscreenToggles;

    /// <summary>True between a minimise and the restore that follows it.</summary>
    public bool IsMinimized { get; private set; }

    /// <summary>
    /// Appends the engine's view of <paramref name="e"/> to <paramref name="output"/>, if it has one.
    /// <paramref name="toPixels"/> maps SDL's window coordinates to window pixels, origin bottom-left, y up.
    /// </summary>
    public void Translate(in SDL_Event e, Func<float, float, Vector2> toPixels, List<HostEvent> output)
    {
        if (e.type == wakeEventType) return;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL3.SDL_BUTTON_LEFT && !_pointerDown:
                // A press while the button is held is the same press told again (by a second
                // device, a second mouse): a finger cannot go down twice.
                _pointerDown = true;
                output.Add(new PointerEvent(PointerAction.Down, toPixels(e.button.x, e.button.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL3.SDL_BUTTON_LEFT && _pointerDown:
                _pointerDown = false;
                output.Add(new PointerEvent(PointerAction.Up, toPixels(e.button.x, e.button.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when _pointerDown:
                output.Add(new PointerEvent(PointerAction.Move, toPixels(e.motion.x, e.motion.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // Hovering moves nothing in the game; it only lets the cursor follow what is under it.
                output.Add(new PointerHoverEvent(toPixels(e.motion.x, e.motion.y)));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                TranslateKey(e.key, output);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (GamepadKey((SDL_GamepadButton)e.gbutton.button) is { } padKey)
                    output.Add(new KeyEvent(padKey, e.Type == SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                // One resize brings both; the engine reads the size itself, so once is enough.
                if (output.Count == 0 || output[^1] is not WindowEvent { Kind: WindowEventKind.Resized })
                    output.Add(new WindowEvent(WindowEventKind.Resized));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED when !IsMinimized:
                IsMinimized = true;
                output.Add(new WindowEvent(WindowEventKind.Paused));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED
                or SDL_EventType.SDL_EVENT_WINDOW_SHOWN when IsMinimized:
                IsMinimized = false;
                output.Add(new WindowEvent(WindowEventKind.Resumed));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED or SDL_EventType.SDL_EVENT_QUIT when !_closeReported:
                // Closing the last window brings a quit event too; the engine hears it once.
                _closeReported = true;
                output.Add(new WindowEvent(WindowEventKind.CloseRequested));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                output.Add(new WindowEvent(WindowEventKind.Exposed));
                break;
        }
    }

    /// <summary>
    /// F11 and Alt+Enter asked for since the last call: the host switches fullscreen, the game
    /// never hears these keys.
    /// </summary>
    public int TakeFullscreenToggles()
    {
        int toggles = _fullscreenToggles;
        _fullscreenToggles = 0;
        return toggles;
    }

    private void TranslateKey(in SDL_KeyboardEvent key, List<HostEvent> output)
    {
        if (IsFullscreenToggle(key.key, key.mod))
        {
            if (key.down && !key.repeat) _fullscreenToggles++;
            return;
        }
        var mapped = KeyFor(key.key, key.scancode, key.mod);
        // A held direction slides again and a held Tab walks on with each repeat; a held back key asks only once.
        if (key.repeat && !IsDirection(mapped) && mapped is not (Key.Tab or Key.BackTab)) return;
        output.Add(new KeyEvent(mapped, key.down, key.repeat));
    }

    /// <summary>F11, or Enter with Alt held: the desktop's usual fullscreen switches.</summary>
    public static bool IsFullscreenToggle(SDL_Keycode key, SDL_Keymod mod) =>
        key == SDL_Keycode.SDLK_F11
        || (key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER && (mod & SDL_Keymod.SDL_KMOD_ALT) != 0);

    /// <summary>
    /// The engine's key for an SDL key. W A S D go by their place on the keyboard (the scancode), so
    /// they sit under the left hand on any layout; N, M, H and G go by their label, like Escape. Tab
    /// with Shift held walks the focus backwards.
    /// </summary>
    public static Key KeyFor(SDL_Keycode key, SDL_Scancode scancode, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_TAB: return (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0 ? Key.BackTab : Key.Tab;
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER: return Key.Enter;
            case SDL_Keycode.SDLK_SPACE: return Key.Space;
            case SDL_Keycode.SDLK_UP: return Key.Up;
            case SDL_Keycode.SDLK_DOWN: return Key.Down;
            case SDL_Keycode.SDLK_LEFT: return Key.Left;
            case SDL_Keycode.SDLK_RIGHT: return Key.Right;
            case SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK: return Key.Back;
        }
        switch (scancode)
        {
            case SDL_Scancode.SDL_SCANCODE_W: return Key.Up;
            case SDL_Scancode.SDL_SCANCODE_S: return Key.Down;
            case SDL_Scancode.SDL_SCANCODE_A: return Key.Left;
            case SDL_Scancode.SDL_SCANCODE_D: return Key.Right;
        }
        return key switch
        {
            SDL_Keycode.SDLK_N => Key.N,
            SDL_Keycode.SDLK_M => Key.M,
            SDL_Keycode.SDLK_H => Key.H,
            SDL_Keycode.SDLK_G => Key.G,
            _ => Key.Other,
        };
    }

    /// <summary>The engine's key for a gamepad button: the D-pad steers, A (south) presses, B (east) and Back go back; others are ignored.</summary>
    public static Key? GamepadKey(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Enter,
        _ => null,
    };

    private static bool IsDirection(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right;

    /// <summary>Whether a waiting loop should stop waiting because the window came back or is closing.</summary>
    public static bool EndsMinimizedWait(in SDL_Event e) => e.Type is
        SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED or
        SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED or
        SDL_EventType.SDL_EVENT_QUIT;
}
