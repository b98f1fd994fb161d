using System.Collections.Immutable;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;

namespace Tarvik.Quindle;

/// <summary>
/// One reason the game's clock is stopped. Each cause adds and removes only its own reason; equal
/// reasons are one reason, so a cause that stops the clock twice still needs one release.
/// </summary>
/// <param name="Cause">What stops the clock, in words, for logs and tests.</param>
/// <param name="Owner">The object the reason belongs to, when one cause can hold several (one per covering screen).</param>
public sealed record ClockStop(string Cause, object? Owner = null)
{
    /// <summary>A game dealt or restored, or left for a screen, waits for its next move.</summary>
    public static readonly ClockStop AwaitingMove = new("awaiting a move");

    /// <summary>A full-window advert is up.</summary>
    public static readonly ClockStop Advert = new("advert");

    /// <summary>The store page the player left for is up.</summary>
    public static readonly ClockStop StorePage = new("store page");

    /// <summary>The window is hidden or the application paused.</summary>
    public static readonly ClockStop WindowHidden = new("window hidden");

    /// <summary>The win was announced: the time is the result.</summary>
    public static readonly ClockStop Won = new("won");

    /// <summary>The reason of one screen that covers the board while it is open.</summary>
    public static ClockStop CoveredBy(object screen) => new("covered", screen ?? throw new ArgumentNullException(nameof(screen)));

    public override string ToString() => Owner is null ? Cause : $"{Cause} by {Owner}";
}

/// <summary>
/// The running game of one runtime: the board, the moves, the slides, the time and the deal's
/// shortest length; whether the clock runs, as a set of reasons it is stopped; saving the game;
/// and the win's bookkeeping in one fixed order. The field draws its board and hands it input,
/// the screens show its counters; nothing else writes the saved game.
/// </summary>
/// <remarks>
/// The order of a win (<see cref="AnnounceWin"/>, once the solving slide has landed): the clock stops; the bus
/// carries <see cref="GameEvent.Win"/>, on which the game screen fills the win screen's table
/// against the earlier games and opens it; then the win is counted, the rate prompt and analytics
/// told, the result recorded in the statistics, the achievements and leaderboards measured with
/// the game just won, and a fresh game stored so a restart after the win begins anew. Main thread only.
/// </remarks>
public sealed class GameSession
{
    private readonly HashSet<ClockStop> _stops = [ClockStop.AwaitingMove];
    private bool _winDue;

    /// <summary>The session of the current runtime.</summary>
    public static GameSession Current => Of(Runtime.Current);

