namespace Tarvik;

public static partial class Constants
{
    /// <summary>Save-store keys of the settings, and the names of the build switches.</summary>
    public static class Settings
    {
        public const string FirstLoad = "Settings?tag=FirstLoad";
        public const string SoundOn = "Settings?tag=SoundOn";
        public const string GameState = "Settings?tag=GameState";
        public const string HasPromptedForPushRegistration = "Settings?tag=HasPromptedForPushRegistration";
        public const string WinCount = "Settings?tag=WinCount";
        public const string RotationMode = "Settings?tag=RotationMode";
        public const string DistanceMeterOn = "Settings?tag=DistanceMeterOn";

        /// <summary>Declared for the slide-to-move option; nothing reads or writes it.</summary>
        public const string SlideToMoveOn = "Settings?tag=SlideToMoveOn";

        /// <summary>Build switch that keeps the <c>TkDebug</c> calls in a build.</summary>
        public const string DebugModeKey = "ENABLE_DEBUG_LOGGING";

        public const string CheatModeKey = "CHEAT_MODE";
        public const string TestSuitModeKey = "TEST_SUIT_MODE";
    }
}
