using Tarvik.Engine;

namespace Tarvik.Consent;

/// <summary>
/// The privacy-and-terms dialog: shown until the player agrees once on this device. There is no
/// way to decline; the start waits for Agree. A single instance made from "Singletons/ConsentDialog".
/// </summary>
[SingletonTemplate("ConsentDialog")]
public sealed class ConsentDialog : SingletonComponent<ConsentDialog>
{
    private ConsentView? _view;
    private bool _agreeTaken;

    /// <summary>Raised once the dialog has gone after the player agreed.</summary>
    public event Action? OnAgree;

    /// <summary>The dialog's view, set on the template.</summary>
    internal void Setup(ConsentView view) => _view = view;

    internal ConsentView? View => _view;

    /// <summary>Whether the agreement is still missing.</summary>
    public bool CheckShouldPrompt() => !ConsentBehaviour.HasAcceptedPrivacyAndTerms;

    /// <summary>Shows the dialog in the system language; <paramref name="done"/> becomes the only listener of <see cref="OnAgree"/>.</summary>
    public void Prompt(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        OnAgree = done;
        _agreeTaken = false;
        _view!.Show(LoadConsentModel());
    }

    /// <summary>
    /// Bound to the Agree button. The agreement is stored and <see cref="OnAgree"/> raised when the
    /// dialog has gone, 0.75 s later; pressing again meanwhile changes nothing, so one prompt gives
    /// one agreement.
    /// </summary>
    public void HandleAgreeClicked()
    {
        if (_agreeTaken || _view == null) return;
        _agreeTaken = true;
        _view.Hide(() =>
        {
            StoreAgreement();
            var agreed = OnAgree;
            OnAgree = null;
            agreed?.Invoke();
        });
    }

    /// <summary>The text set of the system language, else the English one, else the built-in texts.</summary>
    private ConsentModel LoadConsentModel()
    {
        var language = Runtime.Host.SystemLanguage;
        var templates = Runtime.Templates;
        return ConsentModel.Load(templates, string.Format("{0}/{1}", Constants.ModelsFolder, language))
               ?? ConsentModel.Load(templates, string.Format("{0}/{1}", Constants.ModelsFolder, Constants.DefaultLanguage))
               ?? ConsentModel.BuiltIn;
    }

    private static void StoreAgreement()
    {
        try
        {
            ConsentBehaviour.HasAcceptedPrivacyAndTerms = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on; without the stored agreement the dialog simply comes again next time.
            Console.Error.WriteLine($"The privacy agreement could not be saved ({e.Message}); it will be asked for again at the next start.");
        }
    }
}
