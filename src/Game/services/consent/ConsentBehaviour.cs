using Tarvik.Engine;

namespace Tarvik.Consent;

/// <summary>The player's agreement to the privacy policy and the terms, kept in the preferences store.</summary>
public static class ConsentBehaviour
{
    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    /// <summary>
    /// Whether the player has agreed: the int under "PrivacyAndTerms" is not 0 (absent, or a value
    /// of another type, reads as 0). Setting stores 1 or 0; a failed write reaches the caller.
    /// </summary>
    public static bool HasAcceptedPrivacyAndTerms
    {
        get => Ambient.Preferences.GetInt(Constants.PrivacyAndTermsKey, 0) != 0;
        set => Ambient.Preferences.SetInt(Constants.PrivacyAndTermsKey, value ? 1 : 0);
    }
}
