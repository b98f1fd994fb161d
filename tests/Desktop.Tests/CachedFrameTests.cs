using System.Numerics;
using SDL;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Desktop.Rendering;
using Tarvik.Quindle.Desktop.Text;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Tests;

/// <summary>
/// The cached frame against a full repaint of the same draw lists, pixel for pixel, frame after
/// frame: a clock, a sliding tile, an overlay fading in and out over the board, a resize, a new
/// background. Drawn by SDL's software renderer in windows of the offscreen video driver.
/// </summary>
public sealed unsafe class CachedFrameTests : IDisposable
{
    private static readonly object SdlLock = new();
    private readonly FontLibrary _fonts = FontLibrary.FromSystem();
    private readonly Surface _cached, _full;

    public CachedFrameTests()
    {
        Monitor.Enter(SdlLock);
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        _cached = new Surface(_fonts, cache: true);
        _full = new Surface(_fonts, cache: false);
    }

    public void Dispose()
    {
        _cached.Dispose();
        _full.Dispose();
        _fonts.Dispose();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        Monitor.Exit(SdlLock);
    }

    private static readonly Color Backdrop = new(0.93f, 0.9f, 0.85f, 1f);
    private static readonly VectorShape Dot = VectorShape.OnGrid("dot", 24, b => b.Circle(12, 12, 8));

