using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Desktop.Audio;
using Tarvik.Quindle.Desktop.Rendering;
using Tarvik.Quindle.Desktop.Text;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// The machine as the engine sees it, over one SDL3 window with an SDL renderer. Events are kept
/// in SDL's queue (and in ours, for those a wait has already taken) until the engine drains them.
/// </summary>
public sealed unsafe partial class DesktopHost : IHost, IDisposable
{
    private const string Title = "Tilewick";
    private const int MinimumSize = 320;
    private const string X11InputExtensionHint = "SDL_VIDEO_X11_XINPUT2";

    private readonly SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private readonly FontLibrary _fonts;
    private readonly DesktopTextMeasurer _measurer;
    private readonly SdlAudioDevice _audio = new();
    private DrawListRenderer? _drawer;
    private readonly SystemCursors _cursors = new();
    private readonly EventTranslator _events;
    private readonly Queue<SDL_Event> _held = new();
    private readonly Func<float, float, Vector2> _toPixels;
    private readonly uint _wakeEventType;
    private int _wakePending;
    private string? _language;
    private bool _disposed;

    private DesktopHost(SDL_Window* window, uint wakeEventType)
    {
        _window = window;
        _wakeEventType = wakeEventType;
        _events = new EventTranslator(wakeEventType);
        _fonts = FontLibrary.FromSystem();
        _measurer = new DesktopTextMeasurer(_fonts);
        _toPixels = WindowToPixels;
    }

    /// <summary>
    /// Makes the renderer, once the window is shown: the graphics driver's start-up is the
    /// dearest part of opening a window, and placing the window does not need it.
    /// </summary>
    /// <exception cref="InvalidOperationException">SDL cannot make a renderer for the window.</exception>
    private void CreateRenderer()
    {
        if (_renderer != null) return;
        // OpenGL first, as the window was made for it; any other driver SDL has after that.
        var renderer = SDL_CreateRenderer(_window, "opengl");
        if (renderer == null) renderer = SDL_CreateRenderer(_window, (string?)null);
        if (renderer == null) throw new InvalidOperationException($"SDL cannot make a renderer: {SDL_GetError()}");
        _renderer = renderer;
        // TILEWICK_FULL_REPAINT=1 draws every frame in full, to compare with the cached frame.
        _drawer = new DrawListRenderer(renderer, _fonts, cacheFrames: Environment.GetEnvironmentVariable("TILEWICK_FULL_REPAINT") != "1");
    }

