using System.Numerics;
using SDL;
using Tarvik.Engine.Hosting;
using EngineKey = Tarvik.Engine.Hosting.Key;

namespace Tarvik.Quindle.Desktop.Tests;

public class KeyTranslationTests
{
    private static Vector2 ToPixels(float x, float y) => new(x, y);

    private static SDL_Event KeyEvent(SDL_Keycode key, SDL_Scancode scancode, bool down, bool repeat = false, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.key = key;
        e.key.scancode = scancode;
        e.key.mod = mod;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    private static SDL_Event PadButton(SDL_GamepadButton button, bool down)
    {
        var e = new SDL_Event();
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.button = (byte)button;
        e.gbutton.down = down;
        return e;
    }

    private static List<HostEvent> Translate(EventTranslator translator, params SDL_Event[] events)
    {
        var output = new List<HostEvent>();
        foreach (var e in events) translator.Translate(e, ToPixels, output);
        return output;
    }

    public static TheoryData<SDL_Keycode, SDL_Scancode, EngineKey> Keys => new()
    {
        { SDL_Keycode.SDLK_UP, SDL_Scancode.SDL_SCANCODE_UP, EngineKey.Up },
        { SDL_Keycode.SDLK_DOWN, SDL_Scancode.SDL_SCANCODE_DOWN, EngineKey.Down },
        { SDL_Keycode.SDLK_LEFT, SDL_Scancode.SDL_SCANCODE_LEFT, EngineKey.Left },
        { SDL_Keycode.SDLK_RIGHT, SDL_Scancode.SDL_SCANCODE_RIGHT, EngineKey.Right },
        { SDL_Keycode.SDLK_W, SDL_Scancode.SDL_SCANCODE_W, EngineKey.Up },
        { SDL_Keycode.SDLK_A, SDL_Scancode.SDL_SCANCODE_A, EngineKey.Left },
        { SDL_Keycode.SDLK_S, SDL_Scancode.SDL_SCANCODE_S, EngineKey.Down },
        { SDL_Keycode.SDLK_D, SDL_Scancode.SDL_SCANCODE_D, EngineKey.Right },
        // On a French layout the key in W's place is labelled Z, and A's is labelled Q: the place counts.
        { SDL_Keycode.SDLK_Z, SDL_Scancode.SDL_SCANCODE_W, EngineKey.Up },
        { SDL_Keycode.SDLK_Q, SDL_Scancode.SDL_SCANCODE_A, EngineKey.Left },
        { SDL_Keycode.SDLK_A, SDL_Scancode.SDL_SCANCODE_Q, EngineKey.Other },
        { SDL_Keycode.SDLK_N, SDL_Scancode.SDL_SCANCODE_N, EngineKey.N },
        { SDL_Keycode.SDLK_M, SDL_Scancode.SDL_SCANCODE_SEMICOLON, EngineKey.M },
        { SDL_Keycode.SDLK_H, SDL_Scancode.SDL_SCANCODE_H, EngineKey.H },
        { SDL_Keycode.SDLK_G, SDL_Scancode.SDL_SCANCODE_G, EngineKey.G },
        { SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, EngineKey.Back },
        { SDL_Keycode.SDLK_AC_BACK, SDL_Scancode.SDL_SCANCODE_AC_BACK, EngineKey.Back },
        { SDL_Keycode.SDLK_SPACE, SDL_Scancode.SDL_SCANCODE_SPACE, EngineKey.Space },
        { SDL_Keycode.SDLK_RETURN, SDL_Scancode.SDL_SCANCODE_RETURN, EngineKey.Enter },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Scancode.SDL_SCANCODE_KP_ENTER, EngineKey.Enter },
        { SDL_Keycode.SDLK_TAB, SDL_Scancode.SDL_SCANCODE_TAB, EngineKey.Tab },
        { SDL_Keycode.SDLK_F1, SDL_Scancode.SDL_SCANCODE_F1, EngineKey.Other },
    };

