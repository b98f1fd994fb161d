/*
 * Drives the field through BoardHarness and checks cells, positions, move counts, sounds and
 * events. On the EmptyRight board the empty cell is at row 2, column 3, with 8 above it, 12 below
 * it and 9, 10, 11 to its left; the expected cells follow from that. A press on a movable tile
 * opens a Gesture, drags add to it, and the release, or leaving the tile, judges it. The cells
 * change as soon as a move is made and the tile slides afterwards, so cells are read at once, but
 * resting positions only after some frames.
 */
using System.Numerics;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>Taps and drags on the tiles, through the pointer path, in portrait and landscape windows.</summary>
public sealed class FieldTests
{
    /// <summary>
    /// The distance between neighbouring cells. A tile of row 1 rests at y 0 and one of row 2 at
    /// minus Cell, which is where the ranges for tile 8 come from.
    /// </summary>
    private const float Cell = Constants.Field.TileSize;

    [Theory]
    [MemberData(nameof(BoardHarness.Windows), MemberType = typeof(BoardHarness))]
    public void A_tap_on_the_tile_above_the_empty_cell_slides_it_down_in_one_slide(int width, int height)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        var tile = h.Tile(8);

        h.Tap(tile);

        // Cells are compared as (Row, Column), while Rest takes the column first: (2, 3) and
        // Rest(3, 2) are the same cell.
        Assert.Equal((2, 3), (tile.Row, tile.Column));
        Assert.Equal((1, 3), (h.Tile(0).Row, h.Tile(0).Column));
        Assert.Equal(1, h.Moves);
        Assert.Equal(1, h.MoveSounds);
        Assert.True(tile.IsAnimated);
        // StartPos is already the place the tile is sliding to, not the one it left.
        Assert.Equal(BoardHarness.Rest(3, 2), tile.StartPos);

        h.App.Step(); // 1/60 s: still on the way
        Assert.True(tile.IsAnimated);
        Assert.InRange(tile.RectTransform.AnchoredPosition.Y, -Cell + 1, -1);

