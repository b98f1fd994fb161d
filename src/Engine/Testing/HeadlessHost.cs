using System.Numerics;
using Tarvik.Engine.Audio;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;

namespace Tarvik.Engine.Testing;

/// <summary>
/// A host without a window, for tests: fixed size, scripted input, and recorders for what the game
/// asks of the machine (addresses, clipboard, sounds, frames).
/// </summary>
public sealed class HeadlessHost : IHost
{
    private readonly List<HostEvent> _queue = new();

    public HeadlessHost(int width = 1080, int height = 1920, float dpi = 480)
    {
        WindowSize = (width, height);
        Dpi = dpi;
        SafeArea = new RectF(0, 0, width, height);
        Audio = new RecordingAudio(this);
    }

    public (int Width, int Height) WindowSize { get; private set; }
    public float Dpi { get; set; }
    public RectF SafeArea { get; set; }
    public string SystemLanguage { get; set; } = "English";
    public bool IsInternetReachable { get; set; } = true;
    public string OperatingSystem { get; set; } = "Headless";
    public string? DeviceName { get; set; } = "Test device";
    public string DeviceModel { get; set; } = "Headless";

    /// <summary>The headless host stands in for a phone.</summary>
    public string DeviceType { get; set; } = "Handheld";
    public int ProcessorCount { get; set; } = 8;
    public OrientationLock OrientationLock { get; set; }
    public IAudioDevice Audio { get; }
    public ITextMeasurer Text { get; } = new FixedWidthText();

    /// <summary>Seconds on the host's own clock, advanced by the test harness.</summary>
    public double Now { get; internal set; }

    public string? Clipboard { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public List<(string Clip, float Volume, float Pitch)> PlayedSounds { get; } = new();
    public int PresentedFrames { get; private set; }
    public bool QuitCalled { get; private set; }

    /// <summary>The pointer's shape as the engine last asked for it.</summary>
    public PointerCursor Cursor { get; private set; }

    /// <summary>How many times the engine asked for a new pointer shape.</summary>
    public int CursorChanges { get; private set; }
    public int WakeCount { get; private set; }

    public void Enqueue(HostEvent e) => _queue.Add(e);

    /// <summary>
    /// Gives the screen unsafe margins (a notch, rounded corners, system bars), in pixels from
    /// each edge of the window: the safe area is what lies between them. Negative margins count as 0.
    /// </summary>
    public void SetUnsafeMargins(float left, float bottom, float right, float top)
    {
        var (width, height) = WindowSize;
        left = Math.Max(0, left);
        bottom = Math.Max(0, bottom);
        right = Math.Max(0, right);
        top = Math.Max(0, top);
        SafeArea = new RectF(left, bottom, Math.Max(0, width - left - right), Math.Max(0, height - bottom - top));
    }

    /// <summary>Resizes the window; the safe area keeps its margins from the window's edges.</summary>
    public void Resize(int width, int height)
    {
        var (oldWidth, oldHeight) = WindowSize;
        float right = oldWidth - SafeArea.XMax, top = oldHeight - SafeArea.YMax;
        WindowSize = (width, height);
        SafeArea = new RectF(SafeArea.X, SafeArea.Y, width - SafeArea.X - right, height - SafeArea.Y - top);
        _queue.Add(new WindowEvent(WindowEventKind.Resized));
    }

    public string? GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;

    public bool OpenUrl(string url)
    {
        if (!AddressPolicy.TryAccept(url, out var safe)) return false;
        OpenedUrls.Add(safe);
        return true;
    }

    public void SetCursor(PointerCursor cursor)
    {
        Cursor = cursor;
        CursorChanges++;
    }

    public void DrainEvents(List<HostEvent> events)
    {
        events.AddRange(_queue);
        _queue.Clear();
    }

    public void Present(DrawList frame)
    {
        PresentedFrames++;
        LastFrame = frame;
    }

    /// <summary>The last frame presented, for tests that read what the window shows (the list is the runtime's own, refilled each frame).</summary>
    public DrawList? LastFrame { get; private set; }
    public void Quit() => QuitCalled = true;
    public void Wake() => WakeCount++;

    /// <summary>Every character is 0.55 em wide: enough to test alignment and wrapping.</summary>
    private sealed class FixedWidthText : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) => text.Length * size * 0.55f;
        public FontMetrics GetMetrics(float size, FontStyle style) => new(size * 0.8f, size * 0.2f, size * 1.2f);
    }

    /// <summary>Records every sound; a voice plays for its clip's length on the host clock.</summary>
    private sealed class RecordingAudio(HeadlessHost host) : IAudioDevice
    {
        public IPlayingSound Play(AudioClip clip, float volume, float pitch)
        {
            host.PlayedSounds.Add((clip.Name, volume, pitch));
            return new Voice(host, host.Now + clip.LengthSeconds / Math.Max(pitch, 0.01f)) { Volume = volume };
        }
    }

    private sealed class Voice(HeadlessHost host, double endsAt) : IPlayingSound
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && host.Now < endsAt;
        public float Volume { get; set; }
        public void Stop() => _stopped = true;
    }
}
