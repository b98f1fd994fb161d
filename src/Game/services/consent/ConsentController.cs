using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;

namespace Tarvik.Consent;

/// <summary>
/// Gathers advertising consent: asks the consent service whether the player must consent, shows
/// its form when so, and keeps a loaded form at hand for the info screen. A single instance made
/// from "Singletons/ConsentController"; it survives the change of scene, since the game scene
/// reads the flag it set in the start scene.
/// </summary>
/// <remarks>
/// Completions take an error text, null when the step succeeded. The consent service answers on
/// the main thread; an answer that comes on another thread is handed over to it first.
/// </remarks>
[SingletonTemplate("ConsentController")]
public sealed class ConsentController : SingletonComponent<ConsentController>
{
    /// <summary>The error of a show with no form loaded.</summary>
    public const string NoFormAvailable = "No form available. Please try again later.";

    /// <summary>The error of a load that gave neither a form nor an error.</summary>
    public const string ErrorLoadingForm = "Error loading consent form.";

    private ProjectProfile? _profile;
    private DebugGeography _debugGeography;
    private IConsentForm? _consentForm;
    private bool _consentFormWasShown;
    private IConsentSdk? _sdk;
    private Dispatcher? _dispatcher;
    private int _mainThread;
    private bool _destroyed;

    /// <summary>The profile and the region to pretend for test devices, set on the template.</summary>
    internal void Setup(ProjectProfile profile, DebugGeography debugGeography)
    {
        _profile = profile;
        _debugGeography = debugGeography;
    }

    /// <summary>The consent service; the one the composition root registered unless set.</summary>
    public IConsentSdk Sdk
    {
        get => _sdk ??= Runtime.Services.Get<IConsentSdk>();
        set => _sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a form is loaded and at hand.</summary>
    internal bool HasLoadedForm => _consentForm != null;

    /// <summary>The consent service's answer whether adverts may be requested.</summary>
    public bool CanRequestAds => Sdk.CanRequestAds;

    /// <summary>
    /// What the mediation networks are told: adverts may be requested and either this region needs
    /// no consent or the player gave it. A refusal lets the placeholders be served, never counts as consent.
    /// </summary>
    public bool HasUserConsent => Sdk.CanRequestAds && (Sdk.Status == ConsentSdkStatus.NotRequired || Sdk.HasConsented);

    /// <summary>The consent service's consent status.</summary>
    public ConsentStatus Status => Sdk.Status switch
    {
        ConsentSdkStatus.NotRequired => ConsentStatus.NotRequired,
        ConsentSdkStatus.Required => ConsentStatus.Required,
        ConsentSdkStatus.Obtained => ConsentStatus.Obtained,
        _ => ConsentStatus.Unknown,
    };

    /// <summary>Whether consent applies here: anything but not required (an unknown status counts).</summary>
    public bool ConsentAppliciable => Status != ConsentStatus.NotRequired;

    /// <summary>Set when a form is about to be shown; cleared by whoever passes the result on.</summary>
    public bool ConsentFormWasShown
    {
        get => _consentFormWasShown;
        set => _consentFormWasShown = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _dispatcher = Runtime.Dispatcher;
        _mainThread = Environment.CurrentManagedThreadId;
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        base.OnDestroy();
    }

    /// <summary>
    /// Updates the consent information and, when adverts may not be requested yet, loads and shows
    /// the form. <paramref name="onComplete"/> runs once, after the form was dismissed when one was
    /// shown; with consent not needed or already given a form is loaded afterwards for later use.
    /// </summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var ads = Runtime.Services.Get<IAdNetwork>();
        ads.SetEventsOnMainThread(true);
        ads.SetAppPauseWhileFullScreen(true);

        var profile = _profile ?? ProjectProfileLoader.Current;
        IReadOnlyList<string> testDevices = AdsProfileValues.Of(profile).TestDeviceIds;
        var request = new ConsentRequest(TagForUnderAgeOfConsent: false, _debugGeography, testDevices);
        Sdk.RequestConsentInfoUpdate(request, error => OnMain(() =>
        {
            if (error != null)
            {
                onComplete(error);
                return;
            }
            if (!CanRequestAds)
            {
                LoadAndShowConsentForm(onComplete);
                return;
            }
            onComplete(null);
            LoadConsentForm(null);
        }));
    }

    /// <summary>Loads a form unless one is at hand, marks it as shown and shows it.</summary>
    public void LoadAndShowConsentForm(Action<string?>? onComplete)
    {
        LoadConsentForm(loadError =>
        {
            if (loadError != null)
            {
                onComplete?.Invoke(loadError);
                return;
            }
            _consentFormWasShown = true;
            ShowConsentForm(showError => onComplete?.Invoke(showError));
        });
    }

    /// <summary>Shows the loaded form; with none loaded it reports so and loads one for next time.</summary>
    internal void ShowConsentForm(Action<string?>? onComplete)
    {
        if (_consentForm is not { } form)
        {
            onComplete?.Invoke(NoFormAvailable);
            LoadConsentForm(null);
            return;
        }
        form.Show(error => OnMain(() =>
        {
            _consentForm = null;
            onComplete?.Invoke(error);
            // A fresh form, ready for the info screen.
            LoadConsentForm(null);
        }));
    }

    private void LoadConsentForm(Action<string?>? onComplete)
    {
        if (_consentForm != null)
        {
            onComplete?.Invoke(null);
            return;
        }
        Sdk.LoadConsentForm((form, error) => OnMain(() =>
        {
            if (error != null)
            {
                onComplete?.Invoke(error);
            }
            else if (form != null)
            {
                _consentForm = form;
                onComplete?.Invoke(null);
            }
            else
            {
                onComplete?.Invoke(ErrorLoadingForm);
            }
        }));
    }

    /// <summary>Runs <paramref name="work"/> on the main thread (at once when already there), never after this component is destroyed.</summary>
    private void OnMain(Action work)
    {
        if (Environment.CurrentManagedThreadId == _mainThread || _dispatcher == null)
        {
            if (!_destroyed) work();
            return;
        }
        _dispatcher.Post(() =>
        {
            if (!_destroyed) work();
        });
    }
}
