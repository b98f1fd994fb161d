using System.Numerics;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

/// <summary>Keys routed like the pointer: the topmost handler in drawing order first, on down only while unhandled.</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create(540, 960);
    private readonly List<string> _heard = new();

    public void Dispose() => _app.Dispose();

    /// <summary>Writes "name:Key" (with * for a repeat) for every press it hears, and takes the keys it was given.</summary>
    private sealed class Handler : Component, IKeyHandler
    {
        public List<string> Heard = new();
        public HashSet<Key> Takes = new();

        public bool OnKey(KeyPress press)
        {
            Heard.Add(SceneObject.Name + ":" + press.Key + (press.Repeat ? "*" : ""));
            return Takes.Contains(press.Key);
        }
    }

    private Handler Add(string name, SceneObject parent, params Key[] takes) =>
        new SceneObject(name, parent).AddComponent<Handler>(h =>
        {
            h.Heard = _heard;
            h.Takes = [.. takes];
        });

    private static SceneObject Canvas(string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => c.SortOrder = order);
        return o;
    }

    // The keyboard's own account of who took each press, beside what each handler heard.
    private void Took(KeyPress press, IKeyHandler handler) =>
        _heard.Add("took " + ((Component)handler).SceneObject.Name + ":" + press.Key + (press.Repeat ? "*" : ""));

    private void Send(params HostEvent[] events)
    {
        foreach (var e in events) _app.Host.Enqueue(e);
        _app.Step();
    }

    private static KeyEvent Down(Key key) => new(key, true);

    private static KeyEvent Up(Key key) => new(key, false);

    private static KeyEvent Repeat(Key key) => new(key, true, Repeat: true);

    public static TheoryData<string, HostEvent[][], string[]> Routes => new()
    {
        // "top" is drawn last on the lower canvas, "over" on a canvas sorted above it though made first.
        { "the top takes it: nothing beneath hears", [[Down(Key.Tab), Up(Key.Tab)]], ["over:Tab", "took over:Tab"] },
        { "unhandled goes on down, top first", [[Down(Key.Enter), Up(Key.Enter)]], ["over:Enter", "top:Enter", "bottom:Enter"] },
        { "declined above, taken beneath", [[Down(Key.Left), Up(Key.Left)]], ["over:Left", "top:Left", "took top:Left"] },
        { "two presses in a frame, in arrival order", [[Down(Key.Left), Up(Key.Left), Down(Key.Tab), Up(Key.Tab)]],
            ["over:Left", "top:Left", "took top:Left", "over:Tab", "took over:Tab"] },
        // A held key's repeats go to whoever took its press, and to no one else.
        { "repeats go to the press's taker", [[Down(Key.Left)], [Repeat(Key.Left), Repeat(Key.Left)], [Up(Key.Left)]],
            ["over:Left", "top:Left", "took top:Left", "top:Left*", "took top:Left*", "top:Left*", "took top:Left*"] },
        { "a repeat whose press nobody took is dropped", [[Down(Key.Enter)], [Repeat(Key.Enter)]], ["over:Enter", "top:Enter", "bottom:Enter"] },
        { "a repeat without a press is dropped", [[Repeat(Key.Left)]], [] },
        { "after the release a repeat is dropped", [[Down(Key.Left), Up(Key.Left)], [Repeat(Key.Left)]], ["over:Left", "top:Left", "took top:Left"] },
        { "a pause forgets the held key's taker", [[Down(Key.Left)], [new WindowEvent(WindowEventKind.Paused)], [Repeat(Key.Left)]],
            ["over:Left", "top:Left", "took top:Left"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_press_goes_down_the_drawing_order_until_taken(string because, HostEvent[][] frames, string[] expected)
    {
        var over = Canvas("Over", 10);
        Add("over", over, Key.Tab);
        var main = Canvas("Main", 0);
        Add("bottom", main, Key.Back);
        Add("top", main, Key.Left);
        _app.Step();
        _app.Runtime.Keyboard.Handled += Took;
        foreach (var frame in frames) Send(frame);
        Assert.True(expected.SequenceEqual(_heard), $"{because}: {string.Join(", ", _heard)}");
    }

    [Fact]
    public void A_new_press_that_nobody_takes_sends_its_repeats_nowhere_not_to_the_last_presss_taker()
    {
        // The release of the first press was never heard (the window lost it); the key goes down again.
        var main = Canvas("Main", 0);
        var top = Add("top", main, Key.Left);
        _app.Step();
        Send(Down(Key.Left));
        top.Takes.Clear();
        Send(Down(Key.Left));
        Send(Repeat(Key.Left));
        Assert.Equal(["top:Left", "top:Left"], _heard);
    }

    [Fact]
    public void A_window_that_loses_the_keyboard_holds_no_key_since_it_never_hears_the_releases()
    {
        Send(Down(Key.Left), Down(Key.Space));
        Assert.True(_app.Runtime.Keyboard.IsHeld(Key.Left) && _app.Runtime.Keyboard.IsHeld(Key.Space));
        Send(new WindowEvent(WindowEventKind.Paused));
        Assert.False(_app.Runtime.Keyboard.IsHeld(Key.Left) || _app.Runtime.Keyboard.IsHeld(Key.Space));
    }

    [Fact]
    public void Hidden_and_disabled_handlers_hear_nothing_and_a_repeat_stops_when_its_taker_goes()
    {
        var main = Canvas("Main", 0);
        Add("bottom", main, Key.Left);
        var top = Add("top", main, Key.Left);
        var hidden = Add("hidden", main, Key.Left);
        hidden.SceneObject.SetActive(false);
        var off = Add("off", main, Key.Left);
        off.Enabled = false;
        _app.Step();

        Send(Down(Key.Left));
        top.SceneObject.SetActive(false);
        Send(Repeat(Key.Left));
        Send(Up(Key.Left), Down(Key.Left));
        Assert.Equal(["top:Left", "bottom:Left"], _heard);
        Assert.True(_app.Runtime.Keyboard.IsHeld(Key.Left));
    }

    [Fact]
    public void Keys_and_the_pointer_keep_their_arrival_order_within_a_frame()
    {
        var main = Canvas("Main", 0);
        var target = new SceneObject("target", main);
        target.RectTransform.SizeDelta = new Vector2(2000, 4000);
        target.AddComponent<Image>();
        target.AddComponent<ClickLog>(c => c.Heard = _heard);
        Add("keys", main, Key.Enter);
        _app.Step();
        var centre = new Vector2(270, 480);
        Send(Down(Key.Enter), Up(Key.Enter), new PointerEvent(PointerAction.Down, centre), new PointerEvent(PointerAction.Up, centre),
            Down(Key.Enter), Up(Key.Enter));
        Assert.Equal(["keys:Enter", "click", "keys:Enter"], _heard);
    }

    private sealed class ClickLog : Component, IPointerClickHandler
    {
        public List<string> Heard = new();
        public void OnPointerClick(PointerEventData eventData) => Heard.Add("click");
    }

    [Fact]
    public void PressKey_delivers_one_press_through_the_host_that_is_heard_once()
    {
        var main = Canvas("Main", 0);
        Add("keys", main, Key.Back);
        _app.Step();
        _app.PressBack();
        _app.Steps(3);
        Assert.Equal(["keys:Back"], _heard);
        Assert.Equal(1, _app.Runtime.Keyboard.PressCount);
        Assert.False(_app.Runtime.Keyboard.IsHeld(Key.Back));
    }
}
