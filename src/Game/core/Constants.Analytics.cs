namespace Tarvik;

public static partial class Constants
{
    /// <summary>Names of the game's own analytics events, parameters and user properties.</summary>
    public static class Analytics
    {
        public const string ReshuffleEvent = "reshuffle";
        public const string WinEvent = "win";
        public const string RateEvent = "rate";
        public const string InterstitialOpenEvent = "Interstitial_Open";
        public const string ScreenParam = "Screen";
        public const string UserConsentAdsProperty = "consent_ads";
    }
}
