using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Scenes;

public sealed class BoardKeysTests
{
    /// <summary>Frames of input: "Up Right" is two presses in one frame, "Right+" a key held down, "Right*" its repeat.</summary>
    public static TheoryData<int, int, string[], int, int> KeyFrames()
    {
        // On EmptyRight the empty cell is at index 11 (row 2, column 3): 8 above it, 12 below, 11 left, nothing right.
        var data = new TheoryData<int, int, string[], int, int>
        {
            { 1080, 1920, ["Up"], 15, 1 },          // 12 moves up and the board is solved
            { 1080, 1920, ["Down"], 7, 1 },         // 8 moves down
            { 1080, 1920, ["Left"], 11, 0 },        // nothing right of the empty cell
            { 1080, 1920, ["Right Right"], 9, 2 },  // two presses in one frame: 11, then 10
            { 1080, 1920, ["Right+", "Right*", "Right*"], 8, 3 }, // a held key keeps sliding
            { 1080, 1920, ["Down", "Up"], 11, 2 },
            { 1080, 1920, ["H Back"], 11, 0 },      // no tile moves for these
            { 1920, 1080, ["Right Down"], 6, 2 },   // landscape: the board stands upright, keys mean the same
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void Direction_keys_slide_the_neighbour_of_the_empty_cell(int width, int height, string[] frames, int emptyAfter, int moves)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        foreach (var frame in frames)
        {
            foreach (var word in frame.Split(' '))
            {
                var key = Enum.Parse<Key>(word.TrimEnd('*', '+'));
                if (word.EndsWith('*')) h.App.RepeatKey(key);
                else if (word.EndsWith('+')) h.App.Host.Enqueue(new KeyEvent(key, true));
                else h.App.PressKey(key);
            }
            h.App.Step();
        }
        h.App.Run(0.5);

        Assert.Equal(emptyAfter, Array.IndexOf(h.Board, 0));
        Assert.Equal(moves, h.Moves);
        Assert.Equal(moves, h.MoveSounds);
        var solved = h.Board.SequenceEqual(BoardHarness.Solved);
        // Every move is saved (the harness laid its board out without saving, so none leaves the dealt one);
        // a win then stores a fresh game for the next start.
        Assert.Equal(solved ? 0 : moves, Settings.GameState!.Moves);
        if (moves > 0 && !solved) Assert.Equal(h.Board, Settings.GameState!.FieldState);
        Assert.Equal(solved ? 1 : 0, h.Wins);
    }

    [Fact]
    public void A_held_pointer_keeps_the_keys_off_the_board()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var pointer = h.Press(h.Tile(8));
        h.App.PressKey(Key.Right);
        h.App.Step();
        Assert.Equal(0, h.Moves);

        h.Release(pointer);
        h.App.PressKey(Key.Right);
        h.App.Step();
        Assert.Equal(2, h.Moves); // the tap on 8, then the key
    }

    [Fact]
    public void A_bound_key_calls_its_handler_once_per_press_not_per_repeat()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var keys = h.Hud;
        int reshuffles = 0;
        keys.Bind(Key.N, () => reshuffles++);

        h.App.PressKey(Key.N);
        h.App.RepeatKey(Key.N);
        h.App.PressKey(Key.N);
        h.App.Step();
        Assert.Equal(2, reshuffles);

        keys.Bind(Key.N, null);
        h.App.PressKey(Key.N);
        h.App.Step();
        Assert.Equal(2, reshuffles);
        Assert.Equal(0, h.Moves);
    }

    [Fact]
    public void N_reshuffles_through_the_button_with_its_lock_and_M_toggles_the_sound()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var deals = 0;
        EventController.Subscribe(GameEvent.NewGame, _ => deals++);

        h.App.PressKey(Key.N);
        h.App.Step();
        h.App.PressKey(Key.N); // still locked: one deal
        h.App.Step();
        h.App.Run(0.6);
        Assert.Equal(1, deals);
        Assert.NotEqual(BoardHarness.EmptyRight, h.Board);

        Assert.True(Settings.IsSoundOn);
        h.App.PressKey(Key.M);
        h.App.Step();
        Assert.False(Settings.IsSoundOn);
        h.App.PressKey(Key.Right);
        h.App.Step();
        Assert.All(h.App.Host.PlayedSounds, s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void Keys_leave_the_board_alone_while_a_screen_covers_it()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var manager = Tarvik.UI.UIManager.Instance;
        manager.OpenScreen(manager.GetScreen<Tarvik.UI.UIWinScreen>());
        h.App.Step();

        h.App.PressKey(Key.Down);
        h.App.PressKey(Key.N);
        h.App.Step();
        h.App.Run(0.5);

        Assert.Equal(BoardHarness.EmptyRight, h.Board);
        Assert.Equal(0, h.Moves);
    }
}
