using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Storage;
using Tarvik.Engine.Tweens;

namespace Tarvik.UI;

/// <summary>
/// A small notice at the bottom of the canvas when saving fails: it names the folder and the
/// reason, stays a few seconds and fades out by itself. It is shown when saving starts failing and
/// again only after saving had worked once more in between. It takes no pointer input, so the
/// board under it stays playable.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>How long the notice stays fully visible.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>How long it takes to fade out.</summary>
    public const float FadeSeconds = 1f;

    private const float Margin = 40;
    private const float Height = 200;
    private const float Padding = 24;

    internal static readonly Color Background = Color.FromHex(0x1E3130, 0.94f);
    internal static readonly Color TextColor = Color.FromHex(0xFFF5E1);

    private SceneObject? _panel;
    private OpacityGroup? _group;
    private Label? _label;
    private Runtime? _runtime;
    private WriteFailureReporter? _reporter;
    private Routine? _fadeOut;
    private Tween? _fade;
    private bool _toldThisTime;
    private bool _destroyed;

    /// <summary>How often the notice has been shown in this scene.</summary>
    public int TimesShown { get; private set; }

    /// <summary>Whether the notice is on screen, fading or not.</summary>
    public bool IsShowing => _panel is { ActiveSelf: true };

    /// <summary>The text shown last.</summary>
    public string Text => _label?.Text ?? "";

    /// <summary>The notice's panel, for finding it on screen.</summary>
    public RectTransform? Panel => _panel?.RectTransform;

    /// <summary>
    /// Builds the notice (hidden) as the last child of <paramref name="canvas"/>, so it is drawn
    /// over everything else, and puts its component on the canvas object, which stays active.
    /// </summary>
    public static SaveProblemNotice AddTo(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = new SceneObject("Save Problem Notice", canvas);
        var rt = panel.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-2 * Margin, Height);
        rt.AnchoredPosition = new Vector2(0, Margin);
        var group = panel.AddComponent<OpacityGroup>(g => g.BlocksInput = false);
        panel.AddComponent<Image>(i =>
        {
            i.Color = Background;
            i.CornerRadius = 28;
            i.RaycastTarget = false;
        });

        var text = new SceneObject("Text", panel);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.SizeDelta = new Vector2(-2 * Padding, -2 * Padding);
        var label = text.AddComponent<Label>(l =>
        {
            l.FontSize = 40;
            l.Wrap = true;
            l.Color = TextColor;
            l.Alignment = TextAnchor.MiddleCenter;
            l.RaycastTarget = false;
        });

        panel.AddComponent<NoticeLayer>();
        panel.SetActive(false);
        return canvas.AddComponent<SaveProblemNotice>(n => n.Setup(panel, group, label));
    }

    /// <summary>Gives the notice its parts, as the scene is built.</summary>
    public void Setup(SceneObject panel, OpacityGroup group, Label label)
    {
        _panel = panel;
        _group = group;
        _label = label;
    }

    protected override void OnStart()
    {
        _runtime = Runtime;
        _reporter = _runtime.StorageProblems;
        _reporter.FailureStarted += OnFailureStarted;
        _reporter.Recovered += OnRecovered;
        // Saving may have failed before the scene was there: a folder that cannot be made, the first deal.
        if (_reporter.CurrentFailure is { } failure) Show(failure);
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (_reporter is null) return;
        _reporter.FailureStarted -= OnFailureStarted;
        _reporter.Recovered -= OnRecovered;
    }

    // The reporter speaks on the thread that wrote; the scene is touched on the main thread only,
    // and posted work runs in posting order, so a recovery and a new failure keep their order.
    private void OnFailureStarted(WriteFailure failure) => _runtime?.Dispatcher.Post(() => Show(failure));

    private void OnRecovered(string folder) => _runtime?.Dispatcher.Post(() => _toldThisTime = false);

    private void Show(WriteFailure failure)
    {
        if (_destroyed || _toldThisTime || _panel is null || _group is null || _label is null) return;
        _toldThisTime = true;
        TimesShown++;
        _label.Text = failure.Message;
        _fade?.Kill();
        StopRoutine(_fadeOut);
        _group.Alpha = 1;
        _panel.SetActive(true);
        _panel.GetComponent<NoticeLayer>()?.SetUp(true);
        _fadeOut = StartRoutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        // A timer, not a delayed tween: the host sleeps while the notice simply stands there.
        yield return Wait.Seconds(ShowSeconds);
        var panel = _panel!;
        _fade = _group!.TweenAlpha(0, FadeSeconds).OnComplete(() =>
        {
            panel.GetComponent<NoticeLayer>()?.SetUp(false);
            panel.SetActive(false);
        });
    }

    /// <summary>The notice on the stack of layers: over everything, it only tells; the board, the pointer and the keys stay with what is beneath.</summary>
    internal sealed class NoticeLayer : UILayer
    {
        public override bool CoversBoard => false;

        public override bool IsModal => false;

        public override bool TakesFocus => false;

        internal void SetUp(bool up)
        {
            if (up) ShowLayer();
            else HideLayer();
        }
    }
}
