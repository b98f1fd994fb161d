using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// Places the parts of one of the game screen's layouts (the title, the counters, the board and
/// the buttons) in its safe area, computed from the safe area's size alone each time that size
/// changes. Two arrangements are weighed and the one with the larger board is taken: a column
/// (title, counters, board, buttons, top to bottom) or the board beside a block of the title, the
/// counters and the buttons. The group is centred either way, so a tall, wide or square window
/// shows one composed group, not parts pinned to distant edges.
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

    /// <summary>Between the board and the block beside it.</summary>
    private const float SideGap = 80;

    private RectTransform? _title;
    private RectTransform? _counters;
    private RectTransform? _board;
    private RectTransform? _buttons;
    private RectTransform? _meter;

    /// <summary>The parts, each anchored at the safe area's middle; the board's area is sized here, the others keep their own size.</summary>
    public void Setup(RectTransform title, RectTransform counters, RectTransform board, RectTransform buttons, RectTransform? meter = null)
    {
        _title = title;
        _counters = counters;
        _board = board;
        _buttons = buttons;
        _meter = meter;
    }

    /// <summary>Places the parts again, after the meter's row came or went.</summary>
    internal void Refit() => Fit();

    private float MeterRoom => _meter?.SceneObject.ActiveSelf == true ? MeterHeight : 0;

    private float ColumnFixed => ColumnBase + MeterRoom;

    private float BlockHeight => BlockBase + MeterRoom;

    /// <summary>Whether the last fit put the board beside the block (else in the column).</summary>
    internal bool Beside { get; private set; }

    protected override void Fit()
    {
        if (_title == null || _counters == null || _board == null || _buttons == null) return;
        var room = RectTransform.Size;
        var blockWidth = Math.Max(_title.SizeDelta.X, Math.Max(_counters.SizeDelta.X, _buttons.SizeDelta.X));

        var column = Math.Max(0, Math.Min(room.X - 2 * Margin, room.Y - ColumnFixed));
        // The block shrinks only when the safe area is too short for it.
        var scale = Math.Clamp((room.Y - 2 * Margin) / BlockHeight, 0.01f, 1f);
        var beside = Math.Max(0, Math.Min(room.Y - 2 * Margin, room.X - 2 * Margin - SideGap - blockWidth * scale));

        Beside = beside > column;
        if (Beside) PlaceBeside(beside, blockWidth * scale, scale);
        else PlaceColumn(column);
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

    private static void Place(RectTransform part, float x, float y, float scale)
    {
        part.AnchoredPosition = new Vector2(x, y);
        part.LocalScale = new Vector3(scale, scale, 1);
    }
}
