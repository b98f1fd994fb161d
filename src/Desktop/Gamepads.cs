using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// The gamepads plugged in: SDL's gamepad support is started at the first still moment (so it
/// costs the start nothing), every pad is opened as it connects and closed as it goes. Their
/// buttons reach the game through <see cref="EventTranslator"/>.
/// </summary>
internal sealed unsafe class Gamepads : IDisposable
{
    private readonly Dictionary<SDL_JoystickID, IntPtr> _open = new();
    private bool _started;

    /// <summary>Starts SDL's gamepad support; a machine without it simply has no pads.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        KeepXInputLoaded();
        // SDL announces the pads already connected with added events, handled like later ones.
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    /// <summary>
    /// Wine 8's XInput, unloaded while the process lives (SDL frees it when gamepads stop), stops
    /// its reader thread and unmaps its code while that thread is still returning into it; on a
    /// busy machine the thread then faults and the game dies on its way out. A reference of our
    /// own, never given back, keeps the DLL until the process ends, when no thread is left to run.
    /// </summary>
    private static void KeepXInputLoaded()
    {
        if (OperatingSystem.IsWindows())
            NativeLibrary.TryLoad("XInput1_4.dll", typeof(Gamepads).Assembly, DllImportSearchPath.System32, out _);
    }

    /// <summary>Opens and closes pads as SDL reports them.</summary>
    public void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                var id = e.gdevice.which;
                if (_open.ContainsKey(id)) return;
                var pad = SDL_OpenGamepad(id);
                if (pad != null) _open[id] = (IntPtr)pad;
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_open.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var pad in _open.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _open.Clear();
        if (_started) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _started = false;
    }
}
