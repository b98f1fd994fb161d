using Tarvik.Engine;
using Tarvik.Engine.Drawing;

namespace Tarvik.Quindle;

/// <summary>A button whose icon shows one of two pictures: the sound button's speaker, with waves or crossed out.</summary>
public sealed class UIToggleButton : Component
{
    private Icon? _icon;
    private VectorShape? _onIcon;
    private VectorShape? _offIcon;

    public void Setup(Icon icon, VectorShape onIcon, VectorShape offIcon)
    {
        _icon = icon;
        _onIcon = onIcon;
        _offIcon = offIcon;
    }

    /// <summary>Whether the icon shows the "on" picture; setting it shows the matching one.</summary>
    public bool IsOn
    {
        get => _icon != null && ReferenceEquals(_icon.Shape, _onIcon);
        set
        {
            if (_icon != null) _icon.Shape = value ? _onIcon : _offIcon;
        }
    }
}
