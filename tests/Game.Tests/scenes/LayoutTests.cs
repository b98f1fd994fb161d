using System.Numerics;
using Tarvik.Engine;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The window's look is a function of its size: no path of resizes leaves anything behind.</summary>
public sealed class LayoutTests
{
    /// <summary>What the window shows of one object: whether it is shown, its corners in window pixels, a label's drawn size.</summary>
    private readonly record struct Look(Vector2 A, Vector2 B, Vector2 C, Vector2 D, float TextSize);

    /// <summary>Every shown object of every canvas, by its path of names (a sibling's index breaks ties).</summary>
    private static Dictionary<string, Look> LookOf(BoardHarness h)
    {
        var looks = new Dictionary<string, Look>();
        foreach (var canvas in h.App.Runtime.Scenes.FindObjectsOfType<Canvas>())
            Walk(canvas.SceneObject, canvas.SceneObject.Name);
        return looks;

        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveInHierarchy) return;
            var rect = o.RectTransform.Rect;
            var m = o.RectTransform.LocalToScreen;
            var text = o.GetComponent<Label>() is { Text.Length: > 0 } label ? label.DrawnFontSize * m.M22 : 0;
            looks[path] = new Look(Vector2.Transform(new Vector2(rect.X, rect.Y), m), Vector2.Transform(new Vector2(rect.XMax, rect.Y), m),
                Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m), Vector2.Transform(new Vector2(rect.X, rect.YMax), m), text);
            var i = 0;
            foreach (var child in o.Children) Walk(child, $"{path}/{child.Name}#{i++}");
        }
    }

    private static void AssertSameLook(Dictionary<string, Look> expected, Dictionary<string, Look> actual, string what)
    {
        Assert.True(expected.Keys.Order().SequenceEqual(actual.Keys.Order()),
            $"{what}: shown only after the path: {string.Join(", ", actual.Keys.Except(expected.Keys))}; " +
            $"shown only at a fresh start: {string.Join(", ", expected.Keys.Except(actual.Keys))}");
        foreach (var (path, fresh) in expected)
        {
            var seen = actual[path];
            var far = new[] { (fresh.A, seen.A), (fresh.B, seen.B), (fresh.C, seen.C), (fresh.D, seen.D) }.Max(p => Vector2.Distance(p.Item1, p.Item2));
            Assert.True(far < 0.05f && Math.Abs(fresh.TextSize - seen.TextSize) < 0.05f,
                $"{what}: {path} is at {seen} after the path, at {fresh} at a fresh start");
        }
    }

    private static void Settle(BoardHarness h) => h.App.Run(0.5);

    public static TheoryData<string, (int Width, int Height)[]> Paths => new()
    {
        { "portrait through square, very wide and landscape back to portrait", [(540, 960), (700, 700), (1400, 500), (960, 540), (540, 960)] },
        { "portrait to square, very wide and landscape", [(540, 960), (700, 700), (1400, 500), (960, 540)] },
        { "landscape through portrait and very wide to landscape", [(960, 540), (540, 960), (1400, 500), (960, 540)] },
        { "landscape into fullscreen and out again", [(960, 540), (1600, 1200), (960, 540)] },
        { "portrait into fullscreen", [(540, 960), (1600, 1200)] },
        { "a tall window made taller and narrower", [(540, 960), (540, 1200), (320, 960)] },
        { "square to portrait", [(700, 700), (540, 960)] },
        { "the smallest windows", [(540, 960), (320, 320), (320, 568), (568, 320)] },
        { "a landscape window into fullscreen of the same shape", [(1280, 720), (1920, 1080)] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void After_any_path_of_resizes_every_rectangle_stands_where_a_fresh_start_at_that_size_puts_it(string name, (int Width, int Height)[] path)
    {
        Dictionary<string, Look> travelled;
        using (var h = BoardHarness.Start(path[0].Width, path[0].Height, BoardHarness.EmptyRight))
        {
            foreach (var (width, height) in path.Skip(1))
            {
                h.App.Resize(width, height);
                // A path taken step by step, as a drag of the border gives it, not one jump.
                h.App.Steps(2);
            }

            Settle(h);
            travelled = LookOf(h);
        }

        var (w, h2) = path[^1];
        using var fresh = BoardHarness.Start(w, h2, BoardHarness.EmptyRight);
        Settle(fresh);
        AssertSameLook(LookOf(fresh), travelled, name);
    }

    [Theory]
    [InlineData(960, 540, 1600, 1200)]
    [InlineData(1600, 1200, 960, 540)]
    [InlineData(540, 960, 960, 540)]
    [InlineData(1280, 720, 1920, 1080)]
    public void The_win_screen_open_over_a_resize_is_laid_out_as_one_opened_at_that_size(int width, int height, int toWidth, int toHeight)
    {
        Dictionary<string, Look> travelled;
        using (var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight))
        {
            Win(h);
            h.App.Resize(toWidth, toHeight);
            Settle(h);
            travelled = LookOf(h);
        }

        using var fresh = BoardHarness.Start(toWidth, toHeight, BoardHarness.EmptyRight);
        Win(fresh);
        Settle(fresh);
        AssertSameLook(LookOf(fresh), travelled, $"{width}x{height} to {toWidth}x{toHeight} with the win screen up");
    }

    // The empty cell is right of tile 11 and above 12: tapping 12 solves the board.
    private static void Win(BoardHarness h)
    {
        h.Tap(h.At(3, 3));
        h.App.RunUntil(() => UIManager.Instance.ActiveScreen is UIWinScreen);
        h.App.Run(3);
    }
}
