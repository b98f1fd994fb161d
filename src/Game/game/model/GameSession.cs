using System.Collections.Immutable;
using System.Globalization;
using Tarvik.Engine;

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
/// and the one source of what happens to it. It raises <see cref="LaidOut"/>, <see cref="Moved"/>
/// and <see cref="Won"/> for the field, the game screen and the coach, and it alone sends the
/// game's events on the bus. Where the game is saved and who records a win are handed in by the
/// composition root. Main thread only.
/// </summary>
/// <remarks>
/// The order of a win (<see cref="AnnounceWin"/>, once the solving slide has landed): the clock
/// stops; the result is taken with the records as they stand (so "best" means the best of the
/// earlier games); <see cref="Won"/> and the bus's <see cref="GameEvent.Win"/> carry it; then the
/// recorder counts and records it and a fresh game is stored (so a restart after the win begins
/// anew), all in one write.
/// </remarks>
public sealed class GameSession
{
    private readonly HashSet<ClockStop> _stops = [ClockStop.AwaitingMove];
    private readonly ISavedGame _saves;
    private readonly IWinRecorder _wins;
    private readonly GameEventBus _bus;
    private bool _winDue;

    /// <param name="saves">Where the running game is kept.</param>
    /// <param name="wins">Who reads the records before a win and records it after.</param>
    /// <param name="bus">The bus the session sends the game's events on.</param>
    public GameSession(ISavedGame saves, IWinRecorder wins, GameEventBus bus)
    {
        _saves = saves ?? throw new ArgumentNullException(nameof(saves));
        _wins = wins ?? throw new ArgumentNullException(nameof(wins));
        _bus = bus ?? throw new ArgumentNullException(nameof(bus));
    }

    /// <summary>The session of <paramref name="runtime"/>: the one the composition root registered, or one made as it would have.</summary>
    public static GameSession Of(Runtime runtime) => runtime.Services.GetOrAdd(() => QuindleApp.NewSession(runtime));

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

    /// <summary>A board was laid out: dealt, restored or placed. The counters are already those of the board.</summary>
    public event Action<BoardLayout>? LaidOut;

    /// <summary>A press slid a run of tiles; the move is counted and saved. Raised before the bus's <see cref="GameEvent.Move"/>.</summary>
    public event Action<MoveResult>? Moved;

    /// <summary>The solved board's win, with the records as they were before it. Raised before the bus's <see cref="GameEvent.Win"/>.</summary>
    public event Action<WinResult>? Won;

    /// <summary>
    /// Stops the clock for <paramref name="reason"/>; false when that reason already held it. A clock
    /// that was running is saved as it stops, so the saved time is always the time shown.
    /// </summary>
    public bool HoldClock(ClockStop reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var wasRunning = IsClockRunning;
        if (!_stops.Add(reason)) return false;
        // A solved board is not kept: its win is on its way, and after it a fresh game is stored.
        if (wasRunning && Board is not { IsSolved: true }) Save();
        return true;
    }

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

    /// <summary>
    /// A new game is wanted (the reshuffle button, the win screen closing, no saved game): the
    /// counters go to 0, the clock waits for the first move, and the bus's
    /// <see cref="GameEvent.NewGame"/> goes to the dealer and the game screen.
    /// </summary>
    public void NewGame(bool isAfterWinReshuffle)
    {
        // Stopped first, so a game left running is saved with its own counters until the next deal replaces it.
        HoldClock(ClockStop.AwaitingMove);
        Moves = 0;
        Time = 0;
        Slides = 0;
        _bus.Send(GameEvent.NewGame, new NewGameArgs(isAfterWinReshuffle));
    }

    /// <summary>Lays out a new deal with nothing played and stores it.</summary>
    public void Deal(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        HoldClock(ClockStop.AwaitingMove);
        Moves = 0;
        Time = 0;
        Slides = 0;
        Shortest = -1;
        StartBoard = board;
        Place(board, LayoutKind.Dealt, isReshuffle: true, save: true);
    }

