using Tarvik.Engine.Testing;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>
/// The running game on its own, with no scene and no app controller: the clock's reasons, saving,
/// what it tells its listeners, and the win's order. Its outputs are fakes that write down what they got.
/// </summary>
public sealed class GameSessionTests : IDisposable
{
    /// <summary>The empty cell at row 2, column 3, tile 8 above it: sliding 8 down and up again are two moves.</summary>
    private static readonly Board Open = Board.From(BoardHarness.EmptyRight);

    /// <summary>One slide from solved: 15 beside the empty cell in the bottom row.</summary>
    private static readonly Board OneToGo = Board.From(Constants.Field.CheatFieldState);

    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly List<string> _log = [];
    private readonly Saves _saves;
    private readonly Recorder _wins;
    private readonly GameEventBus _bus = new();
    private readonly GameSession _session;
    private readonly object _screenA = new(), _screenB = new();

    public GameSessionTests()
    {
        _saves = new Saves(_log);
        _wins = new Recorder(_log);
        _session = new GameSession(_saves, _wins, _bus);
        _session.LaidOut += l => _log.Add($"laid out {l.Kind}");
        _session.Moved += m => _log.Add($"moved {string.Join(" ", m.Run)} ({m.Moves})");
        _session.Won += w => _log.Add($"won {w.Moves} before {w.WinCount}");
        foreach (var e in new[] { GameEvent.NewGame, GameEvent.Move, GameEvent.Win, GameEvent.MoreGameClosed })
            _bus.Subscribe(e, args => _log.Add($"bus {e}{(args is NewGameArgs n ? $" {n.IsAfterWinReshuffle}" : "")}"));
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Where the game is kept: the last state in memory, each save written down.</summary>
    private sealed class Saves(List<string> log) : ISavedGame
    {
        public GameState? Kept { get; set; }

        public GameState? Load() => Kept;

        public void Save(GameState state)
        {
            Kept = state;
            log.Add($"saved {state.Moves}");
        }
    }

    /// <summary>Who records wins: records that stand until a win is recorded.</summary>
    private sealed class Recorder(List<string> log) : IWinRecorder
    {
        public Statistics Bests { get; set; } = new();

        public int WinCount { get; set; }

        public List<WinResult> Recorded { get; } = [];

        public WinRecords Records => new(Bests, WinCount);

        public void Record(WinResult win, Action nextGame)
        {
            Recorded.Add(win);
            WinCount++;
            Bests = new Statistics { GamesCount = WinCount, MinMoves = win.Moves };
            log.Add($"recorded {win.Moves}");
            nextGame();
        }
    }

    public enum Step { Deal, Restore, RestoreOneToGo, RestoreSolved, RestoreAtLimit, PlaceSolved, Move, Solve, Announce, AnnounceAgain, ScreenA, ScreenAGone, ScreenB, ScreenBGone, Advert, AdvertGone, Hidden, Shown }

    private void Do(Step step)
    {
        switch (step)
        {
            case Step.Deal: _session.Deal(Open); break;
            case Step.Restore: _session.Restore(new GameState { Moves = 12, Time = 34.5f, FieldState = Open.ToArray() }, Open); break;
            case Step.RestoreOneToGo: _session.Restore(new GameState { Moves = 12, Time = 34.5f, FieldState = OneToGo.ToArray() }, OneToGo); break;
            // Saved solved: the game went between the last slide and its win.
            case Step.RestoreSolved: _session.Restore(new GameState { Moves = 12, Time = 34.5f, FieldState = Board.Solved.ToArray() }, Board.Solved); break;
            case Step.RestoreAtLimit:
                _session.Restore(new GameState { Moves = int.MaxValue, Time = 34.5f, FieldState = Open.ToArray() }, Open);
                break;
            case Step.PlaceSolved: _session.LayOut(Board.Solved, isReshuffle: false); break;
            // Tile 8 goes down into the empty cell, or back up out of it.
            case Step.Move: Assert.Single(_session.Slide(3, _session.Board!.EmptyRow == 2 ? 1 : 2)); break;
            case Step.Solve: Assert.Equal([15], _session.Slide(3, 3).ToArray()); break;
            case Step.Announce: Assert.True(_session.AnnounceWin()); break;
            case Step.AnnounceAgain: Assert.False(_session.AnnounceWin()); break;
            case Step.ScreenA: _session.HoldClock(ClockStop.CoveredBy(_screenA)); break;
            case Step.ScreenAGone: _session.ReleaseClock(ClockStop.CoveredBy(_screenA)); break;
            case Step.ScreenB: _session.HoldClock(ClockStop.CoveredBy(_screenB)); break;
            case Step.ScreenBGone: _session.ReleaseClock(ClockStop.CoveredBy(_screenB)); break;
            case Step.Advert: _session.HoldClock(ClockStop.Advert); break;
            case Step.AdvertGone: _session.ReleaseClock(ClockStop.Advert); break;
            case Step.Hidden: _session.Hide(); break;
            case Step.Shown: _session.Show(); break;
        }
    }

    public static TheoryData<string, (Step Step, bool Runs, float Time)[]> Sequences => new()
    {
        { "a deal waits for its first move", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.Move, true, 2)] },
        { "a screen stops it while it covers the board", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.ScreenA, false, 1), (Step.ScreenAGone, true, 2)] },
        {
            "two screens: it runs once both have gone",
            [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.ScreenA, false, 1), (Step.ScreenB, false, 1), (Step.ScreenAGone, false, 1), (Step.ScreenBGone, true, 2)]
        },
        {
            "an advert that ends under a screen leaves it stopped",
            [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.Advert, false, 1), (Step.ScreenA, false, 1), (Step.AdvertGone, false, 1), (Step.ScreenAGone, true, 2)]
        },
        { "an advert before the first move does not start it", [(Step.Deal, false, 0), (Step.Advert, false, 0), (Step.AdvertGone, false, 0), (Step.Move, true, 1)] },
        { "one cause stopping it twice is one stop", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.Advert, false, 1), (Step.Advert, false, 1), (Step.AdvertGone, true, 2)] },
        { "a hidden window", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.Hidden, false, 1), (Step.Shown, true, 2)] },
        {
            "the announced win stops it for good; the next deal waits for a move",
            [(Step.RestoreOneToGo, false, 34.5f), (Step.Solve, true, 35.5f), (Step.Announce, false, 35.5f), (Step.ScreenA, false, 35.5f), (Step.ScreenAGone, false, 35.5f), (Step.Deal, false, 0), (Step.Move, true, 1)]
        },
        { "a restored game comes back stopped and goes on from its time", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.Restore, false, 34.5f), (Step.Move, true, 35.5f)] },
        { "a win is announced once", [(Step.RestoreOneToGo, false, 34.5f), (Step.Solve, true, 35.5f), (Step.Announce, false, 35.5f), (Step.AnnounceAgain, false, 35.5f)] },
        { "moves at the counter's limit", [(Step.RestoreAtLimit, false, 34.5f), (Step.Move, true, 35.5f)] },
        { "a game saved solved comes back stopped, its win still to come", [(Step.RestoreSolved, false, 34.5f), (Step.Announce, false, 34.5f)] },
        { "a solved board placed over a running game stops it until its win", [(Step.Deal, false, 0), (Step.Move, true, 1), (Step.PlaceSolved, false, 1), (Step.Announce, false, 1)] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_clock_runs_exactly_when_no_cause_stops_it(string name, (Step Step, bool Runs, float Time)[] steps)
    {
        foreach (var (step, runs, time) in steps)
        {
            Do(step);
            Assert.True(runs == _session.IsClockRunning, $"{name}: after {step} the clock {(runs ? "stands" : "runs")} ({string.Join(", ", _session.ClockStops)})");
            Assert.Equal(runs, _session.Tick(1f));
            Assert.True(Math.Abs(time - _session.Time) < 1e-4, $"{name}: after {step} the time is {_session.Time}, not {time}");
            // A move count stops at its limit; it never wraps.
            Assert.True(_session.Moves >= 0, $"{name}: after {step} the moves read {_session.Moves}");
        }
    }

    [Fact]
    public void Every_move_is_saved_with_its_board_and_counters_and_a_move_that_cannot_be_made_changes_nothing()
    {
        _session.Deal(Open);
        AssertSaved(0, 0f, Open);
        Do(Step.Move);
        _session.Tick(2.5f);
        Do(Step.Move);

        AssertSaved(2, 2.5f, Open);
        Assert.Equal(2, _session.Slides);

        // Tile 1 shares neither row nor column with the empty cell.
        Assert.Empty(_session.Slide(0, 0));
        AssertSaved(2, 2.5f, Open);
        Assert.Equal(2, _session.Moves);
    }

    [Theory]
    [InlineData("before the first move", false, false)]
    [InlineData("with the clock running", true, true)]
    public void The_window_going_away_saves_a_game_whose_clock_runs(string name, bool move, bool saves)
    {
        _session.Deal(Open);
        if (move) Do(Step.Move);
        _session.Tick(3f);

        _session.Hide();

        Assert.True(saves == _saves.Kept!.Time > 0, name);
    }

    private void AssertSaved(int moves, float time, Board board)
    {
        var saved = _saves.Kept!;
        Assert.Equal((moves, time), (saved.Moves, saved.Time));
        Assert.Equal(_session.Board!.ToArray(), saved.FieldState);
        Assert.Equal(moves % 2 == 0, board.Equals(_session.Board));
    }

    [Fact]
    public void A_win_is_announced_with_the_records_from_before_it_then_recorded_then_a_fresh_game_is_stored()
    {
        var earlier = new Statistics { GamesCount = 3, MinMoves = 40, BestTime = 50f };
        (_wins.Bests, _wins.WinCount) = (earlier, 3);
        Do(Step.RestoreOneToGo);
        // A board not yet solved has no win to announce.
        Assert.False(_session.AnnounceWin());
        _log.Clear();

        Do(Step.Solve);
        Assert.True(_session.AnnounceWin());

        Assert.Equal(["saved 13", "moved 15 (13)", "bus Move", "won 13 before 3", "bus Win", "recorded 13", "saved 0"], _log);
        var win = Assert.Single(_wins.Recorded);
        // The result carries what the win screen measures against: the records as they stood.
        Assert.Equal((13, 34.5f, 3), (win.Moves, win.Time, win.WinCount));
        Assert.Same(earlier, win.Bests);
        var fresh = _saves.Kept!;
        Assert.Equal((0, 0f), (fresh.Moves, fresh.Time));
        Assert.False(Board.From(fresh.FieldState!).IsSolved);

        // One win is announced once, and the stored fresh game is not overwritten by the solved board.
        Assert.False(_session.AnnounceWin());
        _session.Hide();
        _session.KnowShortest(1);
        Assert.Single(_wins.Recorded);
        Assert.Equal(fresh.FieldState, _saves.Kept!.FieldState);
        // Nothing of the app was needed.
        Assert.False(Tarvik.MobileExtensions.AppController.Instantiated);
    }

    public static TheoryData<string, Action<GameSession>, string[]> Notices => new()
    {
        { "a deal is stored, then laid out", s => s.Deal(Open), ["saved 0", "laid out Dealt"] },
        { "a restore is laid out, not stored", s => s.Restore(new GameState { Moves = 5, FieldState = Open.ToArray() }, Open), ["laid out Restored"] },
        { "a placed board", s => s.LayOut(Open, false), ["laid out Placed"] },
        { "a new game goes to the bus", s => s.NewGame(true), ["bus NewGame True"] },
        { "the closed store page goes to the bus", s => s.StorePageClosed(), ["bus MoreGameClosed"] },
        { "a slide is stored, then told", s => { s.Deal(Open); s.Slide(3, 1); }, ["saved 0", "laid out Dealt", "saved 1", "moved 8 (1)", "bus Move"] },
        { "a slide that cannot be made tells nothing", s => { s.Deal(Open); s.Slide(0, 0); }, ["saved 0", "laid out Dealt"] },
        { "no saved game: a new one is asked for", s => s.Resume(), ["bus NewGame False"] },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Each_change_is_told_once_to_its_listeners_in_order(string name, Action<GameSession> act, string[] expected)
    {
        act(_session);

        Assert.True(expected.SequenceEqual(_log), $"{name}: {string.Join(", ", _log)}");
    }

    [Fact]
    public void A_new_game_puts_the_counters_to_0_before_the_dealer_hears_of_it_and_a_saved_game_resumes()
    {
        _session.Deal(Open);
        Do(Step.Move);
        _session.Tick(2f);
        (int, float, bool)? heard = null;
        _bus.Subscribe(GameEvent.NewGame, _ => heard = (_session.Moves, _session.Time, _session.IsClockRunning));

        _session.NewGame(false);

        Assert.Equal((0, 0f, false), heard);
        _saves.Kept = new GameState { Moves = 7, Time = 3f, FieldState = Open.ToArray(), Board = Open };
        Assert.True(_session.Resume());
        Assert.Equal((7, 3f), (_session.Moves, _session.Time));
    }
}
