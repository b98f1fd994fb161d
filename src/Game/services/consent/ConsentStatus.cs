namespace Tarvik.Consent;

/// <summary>The state of the player's advertising consent, as the consent form reports it.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
