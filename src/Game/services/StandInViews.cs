using Tarvik.Engine;
using Tarvik.Platform;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Consent;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The game's presenter of the local stand-ins, one per runtime, handed to each stand-in by the
/// composition root: the share panel, the consent form, the rate prompt, the game-services views
/// and the test adverts are drawn by the game's own views.
/// </summary>
public sealed class StandInViews : IStandInPresenter
{
    private TestAdNetwork? _adverts;

    /// <summary>The presenter of <paramref name="runtime"/>, made on first use.</summary>
    public static StandInViews Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new StandInViews());

    /// <inheritdoc/>
    public void PresentShare(ShareRequest request) => SharePanel.Present(request);

    /// <inheritdoc/>
    public void PresentConsentForm(LocalConsentForm form) => Tarvik.Consent.ConsentFormView.Present(form);

    /// <inheritdoc/>
    public void PresentRatePrompt(RatePromptRequest request) => RatePromptView.Present(request);

    /// <inheritdoc/>
    public void PresentAchievements(ServicesRecords records) => GameServicesView.PresentAchievements(records);

    /// <inheritdoc/>
    public void PresentLeaderboards(ServicesRecords records) => GameServicesView.PresentLeaderboards(records);

    /// <inheritdoc/>
    public void PresentAdverts(TestAdNetwork network) => _adverts = network ?? throw new ArgumentNullException(nameof(network));

    /// <summary>The layer the adverts are drawn in, over the screens: with the test network's placeholders when it is the network.</summary>
    internal SceneObject CreateAdvertsLayer(AdsController ads) => AdsOverlay.Create(ads, _adverts);
}
