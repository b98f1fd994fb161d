/*
 * Checks LocalConsentSdk against a headless app: how region, debug geography and stored answer
 * give a status, and how a consent form is loaded, shown, answered and dismissed. The order is
 * fixed: an information update comes first, then LoadConsentForm, then Show, and a FormPresented
 * listener has to be attached before Show. Answers are read only after _app.Step(), which lets the
 * dispatcher run what was posted to it. The answer is kept in the preferences under ChoiceKey, so
 * a later run can find it.
 */
using System.Text.Json.Nodes;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Consent;

namespace Tarvik.Platform.Tests.Consent;

public sealed class LocalConsentSdkTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The store and the dispatcher are passed as functions, so the SDK can look them up when it
    /// needs them.
    /// </summary>
    private LocalConsentSdk Sdk(DebugGeography region = DebugGeography.EEA) => new(() => _app.Runtime.Preferences, () => _app.Runtime.Dispatcher, region);

    private static ConsentRequest Request(DebugGeography geography) => new(false, geography, []);

    /// <summary>
    /// Returns null for success. The starting text tells a callback that never came from one that
    /// reported no error.
    /// </summary>
    private string? Update(LocalConsentSdk sdk, DebugGeography geography)
    {
        string? error = "not answered";
        sdk.RequestConsentInfoUpdate(Request(geography), e => error = e);
        _app.Step();
        return error;
    }

    /// <summary>
    /// A debug geography other than Disabled overrides the region, as in the row where NotEEA with
    /// debug EEA still requires consent. Obtained means only that an answer exists: a stored
    /// refusal also allows adverts to be requested.
    /// </summary>
    public static TheoryData<DebugGeography, DebugGeography, int, ConsentSdkStatus, bool> Cases => new()
    {
        // region, debug geography, stored answer -> status, can request adverts
        { DebugGeography.EEA, DebugGeography.Disabled, 0, ConsentSdkStatus.Required, false },
        { DebugGeography.EEA, DebugGeography.Disabled, LocalConsentSdk.Consented, ConsentSdkStatus.Obtained, true },
        { DebugGeography.EEA, DebugGeography.Disabled, LocalConsentSdk.NotConsented, ConsentSdkStatus.Obtained, true },
        { DebugGeography.EEA, DebugGeography.NotEEA, 0, ConsentSdkStatus.NotRequired, true },
        { DebugGeography.NotEEA, DebugGeography.Disabled, 0, ConsentSdkStatus.NotRequired, true },
        { DebugGeography.NotEEA, DebugGeography.EEA, 0, ConsentSdkStatus.Required, false },
        // A value of the store that is no answer counts as none.
        { DebugGeography.EEA, DebugGeography.Disabled, 7, ConsentSdkStatus.Required, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_region_and_the_stored_answer_decide_the_status(DebugGeography region, DebugGeography debug, int stored, ConsentSdkStatus status, bool canRequestAds)
    {
        // 0 stands for no stored answer, so the key is left out altogether instead of being
        // written as 0.
        if (stored != 0) _app.Runtime.Preferences.SetInt(LocalConsentSdk.ChoiceKey, stored);
        var sdk = Sdk(region);
        // Even with an answer already stored, the status stays unknown until an update has been
        // asked for.
        Assert.Equal(ConsentSdkStatus.Unknown, sdk.Status);

        Assert.Null(Update(sdk, debug));
        Assert.Equal(status, sdk.Status);
        Assert.Equal(canRequestAds, sdk.CanRequestAds);
    }

    [Fact]
    public void A_text_where_the_answer_should_be_counts_as_no_answer()
    {
        // The key normally holds an integer; text under it must neither throw nor count as
        // consent.
        _app.Runtime.Preferences.SetString(LocalConsentSdk.ChoiceKey, "yes");
        var sdk = Sdk();
        Update(sdk, DebugGeography.Disabled);
        Assert.Equal(ConsentSdkStatus.Required, sdk.Status);
    }

    [Fact]
    public void A_shown_form_is_drawn_by_its_listener_and_the_answer_is_stored_and_reported_once()
    {
        var sdk = Sdk();
        Update(sdk, DebugGeography.Disabled);
        LocalConsentForm? drawn = null;
        sdk.FormPresented += f => drawn = f;
        IConsentForm? form = null;
        sdk.LoadConsentForm((f, e) => form = f);
        _app.Step();

        var dismissals = new List<string?>();
        form!.Show(dismissals.Add);
        // The listener receives the very form that was loaded, and it does so during Show, before
        // any step of the app.
        Assert.Same(form, drawn);
        Assert.True(drawn!.IsAwaitingAnswer);

        drawn.Answer(consent: false);
        // The first answer stands: this second one must neither overwrite the stored refusal nor
        // cause another dismissal.
        drawn.Answer(consent: true);
        // Answer does not call back directly; the dismissal arrives with the next step.
        Assert.Empty(dismissals);
        _app.Step();
        Assert.Equal([null], dismissals);
        Assert.Equal(ConsentSdkStatus.Obtained, sdk.Status);
        // Read from the file itself, to prove that the answer was saved and not just held in
        // memory.
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(_app.DataFolder, "Preferences.json")))!;
        Assert.Equal(LocalConsentSdk.NotConsented, (int)file[LocalConsentSdk.ChoiceKey]!);

        // A form serves for one showing. The second Show reports an error through its callback
        // instead of throwing.
        form.Show(dismissals.Add);
        _app.Step();
        Assert.Equal([null, "This consent form was already shown."], dismissals);
    }

    /// <summary>
    /// The first row skips the update, so the region does not matter yet; the second makes it, and
    /// finds a region where no consent is required.
    /// </summary>
    [Theory]
    [InlineData(false, DebugGeography.EEA, "The consent information has not been requested yet.")]
    [InlineData(true, DebugGeography.NotEEA, "No consent form is needed in this region.")]
    public void No_form_is_given_before_an_update_or_where_consent_is_not_required(bool update, DebugGeography region, string error)
    {
        var sdk = Sdk(region);
        if (update) Update(sdk, DebugGeography.Disabled);
        (IConsentForm? Form, string? Error) answer = (null, "not answered");
        sdk.LoadConsentForm((f, e) => answer = (f, e));
        _app.Step();
        Assert.Null(answer.Form);
        Assert.Equal(error, answer.Error);
    }

    [Fact]
    public void A_form_that_nothing_draws_is_dismissed_with_an_error()
    {
        var sdk = Sdk();
        Update(sdk, DebugGeography.Disabled);
        IConsentForm? form = null;
        sdk.LoadConsentForm((f, _) => form = f);
        _app.Step();
        string? error = null;
        // No FormPresented listener was attached, so nobody could ever answer; the form has to end
        // by itself or the caller would wait for ever.
        form!.Show(e => error = e);
        _app.Step();
        Assert.Equal("Nothing can draw the consent form.", error);
    }

    [Fact]
    public void An_answer_that_cannot_be_saved_holds_for_the_run_and_the_form_is_still_dismissed()
    {
        // A data folder that is a file: every save fails.
        var notAFolder = Path.Combine(_app.DataFolder, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        var store = new Tarvik.Engine.Storage.PreferencesStore(notAFolder);
        // This local function hides the class's method of the same name. Its lambda captures the
        // variable store, not its present value, so the assignment near the end changes what it
        // reads.
        LocalConsentSdk Sdk() => new(() => store, () => _app.Runtime.Dispatcher, DebugGeography.EEA);
        var sdk = Sdk();
        Update(sdk, DebugGeography.Disabled);
        // The listener answers while the form is still being presented, so the answer is given
        // inside the call to Show.
        sdk.FormPresented += f => f.Answer(consent: true);
        IConsentForm? form = null;
        sdk.LoadConsentForm((f, _) => form = f);
        _app.Step();

        var error = new StringWriter();
        var previous = Console.Error;
        // Captures the report of the failed save. It must be exactly one line, so one failure may
        // not be reported twice.
        Console.SetError(error);
        string? dismissed = "not dismissed";
        try
        {
            form!.Show(e => dismissed = e);
            _app.Step();
        }
        finally
        {
            Console.SetError(previous);
        }

        // A failed save is no error to the caller: the dismissal carries null, and the answer
        // counts for as long as this store lives.
        Assert.Null(dismissed);
        Assert.Equal(ConsentSdkStatus.Obtained, sdk.Status);
        Assert.True(sdk.CanRequestAds);
        Assert.Contains("could not be saved", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        // The next start has nothing stored and asks again.
        store = new Tarvik.Engine.Storage.PreferencesStore(notAFolder);
        // Built after store was replaced, so it reads a fresh store, as a restarted program would.
        var nextStart = Sdk();
        Update(nextStart, DebugGeography.Disabled);
        Assert.Equal(ConsentSdkStatus.Required, nextStart.Status);
    }
}
