using Tarvik.Engine;
using Tarvik.Engine.Storage;

namespace Tarvik.Platform.Consent;

/// <summary>
/// The consent SDK of the desktop. The player's answer lives in the preferences store under
/// <see cref="ChoiceKey"/> (1: consent, 2: do not consent; absent or 0: not asked yet). The region
/// decides whether consent is required: the request's debug geography when it sets one, else
/// <see cref="Region"/>. Forms are drawn by whoever listens to <see cref="FormPresented"/> and
/// answered through <see cref="LocalConsentForm.Answer"/>. Completions come on the main thread,
/// one frame later, through the runtime's dispatcher.
/// </summary>
public sealed class LocalConsentSdk : IConsentSdk, IPresentedStandIn
{
    private IStandInPresenter? _presenter;

    /// <inheritdoc/>
    public void Attach(IStandInPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (_presenter != null) FormPresented -= _presenter.PresentConsentForm;
        _presenter = presenter;
        FormPresented += presenter.PresentConsentForm;
    }

    /// <summary>The preferences key of the player's answer.</summary>
    public const string ChoiceKey = "ConsentChoice";

    /// <summary>The stored answer of a player who consented.</summary>
    public const int Consented = 1;

    /// <summary>The stored answer of a player who did not consent.</summary>
    public const int NotConsented = 2;

    private readonly Func<PreferencesStore> _preferences;
    private readonly Func<Dispatcher> _mainThread;
    private DebugGeography? _effectiveRegion;
    private int? _unsavedChoice;

    /// <param name="preferences">The store the answer is kept in (the runtime's own).</param>
    /// <param name="mainThread">The dispatcher its answers are posted through (the runtime's own), as a real service answers later.</param>
    /// <param name="region">The region when no debug geography is asked for.</param>
    public LocalConsentSdk(Func<PreferencesStore> preferences, Func<Dispatcher> mainThread, DebugGeography region = DebugGeography.EEA)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        Region = region == DebugGeography.Disabled ? DebugGeography.EEA : region;
    }

    /// <summary>The region of the device when no debug geography is asked for: inside or outside the EEA.</summary>
    public DebugGeography Region { get; }

    /// <summary>The last request, or null before the first update.</summary>
    public ConsentRequest? LastRequest { get; private set; }

    /// <summary>Raised on the main thread when a form is shown; the listener draws it and passes the player's answer on.</summary>
    public event Action<LocalConsentForm>? FormPresented;

    /// <summary>The stored answer: <see cref="Consented"/>, <see cref="NotConsented"/> or 0.</summary>
    public int Choice
    {
        get
        {
            if (_unsavedChoice is { } unsaved) return unsaved;
            int stored = _preferences().GetInt(ChoiceKey);
            return stored is Consented or NotConsented ? stored : 0;
        }
    }

    /// <summary>Outside the EEA always; inside it once the player has answered, either way.</summary>
    public bool CanRequestAds => _effectiveRegion == DebugGeography.NotEEA || Choice != 0;

    public bool HasConsented => Choice == Consented;

    /// <summary>Unknown before the first update; then not required outside the EEA, else required until answered.</summary>
    public ConsentSdkStatus Status => _effectiveRegion switch
    {
        null => ConsentSdkStatus.Unknown,
        DebugGeography.NotEEA => ConsentSdkStatus.NotRequired,
        _ => Choice != 0 ? ConsentSdkStatus.Obtained : ConsentSdkStatus.Required,
    };

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        LastRequest = request;
        _effectiveRegion = request.DebugGeography == DebugGeography.Disabled ? Region : request.DebugGeography;
        Next(() => done(null));
    }

    public void LoadConsentForm(Action<IConsentForm?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_effectiveRegion == null)
            Next(() => done(null, "The consent information has not been requested yet."));
        else if (_effectiveRegion == DebugGeography.NotEEA)
            Next(() => done(null, "No consent form is needed in this region."));
        else
            Next(() => done(new LocalConsentForm(this), null));
    }

    internal void Present(LocalConsentForm form)
    {
        if (FormPresented is not { } presented)
        {
            form.Finish("Nothing can draw the consent form.");
            return;
        }
        presented(form);
    }

    internal void Record(bool consent)
    {
        int choice = consent ? Consented : NotConsented;
        try
        {
            _preferences().SetInt(ChoiceKey, choice);
            _unsavedChoice = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer holds for this run; the form asks again at the next start.
            _unsavedChoice = choice;
            Console.Error.WriteLine($"The consent answer could not be saved ({e.Message}); it holds until the game closes.");
        }
    }

    internal void Next(Action work) => _mainThread().Post(work);
}

/// <summary>A form of <see cref="LocalConsentSdk"/>: shown once, answered once.</summary>
public sealed class LocalConsentForm : IConsentForm
{
    private readonly LocalConsentSdk _sdk;
    private Action<string?>? _dismissed;
    private bool _shown;

    internal LocalConsentForm(LocalConsentSdk sdk) => _sdk = sdk;

    /// <summary>Whether the form waits for the player's answer.</summary>
    public bool IsAwaitingAnswer => _dismissed != null;

    public void Show(Action<string?> dismissed)
    {
        ArgumentNullException.ThrowIfNull(dismissed);
        if (_shown)
        {
            _sdk.Next(() => dismissed("This consent form was already shown."));
            return;
        }
        _shown = true;
        _dismissed = dismissed;
        _sdk.Present(this);
    }

    /// <summary>The player's answer: <paramref name="consent"/> true for consent. Later answers are ignored.</summary>
    public void Answer(bool consent)
    {
        if (_dismissed == null) return;
        _sdk.Record(consent);
        Finish(null);
    }

    /// <summary>Whether an answer was given before this form was shown (the form was asked for again).</summary>
    public bool HasEarlierAnswer => _sdk.Choice != 0;

    /// <summary>Closes the form without an answer, keeping the one given before; a form that was answered is left alone.</summary>
    public void Dismiss() => Finish(null);

    internal void Finish(string? error)
    {
        var dismissed = _dismissed;
        _dismissed = null;
        if (dismissed != null) _sdk.Next(() => dismissed(error));
    }
}
