using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace Tarvik.Tools.BareWindow;

/// <summary>
/// A 540 x 960 window that clears and presents 60 times a second with the same plain-sleep pacing
/// as the game, and nothing else. <c>--quit-after SECONDS</c> ends it (0: right after the first
/// present). <c>--draw</c> adds one blended triangle through SDL_RenderGeometry each frame: under a
/// software OpenGL (Xvfb) the first draw call alone costs memory that a bare clear never pays.
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        double? quitAfter = null;
        bool draw = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quit-after" && i + 1 < args.Length
                && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
                quitAfter = s;
            else if (args[i] == "--draw")
                draw = true;
            else
            {
                Console.Error.WriteLine("Usage: BareWindow [--quit-after SECONDS] [--draw]");
                return 2;
            }
        }

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"BareWindow: {SDL_GetError()}");
            return 1;
        }
        SDL_Window* window;
        SDL_Renderer* renderer;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (!SDL_CreateWindowAndRenderer("BareWindow", 540, 960, flags, &window, &renderer))
        {
            Console.Error.WriteLine($"BareWindow: {SDL_GetError()}");
            SDL_Quit();
            return 1;
        }

        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        var triangle = new SDL_Vertex[3];
        triangle[0].position = new SDL_FPoint { x = 100, y = 100 };
        triangle[1].position = new SDL_FPoint { x = 440, y = 100 };
        triangle[2].position = new SDL_FPoint { x = 270, y = 400 };
        for (int i = 0; i < 3; i++) triangle[i].color = new SDL_FColor { r = 1, g = 0.75f, b = 0.3f, a = 0.8f };

        const ulong period = 1_000_000_000UL / 60;
        ulong start = SDL_GetTicksNS();
        bool running = true;
        while (running)
        {
            ulong frameStart = SDL_GetTicksNS();
            SDL_Event e;
            while (SDL_PollEvent(&e))
                if (e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) running = false;

            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
            SDL_RenderClear(renderer);
            if (draw)
                fixed (SDL_Vertex* vertices = triangle)
                    SDL_RenderGeometry(renderer, null, vertices, 3, null, 0);
            SDL_RenderPresent(renderer);

            ulong now = SDL_GetTicksNS();
            if (quitAfter is { } limit && (now - start) / 1e9 >= limit) break;
            ulong due = frameStart + period;
            if (now < due) SDL_DelayNS(due - now);
        }

        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
