using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.Platform.Ads;
using Tarvik.Quindle;
using Tarvik.UI;

namespace Tarvik.CrashChild;

/// <summary>
/// A scripted session of the real game on the headless host, until killed: now moves (taps on the
/// tiles beside the empty cell), now a win, now the info screen with its reset question left open
/// a moment and cancelled, while the catalogue and its icons come down from the address given.
/// Prints "ready" once the board is up.
/// </summary>
public static class Session
{
    public static int Run(string folder, string promoUrl)
    {
        using var app = HeadlessApp.Create(1080, 1920, folder);
        var services = QuindleServices.Local(app.Runtime, adverts: new TestAdNetworkSettings { FillRate = 0 });
        QuindleApp.Boot(app.Runtime, services, new QuindleOptions { PromoUrl = promoUrl });
        Wins.Start(app, services);
        var random = new Random();
        while (true)
        {
            Wins.Settle(app);
            var step = random.Next(3);
            // The step under way, for the killer to count where its kills land.
            Console.Out.WriteLine(step switch { 0 => "moves", 1 => "win", _ => "question" });
            Console.Out.Flush();
            switch (step)
            {
                case 0:
                    Moves(app, random, random.Next(3, 12));
                    break;
                case 1:
                    Wins.PlayOne(app);
                    break;
                default:
                    Question(app);
                    break;
            }
        }
    }

    private static void Moves(HeadlessApp app, Random random, int count)
    {
        var field = app.Runtime.Scenes.FindObjectOfType<Field>()!;
        for (var i = 0; i < count; i++)
        {
            var board = GameSession.Of(app.Runtime).Board!;
            var empty = board.IndexOf(0);
            int[] beside = [empty - 4, empty + 4, empty % 4 > 0 ? empty - 1 : -1, empty % 4 < 3 ? empty + 1 : -1];
            var cells = beside.Where(c => c is >= 0 and < 16).ToArray();
            var tile = field.Tiles[board.ToArray()[cells[random.Next(cells.Length)]]];
            app.Tap(HeadlessApp.ScreenOf(tile.RectTransform));
            app.Run(0.25);
        }
    }

    private static void Question(HeadlessApp app)
    {
        TapUntil(app, "Info Button", () => Visible(app, "Reset") is not null && Visible(app, "Done") is not null);
        TapUntil(app, "Reset", () => Visible(app, "Cancel") is not null);
        TapUntil(app, "Cancel", () => Visible(app, "Cancel") is null);
        TapUntil(app, "Done", () => Visible(app, "Done") is null);
    }

    /// <summary>Taps the button until <paramref name="done"/>: a tap the game is not ready for yet (a screen still moving in) is tapped again.</summary>
    private static void TapUntil(HeadlessApp app, string button, Func<bool> done)
    {
        for (var tries = 0; !done(); tries++)
        {
            if (tries > 40) throw new InvalidOperationException($"\"{button}\" did nothing.");
            if (Visible(app, button) is { } shown) app.Tap(HeadlessApp.ScreenOf(shown.RectTransform));
            app.Run(0.3);
        }

        app.Run(0.3);
    }

    private static Button? Visible(HeadlessApp app, string name) =>
        app.Runtime.Scenes.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);
}
