using System.Numerics;

namespace Tarvik;

public static partial class Constants
{
    /// <summary>The board's dimensions, its layout in the field and the drag thresholds.</summary>
    public static class Field
    {
        public const int FieldWidth = 4;
        public const int FieldHeight = 4;
        public const int FieldSize = 16;

        /// <summary>Column whose tiles stand at x = 0 in the field.</summary>
        public const int FieldLeftOffset = 2;

        /// <summary>Row whose tiles stand at y = 0 in the field.</summary>
        public const int FieldTopOffset = 1;

        /// <summary>Distance between neighbouring cells, in layout units.</summary>
        public const int TileSize = 268;

        public const int EmptyTileNumber = 0;

        /// <summary>Fraction of a tile a drag must carry the tile to commit the move.</summary>
        public const float DragDistanceToMove = 0.1f;

        /// <summary>Fraction of a tile of total pointer travel below which a press is a tap.</summary>
        public const float ClickMaxDistanceToMove = 0.1f;

        /// <summary>Pointer sensitivity; the drag handling uses the movement as delivered.</summary>
        public const float TouchSensivity = 1.0f;

        /// <summary>Anchored position of the field after every orientation change.</summary>
        public static readonly Vector2 FieldPos = new(0, -558);

        public static readonly Vector3 FieldRotationPortrait = new(0, 0, 0);
        public static readonly Vector3 FieldRotationLandscape = new(0, 0, -90);

        /// <summary>A board one move from solved, for the test button.</summary>
        public static readonly int[] CheatFieldState = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15];
    }
}
