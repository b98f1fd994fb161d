using System.Numerics;
using SDL;
using Tarvik.Engine.Hosting;

namespace Tarvik.Quindle.Desktop.Tests;

public class EventTranslatorTests
{
    private const uint Wake = 0x8000;
    private const float Height = 960;

    // Window points are twice the pixels, as on a high-density screen.
    private static Vector2 ToPixels(float x, float y) => new(x * 2, Height - y * 2);

    private static SDL_Event Button(SDL_EventType type, float x, float y, byte button = 1)
    {
        var e = new SDL_Event();
        e.button.type = type;
        e.button.button = button;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    private static SDL_Event Motion(float x, float y)
    {
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        return e;
    }

    private static SDL_Event Key(SDL_Keycode key, bool down, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.key = key;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    private static SDL_Event Plain(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.type = (uint)type;
        return e;
    }

    private static List<HostEvent> Translate(EventTranslator translator, params SDL_Event[] events)
    {
        var output = new List<HostEvent>();
        foreach (var e in events) translator.Translate(e, ToPixels, output);
        return output;
    }

    [Fact]
    public void A_press_and_release_in_one_batch_stay_two_events_in_pixels_y_up()
    {
        var output = Translate(new EventTranslator(Wake),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10, 20),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 10, 20),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100, 400),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 101, 401));
        Assert.Equal(
        [
            new PointerEvent(PointerAction.Down, new Vector2(20, 920)),
            new PointerEvent(PointerAction.Up, new Vector2(20, 920)),
            new PointerEvent(PointerAction.Down, new Vector2(200, 160)),
            new PointerEvent(PointerAction.Up, new Vector2(202, 158)),
        ], output);
    }

    /// <summary>What a window manager and SDL put around one instant click at (5, 5), and what the game must hear.</summary>
    public static TheoryData<string, string[]> ClickSequences => new()
    {
        { "focus and crossing around the click", ["enter", "motion", "focus", "down", "up"] },
        { "the press told twice", ["down", "down", "up", "up"] },
        { "a release with no press left", ["down", "up", "up"] },
        { "motion at the press point", ["down", "motion", "up", "motion"] },
        { "focus lost and won between press and release", ["down", "blur", "focus", "up"] },
    };

    [Theory]
    [MemberData(nameof(ClickSequences))]
    public void One_click_stays_one_press_and_one_release(string why, string[] sequence)
    {
        var events = sequence.Select(name => name switch
        {
            "enter" => Plain(SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER),
            "focus" => Plain(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED),
            "blur" => Plain(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST),
            "motion" => Motion(5, 5),
            "down" => Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 5, 5),
            _ => Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 5, 5),
        }).ToArray();
        var output = Translate(new EventTranslator(Wake), events);
        Assert.True(1 == output.OfType<PointerEvent>().Count(p => p.Action == PointerAction.Down), why);
        Assert.True(1 == output.OfType<PointerEvent>().Count(p => p.Action == PointerAction.Up), why);
        Assert.Empty(output.OfType<WindowEvent>());
    }

    [Fact]
    public void The_pointer_is_a_finger_motion_drags_only_while_pressed_and_hovers_otherwise()
    {
        var output = Translate(new EventTranslator(Wake),
            Motion(1, 1),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 1, 1),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 5, 5, button: 3),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 5, 5),
            Motion(6, 5),
            Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 6, 5),
            Motion(7, 5));
        Assert.Equal(
        [
            new PointerHoverEvent(new Vector2(2, 958)),
            new PointerEvent(PointerAction.Down, new Vector2(10, 950)),
            new PointerEvent(PointerAction.Move, new Vector2(12, 950)),
            new PointerEvent(PointerAction.Up, new Vector2(12, 950)),
            new PointerHoverEvent(new Vector2(14, 950)),
        ], output);
    }

    [Fact]
    public void Escape_is_the_back_key_and_repeats_are_dropped()
    {
        var output = Translate(new EventTranslator(Wake),
            Key(SDL_Keycode.SDLK_ESCAPE, true),
            Key(SDL_Keycode.SDLK_ESCAPE, true, repeat: true),
            Key(SDL_Keycode.SDLK_ESCAPE, false),
            Key(SDL_Keycode.SDLK_A, true));
        Assert.Equal(
        [
            new KeyEvent(Tarvik.Engine.Hosting.Key.Back, true),
            new KeyEvent(Tarvik.Engine.Hosting.Key.Back, false),
            new KeyEvent(Tarvik.Engine.Hosting.Key.Other, true),
        ], output);
    }

    [Fact]
    public void Window_events_map_to_the_lifecycle_once_each()
    {
        var translator = new EventTranslator(Wake);
        var output = Translate(translator,
            Plain(SDL_EventType.SDL_EVENT_WINDOW_RESIZED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_EXPOSED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_RESTORED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED));
        Assert.True(translator.IsMinimized);
        output.AddRange(Translate(translator,
            Plain(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_RESTORED),
            Plain(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED),
            Plain(SDL_EventType.SDL_EVENT_QUIT),
            Plain((SDL_EventType)Wake)));
        Assert.False(translator.IsMinimized);
        Assert.Equal(
        [
            new WindowEvent(WindowEventKind.Resized),
            new WindowEvent(WindowEventKind.Exposed),
            new WindowEvent(WindowEventKind.Paused),
            new WindowEvent(WindowEventKind.Resumed),
            new WindowEvent(WindowEventKind.CloseRequested),
        ], output);
    }
}
