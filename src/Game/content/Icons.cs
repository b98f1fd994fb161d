using Tarvik.Engine.Drawing;

namespace Tarvik.Quindle;

/// <summary>
/// The game's icon set, drawn in code on a 24 x 24 grid (y down, as on paper) with one stroke
/// width and round ends, so every button shares one look. Filled parts get an outline of the
/// same width too, which rounds their corners like the strokes.
/// </summary>
public static class Icons
{
    private const float Grid = 24;
    private const float Stroke = 2;

    /// <summary>A speaker with two sound waves.</summary>
    public static readonly VectorShape SoundOn = Draw("Sound on", b =>
    {
        Speaker(b);
        b.Arc(12.5f, 12, 4, -42, 84);
        b.Arc(12.5f, 12, 8, -45, 90);
    });

    /// <summary>A speaker with a cross where the waves were.</summary>
    public static readonly VectorShape SoundOff = Draw("Sound off", b =>
    {
        Speaker(b);
        b.Line(16, 9.5f, 21, 14.5f);
        b.Line(21, 9.5f, 16, 14.5f);
    });

    /// <summary>Two curved arrows chasing each other round a circle.</summary>
    public static readonly VectorShape Reshuffle = Draw("Reshuffle", b =>
    {
        const float cx = 12, cy = 12, r = 7.5f;
        b.Arc(cx, cy, r, 30, 125);
        ArrowHead(b, cx, cy, r, 155);
        b.Arc(cx, cy, r, 210, 125);
        ArrowHead(b, cx, cy, r, 335);
    });

    /// <summary>Four rounded squares, two by two.</summary>
    public static readonly VectorShape MoreGames = Draw("More games", b =>
    {
        foreach (var x in new[] { 3.5f, 13f })
        foreach (var y in new[] { 3.5f, 13f })
            b.RoundedRect(x, y, 7.5f, 7.5f, 2.2f);
    });

    /// <summary>A trophy: a cup with two handles on a stem and a foot.</summary>
    public static readonly VectorShape GameServices = Draw("Game services", b =>
    {
        var cup = new List<float> { 7, 4, 17, 4 };
        cup.AddRange(ArcPoints(12, 9, 5, 0, -180, 16));
        b.Polygon(cup.ToArray());
        b.ClosedPath(cup.ToArray());
        b.Arc(7, 7.5f, 2.8f, 90, 180);
        b.Arc(17, 7.5f, 2.8f, 90, -180);
        b.Line(12, 14, 12, 19);
        b.RoundedRect(7.5f, 18.5f, 9, 2.5f, 1.25f);
    });

    /// <summary>A lower-case i in a circle.</summary>
    public static readonly VectorShape Info = Draw("Info", b =>
    {
        b.Ring(12, 12, 9);
        b.Circle(12, 7.6f, 1.35f);
        b.Line(12, 11, 12, 16.5f);
    });

    /// <summary>Three dots joined by two lines.</summary>
    public static readonly VectorShape Share = Draw("Share", b =>
    {
        b.Line(6.5f, 12, 17.5f, 5.5f);
        b.Line(6.5f, 12, 17.5f, 18.5f);
        b.Circle(17.5f, 5.5f, 2.8f);
        b.Circle(6.5f, 12, 2.8f);
        b.Circle(17.5f, 18.5f, 2.8f);
    });

    /// <summary>A play triangle in a ring: watch the shortest solution.</summary>
    public static readonly VectorShape Watch = Draw("Watch", b =>
    {
        b.Ring(12, 12, 9);
        b.Polygon(10, 8, 16.5f, 12, 10, 16);
        b.ClosedPath(10, 8, 16.5f, 12, 10, 16);
    });

    /// <summary>A check mark.</summary>
    public static readonly VectorShape Done = Draw("Done", b => b.Path(4.5f, 12.5f, 9.5f, 17.5f, 19.5f, 6.5f));

    /// <summary>A cross.</summary>
    public static readonly VectorShape Close = Draw("Close", b =>
    {
        b.Line(6, 6, 18, 18);
        b.Line(18, 6, 6, 18);
    });

    /// <summary>A medal: a star in a ring hanging from a ribbon.</summary>
    public static readonly VectorShape Achievements = Draw("Achievements", b =>
    {
        b.Line(8, 2.5f, 10.3f, 8.8f);
        b.Line(16, 2.5f, 13.7f, 8.8f);
        b.Ring(12, 15, 6);
        var star = StarPoints(12, 15.2f, 3.4f, 1.45f, 5);
        b.Polygon(star);
        b.StrokeWidth = 0.8f;
        b.ClosedPath(star);
    });

