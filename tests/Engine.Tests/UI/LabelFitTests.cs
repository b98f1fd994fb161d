using System.Numerics;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.UI;

/// <summary>
/// Labels that shrink to fit their box. The headless measurer gives every character 0.55 em, a
/// line 1.2 em, and the ascent and descent together 1 em.
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create(1080, 1920);
    private readonly SceneObject _canvas;

    public LabelFitTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string, bool, bool, Vector2, float> Boxes => new()
    {
        // name, text, wrap, shrink, box -> size drawn at (from 100)
        { "a line that fits keeps its size", "abcd", false, true, new Vector2(300, 100), 100 },
        // 10 characters are 550 units at 100: 440 wide fits them at 80.
        { "a line too wide shrinks to the width", "abcdefghij", false, true, new Vector2(440, 100), 80 },
        { "the widest of several lines decides", "ab\nabcdefghij\nabc", false, true, new Vector2(275, 400), 50 },
        { "without shrinking it overflows", "abcdefghij", false, false, new Vector2(440, 100), 100 },
        // Two words and their space are 605 units at 100, too wide for 600: one word a line, four
        // lines, 460 units tall. At 96 two words fit a line: two lines, 211 units, fit 240.
        { "wrapped text shrinks until its lines fit the height", "aaaaa bbbbb ccccc ddddd", true, true, new Vector2(600, 240), 96 },
        { "wrapped text that fits keeps its size", "aaaaa bbbbb ccccc ddddd", true, true, new Vector2(620, 240), 100 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Text_shrinks_to_the_largest_size_that_fits_its_box(string name, string text, bool wrap, bool shrink, Vector2 box, float drawnAt)
    {
        var o = new SceneObject("Label", _canvas);
        o.RectTransform.SizeDelta = box;
        var label = o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Wrap = wrap;
            l.FontSize = 100;
            l.ShrinkToFit = shrink;
        });
        _app.Step();

        Assert.True(Math.Abs(drawnAt - label.DrawnFontSize) < 0.01f, $"{name}: drawn at {label.DrawnFontSize}, not {drawnAt}");
        if (shrink) Assert.True(label.TextExtent.X <= box.X + 0.01f && label.TextExtent.Y <= box.Y + 0.01f, $"{name}: {label.TextExtent} in {box}");
        var frame = new DrawList();
        new SceneDrawer(_app.Runtime.Scenes).Build(frame);
        Assert.Equal(label.DrawnFontSize, frame.Texts.Single().Size, 3);
    }
}
