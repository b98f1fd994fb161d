using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A container that sets its active children in cells of one size, <see cref="Columns"/> to a
/// row, left to right and then downwards, the block centred in its rectangle, whenever it is
/// shown, its size changes or <see cref="Arrange"/> is called. A cell is
/// <see cref="CellSize"/>; a width of 0 shares the container's width among the columns, so one
/// arrangement serves a narrow and a wide card. Children are anchored at the middle and given
/// the cell's size.
/// </summary>
public sealed class GridLayout : Component
{
    private int _columns = 1;

    /// <summary>Cells to a row; at least 1.</summary>
    public int Columns { get => _columns; set => _columns = Math.Max(1, value); }

    /// <summary>The size of a cell in canvas units; a width of 0 shares out the container's width.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Room between neighbouring cells, across and down.</summary>
    public Vector2 Spacing { get; set; }

    protected override void OnEnable() => Arrange();

    protected override void OnRectSizeChanged() => Arrange();

    /// <summary>The number of rows the active children take.</summary>
    public int Rows => (Children().Count + Columns - 1) / Columns;

    /// <summary>The width of one cell as the container's current width gives it.</summary>
    public float CellWidth => CellSize.X > 0 ? CellSize.X : Math.Max(0, (RectTransform.Size.X - Spacing.X * (Columns - 1)) / Columns);

    /// <summary>The height the rows and their spacing take.</summary>
    public float ContentHeight => Rows == 0 ? 0 : Rows * CellSize.Y + (Rows - 1) * Spacing.Y;

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var cell = new Vector2(CellWidth, CellSize.Y);
        var top = ContentHeight / 2;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].RectTransform;
            int column = i % Columns, row = i / Columns;
            // A short last row is centred under the full ones.
            var inRow = Math.Min(Columns, children.Count - row * Columns);
            var rowWidth = inRow * cell.X + (inRow - 1) * Spacing.X;
            var left = -rowWidth / 2;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = cell;
            var centre = new Vector2(left + column * (cell.X + Spacing.X) + cell.X / 2, top - row * (cell.Y + Spacing.Y) - cell.Y / 2);
            rt.AnchoredPosition = centre + (rt.Pivot - new Vector2(0.5f, 0.5f)) * cell;
        }
    }

    private List<SceneObject> Children() => SceneObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
}
