namespace Tarvik;

public static partial class Constants
{
    public static partial class Helpers
    {
        /// <summary>Pause between the game screen's start and laying out the saved or dealt board.</summary>
        public const float TimeBeforeFieldStateSetup = 0.5f;
    }
}
