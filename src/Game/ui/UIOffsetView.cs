using System.Numerics;
using Tarvik.Engine;
using Tarvik.MobileExtensions;

namespace Tarvik.UI;

/// <summary>
/// Moves an element in from one edge of the canvas by that edge's unsafe margin (and, at the top,
/// the banner), and shortens it when it would then run off the far side. Acts only on a single
/// edge; any other pattern changes nothing.
/// </summary>
public sealed class UIOffsetView : OrientationFollower
{
    private RectTransform? _rectTransform;
    private DangerZonePattern _dangerZonePattern;
    private Vector2? _authoredSize;

    /// <summary>The element and the edge, given as the scene is built.</summary>
    public void Setup(RectTransform rectTransform, DangerZonePattern dangerZonePattern)
    {
        _rectTransform = rectTransform;
        _dangerZonePattern = dangerZonePattern;
    }

    protected override void HandleOrientationChanged()
    {
        var rect = _rectTransform ?? RectTransform;
        var margins = DeviceDisplay.DangerZoneScaledBasedOnPattern(_dangerZonePattern);
        var banner = AppController.AdsController.BannerHeightScaled;
        // Shortened from the size it was given, not from the last layout's: a second layout at the
        // same size must not shorten it again.
        var size = _authoredSize ??= rect.Size;
        if (PlacementFor(_dangerZonePattern, margins, banner, UIManager.Instance.ScreenSize, size) is { } place)
            rect.SetInsetAndSizeFromParentEdge(place.Edge, place.Inset, place.Size);
    }

    /// <summary>
    /// Where the element goes: the edge, the inset from it and the extent along it; null for a
    /// pattern of no single edge. An element that would run off the far side is shortened by its
    /// inset, never below nothing.
    /// </summary>
    internal static (RectTransform.Edge Edge, float Inset, float Size)? PlacementFor(
        DangerZonePattern pattern, Insets margins, float bannerHeight, Vector2 canvasSize, Vector2 elementSize)
    {
        switch (pattern)
        {
            case DangerZonePattern.Left:
                return (RectTransform.Edge.Left, margins.Left, Fit(margins.Left, elementSize.X, canvasSize.X));
            case DangerZonePattern.Right:
                return (RectTransform.Edge.Right, margins.Right, Fit(margins.Right, elementSize.X, canvasSize.X));
            case DangerZonePattern.Top:
                var offset = margins.Top + bannerHeight;
                return (RectTransform.Edge.Top, offset, Fit(offset, elementSize.Y, canvasSize.Y));
            case DangerZonePattern.Bottom:
                return (RectTransform.Edge.Bottom, margins.Bottom, Fit(margins.Bottom, elementSize.Y, canvasSize.Y));
            default:
                return null;
        }

        static float Fit(float inset, float size, float room) => inset + size > room ? Math.Max(0, size - inset) : size;
    }
}
