namespace Tarvik.Quindle;

/// <summary>The happenings of a game that travel over <see cref="EventController"/>.</summary>
public enum GameEvent
{
    /// <summary>A new board is wanted; one boolean parameter, true after a win.</summary>
    NewGame = 0,

    /// <summary>The board is solved.</summary>
    Win = 1,

    /// <summary>A gesture slid one or more tiles.</summary>
    Move = 2,

    /// <summary>The store page the player left for has closed.</summary>
    MoreGameClosed = 4,
}

/// <summary>A bus handler: a boxed boolean for <see cref="GameEvent.NewGame"/>, an empty array otherwise.</summary>
public delegate void SubscribeDelegate(object[] parameters);
