using System.Numerics;

namespace Tarvik.Engine.Tweens;

/// <summary>
/// Tweens of the engine's components, run by the current runtime's tween manager. Each tween
/// targets the component (or, for a layout rectangle, its object), so it ends silently once that
/// is destroyed.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Tweens the anchored position to <paramref name="to"/>.</summary>
    public static Tween TweenAnchorPos(this RectTransform rectTransform, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return Runtime.Current.Tweens
            .To(() => rectTransform.AnchoredPosition, v => rectTransform.AnchoredPosition = v, to, duration)
            .SetTarget(rectTransform.SceneObject);
    }

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this RectTransform rectTransform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return Runtime.Current.Tweens
            .To(() => rectTransform.LocalScale, v => rectTransform.LocalScale = v, to, duration)
            .SetTarget(rectTransform.SceneObject);
    }

    /// <summary>Tweens the group's opacity to <paramref name="to"/>.</summary>
    public static Tween TweenAlpha(this OpacityGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Runtime.Current.Tweens
            .To(() => group.Alpha, v => group.Alpha = v, to, duration)
            .SetTarget(group);
    }

    /// <summary>Tweens all four channels of the colour to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Runtime.Current.Tweens
            .To(() => graphic.Color, v => graphic.Color = v, to, duration)
            .SetTarget(graphic);
    }

    /// <summary>Tweens the colour's alpha to <paramref name="to"/>, leaving red, green and blue as they are.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Runtime.Current.Tweens
            .To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, to, duration)
            .SetTarget(graphic);
    }
}