    /// <summary>Three bars of a chart, the middle one tallest.</summary>
    public static readonly VectorShape Leaderboards = Draw("Leaderboards", b =>
    {
        b.RoundedRect(3.5f, 11.5f, 4.8f, 9, 1.6f);
        b.RoundedRect(9.6f, 4, 4.8f, 16.5f, 1.6f);
        b.RoundedRect(15.7f, 8.5f, 4.8f, 12, 1.6f);
    });

    /// <summary>A light bulb on its screw base.</summary>
    public static readonly VectorShape Hint = Draw("Hint", b =>
    {
        var bulb = new List<float> { 9.5f, 16.5f };
        bulb.AddRange(ArcPoints(12, 9.5f, 6, 220, -260, 24));
        bulb.AddRange([14.5f, 16.5f]);
        b.ClosedPath(bulb.ToArray());
        b.Line(10, 20, 14, 20);
        b.Line(12, 9, 12, 13);
    });

    /// <summary>A magic wand with sparkles.</summary>
    public static readonly VectorShape Cheat = Draw("Cheat", b =>
    {
        b.StrokeWidth = 2.6f;
        b.Line(4.5f, 19.5f, 14, 10);
        b.StrokeWidth = Stroke;
        Sparkle(b, 18, 6, 3.6f);
        Sparkle(b, 10.5f, 4.5f, 2);
        Sparkle(b, 19.5f, 14, 2);
    });

