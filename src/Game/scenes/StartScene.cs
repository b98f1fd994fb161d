/*
 * Builds the start scene's object tree: a canvas holding the UI manager's object and one splash
 * screen, whose safe area carries a small tile board, the title and the publisher line. Each step
 * parents its objects to ones made earlier, and the manager is set up last because it takes the
 * finished splash.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>The start scene: the splash screen, which leads through the agreement and consent to the game.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Start Canvas");
        var canvas = root.AddComponent<Canvas>(c => c.Background = Palette.Backdrop);
        var manager = Stretched(new SceneObject("UI Manager", root));

        var screen = ScreenObject(root, "Splash Screen");
        var safeArea = SafeArea(screen);
        var splash = screen.AddComponent<UISplashScreen>(s => s.SetupDelay(0.25f));
        splash.Setup(ScreenEdge.Bottom, safeArea.RectTransform, fade: null, isAnimated: false, isEscapable: false);

        // A small board of four tiles, one slide from solved, above the name.
        var mark = At(new SceneObject("Mark", safeArea), Middle, new Vector2(0, 190), new Vector2(300, 300));
        Panel(mark, Palette.Board, 40);
        for (var i = 0; i < 3; i++)
        {
            // Centres 136 apart leave a gap of 16 between the 120-wide tiles and 22 to the edge of
            // the 300 board. Indices 0, 1 and 2 fill upper left, upper right and lower left, so
            // the lower right cell stays empty.
            var cell = new Vector2(i % 2 == 0 ? -68 : 68, i < 2 ? 68 : -68);
            var tile = At(new SceneObject($"Tile {i + 1}", mark), Middle, cell, new Vector2(120, 120));
            tile.AddComponent<Image>(t => { t.Color = Palette.Tile; t.CornerRadius = 22; t.RaycastTarget = false; });
            Text(tile, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 72, Palette.Number, Middle, Vector2.Zero,
                new Vector2(120, 120), FontStyle.Bold);
        }

        Text(safeArea, "Title", Localization.Get("LocalizedAppName"), 120, Palette.Title, Middle, new Vector2(0, -60), new Vector2(1000, 160), FontStyle.Bold);
        // A literal, so unlike the title it does not change with the language.
        Text(safeArea, "Publisher", "Tarvik Games", 44, Palette.Muted, Middle, new Vector2(0, -170), new Vector2(1000, 70));

        manager.AddComponent<UIManager>(m => m.Setup(manager.RectTransform, canvas, [splash], splash));
    }
}
