namespace Tarvik.Engine;

/// <summary>
/// Layout settings of an element, read by the containers that size it (<see cref="StackLayout"/>,
/// <see cref="RowLayout"/>, <see cref="GridLayout"/>) and by components that fit it: the least
/// width and height it needs, the size it would like along a container's line and its share of
/// the room left over, all in canvas units (0 when it has none). It sizes nothing by itself.
/// </summary>
public sealed class LayoutElement : Component
{
    private float _minWidth;
    private float _minHeight;
    private float _preferredWidth;
    private float _preferredHeight;
    private float _flexibleWidth;
    private float _flexibleHeight;

    /// <summary>The least width the element needs; negative values read as 0.</summary>
    public float MinWidth { get => _minWidth; set => _minWidth = Math.Max(0, value); }

    /// <summary>The least height the element needs; negative values read as 0.</summary>
    public float MinHeight { get => _minHeight; set => _minHeight = Math.Max(0, value); }

    /// <summary>The width a row gives the element before sharing out what is left; 0 keeps its own width.</summary>
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = Math.Max(0, value); }

    /// <summary>The height a stack gives the element before sharing out what is left; 0 keeps its own height.</summary>
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = Math.Max(0, value); }

    /// <summary>The element's weight in a row's leftover width; 0 takes none.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = Math.Max(0, value); }

    /// <summary>The element's weight in a stack's leftover height; 0 takes none.</summary>
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = Math.Max(0, value); }
}
