using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create(540, 960);
    private readonly SceneObject _canvas;

    public InputTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private sealed class Recorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public Vector2 Dragged;
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnDrag(PointerEventData e) { Calls.Add("drag"); Dragged += e.Delta; }
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    private (SceneObject Obj, Recorder Rec) Target(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? _canvas);
        o.RectTransform.AnchoredPosition = position;
        o.RectTransform.SizeDelta = size;
        o.AddComponent<Image>();
        return (o, o.AddComponent<Recorder>());
    }

    [Fact]
    public void A_press_and_release_within_one_frame_arrive_as_press_then_release()
    {
        var (obj, rec) = Target("t", Vector2.Zero, new Vector2(200, 200));
        _app.Step();
        _app.Tap(HeadlessApp.ScreenOf(obj.RectTransform));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
    }

    [Fact]
    public void Hit_testing_follows_rotation_and_scale_and_the_topmost_target_wins()
    {
        var parent = new SceneObject("turned", _canvas);
        parent.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.RectTransform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // A wide bar turned upright: 400 x 40 units, halved, turned by 90 degrees.
        var (bar, rec) = Target("bar", new Vector2(300, 0), new Vector2(400, 40), parent);
        var (_, underneath) = Target("under", new Vector2(-300, 0), new Vector2(100, 100));
        _app.Step();

        // The bar's centre is at canvas (0, 150): x=300 along the parent's turned axis, halved.
        var centre = _app.CanvasToScreen(new Vector2(0, 150));
        Assert.Equal(centre, HeadlessApp.ScreenOf(bar.RectTransform));
        _app.Tap(_app.CanvasToScreen(new Vector2(0, 150 + 90)));   // inside: along the long side
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);

        rec.Calls.Clear();
        _app.Tap(_app.CanvasToScreen(new Vector2(90, 150)));       // outside: across the short side
        Assert.Empty(rec.Calls);
        Assert.Empty(underneath.Calls);

        var (_, top) = Target("top", new Vector2(0, 150), new Vector2(50, 50));
        _app.Step();
        _app.Tap(centre);
        Assert.Empty(rec.Calls);
        Assert.Equal("down", top.Calls[0]);
    }

    [Fact]
    public void Drags_report_screen_movement_and_exit_fires_only_while_held()
    {
        var (obj, rec) = Target("t", Vector2.Zero, new Vector2(200, 200));
        _app.Step();
        var centre = HeadlessApp.ScreenOf(obj.RectTransform);

        // Hovering across the target sends nothing.
        _app.PointerMove(centre);
        _app.PointerMove(centre + new Vector2(300, 0));
        _app.Step();
        Assert.Empty(rec.Calls);

        _app.Drag(centre, centre + new Vector2(120, 0), steps: 4);
        Assert.Equal(new Vector2(120, 0), rec.Dragged);
        // 200 canvas units at scale 0.5 are 100 pixels: the pointer left after 50 pixels.
        Assert.Equal(new[] { "down", "drag", "drag", "exit", "drag", "drag", "up" }, rec.Calls);
    }

    [Fact]
    public void A_disabled_input_receiver_lets_nothing_below_it_take_the_pointer()
    {
        var screen = new SceneObject("screen", _canvas);
        screen.RectTransform.AnchorMin = Vector2.Zero;
        screen.RectTransform.AnchorMax = Vector2.One;
        screen.RectTransform.SizeDelta = Vector2.Zero;
        var receiver = screen.AddComponent<InputReceiver>();
        var (obj, rec) = Target("button", Vector2.Zero, new Vector2(200, 200), screen);
        _app.Step();

        receiver.Enabled = false;
        _app.Tap(HeadlessApp.ScreenOf(obj.RectTransform));
        Assert.Empty(rec.Calls);

        receiver.Enabled = true;
        _app.Tap(HeadlessApp.ScreenOf(obj.RectTransform));
        Assert.Equal("down", rec.Calls[0]);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_shrinks_while_held()
    {
        var o = new SceneObject("b", _canvas);
        o.RectTransform.SizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        _app.Step();
        var centre = HeadlessApp.ScreenOf(o.RectTransform);

        _app.PointerDown(centre);
        _app.Step();
        Assert.True(o.RectTransform.LocalScale.X < 1);
        _app.PointerUp(centre);
        _app.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(1f, o.RectTransform.LocalScale.X);

        _app.Drag(centre, centre + new Vector2(0, 400));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_target_squashed_to_nothing_catches_no_presses()
    {
        var under = new SceneObject("under", _canvas);
        under.RectTransform.AnchorMin = Vector2.Zero;
        under.RectTransform.AnchorMax = Vector2.One;
        under.RectTransform.SizeDelta = Vector2.Zero;
        under.AddComponent<Image>();
        var rec = under.AddComponent<Recorder>();
        var (popup, _) = Target("popup", new Vector2(400, 800), new Vector2(100, 100));
        popup.RectTransform.LocalScale = Vector3.Zero;
        _app.Step();

        _app.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
    }

    [Fact]
    public void Leaving_is_judged_against_the_handlers_rectangle_not_a_picture_inside_it()
    {
        var (tile, rec) = Target("tile", Vector2.Zero, new Vector2(268, 268));
        var icon = new SceneObject("icon", tile);
        icon.RectTransform.SizeDelta = new Vector2(100, 100);
        icon.AddComponent<Image>();
        _app.Step();
        var centre = HeadlessApp.ScreenOf(tile.RectTransform);

        // 268 units are 134 pixels here: 40 pixels off centre leaves the icon but not the tile.
        _app.Drag(centre, centre + new Vector2(40, 0), steps: 2);
        Assert.DoesNotContain("exit", rec.Calls);
    }
}
