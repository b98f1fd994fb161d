using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The board takes the space the window's shape allows, centred, with the other parts round it.</summary>
public sealed class BoardShareTests
{
    /// <summary>The part of the window a rectangle covers, in window pixels.</summary>
    internal static RectF OnScreen(RectTransform rt)
    {
        var rect = rt.Rect;
        var m = rt.LocalToScreen;
        var corners = new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y), new Vector2(rect.X, rect.YMax), new Vector2(rect.XMax, rect.YMax) }
            .Select(c => Vector2.Transform(c, m)).ToArray();
        float x = corners.Min(c => c.X), y = corners.Min(c => c.Y);
        return new RectF(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    // windows of many shapes, landscape, square and portrait
    [Theory]
    [InlineData(600, 600)]
    [InlineData(700, 700)]
    [InlineData(800, 600)]
    [InlineData(600, 800)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1200)]
    [InlineData(1920, 1080)]
    [InlineData(1400, 600)]
    [InlineData(600, 1400)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    public void At_least_600_each_way_the_board_takes_65_percent_of_the_shorter_side_and_stands_clear_of_the_other_parts(int width, int height)
    {
        using var h = BoardHarness.Start(width, height, BoardHarness.EmptyRight);
        h.App.Run(0.5);
        var layout = h.Hud.SceneObject.GetComponentsInChildren<HudLayout>().Single(l => l.SceneObject.ActiveInHierarchy);
        var panel = OnScreen(h.Field.SceneObject.Find("Board Panel")!.RectTransform);
        var shorter = Math.Min(width, height);

        Assert.True(panel.Width >= 0.65f * shorter, $"{width}x{height}: the board is {panel.Width:F0} of {shorter} ({panel.Width / shorter:P0}) in {layout.Arrangement}, the safe area {layout.RectTransform.Size}");
        Assert.True(panel.X >= 0 && panel.XMax <= width && panel.Y >= 0 && panel.YMax <= height, $"{width}x{height}: the board at {panel} leaves the window");

        // No other part overlaps the board.
        var safe = layout.SceneObject;
        foreach (var part in new[] { "Title", "Counters", "Buttons" })
        {
            var box = OnScreen(safe.Find(part)!.RectTransform);
            var overlap = box.X < panel.XMax - 1 && panel.X < box.XMax - 1 && box.Y < panel.YMax - 1 && panel.Y < box.YMax - 1;
            Assert.False(overlap, $"{width}x{height}: {part} at {box} overlaps the board at {panel}");
        }
    }
}
