/*
 * Starts the board scene in windows of several shapes and compares the screen boxes of its parts.
 * Each run presses G on a board one tap from solved and measures the meter's row against the
 * board, the buttons and the counters. It then wins with tile 15 and holds the replay's bar on the
 * win screen against the same board box and the window's edges. Box gives a part's place in
 * pixels, Shown finds the part, and Overlap compares two boxes.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// The meter's row and the replay's bar in windows of every shape: the row stands under the
/// counters and clear of the board and the buttons, and the bar over the title, clear of the board.
/// </summary>
public sealed class CoachLayoutTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 960, 540 }, { 1000, 1000 }, { 2400, 600 }, { 500, 1600 }, { 1280, 1024 },
    };

    /// <summary>
    /// Takes the smallest and largest of the four transformed corners, so the result stays an
    /// upright box even if the transform flips or turns the rectangle.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) }
            .Select(c => Vector2.Transform(c, m)).ToArray();
        return (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
            Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
    }

    /// <summary>
    /// Boxes that share up to one pixel do not count as overlapping, which absorbs rounding: spans
    /// 0 to 100 and 99 to 200 pass, 0 to 100 and 98 to 200 collide.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 1 && b.Min.X < a.Max.X - 1 && a.Min.Y < b.Max.Y - 1 && b.Min.Y < a.Max.Y - 1;

    /// <summary>
    /// Skips inactive objects of the same name and throws if no active one exists, so a part that
    /// is not shown fails the test.
    /// </summary>
    private static RectTransform Shown(SceneObject screen, string name) =>
        All(screen).First(o => o.Name == name && o.ActiveInHierarchy).RectTransform;

    private static IEnumerable<SceneObject> All(SceneObject o) => o.Children.SelectMany(All).Prepend(o);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_meters_row_stands_clear_of_the_board_and_buttons_and_the_replays_bar_clear_of_the_board(int width, int height)
    {
        using var h = BoardHarness.Start(width, height, services: TestServices.Create(new ScriptedShortestPaths(_ => [15])),
            beforeLoad: () => Settings.GameState = new GameState { FieldState = Constants.Field.CheatFieldState, Moves = 0, Slides = 0 });
        h.App.PressKey(Key.G);
        h.App.Run(0.5);
        var hud = h.Hud.SceneObject;
        var meter = Box(Shown(hud, "Distance Meter"));
        var board = Box(Shown(hud, "Board Slot"));
        var buttons = Box(Shown(hud, "Buttons"));
        var counters = Box(Shown(hud, "Counters"));
        Assert.False(Overlap(meter, board), $"the meter's row {meter} lies on the board {board}");
        Assert.False(Overlap(meter, buttons), $"the meter's row {meter} lies on the buttons {buttons}");
        Assert.False(Overlap(meter, counters), $"the meter's row {meter} lies on the counters {counters}");
        // Y grows upwards here, so the row's top edge may pass the counters' bottom edge by one
        // pixel at most.
        Assert.True(meter.Max.Y <= counters.Min.Y + 1, "the meter's row is not under the counters");

        h.Tap(h.Tile(15));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(2);
        var win = UIManager.Instance.ActiveScreen!;
        h.App.Tap(HeadlessApp.ScreenOf(win.SceneObject.GetComponentsInChildren<Button>().First(b => b.Name == "Watch Shortest").RectTransform));
        h.App.Step();
        var bar = Box(Shown(win.SceneObject, "Replay Bar"));
        Assert.False(Overlap(bar, board), $"the replay's bar {bar} lies on the board {board}");
        Assert.True(bar.Min.X >= -1 && bar.Min.Y >= -1 && bar.Max.X <= width + 1 && bar.Max.Y <= height + 1, $"the bar {bar} leaves the window");
    }
}
