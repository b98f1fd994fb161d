namespace Tarvik;

public static partial class Constants
{
    public static partial class Helpers
    {
        /// <summary>Seconds of scene time between the game services' set-up and the first sign-in.</summary>
        public const float SocialAuthDelay = 10f;
    }

    public static class Social
    {
        public const string AppName = "Tilewick";

        public const string ShareText = "I just won a hand of {0} by @Morlenby {1} in {2} with {3} moves. Can you beat me?";
    }

    public static class Support
    {
        public const string EmailTitle = "SUPPORT";
    }

    public static class InAppBrowser
    {
        public const string BarBackgroundColor = "#000000";
    }
}
