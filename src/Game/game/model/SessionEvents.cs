using System.Collections.Immutable;

namespace Tarvik.Quindle;

/// <summary>How a board came to be laid out.</summary>
public enum LayoutKind
{
    /// <summary>A new deal, nothing played, stored.</summary>
    Dealt,

    /// <summary>A saved game taken up again.</summary>
    Restored,

    /// <summary>A board placed without touching the counters (the test button's, a test's).</summary>
    Placed,
}

/// <summary>What <see cref="GameSession.LaidOut"/> carries: the board, how it came, and whether its tiles take the long slide of a new deal.</summary>
public sealed record BoardLayout(Board Board, LayoutKind Kind, bool IsReshuffle);

/// <summary>
/// What <see cref="GameSession.Moved"/> carries: the board after the move, the tiles slid (the one
/// that stood beside the empty cell first, the pressed one last) and the moves counted so far.
/// </summary>
public sealed record MoveResult(Board Board, ImmutableArray<int> Run, int Moves);

/// <summary>The records a win is measured against: the statistics and the count of wins.</summary>
public sealed record WinRecords(Statistics Bests, int WinCount);

/// <summary>
/// A won game, as <see cref="GameSession.Won"/> and the bus's <see cref="GameEvent.Win"/> carry
/// it: the moves, the time, the tiles slid (-1 when not known) and the deal's fewest slides (-1
/// while unknown), with the statistics and the win count as they stood before this win.
/// </summary>
public sealed record WinResult(int Moves, float Time, int Slides, int Shortest, Statistics Bests, int WinCount) : WinArgs(Moves, Time)
{
    /// <summary>Whether a game was won before this one.</summary>
    public bool HasEarlierWin => WinCount != 0;
}

/// <summary>Where the running game is kept between starts.</summary>
public interface ISavedGame
{
    /// <summary>The kept game, checked as it was read; null when there is none.</summary>
    GameState? Load();

    /// <summary>Keeps <paramref name="state"/>; a write the disk refuses is reported, not thrown.</summary>
    void Save(GameState state);
}

/// <summary>Who keeps the records of won games.</summary>
public interface IWinRecorder
{
    /// <summary>The records as they stand now, a copy that later wins do not change.</summary>
    WinRecords Records { get; }

    /// <summary>
    /// Counts and records <paramref name="win"/>: the win count, the statistics, and whoever else
    /// hears of wins; <paramref name="nextGame"/> saves the game that follows. All of it is one
    /// write, so a crash leaves the win counted in every record, the next game stored, or neither.
    /// </summary>
    void Record(WinResult win, Action nextGame);
}