    /// <summary>A board of 15 tiles with shadows and numbers, a clock label, an icon; optionally an overlay over it all.</summary>
    private static DrawList Board(int width, int height, double seconds = 0, float slide = 0, float overlay = 0, Color? background = null)
    {
        var list = new DrawList { Background = background ?? Backdrop };
        var shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(3, -4), 8);
        float tile = Math.Min(width, height) / 5f, left = (width - 4 * tile) / 2, bottom = height * 0.2f;
        list.Add(new RectCommand(Matrix3x2.Identity, new RectF(left - 8, bottom - 8, 4 * tile + 16, 4 * tile + 16), new Color(0.4f, 0.3f, 0.25f, 1), 18, null, shadow));
        for (int n = 1; n < 16; n++)
        {
            int col = (n - 1) % 4, row = (n - 1) / 4;
            float x = left + col * tile + (n == 15 ? slide * tile : 0), y = bottom + (3 - row) * tile;
            var at = Matrix3x2.CreateTranslation(x + 3, y + 3);
            list.Add(new RectCommand(at, new RectF(0, 0, tile - 6, tile - 6), new Color(0.95f, 0.75f, 0.4f, 1), 10, null, shadow));
            list.Add(new TextCommand(at, [new TextLine(n.ToString(), new Vector2(tile * 0.3f, tile * 0.35f))], tile * 0.4f, FontStyle.Bold, new Color(0.2f, 0.1f, 0.05f, 1)));
        }
        var clock = TimeSpan.FromSeconds(seconds);
        list.Add(new TextCommand(Matrix3x2.CreateTranslation(width * 0.55f, height * 0.9f),
            [new TextLine($"{clock.Minutes:00}:{clock.Seconds:00}:{clock.Milliseconds / 10:00}", Vector2.Zero)], 28, FontStyle.Regular, new Color(0.1f, 0.1f, 0.1f, 1)));
        list.Add(new IconCommand(Matrix3x2.CreateTranslation(20, height - 70), new RectF(0, 0, 48, 48), Dot, new Color(0.2f, 0.5f, 0.8f, 1)));
        if (overlay > 0)
        {
            list.Add(new RectCommand(Matrix3x2.Identity, new RectF(0, 0, width, height), new Color(0, 0, 0, 0.6f * overlay), 0, null, null));
            var panel = Matrix3x2.CreateScale(0.8f + 0.2f * overlay) * Matrix3x2.CreateTranslation(width * 0.15f, height * 0.35f);
            list.Add(new RectCommand(panel, new RectF(0, 0, width * 0.7f, height * 0.3f), new Color(1, 1, 1, overlay), 24, null, shadow));
            list.Add(new TextCommand(panel, [new TextLine("You won!", new Vector2(30, height * 0.2f))], 40, FontStyle.Bold, new Color(0.1f, 0.4f, 0.1f, overlay)));
        }
        return list;
    }

    public static TheoryData<string> Sequences => new() { "clock", "slide", "overlay fades in and out", "resize", "background" };

    private static IEnumerable<(int Width, int Height, DrawList Frame)> Frames(string sequence)
    {
        const int w = 360, h = 640;
        switch (sequence)
        {
            case "clock":
                for (int i = 0; i < 6; i++) yield return (w, h, Board(w, h, seconds: 61.37 + i / 15.0));
                break;
            case "slide":
                for (int i = 0; i <= 6; i++) yield return (w, h, Board(w, h, slide: i / 6f));
                break;
            case "overlay fades in and out":
                yield return (w, h, Board(w, h));
                foreach (var a in new[] { 0.1f, 0.35f, 0.7f, 1f, 1f, 0.5f, 0f })
                    yield return (w, h, Board(w, h, seconds: 3, overlay: a));
                yield return (w, h, Board(w, h, seconds: 3.1));
                break;
            case "resize":
                yield return (w, h, Board(w, h));
                yield return (w, h, Board(w, h, seconds: 1));
                yield return (480, 400, Board(480, 400, seconds: 1));
                yield return (480, 400, Board(480, 400, seconds: 1.5));
                yield return (300, 500, Board(300, 500, seconds: 1.5));
                break;
            case "background":
                yield return (w, h, Board(w, h));
                yield return (w, h, Board(w, h, background: new Color(0.2f, 0.25f, 0.3f, 1)));
                yield return (w, h, Board(w, h, seconds: 0.5, background: new Color(0.2f, 0.25f, 0.3f, 1)));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_cached_frame_matches_a_full_repaint_pixel_for_pixel(string sequence)
    {
        int frame = 0;
        foreach (var (width, height, list) in Frames(sequence))
        {
            _cached.Resize(width, height);
            _full.Resize(width, height);
            var got = _cached.Draw(list);
            var want = _full.Draw(list);
            Assert.Equal((width, height), (got.Width, got.Height));
            int differing = Differing(got, want, out var first);
            if (differing > 0)
            {
                var folder = Path.Combine(Path.GetTempPath(), "tilewick-cached-frame");
                Directory.CreateDirectory(folder);
                got.WritePng(Path.Combine(folder, $"{sequence}-{frame}-cached.png"));
                want.WritePng(Path.Combine(folder, $"{sequence}-{frame}-full.png"));
                Assert.Fail($"{sequence}, frame {frame}: {differing} pixels differ, the first at {first}; both written to {folder}");
            }
            frame++;
        }
    }

    [Fact]
    public void Only_the_box_around_what_changed_is_drawn_again()
    {
        const int w = 360, h = 640;
        _cached.Resize(w, h);
        _cached.Draw(Board(w, h, seconds: 1));
        Assert.Equal(new PixelBox(0, 0, w, h), _cached.Renderer.LastRedrawn);

        _cached.Draw(Board(w, h, seconds: 1.07));
        var clock = _cached.Renderer.LastRedrawn;
        Assert.False(clock.IsEmpty);
        Assert.True(clock.Width * clock.Height < w * h / 20, $"the clock's change redrew {clock}");
        Assert.True(clock.Y1 < h * 0.2f, "the box lies about the clock at the top");

        _cached.Draw(Board(w, h, seconds: 1.07));
        Assert.True(_cached.Renderer.LastRedrawn.IsEmpty, "an unchanged frame draws nothing again");

        // The overlay covers the window: everything under it is drawn again.
        _cached.Draw(Board(w, h, seconds: 1.07, overlay: 0.5f));
        Assert.Equal(new PixelBox(0, 0, w, h), _cached.Renderer.LastRedrawn);
    }

    private static int Differing(Pixels a, Pixels b, out (int X, int Y) first)
    {
        first = (-1, -1);
        int count = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            // The window is opaque: its alpha means nothing.
            if (a.Rgba[i] == b.Rgba[i] && a.Rgba[i + 1] == b.Rgba[i + 1] && a.Rgba[i + 2] == b.Rgba[i + 2]) continue;
            if (count++ == 0) first = (i / 4 % a.Width, i / 4 / a.Width);
        }
        return count;
    }

    private sealed record Pixels(int Width, int Height, byte[] Rgba)
    {
        public void WritePng(string path)
        {
            using var file = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        }
    }

    /// <summary>A hidden window with a software renderer and one of the renderers under test.</summary>
    private sealed class Surface : IDisposable
    {
        private readonly SDL_Window* _window;
        private readonly SDL_Renderer* _renderer;

        public Surface(FontLibrary fonts, bool cache)
        {
            _window = SDL_CreateWindow("test", 360, 640, SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
            Assert.True(_window != null, SDL_GetError());
            _renderer = SDL_CreateRenderer(_window, "software");
            Assert.True(_renderer != null, SDL_GetError());
            Renderer = new DrawListRenderer(_renderer, fonts, cache);
        }

        public DrawListRenderer Renderer { get; }

        public void Resize(int width, int height)
        {
            int w, h;
            SDL_GetRenderOutputSize(_renderer, &w, &h);
            if ((w, h) == (width, height)) return;
            SDL_SetWindowSize(_window, width, height);
            SDL_SyncWindow(_window);
            SDL_PumpEvents();
            SDL_GetRenderOutputSize(_renderer, &w, &h);
            Assert.Equal((width, height), (w, h));
        }

        public Pixels Draw(DrawList list)
        {
            Renderer.Draw(list);
            var surface = SDL_RenderReadPixels(_renderer, null);
            Assert.True(surface != null, SDL_GetError());
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            SDL_DestroySurface(surface);
            int w = rgba->w, h = rgba->h;
            var bytes = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + y * rgba->pitch, w * 4).CopyTo(bytes.AsSpan(y * w * 4));
            SDL_DestroySurface(rgba);
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            // What was presented is gone from the back buffer, as in the game.
            SDL_RenderPresent(_renderer);
            return new Pixels(w, h, bytes);
        }

        public void Dispose()
        {
            Renderer.Dispose();
            SDL_DestroyRenderer(_renderer);
            SDL_DestroyWindow(_window);
        }
    }
}