    /// <summary>
    /// Opens the window, hidden until <see cref="Show()"/>, which also makes its renderer. A
    /// size larger than the screen's usable area is scaled down to fit, with one line on standard error.
    /// </summary>
    /// <param name="width">Window width in screen points.</param>
    /// <param name="height">Window height in screen points.</param>
    /// <exception cref="InvalidOperationException">SDL cannot start video or make the window.</exception>
    public static DesktopHost Create(int width = 540, int height = 960)
    {
        // The id names the window to the desktop (the X11 class, the Wayland app id), as its entry does.
        SDL_SetAppMetadata(AppIdentity.Name, AppIdentity.Version, AppIdentity.Id);
        // A click on a window that is not focused should still reach the game.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // On X11 the pointer's buttons are taken from the core events alone. With XInput2 each press
        // also comes from the input devices, and a copy is dropped only when it follows its twin;
        // under a window manager that holds the click for focus, an instant click's press and
        // release came twice, so one click slid a tile and slid it straight back. The game uses
        // nothing that needs XInput2 (a touch screen still clicks through the core events); the
        // environment variable of the same name still wins, for a machine that needs it.
        SDL_SetHint(X11InputExtensionHint, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            throw new InvalidOperationException($"SDL cannot start video: {SDL_GetError()}");
        (width, height) = FitToScreen(width, height);
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        // Made for OpenGL from the start, so that the renderer made after showing it need not
        // make the window again; without OpenGL, a plain window for another renderer.
        var window = SDL_CreateWindow(Title, width, height, flags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window == null) window = SDL_CreateWindow(Title, width, height, flags);
        if (window == null)
        {
            var error = SDL_GetError();
            SDL_Quit();
            throw new InvalidOperationException($"SDL cannot open a window: {error}");
        }
        SDL_SetWindowMinimumSize(window, Math.Min(MinimumSize, width), Math.Min(MinimumSize, height));
        uint wake = SDL_RegisterEvents(1);
        if (wake == 0) wake = (uint)SDL_EventType.SDL_EVENT_USER;
        return new DesktopHost(window, wake);
    }

    // A window far larger than the screen costs seconds and gigabytes before its first frame.
    private static (int Width, int Height) FitToScreen(int width, int height)
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable)) return (width, height);
        var fitted = WindowSizing.Fit((width, height), (usable.w, usable.h), MinimumSize);
        if (fitted != (width, height))
            Console.Error.WriteLine($"Tilewick: a {width}x{height} window does not fit the screen ({usable.w}x{usable.h} usable); it opens at {fitted.Width}x{fitted.Height}.");
        return fitted;
    }

    /// <summary>True once the engine has asked to end the main loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the window is minimised; the loop runs no frames then.</summary>
    public bool IsMinimized => _events.IsMinimized;

    public (int Width, int Height) WindowSize
    {
        get
        {
            int w, h;
            if (_renderer == null || !SDL_GetRenderOutputSize(_renderer, &w, &h)) SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    public float Dpi
    {
        get
        {
            var display = SDL_GetDisplayForWindow(_window);
            float scale = display == 0 ? 0f : SDL_GetDisplayContentScale(display);
            return scale > 0f ? scale * 96f : 0f;
        }
    }

    public RectF SafeArea
    {
        get
        {
            var (w, h) = WindowSize;
            return new RectF(0, 0, w, h);
        }
    }

    public string SystemLanguage => _language ??= LanguageNames.FromCodes(PreferredLanguageCodes());

    /// <summary>Always true: the game handles failed requests quietly.</summary>
    public bool IsInternetReachable => true;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string? DeviceName => string.IsNullOrEmpty(Environment.MachineName) ? null : Environment.MachineName;

    public string DeviceModel => "Desktop";

    public int ProcessorCount => Environment.ProcessorCount;

    /// <summary>
    /// A desktop window never turns, and the player shapes it: a lock is only remembered, and the
    /// game lays itself out in whatever window it has. Resizing here once turned a wide window upright.
    /// </summary>
    public OrientationLock OrientationLock { get; set; }

    public IAudioDevice Audio => _audio;

    /// <summary>Opens the sound device ahead of the first sound.</summary>
    public void PrepareAudio() => _audio.Prepare();

    public ITextMeasurer Text => _measurer;

    public string? GetClipboardText() => SDL_GetClipboardText();

    public void SetClipboardText(string text) => SDL_SetClipboardText(text ?? "");

    public bool OpenUrl(string url)
    {
        if (!AddressPolicy.TryAccept(url, out var safe)) return false;
        return SDL_OpenURL(safe);
    }

    public void SetCursor(PointerCursor cursor) => _cursors.Show(cursor);

    public void DrainEvents(List<HostEvent> events)
    {
        while (_held.TryDequeue(out var held)) Translate(held, events);
        SDL_Event e;
        while (SDL_PollEvent(&e)) Translate(e, events);
    }

    private void Translate(in SDL_Event e, List<HostEvent> events)
    {
        if (e.type == _wakeEventType) Interlocked.Exchange(ref _wakePending, 0);
        _events.Translate(e, _toPixels, events);
        HandleWindowKeys(e);
    }

    public void Present(DrawList frame)
    {
        if (_drawer == null) return;
        _drawer.Draw(frame);
        SDL_RenderPresent(_renderer);
    }

    /// <summary>Shows an empty window at once, before the game has built its first frame.</summary>
    public void PresentBlank(Color background)
    {
        Present(new DrawList { Background = background });
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the game to close as if the window's close button were pressed. Safe from any thread.</summary>
    public void RequestClose()
    {
        var e = new SDL_Event();
        e.quit.type = SDL_EventType.SDL_EVENT_QUIT;
        e.quit.timestamp = SDL_GetTicksNS();
        SDL_PushEvent(&e);
    }

    public void Wake()
    {
        // One pending wake is enough to end a wait; do not flood SDL's queue.
        if (Interlocked.Exchange(ref _wakePending, 1) == 1) return;
        var e = new SDL_Event();
        e.user.type = _wakeEventType;
        e.user.timestamp = SDL_GetTicksNS();
        SDL_PushEvent(&e);
    }

    /// <summary>
    /// Waits until an event arrives or <paramref name="seconds"/> pass (forever for infinity).
    /// The event is kept for the next drain.
    /// </summary>
    public void WaitForEvents(double seconds)
    {
        SDL_Event e;
        if (double.IsPositiveInfinity(seconds))
        {
            if (SDL_WaitEvent(&e)) _held.Enqueue(e);
            return;
        }
        if (!(seconds > 0)) return;
        // SDL waits in whole milliseconds: wait the whole part for events, sleep the rest.
        ulong until = SDL_GetTicksNS() + (ulong)(seconds * 1e9);
        int ms = (int)Math.Min(Math.Floor(seconds * 1000.0), int.MaxValue);
        if (ms > 0 && SDL_WaitEventTimeout(&e, ms))
        {
            _held.Enqueue(e);
            return;
        }
        ulong now = SDL_GetTicksNS();
        if (now < until) SDL_DelayNS(until - now);
    }

    /// <summary>
    /// Waits while the window is minimised, keeping every event, until it is restored or closed,
    /// or until <paramref name="maxSeconds"/> have passed.
    /// </summary>
    public void WaitWhileMinimized(double maxSeconds)
    {
        ulong start = SDL_GetTicksNS();
        while (true)
        {
            double left = maxSeconds - (SDL_GetTicksNS() - start) / 1e9;
            if (left <= 0) return;
            SDL_Event e;
            bool got = double.IsPositiveInfinity(left)
                ? SDL_WaitEvent(&e)
                : SDL_WaitEventTimeout(&e, (int)Math.Clamp(Math.Ceiling(left * 1000.0), 1, int.MaxValue));
            if (!got) continue;
            _held.Enqueue(e);
            if (EventTranslator.EndsMinimizedWait(e) || e.type == _wakeEventType) return;
        }
    }

    /// <summary>
    /// Draws <paramref name="frame"/> again (what was presented is gone from the back buffer) and
    /// writes it as a PNG. False when writing failed.
    /// </summary>
    public bool WriteScreenshot(DrawList frame, string path)
    {
        if (_drawer == null) return false;
        _drawer.Draw(frame);
        return Screenshot.Write(_renderer, path);
    }

    private Vector2 WindowToPixels(float x, float y)
    {
        float px, py;
        if (_renderer == null || !SDL_RenderCoordinatesFromWindow(_renderer, x, y, &px, &py))
        {
            float density = SDL_GetWindowPixelDensity(_window);
            if (density <= 0f) density = 1f;
            px = x * density;
            py = y * density;
        }
        var (_, h) = WindowSize;
        return new Vector2(px, h - py);
    }

    private static List<string?> PreferredLanguageCodes()
    {
        var codes = new List<string?>();
        int count;
        var locales = SDL_GetPreferredLocales(&count);
        if (locales == null) return codes;
        for (int i = 0; i < count; i++)
            if (locales[i] != null) codes.Add(Marshal.PtrToStringUTF8((IntPtr)locales[i]->language));
        SDL_free(locales);
        return codes;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _gamepads.Dispose();
        _cursors.Dispose();
        _drawer?.Dispose();
        _fonts.Dispose();
        if (_renderer != null) SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        SDL_Quit();
    }
}
