/*
 * Checks how a new game is dealt and stored: a NewGame request replaces both the board and the
 * saved GameState, at once unless it follows a win, when the old board first stands for a pause.
 * Each test starts its own BoardHarness and compares the field's board with Settings.GameState.
 */
namespace Tarvik.Quindle.Tests.Game;

public sealed class EngineTests
{
    public static TheoryData<string, bool?, bool> Requests => new()
    {
        { "a new game", false, false },
        { "no payload", null, false },
        { "the game after a win", true, true },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void NewGame_deals_and_stores_a_fresh_board_at_once_or_after_the_win_pause(string name, bool? afterWin, bool waits)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        // Moves and time start at 12 and 34, so the zeros checked at the end can come only from
        // the new deal.
        Settings.GameState = new GameState { FieldState = BoardHarness.EmptyRight, Moves = 12, Time = 34 };

        var engine = h.App.Runtime.Scenes.FindObjectOfType<Engine>()!;
        // Without a payload the engine is called as the bus would call a handler given none.
        if (afterWin is { } flag) EventController.Send(GameEvent.NewGame, new NewGameArgs(flag));
        else engine.NewGame(null);

        if (waits)
        {
            h.App.Steps(17); // 0.28 s
            Assert.Equal(BoardHarness.EmptyRight, h.Board);
            Assert.Equal(12, Settings.GameState!.Moves);
            // Three more frames make 20, about 0.33 s, so the pause must end between 0.28 and 0.33
            // s.
            h.App.Steps(3);
        }

        var board = h.Board;
        Assert.NotEqual(BoardHarness.EmptyRight, board);
        Assert.True(Generator.IsSolvable(board), name);
        var stored = Settings.GameState!;
        Assert.Equal(board, stored.FieldState);
        Assert.Equal(0, stored.Moves);
        Assert.Equal(0f, stored.Time);
    }

    [Fact]
    public void The_stored_board_is_read_back_while_the_tiles_still_slide()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);

        EventController.Send(GameEvent.NewGame, new NewGameArgs(false));

        // Tiles take their cells before they slide there, so the board is already complete while
        // some still move.
        Assert.Contains(h.Field.Tiles, t => t.IsAnimated);
        Assert.Equal(h.Board, Settings.GameState!.FieldState);
        h.App.Run(0.3);
        Assert.Equal(h.Board, Settings.GameState!.FieldState);
        Assert.DoesNotContain(h.Field.Tiles, t => t.IsAnimated);
    }
}
