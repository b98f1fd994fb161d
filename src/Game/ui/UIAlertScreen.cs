using Tarvik.Engine;

namespace Tarvik.UI;

/// <summary>
/// A question with OK and Cancel. Any screen may reuse it: the opener sets <see cref="Message"/>
/// and <see cref="Accept"/> before it opens the alert. OK runs the action while the alert is still
/// the active screen, then closes it like Cancel. Both stay until the next opener replaces them.
/// </summary>
public sealed class UIAlertScreen : UIScreen
{
    private Label? _message;

    /// <summary>The label that shows the question, set in the scene.</summary>
    public void SetupMessage(Label message) => _message = message ?? throw new ArgumentNullException(nameof(message));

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
