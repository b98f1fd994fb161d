using Tarvik.Platform.Ads;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Consent;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Rate;

namespace Tarvik.Platform;

/// <summary>
/// The game's views of what the local stand-ins show over it (on a phone, the system's or the
/// SDK's own screens): one presenter for all of them, handed to each stand-in once by whoever
/// composes the game.
/// </summary>
public interface IStandInPresenter
{
    /// <summary>The share chooser of the platform bridge.</summary>
    void PresentShare(ShareRequest request);

    /// <summary>The consent service's form; the view answers it.</summary>
    void PresentConsentForm(LocalConsentForm form);

    /// <summary>The rate-prompt package's dialog.</summary>
    void PresentRatePrompt(RatePromptRequest request);

    /// <summary>Game services' achievements.</summary>
    void PresentAchievements(ServicesRecords records);

    /// <summary>Game services' leaderboards.</summary>
    void PresentLeaderboards(ServicesRecords records);

    /// <summary>The test ad network, whose banners and full-window adverts the game draws.</summary>
    void PresentAdverts(TestAdNetwork network);
}

/// <summary>A local stand-in that shows something over the game through the presenter.</summary>
public interface IPresentedStandIn
{
    /// <summary>Shows through <paramref name="presenter"/> from now on, in place of any presenter before it.</summary>
    void Attach(IStandInPresenter presenter);
}
