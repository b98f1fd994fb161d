using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The layouts of the info screen and the game-services screen (the tutorial's is
/// <see cref="TutorialLayout"/>). Each is a card of a fixed size that shrinks to fit its safe area,
/// so any window shape shows all of it.
/// </summary>
internal static class InfoLayout
{
    private static readonly DangerZonePattern AllEdges = DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom;

    internal static readonly Vector2 PortraitFrame = new(1000, 1880);
    internal static readonly Vector2 LandscapeFrame = new(2 * PaneWidth + PaneGap + 2 * LandscapeSide, LandscapePane + 2 * LandscapeEnds);

    /// <summary>Side by side, the card's room beside the panes and above and below them, and the panes' height.</summary>
    internal const float LandscapeSide = 50, LandscapeEnds = 35, LandscapePane = 1080;
    private static readonly Vector2 StatsSize = new(900, 620);
    private static readonly Vector2 GridButton = new(430, 96);
    private const float GridPitch = 112;

    public static UIInfoScreen BuildInfo(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Info Overlay");
        var screenObject = ScreenObject(canvas, "Info Screen");
        var screen = screenObject.AddComponent<UIInfoScreen>();
        var safe = SafeArea(screenObject);
        screen.Setup(ScreenEdge.Bottom, safe.RectTransform, fade, isAnimated: true, isEscapable: true, AllEdges);

        // One arrangement for every window: two panes, stacked in a tall safe area and side by
        // side in a wide one (InfoArrangement), each a stack of its parts.
        var frame = CardFrame(safe, "Info", PortraitFrame);
        // The screen's card is the frame itself; it takes the pointer so taps on it stay on the screen.
        Panel(frame, Palette.Panel, 56).RaycastTarget = true;
        var frameStack = frame.AddComponent<StackLayout>();
        var frameRow = frame.AddComponent<RowLayout>(l => l.Spacing = PaneGap);

        var summary = At(new SceneObject("Summary", frame), Top, Vector2.Zero, new Vector2(PaneWidth, 1080));
        var summaryStack = summary.AddComponent<StackLayout>(l =>
        {
            l.Alignment = LineAlignment.Start;
            l.Padding = new Vector4(0, 0, 0, 5);
            l.Spacing = 22.5f;
        });
        Text(summary, "Title", Localization.Get("Info"), 80, Palette.Title, Top, Vector2.Zero, new Vector2(PaneWidth, 110), FontStyle.Bold);
        var stats = Statistics(summary, Vector2.Zero);
        var chart = ChartArea(summary, Vector2.Zero, new Vector2(StatsSize.X, 300));

        var actions = At(new SceneObject("Actions", frame), Top, Vector2.Zero, new Vector2(PaneWidth, 742));
        var actionsStack = actions.AddComponent<StackLayout>(l =>
        {
            l.Alignment = LineAlignment.Start;
            l.Spacing = 16;
        });
        var consent = Grid(actions, screen, columns: 2);
        var spacer = new SceneObject("Spacer", actions);
        spacer.RectTransform.SizeDelta = Vector2.Zero;
        spacer.AddComponent<LayoutElement>(e => e.FlexibleHeight = 1);
        var done = TextButton(actions, "Done", Localization.Get("Done"), Palette.Accent, Top, Vector2.Zero, new Vector2(520, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        var version = Text(actions, "Version", "", 36, Palette.Muted, Top, Vector2.Zero, new Vector2(860, 50));

        frame.Parent!.AddComponent<InfoArrangement>(a => a.Setup(frame.RectTransform, frameStack, frameRow, summaryStack, actionsStack,
            spacer, frame.Parent!.GetComponent<CardFit>()!));
        screen.SetupInfo([stats], [version], [consent]);
        screen.SetupCharts([chart.GetComponentInChildren<UIWonGamesChart>(includeInactive: true)!]);
        return screen;
    }

    /// <summary>The width of each of the info card's two panes, and the room between them side by side.</summary>
    internal const float PaneWidth = 900, PaneGap = 40;

    /// <summary>A frame of <paramref name="size"/> that shrinks to fit <paramref name="safe"/>; its children hang from its top.</summary>
    private static SceneObject Frame(SceneObject safe, Vector2 size)
    {
        var frame = CardFrame(safe, "Info", size);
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
            return Text(card, term, "0", 42, Palette.AccentText, Top, new Vector2(260, y), new Vector2(300, 66), FontStyle.Bold, TextAnchor.MiddleRight);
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
        var caption = Text(inner, "Caption", "", 34, Palette.Muted, Top, new Vector2(-170, -32), new Vector2(size.X - 480, 56), FontStyle.Bold, TextAnchor.MiddleLeft);
        // The key to the two values written over the bars, both at one size.
        var last = Text(inner, "Last Key", Localization.Get("ChartLast"), 32, Palette.Ink, new Vector2(1, 1), new Vector2(-280, -32), new Vector2(180, 56), FontStyle.Bold, TextAnchor.MiddleRight);
        var best = Text(inner, "Best Key", Localization.Get("ChartBest"), 32, Palette.AccentText, new Vector2(1, 1), new Vector2(-90, -32), new Vector2(180, 56), FontStyle.Bold, TextAnchor.MiddleRight);
        OneSize(last, best);
        var empty = Text(inner, "Empty", Localization.Get("ChartEmpty"), 36, Palette.Muted, Middle, Vector2.Zero, new Vector2(size.X - 100, size.Y - 40));
        empty.Wrap = true;
        inner.AddComponent<UIWonGamesChart>(c => c.Setup(caption, empty, last, best));
        return area;
    }

    /// <summary>The grid of the screen's buttons, <paramref name="columns"/> to a row; gives the consent button.</summary>
    private static SceneObject Grid(SceneObject parent, UIInfoScreen screen, int columns)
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
        // The engine's grid places the buttons, so a button hidden (the consent where it does not
        // apply) leaves no hole, and a short last row stands centred.
        var rows = (entries.Length + columns - 1) / columns;
        var spacing = new Vector2(24, GridPitch - GridButton.Y);
        var size = new Vector2(columns * GridButton.X + (columns - 1) * spacing.X, rows * GridPitch - spacing.Y);
        var grid = At(new SceneObject("Buttons", parent), Top, Vector2.Zero, size);
        grid.AddComponent<GridLayout>(g =>
        {
            g.Columns = columns;
            g.CellSize = GridButton;
            g.Spacing = spacing;
        });
        SceneObject? consent = null;
        var labels = new List<Label>();
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, term, handler) = entries[i];
            var face = i < 4 ? Palette.Button : Palette.Board;
            var button = TextButton(grid, name, Localization.Get(term), face, Middle, Vector2.Zero, GridButton);
            button.Label.FontSize = 40;
            labels.Add(button.Label);
            if (handler != null) button.Button.Clicked += handler;
            if (name == "Consent") consent = button.Button.SceneObject;
        }

        OneSize([.. labels]);
        return consent!;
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

        OneSize(achievements.Caption, leaderboards.Caption);

        var done = TextButton(frame, "Done", Localization.Get("Done"), Palette.Accent, Bottom, new Vector2(0, 100), new Vector2(480, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        return screen;
    }
}

/// <summary>
/// The info card's one arrangement, from the size of the screen's safe area: in a tall area the
/// summary (title, statistics, chart) above the actions (the buttons, Done, the version), in a
/// wide one the two side by side, the actions' Done and version at the bottom; then the card is
/// fitted at its reading size.
/// </summary>
internal sealed class InfoArrangement : AreaFit
{
    private RectTransform? _frame;
    private StackLayout? _stacked;
    private RowLayout? _sideBySide;
    private StackLayout? _summary;
    private StackLayout? _actions;
    private SceneObject? _spacer;
    private CardFit? _fit;

    public void Setup(RectTransform frame, StackLayout stacked, RowLayout sideBySide, StackLayout summary, StackLayout actions,
        SceneObject spacer, CardFit fit)
    {
        (_frame, _stacked, _sideBySide, _summary, _actions, _spacer, _fit) = (frame, stacked, sideBySide, summary, actions, spacer, fit);
    }

    /// <summary>Whether the last fit set the panes side by side.</summary>
    internal bool SideBySide { get; private set; }

    protected override void Fit()
    {
        if (_frame == null || _stacked == null || _sideBySide == null || _summary == null || _actions == null || _spacer == null || _fit == null) return;
        var room = RectTransform.Size;
        SideBySide = room.X > room.Y;
        _frame.SizeDelta = SideBySide ? InfoLayout.LandscapeFrame : InfoLayout.PortraitFrame;
        _summary.RectTransform.SizeDelta = new Vector2(InfoLayout.PaneWidth, SideBySide ? InfoLayout.LandscapePane : 1080);
        _actions.RectTransform.SizeDelta = new Vector2(InfoLayout.PaneWidth, SideBySide ? InfoLayout.LandscapePane : 742);
        // Side by side, the buttons stand level with the statistics and Done with the version at the bottom.
        _spacer.SetActive(SideBySide);
        _actions.Padding = SideBySide ? new Vector4(0, 40, 0, 132.5f) : Vector4.Zero;
        _sideBySide.Enabled = SideBySide;
        _stacked.Enabled = !SideBySide;
        _summary.Arrange();
        _actions.Arrange();
        if (SideBySide) _sideBySide.Arrange();
        else _stacked.Arrange();
        _fit.Refit();
    }
}
