using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The tutorial's card: a title, three numbered steps and Done, one tree for every window. The
/// steps stand in a column or side by side, whichever lets the card be drawn larger
/// (<see cref="TutorialArrangement"/>).
/// </summary>
internal static class TutorialLayout
{
    /// <summary>The card's frame with the steps in a column, and with them side by side.</summary>
    internal static readonly Vector2 StackedFrame = new(1000, 1460), SideBySideFrame = new(1800, 960);

    /// <summary>A step's card in the column, and side by side.</summary>
    internal static readonly Vector2 StackedStep = new(900, 330), SideBySideStep = new(540, 560);

    internal const float StackedGap = 30, SideBySideGap = 40;

    /// <summary>The steps' text size, before any shrinking to fit.</summary>
    internal const float TextSize = 40;

    public static UITutorialScreen Build(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Tutorial Overlay");
        var screenObject = ScreenObject(canvas, "Tutorial Screen");
        var screen = screenObject.AddComponent<UITutorialScreen>();
        var safe = SafeArea(screenObject);
        screen.Setup(ScreenEdge.Right, safe.RectTransform, fade, isAnimated: true, isEscapable: true,
            DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom);

        var frame = CardFrame(safe, "Tutorial", StackedFrame);
        // The card takes the pointer, so a tap on it is not a tap on the overlay behind.
        Panel(frame, Palette.Panel, 56).RaycastTarget = true;
        frame.AddComponent<StackLayout>(l => l.Spacing = StackedGap);

        Text(frame, "Title", Localization.Get("Tutorial"), 80, Palette.Title, Top, Vector2.Zero, new Vector2(900, 110), FontStyle.Bold);
        var steps = At(new SceneObject("Steps", frame), Top, Vector2.Zero, StackedStep);
        var column = steps.AddComponent<StackLayout>(l => l.Spacing = StackedGap);
        var row = steps.AddComponent<RowLayout>(l => l.Spacing = SideBySideGap);
        var parts = new List<TutorialStep>();
        for (var i = 0; i < 3; i++)
        {
            var card = At(new SceneObject("Step " + (i + 1), steps), Top, Vector2.Zero, StackedStep);
            Panel(card, Palette.Backdrop, 40, shadow: false);
            var badge = At(new SceneObject("Badge", card), Middle, Vector2.Zero, new Vector2(110, 110));
            Panel(badge, Palette.Accent, 55, shadow: false);
            Text(badge, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 60, Palette.OnAccent, Middle, Vector2.Zero, new Vector2(110, 110), FontStyle.Bold);
            var text = Text(card, "Text", Localization.Get("TutorialStep" + (i + 1)), TextSize, Palette.Ink, Middle, Vector2.Zero, Vector2.One);
            text.Wrap = true;
            parts.Add(new TutorialStep(card.RectTransform, badge.RectTransform, text));
        }

        var done = TextButton(frame, "Done", Localization.Get("Done"), Palette.Accent, Top, Vector2.Zero, new Vector2(520, 116));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();

        var fit = frame.Parent!;
        fit.AddComponent<TutorialArrangement>(a => a.Setup(frame.GetComponent<StackLayout>()!, column, row, parts, fit.GetComponent<CardFit>()!));
        return screen;
    }
}

/// <summary>One step's card, its numbered badge and its text.</summary>
internal sealed record TutorialStep(RectTransform Card, RectTransform Badge, Label Text);

/// <summary>
/// The tutorial card's one arrangement, from the size of the screen's safe area: the steps in a
/// column (the badge left of the text) or side by side (the badge above the text), whichever
/// the card fits at the larger scale, the window's shape deciding a tie; then the card is fitted
/// at its reading size.
/// </summary>
internal sealed class TutorialArrangement : AreaFit
{
    private StackLayout? _frame;
    private StackLayout? _column;
    private RowLayout? _row;
    private IReadOnlyList<TutorialStep> _steps = [];
    private CardFit? _fit;

    public void Setup(StackLayout frame, StackLayout column, RowLayout row, IReadOnlyList<TutorialStep> steps, CardFit fit) =>
        (_frame, _column, _row, _steps, _fit) = (frame, column, row, steps, fit);

    /// <summary>Whether the last fit set the steps side by side.</summary>
    internal bool SideBySide { get; private set; }

    protected override void Fit()
    {
        if (_frame == null || _column == null || _row == null || _fit == null) return;
        var room = RectTransform.Size;
        float stacked = _fit.ScaleFor(TutorialLayout.StackedFrame), beside = _fit.ScaleFor(TutorialLayout.SideBySideFrame);
        SideBySide = Math.Abs(beside - stacked) > 0.005f * Math.Max(beside, stacked) ? beside > stacked : room.X > room.Y;

        var frame = SideBySide ? TutorialLayout.SideBySideFrame : TutorialLayout.StackedFrame;
        // A longer text (a language of long words) takes the window's spare height before it shrinks.
        var count = _steps.Count;
        var spare = _fit.Room.Y / (SideBySide ? beside : stacked) - frame.Y;
        var limit = Math.Clamp(spare / (SideBySide ? 1 : count), 0, MaxGrowth);
        foreach (var s in _steps) s.Text.FontSize = TutorialLayout.TextSize;
        float growth = 0;
        while (growth < limit && _steps.Any(s => s.Text.FittingSizeIn(TextBox(growth)) < s.Text.FontSize - 0.01f))
            growth = Math.Min(limit, growth + 10);

        var step = (SideBySide ? TutorialLayout.SideBySideStep : TutorialLayout.StackedStep) + new Vector2(0, growth);
        foreach (var (card, badge, text) in _steps)
        {
            card.SizeDelta = step;
            text.RectTransform.SizeDelta = TextBox(growth);
            if (SideBySide)
            {
                Place(badge, Top, new Vector2(0, -90));
                Place(text.RectTransform, Middle, new Vector2(0, -60));
                text.Alignment = TextAnchor.MiddleCenter;
            }
            else
            {
                Place(badge, new Vector2(0, 0.5f), new Vector2(100, 0));
                Place(text.RectTransform, Middle, new Vector2(80, 0));
                text.Alignment = TextAnchor.MiddleLeft;
            }
        }

        // The three texts read as one: a longer one sets the size of all.
        OneSize([.. _steps.Select(s => s.Text)]);

        var steps = _column.RectTransform;
        steps.SizeDelta = SideBySide
            ? new Vector2(count * step.X + (count - 1) * TutorialLayout.SideBySideGap, step.Y)
            : new Vector2(step.X, count * step.Y + (count - 1) * TutorialLayout.StackedGap);
        _column.Enabled = !SideBySide;
        _row.Enabled = SideBySide;
        if (SideBySide) _row.Arrange();
        else _column.Arrange();

        _frame.RectTransform.SizeDelta = frame + new Vector2(0, SideBySide ? growth : count * growth);
        _frame.Arrange();
        _fit.Refit();
    }

    /// <summary>The most a step grows for its text, in card units.</summary>
    private const float MaxGrowth = 160;

    /// <summary>A step's text box, <paramref name="growth"/> taller than its own.</summary>
    private Vector2 TextBox(float growth) => (SideBySide ? new Vector2(470, 380) : new Vector2(680, 300)) + new Vector2(0, growth);

    private static void Place(RectTransform part, Vector2 anchor, Vector2 position)
    {
        part.AnchorMin = part.AnchorMax = anchor;
        part.AnchoredPosition = position;
    }
}
