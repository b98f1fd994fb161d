namespace Tarvik.Quindle;

/// <summary>The way a tile can slide into the empty cell.</summary>
public enum MoveDir
{
    /// <summary>Neither in the empty cell's row nor column, or the empty cell itself.</summary>
    None = 0,

    /// <summary>Below the empty cell: slides toward row 0.</summary>
    Up = 1,

    /// <summary>Above the empty cell.</summary>
    Down = 2,

    /// <summary>Right of the empty cell.</summary>
    Left = 3,

    /// <summary>Left of the empty cell.</summary>
    Right = 4,
}
