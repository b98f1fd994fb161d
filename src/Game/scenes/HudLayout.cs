using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>How the game screen's parts stand round the board.</summary>
internal enum HudArrangement
{
    /// <summary>Title, counters, board and the row of buttons, top to bottom.</summary>
    Column,

    /// <summary>The board beside a block of the title, the counters and the row of buttons.</summary>
    Beside,

    /// <summary>The title and the counters side by side above the board, the buttons as a column beside it.</summary>
    Header,
}

/// <summary>
/// Places the parts of one of the game screen's layouts (the title, the counters, the board and
/// the buttons) in its safe area, computed from the safe area's size alone each time that size
/// changes. Three arrangements are weighed and the one with the largest board is taken (see
/// <see cref="HudArrangement"/>); the group is centred either way, so a tall, wide or square
/// window shows one composed group, not parts pinned to distant edges. The buttons are a row or
/// a column of the engine's line containers, whichever the arrangement asks for.
/// </summary>
internal sealed class HudLayout : AreaFit
{
    public const float TitleHeight = 140;
    public const float CountersHeight = 250;
    public const float ButtonsHeight = 200;

    /// <summary>The distance meter's row under the counters, there only while the meter is on.</summary>
    public const float MeterHeight = 110;

    /// <summary>Room kept between the group and the safe area's edges.</summary>
    public const float Margin = 40;

    // The column, top to bottom: margin, title, gap, counters, gap, board, gap, buttons, margin.
    private const float TitleGap = 20;
    private const float BoardGap = 40;
    private const float ColumnBase = Margin + TitleHeight + TitleGap + CountersHeight + BoardGap + BoardGap + ButtonsHeight + Margin;

    // The block beside the board, top to bottom: title, gap, counters, gap, buttons.
    private const float BlockCountersGap = 40;
    private const float BlockButtonsGap = 60;
    private const float BlockBase = TitleHeight + BlockCountersGap + CountersHeight + BlockButtonsGap + ButtonsHeight;

    /// <summary>The least the block beside the board is shrunk to make room for the board.</summary>
    private const float MinBlockScale = 0.6f;

    /// <summary>The block's smallest text, in units, and the least pixels it is drawn at when the block shrinks for the board.</summary>
    private const float SmallestText = 34, MinTextPixels = 12;

    /// <summary>Between the board and the block beside it.</summary>
    private const float SideGap = 80;

    /// <summary>Between the title and the counters in the header, and between the board and the column of buttons.</summary>
    private const float HeaderGap = 40;

    // The header arrangement serves square windows under a banner, where every unit of height
    // goes to the board: a closer margin above and below, and a closer gap under the header.
    private const float HeaderMargin = 32;
    private const float HeaderBoardGap = 24;

    private RectTransform? _title;
    private RectTransform? _counters;
    private RectTransform? _board;
    private RectTransform? _buttons;
    private RectTransform? _meter;
    private float _pitch;
    private RowLayout? _row;
    private StackLayout? _stack;

    /// <summary>
    /// The parts, each anchored at the safe area's middle; the board's area is sized here, the
    /// others keep their own size. The buttons carry a row and a stack of the same children,
    /// of which one is enabled at a time; <paramref name="pitch"/> is a button's share of the row.
    /// </summary>
    public void Setup(RectTransform title, RectTransform counters, RectTransform board, RectTransform buttons, float pitch,
        RectTransform? meter = null)
    {
        _meter = meter;
        _pitch = pitch;
        _title = title;
        _counters = counters;
        _board = board;
        _buttons = buttons;
        _row = buttons.SceneObject.GetComponent<RowLayout>();
        _stack = buttons.SceneObject.GetComponent<StackLayout>();
    }

    /// <summary>Places the parts again, after the meter's row came or went.</summary>
    internal void Refit() => Fit();

    private float MeterRoom => _meter?.SceneObject.ActiveSelf == true ? MeterHeight : 0;

    private float ColumnFixed => ColumnBase + MeterRoom;

    private float BlockHeight => BlockBase + MeterRoom;

    /// <summary>The arrangement the last fit chose.</summary>
    internal HudArrangement Arrangement { get; private set; }

    protected override void Fit()
    {
        if (_title == null || _counters == null || _board == null || _buttons == null || _row == null || _stack == null) return;
        var room = RectTransform.Size;
        var rowSize = RowSize();
        var blockWidth = Math.Max(_title.SizeDelta.X, Math.Max(_counters.SizeDelta.X, rowSize.X));

        var column = Math.Max(0, Math.Min(room.X - 2 * Margin, room.Y - ColumnFixed));
        // The block shrinks when the safe area is too short for it, and, down to a readable
        // size, when the board would otherwise stop short of the area's height.
        var tallest = Math.Clamp((room.Y - 2 * Margin) / BlockHeight, 0.01f, 1f);
        var roomy = (room.X - 2 * Margin - SideGap - (room.Y - 2 * Margin)) / blockWidth;
        // Never so far that the block's smallest text (34 units) drops under a readable size.
        var least = Math.Max(MinBlockScale, MinTextPixels / (SmallestText * CanvasScale()));
        var scale = Math.Min(tallest, Math.Max(least, roomy));
        var beside = Math.Max(0, Math.Min(room.Y - 2 * Margin, room.X - 2 * Margin - SideGap - blockWidth * scale));
        var header = Header(room, out var headerScale);

        Arrangement = header > column && header > beside ? HudArrangement.Header
            : beside > column ? HudArrangement.Beside : HudArrangement.Column;
        UseColumnOfButtons(Arrangement == HudArrangement.Header);
        switch (Arrangement)
        {
            case HudArrangement.Header: PlaceHeader(header, headerScale); break;
            case HudArrangement.Beside: PlaceBeside(beside, blockWidth * scale, scale); break;
            default: PlaceColumn(column); break;
        }
    }

