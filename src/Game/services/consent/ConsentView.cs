using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;

namespace Tarvik.Consent;

/// <summary>
/// The privacy dialog's look: fills in a text set, fades the backdrop in and springs the window
/// open, and on hiding springs it shut and fades the backdrop out. The tweens run on unscaled time.
/// </summary>
public sealed class ConsentView : Tarvik.UI.UILayer
{
    private RectTransform? _window;
    private Image? _background;
    private Label? _title;
    private Label? _description;
    private Label? _agree;
    private Label? _details;
    private Sequence? _sequence;

    /// <summary>The parts of the dialog, set on the template.</summary>
    internal void Setup(RectTransform window, Image background, Label title, Label description, Label agree, Label details)
    {
        _window = window;
        _background = background;
        _title = title;
        _description = description;
        _agree = agree;
        _details = details;
    }
    /// <summary>Shows <paramref name="model"/>: the backdrop fades in over 0.2 s, then the window springs open over 0.75 s.</summary>
    public void Show(ConsentModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _title!.Text = model.Title;
        _description!.Text = model.Description;
        _agree!.Text = model.Agree;
        _details!.Text = model.Details;
        SceneObject.SetActive(true);
        // Up until agreed: Escape has no way out of it.
        ShowLayer();
        CompleteSequence();
        _sequence!
            .Append(_background!.TweenAlpha(Constants.FadeInAlpha, Constants.FadeDuration).SetEase(Ease.Linear))
            // The card springs open as the dimming begins: no frame shows a dimmed splash with no card on it.
            .Join(_window!.TweenScale(Vector3.One, Constants.ScaleDuration).SetEase(Ease.OutElastic, Constants.InAmplitude, Constants.InPeriod));
    }

    /// <summary>
    /// Springs the window shut over 0.75 s, the backdrop fading out over its last 0.2 s; then the
    /// dialog goes inactive and <paramref name="done"/> runs.
    /// </summary>
    public void Hide(Action? done)
    {
        CompleteSequence();
        _sequence!
            .Append(_window!.TweenScale(Vector3.Zero, Constants.ScaleDuration).SetEase(Ease.InElastic, Constants.OutAmplitude, Constants.OutPeriod))
            .Insert(Constants.ScaleDuration - Constants.FadeDuration,
                _background!.TweenAlpha(Constants.FadeOutAlpha, Constants.FadeDuration).SetEase(Ease.Linear));
        _sequence.OnComplete(() =>
        {
            HideLayer();
            SceneObject.SetActive(false);
            done?.Invoke();
        });
    }

    /// <summary>Completes the running sequence at once, with its callbacks, and starts a new empty one.</summary>
    private void CompleteSequence(Action? done = null)
    {
        if (_sequence is { IsActive: true } running) running.Complete(withCallbacks: true);
        _sequence = Runtime.Tweens.CreateSequence();
        _sequence.SetUnscaled();
        done?.Invoke();
    }

    /// <summary>Before the game's screens are up: no board to cover.</summary>
    public override bool CoversBoard => false;
}
