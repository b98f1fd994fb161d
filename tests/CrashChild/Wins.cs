using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Ads;
using Tarvik.Quindle;
using Tarvik.UI;

namespace Tarvik.CrashChild;

/// <summary>
/// Plays the real game on the headless host, win after win, until killed: each game is a board one
/// slide from solved, won by a tap, the win screen closed by Enter. Prints "ready" once the board
/// is up. No advert is ever filled, so nothing waits on another thread.
/// </summary>
public static class Wins
{
    /// <summary>1 to 11, the empty cell, then 13 to 15 and 12: tile 12 below the empty cell solves it.</summary>
    private static readonly int[] OneSlideFromSolved = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 13, 14, 15, 12];

    public static int Run(string folder)
    {
        using var app = HeadlessApp.Create(1080, 1920, folder);
        QuindleApp.Boot(app.Runtime, QuindleServices.Local(app.Runtime, adverts: new TestAdNetworkSettings { FillRate = 0 }));
        RunUntil(app, () => UIManager.Instantiated && UIManager.Instance.ActiveScreen is UIHudScreen);
        app.Run(0.5);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            var field = app.Runtime.Scenes.FindObjectOfType<Field>()!;
            field.SetState(OneSlideFromSolved, false);
            app.Run(0.1);
            app.Tap(HeadlessApp.ScreenOf(field.Tiles[12].RectTransform));
            RunUntil(app, () => UIManager.Instance.ActiveScreen is UIWinScreen);
            app.Run(1.8);
            app.PressKey(Key.Enter);
            app.Step();
            // The rate prompt comes after the fifth win: the back key means "later".
            RunUntil(app, () =>
            {
                var over = LayerStack.Of(app.Runtime).Layers.Where(l => l is not UIHudScreen && l.CoversBoard).ToList();
                if (over.Count > 0)
                {
                    app.PressBack();
                    app.Step();
                }
                return UIManager.Instance.ActiveScreen is UIHudScreen && over.Count == 0;
            });
            app.Run(0.5);
        }
    }

    private static void RunUntil(HeadlessApp app, Func<bool> condition)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 60 * 60) throw new InvalidOperationException("The game never got there.");
            app.Step();
        }
    }
}
