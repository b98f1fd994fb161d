using System.Numerics;
using SDL;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Quindle.Desktop.Rendering;

namespace Tarvik.Quindle.Desktop.Tests;

public class ShapeTessellatorTests
{
    private const float Height = 200;
    private static readonly Color Red = new(1, 0, 0, 0.8f);

    private static (float X0, float Y0, float X1, float Y1) Bounds(Mesh mesh, Func<SDL_Vertex, bool> which)
    {
        var points = mesh.Vertices.ToArray().Where(which).Select(v => v.position).ToArray();
        return (points.Min(p => p.x), points.Min(p => p.y), points.Max(p => p.x), points.Max(p => p.y));
    }

    private static void AssertBounds((float, float, float, float) expected, (float, float, float, float) actual)
    {
        var (a, b, c, d) = expected;
        var (e, f, g, h) = actual;
        Assert.Equal(a, e, 3);
        Assert.Equal(b, f, 3);
        Assert.Equal(c, g, 3);
        Assert.Equal(d, h, 3);
    }

    [Fact]
    public void Edge_is_a_one_pixel_feather_centred_on_the_rectangle_flipped_to_y_down()
    {
        var mesh = new Mesh();
        // 20 x 10 local units at 2 pixels a unit, bottom-left at (10, 20) pixels y up.
        var m = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(10, 20);
        ShapeTessellator.AddRect(mesh, m, Height, new RectF(0, 0, 20, 10), 0, Red, textured: false);

        AssertBounds((9.5f, 159.5f, 50.5f, 180.5f), Bounds(mesh, v => v.color.a == 0));
        AssertBounds((10.5f, 160.5f, 49.5f, 179.5f), Bounds(mesh, v => v.color.a > 0));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.True(v.color.a == 0 || v.color.a == Red.A));
        Assert.Equal(0, mesh.IndexCount % 3);
        Assert.All(mesh.Indices.ToArray(), i => Assert.InRange(i, 0, mesh.VertexCount - 1));
    }

    [Fact]
    public void Rounded_corners_stay_on_the_arc_and_inside_the_rectangle()
    {
        var mesh = new Mesh();
        var rect = new RectF(0, 0, 100, 60);
        ShapeTessellator.AddRect(mesh, Matrix3x2.Identity, Height, rect, 20, Red, textured: false);
        // Every solid vertex is half a pixel inside the rounded outline (radius 19.5 around the corner centres).
        foreach (var v in mesh.Vertices.ToArray().Where(v => v.color.a > 0).Skip(1))
        {
            var p = new Vector2(v.position.x, Height - v.position.y);
            var c = new Vector2(Math.Clamp(p.X, 20, 80), Math.Clamp(p.Y, 20, 40));
            float d = Vector2.Distance(p, c);
            if (p.X is > 20 and < 80 || p.Y is > 20 and < 40) continue;
            Assert.Equal(19.5f, d, 2);
        }
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_matrix()
    {
        var mesh = new Mesh();
        var m = Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(100, 100);
        ShapeTessellator.AddRect(mesh, m, Height, new RectF(0, 0, 40, 10), 0, Red, textured: false);
        // A quarter turn: x in [-10, 0] and y in [0, 40] around (100, 100), y flipped.
        AssertBounds((90.5f, 60.5f, 99.5f, 99.5f), Bounds(mesh, v => v.color.a > 0));
    }

    [Fact]
    public void Shadow_is_offset_and_fades_across_its_blur()
    {
        var mesh = new Mesh();
        var shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(4, -6), 10);
        ShapeTessellator.AddShadow(mesh, Matrix3x2.Identity, Height, new RectF(0, 0, 40, 40), 8, shadow);
        // Moved by (4, -6) y up, feathered 5 units out and in.
        AssertBounds((-1, 161, 49, 211), Bounds(mesh, v => v.color.a == 0));
        AssertBounds((9, 171, 39, 201), Bounds(mesh, v => v.color.a == 0.5f));
    }

    [Fact]
    public void Sprite_coordinates_put_the_first_row_at_the_top()
    {
        var mesh = new Mesh();
        ShapeTessellator.AddRect(mesh, Matrix3x2.Identity, Height, new RectF(0, 0, 100, 100), 0, Color.White, textured: true);
        foreach (var v in mesh.Vertices.ToArray())
        {
            Assert.InRange(v.tex_coord.x, 0, 1);
            Assert.InRange(v.tex_coord.y, 0, 1);
            // y down on screen runs with v: the top of the rectangle (y = 100 up, 100 down) samples row 0.
            float expectedV = Math.Clamp((v.position.y - (Height - 100)) / 100f, 0, 1);
            Assert.Equal(expectedV, v.tex_coord.y, 3);
        }
    }

    [Fact]
    public void Nothing_is_drawn_for_empty_or_collapsed_shapes()
    {
        var mesh = new Mesh();
        ShapeTessellator.AddRect(mesh, Matrix3x2.CreateScale(0), Height, new RectF(0, 0, 10, 10), 0, Red, false);
        ShapeTessellator.AddRect(mesh, Matrix3x2.Identity, Height, new RectF(0, 0, 0, 10), 0, Red, false);
        ShapeTessellator.AddShadow(mesh, Matrix3x2.Identity, Height, new RectF(0, 0, 10, 10), 0, new Shadow(Color.Clear, default, 4));
        Assert.Equal(0, mesh.VertexCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(10f)]
    [InlineData(40f)]
    [InlineData(200f)]
    public void Enough_segments_that_chords_stay_within_a_quarter_pixel(float radius)
    {
        int segments = ShapeTessellator.Segments(radius);
        float half = MathF.PI / 4 / segments;
        Assert.True(radius * (1 - MathF.Cos(half)) <= 0.25f + 1e-4f || segments == 32);
        Assert.True(segments <= ShapeTessellator.Segments(radius * 2));
    }
}