    [Fact]
    public void Shift_and_Tab_walk_back_and_a_held_Tab_walks_on_while_a_held_Enter_presses_once()
    {
        var output = Translate(new EventTranslator(0x8000),
            KeyEvent(SDL_Keycode.SDLK_TAB, SDL_Scancode.SDL_SCANCODE_TAB, true, mod: SDL_Keymod.SDL_KMOD_LSHIFT),
            KeyEvent(SDL_Keycode.SDLK_TAB, SDL_Scancode.SDL_SCANCODE_TAB, true, repeat: true),
            KeyEvent(SDL_Keycode.SDLK_RETURN, SDL_Scancode.SDL_SCANCODE_RETURN, true),
            KeyEvent(SDL_Keycode.SDLK_RETURN, SDL_Scancode.SDL_SCANCODE_RETURN, true, repeat: true));
        Assert.Equal(
        [
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.BackTab, true),
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.Tab, true, Repeat: true),
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.Enter, true),
        ], output);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_map_to_the_engines_keys_down_and_up(SDL_Keycode key, SDL_Scancode scancode, EngineKey expected)
    {
        var output = Translate(new EventTranslator(0x8000), KeyEvent(key, scancode, true), KeyEvent(key, scancode, false));
        Assert.Equal([new Tarvik.Engine.Hosting.KeyEvent(expected, true), new Tarvik.Engine.Hosting.KeyEvent(expected, false)], output);
    }

    public static TheoryData<SDL_GamepadButton, EngineKey?> PadButtons => new()
    {
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, EngineKey.Up },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, EngineKey.Down },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, EngineKey.Left },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, EngineKey.Right },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, EngineKey.Back },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, EngineKey.Back },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, EngineKey.Enter },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, null },
    };

    [Theory]
    [MemberData(nameof(PadButtons))]
    public void Gamepad_buttons_steer_press_and_go_back(SDL_GamepadButton button, EngineKey? expected)
    {
        var output = Translate(new EventTranslator(0x8000), PadButton(button, true), PadButton(button, false));
        if (expected is not { } key) Assert.Empty(output);
        else Assert.Equal([new Tarvik.Engine.Hosting.KeyEvent(key, true), new Tarvik.Engine.Hosting.KeyEvent(key, false)], output);
    }

    [Fact]
    public void A_held_direction_repeats_but_a_held_back_key_does_not()
    {
        var output = Translate(new EventTranslator(0x8000),
            KeyEvent(SDL_Keycode.SDLK_LEFT, SDL_Scancode.SDL_SCANCODE_LEFT, true),
            KeyEvent(SDL_Keycode.SDLK_LEFT, SDL_Scancode.SDL_SCANCODE_LEFT, true, repeat: true),
            KeyEvent(SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, true),
            KeyEvent(SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, true, repeat: true),
            KeyEvent(SDL_Keycode.SDLK_N, SDL_Scancode.SDL_SCANCODE_N, true, repeat: true));
        Assert.Equal(
        [
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.Left, true),
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.Left, true, Repeat: true),
            new Tarvik.Engine.Hosting.KeyEvent(EngineKey.Back, true),
        ], output);
    }

    public static TheoryData<SDL_Keycode, SDL_Keymod, bool, int> Toggles => new()
    {
        { SDL_Keycode.SDLK_F11, SDL_Keymod.SDL_KMOD_NONE, false, 1 },
        { SDL_Keycode.SDLK_F11, SDL_Keymod.SDL_KMOD_NONE, true, 0 },   // a held F11 switches once
        { SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_LALT, false, 1 },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_RALT, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void F11_and_Alt_Enter_switch_fullscreen_and_never_reach_the_game(SDL_Keycode key, SDL_Keymod mod, bool repeat, int toggles)
    {
        var translator = new EventTranslator(0x8000);
        var output = Translate(translator, KeyEvent(key, SDL_Scancode.SDL_SCANCODE_UNKNOWN, true, repeat, mod),
            KeyEvent(key, SDL_Scancode.SDL_SCANCODE_UNKNOWN, false, false, mod));
        Assert.Empty(output);
        Assert.Equal(toggles, translator.TakeFullscreenToggles());
        Assert.Equal(0, translator.TakeFullscreenToggles());
    }
}