    /// <summary>An open-ended wrench: a round head with a slot facing away from the handle.</summary>
    public static readonly VectorShape TestSuite = Draw("Test suite", b =>
    {
        const float cx = 15.2f, cy = 8.8f, r = 5.4f, slot = 1.9f, floor = 0.6f;
        // Worked out along the wrench's axis (u toward the slot, v across it), then turned to 45 degrees.
        float ax = 0.7071f, ay = -0.7071f, px = 0.7071f, py = 0.7071f;
        var head = new List<float>();
        void Add(float u, float v) => head.AddRange([cx + u * ax + v * px, cy + u * ay + v * py]);
        float edge = MathF.Sqrt(r * r - slot * slot);
        float open = MathF.Atan2(slot, edge);
        const int steps = 28;
        for (int i = 0; i <= steps; i++)
        {
            float a = -open - (2 * MathF.PI - 2 * open) * i / steps;
            Add(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        Add(floor, slot);
        Add(floor, -slot);
        var points = head.ToArray();
        b.Polygon(points);
        b.StrokeWidth = 1;
        b.ClosedPath(points);
        b.StrokeWidth = 3.4f;
        b.Line(cx - 2 * ax, cy - 2 * ay, 5, 19);
    });

    /// <summary>A five-pointed star, filled, its tips rounded by an outline.</summary>
    public static readonly VectorShape Star = Draw("Star", b =>
    {
        var star = StarPoints(12, 12.9f, 10, 4.3f, 5);
        b.Polygon(star);
        b.StrokeWidth = 1.4f;
        b.ClosedPath(star);
    });

    /// <summary>
    /// A laurel branch: a stem curving up on the right with pairs of leaves and one at its tip.
    /// This is the right-hand branch; the left one is its mirror image.
    /// </summary>
    public static readonly VectorShape Laurel = Draw("Laurel", b =>
    {
        const float cx = 0.5f, cy = 12.5f, r = 13;
        b.StrokeWidth = 1.2f;
        b.Arc(cx, cy, r, -62, 108);
        foreach (var degrees in new[] { -50f, -30f, -10f, 10f, 30f })
        {
            Leaf(b, cx, cy, r, degrees, outward: 1);
            Leaf(b, cx, cy, r, degrees + 6, outward: -1);
        }
        Leaf(b, cx, cy, r, 46, outward: 0);
    });

    /// <summary>Every icon, in the order of the sheet.</summary>
    public static IReadOnlyList<VectorShape> All { get; } =
    [
        SoundOn, SoundOff, Reshuffle, MoreGames, GameServices, Info, Share,
        Done, Close, Achievements, Leaderboards, Hint, Cheat, TestSuite, Star, Laurel,
    ];

    private static VectorShape Draw(string name, Action<VectorShapeBuilder> draw) =>
        VectorShape.OnGrid(name, Grid, b =>
        {
            b.StrokeWidth = Stroke;
            draw(b);
        });

    private static void Speaker(VectorShapeBuilder b)
    {
        float[] body = [4, 9.5f, 7.5f, 9.5f, 12, 5.5f, 12, 18.5f, 7.5f, 14.5f, 4, 14.5f];
        b.Polygon(body);
        b.ClosedPath(body);
    }

    /// <summary>A chevron at the arc's end at <paramref name="degrees"/>, pointing the way a counter-clockwise arc runs.</summary>
    private static void ArrowHead(VectorShapeBuilder b, float cx, float cy, float r, float degrees)
    {
        var (x, y) = OnCircle(cx, cy, r, degrees);
        float a = degrees * MathF.PI / 180f;
        // The way on (counter-clockwise as seen, y down) and the way out from the centre.
        float tx = -MathF.Sin(a), ty = -MathF.Cos(a);
        float ox = MathF.Cos(a), oy = -MathF.Sin(a);
        // The tip stands a little ahead of the arc's end, so the arc runs into the chevron.
        const float ahead = 1f, back = 2.8f, side = 2.8f;
        x += tx * ahead;
        y += ty * ahead;
        b.Path(x - tx * back + ox * side, y - ty * back + oy * side, x, y, x - tx * back - ox * side, y - ty * back - oy * side);
    }

    /// <summary>A four-pointed sparkle, filled.</summary>
    private static void Sparkle(VectorShapeBuilder b, float x, float y, float r)
    {
        var points = StarPoints(x, y, r, r * 0.28f, 4);
        b.Polygon(points);
        b.StrokeWidth = 0.6f;
        b.ClosedPath(points);
        b.StrokeWidth = Stroke;
    }

    /// <summary>
    /// An almond-shaped leaf growing from the point of a counter-clockwise stem arc at
    /// <paramref name="degrees"/>, leaning out from the centre (1), in toward it (-1) or along the stem (0).
    /// </summary>
    private static void Leaf(VectorShapeBuilder b, float cx, float cy, float r, float degrees, int outward)
    {
        const float length = 4.6f, width = 2.4f, lean = 48f;
        var (x, y) = OnCircle(cx, cy, r, degrees);
        float a = degrees * MathF.PI / 180f;
        // Along the stem (upward on the right-hand side, y down) and out from the centre.
        float tx = -MathF.Sin(a), ty = -MathF.Cos(a);
        float ox = MathF.Cos(a), oy = -MathF.Sin(a);
        float l = outward * lean * MathF.PI / 180f;
        float dx = tx * MathF.Cos(l) + ox * MathF.Sin(l), dy = ty * MathF.Cos(l) + oy * MathF.Sin(l);
        // Across the leaf.
        float nx = -dy, ny = dx;
        const int steps = 8;
        var points = new float[4 * steps];
        for (int i = 0; i < steps; i++)
        {
            float s = (float)i / steps, half = width / 2 * MathF.Sin(MathF.PI * s);
            points[2 * i] = x + dx * length * s + nx * half;
            points[2 * i + 1] = y + dy * length * s + ny * half;
            float u = 1 - s, back = width / 2 * MathF.Sin(MathF.PI * u);
            points[2 * (steps + i)] = x + dx * length * u - nx * back;
            points[2 * (steps + i) + 1] = y + dy * length * u - ny * back;
        }
        b.Polygon(points);
    }

    private static (float X, float Y) OnCircle(float cx, float cy, float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return (cx + r * MathF.Cos(a), cy - r * MathF.Sin(a));
    }

    /// <summary>Points of an arc as x, y pairs on the grid (angles as seen: 0 right, 90 up).</summary>
    private static float[] ArcPoints(float cx, float cy, float r, float startDegrees, float sweepDegrees, int steps)
    {
        var points = new float[2 * (steps + 1)];
        for (int i = 0; i <= steps; i++)
        {
            var (x, y) = OnCircle(cx, cy, r, startDegrees + sweepDegrees * i / steps);
            points[2 * i] = x;
            points[2 * i + 1] = y;
        }
        return points;
    }

    /// <summary>A star's outline with its first point straight up.</summary>
    private static float[] StarPoints(float cx, float cy, float outer, float inner, int tips)
    {
        var points = new float[4 * tips];
        for (int i = 0; i < 2 * tips; i++)
        {
            var (x, y) = OnCircle(cx, cy, i % 2 == 0 ? outer : inner, 90 + i * 180f / tips);
            points[2 * i] = x;
            points[2 * i + 1] = y;
        }
        return points;
    }
}
