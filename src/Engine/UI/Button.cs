using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A pressable control: raises <see cref="Clicked"/> when a press is released over it, and
/// shrinks a little while held so the player feels the press.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    private Vector3? _restScale;

    public event Action? Clicked;

    /// <summary>A button that is not interactable ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Scale applied while the button is held.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        _restScale = RectTransform.LocalScale;
        RectTransform.LocalScale = _restScale.Value * PressedScale;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable) Clicked?.Invoke();
    }

    /// <summary>Raises the click as if the player pressed the button.</summary>
    public void Press()
    {
        if (Interactable) Clicked?.Invoke();
    }

    private void Release()
    {
        if (_restScale is { } scale) RectTransform.LocalScale = scale;
        _restScale = null;
    }

    protected override void OnDisable() => Release();
}
