namespace Tarvik.Quindle;

/// <summary>A running game: what a restart needs to continue it.</summary>
public class GameState
{
    /// <summary>Moves made so far in this game.</summary>
    public int Moves { get; set; }

    /// <summary>Playing time so far, in seconds.</summary>
    public float Time { get; set; }

    private int[]? _fieldState;

    /// <summary>The board, 16 cells row by row from the top left, 0 for the empty cell; null in a new record.</summary>
    public int[]? FieldState
    {
        get => _fieldState;
        set
        {
            _fieldState = value;
            Board = null;
        }
    }

    /// <summary>
    /// The board of <see cref="FieldState"/> as the saved-game reader checked it: set only on a
    /// record read from the store, and dropped when <see cref="FieldState"/> is set anew.
    /// </summary>
    public Board? Board { get; internal set; }

    /// <summary>Tiles slid so far, each tile of a run counted; -1 when not known (a game saved before it was counted).</summary>
    public int Slides { get; set; }

    /// <summary>The fewest slides the deal needed; -1 until it is known.</summary>
    public int Shortest { get; set; } = -1;

    /// <summary>The board as it was dealt, for watching its shortest solution after the win; null when not kept (a game saved before it was).</summary>
    public int[]? StartField { get; set; }
}
