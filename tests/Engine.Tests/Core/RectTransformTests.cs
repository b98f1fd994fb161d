using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create(1080, 1920, dpi: 480);
    private readonly SceneObject _canvas;

    public RectTransformTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private SceneObject Child(string name, SceneObject? parent = null) => new(name, parent ?? _canvas);

    [Fact]
    public void Canvas_fits_the_reference_resolution_in_both_orientations()
    {
        var canvas = _canvas.GetComponent<Canvas>()!;
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        Assert.Equal(1f, canvas.ScaleFactor);

        _app.Resize(960, 540);
        _app.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);

        // A window wider than the reference keeps the reference height and gains width.
        _app.Resize(1000, 1000);
        _app.Step();
        Assert.Equal(1000f / 1920f, canvas.ScaleFactor, 5);
        Assert.Equal(1920f, canvas.Size.Y, 2);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> rect in parent units (xMin, yMin, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData(0f, 1f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    [InlineData(1f, 1f, 1f, -5f, -5f, 50f, 50f, 1025f, 1865f, 50f, 50f)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(
        float aMin, float aMax, float pivot, float x, float y, float w, float h,
        float exX, float exY, float exW, float exH)
    {
        var rt = Child("r").RectTransform;
        rt.AnchorMin = new Vector2(aMin);
        rt.AnchorMax = new Vector2(aMax);
        rt.Pivot = new Vector2(pivot);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);

        // Canvas local space has its origin at the centre; shift to bottom-left for readability.
        var bottomLeft = Vector2.Transform(new Vector2(rt.Rect.X, rt.Rect.Y), rt.LocalMatrix) + new Vector2(540, 960);
        Assert.Equal(exX, bottomLeft.X, 3);
        Assert.Equal(exY, bottomLeft.Y, 3);
        Assert.Equal(exW, rt.Rect.Width, 3);
        Assert.Equal(exH, rt.Rect.Height, 3);
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        var rt = Child("r").RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = Vector2.Zero;

        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new Vector2(1080 - 40, 1920 - 60), rt.Size);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Top, 80f, 300f, 0.5f, 1920f - 80f - 150f)]
    [InlineData(RectTransform.Edge.Bottom, 30f, 300f, 0.5f, 30f + 150f)]
    [InlineData(RectTransform.Edge.Top, 0f, 100f, 1f, 1920f)]
    [InlineData(RectTransform.Edge.Right, 10f, 200f, 0f, 1080f - 10f - 200f)]
    [InlineData(RectTransform.Edge.Left, 10f, 200f, 0.5f, 110f)]
    public void Inset_from_an_edge_places_the_facing_side_inside_it(RectTransform.Edge edge, float inset, float size, float pivot, float expectedPivotCoord)
    {
        var rt = Child("r").RectTransform;
        rt.Pivot = new Vector2(pivot);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);

        bool vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        var pivotOnCanvas = rt.LocalPosition + new Vector2(540, 960);
        Assert.Equal(expectedPivotCoord, vertical ? pivotOnCanvas.Y : pivotOnCanvas.X, 3);
        Assert.Equal(size, vertical ? rt.Size.Y : rt.Size.X, 3);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_a_stretching_parent_span()
    {
        var rt = Child("r").RectTransform;
        rt.AnchorMin = new Vector2(0.25f, 0.5f);
        rt.AnchorMax = new Vector2(0.75f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 700);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 90);
        Assert.Equal(new Vector2(700, 90), rt.Size);
        Assert.Equal(700 - 540, rt.SizeDelta.X, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_through_rotation_and_scale()
    {
        var turned = Child("turned").RectTransform;
        turned.LocalEulerAngles = new Vector3(0, 0, 90);
        turned.LocalScale = new Vector3(0.5f, 0.5f, 1);
        turned.AnchoredPosition = new Vector2(100, -200);

        var item = Child("item").RectTransform;
        item.AnchoredPosition = new Vector2(-300, 400);
        var before = item.WorldPosition;

        item.SceneObject.SetParent(turned.SceneObject);

        Assert.Equal(before.X, item.WorldPosition.X, 2);
        Assert.Equal(before.Y, item.WorldPosition.Y, 2);
        Assert.Equal(-90f, item.LocalRotation, 2);
        Assert.Equal(2f, item.LocalScale.X, 3);
    }

    [Fact]
    public void Size_changes_raise_the_callback_once_per_change_and_on_first_layout()
    {
        var rt = Child("r").RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        int calls = 0;
        rt.SizeChanged += () => calls++;

        _app.Step();
        Assert.Equal(1, calls);

        _app.Step();
        Assert.Equal(1, calls);

        // The same canvas size at half the pixels: reported once, for what is sized in pixels.
        _app.Resize(540, 960);
        _app.Step();
        Assert.Equal(2, calls);
        _app.Step();
        Assert.Equal(2, calls);

        _app.Resize(960, 540);
        _app.Step();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_rectangle_shown_again_reports_its_size_even_when_it_is_the_size_it_last_reported()
    {
        // A fitting step that ran while the rectangle was hidden, or in its enable hook with the
        // parent not yet laid out, would otherwise never hear of the size it ends up with.
        var hidden = Child("hidden");
        var rt = hidden.RectTransform;
        rt.SizeDelta = new Vector2(300, 300);
        int calls = 0;
        rt.SizeChanged += () => calls++;
        _app.Step();
        Assert.Equal(1, calls);

        hidden.SetActive(false);
        rt.SizeDelta = new Vector2(10, 10);
        _app.Step();
        hidden.SetActive(true);
        rt.SizeDelta = new Vector2(300, 300);
        _app.Step();

        Assert.Equal(2, calls);
    }

    [Fact]
    public void Screen_vectors_map_into_a_rotated_scaled_board()
    {
        var board = Child("board").RectTransform;
        board.LocalEulerAngles = new Vector3(0, 0, -90);
        board.LocalScale = new Vector3(0.5f, 0.5f, 1);
        _app.Resize(540, 960); // canvas scale 0.5
        _app.Step();

        // One screen pixel to the right is 4 board units (two halvings) along the board's +y axis.
        var local = board.ScreenToLocalVector(new Vector2(1, 0));
        Assert.Equal(0f, local.X, 3);
        Assert.Equal(4f, local.Y, 3);
    }
}
