/*
 * Runs the consent flow against a fake SDK: an update, then a form load, then showing the form and
 * waiting for its dismissal. The tests check at which stage the caller's callback fires and with
 * what. The fake answers inside the call unless its outcome is set to hold, so outcomes and flags
 * have to be set before gathering starts. A callback value of null means success, and any other
 * value is the failure message. Held answers are released by hand, which lets a test look at the
 * state in between or answer from another thread.
 */
using Tarvik.Consent;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Testing;

namespace Tarvik.Quindle.Tests.Services;

public sealed class ConsentControllerTests
{
    /// <summary>
    /// The controller instance is read after the harness has started and is kept for the whole
    /// test, including across a scene change.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(AdsProfileValues? profile = null)
        {
            H = ServicesHarness.Start(profile: profile);
            Consent = ConsentController.Instance;
        }

        public ServicesHarness H { get; }
        public ConsentController Consent { get; }
        public FakeConsentSdk Sdk => H.FakeConsent;
        /// <summary>
        /// One entry per callback call, so comparing the list checks the number of completions as
        /// well as their message.
        /// </summary>
        public List<string?> Completions { get; } = [];

        public void Gather() => Consent.GatherConsent(Completions.Add);

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Consent_not_needed_or_given_completes_right_after_the_update_and_loads_a_form_for_later()
    {
        using var f = new Fixture();
        // With ads already allowed, gathering shows no form. Holding the form load leaves it
        // unanswered, so the completion below cannot have waited for it.
        f.Sdk.CanRequestAds = true;
        f.Sdk.FormLoads.Outcome = FakeOutcome.Hold;
        f.Gather();
        Assert.Equal([null], f.Completions);
        Assert.Equal(1, f.Sdk.FormLoads.Calls);
        Assert.False(f.Consent.ConsentFormWasShown);

        // The form loaded for later is the one the info screen shows at once.
        f.Sdk.FormLoads.ReleaseHeld();
        var shown = new List<string?>();
        f.Consent.LoadAndShowConsentForm(shown.Add);
        // Still one load: showing uses the form that is already there instead of asking for
        // another.
        Assert.Equal(1, f.Sdk.FormLoads.Calls);
        Assert.Equal(1, f.Sdk.Forms.Single().ShowCalls);
        Assert.True(f.Consent.ConsentFormWasShown);
        Assert.Empty(shown);
        f.Sdk.Forms.Single().Dismiss();
        Assert.Equal([null], shown);
    }

    [Fact]
    public void Consent_required_loads_marks_and_shows_the_form_and_completes_only_when_it_is_dismissed()
    {
        using var f = new Fixture();
        f.Gather();
        var form = Assert.Single(f.Sdk.Forms);
        Assert.Equal(1, form.ShowCalls);
        Assert.True(f.Consent.ConsentFormWasShown);
        Assert.Empty(f.Completions);

        // Set before the dismissal, so that ads are already allowed when the controller handles
        // it.
        f.Sdk.CanRequestAds = true;
        form.Dismiss();
        Assert.Equal([null], f.Completions);
        // A fresh form is loaded for the info screen.
        Assert.Equal(2, f.Sdk.Forms.Count);
        Assert.True(f.Consent.HasLoadedForm);
    }

    /// <summary>
    /// The load count tells how far the flow got: 0 when the update fails, 1 when the first load
    /// gives nothing to show, and 2 when a shown form is dismissed, because the dismissal loads the
    /// next one.
    /// </summary>
    [Theory]
    [InlineData("update", "no network", 0, false)]
    [InlineData("load", "form service down", 1, false)]
    [InlineData("no form", ConsentController.ErrorLoadingForm, 1, false)]
    [InlineData("dismissed with an error", "the form broke", 2, true)]
    public void Every_failure_reaches_the_caller_with_its_message(string failing, string message, int loads, bool wasShown)
    {
        using var f = new Fixture();
        switch (failing)
        {
            case "update":
                f.Sdk.Updates.Outcome = FakeOutcome.Fail;
                f.Sdk.Updates.FailureMessage = message;
                break;
            case "load":
                f.Sdk.FormLoads.Outcome = FakeOutcome.Fail;
                f.Sdk.FormLoads.FailureMessage = message;
                break;
            case "no form":
                // The load here reports no error of its own, so the expected message is the
                // controller's own constant.
                f.Sdk.LoadGivesNoForm = true;
                break;
        }
        f.Gather();
        if (failing == "dismissed with an error") f.Sdk.Forms.Single().Dismiss(message);

        Assert.Equal([message], f.Completions);
        Assert.Equal(loads, f.Sdk.FormLoads.Calls);
        Assert.Equal(wasShown, f.Consent.ConsentFormWasShown);
    }

