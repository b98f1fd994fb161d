using System.Collections;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;

namespace Tarvik.UI;

/// <summary>
/// The start scene's screen: after a short pause it leads the player through the privacy
/// agreement (when it is due) and the advertising consent, then loads the game scene, whatever
/// the consent's outcome.
/// </summary>
public sealed class UISplashScreen : UIScreen
{
    /// <summary>
    /// The least time the splash is seen on a first start, from its first drawn frame, before the
    /// privacy dialog covers it: long enough to be read, not only glimpsed. A later start, which
    /// goes straight to the board, keeps the short pause.
    /// </summary>
    public const float LeastShown = 0.8f;

    private float _splashScreenDelay = 0.25f;

    /// <summary>The pause before the privacy and consent steps, in seconds, set in the scene.</summary>
    public void SetupDelay(float seconds) => _splashScreenDelay = Math.Max(0, seconds);

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(DelayedStart());
    }

    public override void Open(Action? done)
    {
        base.Open(done);
        StartRoutine(ReannounceOrientation());
    }

    private IEnumerator DelayedStart()
    {
        // One pointer for the whole run: the engine's input is single-touch already.
        if (DeviceInfo.ScreenType == ScreenType.Phone) Runtime.Host.OrientationLock = OrientationLock.Portrait;
        // Counted from the first frame the splash is drawn in: a slow first frame (fonts, the
        // window) would otherwise eat the pause before the splash is ever seen.
        yield return Wait.EndOfFrame;
        var firstStart = !ConsentBehaviour.HasAcceptedPrivacyAndTerms;
        yield return Wait.Seconds(firstStart ? Math.Max(LeastShown, _splashScreenDelay) : _splashScreenDelay);
        var dialog = ConsentDialog.Instance;
        if (dialog.CheckShouldPrompt()) dialog.Prompt(ProcessToConsentForm);
        else ProcessToConsentForm();
    }

    // A refused or failed consent never keeps the player out of the game.
    private void ProcessToConsentForm() => ConsentController.Instance.GatherConsent(_ => ProcessToScene());

    private void ProcessToScene() => Runtime.Scenes.Load(Quindle.QuindleApp.GameSceneName);

    private static IEnumerator ReannounceOrientation()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var manager = UIManager.Instance;
        manager.ChangeOrientation(manager.CurrentOrientation);
    }
}
