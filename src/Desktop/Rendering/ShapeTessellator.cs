using System.Numerics;
using SDL;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>
/// Turns rectangles into triangles in SDL's pixel space: a fan over the rounded shape, ringed by a
/// feather whose outer vertices are transparent. For the shape itself the feather is one pixel wide
/// and centred on the edge (anti-aliasing); for a shadow it is the blur.
/// </summary>
internal static class ShapeTessellator
{
    private const int MaxSegments = 32;

    /// <summary>Window pixels per local unit (the matrix's area scale).</summary>
    public static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    /// <summary>Segments per quarter circle so that the chords stay within a quarter pixel of the arc.</summary>
    public static int Segments(float radiusPixels)
    {
        if (!(radiusPixels > 1f)) return 1;
        float step = 2f * MathF.Acos(1f - 0.25f / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, MaxSegments);
    }

    /// <summary>The shape with a smooth one-pixel edge; with <paramref name="textured"/> it carries texture coordinates over the rectangle.</summary>
    public static void AddRect(Mesh mesh, in Matrix3x2 toPixels, float windowHeight, RectF rect, float cornerRadius, Color color, bool textured)
    {
        float scale = PixelScale(toPixels);
        if (scale < 1e-6f) return;
        float half = 0.5f / scale;
        AddFeathered(mesh, toPixels, windowHeight, rect, cornerRadius, half, half, scale, color, textured ? rect : null);
    }

    /// <summary>The shadow under a rectangle: the same shape moved by its offset, fading out across its blur.</summary>
    public static void AddShadow(Mesh mesh, in Matrix3x2 toPixels, float windowHeight, RectF rect, float cornerRadius, Shadow shadow)
    {
        float scale = PixelScale(toPixels);
        if (scale < 1e-6f || shadow.Color.A <= 0f) return;
        var moved = rect with { X = rect.X + shadow.Offset.X, Y = rect.Y + shadow.Offset.Y };
        float feather = Math.Max(Math.Max(shadow.Blur, 0f) / 2f, 0.5f / scale);
        AddFeathered(mesh, toPixels, windowHeight, moved, cornerRadius, feather, feather, scale, shadow.Color, null);
    }

    private static void AddFeathered(Mesh mesh, in Matrix3x2 m, float windowHeight, RectF rect, float radius,
        float inset, float outset, float scale, Color color, RectF? uvRect)
    {
        if (!(rect.Width > 0f) || !(rect.Height > 0f)) return;
        radius = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, Math.Min(rect.Width, rect.Height) / 2f);

        float ix = Math.Min(inset, rect.Width / 2f), iy = Math.Min(inset, rect.Height / 2f);
        var inner = new RectF(rect.X + ix, rect.Y + iy, rect.Width - 2f * ix, rect.Height - 2f * iy);
        float innerRadius = Math.Clamp(radius - inset, 0f, Math.Min(inner.Width, inner.Height) / 2f);
        var outer = new RectF(rect.X - outset, rect.Y - outset, rect.Width + 2f * outset, rect.Height + 2f * outset);
        float outerRadius = radius + outset;

        int segments = Segments(outerRadius * scale);
        int count = 4 * (segments + 1);
        Span<Vector2> innerPoints = stackalloc Vector2[count];
        Span<Vector2> outerPoints = stackalloc Vector2[count];
        Outline(inner, innerRadius, segments, innerPoints);
        Outline(outer, outerRadius, segments, outerPoints);

        var solid = Mesh.ToFColor(color);
        var clear = Mesh.ToFColor(color with { A = 0f });
        int centre = mesh.AddVertex(ToPixels(rect.Center, m, windowHeight), solid, Uv(rect.Center, uvRect));
        int first = mesh.VertexCount;
        for (int i = 0; i < count; i++)
        {
            mesh.AddVertex(ToPixels(innerPoints[i], m, windowHeight), solid, Uv(innerPoints[i], uvRect));
            mesh.AddVertex(ToPixels(outerPoints[i], m, windowHeight), clear, Uv(outerPoints[i], uvRect));
        }
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            int innerI = first + 2 * i, outerI = innerI + 1;
            int innerJ = first + 2 * j, outerJ = innerJ + 1;
            mesh.AddTriangle(centre, innerI, innerJ);
            mesh.AddQuad(innerI, outerI, outerJ, innerJ);
        }
    }

    /// <summary>The rounded outline counter-clockwise (y up), starting at the bottom-right corner's arc.</summary>
    internal static void Outline(RectF r, float radius, int segments, Span<Vector2> points)
    {
        Span<Vector2> centres =
        [
            new(r.XMax - radius, r.YMin + radius),
            new(r.XMax - radius, r.YMax - radius),
            new(r.XMin + radius, r.YMax - radius),
            new(r.XMin + radius, r.YMin + radius),
        ];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float angle = start + s * (MathF.PI / 2f) / segments;
                points[n++] = centres[corner] + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
    }

    /// <summary>Local units to SDL's pixels: through the matrix (y up), then flipped to y down.</summary>
    public static Vector2 ToPixels(Vector2 local, in Matrix3x2 m, float windowHeight)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, windowHeight - p.Y);
    }

    private static Vector2 Uv(Vector2 local, RectF? rect)
    {
        if (rect is not { } r) return default;
        // Sprites store rows from the top, local y runs up.
        return new Vector2(
            Math.Clamp((local.X - r.X) / r.Width, 0f, 1f),
            Math.Clamp(1f - (local.Y - r.Y) / r.Height, 0f, 1f));
    }
}
