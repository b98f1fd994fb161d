using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// Cards are sized from the window but keep to a reading size, centred over the dimmed game, with
/// text no larger than the game screen's; a row of buttons takes one text size in every language.
/// </summary>
public sealed class CardSizeTests
{
    /// <summary>A card's body text and values (up to 48 units) at most this many pixels, its title (up to 80 units) at most 44.</summary>
    private const float BodyPixels = 26.5f, TitlePixels = 44.5f;

    private static BoardHarness Start(int width, int height, string language = "English") =>
        BoardHarness.Start(width, height, BoardHarness.EmptyRight, beforeLoad: () => ((HeadlessHost)Runtime.Current.Host).SystemLanguage = language);

    /// <summary>Pixels of a label's drawn text height.</summary>
    private static float Pixels(Label label) => label.DrawnFontSize * new Vector2(label.RectTransform.LocalToScreen.M21, label.RectTransform.LocalToScreen.M22).Length();

    private static IEnumerable<Label> Texts(SceneObject o) => o.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy && l.Text.Length > 0);

    /// <summary>The shown card frame (the object a <see cref="CardFit"/> scales), its rectangle on the window and its pixels per card unit.</summary>
    private static (SceneObject Frame, RectF Box, float PixelsPerUnit) Card(SceneObject screen)
    {
        var fit = screen.GetComponentsInChildren<CardFit>().Single(f => f.SceneObject.ActiveInHierarchy);
        var frame = fit.SceneObject.Children[0];
        var m = frame.RectTransform.LocalToScreen;
        return (frame, BoardShareTests.OnScreen(frame.RectTransform), new Vector2(m.M11, m.M12).Length());
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 320, 320 }, { 320, 568 }, { 540, 960 }, { 960, 540 }, { 700, 700 }, { 1400, 500 }, { 1600, 1200 }, { 1920, 1080 }, { 2560, 1440 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_card_fits_the_window_centred_at_a_reading_size_with_text_no_larger_than_the_game_screens(int width, int height)
    {
        using var h = Start(width, height);
        h.App.Run(0.5);
        var hudTitle = Texts(h.Hud.SceneObject).Where(l => l.SceneObject.Name == "Title").Max(Pixels);

        void Check(SceneObject screen, string what)
        {
            var (frame, box, perUnit) = Card(screen);
            Assert.True(perUnit <= CardFit.MaxPixelsPerUnit + 1e-4f, $"{what} at {width}x{height}: {perUnit:F3} pixels a unit");
            var edge = CardFit.MarginPixels - 0.5f;
            Assert.True(box.X >= edge && box.XMax <= width - edge && box.Y >= edge && box.YMax <= height - edge, $"{what} at {width}x{height}: the card at {box} touches the window's edge");
            Assert.True(Math.Abs(box.X + box.Width / 2 - width / 2f) < 0.05f * width, $"{what} at {width}x{height}: the card at {box} is off the middle");
            foreach (var label in Texts(frame))
            {
                var pixels = Pixels(label);
                Assert.True(pixels <= (label.FontSize > 48 ? TitlePixels : BodyPixels), $"{what} at {width}x{height}: \"{label.Text}\" at {pixels:F1} px");
                Assert.True(pixels <= hudTitle + 0.5f, $"{what} at {width}x{height}: \"{label.Text}\" at {pixels:F1} px, larger than the game's title at {hudTitle:F1}");
            }
        }

        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        Check(info.SceneObject, "the info screen");
        // A large window shows the info screen as a card over the game, not the whole window.
        if (width >= 1920) Assert.True(Card(info.SceneObject).Box.Width < 0.6f * width, $"the info card is {Card(info.SceneObject).Box} in {width}x{height}");
        h.TapButton(info, "Reset");
        Check(Screen<UIAlertScreen>().SceneObject, "the reset question");
        h.Key(Tarvik.Engine.Hosting.Key.Back);
        h.Key(Tarvik.Engine.Hosting.Key.Back);

        h.Tap(h.At(3, 3));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(3);
        Check(Screen<UIWinScreen>().SceneObject, "the win card");
    }

    private static readonly string[] Languages = ["English", "German", "Russian"];
    private static readonly (int Width, int Height)[] RowWindows = [(320, 320), (320, 568), (540, 960), (960, 540), (700, 700), (1400, 500), (1600, 1200), (1920, 1080)];

    public static TheoryData<string, int, int> RowCases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in Languages)
            foreach (var (width, height) in RowWindows) data.Add(language, width, height);
        return data;
    }

    /// <summary>The labels of a row's buttons are drawn at one size, each inside its button on at most two lines.</summary>
    private static void AssertOneSize(IEnumerable<Button> row, string what)
    {
        var labels = row.Select(b => b.SceneObject.GetComponentsInChildren<Label>().Single()).ToList();
        var sizes = labels.Select(l => l.DrawnFontSize).ToList();
        Assert.True(sizes.Max() - sizes.Min() < 0.01f, $"{what}: sizes {string.Join(", ", labels.Select(l => $"\"{l.Text}\" {l.DrawnFontSize:F1}"))}");
        foreach (var label in labels)
        {
            var box = label.RectTransform.Rect;
            var extent = label.TextExtent;
            Assert.True(extent.X <= box.Width + 0.5f && extent.Y <= box.Height + 0.5f && label.Layout().Count <= 2,
                $"{what}: \"{label.Text}\" takes {extent} on {label.Layout().Count} lines in a box of {box.Size}");
        }
    }

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_of_buttons_takes_one_text_size_and_every_label_fits(string language, int width, int height)
    {
        using var h = Start(width, height, language);
        h.App.Run(0.5);
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        var grid = info.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.Name != "Done").ToList();
        Assert.True(grid.Count >= 8, $"{grid.Count} buttons on the info screen");
        AssertOneSize(grid, $"{language} {width}x{height} info buttons");

        h.TapButton(info, "Reset");
        AssertOneSize(Screen<UIAlertScreen>().SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.Name is "OK" or "Cancel"), $"{language} {width}x{height} question");
        h.Key(Tarvik.Engine.Hosting.Key.Back);
    }

    // window -> whether the info card's panes stand side by side
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(320, 568, false)]
    [InlineData(960, 540, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(700, 700, true)]
    [InlineData(1400, 500, true)]
    [InlineData(2400, 600, true)]
    public void The_info_card_is_one_arrangement_its_panes_stacked_in_a_tall_window_and_side_by_side_in_a_wide_one(int width, int height, bool sideBySide)
    {
        using var h = Start(width, height);
        h.App.Run(0.5);
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        var arrangement = info.SceneObject.GetComponentInChildren<InfoArrangement>()!;
        Assert.Equal(sideBySide, arrangement.SideBySide);
        static SceneObject? Named(SceneObject o, string name) => o.Name == name ? o : o.Children.Select(c => Named(c, name)).FirstOrDefault(f => f != null);
        var summary = BoardShareTests.OnScreen(Named(info.SceneObject, "Summary")!.RectTransform);
        var actions = BoardShareTests.OnScreen(Named(info.SceneObject, "Actions")!.RectTransform);
        // The panes keep clear of the card's rounded edges: no statistics or button runs into its side.
        var card = Card(info.SceneObject).Box;
        var inset = 0.02f * card.Width;
        foreach (var pane in new[] { summary, actions })
            Assert.True(pane.X >= card.X + inset && pane.XMax <= card.XMax - inset && pane.Y >= card.Y + 0.5f * inset && pane.YMax <= card.YMax - 0.5f * inset,
                $"{width}x{height}: a pane at {pane} runs into the edge of the card at {card}");
        if (sideBySide) Assert.True(summary.XMax <= actions.X + 0.5f, $"the summary at {summary} is not left of the actions at {actions}");
        else Assert.True(summary.Y >= actions.YMax - 0.5f, $"the summary at {summary} is not above the actions at {actions}");
        Assert.Single(info.Charts);
        Assert.Single(info.StatisticsSetters);
    }
}
