using Tarvik.Platform.Testing;

namespace Tarvik.Platform.Consent;

/// <summary>
/// A scriptable consent SDK for tests: updates and form loads answer through
/// <see cref="FakeBehaviour"/> scripts; the answer and the status are whatever the test sets;
/// shown forms wait until the test dismisses them.
/// </summary>
public sealed class FakeConsentSdk : IConsentSdk
{
    private readonly List<ConsentRequest> _requests = [];
    private readonly List<FakeConsentForm> _forms = [];

    /// <summary>How consent-information updates answer.</summary>
    public FakeBehaviour Updates { get; } = new();

    /// <summary>How form loads answer.</summary>
    public FakeBehaviour FormLoads { get; } = new();

    /// <summary>When set, a successful load gives neither a form nor an error.</summary>
    public bool LoadGivesNoForm { get; set; }

    public bool CanRequestAds { get; set; }

    public bool HasConsented { get; set; }

    public ConsentSdkStatus Status { get; set; }

    /// <summary>Every update request, in order.</summary>
    public IReadOnlyList<ConsentRequest> Requests => _requests;

    /// <summary>Every form handed out, in order.</summary>
    public IReadOnlyList<FakeConsentForm> Forms => _forms;

    /// <summary>The form on show, waiting to be dismissed, if any.</summary>
    public FakeConsentForm? Showing => _forms.LastOrDefault(f => f.IsShowing);

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done)
    {
        _requests.Add(request);
        Updates.Answer(() => done(null), message => done(message));
    }

    public void LoadConsentForm(Action<IConsentForm?, string?> done)
    {
        FormLoads.Answer(
            () =>
            {
                if (LoadGivesNoForm)
                {
                    done(null, null);
                    return;
                }
                var form = new FakeConsentForm();
                _forms.Add(form);
                done(form, null);
            },
            message => done(null, message));
    }
}

/// <summary>A form of <see cref="FakeConsentSdk"/>; <see cref="Dismiss"/> plays the player's answer.</summary>
public sealed class FakeConsentForm : IConsentForm
{
    private Action<string?>? _dismissed;

    public int ShowCalls { get; private set; }

    public bool IsShowing => _dismissed != null;

    public void Show(Action<string?> dismissed)
    {
        ShowCalls++;
        _dismissed = dismissed;
    }

    /// <summary>The player dismisses the form; the SDK reports <paramref name="error"/> (null for none).</summary>
    public void Dismiss(string? error = null)
    {
        var dismissed = _dismissed ?? throw new InvalidOperationException("The form is not on show.");
        _dismissed = null;
        dismissed(error);
    }
}
