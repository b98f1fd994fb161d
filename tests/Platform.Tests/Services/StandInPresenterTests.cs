/*
 * Checks how the local bridge and the test ad network hand their output to an attached presenter.
 * Two presenters write to one shared list under their own names, so the list shows both who was
 * called and in what order. Attaching the second must replace the first.
 */
using Tarvik.Platform.Ads;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Consent;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;

namespace Tarvik.Platform.Tests.Services;

/// <summary>The one presenter the local stand-ins show through.</summary>
public sealed class StandInPresenterTests
{
    /// <summary>
    /// Each method only records the presenter's name and the kind of request, which keeps the order
    /// of calls across both instances visible in one list.
    /// </summary>
    private sealed class Presenter(string name, List<string> shown) : IStandInPresenter
    {
        public void PresentShare(ShareRequest request) => shown.Add($"{name} share");
        public void PresentConsentForm(LocalConsentForm form) => shown.Add($"{name} consent");
        public void PresentRatePrompt(RatePromptRequest request) => shown.Add($"{name} rate");
        public void PresentAchievements(ServicesRecords records) => shown.Add($"{name} achievements");
        public void PresentLeaderboards(ServicesRecords records) => shown.Add($"{name} leaderboards");
        public void PresentAdverts(TestAdNetwork network) => shown.Add($"{name} adverts");
    }

    [Fact]
    public void A_stand_in_shows_through_the_presenter_it_was_last_given_and_only_that_one()
    {
        var shown = new List<string>();
        var bridge = new LocalPlatformBridge();
        var network = new TestAdNetwork(() => new AdScreen(1080, 1920, 2.625f));

        foreach (var name in new[] { "first", "second" })
        {
            var presenter = new Presenter(name, shown);
            bridge.Attach(presenter);
            network.Attach(presenter);
        }
        var send = new PlatformIntent().SetAction(PlatformIntent.ActionSend).SetType("text/plain").PutExtra(PlatformIntent.ExtraText, "solved it");
        bridge.StartActivity(PlatformIntent.CreateChooser(send, "Share"));

        // The network presents its adverts as soon as a presenter is attached, hence one entry
        // from each. The share is started after both attachments and must reach the second alone.
        Assert.Equal(["first adverts", "second adverts", "second share"], shown);
    }
}
