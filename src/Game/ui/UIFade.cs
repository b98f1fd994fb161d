using Tarvik.Engine;
using Tarvik.Engine.Tweens;

namespace Tarvik.UI;

/// <summary>
/// The dimming overlay behind a screen. While it is on it catches every pointer hit, so nothing
/// beneath it can be touched; a tap on it runs <see cref="OnClick"/>, which the screen arms once
/// its slide-in has completed.
/// </summary>
public sealed class UIFade : Component
{
    private Image? _image;
    private Tween? _tween;

    /// <summary>A tap on the overlay.</summary>
    public event Action? OnClick;

    /// <summary>The overlay image, given as the scene is built; the opacity of its colour is what fades.</summary>
    public void Setup(Image image) => _image = image ?? throw new ArgumentNullException(nameof(image));

    // The overlay starts as it is while no screen is open: clear, and letting the pointer through.
    protected override void OnCreate()
    {
        if (_image == null) return;
        _image.RaycastTarget = false;
        _image.Color = _image.Color with { A = 0 };
    }

    /// <summary>
    /// Turns the overlay on (fading to <paramref name="fadeTo"/>) or off (fading to clear), on
    /// unscaled time, after <paramref name="delay"/> seconds. It catches pointer hits exactly while it is on, from the call.
    /// </summary>
    public void Activate(bool value, float fadeTo, float delay = 0f)
    {
        if (_image == null) return;
        _image.RaycastTarget = value;
        // A fade the other way that is still running stops where it stands.
        _tween?.Kill();
        _tween = _image.TweenAlpha(value ? fadeTo : 0f, Constants.UI.FadeTime)
            .SetEase(Ease.Linear)
            .SetDelay(value ? delay : 0f)
            .SetUnscaled();
    }

    /// <summary>Bound to the overlay's button: passes the tap on, if anyone listens.</summary>
    public void HandleButtonClicked() => OnClick?.Invoke();
}
