using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The layouts of the info screen, the tutorial and the game-services screen. Each layout is a
/// frame of a fixed size that shrinks to fit its safe area, so either window shape shows all of it.
/// </summary>
internal static class InfoLayout
{
    private static readonly DangerZonePattern AllEdges = DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom;

    private static readonly Vector2 PortraitFrame = new(1000, 1860);
    private static readonly Vector2 LandscapeFrame = new(1840, 1000);
    private static readonly Vector2 StatsSize = new(900, 620);
    private static readonly Vector2 GridButton = new(430, 96);
    private const float GridPitch = 112;

    private sealed record InfoParts(UIStatisticsSetter Statistics, Label Version, SceneObject Consent, SceneObject Chart)
    {
        public UIWonGamesChart WonGames => Chart.GetComponentInChildren<UIWonGamesChart>(includeInactive: true)!;
    }

    public static UIInfoScreen BuildInfo(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Info Overlay");
        var screenObject = ScreenObject(canvas, "Info Screen");
        var screen = screenObject.AddComponent<UIInfoScreen>();
        var (portrait, portraitSafe) = Layout(screenObject, "Portrait");
        var (landscape, landscapeSafe) = Layout(screenObject, "Landscape");
        screen.Setup(ScreenEdge.Bottom, SafeArea(screenObject).RectTransform, fade, isAnimated: true, isEscapable: true, AllEdges);
        screen.SetupLayouts(portrait, landscape);

        var p = InfoPortrait(Frame(portraitSafe, PortraitFrame), screen);
        var l = InfoLandscape(Frame(landscapeSafe, LandscapeFrame), screen);
        screen.SetupInfo([p.Statistics, l.Statistics], [p.Version, l.Version], [p.Consent, l.Consent]);
        screen.SetupCharts([p.WonGames, l.WonGames]);
        return screen;
    }

