using Tarvik.Engine;
using Tarvik.Engine.Drawing;

namespace Tarvik.Quindle;

/// <summary>
/// The game-services button: its picture and caption follow the platform's game-services app.
/// The desktop edition uses the Android pair.
/// </summary>
public sealed class UIGameButton : Component
{
    private Icon? _icon;
    private Label? _text;
    private (VectorShape Picture, string Caption) _ios;
    private (VectorShape Picture, string Caption) _android;

    public void Setup(Icon icon, Label text, (VectorShape Picture, string Caption) ios, (VectorShape Picture, string Caption) android)
    {
        _icon = icon;
        _text = text;
        _ios = ios;
        _android = android;
    }

    /// <summary>Shows <paramref name="picture"/> at its own size and sets the caption.</summary>
    public void SetButtonIconAndText(VectorShape picture, string buttonText)
    {
        if (_icon != null) _icon.Shape = picture;
        if (_text != null) _text.Text = buttonText;
    }

    /// <summary>Applies the Android picture and caption.</summary>
    public void UpdateIconAndText() => SetButtonIconAndText(_android.Picture, _android.Caption);
}
