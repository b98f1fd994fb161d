/*
 * Holds only fixed values, two positions and the lengths of the fades, scalings, moves and pauses;
 * their order is left to the code that uses them.
 */
using System.Numerics;

namespace Tarvik;

public static partial class Constants
{
    /// <summary>The win window's entrance: where it starts and ends, and the timings of its parts.</summary>
    public static class WinWindow
    {
        /// <summary>
        /// Only y differs between start and end, so the window travels 390 - 75 = 315 units in a
        /// straight line.
        /// </summary>
        public static readonly Vector2 WinWindowStartPos = new(0, 75);
        public static readonly Vector2 WinWindowEndPos = new(0, 390);

        /// <summary>Durations and pauses of the entrance, in seconds.</summary>
        public static class Timings
        {
            public const float OverlayOpacityIn = 0.6f;
            public const float WinWindowOpacityIn = 0.3f;
            /// <summary>
            /// Equal to the window's fade, so if both start together the window is fully opaque
            /// just as it arrives.
            /// </summary>
            public const float WinWindowPositionIn = 0.3f;
            public const float ButtonsOpacityIn = 0.1f;
            public const float ButtonsInterval = 0.2f;
            public const float TableBackgroundOpacityIn = 0.25f;
            public const float TableOpacityIn = 0.25f;
            public const float TableInterval = 0.15f;
            public const float BigStarScaleInOut = 0.1f;
            public const float BigStarOpacityIn = 0.25f;
            public const float BigStarInterval = 0.2f;
            public const float CongratulationsOpacityIn = 0.25f;
            public const float CongratulationsScaleInOut = 0.1f;
            public const float CongratulationsInterval = 0.1f;
            public const float TreesOpacityIn = 0.3f;
            /// <summary>
            /// The two scale steps last 0.2 + 0.1 = 0.3 s together, matching the trees' fade;
            /// changing one of the three alone breaks that match.
            /// </summary>
            public const float TreesScaleIn = 0.2f;
            public const float TreesScaleOut = 0.1f;
            public const float TreesInterval = 0.1f;
            public const float SmallStarsOpacityIn = 0.15f;
            public const float SmallStarsScaleInOut = 0.1f;
            public const float SmallStarsInterval = 0.35f;
            public const float SmallStarsScaleInterval = 0.05f;
        }
    }
}