    /// <summary>The session of <paramref name="runtime"/>, made on first use.</summary>
    public static GameSession Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new GameSession());

    /// <summary>The board as it stands; null until the first is dealt or restored.</summary>
    public Board? Board { get; private set; }

    /// <summary>Moves of the running game.</summary>
    public int Moves { get; private set; }

    /// <summary>Tiles slid in the running game, each tile of a run counted; -1 when not known.</summary>
    public int Slides { get; private set; }

    /// <summary>Playing time of the running game, in seconds.</summary>
    public float Time { get; private set; }

    /// <summary>The fewest slides the running deal needs; -1 while unknown.</summary>
    public int Shortest { get; private set; } = -1;

    /// <summary>The running deal's board as it was dealt; null when not known (a game restored from a save without it).</summary>
    public Board? StartBoard { get; private set; }

    /// <summary>Whether the clock runs: exactly when no reason stops it.</summary>
    public bool IsClockRunning => _stops.Count == 0;

    /// <summary>The reasons the clock is stopped now.</summary>
    public IReadOnlyCollection<ClockStop> ClockStops => _stops;

    /// <summary>A board was laid out (dealt, restored or placed); true when its tiles take the long slide of a new deal.</summary>
    public event Action<Board, bool>? LaidOut;

    /// <summary>A new deal was laid out and stored.</summary>
    public event Action<Board>? Dealt;

    /// <summary>A saved game came back.</summary>
    public event Action<GameState, Board>? Restored;

    /// <summary>Moves, time or slides changed other than by the clock.</summary>
    public event Action? CountersChanged;

    /// <summary>Stops the clock for <paramref name="reason"/>; false when that reason already held it.</summary>
    public bool HoldClock(ClockStop reason) => _stops.Add(reason ?? throw new ArgumentNullException(nameof(reason)));

    /// <summary>Takes <paramref name="reason"/> away; the clock runs again once no other reason holds it.</summary>
    public bool ReleaseClock(ClockStop reason) => _stops.Remove(reason ?? throw new ArgumentNullException(nameof(reason)));

    /// <summary>Whether <paramref name="reason"/> holds the clock.</summary>
    public bool IsHeldBy(ClockStop reason) => _stops.Contains(reason);

    /// <summary>Adds a frame's duration to the time while the clock runs; false when it is stopped.</summary>
    public bool Tick(float seconds)
    {
        if (!IsClockRunning || !(seconds > 0)) return false;
        // The clock stops short of what a saved game may hold, so a long session is never judged damaged.
        Time = Math.Min(Time + seconds, SaveRecords.MaxSeconds);
        return true;
    }

    /// <summary>A new game is on its way: the counters go to 0 and the clock waits for its first move.</summary>
    public void ResetCounters()
    {
        Moves = 0;
        Time = 0;
        Slides = 0;
        HoldClock(ClockStop.AwaitingMove);
        CountersChanged?.Invoke();
    }

    /// <summary>Lays out a new deal with nothing played, stores it and tells who waits for deals.</summary>
    public void Deal(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Moves = 0;
        Time = 0;
        Slides = 0;
        Shortest = -1;
        StartBoard = board;
        HoldClock(ClockStop.AwaitingMove);
        Place(board, isReshuffle: true);
        Save();
        CountersChanged?.Invoke();
        Dealt?.Invoke(board);
    }

    /// <summary>Brings a saved game back, stopped until its next move. The board is the one the reader checked.</summary>
    public void Restore(GameState state, Board board)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(board);
        Moves = state.Moves;
        Time = state.Time;
        Slides = state.Slides;
        Shortest = state.Shortest;
        // A game not yet begun is its own deal.
        StartBoard = state.StartField is { } start && Board.TryParse(start, out var dealt, out _) ? dealt
            : state.Moves == 0 ? board : null;
        HoldClock(ClockStop.AwaitingMove);
        Place(board, isReshuffle: true);
        CountersChanged?.Invoke();
        Restored?.Invoke(state, board);
    }

    /// <summary>Lays out a board without touching the counters (the test button's board, a test's).</summary>
    public void LayOut(Board board, bool isReshuffle)
    {
        ArgumentNullException.ThrowIfNull(board);
        Place(board, isReshuffle);
    }

    /// <summary>
    /// A press on the cell: slides its run toward the empty cell, counts the move, lets the clock
    /// run and saves; the clock of a solved board stops when its win is announced. Returns the tiles slid, the one beside
    /// the empty cell first; empty when the cell cannot move, and then nothing changes.
    /// </summary>
    public ImmutableArray<int> Slide(int column, int row)
    {
        var board = Board;
        if (board == null) return [];
        var run = board.RunOf(column, row);
        if (run.IsEmpty) return run;

        Board = board.Slide(column, row);
        // A counter at its limit stays there: the saved game could not hold more.
        if (Moves < int.MaxValue) Moves++;
        if (Slides >= 0) Slides = (int)Math.Min((long)Slides + run.Length, int.MaxValue);
        ReleaseClock(ClockStop.AwaitingMove);
        _winDue = Board.IsSolved;
        Save();
        return run;
    }

    /// <summary>The fewest slides of the running deal became known; kept with the saved game, so a restart still knows it.</summary>
    public void KnowShortest(int shortest)
    {
        Shortest = shortest;
        // After a win the stored game is already the fresh one; the solved board must not come back over it.
        if (!IsHeldBy(ClockStop.Won)) Save();
    }

    /// <summary>Stores the running game: the board, the moves, the time, the slides, the deal's length and its board as dealt.</summary>
    public void Save()
    {
        if (Board is not { } board) return;
        Save(new GameState
        {
            Moves = Moves, Time = Time, FieldState = board.ToArray(), Slides = Slides, Shortest = Shortest, StartField = StartBoard?.ToArray(),
        });
    }

    /// <summary>The window goes away: a game whose clock runs is saved first, then the clock stops until it is back.</summary>
    public void Hide()
    {
        // A solved board is not kept: its win is on its way, and after it a fresh game is stored.
        if (IsClockRunning && Board is not { IsSolved: true }) Save();
        HoldClock(ClockStop.WindowHidden);
    }

    /// <summary>The window is back.</summary>
    public void Show() => ReleaseClock(ClockStop.WindowHidden);

    /// <summary>
    /// The solved board has landed: announces the win on the bus, then does the win's bookkeeping
    /// in its fixed order (see the class remarks). Once per solved board; false when there is no
    /// win to announce.
    /// </summary>
    public bool AnnounceWin()
    {
        if (!_winDue || Board is not { IsSolved: true }) return false;
        _winDue = false;
        HoldClock(ClockStop.Won);
        var moves = Moves;
        var time = Time;

        EventController.Send(GameEvent.Win, new WinArgs(moves, time));

        // The count stays at its ceiling instead of wrapping round to a negative number.
        var wins = Settings.WinCount;
        if (wins < int.MaxValue) Settings.WinCount = wins + 1;
        AppController.RateController.LogEvent();
        AppController.AnalyticsController.LogEvent(Constants.Analytics.WinEvent,
        [
            new AnalyticsParameter("Moves", moves.ToString(CultureInfo.InvariantCulture), typeof(string)),
            new AnalyticsParameter(AnalyticsSdkNames.ParameterValue, time, typeof(float)),
        ]);
        var statistics = AppController.StatisticsManager;
        statistics.SaveBestResults(moves, time);
        statistics.UpdateAchievementsAndLeaderboards();
        // A restart while the win screen is up must begin a new game, not bring back the solved board.
        var next = Generator.GetField();
        Save(new GameState { FieldState = next, Moves = 0, Time = 0, StartField = next });
        return true;
    }

    private void Place(Board board, bool isReshuffle)
    {
        Board = board;
        _winDue = false;
        ReleaseClock(ClockStop.Won);
        MarkSolved();
        LaidOut?.Invoke(board, isReshuffle);
    }

    // A solved board laid out (not played) has no time running: it stands until its win is announced.
    private void MarkSolved()
    {
        if (Board is not { IsSolved: true }) return;
        HoldClock(ClockStop.Won);
        _winDue = true;
    }

    private static void Save(GameState state) => Settings.GameState = state;
}
