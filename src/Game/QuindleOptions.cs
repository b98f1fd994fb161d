namespace Tarvik.Quindle;

/// <summary>How the game was started, as the host's command line says.</summary>
public sealed record QuindleOptions
{
    /// <summary>A development run: the game screen shows its test buttons (the cheat and the ad inspector).</summary>
    public bool DevelopmentRun { get; init; }

    /// <summary>
    /// The cross-promotion catalogue of this run, before the profile's: its database at this
    /// address and its storage bucket at "Storage" under it. Null to use the profile's.
    /// </summary>
    public string? PromoUrl { get; init; }
}
