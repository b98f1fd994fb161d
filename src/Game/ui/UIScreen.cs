using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;
using Tarvik.Extensions;
using Tarvik.MobileExtensions;

namespace Tarvik.UI;

/// <summary>
/// A full-canvas panel that belongs to one edge of the canvas: it slides in from that edge when it
/// opens and back out to it when it closes, optionally over a dimming overlay, and keeps its
/// content in a safe area clear of the unsafe margins and the top banner. Every orientation
/// announcement lays it out again, open or closed.
/// </summary>
/// <remarks>
/// Opening does nothing to the screen beneath: it stays open and in place, and this one covers it.
/// While a slide runs the screen's input receiver is off, so its controls ignore the pointer.
/// </remarks>
public class UIScreen : UILayer
{
    protected ScreenEdge _edge;
    protected RectTransform? _safeArea;
    protected bool _ignoreBanner;
    protected UIFade? _fade;
    protected bool _isAnimated;
    private bool _isEscapable;
    protected bool _isOpened;
    protected DangerZonePattern _dangerZonePattern;
    private float _animationTime;
    protected RectTransform? _rectTransform;
    private InputReceiver? _raycaster;
    private Tween? _openTweener;
    private Tween? _closeTweener;
    private bool _subscribed;

    /// <summary>True from the start of opening to the start of closing.</summary>
    public bool IsOpened => _isOpened;

    /// <summary>Whether the back key, the overlay and the screen's own Done or Cancel buttons may close it.</summary>
    public bool IsEscapable => _isEscapable;

    /// <summary>A screen takes keys once its slide has come to rest; meanwhile it keeps them from beneath.</summary>
    protected override bool AcceptsKeys => _raycaster is not { Enabled: false };

    /// <summary>Escape closes an escapable screen; on one that is not, it does the manager's back action (the quit question).</summary>
    protected override bool HandleEscape() => UIManager.Instantiated && UIManager.Instance.Escape(this);

    /// <summary>
    /// The screen's settings, given as the scene is built. <paramref name="safeArea"/> is a child
    /// stretched over the screen; <paramref name="dangerZonePattern"/> picks the edges it keeps
    /// clear of the unsafe margins; <paramref name="ignoreBanner"/> lets it reach under the banner.
    /// </summary>
    public void Setup(ScreenEdge edge, RectTransform? safeArea = null, UIFade? fade = null, bool isAnimated = true,
        bool isEscapable = false, DangerZonePattern dangerZonePattern = DangerZonePattern.None, bool ignoreBanner = false)
    {
        _edge = edge;
        _safeArea = safeArea;
        _fade = fade;
        _isAnimated = isAnimated;
        _isEscapable = isEscapable;
        _dangerZonePattern = dangerZonePattern;
        _ignoreBanner = ignoreBanner;
    }

    /// <summary>
    /// Called once by the screen manager at its start, before the screen is first opened: fixes
    /// the slide's duration, stretches the screen over the canvas with its pivot on its edge, and
    /// follows the manager's orientation announcements.
    /// </summary>
    public virtual void Initialize(Orientation orientation, Vector2 screenSize)
    {
        _animationTime = _isAnimated ? Constants.UI.ScreenMove : Constants.Animations.MinimumDuration;
        _rectTransform = RectTransform;
        // A screen must be able to switch its input off while it slides.
        _raycaster = GetComponent<InputReceiver>() ?? SceneObject.AddComponent<InputReceiver>();
        _rectTransform.AnchoredPosition = Vector2.Zero;
        _rectTransform.AnchorMin = Vector2.Zero;
        _rectTransform.AnchorMax = Vector2.One;
        _rectTransform.Pivot = RectTransformExtension.PivotForScreenEdge(_edge);
        if (!_subscribed)
        {
            // A change of size that keeps the orientation lays the screen out as much as a turn does.
            UIManager.Instance.OnOrientationChanged += HandleOrientationChanged;
            UIManager.Instance.OnScreenSizeChanged += HandleOrientationChanged;
            _subscribed = true;
        }
    }

    // While the scene is torn down the manager may already be gone: no new one is made for this.
    protected override void OnDestroy()
    {
        if (_subscribed && UIManager.Instantiated)
        {
            UIManager.Instance.OnOrientationChanged -= HandleOrientationChanged;
            UIManager.Instance.OnScreenSizeChanged -= HandleOrientationChanged;
        }
        _subscribed = false;
        base.OnDestroy();
    }

    /// <summary>
    /// Slides the screen in; <paramref name="done"/> runs when the slide has completed, never inside
    /// this call. An open screen is left alone and its <paramref name="done"/> is never run. A close
    /// still sliding is stopped where it is and its own completion dropped.
    /// </summary>
    /// <summary>How long the dimming waits before it fades in as the screen opens (the win screen lets the board celebrate first).</summary>
    protected virtual float FadeDelay => 0f;

