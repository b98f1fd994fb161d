using SDL;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop;

// The window's place on the desktop: showing it where it was, fullscreen, and gamepads.
public sealed unsafe partial class DesktopHost
{
    private readonly Gamepads _gamepads = new();

    /// <summary>True while the window covers its display.</summary>
    public bool IsFullscreen => (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>
    /// Shows the window, which opens hidden: at <paramref name="placement"/> when it is given and
    /// still lies on a connected display, else at the size it was made with, centred. Then makes
    /// the renderer and starts the font lookup, which the window's place does not need.
    /// </summary>
    /// <exception cref="InvalidOperationException">SDL cannot make a renderer for the window.</exception>
    internal void Show(WindowPlacement? placement)
    {
        if (placement is { } p && p.LiesOn(UsableDisplayAreas()))
        {
            SDL_SetWindowSize(_window, p.Box.Width, p.Box.Height);
            SDL_SetWindowPosition(_window, p.Box.X, p.Box.Y);
            if (p.Fullscreen) SDL_SetWindowFullscreen(_window, true);
        }
        SDL_ShowWindow(_window);
        // Only now: nothing that placing the window does not need comes before it is shown.
        _fonts.StartLookup();
        CreateRenderer();
    }

    /// <summary>
    /// Gives the shown window its icon, every size of it. Not needed to show the window, so it
    /// comes once something is on screen.
    /// </summary>
    public void SetIcon() => WindowIcon.Apply(_window);

    /// <summary>Shows the window, which opens hidden, at the size it was made with, centred.</summary>
    public void Show() => Show(null);

    /// <summary>
    /// Brings the window to the front (restored first, if minimised), as far as the window manager
    /// lets a program raise itself. On the main thread.
    /// </summary>
    public void BringToFront()
    {
        if ((SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) SDL_RestoreWindow(_window);
        SDL_RaiseWindow(_window);
    }

    /// <summary>Switches between a window and fullscreen on the window's display.</summary>
    public void ToggleFullscreen() => SDL_SetWindowFullscreen(_window, !IsFullscreen);

    /// <summary>Starts gamepad support, at a moment when nothing waits on the main thread.</summary>
    public void PrepareGamepads() => _gamepads.Start();

    /// <summary>What the window is doing now, in screen points.</summary>
    internal WindowState CurrentWindowState()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(_window, &x, &y);
        SDL_GetWindowSize(_window, &w, &h);
        var flags = SDL_GetWindowFlags(_window);
        return new WindowState(new ScreenBox(x, y, w, h),
            (flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0,
            (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0,
            (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0);
    }

    /// <summary>The usable areas (without panels and docks) of the connected displays, in screen points.</summary>
    internal List<ScreenBox> UsableDisplayAreas()
    {
        var areas = new List<ScreenBox>();
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return areas;
        for (int i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayUsableBounds(displays[i], &r) || SDL_GetDisplayBounds(displays[i], &r))
                areas.Add(new ScreenBox(r.x, r.y, r.w, r.h));
        }
        SDL_free(displays);
        return areas;
    }

    /// <summary>The host's own share of an event: gamepads coming and going, the fullscreen keys.</summary>
    private void HandleWindowKeys(in SDL_Event e)
    {
        _gamepads.Handle(e);
        for (int toggles = _events.TakeFullscreenToggles(); toggles > 0; toggles--) ToggleFullscreen();
    }
}
