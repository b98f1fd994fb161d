using System.Globalization;
using System.Numerics;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Testing;
using Tarvik.Quindle;

namespace Tarvik.Tools.FrameCost;

/// <summary>
/// Loads the game scene on the headless host at a window size, slides a tile so the clock runs,
/// and prints what one frame draws: the commands of each kind and the window pixels they cover
/// (the fill a renderer pays for, before any overdraw is saved), the largest of them, and what
/// changed since the frame before. Usage: FrameCost [WIDTHxHEIGHT] (default 540x960).
/// </summary>
public static class Program
{
    /// <summary>A glyph's quad is about this share of the type size wide, and this share tall.</summary>
    private const float GlyphWidth = 0.6f, GlyphHeight = 1.2f;

    public static int Main(string[] args)
    {
        int width = 540, height = 960;
        if (args.Length > 0 && !TryParseSize(args[0], out width, out height))
        {
            Console.Error.WriteLine("Usage: FrameCost [WIDTHxHEIGHT]");
            return 2;
        }

        using var app = HeadlessApp.Create(width, height);
        QuindleApp.Register(app.Runtime, QuindleServices.Local(app.Runtime));
        app.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        app.Run(1.5);
        // The test ad network answers on its own threads after a short real-time latency.
        Thread.Sleep(800);
        app.Run(1.5);

        var field = app.Runtime.Scenes.FindObjectOfType<Field>() ?? throw new InvalidOperationException("No field in the game scene.");
        var empty = field.Tiles[Constants.Field.EmptyTileNumber];
        var neighbour = field.GetTileByPos(empty.Column, empty.Row == 0 ? 1 : empty.Row - 1)!;
        app.Tap(HeadlessApp.ScreenOf(neighbour.RectTransform));
        app.Run(1);

        var previous = Snapshot(app.Runtime.LastFrame);
        app.Step();
        var frame = app.Runtime.LastFrame;
        var current = Snapshot(frame);

        double window = (double)width * height;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"One frame with the clock running, {width} x {height} window ({window:N0} px):"));
        Console.WriteLine($"{"",-34} {"commands",9} {"pixels",12} {"x window",9}");
        foreach (var group in current.GroupBy(c => c.Kind).OrderBy(g => g.Key))
            Row(group.Key, group.Count(), group.Sum(c => c.Pixels), window);
        Row("all", current.Count, current.Sum(c => c.Pixels), window);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cleared first to the background: {window:N0} px"));

        Console.WriteLine();
        Console.WriteLine("The largest:");
        foreach (var c in current.OrderByDescending(c => c.Pixels).Take(6))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Kind,-16} {c.What,-40} {c.Pixels,10:N0} px"));

        var changed = current.Where((c, i) => i >= previous.Count || previous[i].Key != c.Key).ToList();
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Changed since the frame before: {changed.Count} of {current.Count} commands, {changed.Sum(c => c.Pixels):N0} px ({changed.Sum(c => c.Pixels) / window:P1} of the window):"));
        foreach (var c in changed) Console.WriteLine($"  {c.Kind,-16} {c.What}");
        return 0;
    }

    private static void Row(string label, int count, double pixels, double window) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-34} {count,9} {pixels,12:N0} {pixels / window,9:0.00}"));

    /// <summary>One drawn command: its kind, a short description, the window pixels it covers, and a key that changes when it does.</summary>
    private sealed record Drawn(string Kind, string What, double Pixels, string Key);

    private static List<Drawn> Snapshot(DrawList frame)
    {
        var list = new List<Drawn>(frame.Count);
        for (int i = 0; i < frame.Count; i++)
        {
            var (kind, index) = frame[i];
            switch (kind)
            {
                case DrawKind.Rect:
                    var r = frame.Rect(index);
                    float scale = Area(r.Transform);
                    string size = string.Create(CultureInfo.InvariantCulture, $"{r.Rect.Width * MathF.Sqrt(scale):0} x {r.Rect.Height * MathF.Sqrt(scale):0} px");
                    string key = $"{r.Transform}|{r.Rect}|{r.Color}|{r.CornerRadius}|{r.Shadow}";
                    if (r.Shadow is { } s && s.Color.A > 0)
                        list.Add(new Drawn("shadow", $"blur {s.Blur:0} under {size}", scale * (r.Rect.Width + s.Blur) * (r.Rect.Height + s.Blur), key + "|shadow"));
                    if (r.Color.A > 0)
                        list.Add(new Drawn(r.Sprite is null ? "rectangle" : "sprite", size + (r.CornerRadius > 0 ? ", rounded" : ""),
                            scale * r.Rect.Width * r.Rect.Height, key));
                    break;
                case DrawKind.Text:
                    var t = frame.Text(index);
                    string text = string.Join(" / ", t.Lines.Select(l => l.Text));
                    double glyphs = t.Lines.Sum(l => l.Text.Count(ch => !char.IsWhiteSpace(ch)));
                    list.Add(new Drawn("text", $"\"{Shorten(text)}\" at {t.Size:0}", Area(t.Transform) * glyphs * t.Size * t.Size * GlyphWidth * GlyphHeight,
                        $"{t.Transform}|{text}|{t.Size}|{t.Color}"));
                    break;
                case DrawKind.Icon:
                    var c = frame.Icon(index);
                    list.Add(new Drawn("icon", c.Shape.ToString() ?? "", Area(c.Transform) * c.Rect.Width * c.Rect.Height, $"{c.Transform}|{c.Rect}|{c.Color}"));
                    break;
            }
        }
        return list;
    }

    /// <summary>Window pixels per square local unit.</summary>
    private static float Area(in Matrix3x2 m) => MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);

    private static string Shorten(string text) => text.Length <= 24 ? text : text[..23] + "…";

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) && width > 0 && height > 0;
    }
}
