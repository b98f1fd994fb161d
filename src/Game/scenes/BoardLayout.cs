using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// Moves the field between its portrait and landscape parents when the canvas turns (a canvas
/// narrower than it is tall is portrait), and keeps the title beside the board.
/// </summary>
public sealed class BoardLayout : Component
{
    private SceneObject? _field;
    private SceneObject? _portraitParent;
    private SceneObject? _landscapeParent;
    private SceneObject? _title;

    /// <summary>Font size of the title above the board.</summary>
    public float PortraitTitleSize { get; set; } = 104;

    /// <summary>Font size of the title in the narrower space beside the board.</summary>
    public float LandscapeTitleSize { get; set; } = 76;

    /// <summary>True while the canvas is portrait.</summary>
    public bool IsPortrait { get; private set; } = true;

    public void Setup(SceneObject field, SceneObject portraitParent, SceneObject landscapeParent, SceneObject? title)
    {
        _field = field;
        _portraitParent = portraitParent;
        _landscapeParent = landscapeParent;
        _title = title;
    }

    protected override void OnCreate() => Apply();

    protected override void OnRectSizeChanged() => Apply();

    private void Apply()
    {
        if (_field == null || _portraitParent == null || _landscapeParent == null) return;

        var size = RectTransform.Size;
        IsPortrait = size.X < size.Y;
        var parent = IsPortrait ? _portraitParent : _landscapeParent;
        if (_field.Parent != parent) _field.SetParent(parent, keepWorldPosition: false);

        var rt = _field.RectTransform;
        rt.LocalEulerAngles = IsPortrait ? Constants.Field.FieldRotationPortrait : Constants.Field.FieldRotationLandscape;
        rt.AnchoredPosition = Vector2.Zero;

        if (_title == null) return;
        if (_title.GetComponent<Label>() is { } label) label.FontSize = IsPortrait ? PortraitTitleSize : LandscapeTitleSize;

        // The title sits in the middle of the space the board leaves: above it, or left of it.
        var boardHalf = parent.RectTransform.SizeDelta.X * parent.RectTransform.LocalScale.X / 2;
        _title.RectTransform.AnchoredPosition = IsPortrait
            ? new Vector2(0, (boardHalf + size.Y / 2) / 2)
            : new Vector2(-(boardHalf + size.X / 2) / 2, 0);
    }
}
