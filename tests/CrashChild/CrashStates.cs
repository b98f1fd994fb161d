using Tarvik.Quindle;

namespace Tarvik.CrashChild;

/// <summary>The game state the child writes for each move count; the test checks the pairing.</summary>
public static class CrashStates
{
    public static GameState For(int moves)
    {
        var board = new int[16];
        for (var i = 0; i < board.Length; i++) board[i] = (i + moves) % 16;
        return new GameState { Moves = moves, Time = moves * 0.25f, FieldState = board };
    }
}