    /// <summary>Brings a saved game back, stopped until its next move. The board is the one the reader checked.</summary>
    public void Restore(GameState state, Board board)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(board);
        HoldClock(ClockStop.AwaitingMove);
        Moves = state.Moves;
        Time = state.Time;
        Slides = state.Slides;
        Shortest = state.Shortest;
        // A game not yet begun is its own deal.
        StartBoard = state.StartField is { } start && Board.TryParse(start, out var dealt, out _) ? dealt
            : state.Moves == 0 ? board : null;
        Place(board, LayoutKind.Restored, isReshuffle: true, save: false);
    }

    /// <summary>
    /// Takes up the saved game where it was left, or asks for a new one when none can be played.
    /// True when a saved game came back.
    /// </summary>
    public bool Resume()
    {
        // The saved record was judged as it was read: its board, when it has one, can be played.
        if (_saves.Load() is { Board: { } board } state)
        {
            Restore(state, board);
            return true;
        }

        NewGame(false);
        return false;
    }

    /// <summary>
    /// Lays out a board without touching the moves and time (the test button's board, a test's).
    /// It is not the board that was dealt, so the deal's shortest length no longer speaks for it.
    /// </summary>
    public void LayOut(Board board, bool isReshuffle)
    {
        ArgumentNullException.ThrowIfNull(board);
        Shortest = -1;
        Place(board, LayoutKind.Placed, isReshuffle, save: false);
    }

    /// <summary>
    /// A press on the cell: slides its run toward the empty cell, counts the move, lets the clock
    /// run, saves, and tells <see cref="Moved"/> and the bus; the clock of a solved board stops
    /// when its win is announced. Returns the tiles slid, the one beside the empty cell first;
    /// empty when the cell cannot move, and then nothing changes.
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
        Moved?.Invoke(new MoveResult(Board, run, Moves));
        _bus.Send(GameEvent.Move, GameEventArgs.None);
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
        _saves.Save(new GameState
        {
            Moves = Moves, Time = Time, FieldState = board.ToArray(), Slides = Slides, Shortest = Shortest, StartField = StartBoard?.ToArray(),
        });
    }

    /// <summary>The window goes away: the clock stops (and a game whose clock ran is saved) until it is back.</summary>
    public void Hide() => HoldClock(ClockStop.WindowHidden);

    /// <summary>The window is back.</summary>
    public void Show() => ReleaseClock(ClockStop.WindowHidden);

    /// <summary>The store page the player left for has closed: the bus's <see cref="GameEvent.MoreGameClosed"/> tells the game screen.</summary>
    public void StorePageClosed() => _bus.Send(GameEvent.MoreGameClosed, GameEventArgs.None);

    /// <summary>
    /// The solved board has landed: announces the win with the records as they were, then has it
    /// recorded (see the class remarks). Once per solved board; false when there is no win to announce.
    /// </summary>
    public bool AnnounceWin()
    {
        if (!_winDue || Board is not { IsSolved: true }) return false;
        _winDue = false;
        HoldClock(ClockStop.Won);
        var before = _wins.Records;
        var result = new WinResult(Moves, Time, Slides, Shortest, before.Bests, before.WinCount);

        Won?.Invoke(result);
        _bus.Send(GameEvent.Win, result);
        // A restart while the win screen is up must begin a new game, not bring back the solved board
        // (which would count the win again): the next game is stored with the win's records.
        var next = Generator.GetField();
        _wins.Record(result, () => _saves.Save(new GameState { FieldState = next, Moves = 0, Time = 0, StartField = next }));
        return true;
    }

    private void Place(Board board, LayoutKind kind, bool isReshuffle, bool save)
    {
        Board = board;
        _winDue = false;
        ReleaseClock(ClockStop.Won);
        MarkSolved();
        if (save) Save();
        LaidOut?.Invoke(new BoardLayout(board, kind, isReshuffle));
    }

    // A solved board laid out (not played) has no time running: it stands until its win is announced.
    private void MarkSolved()
    {
        if (Board is not { IsSolved: true }) return;
        HoldClock(ClockStop.Won);
        _winDue = true;
    }
}
