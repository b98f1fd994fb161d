using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>The running game on its own, without a scene: the clock's reasons, saving, and the win's order.</summary>
public sealed class GameSessionTests : IDisposable
{
    /// <summary>The empty cell at row 2, column 3, tile 8 above it: sliding 8 down and up again are two moves.</summary>
    private static readonly Board Open = Board.From(BoardHarness.EmptyRight);

    /// <summary>One slide from solved: 15 beside the empty cell in the bottom row.</summary>
    private static readonly Board OneToGo = Board.From(Constants.Field.CheatFieldState);

    private readonly HeadlessApp _app = HeadlessApp.Create();
    private readonly RecordingAnalyticsSdk _analytics;
    private readonly GameSession _session;
    private readonly object _screenA = new(), _screenB = new();

    public GameSessionTests()
    {
        var services = TestServices.Create();
        _analytics = (RecordingAnalyticsSdk)services.AnalyticsSdk;
        QuindleApp.Register(_app.Runtime, services);
        _session = GameSession.Of(_app.Runtime);
    }

    public void Dispose() => _app.Dispose();

    public enum Step { Deal, Restore, RestoreOneToGo, Move, Solve, Announce, ScreenA, ScreenAGone, ScreenB, ScreenBGone, Advert, AdvertGone, Hidden, Shown }

    private void Do(Step step)
    {
        switch (step)
        {
            case Step.Deal: _session.Deal(Open); break;
            case Step.Restore: _session.Restore(new GameState { Moves = 12, Time = 34.5f, FieldState = Open.ToArray() }, Open); break;
            case Step.RestoreOneToGo: _session.Restore(new GameState { Moves = 12, Time = 34.5f, FieldState = OneToGo.ToArray() }, OneToGo); break;
            // Tile 8 goes down into the empty cell, or back up out of it.
            case Step.Move: Assert.Single(_session.Slide(3, _session.Board!.EmptyRow == 2 ? 1 : 2)); break;
            case Step.Solve: Assert.Equal([15], _session.Slide(3, 3).ToArray()); break;
            case Step.Announce: Assert.True(_session.AnnounceWin()); break;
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

        Assert.True(saves == Settings.GameState!.Time > 0, name);
    }

    private void AssertSaved(int moves, float time, Board board)
    {
        var saved = Settings.GameState!;
        Assert.Equal((moves, time), (saved.Moves, saved.Time));
        Assert.Equal(_session.Board!.ToArray(), saved.FieldState);
        Assert.Equal(moves % 2 == 0, board.Equals(_session.Board));
    }

    [Fact]
    public void A_win_shows_the_result_against_the_earlier_games_then_counts_records_measures_and_stores_a_fresh_game()
    {
        Settings.WinCount = 3;
        Settings.Statistics = new Statistics { GamesCount = 3, MinMoves = 40, MaxMoves = 60, AvgMoves = 50, BestTime = 50f, WorstTime = 70f, AvgTime = 60f };
        var statistics = AppController.StatisticsManager;
        statistics.OnLoadAchievementsFromSocial([StatisticsFixtures.Achievement(Constants.Achievements.Expert, 200, ConditionType.GreaterOrEqual)]);
        (WinArgs Result, int Wins, int Games, int Logged)? seen = null;
        EventController.Subscribe(GameEvent.Win, args => seen = ((WinArgs)args, Settings.WinCount, statistics.Statistics.GamesCount,
            _analytics.Calls.Count(c => c.Name == Constants.Analytics.WinEvent)));

        Do(Step.RestoreOneToGo);
        Assert.False(_session.AnnounceWin());
        Do(Step.Solve);
        Assert.True(_session.AnnounceWin());

        // The win screen saw the game's result beside the record and the count before it.
        Assert.Equal((new WinArgs(13, 34.5f), 3, 3, 0), seen);
        Assert.Equal(4, Settings.WinCount);
        Assert.Equal((4, 13, 60), (statistics.Statistics.GamesCount, statistics.Statistics.MinMoves, statistics.Statistics.MaxMoves));
        Assert.Equal(4, statistics.Achievements[Constants.Achievements.Expert].CurrentCount);
        Assert.Single(_analytics.Calls, c => c.Name == Constants.Analytics.WinEvent);
        var fresh = Settings.GameState!;
        Assert.Equal((0, 0f), (fresh.Moves, fresh.Time));
        Assert.False(Board.From(fresh.FieldState!).IsSolved);

        // One win is announced once, and the stored fresh game is not overwritten by the solved board.
        Assert.False(_session.AnnounceWin());
        _session.Hide();
        _session.KnowShortest(1);
        Assert.Equal(4, Settings.WinCount);
        Assert.Equal(fresh.FieldState, Settings.GameState!.FieldState);
    }
}