    [Fact]
    public void A_show_with_no_form_loaded_says_none_is_available_and_loads_one()
    {
        using var f = new Fixture();
        // The load stays pending, so the caller is told at once that no form is available and is
        // not kept waiting for the one being loaded.
        f.Sdk.FormLoads.Outcome = FakeOutcome.Hold;
        var shown = new List<string?>();
        f.Consent.ShowConsentForm(shown.Add);
        Assert.Equal([ConsentController.NoFormAvailable], shown);
        Assert.Equal(1, f.Sdk.FormLoads.Calls);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "hash-1", "hash-2" })]
    public void The_request_carries_the_debug_geography_always_and_the_test_devices_only_when_used(bool useTestDevices, string[] devices)
    {
        // The device ids are filled in for both cases, so an empty list in the request can only
        // come from the flag being off.
        var shipped = AdsProfileValues.Of(ProjectProfileLoader.Parse(ProjectProfileLoader.ReadShipped()));
        using var f = new Fixture(shipped with { UseTestDevices = useTestDevices, TestDeviceIds = ["hash-1", "hash-2"] });
        // Has to come before gathering, which builds the request from the geography given here.
        f.Consent.Setup(ProjectProfileLoader.Current, DebugGeography.EEA);
        f.Gather();
        var request = f.Sdk.Requests.Single();
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, request.DebugGeography);
        Assert.Equal(devices, request.TestDeviceHashedIds);
        Assert.True(f.H.FakeAds.EventsOnMainThread);
        Assert.True(f.H.FakeAds.AppPauseWhileFullScreen);
    }

    [Theory]
    [InlineData(ConsentSdkStatus.Unknown, ConsentStatus.Unknown, true)]
    [InlineData(ConsentSdkStatus.NotRequired, ConsentStatus.NotRequired, false)]
    [InlineData(ConsentSdkStatus.Required, ConsentStatus.Required, true)]
    [InlineData(ConsentSdkStatus.Obtained, ConsentStatus.Obtained, true)]
    public void Consent_applies_unless_it_is_not_required(ConsentSdkStatus sdk, ConsentStatus status, bool applies)
    {
        using var f = new Fixture();
        // Changed after the controller exists, so its properties must follow the SDK's current
        // status. Unknown counts as applying.
        f.Sdk.Status = sdk;
        Assert.Equal(status, f.Consent.Status);
        Assert.Equal(applies, f.Consent.ConsentAppliciable);
    }

    [Fact]
    public void An_answer_on_another_thread_is_handed_to_the_main_thread()
    {
        using var f = new Fixture();
        f.Sdk.CanRequestAds = true;
        f.Sdk.Updates.Outcome = FakeOutcome.Hold;
        var completedOn = new List<int>();
        f.Consent.GatherConsent(_ => completedOn.Add(Environment.CurrentManagedThreadId));

        // A callback run directly on the worker would already have added an entry before the next
        // line.
        FakeAdNetwork.OnWorker(() => f.Sdk.Updates.ReleaseHeld());
        Assert.Empty(completedOn);
        f.H.App.Step();
        // The thread that steps the app is the test's own, so its id is the one expected.
        Assert.Equal([Environment.CurrentManagedThreadId], completedOn);
    }

    [Fact]
    public void The_flag_set_in_the_start_scene_is_read_in_the_game_scene()
    {
        using var f = new Fixture();
        // Ads are not allowed yet, so this shows the form and sets the flag that the game scene
        // later reads.
        f.Gather();
        f.H.App.Runtime.Scenes.LoadNow(QuindleApp.GameSceneName);
        f.H.App.Step();
        Assert.Same(f.Consent, ConsentController.Instance);
        // The game scene's set-up read the flag once and cleared it.
        f.H.App.RunUntil(() => !ConsentController.Instance.ConsentFormWasShown);
    }
}
