using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// Places the parts of one of the game screen's layouts in its safe area, computed from the safe
/// area's size alone each time that size changes: a column of the title, the counters, the board
/// and the buttons (portrait), or the board beside a block of the title, the counters and the
/// buttons (landscape, a square included). The board takes what room the rest leaves, and the
/// whole is centred, so a tall, wide or square window shows one composed group, not parts pinned
/// to distant edges.
/// </summary>
internal sealed class HudLayout : AreaFit
{
    public const float TitleHeight = 140;
    public const float CountersHeight = 250;
    public const float ButtonsHeight = 200;

    /// <summary>Room kept between the group and the safe area's edges.</summary>
    public const float Margin = 40;

    /// <summary>Button pitch of the landscape block.</summary>
    public const float SidePitch = 150;

    // The column, top to bottom: margin, title, gap, counters, gap, board, gap, buttons, margin.
    private const float TitleGap = 20;
    private const float BoardGap = 40;
    private const float ColumnFixed = Margin + TitleHeight + TitleGap + CountersHeight + BoardGap + BoardGap + ButtonsHeight + Margin;

    // The landscape block, top to bottom: title, gap, counters, gap, buttons.
    public const float SideCountersTop = TitleHeight + 40;
    private const float SideButtonsGap = 60;

    /// <summary>The landscape block: as wide as its row of six buttons, as tall as its three parts.</summary>
    public static readonly Vector2 SideSize = new(6 * SidePitch, SideCountersTop + CountersHeight + SideButtonsGap + ButtonsHeight);

    /// <summary>Between the board and the landscape block.</summary>
    private const float SideGap = 80;

    private RectTransform? _title;
    private RectTransform? _counters;
    private RectTransform? _board;
    private RectTransform? _buttons;
    private RectTransform? _side;

    /// <summary>The portrait parts, each anchored at the safe area's middle.</summary>
    public void SetupColumn(RectTransform title, RectTransform counters, RectTransform board, RectTransform buttons)
    {
        _title = title;
        _counters = counters;
        _board = board;
        _buttons = buttons;
    }

    /// <summary>The landscape parts: the board's area and the block beside it, both anchored at the safe area's middle.</summary>
    public void SetupBeside(RectTransform board, RectTransform side)
    {
        _board = board;
        _side = side;
    }

    protected override void Fit()
    {
        if (_board == null) return;
        var room = RectTransform.Size;
        if (_side != null) FitBeside(room, _board, _side);
        else FitColumn(room, _board);
    }

    private void FitColumn(Vector2 room, RectTransform board)
    {
        var side = Math.Max(0, Math.Min(room.X - 2 * Margin, room.Y - ColumnFixed));
        var top = (ColumnFixed + side) / 2;
        Place(_title, 0, top - Margin - TitleHeight / 2);
        Place(_counters, 0, top - Margin - TitleHeight - TitleGap - CountersHeight / 2);
        board.SizeDelta = new Vector2(side, side);
        board.AnchoredPosition = new Vector2(0, top - Margin - TitleHeight - TitleGap - CountersHeight - BoardGap - side / 2);
        Place(_buttons, 0, -top + Margin + ButtonsHeight / 2);
    }

    private static void FitBeside(Vector2 room, RectTransform board, RectTransform block)
    {
        // The block shrinks only when the safe area is too short for it; the board takes the rest of the width.
        var scale = Math.Clamp((room.Y - 2 * Margin) / SideSize.Y, 0.01f, 1f);
        var blockWidth = SideSize.X * scale;
        var side = Math.Max(0, Math.Min(room.Y - 2 * Margin, room.X - 2 * Margin - SideGap - blockWidth));
        var width = side + SideGap + blockWidth;
        board.SizeDelta = new Vector2(side, side);
        board.AnchoredPosition = new Vector2(-width / 2 + side / 2, 0);
        block.LocalScale = new Vector3(scale, scale, 1);
        block.AnchoredPosition = new Vector2(width / 2 - blockWidth / 2, 0);
    }

    private static void Place(RectTransform? part, float x, float y)
    {
        if (part != null) part.AnchoredPosition = new Vector2(x, y);
    }
}
