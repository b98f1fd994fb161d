using System.Numerics;
using Tarvik.Engine;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Game;

/// <summary>The win's moment on the board: a ripple of light across the tiles in order, over before the card rises.</summary>
public sealed class CelebrationTests
{
    [Fact]
    public void The_solving_slide_sets_off_a_ripple_across_the_tiles_in_order_that_is_over_before_the_card_rises()
    {
        using var h = BoardHarness.Start(540, 960, BoardHarness.EmptyRight);
        h.App.Run(0.5);
        var faces = Enumerable.Range(0, 16).Select(n => h.Tile(n).GetComponent<Image>()!).ToArray();
        var rest = faces[1].Color;
        var screen = UIManager.Instance.GetScreen<UIWinScreen>()!;
        var overlay = h.App.Runtime.Scenes.FindObjectsOfType<UIFade>().Single(f => f.SceneObject.Name == "Win Overlay").GetComponent<Image>()!;
        var window = screen.SceneObject.Find("Safe Area/Win Fit/Win Frame/Win Window")!.RectTransform;

        h.Tap(h.At(3, 3));
        h.App.RunUntil(() => h.Wins == 1, 1);
        var start = h.Now;

        // Each tile's brightest moment, and when the dimming and the card first moved.
        var peak = new double[16];
        var brightest = new float[16];
        double? dimmed = null, risen = null;
        while (h.Now - start < 1.2)
        {
            h.App.Step();
            var t = h.Now - start;
            for (var n = 1; n < 16; n++)
            {
                var light = faces[n].Color.B < rest.B - 0.01f ? rest.B - faces[n].Color.B : 0;
                if (light > brightest[n]) (brightest[n], peak[n]) = (light, t);
            }
            if (dimmed == null && overlay.Color.A > 0.01f) dimmed = t;
            if (risen == null && window.AnchoredPosition != Constants.WinWindow.WinWindowStartPos) risen = t;
        }

        Assert.True(Enumerable.Range(1, 15).All(n => brightest[n] > 0.2f), $"unlit tiles: {string.Join(", ", Enumerable.Range(1, 15).Where(n => brightest[n] <= 0.2f))}");
        for (var n = 2; n < 16; n++) Assert.True(peak[n] > peak[n - 1], $"tile {n} lit at {peak[n]:F3}, tile {n - 1} at {peak[n - 1]:F3}");
        Assert.Equal(0f, brightest[0]);
        Assert.True(BoardCelebration.Duration < 1);
        // Over and at rest well before the card is up; the board stays undimmed while the ripple runs.
        Assert.All(faces.Skip(1), f => Assert.Equal(rest, f.Color));
        Assert.All(faces, f => Assert.Equal(Vector3.One, f.RectTransform.LocalScale));
        Assert.True(dimmed >= BoardCelebration.FadeDelay - 0.02, $"dimmed at {dimmed}");
        Assert.True(risen >= peak[15], $"the card moved at {risen}, the last tile lit at {peak[15]}");
    }
}
