namespace Tarvik.Quindle;

/// <summary>The happenings of a game that travel over <see cref="EventController"/>.</summary>
public enum GameEvent
{
    /// <summary>A new board is wanted; carries <see cref="NewGameArgs"/>.</summary>
    NewGame = 0,

    /// <summary>The board is solved; carries <see cref="WinArgs"/>.</summary>
    Win = 1,

    /// <summary>A gesture slid one or more tiles; carries nothing.</summary>
    Move = 2,

    /// <summary>The store page the player left for has closed; carries nothing.</summary>
    MoreGameClosed = 4,
}

/// <summary>What an event of the bus carries: <see cref="None"/>, or a payload of its own kind.</summary>
public abstract record GameEventArgs
{
    /// <summary>The payload of <see cref="GameEvent.Move"/> and <see cref="GameEvent.MoreGameClosed"/>.</summary>
    public static readonly GameEventArgs None = new NoArgs();

    /// <summary>Whether this payload is the one <paramref name="gameEvent"/> carries.</summary>
    public bool Fits(GameEvent gameEvent) => gameEvent switch
    {
        GameEvent.NewGame => this is NewGameArgs,
        GameEvent.Win => this is WinArgs,
        _ => this is NoArgs,
    };

    private sealed record NoArgs : GameEventArgs;
}

/// <summary>A new board is wanted; <paramref name="IsAfterWinReshuffle"/> is true only for the game after a win.</summary>
public sealed record NewGameArgs(bool IsAfterWinReshuffle) : GameEventArgs;

/// <summary>The board is solved with <paramref name="Moves"/> moves in <paramref name="Time"/> seconds; the session sends a <see cref="WinResult"/>.</summary>
public record WinArgs(int Moves, float Time) : GameEventArgs;

/// <summary>A bus handler.</summary>
public delegate void SubscribeDelegate(GameEventArgs args);
