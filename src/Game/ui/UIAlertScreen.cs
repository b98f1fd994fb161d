using Tarvik.Engine;

namespace Tarvik.UI;

/// <summary>
/// A question with a confirming button and Cancel. Any screen may reuse it: the opener calls
/// <see cref="Ask"/> (or sets <see cref="Message"/> and <see cref="Accept"/>) before it opens the
/// alert. The confirming button runs the action while the alert is still the active screen, then
/// closes it like Cancel. A question whose answer destroys something names the act on its
/// confirming button and gives Enter to Cancel.
/// </summary>
public sealed class UIAlertScreen : UIScreen
{
    private Label? _message;
    private Label? _okCaption;
    private DefaultButton? _okDefault;
    private DefaultButton? _cancelDefault;

    /// <summary>The label that shows the question, set in the scene.</summary>
    public void SetupMessage(Label message) => _message = message ?? throw new ArgumentNullException(nameof(message));

    /// <summary>The confirming button's caption and the two buttons' default marks, set in the scene.</summary>
    public void SetupButtons(Label okCaption, DefaultButton okDefault, DefaultButton cancelDefault)
    {
        _okCaption = okCaption;
        _okDefault = okDefault;
        _cancelDefault = cancelDefault;
    }

    /// <summary>
    /// Sets the question: <paramref name="message"/>, what confirming does, the confirming button's
    /// caption ("OK" when null) and whether the answer destroys something (then Enter presses Cancel).
    /// </summary>
    public void Ask(string message, Action accept, string? confirm = null, bool destructive = false)
    {
        Message = message;
        Accept = accept;
        if (_okCaption != null) _okCaption.Text = confirm ?? Localization.Get("OK");
        if (_okDefault != null) _okDefault.Enabled = !destructive;
        if (_cancelDefault != null) _cancelDefault.Enabled = destructive;
    }

    /// <summary>The confirming button's caption now.</summary>
    internal string ConfirmCaption => _okCaption?.Text ?? "";

    /// <summary>The question shown.</summary>
    public string Message
    {
        set
        {
            if (_message != null) _message.Text = value ?? "";
        }
    }

    /// <summary>The text the alert shows now.</summary>
    internal string ShownMessage => _message?.Text ?? "";

    /// <summary>What OK does; set by the opener, read only here.</summary>
    public Action? Accept { get; set; }

    /// <summary>Bound to the OK button: the opener's action, then the Cancel behaviour.</summary>
    public void HandleOkClicked()
    {
        Accept?.Invoke();
        HandleCancelClicked();
    }

    /// <summary>Bound to the Cancel button.</summary>
    public void HandleCancelClicked() => UIManager.Instance.CloseActiveScreen(false);
}
