using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;
using T = Tarvik.Constants.WinWindow.Timings;

namespace Tarvik.Quindle;

/// <summary>
/// The win window's entrance, played anew each time the window's object is activated: the window
/// slides up and fades in, then the table, the congratulations line, two trees and three stars
/// appear with small scale pops. Every tween keeps the library's default ease.
/// </summary>
public sealed class WinAnimator : Component
{
    /// <summary>Where the congratulations, the table and the rest begin, after the window is in.</summary>
    private const float ContentStart = 0.9f;

    private readonly Vector3 _normalScale = new(1, 1, 1);
    private readonly Vector3 _normalScaleInv = new(-1, 1, 1);
    private readonly Vector3 _bigScale = new(1.1f, 1.1f, 1.1f);
    private readonly Vector3 _bigScaleInv = new(-1.1f, 1.1f, 1.1f);
    private readonly Color _transparent = new(0, 0, 0, 0);
    private readonly Color _white = new(1, 1, 1, 1);

    // The parts, set in the scene.
    public RectTransform? WinWindowRect { get; set; }
    public OpacityGroup? WinWindowCanvas { get; set; }
    public OpacityGroup? Buttons { get; set; }
    public OpacityGroup? Table { get; set; }
    public OpacityGroup? Congratulations { get; set; }
    public RectTransform? CongratulationsRect { get; set; }
    public Graphic? TableBackground { get; set; }
    public Graphic? TreeLeft { get; set; }
    public Graphic? TreeRight { get; set; }
    public Graphic? BigStar { get; set; }
    public Graphic? SmallStarLeft { get; set; }
    public Graphic? SmallStarRight { get; set; }

    /// <summary>The entrance now playing; null before the first activation.</summary>
    internal Sequence? Entrance { get; private set; }

    protected override void OnEnable()
    {
        // An entrance cut short by a quick close and reopen must not fight the new one.
        if (Entrance is { IsActive: true }) Entrance.Kill();
        Reset();
        Entrance = Build();
    }

    private void Reset()
    {
        Parts(out var window, out var canvas, out var buttons, out var table, out var congratulations, out _,
            out var background, out var treeLeft, out var treeRight, out var bigStar, out var smallLeft, out var smallRight);
        window.AnchoredPosition = Constants.WinWindow.WinWindowStartPos;
        canvas.Alpha = 0;
        table.Alpha = 0;
        buttons.Alpha = 0;
        congratulations.Alpha = 0;
        foreach (var g in new[] { background, bigStar, smallLeft, smallRight, treeLeft, treeRight }) g.Color = _transparent;
    }

