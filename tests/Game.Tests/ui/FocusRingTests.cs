using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Consent;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>The ring the keyboard's focus draws: where it goes round the focused thing, and on what.</summary>
public sealed class FocusRingTests
{
    private static void Press(HeadlessApp app, Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            app.PressKey(key);
            app.Step();
        }
    }

    /// <summary>
    /// The gap from <paramref name="p"/> to the rounded box (<paramref name="box"/> with corners of
    /// <paramref name="radius"/>): negative inside it.
    /// </summary>
    private static float GapTo(RectF box, float radius, Vector2 p)
    {
        var half = box.Size / 2;
        var r = Math.Min(radius, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p - box.Center) - (half - new Vector2(r));
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>The ring's path in the focused thing's own units, sampled along every stretch.</summary>
    private static List<Vector2> RingPath(IFocusable focused)
    {
        var ring = focused.Owner.Find("Focus Ring") ?? throw new InvalidOperationException($"No ring round {focused.Name}.");
        var path = Assert.IsType<StrokedPath>(Assert.Single(ring.GetComponent<Icon>()!.Shape!.Primitives));
        Assert.True(path.Closed);
        var rect = ring.RectTransform.Rect;
        Vector2 InOwner(Vector2 unit) =>
            focused.Owner.RectTransform.ScreenToLocalPoint(Vector2.Transform(new Vector2(rect.X, rect.Y) + unit * rect.Size, ring.RectTransform.LocalToScreen));
        var points = path.Points.Select(InOwner).ToList();
        var sampled = new List<Vector2>();
        for (var i = 0; i < points.Count; i++)
        for (var t = 0f; t < 1; t += 0.25f)
            sampled.Add(Vector2.Lerp(points[i], points[(i + 1) % points.Count], t));
        return sampled;
    }

    public static TheoryData<string> Things => new() { "a round button of the game screen", "a wide button of the info screen", "a link in the privacy dialog's text" };

    [Theory]
    [MemberData(nameof(Things))]
    public void The_ring_goes_all_round_the_focused_thing_clear_of_it_by_one_even_gap(string thing)
    {
        using var harness = thing.Contains("privacy") ? null : BoardHarness.Start();
        using var first = harness == null ? HeadlessApp.Create() : null;
        var app = harness?.App ?? first!;
        if (harness == null)
        {
            var services = TestServices.Create();
            ((FakeConsentSdk)services.ConsentSdk).Status = ConsentSdkStatus.Required;
            QuindleApp.Boot(app.Runtime, services);
            app.RunUntil(() => Tarvik.Consent.ConsentDialog.Instantiated && Tarvik.Consent.ConsentDialog.Instance.SceneObject.ActiveInHierarchy);
            app.Run(1.5);
        }
        else if (thing.Contains("info"))
        {
            harness.TapButton(harness.Hud, "Info Button");
        }

        Press(app, Key.Tab);
        var focused = LayerStack.Of(app.Runtime).Focused!;
        Assert.NotNull(focused);
        // A button's ring follows its drawn face, rounded corners and all.
        var (box, radius) = focused.Outline;
        if (focused is ButtonFocus button) radius = button.Button.GetComponent<Image>()?.CornerRadius ?? 0;
        var gaps = RingPath(focused).Select(p => GapTo(box, radius, p)).ToList();

        // Clear of the thing, and as close on every side and round every corner.
        Assert.True(gaps.Min() > 0, $"{thing}: the ring touches {focused.Name} ({gaps.Min()})");
        Assert.True(gaps.Max() - gaps.Min() < 1, $"{thing}: the gap runs from {gaps.Min()} to {gaps.Max()} round {focused.Name}");
        Assert.True(gaps.Min() < Math.Max(box.Width, box.Height) / 4, $"{thing}: the ring stands {gaps.Min()} away from {focused.Name}");
        if (focused is LinkFocus link)
        {
            // Round the link's own words, on its line and no taller than the line.
            var line = link.Label.LinkBox(link.Index)!.Value;
            Assert.InRange(box.Center.Y, line.Center.Y - 0.5f, line.Center.Y + 0.5f);
            Assert.InRange(box.Center.X, line.Center.X - 0.5f, line.Center.X + 0.5f);
            Assert.True(box.Height < line.Height, $"the link's box is {box.Height} high on a line of {line.Height}");
        }
    }

    [Fact]
    public void A_focused_button_that_the_layout_hides_loses_the_ring_and_Enter_presses_nothing_hidden()
    {
        // The game screen's buttons come in two sets, one for each shape of the window.
        using var h = BoardHarness.Start();
        Press(h.App, Key.Tab, 6);
        Assert.Equal("Info Button", LayerStack.Of(h.App.Runtime).Focused?.Name);
        var portrait = LayerStack.Of(h.App.Runtime).Focused!.Owner;

        h.App.Resize(1920, 1080);
        h.App.Run(0.5);
        Assert.False(portrait.ActiveInHierarchy);
        Press(h.App, Key.Enter);
        h.App.Run(Settle);
        Assert.True(LayerStack.Of(h.App.Runtime).Focused is not { } shown || shown.Owner.ActiveInHierarchy);
        Assert.Null(portrait.Find("Focus Ring"));
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
    }
}
