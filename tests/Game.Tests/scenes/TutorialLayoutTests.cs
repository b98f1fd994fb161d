using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// The tutorial is one card for every window: its three steps in a column in a tall window and
/// side by side in a wide one, the same objects rearranged when the window changes shape.
/// </summary>
public sealed class TutorialLayoutTests
{
    private static UITutorialScreen OpenTutorial(BoardHarness h)
    {
        h.TapButton(h.Hud, "Info Button");
        h.TapButton(Screen<UIInfoScreen>(), "Tutorial");
        var tutorial = Screen<UITutorialScreen>();
        Assert.Same(tutorial, UIManager.Instance.ActiveScreen);
        h.App.Run(1);
        return tutorial;
    }

    private static List<SceneObject> Steps(UITutorialScreen tutorial) =>
        tutorial.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.SceneObject)
            .Where(o => o.Name.StartsWith("Step ", StringComparison.Ordinal)).OrderBy(o => o.Name, StringComparer.Ordinal).ToList();

    /// <summary>Checks the card at the window's shape: the arrangement, the steps in order inside the card, each one's badge and text inside it, nothing over another.</summary>
    private static void AssertArranged(UITutorialScreen tutorial, int width, int height, bool sideBySide, string language)
    {
        var what = $"{language} {width}x{height}";
        var arrangement = tutorial.SceneObject.GetComponentInChildren<TutorialArrangement>()!;
        Assert.True(sideBySide == arrangement.SideBySide, $"{what}: side by side {arrangement.SideBySide}");
        var steps = Steps(tutorial);
        Assert.Equal(3, steps.Count);
        var fit = tutorial.SceneObject.GetComponentInChildren<CardFit>()!;
        var card = BoardShareTests.OnScreen(fit.SceneObject.Children[0].RectTransform);
        Assert.True(card.X >= 0 && card.XMax <= width && card.Y >= 0 && card.YMax <= height, $"{what}: the card at {card} leaves the window");

        var boxes = steps.Select(s => BoardShareTests.OnScreen(s.RectTransform)).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            Assert.True(box.X >= card.X && box.XMax <= card.XMax && box.Y >= card.Y && box.YMax <= card.YMax, $"{what}: step {i + 1} at {box} leaves the card at {card}");
            var badge = BoardShareTests.OnScreen(steps[i].Find("Badge")!.RectTransform);
            var label = steps[i].Find("Text")!.GetComponent<Label>()!;
            var text = BoardShareTests.OnScreen(label.RectTransform);
            foreach (var (part, name) in new[] { (badge, "badge"), (text, "text") })
                Assert.True(part.X >= box.X - 0.5f && part.XMax <= box.XMax + 0.5f && part.Y >= box.Y - 0.5f && part.YMax <= box.YMax + 0.5f, $"{what}: step {i + 1}'s {name} at {part} leaves the step at {box}");
            Assert.False(Overlap(badge, text), $"{what}: step {i + 1}'s badge at {badge} lies over its text at {text}");
            Assert.True(label.TextExtent.X <= label.RectTransform.Rect.Width + 0.5f && label.TextExtent.Y <= label.RectTransform.Rect.Height + 0.5f, $"{what}: step {i + 1}'s text leaves its box");
            if (i == 0) continue;
            var before = boxes[i - 1];
            // Side by side the steps run left to right; in a column, top to bottom (y runs up).
            Assert.True(sideBySide ? before.XMax <= box.X : before.Y >= box.YMax, $"{what}: step {i + 1} at {box} does not follow step {i} at {before}");
        }

        // The three texts read as one size; a tall window gives a long text the height to keep its full size.
        var sizes = steps.Select(s => s.Find("Text")!.GetComponent<Label>()!.DrawnFontSize).ToList();
        Assert.True(sizes.Max() - sizes.Min() < 0.01f, $"{what}: the steps' texts at {string.Join(", ", sizes)}");
        if (height >= 1.5f * width) Assert.True(sizes.Min() >= TutorialLayout.TextSize - 0.01f, $"{what}: the steps' texts shrunk to {sizes.Min()} in a tall window");

        var done = BoardShareTests.OnScreen(Named(tutorial.SceneObject, "Done")!.RectTransform);
        Assert.True(boxes.All(b => !Overlap(b, done)), $"{what}: Done at {done} lies over a step");
    }

    private static SceneObject? Named(SceneObject o, string name) => o.Name == name ? o : o.Children.Select(c => Named(c, name)).FirstOrDefault(f => f != null);

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    // window -> whether the steps stand side by side
    public static TheoryData<string, int, int, bool> Windows()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var language in new[] { "English", "German", "Russian" })
        {
            foreach (var (width, height, beside) in new[] { (320, 320, true), (320, 568, false), (540, 960, false), (1080, 1920, false), (700, 700, true), (960, 540, true), (1400, 500, true), (1600, 1200, true), (1920, 1080, true), (2400, 600, true) })
                data.Add(language, width, height, beside);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_steps_stand_in_a_column_in_a_tall_window_and_side_by_side_in_a_wide_one_inside_the_card(string language, int width, int height, bool sideBySide)
    {
        using var h = BoardHarness.Start(width, height, beforeLoad: () => ((HeadlessHost)Runtime.Current.Host).SystemLanguage = language);
        var tutorial = OpenTutorial(h);
        AssertArranged(tutorial, width, height, sideBySide, language);
    }

    [Fact]
    public void A_path_of_resizes_rearranges_the_same_steps_and_Done_still_closes_the_card()
    {
        using var h = BoardHarness.Start(540, 960);
        var tutorial = OpenTutorial(h);
        var steps = Steps(tutorial);
        foreach (var (width, height, beside) in new[] { (540, 960, false), (1400, 500, true), (700, 700, true), (2400, 600, true), (540, 960, false) })
        {
            h.App.Resize(width, height);
            h.App.Run(0.3);
            AssertArranged(tutorial, width, height, beside, "English");
            Assert.Equal(steps, Steps(tutorial));
        }

        h.TapButton(tutorial, "Done");
        Assert.IsType<UIInfoScreen>(UIManager.Instance.ActiveScreen);
    }
}
