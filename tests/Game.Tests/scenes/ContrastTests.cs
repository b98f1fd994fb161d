using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Consent;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Services;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// Every text the scenes draw stands out from what it is drawn on: at least 4.5:1, or 3:1 for
/// large bold text, read from the frame the window is shown (each text against the colours
/// painted beneath its middle, in drawing order), in each state a screen can be in.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>The relative luminance of a colour (the sRGB formula).</summary>
    internal static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    internal static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    /// <summary>One text of the frame: what it says, its colour, the colour beneath its middle, its size in pixels, bold or not.</summary>
    internal sealed record Pair(string Text, Color Ink, Color Ground, float Pixels, bool Bold)
    {
        /// <summary>Large text: bold from 18.66 pixels (14 points), any from 24 (18 points).</summary>
        public bool Large => Bold ? Pixels >= 18.66f : Pixels >= 24;

        public double Needed => Large ? 3 : 4.5;

        public double Ratio => ContrastTests.Ratio(Ink, Ground);

        public override string ToString() => $"\"{Text}\" {Ink} on {Ground} at {Pixels:F0} px{(Bold ? " bold" : "")}: {Ratio:F2}:1, needs {Needed}:1";
    }

    /// <summary>Every text of the last frame with the colour painted beneath its middle, composited in drawing order over the clear colour.</summary>
    internal static List<Pair> PairsOf(HeadlessApp app)
    {
        var frame = app.Host.LastFrame ?? throw new InvalidOperationException("No frame was drawn.");
        var measurer = app.Host.Text;
        var painted = new List<(Vector2 Min, Vector2 Max, Color Color)>();
        var pairs = new List<Pair>();
        for (var i = 0; i < frame.Count; i++)
        {
            var (kind, index) = frame[i];
            if (kind == DrawKind.Rect)
            {
                var r = frame.Rect(index);
                // Pictures are not grounds of a single colour; shadows are soft and beside their rectangle.
                if (r.Sprite != null || r.Color.A <= 0) continue;
                var a = Vector2.Transform(new Vector2(r.Rect.X, r.Rect.Y), r.Transform);
                var b = Vector2.Transform(new Vector2(r.Rect.XMax, r.Rect.YMax), r.Transform);
                painted.Add((Vector2.Min(a, b), Vector2.Max(a, b), r.Color));
            }
            else if (kind == DrawKind.Text)
            {
                var t = frame.Text(index);
                if (t.Color.A <= 0.05f) continue;
                var scale = new Vector2(t.Transform.M11, t.Transform.M12).Length();
                foreach (var line in t.Lines.Where(l => l.Text.Trim().Length > 0))
                {
                    var width = measurer.MeasureWidth(line.Text, t.Size, t.Style);
                    var middle = Vector2.Transform(line.Origin + new Vector2(width / 2, t.Size * 0.35f), t.Transform);
                    var ground = frame.Background;
                    foreach (var (min, max, color) in painted)
                        if (middle.X >= min.X && middle.X <= max.X && middle.Y >= min.Y && middle.Y <= max.Y) ground = Over(color, ground);
                    pairs.Add(new Pair(line.Text, Over(t.Color, ground), ground, t.Size * scale, t.Style == FontStyle.Bold));
                }
            }
        }
        return pairs;
    }

    private static void AssertLegible(HeadlessApp app, string state, int least = 1)
    {
        app.Step();
        var pairs = PairsOf(app);
        Assert.True(pairs.Count >= least, $"{state}: only {pairs.Count} texts drawn");
        var faint = pairs.Where(p => p.Ratio < p.Needed).Select(p => p.ToString()).Distinct().ToList();
        Assert.True(faint.Count == 0, $"{state}: {string.Join("; ", faint)}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Every_text_of_the_game_scene_reads_in_every_state(int width, int height)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        h.App.Run(0.5);
        AssertLegible(h.App, "the game screen", least: 20);

        // Focused: the ring round a button, by the keyboard.
        h.App.PressKey(Key.Tab);
        h.App.Run(0.2);
        AssertLegible(h.App, "the game screen with the focus ring");

        // Pressed: a button held down.
        var info = ButtonOf(h.Hud, "Info Button");
        h.App.PointerDown(HeadlessApp.ScreenOf(info.RectTransform));
        h.App.Step();
        AssertLegible(h.App, "the game screen with a button held");
        h.App.PointerUp(HeadlessApp.ScreenOf(info.RectTransform));
        h.App.Run(Settle);
        var infoScreen = Screen<UIInfoScreen>();
        AssertLegible(h.App, "the info screen with no games won", least: 15);

        h.TapButton(infoScreen, "Tutorial");
        AssertLegible(h.App, "the tutorial");
        h.Key(Key.Back);
        h.TapButton(infoScreen, "Reset");
        AssertLegible(h.App, "the reset question");
        h.Key(Key.Back);
        h.TapButton(infoScreen, "Share");
        AssertLegible(h.App, "the share panel");
        h.Key(Key.Back);
        h.Key(Key.Back);

        h.TapButton(h.Hud, "Game Services Button");
        AssertLegible(h.App, "the game-services screen");
        h.Key(Key.Back);

        // Disabled: the reshuffle button locked after a press.
        h.TapButton(h.Hud, "Reshuffle Button");
        AssertLegible(h.App, "the game screen with the reshuffle locked");
        h.App.Run(1);

        h.Tap(h.At(3, 3));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(3);
        AssertLegible(h.App, "the win screen", least: 8);
        h.TapButton(Screen<UIWinScreen>(), "Done");
        h.App.Run(1);

        h.TapButton(h.Hud, "Info Button");
        AssertLegible(h.App, "the info screen with a game won, its chart drawn");
        h.Key(Key.Back);
        h.Key(Key.Back);
        AssertLegible(h.App, "the quit question");
    }

    [Fact]
    public void The_first_start_dialogs_read()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-contrast-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = ServicesHarness.Start(540, 960, dataFolder: folder, consent: new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher));
            ConsentDialog.Instance.Prompt(() => { });
            h.App.Run(1.5);
            AssertLegible(h.App, "the privacy dialog", least: 3);

            ConsentController.Instance.GatherConsent(_ => { });
            h.WaitFor(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);
            h.App.Run(0.5);
            AssertLegible(h.App, "the consent form", least: 4);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // The palette's text colours against the grounds they are used on.
    [Theory]
    [InlineData("Muted", "Backdrop")]
    [InlineData("Muted", "Panel")]
    [InlineData("Ink", "Backdrop")]
    [InlineData("AccentText", "Backdrop")]
    [InlineData("AccentText", "Panel")]
    [InlineData("OnAccent", "Accent")]
    [InlineData("ButtonIcon", "Button")]
    [InlineData("ButtonIcon", "Board")]
    [InlineData("Title", "Backdrop")]
    [InlineData("Number", "Tile")]
    public void The_palette_pairs_reach_four_and_a_half_to_one(string ink, string ground)
    {
        static Color Of(string name) => (Color)typeof(Palette).GetField(name)!.GetValue(null)!;
        Assert.True(Ratio(Of(ink), Of(ground)) >= 4.5, $"{ink} on {ground}: {Ratio(Of(ink), Of(ground)):F2}:1");
    }
}