    private Sequence Build()
    {
        Parts(out var window, out var canvas, out var buttons, out var table, out var congratulations, out var congratulationsRect,
            out var background, out var treeLeft, out var treeRight, out var bigStar, out var smallLeft, out var smallRight);
        var tweens = Runtime.Tweens;
        var treeLeftRect = treeLeft.RectTransform;
        var treeRightRect = treeRight.RectTransform;
        var bigStarRect = bigStar.RectTransform;
        var smallLeftRect = smallLeft.RectTransform;
        var smallRightRect = smallRight.RectTransform;

        var windowPart = tweens.CreateSequence()
            .AppendInterval(T.OverlayOpacityIn)
            .Append(window.TweenAnchorPos(Constants.WinWindow.WinWindowEndPos, T.WinWindowPositionIn))
            .Join(canvas.TweenAlpha(1, T.WinWindowOpacityIn));

        var buttonsPart = tweens.CreateSequence()
            .AppendInterval(T.ButtonsInterval)
            .Append(buttons.TweenAlpha(1, T.ButtonsOpacityIn));

        var tablePart = tweens.CreateSequence()
            .Append(background.TweenColor(_white, T.TableBackgroundOpacityIn))
            .Append(table.TweenAlpha(1, T.TableOpacityIn));

        var congratulationsPart = tweens.CreateSequence()
            .Append(congratulations.TweenAlpha(1, T.CongratulationsOpacityIn))
            .Insert(T.CongratulationsInterval, tweens.CreateSequence()
                .Append(congratulationsRect.TweenScale(_bigScale, T.CongratulationsScaleInOut))
                .Append(congratulationsRect.TweenScale(_normalScale, T.CongratulationsScaleInOut)));

        var treesPart = tweens.CreateSequence()
            .AppendInterval(T.TreesInterval)
            .Append(treeLeftRect.TweenScale(_bigScaleInv, T.TreesScaleIn))
            .Join(treeRightRect.TweenScale(_bigScale, T.TreesScaleIn))
            .Join(treeLeft.TweenColor(_white, T.TreesOpacityIn))
            .Join(treeRight.TweenColor(_white, T.TreesOpacityIn))
            .Append(treeLeftRect.TweenScale(_normalScaleInv, T.TreesScaleOut))
            .Join(treeRightRect.TweenScale(_normalScale, T.TreesScaleOut));

        var bigStarPart = tweens.CreateSequence()
            .AppendInterval(T.BigStarInterval)
            .Append(bigStar.TweenColor(_white, T.BigStarOpacityIn))
            .Append(bigStarRect.TweenScale(_bigScale, T.BigStarScaleInOut))
            .Append(bigStarRect.TweenScale(_normalScale, T.BigStarScaleInOut));

        var smallStarsPart = tweens.CreateSequence()
            .AppendInterval(T.SmallStarsInterval)
            .Append(smallLeft.TweenColor(_white, T.SmallStarsOpacityIn))
            .Join(smallRight.TweenColor(_white, T.SmallStarsOpacityIn))
            .AppendInterval(T.SmallStarsScaleInterval)
            .Append(smallLeftRect.TweenScale(_bigScaleInv, T.SmallStarsScaleInOut))
            .Join(smallRightRect.TweenScale(_bigScale, T.SmallStarsScaleInOut))
            .Append(smallLeftRect.TweenScale(_normalScaleInv, T.SmallStarsScaleInOut))
            .Join(smallRightRect.TweenScale(_normalScale, T.SmallStarsScaleInOut));

        return tweens.CreateSequence()
            .Insert(0, windowPart)
            .Insert(0, buttonsPart)
            .Insert(ContentStart, tablePart)
            .Insert(ContentStart, congratulationsPart)
            .Insert(ContentStart, treesPart)
            .Insert(ContentStart, bigStarPart)
            .Insert(ContentStart, smallStarsPart);
    }

    private void Parts(out RectTransform window, out OpacityGroup canvas, out OpacityGroup buttons, out OpacityGroup table,
        out OpacityGroup congratulations, out RectTransform congratulationsRect, out Graphic background, out Graphic treeLeft,
        out Graphic treeRight, out Graphic bigStar, out Graphic smallLeft, out Graphic smallRight)
    {
        window = WinWindowRect ?? throw Missing(nameof(WinWindowRect));
        canvas = WinWindowCanvas ?? throw Missing(nameof(WinWindowCanvas));
        buttons = Buttons ?? throw Missing(nameof(Buttons));
        table = Table ?? throw Missing(nameof(Table));
        congratulations = Congratulations ?? throw Missing(nameof(Congratulations));
        congratulationsRect = CongratulationsRect ?? throw Missing(nameof(CongratulationsRect));
        background = TableBackground ?? throw Missing(nameof(TableBackground));
        treeLeft = TreeLeft ?? throw Missing(nameof(TreeLeft));
        treeRight = TreeRight ?? throw Missing(nameof(TreeRight));
        bigStar = BigStar ?? throw Missing(nameof(BigStar));
        smallLeft = SmallStarLeft ?? throw Missing(nameof(SmallStarLeft));
        smallRight = SmallStarRight ?? throw Missing(nameof(SmallStarRight));
    }

    private static InvalidOperationException Missing(string part) => new($"The win animator has no {part}.");
}
