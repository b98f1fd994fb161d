using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

/// <summary>The stack, row and grid containers place their children from their own size alone, and again when it changes.</summary>
public sealed class LayoutContainerTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create(1080, 1920, dpi: 480);
    private readonly SceneObject _canvas;

    public LayoutContainerTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private SceneObject Container(Vector2 size)
    {
        var o = new SceneObject("Container", _canvas);
        o.RectTransform.SizeDelta = size;
        return o;
    }

    private static SceneObject Child(SceneObject parent, float w, float h, float flexible = 0, bool active = true)
    {
        var c = new SceneObject("Child", parent);
        c.RectTransform.SizeDelta = new Vector2(w, h);
        c.RectTransform.AnchorMin = c.RectTransform.AnchorMax = Vector2.Zero;
        if (flexible > 0) c.AddComponent<LayoutElement>(e => { e.FlexibleWidth = flexible; e.FlexibleHeight = flexible; });
        c.SetActive(active);
        return c;
    }

    /// <summary>A child's rectangle in its container's units: left, bottom, width, height.</summary>
    private static (float X, float Y, float W, float H) Box(SceneObject child)
    {
        var rt = child.RectTransform;
        var at = rt.AnchoredPosition - rt.Pivot * rt.SizeDelta;
        return (MathF.Round(at.X, 2), MathF.Round(at.Y, 2), rt.SizeDelta.X, rt.SizeDelta.Y);
    }

    // alignment, spacing, flexible weight of the middle child -> left edges of the three children
    // in a 600-wide row of children 100, 100 and 50 wide (a hidden fourth child takes no room).
    [Theory]
    [InlineData(LineAlignment.Center, 10f, 0f, -135f, -25f, 85f)]
    [InlineData(LineAlignment.Start, 10f, 0f, -300f, -190f, -80f)]
    [InlineData(LineAlignment.End, 0f, 0f, 50f, 150f, 250f)]
    [InlineData(LineAlignment.Center, 10f, 1f, -300f, -190f, 250f)]
    public void A_row_sets_its_children_left_to_right_and_gives_the_spare_room_to_the_flexible(LineAlignment alignment, float spacing, float flexible,
        float first, float second, float third)
    {
        var row = Container(new Vector2(600, 200));
        var a = Child(row, 100, 40);
        var b = Child(row, flexible > 0 ? 0 : 100, 60, flexible);
        var c = Child(row, 50, 80);
        Child(row, 400, 80, active: false);
        row.AddComponent<RowLayout>(r => { r.Alignment = alignment; r.Spacing = spacing; });
        _app.Step();

        Assert.Equal(first, Box(a).X);
        Assert.Equal(second, Box(b).X);
        Assert.Equal(third, Box(c).X);
        // Across the line each is centred.
        Assert.Equal(-20f, Box(a).Y);
        Assert.Equal(-40f, Box(c).Y);
    }

    [Fact]
    public void A_stack_runs_top_to_bottom_inside_its_padding_and_follows_a_resize()
    {
        var stack = Container(new Vector2(400, 500));
        var title = Child(stack, 300, 100);
        var body = Child(stack, 300, 0, flexible: 1);
        var foot = Child(stack, 200, 50);
        var layout = stack.AddComponent<StackLayout>(s =>
        {
            s.Spacing = 20;
            s.Padding = new Vector4(10, 30, 10, 20);
            s.StretchAcross = true;
        });
        _app.Step();

        // Top edge 250 - 20 of padding; the body takes what the title, the foot and the gaps leave.
        Assert.Equal((-190f, 130f, 380f, 100f), Box(title));
        Assert.Equal((-190f, -150f, 380f, 260f), Box(body));
        Assert.Equal((-190f, -220f, 380f, 50f), Box(foot));
        Assert.Equal(190f, layout.ContentLength);

        stack.RectTransform.SizeDelta = new Vector2(400, 800);
        _app.Step();
        Assert.Equal(560f, Box(body).H);
        Assert.Equal(-370f, Box(foot).Y);
    }

    // columns, cell width (0 shares the width), children -> the cell of the last child and the rows
    [Theory]
    [InlineData(2, 0f, 5, -150f, -170f, 3)]
    [InlineData(3, 0f, 5, 10f, -110f, 2)]
    [InlineData(1, 200f, 3, -100f, -170f, 3)]
    public void A_grid_fills_rows_of_columns_and_centres_a_short_last_row(int columns, float cellWidth, int count, float lastX, float lastY, int rows)
    {
        var grid = Container(new Vector2(620, 400));
        var children = Enumerable.Range(0, count).Select(_ => Child(grid, 10, 10)).ToList();
        var layout = grid.AddComponent<GridLayout>(g =>
        {
            g.Columns = columns;
            g.CellSize = new Vector2(cellWidth, 100);
            g.Spacing = new Vector2(20, 20);
        });
        _app.Step();

        Assert.Equal(rows, layout.Rows);
        var last = Box(children[^1]);
        var width = cellWidth > 0 ? cellWidth : (620 - 20 * (columns - 1)) / (float)columns;
        Assert.Equal(width, last.W, 2);
        Assert.Equal(lastX, last.X, 2);
        Assert.Equal(lastY, last.Y, 2);
    }

    private sealed class SizeCounter : Component
    {
        public int Calls { get; private set; }

        protected override void OnRectSizeChanged() => Calls++;
    }

    [Fact]
    public void A_window_of_the_same_shape_at_another_size_reports_every_size_again_as_the_pixels_changed()
    {
        var child = new SceneObject("Child", _canvas);
        var counter = child.AddComponent<SizeCounter>();
        _app.Step();
        var before = counter.Calls;
        // Twice the pixels, the same canvas units: only the scale factor changed.
        _app.Resize(2160, 3840);
        _app.Step();
        Assert.Equal(before + 1, counter.Calls);
        _app.Step();
        Assert.Equal(before + 1, counter.Calls);
    }
}
