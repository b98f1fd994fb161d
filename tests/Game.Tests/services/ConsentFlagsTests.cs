/*
 * Checks which privacy flags a TestAdNetwork ends up holding, for an answer stored before consent
 * is gathered and for one tapped in the form. Start joins that network to a LocalConsentSdk set to
 * a given region, on a data folder of the test's own. Each test then drives
 * ConsentController.Instance, starts the adverts and compares the network's state in AssertFlags.
 * The harness has to be started first, because the consent service reads its preferences and
 * dispatcher from Runtime.Current.
 */
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Consent;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>
/// What the two mediation networks are told, through the desktop's consent service and test
/// network: a refusal still lets placeholders be served but is never passed on as consent.
/// </summary>
public sealed class ConsentFlagsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps an answer stored by
    /// one case from reaching the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-consent-flags-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is swallowed as well; other kinds of exception still surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private ServicesHarness Start(DebugGeography region)
    {
        // The screen is passed as a function because no runtime exists yet at this point:
        // ServicesHarness.Start creates it, and the size can only be read after that.
        var network = new TestAdNetwork(() =>
        {
            var (w, h) = AdsScreen.ScreenPixels;
            return new AdScreen(w, h, AdsScreen.Density);
        }, new TestAdNetworkSettings { LatencySeconds = 0 });
        return ServicesHarness.Start(dataFolder: _folder, ads: network,
            consent: new LocalConsentSdk(() => Runtime.Current.Preferences, () => Runtime.Current.Dispatcher, region));
    }

    /// <summary>
    /// One answer fixes four values: DoNotSell is its opposite, and both metadata entries follow
    /// it. With consent false, the network must hold no consent, do not sell, and false twice.
    /// </summary>
    private static void AssertFlags(TestAdNetwork network, bool consent)
    {
        var state = network.State;
        Assert.Equal(consent, state.HasUserConsent);
        Assert.Equal(!consent, state.DoNotSell);
        Assert.Equal(consent, state.Metadata["gdpr.consent"]);
        Assert.Equal(consent, state.Metadata["privacy.consent"]);
    }

    [Theory]
    // region, stored answer (0: none yet), may adverts be requested, consent told to the networks
    [InlineData(DebugGeography.EEA, 0, false, false)]
    [InlineData(DebugGeography.EEA, LocalConsentSdk.Consented, true, true)]
    [InlineData(DebugGeography.EEA, LocalConsentSdk.NotConsented, true, false)]
    [InlineData(DebugGeography.NotEEA, 0, true, true)]
    [InlineData(DebugGeography.NotEEA, LocalConsentSdk.Consented, true, true)]
    [InlineData(DebugGeography.NotEEA, LocalConsentSdk.NotConsented, true, true)]
    public void The_networks_hear_consent_only_where_it_was_given_or_is_not_needed(DebugGeography region, int stored, bool canRequest, bool consent)
    {
        using var h = Start(region);
        // Zero leaves the key unwritten, which is how "no answer yet" is set up. The write has to
        // come before GatherConsent, which is to find the answer already there.
        if (stored != 0) h.App.Runtime.Preferences.SetInt(LocalConsentSdk.ChoiceKey, stored);
        var completions = new List<string?>();
        ConsentController.Instance.GatherConsent(completions.Add);
        h.App.Steps(3);

        h.InitAds();
        Assert.Equal(canRequest, ConsentController.Instance.CanRequestAds);
        // With no answer inside the region the form waits; nothing has completed.
        Assert.Equal(canRequest ? [null] : [], completions);
        AssertFlags((TestAdNetwork)h.AdNetwork, consent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_given_in_the_form_is_what_the_networks_hear_next(bool consentPressed)
    {
        using var h = Start(DebugGeography.EEA);
        h.InitAds();
        // Nothing has been gathered yet, so inside the region the networks start from a refusal;
        // the check at the end therefore proves a change when Consent is pressed.
        AssertFlags((TestAdNetwork)h.AdNetwork, consent: false);

        var completions = new List<string?>();
        ConsentController.Instance.GatherConsent(completions.Add);
        h.WaitFor(() => h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>() != null);
        var view = h.App.Runtime.Scenes.FindObjectOfType<ConsentFormView>()!;
        h.App.Tap(HeadlessApp.ScreenOf((consentPressed ? view.ConsentButton! : view.DoNotConsentButton!).RectTransform));
        h.WaitFor(() => completions.Count > 0);

        // As the start-up does after a form was shown.
        h.Ads.UpdateConsentAds();
        // True for both buttons: a refusal is an answer too, and only a missing one holds requests
        // back.
        Assert.True(ConsentController.Instance.CanRequestAds);
        AssertFlags((TestAdNetwork)h.AdNetwork, consentPressed);
    }
}
