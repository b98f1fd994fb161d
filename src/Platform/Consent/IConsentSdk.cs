namespace Tarvik.Platform.Consent;

/// <summary>The region the consent SDK is told to pretend the device is in, for testing.</summary>
public enum DebugGeography
{
    /// <summary>No pretending: the SDK goes by its own idea of the region.</summary>
    Disabled = 0,

    /// <summary>Inside the European Economic Area: consent is required.</summary>
    EEA = 1,

    /// <summary>Outside it: consent is not required.</summary>
    NotEEA = 2,
}

/// <summary>The consent SDK's view of the player's advertising consent; numbered as the game stores it.</summary>
public enum ConsentSdkStatus
{
    /// <summary>Not known yet: the consent information was not updated.</summary>
    Unknown = 0,

    /// <summary>The player's region needs no consent.</summary>
    NotRequired = 1,

    /// <summary>Consent is needed and the player has not answered.</summary>
    Required = 2,

    /// <summary>The player has answered, either way.</summary>
    Obtained = 3,
}

/// <summary>What a consent-information update asks: the age tag and the debug settings.</summary>
/// <param name="TagForUnderAgeOfConsent">Whether the player is treated as under the age of consent.</param>
/// <param name="DebugGeography">The region to pretend.</param>
/// <param name="TestDeviceHashedIds">The hashed identifiers of the devices that are test devices.</param>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, DebugGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>A loaded consent form. Showing it consumes it.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="dismissed"/> runs once when the player has answered, with an error text or null.</summary>
    void Show(Action<string?> dismissed);
}

/// <summary>
/// The consent SDK: learns whether the player must consent to advertising, keeps the answer, and
/// gives forms that ask for it. Its completions come on the main thread, each exactly once.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Updates the consent information; <paramref name="done"/> gets an error text, or null.</summary>
    void RequestConsentInfoUpdate(ConsentRequest request, Action<string?> done);

    /// <summary>Whether adverts may be requested now: after any answer, a refusal included.</summary>
    bool CanRequestAds { get; }

    /// <summary>Whether the player's answer is consent; false after a refusal and before any answer.</summary>
    bool HasConsented { get; }

    /// <summary>The player's consent as the service knows it now.</summary>
    ConsentSdkStatus Status { get; }

    /// <summary>Loads a form; <paramref name="done"/> gets the form and an error text, either possibly null.</summary>
    void LoadConsentForm(Action<IConsentForm?, string?> done);
}
