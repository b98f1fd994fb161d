using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Tweens;

namespace Tarvik.CrossPromo;

/// <summary>
/// The popup of a promoted game: a dimmed background, then the window with the title, icon,
/// description and two buttons popping in. One tween sequence runs at a time; a new show or hide
/// completes the running one first. A modal layer from its show to the start of its hide: Escape
/// means "Not now", and Tab walks its two buttons.
/// </summary>
public sealed class PromoView : Tarvik.UI.UILayer
{
    private Image _background = null!;
    private RectTransform _window = null!;
    private Label _title = null!;
    private Image _icon = null!;
    private Sprite? _defaultIcon;
    private Label _description = null!;
    private Label _cancelLabel = null!;
    private Label _okLabel = null!;
    private Sequence? _sequence;
    private PromoModel? _shown;

    /// <summary>The OK button was pressed.</summary>
    public event Action? OkClicked;

    /// <summary>The cancel button was pressed.</summary>
    public event Action? CancelClicked;

    /// <summary>The layout's parts, set when the popup is built.</summary>
    public void Setup(Image background, RectTransform window, Label title, Image icon, Sprite? defaultIcon,
        Label description, Label okLabel, Label cancelLabel, Button ok, Button cancel)
    {
        _background = background;
        _window = window;
        _title = title;
        _icon = icon;
        _defaultIcon = defaultIcon;
        _description = description;
        _okLabel = okLabel;
        _cancelLabel = cancelLabel;
        ok.Clicked += () => OkClicked?.Invoke();
        cancel.Clicked += () => CancelClicked?.Invoke();
    }

    /// <summary>Fills the popup from <paramref name="model"/> and animates it in: the dim first, the window 1.2 s later.</summary>
    public void Show(PromoModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _title.Text = model.Title;
        _description.Text = model.Description;
        _shown = model;
        _icon.Sprite = model.Icon ?? _defaultIcon;
        _okLabel.Text = model.OkText;
        _cancelLabel.Text = model.CancelText;
        SceneObject.SetActive(true);
        ShowLayer();
        CompleteSequence(sequence => sequence
            .Append(_background.TweenAlpha(Constants.FadeInAlpha, Constants.FadeDuration).SetEase(Ease.Linear))
            .AppendInterval(Constants.ShowDelay)
            .Append(_window.TweenScale(Vector3.One, Constants.ScaleDuration).SetEase(Ease.OutElastic, Constants.InAmplitude, Constants.InPeriod)));
    }

    /// <summary>Puts <paramref name="model"/>'s icon in place once it is decoded, if the popup still shows that game.</summary>
    public void ShowIcon(PromoModel model)
    {
        if (ReferenceEquals(_shown, model) && SceneObject.ActiveSelf) _icon.Sprite = model.Icon ?? _defaultIcon;
    }

    /// <summary>Animates the popup out, deactivates it, then calls <paramref name="done"/>.</summary>
    public void Hide(Action? done = null)
    {
        HideLayer();
        CompleteSequence(sequence =>
        {
            sequence.Append(_window.TweenScale(Vector3.Zero, Constants.ScaleDuration).SetEase(Ease.InElastic, Constants.OutAmplitude, Constants.OutPeriod));
            sequence.Insert(Constants.ScaleDuration - Constants.FadeDuration,
                _background.TweenAlpha(Constants.FadeOutAlpha, Constants.FadeDuration).SetEase(Ease.Linear));
            sequence.OnComplete(() =>
            {
                SceneObject.SetActive(false);
                done?.Invoke();
            });
        });
    }

    protected override bool HandleEscape()
    {
        CancelClicked?.Invoke();
        return true;
    }

    /// <summary>Finishes the running sequence with its callbacks, then hands a new empty one to <paramref name="done"/>.</summary>
    public void CompleteSequence(Action<Sequence>? done = null)
    {
        if (_sequence is { IsActive: true } running) running.Complete(withCallbacks: true);
        _sequence = Runtime.Tweens.CreateSequence();
        done?.Invoke(_sequence);
    }
}