    /// <summary>The row of buttons' size: one pitch per button across, the buttons' height.</summary>
    private Vector2 RowSize() => new(_pitch * ButtonCount, ButtonsHeight);

    /// <summary>The column of buttons' size: a pitch across, one button height per button down.</summary>
    private Vector2 StackSize() => new(_pitch, ButtonsHeight * ButtonCount);

    private int ButtonCount => _buttons!.SceneObject.Children.Count(c => c.ActiveSelf);

    private void UseColumnOfButtons(bool column)
    {
        _buttons!.SizeDelta = column ? StackSize() : RowSize();
        _row!.Enabled = !column;
        _stack!.Enabled = column;
        if (column) _stack.Arrange();
        else _row.Arrange();
    }

    /// <summary>The board's side in the header arrangement, and the header's scale (the header shrinks only when the area is too narrow for it).</summary>
    private float Header(Vector2 room, out float headerScale)
    {
        var headerWidth = _title!.SizeDelta.X + HeaderGap + _counters!.SizeDelta.X;
        headerScale = Math.Clamp((room.X - 2 * Margin) / headerWidth, 0.01f, 1f);
        var below = room.Y - 2 * HeaderMargin - (CountersHeight + MeterRoom) * headerScale - HeaderBoardGap;
        return Math.Max(0, Math.Min(below, room.X - 2 * Margin - HeaderGap - StackSize().X));
    }

    private void PlaceColumn(float side)
    {
        var top = (ColumnFixed + side) / 2;
        Place(_title!, 0, top - Margin - TitleHeight / 2, 1);
        Place(_counters!, 0, top - Margin - TitleHeight - TitleGap - CountersHeight / 2, 1);
        if (_meter != null) Place(_meter, 0, top - Margin - TitleHeight - TitleGap - CountersHeight - MeterHeight / 2, 1);
        _board!.SizeDelta = new Vector2(side, side);
        Place(_board, 0, top - Margin - TitleHeight - TitleGap - CountersHeight - MeterRoom - BoardGap - side / 2, 1);
        Place(_buttons!, 0, -top + Margin + ButtonsHeight / 2, 1);
    }

    private void PlaceBeside(float side, float blockWidth, float scale)
    {
        var width = side + SideGap + blockWidth;
        _board!.SizeDelta = new Vector2(side, side);
        Place(_board, -width / 2 + side / 2, 0, 1);
        var x = width / 2 - blockWidth / 2;
        var top = BlockHeight * scale / 2;
        Place(_title!, x, top - TitleHeight * scale / 2, scale);
        Place(_counters!, x, top - (TitleHeight + BlockCountersGap + CountersHeight / 2) * scale, scale);
        if (_meter != null) Place(_meter, x, top - (TitleHeight + BlockCountersGap + CountersHeight + MeterHeight / 2) * scale, scale);
        Place(_buttons!, x, -top + ButtonsHeight * scale / 2, scale);
    }

    private void PlaceHeader(float side, float headerScale)
    {
        var stack = StackSize();
        // The column of buttons is as tall as the board at most.
        var columnScale = Math.Min(1, side / stack.Y);
        var width = side + HeaderGap + stack.X * columnScale;
        var height = (CountersHeight + MeterRoom) * headerScale + HeaderBoardGap + side;
        var top = height / 2;
        var left = -width / 2;

        var headerWidth = (_title!.SizeDelta.X + HeaderGap + _counters!.SizeDelta.X) * headerScale;
        var headerY = top - CountersHeight * headerScale / 2;
        Place(_title, -headerWidth / 2 + _title.SizeDelta.X * headerScale / 2, headerY, headerScale);
        Place(_counters, headerWidth / 2 - _counters.SizeDelta.X * headerScale / 2, headerY, headerScale);
        if (_meter != null)
            Place(_meter, headerWidth / 2 - _counters.SizeDelta.X * headerScale / 2, headerY - (CountersHeight + MeterHeight) / 2 * headerScale, headerScale);

        _board!.SizeDelta = new Vector2(side, side);
        var boardY = top - (CountersHeight + MeterRoom) * headerScale - HeaderBoardGap - side / 2;
        Place(_board, left + side / 2, boardY, 1);
        Place(_buttons!, left + side + HeaderGap + stack.X * columnScale / 2, boardY, columnScale);
    }

    private static void Place(RectTransform part, float x, float y, float scale)
    {
        part.AnchoredPosition = new Vector2(x, y);
        part.LocalScale = new Vector3(scale, scale, 1);
    }
}
