/*
 * Lays out the real screens headlessly at many window sizes and in three languages, then compares
 * measured text with the boxes and the window around it. Start fixes the language before the scene
 * loads, and two helpers turn a label's text or box into window pixels, so things under different
 * parents can be compared. The game screen is checked in all pairings of language and size, the
 * test buttons and the consent form in chosen ones. Small tolerances of half a pixel or one unit
 * absorb rounding.
 */
using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Consent;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Services;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>Every text of the game screen fits its place in every language at every window shape; the test buttons and the consent form too.</summary>
public sealed class TextFitTests
{
    /// <summary>
    /// These names are used both as the host's system language and as the value expected from
    /// Localization.Language, so a new one has to match in both.
    /// </summary>
    private static readonly string[] Languages = ["English", "German", "Russian"];
    /// <summary>
    /// Portrait, landscape and square shapes, down to 320 pixels a side. Eight sizes in three
    /// languages give 24 cases.
    /// </summary>
    private static readonly (int Width, int Height)[] Windows = [(540, 960), (960, 540), (700, 700), (1400, 500), (1600, 1200), (320, 320), (320, 568), (568, 320)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in Languages)
            foreach (var (width, height) in Windows) data.Add(language, width, height);
        return data;
    }

    /// <summary>
    /// The callback runs before the scene is loaded, so the language and the development option are
    /// already in place when the screen is built.
    /// </summary>
    private static BoardHarness Start(string language, int width, int height, bool dev = false) =>
        BoardHarness.Start(width, height, BoardHarness.EmptyRight, beforeLoad: () =>
        {
            ((HeadlessHost)Runtime.Current.Host).SystemLanguage = language;
            if (dev) Runtime.Current.Services.Register(new QuindleOptions { DevelopmentRun = true });
        });

    /// <summary>The part of the window the text of <paramref name="label"/> covers, in window pixels.</summary>
    private static RectF TextOnScreen(Label label)
    {
        var rect = label.RectTransform.Rect;
        var extent = label.TextExtent;
        var m = label.RectTransform.LocalToScreen;
        var centre = Vector2.Transform(rect.Center, m);
        // Only the two scale entries of the matrix are used, which holds for a label that is
        // scaled and moved but not turned. The result is laid around the centre of the box.
        var size = new Vector2(extent.X * m.M11, extent.Y * m.M22);
        return new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Two opposite corners are transformed and then sorted, so a flipped axis still gives a
    /// positive size: corners at y 300 and 260 become Y 260 with height 40.
    /// </summary>
    private static RectF BoxOnScreen(RectTransform rt)
    {
        var rect = rt.Rect;
        var m = rt.LocalToScreen;
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_its_box_and_the_button_captions_stand_apart_inside_the_window(string language, int width, int height)
    {
        using var h = Start(language, width, height);
        Assert.Equal(language, Localization.Language);
        h.App.Run(0.5);

        var labels = h.Hud.SceneObject.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy && l.Text.Length > 0).ToList();
        // Without this check a screen that showed no text would pass the loop below without
        // testing anything.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var box = label.RectTransform.Rect;
            var extent = label.TextExtent;
            // Extent and box are both in the label's own units, so no scaling is needed here. Only
            // the width is held to the box; the height is held to the window below.
            Assert.True(extent.X <= box.Width + 0.5f, $"{language} {width}x{height}: \"{label.Text}\" is {extent.X} wide in a box of {box.Width}");
            var text = TextOnScreen(label);
            Assert.True(text.X >= -0.5f && text.XMax <= width + 0.5f && text.Y >= -0.5f && text.YMax <= height + 0.5f,
                $"{language} {width}x{height}: \"{label.Text}\" at {text} leaves the window");
        }

        // The captions of a row (or a column) of buttons: each keeps to a box of its own (its text
        // inside it, above), so no two can run together whatever the font measures.
        foreach (var row in h.Hud.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy)
                     .GroupBy(b => b.SceneObject.Parent))
        {
            // A button without a Caption child gives null, which OfType drops.
            var captions = row.Select(b => b.SceneObject.Find("Caption")?.GetComponent<Label>()).OfType<Label>().Where(l => l.Text.Length > 0)
                .Select(l => (l.Text, Box: BoxOnScreen(l.RectTransform))).ToList();
            // Pairs with equal text are skipped, which keeps a caption from being compared with
            // itself. Two boxes collide only if they overlap by more than a unit on both axes:
            // spans of 0 to 100 and 99.5 to 200 pass, as 99.5 is not below 100 - 1.
            foreach (var a in captions)
                foreach (var b in captions.Where(b => b.Text != a.Text))
                    Assert.False(a.Box.X < b.Box.XMax - 1 && b.Box.X < a.Box.XMax - 1 && a.Box.Y < b.Box.YMax - 1 && b.Box.Y < a.Box.YMax - 1,
                        $"{language} {width}x{height}: \"{a.Text}\" at {a.Box} runs into \"{b.Text}\" at {b.Box}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(700, 700)]
    public void The_test_buttons_stand_below_the_banner_and_answer_a_tap(int width, int height)
    {
        using var h = Start("English", width, height, dev: true);
        h.App.Run(0.5);
        var cheat = h.Hud.SceneObject.Find("Safe Area")!.Find("Cheat Button")!;
        var suite = h.Hud.SceneObject.Find("Safe Area")!.Find("Test Suite Button")!;
        // The controller gives the height in canvas units; the scale factor turns it into the
        // window pixels the corners are measured in.
        var banner = AppController.AdsController.BannerHeightScaled * UIManager.Instance.ScaleFactor;
        Assert.True(banner > 0);
        foreach (var button in new[] { cheat, suite })
        {
            Assert.True(button.ActiveInHierarchy);
            // The corner with the largest x and y is the one that could reach the banner. In a
            // window 960 high with a banner of 100, it may lie at 860 at most.
            var corner = Vector2.Transform(new Vector2(button.RectTransform.Rect.XMax, button.RectTransform.Rect.YMax), button.RectTransform.LocalToScreen);
            Assert.True(corner.Y <= height - banner && corner.X <= width, $"{button.Name} reaches {corner}, the banner starts at {height - banner}");
        }

        h.App.Tap(HeadlessApp.ScreenOf(cheat.RectTransform));
        h.App.Run(0.5);
        // The tap is judged by its effect: the board has to hold the cheat state exactly.
        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        h.App.Tap(HeadlessApp.ScreenOf(suite.RectTransform));
        h.App.Step();
        Assert.Equal(1, ((Tarvik.Platform.Ads.FakeAdNetwork)h.Services.AdNetwork).AdInspectorOpens);
    }

    [Theory]
    [InlineData("English", "Advertising consent", 540, 960)]
    [InlineData("German", "Einwilligung zur Werbung", 540, 960)]
    [InlineData("Russian", "Согласие на рекламу", 960, 540)]
    [InlineData("Russian", "Согласие на рекламу", 320, 320)]
    public void The_consent_form_speaks_the_system_language_and_its_texts_fit(string language, string title, int width, int height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = ServicesHarness.Start(width, height, dataFolder: folder, consent: new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher));
            // Set after the harness has started but before consent is gathered, since the form is
            // built only then and takes its language at that point.
            h.App.Host.SystemLanguage = language;
            ConsentController.Instance.GatherConsent(_ => { });
            // The form does not have to be there as soon as GatherConsent returns, so the test
            // waits for its view to appear in the scene.
            h.WaitFor(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);
            var view = h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>()!;

            var labels = view.SceneObject.GetComponentsInChildren<Label>().ToList();
            Assert.Contains(labels, l => l.Text == title);
            foreach (var label in labels)
            {
                var box = label.RectTransform.Rect;
                var extent = label.TextExtent;
                // Unlike on the game screen, the height is held to the box too, as a text that
                // wraps onto more lines can outgrow it while its width still fits.
                Assert.True(extent.X <= box.Width + 0.5f && extent.Y <= box.Height + 0.5f,
                    $"{language}: \"{label.Text}\" takes {extent} in a box of {box.Size}");
            }
        }
        finally
        {
            // The harness is disposed on leaving the try block, before this runs. A folder that is
            // missing or still in use raises an IOException, which is swallowed so that cleaning
            // up cannot hide the test's own result.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