        h.App.Step(); // past 0.03 s
        Assert.False(tile.IsAnimated);
        Assert.Equal(BoardHarness.Rest(3, 2), tile.RectTransform.AnchoredPosition);
        Assert.Equal(1, h.Moves);
    }

    [Fact]
    public void A_press_three_cells_from_the_empty_cell_moves_the_run_as_one_move()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var pressed = h.Tile(9);

        var pointer = h.Press(pressed);
        var gesture = h.Field.Gesture!.Value;
        // The pressed tile stands last in the run, after the tiles between it and the empty cell.
        Assert.Equal([h.Tile(10), h.Tile(11), pressed], gesture.Run);
        Assert.Equal((pressed, MoveDir.Right), (gesture.Pressed, gesture.Direction));
        h.Release(pointer);

        // The board is stored row by row, four cells each, so indexes 8 to 11 are row 2: the empty
        // cell is now where 9 stood.
        Assert.Equal([0, 9, 10, 11], h.Board[8..12]);
        Assert.Equal(1, h.Moves);
        h.App.Run(0.05);
        for (var column = 1; column < 4; column++)
            Assert.Equal(BoardHarness.Rest(column, 2), h.At(column, 2).RectTransform.AnchoredPosition);
        Assert.Null(h.Field.Gesture);
    }

    [Fact]
    public void A_tap_on_a_tile_off_the_empty_cells_row_and_column_does_nothing()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var tile = h.Tile(1);

        h.Tap(tile);
        h.App.Run(0.1);

        Assert.Equal(BoardHarness.EmptyRight, h.Board);
        Assert.Equal(BoardHarness.Rest(0, 0), tile.RectTransform.AnchoredPosition);
        Assert.Equal(0, h.Moves);
        Assert.Equal(0, h.MoveSounds);
    }

    /// <summary>
    /// A release commits when the displacement is over a tenth of a tile, about 26.8, or when the
    /// whole travel is under it, which makes a tap. Displacement is the clamped offset from rest,
    /// travel the sum of the step lengths. So 40 then -15 leaves 25 of displacement after 55 of
    /// travel, and neither condition holds; 10 then -20 ends at 0 after 30.
    /// </summary>
    public static TheoryData<string, float[], bool> Gestures => new()
    {
        { "30 toward the empty cell", [30], true },
        { "20 toward: short travel counts as a tap", [20], true },
        { "40 toward, 15 back: too little displacement, too much travel", [40, -15], false },
        { "10 toward, 20 back: back at rest after 30 of travel", [10, -20], false },
        { "27 away: clamped at rest, but the travel counts", [-27], false },
        { "300 toward in two steps: carried one cell only", [150, 150], true },
    };

    /// <summary>
    /// Crosses the window sizes with the gestures, because the pointer path goes through window
    /// pixels and the outcome must be the same at each size.
    /// </summary>
    public static TheoryData<int, int, string, float[], bool> GesturesInWindows()
    {
        var data = new TheoryData<int, int, string, float[], bool>();
        foreach (var window in BoardHarness.Windows)
        foreach (var gesture in Gestures)
            data.Add((int)window[0], (int)window[1], (string)gesture[0], (float[])gesture[1], (bool)gesture[2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(GesturesInWindows))]
    public void A_drag_commits_or_returns_on_release(int width, int height, string gesture, float[] amounts, bool commits)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        var tile = h.Tile(8);
        var toward = BoardHarness.Toward(MoveDir.Down);

        var pointer = h.Press(tile);
        foreach (var amount in amounts)
        {
            pointer = h.MoveBy(pointer, toward * amount);
            var y = tile.RectTransform.AnchoredPosition.Y;
            Assert.InRange(y, -Cell, 0); // never past rest, never more than a cell
        }
        h.Release(pointer);
        h.App.Run(0.1);

        Assert.True(commits == (h.Moves == 1), gesture);
        Assert.Equal(h.Moves, h.MoveSounds);
        // With commits false, the check above would also pass for two moves, so the count is
        // bounded as well.
        Assert.True(h.Moves <= 1, gesture);
        var (row, column) = commits ? (2, 3) : (1, 3);
        Assert.Equal((row, column), (tile.Row, tile.Column));
        Assert.Equal(BoardHarness.Rest(column, row), tile.RectTransform.AnchoredPosition);
        Assert.False(tile.IsAnimated);
    }

    /// <summary>
    /// Both comparisons are strict: a displacement must exceed the threshold and a tap's travel
    /// must stay below it, so the exact value meets neither. BitIncrement gives the next float up,
    /// the smallest displacement that commits as a drag. Two steps of 13.4000005 add up to the
    /// threshold in travel while the tile ends at rest.
    /// </summary>
    public static TheoryData<string, float, float, bool> Thresholds => new()
    {
        // A tenth of a tile in single precision is 26.800001, not 26.8.
        { "exactly the threshold: neither far enough nor a tap", 26.800001f, 0, false },
        { "one step past it: dragged far enough", MathF.BitIncrement(26.800001f), 0, true },
        { "26.8 as a float falls short of it: a tap", 26.8f, 0, true },
        { "travel of exactly the threshold and back: no tap", 13.4000005f, 13.4000005f, false },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_release_is_judged_against_a_tenth_of_a_tile(string name, float toward, float back, bool commits)
    {
        // Straight to the field's handlers: window pixels cannot carry a movement this exact.
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var tile = h.Tile(8);

        h.Field.OnTileMouseDownHandler(tile);
        h.Field.OnTileMouseDragHandler(tile, new Vector2(0, -toward));
        if (back != 0) h.Field.OnTileMouseDragHandler(tile, new Vector2(0, back));
        h.Field.OnTileMouseUpHandler(tile);

        Assert.True(commits == (h.Moves == 1), name);
    }

    /// <summary>
    /// Toward the empty cell the tile is held one cell away, far over the threshold, so leaving it
    /// commits the move. In the other direction it stays at rest while the travel grows, so the
    /// press counts neither as a drag nor as a tap.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(960, 540, true)]
    [InlineData(960, 540, false)]
    public void Leaving_the_tile_while_dragging_judges_the_press_and_the_release_changes_nothing(int width, int height, bool toward)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        var tile = h.Tile(8);
        var direction = BoardHarness.Toward(MoveDir.Down) * (toward ? 1 : -1);

        // The tile follows the pointer for a cell at most; the pointer goes on until it is off the tile.
        var pointer = h.Press(tile);
        // Leaving the tile clears the gesture and ends the loop; the limit of 20 steps of 60, 1200
        // in all, keeps a gesture that never ends from hanging the test.
        var steps = 0;
        while (h.Field.Gesture != null && steps++ < 20) pointer = h.MoveBy(pointer, direction * 60);

        Assert.Null(h.Field.Gesture);
        Assert.Equal(toward ? 1 : 0, h.Moves);
        var (row, column) = toward ? (2, 3) : (1, 3);
        Assert.Equal((row, column), (tile.Row, tile.Column));

        h.Release(pointer);
        h.App.Run(0.1);

        Assert.Equal(toward ? 1 : 0, h.Moves);
        Assert.Equal((row, column), (tile.Row, tile.Column));
        Assert.Equal(BoardHarness.Rest(column, row), tile.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// The first slide takes 11 to column 3 and leaves column 2 empty. Tile 10, in column 1, is
    /// then the direct neighbour, so the row ends as 9, 0, 10, 11.
    /// </summary>
    [Fact]
    public void A_second_tap_during_a_slide_finishes_it_and_is_judged_on_the_new_cells()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var first = h.Tile(11);
        var second = h.Tile(10);

        h.Tap(first);
        Assert.True(first.IsAnimated);

        // With the old cells, 10 would take 11 along; with the new ones it moves alone.
        var pointer = h.Press(second);
        Assert.Equal([second], h.Field.Gesture!.Value.Run);
        h.Release(pointer);

        Assert.False(first.IsAnimated);
        Assert.Equal(BoardHarness.Rest(3, 2), first.RectTransform.AnchoredPosition);
        Assert.Equal([9, 0, 10, 11], h.Board[8..12]);
        Assert.Equal(2, h.Moves);
        h.App.Run(0.05);
        Assert.Equal(BoardHarness.Rest(2, 2), second.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Drag_steps_of_a_sliding_tile_are_ignored()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var tile = h.Tile(8);
        h.Field.OnTileMouseDownHandler(tile);
        h.Field.OnTileMouseUpHandler(tile); // a tap: the slide starts
        Assert.True(tile.IsAnimated);

        // Tile 8 now stands below the empty cell, and the drag of 100 up points toward that cell.
        // An unchanged position therefore shows that the slide blocks the drag, not the clamp at
        // rest.
        h.Field.OnTileMouseDownHandler(tile);
        var before = tile.RectTransform.AnchoredPosition;
        h.Field.OnTileMouseDragHandler(tile, new Vector2(0, 100));

        Assert.Equal(before, tile.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Cheat_then_a_tap_on_15_sends_the_move_then_the_win_a_slide_later()
    {
        using var h = BoardHarness.Start();
        h.Field.Cheat();
        h.App.Run(0.1);
        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        Assert.Empty(h.Events);

        h.Tap(h.Tile(15));
        Assert.Equal([GameEvent.Move], h.Events.Select(e => e.Event));
        // The field counts as won while 15 is still sliding; only the Win event waits for the
        // slide's length.
        Assert.True(h.Field.HasWon());
        var moveTime = h.Events[0].Time;

        h.App.Step(); // 1/60 s later: not yet
        Assert.Equal(0, h.Wins);
        h.App.Run(0.1);

        Assert.Equal([GameEvent.Move, GameEvent.Win], h.Events.Select(e => e.Event));
        // With frames of 1/60 s, the first one past the 0.03 s slide is the second, about 0.033 s
        // after the move, which fits under 0.05.
        Assert.InRange(h.Events[1].Time - moveTime, Constants.Animations.AnimDuration, 0.05);
    }

    /// <summary>
    /// Win is not sent from inside SetState but must come within 0.1 s. That is shorter than the
    /// 0.21 s slide of a reshuffle, so it does not wait for the tiles to arrive. Laying out a board
    /// counts no move.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Laying_out_a_board_announces_a_win_only_when_it_is_solved(bool solved, int wins)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);

        h.Field.SetState(solved ? BoardHarness.Solved : BoardHarness.EmptyRight, true);
        Assert.Equal(0, h.Wins);
        h.App.Run(0.1);

        Assert.Equal(wins, h.Wins);
        Assert.Equal(0, h.Moves);
    }

    [Theory]
    [InlineData(true, 0.21)]
    [InlineData(false, 0.03)]
    public void A_laid_out_board_slides_in_longer_for_a_new_game(bool isReshuffle, double seconds)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var tile = h.Tile(12); // from the bottom row to the row above

        h.Field.SetState(BoardHarness.Solved, isReshuffle);
        Assert.Equal((2, 3), (tile.Row, tile.Column)); // the cell is taken at once
        // Looks 0.02 s before and 0.02 s after the expected end: at about 0.19 and 0.23 s for a
        // new game, 0.01 and 0.05 s otherwise.
        h.App.Run(seconds - 0.02);
        Assert.True(tile.IsAnimated);
        h.App.Run(0.04);

        Assert.False(tile.IsAnimated);
        Assert.Equal(BoardHarness.Rest(3, 2), tile.RectTransform.AnchoredPosition);
        Assert.Equal(tile.RectTransform.AnchoredPosition, tile.StartPos);
    }

    [Fact]
    public void A_board_laid_out_while_the_last_one_still_slides_ends_in_its_own_cells()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);

        h.Field.SetState(Generator.GetField(), true);
        // Well inside the 0.21 s slide of a reshuffle, so the next layout finds tiles on their
        // way.
        h.App.Run(0.05);
        // As a restore or a new deal lays one out (the test button waits for the slides to end).
        GameSession.Of(h.App.Runtime).LayOut(Board.FromArrangement(Constants.Field.CheatFieldState), false);
        // Long enough for either kind of slide, so one left over from the first board would show
        // as a tile out of its cell.
        h.App.Run(0.3);

        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        foreach (var tile in h.Field.Tiles)
        {
            Assert.False(tile.IsAnimated);
            Assert.Equal(BoardHarness.Rest(tile.Column, tile.Row), tile.RectTransform.AnchoredPosition);
            Assert.Equal(tile.RectTransform.AnchoredPosition, tile.StartPos);
        }
    }

    [Fact]
    public void A_press_held_while_a_new_board_is_laid_out_moves_nothing_on_release()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var tile = h.Tile(8); // above the empty cell: movable when pressed
        var pointer = h.Press(tile);

        // The cheat board puts 8 diagonal to the empty cell while the press is still held.
        h.Field.Cheat();
        h.App.Run(0.1);
        // The pointer has not travelled, so this release would otherwise pass as a tap. No move
        // may follow, because the run was worked out on the board before the layout.
        h.Release(pointer);
        h.App.Run(0.1);

        Assert.Equal(0, h.Moves);
        Assert.Equal(0, h.MoveSounds);
        Assert.Equal(Constants.Field.CheatFieldState, h.Board);
        Assert.Equal(BoardHarness.Rest(tile.Column, tile.Row), tile.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_release_completes_the_boards_slides_but_not_an_animation_elsewhere_on_the_canvas()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        var canvas = h.App.Runtime.Scenes.FindObjectOfType<Tarvik.Engine.Canvas>()!.SceneObject;
        var panel = new Tarvik.Engine.SceneObject("Sliding screen", canvas);
        var slideEnded = false;
        // Lasts 0.35 s against 0.03 s for a tile, so it is still under way when the slide of tile
        // 11 is cut short.
        Tarvik.Engine.Tweens.TweenExtensions.TweenAnchorPos(panel.RectTransform, new Vector2(0, 900), 0.35f)
            .OnComplete(() => slideEnded = true);
        h.Tap(h.Tile(11));
        var next = h.Tile(10);

        h.Tap(next); // released while tile 11 still slides: that slide is completed at once

        Assert.Equal(BoardHarness.Rest(3, 2), h.Tile(11).RectTransform.AnchoredPosition);
        Assert.False(slideEnded);
        // Strictly between the ends, the panel has not jumped to 900; the callback 0.4 s later
        // shows that its animation was not killed either.
        Assert.InRange(panel.RectTransform.AnchoredPosition.Y, 1, 899);
        h.App.Run(0.4);
        Assert.True(slideEnded);
    }

    /// <summary>
    /// The direction is the way the tile goes, not the empty cell: Up takes 12 from row 3 to row 2.
    /// The empty cell is in the last column, so nothing can go left, SlideToward returns false, and
    /// the 0 given as that case's tile is not used.
    /// </summary>
    [Theory]
    [InlineData(MoveDir.Up, 12, true)]     // the tile below the empty cell goes up
    [InlineData(MoveDir.Down, 8, true)]    // the one above it comes down
    [InlineData(MoveDir.Right, 11, true)]  // the one left of it goes right
    [InlineData(MoveDir.Left, 0, false)]   // nothing stands right of the empty cell
    public void A_direction_slides_the_empty_cells_neighbour_through_the_tap_path(MoveDir direction, int tile, bool moves)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);

        Assert.Equal(moves, h.Field.SlideToward(direction));
        h.App.Run(0.1);

        Assert.Equal(moves ? 1 : 0, h.Moves);
        Assert.Equal(moves ? 1 : 0, h.MoveSounds);
        if (moves) Assert.Equal((2, 3), (h.Tile(tile).Row, h.Tile(tile).Column)); // where the empty cell was
        else Assert.Equal(BoardHarness.EmptyRight, h.Board);
    }
}
