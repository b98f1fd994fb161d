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
        var services = QuindleServices.Local(app.Runtime, adverts: new TestAdNetworkSettings { FillRate = 0 });
        QuindleApp.Boot(app.Runtime, services);
        Start(app, services);
        while (true)
        {
            Settle(app);
            PlayOne(app);
        }
    }

    /// <summary>Waits for the board and the sign-in to game services, then prints "ready".</summary>
    internal static void Start(HeadlessApp app, QuindleServices services)
    {
        RunUntil(app, () => UIManager.Instantiated && UIManager.Instance.ActiveScreen is UIHudScreen);
        // Signed in before the first win, every win reaches game services' records too.
        // It starts 10 s into the game and answers from another thread after a real delay: the
        // frames meanwhile are idle ones, as the desktop host's while nothing moves, each a quarter
        // of a second, so the wait costs a start little.
        for (var frame = 0; services.GameServices?.IsSignedIn == false; frame++)
        {
            if (frame > 60 * 60) throw new InvalidOperationException("Game services never signed in.");
            app.Idle(0.25);
            Thread.Sleep(5);
        }
        app.Run(0.5);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }

    /// <summary>Lays out a board one slide from solved and wins it by a tap.</summary>
    internal static void PlayOne(HeadlessApp app)
    {
        var field = app.Runtime.Scenes.FindObjectOfType<Field>()!;
        field.SetState(OneSlideFromSolved, false);
        app.Run(0.1);
        // A tap the game is not ready for yet (a screen still fading out, say) is tapped again.
        for (var tries = 0; GameSession.Of(app.Runtime).Board is { IsSolved: false } && tries < 20; tries++)
        {
            app.Tap(HeadlessApp.ScreenOf(field.Tiles[12].RectTransform));
            app.Run(0.3);
        }

        RunUntil(app, () => UIManager.Instance.ActiveScreen is UIWinScreen);
    }

    /// <summary>
    /// Closes whatever covers the board: a win screen by Enter once it has risen (a solved board
    /// saved just before a kill is won again at the next start), anything else, such as the rate
    /// prompt after the fifth win, by the back key, which means "later".
    /// </summary>
    internal static void Settle(HeadlessApp app) =>
        RunUntil(app, () =>
        {
            if (UIManager.Instance.ActiveScreen is UIWinScreen)
            {
                app.Run(1.8);
                app.PressKey(Key.Enter);
                app.Step();
                return false;
            }

            var over = LayerStack.Of(app.Runtime).Layers.Where(l => l is not UIHudScreen && l.CoversBoard).ToList();
            if (over.Count > 0)
            {
                app.PressBack();
                app.Step();
                return false;
            }

            if (UIManager.Instance.ActiveScreen is not UIHudScreen) return false;
            app.Run(0.5);
            return UIManager.Instance.ActiveScreen is UIHudScreen && !LayerStack.Of(app.Runtime).Layers.Any(l => l is not UIHudScreen && l.CoversBoard);
        });

    internal static void RunUntil(HeadlessApp app, Func<bool> condition)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 60 * 60)
            {
                var layers = string.Join(", ", LayerStack.Of(app.Runtime).Layers.Select(l => l.GetType().Name));
                var session = GameSession.Of(app.Runtime);
                throw new InvalidOperationException($"The game never got there: {UIManager.Instance.ActiveScreen?.GetType().Name} is up, layers {layers}; " +
                    $"board {string.Join(",", session.Board?.ToArray() ?? [])}, moves {session.Moves}, clock stops {string.Join(",", session.ClockStops)}.");
            }
            app.Step();
        }
    }
}
