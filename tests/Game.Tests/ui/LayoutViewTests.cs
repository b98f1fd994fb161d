using System.Numerics;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.UI;

/// <summary>The safe-area views lay out from what they read, never from what they made last time.</summary>
public sealed class LayoutViewTests
{
    [Fact]
    public void An_offset_view_shortened_to_fit_is_shortened_once_however_often_the_window_changes()
    {
        UIOffsetView? view = null;
        using var h = ScreenHarness.Start(b =>
        {
            // Taller than the canvas below the notch: it must be shortened by its inset.
            var column = new SceneObject("Column", b.Canvas);
            column.RectTransform.SizeDelta = new Vector2(300, 1900);
            view = column.AddComponent<UIOffsetView>(v => v.Setup(column.RectTransform, DangerZonePattern.Bottom));
        }, 1080, 1920, host: host => host.SetUnsafeMargins(0, 60, 0, 0));
        var rect = view!.RectTransform;
        var first = ScreenHarness.WindowRectOf(rect);
        Assert.Equal(1840f, rect.Size.Y, 3);

        // Sizes of the same shape and back: each one a layout, the last at the first size.
        foreach (var (width, height) in new[] { (1920, 1080), (2000, 1080), (2100, 1080), (1080, 2000), (1080, 1920) })
        {
            h.App.Resize(width, height);
            h.App.Step();
        }

        Assert.Equal(1840f, rect.Size.Y, 3);
        ScreenHarness.AssertNear(first, ScreenHarness.WindowRectOf(rect), "the column after the resizes");
    }
}