    private static InfoParts InfoPortrait(SceneObject frame, UIInfoScreen screen)
    {
        Text(frame, "Title", Localization.Get("Info"), 80, Palette.Title, Top, new Vector2(0, -60), new Vector2(900, 110), FontStyle.Bold);
        var stats = Statistics(frame, new Vector2(0, -130 - StatsSize.Y / 2));
        var chart = ChartArea(frame, new Vector2(0, -930), new Vector2(StatsSize.X, 300));
        var consent = Grid(frame, screen, new Vector2(0, -1160), columns: 2);
        var done = TextButton(frame, "Done", Localization.Get("Done"), Palette.Accent, Top, new Vector2(0, -1740), new Vector2(520, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        var version = Text(frame, "Version", "", 36, Palette.Muted, Top, new Vector2(0, -1830), new Vector2(900, 50));
        return new InfoParts(stats, version, consent, chart);
    }

    private static InfoParts InfoLandscape(SceneObject frame, UIInfoScreen screen)
    {
        var left = At(new SceneObject("Left", frame), new Vector2(0.25f, 1), Vector2.Zero, Vector2.Zero);
        var right = At(new SceneObject("Right", frame), new Vector2(0.75f, 1), Vector2.Zero, Vector2.Zero);
        Text(left, "Title", Localization.Get("Info"), 80, Palette.Title, Middle, new Vector2(0, -60), new Vector2(900, 110), FontStyle.Bold);
        var stats = Statistics(left, new Vector2(0, -130 - StatsSize.Y / 2));
        var chart = ChartArea(left, new Vector2(0, -880), new Vector2(StatsSize.X, 220));
        var consent = Grid(right, screen, new Vector2(0, -120), columns: 2);
        var done = TextButton(right, "Done", Localization.Get("Done"), Palette.Accent, Middle, new Vector2(0, -800), new Vector2(520, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        var version = Text(right, "Version", "", 36, Palette.Muted, Middle, new Vector2(0, -910), new Vector2(860, 50));
        return new InfoParts(stats, version, consent, chart);
    }

    /// <summary>A frame of <paramref name="size"/> that shrinks to fit <paramref name="safe"/>; its children hang from its top.</summary>
    private static SceneObject Frame(SceneObject safe, Vector2 size)
    {
        var fit = Stretched(new SceneObject("Fit", safe));
        var frame = At(new SceneObject("Frame", fit), Middle, Vector2.Zero, size);
        fit.AddComponent<WinFit>(f => f.Setup(frame.RectTransform));
        // The screen's card, behind everything on it; it takes the pointer so taps on it stay on the screen.
        Panel(Stretched(new SceneObject("Card", frame)), Palette.Panel, 56).RaycastTarget = true;
        return frame;
    }

    /// <summary>The statistics card: a caption and seven rows of a name and its value.</summary>
    private static UIStatisticsSetter Statistics(SceneObject parent, Vector2 centre)
    {
        var card = At(new SceneObject("Statistics", parent), Top, centre, StatsSize);
        Panel(card, Palette.Backdrop, 40, shadow: false);
        Text(card, "Caption", Localization.Get("Statistics").ToUpperInvariant(), 38, Palette.Muted, Top, new Vector2(0, -50), new Vector2(800, 60), FontStyle.Bold);
        Label Row(int i, string term)
        {
            var y = -120 - i * 70;
            Text(card, term + " Name", Localization.Get(term), 40, Palette.Ink, Top, new Vector2(-170, y), new Vector2(500, 66), alignment: TextAnchor.MiddleLeft);
            return Text(card, term, "0", 42, Palette.Accent, Top, new Vector2(260, y), new Vector2(300, 66), FontStyle.Bold, TextAnchor.MiddleRight);
        }

        var games = Row(0, "GamesWon");
        var minMoves = Row(1, "MinMoves");
        var maxMoves = Row(2, "MaxMoves");
        var avgMoves = Row(3, "AvgMoves");
        var bestTime = Row(4, "BestTimeStat");
        var worstTime = Row(5, "WorstTime");
        var avgTime = Row(6, "AvgTime");
        return card.AddComponent<UIStatisticsSetter>(s => s.Setup(games, minMoves, maxMoves, avgMoves, bestTime, worstTime, avgTime));
    }

    /// <summary>The room for the chart of the last won games.</summary>
    private static SceneObject ChartArea(SceneObject parent, Vector2 centre, Vector2 size)
    {
        var area = At(new SceneObject("Chart", parent), Top, centre, size);
        Panel(area, Palette.Backdrop, 40, shadow: false);
        var inner = Inset(new SceneObject("Chart Inner", area), 30, 10, 30, 0);
        var caption = Text(inner, "Caption", "", 34, Palette.Muted, Top, new Vector2(-60, -32), new Vector2(size.X - 180, 56), FontStyle.Bold, TextAnchor.MiddleLeft);
        Text(inner, "Best Key", Localization.Get("ChartBest"), 32, Palette.Accent, new Vector2(1, 1), new Vector2(-70, -32), new Vector2(140, 56), FontStyle.Bold, TextAnchor.MiddleRight);
        var empty = Text(inner, "Empty", Localization.Get("ChartEmpty"), 36, Palette.Muted, Middle, Vector2.Zero, new Vector2(size.X - 100, size.Y - 40));
        empty.Wrap = true;
        inner.AddComponent<UIWonGamesChart>(c => c.Setup(caption, empty));
        return area;
    }

    /// <summary>The grid of the screen's buttons, two to a row from <paramref name="first"/> down; gives the consent button.</summary>
    private static SceneObject Grid(SceneObject parent, UIInfoScreen screen, Vector2 first, int columns)
    {
        // The meter's switch is bound by the game scene to the meter, which also keeps its caption.
        var entries = new (string Name, string Term, Action? Handler)[]
        {
            ("Tutorial", "Tutorial", screen.HandleTutorialClicked),
            ("Share", "Invite", screen.HandleShareClicked),
            ("Reset", "ResetButton", screen.HandleResetClicked),
            ("Consent", "ConsentButton", screen.HandleConsentClicked),
            ("Support", "Support", screen.HandleSupportClicked),
            ("Privacy", "Privacy", screen.HandlePrivacyClicked),
            ("Terms", "Terms", screen.HandleTermsClicked),
            ("Facebook", "FacebookPage", screen.HandleFacebookClicked),
            ("Twitter", "TwitterPage", screen.HandleTwitterClicked),
            ("Meter", "MeterOff", null),
        };
        SceneObject? consent = null;
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, term, handler) = entries[i];
            var x = (i % columns - (columns - 1) / 2f) * (GridButton.X + 24);
            var y = first.Y - i / columns * GridPitch;
            var face = i < 4 ? Palette.Button : Palette.Board;
            var button = TextButton(parent, name, Localization.Get(term), face, Top, new Vector2(first.X + x, y), GridButton);
            button.Label.FontSize = FittedSize(button.Label.Text, 40, GridButton.X - 40);
            if (handler != null) button.Button.Clicked += handler;
            if (name == "Consent") consent = button.Button.SceneObject;
        }

        return consent!;
    }

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="width"/> (longer words in some languages).</summary>
    private static float FittedSize(string text, float size, float width)
    {
        var measured = Runtime.Current.Host.Text.MeasureWidth(text, size, FontStyle.Bold);
        return measured <= width || measured <= 0 ? size : MathF.Max(24, MathF.Floor(size * width / measured));
    }

    public static UITutorialScreen BuildTutorial(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Tutorial Overlay");
        var screenObject = ScreenObject(canvas, "Tutorial Screen");
        var screen = screenObject.AddComponent<UITutorialScreen>();
        var (portrait, portraitSafe) = Layout(screenObject, "Portrait");
        var (landscape, landscapeSafe) = Layout(screenObject, "Landscape");
        screen.Setup(ScreenEdge.Right, SafeArea(screenObject).RectTransform, fade, isAnimated: true, isEscapable: true, AllEdges);
        screen.SetupLayouts(portrait, landscape);

        Tutorial(Frame(portraitSafe, new Vector2(1000, 1500)), screen, vertical: true);
        Tutorial(Frame(landscapeSafe, new Vector2(1800, 940)), screen, vertical: false);
        return screen;
    }

    private static void Tutorial(SceneObject frame, UITutorialScreen screen, bool vertical)
    {
        Text(frame, "Title", Localization.Get("Tutorial"), 80, Palette.Title, Top, new Vector2(0, -80), new Vector2(900, 110), FontStyle.Bold);
        var step = vertical ? new Vector2(900, 330) : new Vector2(540, 560);
        for (var i = 0; i < 3; i++)
        {
            var centre = vertical ? new Vector2(0, -340 - i * 360) : new Vector2((i - 1) * 580, -460);
            var card = At(new SceneObject("Step " + (i + 1), frame), Top, centre, step);
            Panel(card, Palette.Backdrop, 40, shadow: false);
            var badge = At(new SceneObject("Badge", card), vertical ? new Vector2(0, 0.5f) : Top, vertical ? new Vector2(100, 0) : new Vector2(0, -90), new Vector2(110, 110));
            Panel(badge, Palette.Accent, 55, shadow: false);
            Text(badge, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 60, Palette.Tile, Middle, Vector2.Zero, new Vector2(110, 110), FontStyle.Bold);
            var text = vertical
                ? Text(card, "Text", Localization.Get("TutorialStep" + (i + 1)), 40, Palette.Ink, Middle, new Vector2(80, 0), new Vector2(680, 300), alignment: TextAnchor.MiddleLeft)
                : Text(card, "Text", Localization.Get("TutorialStep" + (i + 1)), 40, Palette.Ink, Middle, new Vector2(0, -60), new Vector2(470, 380));
            text.Wrap = true;
        }

        var done = TextButton(frame, "Done", Localization.Get("Done"), Palette.Accent, Bottom, new Vector2(0, 100), new Vector2(520, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
    }

    public static UIGameCenterScreen BuildGameCenter(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Game Services Overlay");
        var screenObject = ScreenObject(canvas, "Game Services Screen");
        var screen = screenObject.AddComponent<UIGameCenterScreen>();
        var safe = SafeArea(screenObject);
        screen.Setup(ScreenEdge.Bottom, safe.RectTransform, fade, isAnimated: true, isEscapable: true, AllEdges);

        var frame = Frame(safe, new Vector2(860, 760));
        Text(frame, "Title", Localization.Get("GameServices"), 72, Palette.Title, Top, new Vector2(0, -90), new Vector2(800, 110), FontStyle.Bold);
        var achievements = IconButton(frame, "Achievements", Icons.Achievements, Localization.Get("Achievements"), Middle, new Vector2(-190, 60), 180);
        achievements.Button.Clicked += screen.HandleAchievementsClicked;
        var leaderboards = IconButton(frame, "Leaderboards", Icons.Leaderboards, Localization.Get("Leaderboards"), Middle, new Vector2(190, 60), 180);
        leaderboards.Button.Clicked += screen.HandleLeaderboardsClicked;
        foreach (var caption in new[] { achievements.Caption, leaderboards.Caption })
        {
            caption.FontSize = 40;
            caption.RectTransform.SizeDelta = new Vector2(340, 60);
            caption.RectTransform.AnchoredPosition = new Vector2(0, -50);
        }

        var done = TextButton(frame, "Done", Localization.Get("Done"), Palette.Accent, Bottom, new Vector2(0, 100), new Vector2(480, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        return screen;
    }
}
