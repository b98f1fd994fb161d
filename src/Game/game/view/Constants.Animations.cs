namespace Tarvik;

public static partial class Constants
{
    /// <summary>Durations of the game's animations, in seconds unless stated.</summary>
    public static class Animations
    {
        /// <summary>One tile slide; also the pause before a win is announced.</summary>
        public const float AnimDuration = 0.03f;

        /// <summary>Factor on <see cref="AnimDuration"/> for a board laid out for a new or restored game.</summary>
        public const float ReshuffleDurMultiplier = 7f;

        /// <summary>Pause between closing the win screen and dealing the next board.</summary>
        public const float ReshuffleDelay = 0.3f;

        /// <summary>Slide duration of a screen that is not animated.</summary>
        public const float MinimumDuration = 0.000002f;

        public const float LoadingMoveDuration = 0.2f;
        public const float LoadingMovePeriod = 0.7f;
    }
}