    public virtual void Open(Action? done)
    {
        if (_isOpened) return;
        SetInput(false);
        _isOpened = true;
        _fade?.Activate(true, Constants.UI.ScreenFade, FadeDelay);
        if (_closeTweener is { IsActive: true })
        {
            _closeTweener.Kill();
            CloseComplete(null);
        }

        _openTweener = Rect.TweenAnchorPos(Vector2.Zero, _animationTime)
            .SetEase(Ease.OutQuad)
            .SetUnscaled()
            .OnComplete(() =>
            {
                Settle();
                OpenComplete(done);
            });
    }

    /// <summary>
    /// Slides the screen out to its edge; <paramref name="done"/> runs when the slide has completed.
    /// A closed screen is left alone. An open still sliding is finished at once, without its own
    /// completion, and the close starts from where the screen stands.
    /// </summary>
    public virtual void Close(Action? done)
    {
        if (!_isOpened) return;
        SetInput(false);
        _isOpened = false;
        _fade?.Activate(false, Constants.UI.ScreenFade);
        if (_openTweener is { IsActive: true })
        {
            _openTweener.Kill();
            OpenComplete(null);
        }

        var target = RectTransformExtension.OffScreenPointForEdge(_edge, Rect.Size);
        _closeTweener = Rect.TweenAnchorPos(target, _animationTime)
            .SetEase(Ease.InQuad)
            .SetUnscaled()
            .OnComplete(() =>
            {
                Settle();
                CloseComplete(done);
            });
    }

    /// <summary>Asks the screen manager to close the active screen, if it is escapable. The overlay's tap calls it.</summary>
    public virtual void HandleBackClicked() => UIManager.Instance.CloseActiveScreen(false);

    /// <summary>Lays the screen out for the canvas as it is now: on it when open, just beyond its edge when closed.</summary>
    public virtual void HandleOrientationChanged() => LayOut(_safeArea);

    /// <summary>
    /// Sizes the screen to the canvas, places it against its edge (on the canvas when open, just
    /// beyond the edge when closed) and insets <paramref name="safeArea"/> from the unsafe margins of
    /// the screen's pattern and, unless the banner is ignored, from the banner at the top.
    /// </summary>
    protected void LayOut(RectTransform? safeArea)
    {
        Place();
        if (safeArea == null) return;
        var banner = _ignoreBanner ? 0f : AppController.AdsController.BannerHeightScaled;
        var (offsetMin, offsetMax) = SafeAreaOffsets(DeviceDisplay.DangerZoneScaledBasedOnPattern(_dangerZonePattern), banner);
        safeArea.OffsetMin = offsetMin;
        safeArea.OffsetMax = offsetMax;
    }

    // A slide aims at the canvas as it was when the slide began; the window may have changed since.
    private void Settle()
    {
        if (UIManager.Instantiated) Place();
    }

    // On the canvas when open, just beyond the edge when closed, at the canvas size of this moment.
    private void Place()
    {
        var rect = Rect;
        var edge = RectTransformExtension.ScreenEdgeToRectTransformEdge(_edge);
        var size = UIManager.Instance.ScreenSize;
        var extent = RectTransformExtension.SizeForEdge(_edge, size);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        rect.SetInsetAndSizeFromParentEdge(edge, _isOpened ? 0 : -extent, extent);
    }

    /// <summary>
    /// The offsets of a safe area stretched over its screen: in from the left and bottom margins,
    /// and in from the right margin and from the top margin plus the banner.
    /// </summary>
    internal static (Vector2 OffsetMin, Vector2 OffsetMax) SafeAreaOffsets(Insets dangerZone, float bannerHeight) =>
        (new Vector2(dangerZone.Left, dangerZone.Bottom), new Vector2(-dangerZone.Right, -(dangerZone.Top + bannerHeight)));

    private RectTransform Rect => _rectTransform ??= RectTransform;

    private void OpenComplete(Action? done)
    {
        if (_fade != null)
        {
            // Never twice: one tap must close one screen.
            _fade.OnClick -= HandleBackClicked;
            _fade.OnClick += HandleBackClicked;
        }

        done?.Invoke();
        SetInput(true);
    }

    private void CloseComplete(Action? done)
    {
        if (_fade != null) _fade.OnClick -= HandleBackClicked;
        done?.Invoke();
        SetInput(true);
    }

    private void SetInput(bool on)
    {
        _raycaster ??= GetComponent<InputReceiver>() ?? SceneObject.AddComponent<InputReceiver>();
        _raycaster.Enabled = on;
    }
}
