using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The win screen's layout: the overlay, then the screen with the win window in its safe area.
/// The window is a card with a coloured band carrying the stars, the laurels, the congratulations
/// line and the result table, and the Done and Share buttons beneath the band.
/// </summary>
internal static class WinLayout
{
    /// <summary>The window fits the short side of either reference canvas (1080) with a margin.</summary>
    public static readonly Vector2 WindowSize = new(900, 1000);

    /// <summary>Room kept round the window when the frame is fitted to the safe area.</summary>
    private static readonly Vector2 FrameMargin = new(30, 20);

    /// <summary>Height of the card's strip under the band, where the buttons are.</summary>
    private const float ButtonStrip = 232;

    private const float BandMargin = 22;

    private static readonly Vector2 TableSize = new(796, 380);

    // The header row, the two result rows and the coach's line of the table, measured down from
    // its top. A result row's texts stand a little above its middle, a "New best!" badge under them.
    private const float HeaderRow = -50;
    private const float MovesRow = -142;
    private const float TimeRow = -254;
    private const float CoachRow = -348;
    private const float RowLift = 8;
    private const float BadgeDrop = -34;

    // Column centres across the table, from its middle.
    private const float LabelColumn = -258;
    private const float PlayerColumn = -45;
    private const float BestColumn = 225;
    private const float ColumnWidth = 250;

    /// <summary>
    /// Builds the overlay and the win screen under <paramref name="canvas"/>, drawn above what was
    /// built before, and returns the screen for the manager's list.
    /// </summary>
    public static UIWinScreen Build(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Win Overlay");
        var screenObject = ScreenObject(canvas, "Win Screen");
        var screen = screenObject.AddComponent<UIWinScreen>();
        var safe = SafeArea(screenObject);

        var (window, watch) = BuildWindow(safe, screen);
        var replay = screenObject.AddComponent<ShortestReplay>();
        watch.Clicked += replay.HandleWatchClicked;
        var (bar, counter, stop) = BuildReplayBar(safe);
        stop.Clicked += replay.HandleWatchClicked;
        replay.Setup(screen, window, bar, counter, watch.SceneObject, fade);
        screen.SetupReplay(replay);
        screen.Setup(ScreenEdge.Bottom, safe.RectTransform, fade, isAnimated: true, isEscapable: true,
            DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom);
        return screen;
    }

    /// <summary>
    /// The replay's bar, shown while the card stands aside (the replay puts it over the game
    /// screen's title): the slides played out of the solution's length, and the button that stops it.
    /// </summary>
    private static (SceneObject Bar, Label Counter, Button Stop) BuildReplayBar(SceneObject safe)
    {
        var bar = At(new SceneObject("Replay Bar", safe), Middle, Vector2.Zero, new Vector2(760, 150));
        Panel(bar, Palette.Panel, 48).RaycastTarget = true;
        var counter = Text(bar, "Counter", "", 56, Palette.Ink, Middle, new Vector2(-190, 0), new Vector2(320, 90), FontStyle.Bold);
        var stop = TextButton(bar, "Stop Watching", Localization.Get("StopWatching"), Palette.Accent, Middle, new Vector2(170, 0), new Vector2(340, 110));
        bar.SetActive(false);
        return (bar, counter, stop.Button);
    }

    private static (SceneObject Window, Button Watch) BuildWindow(SceneObject safe, UIWinScreen screen)
    {
        // The window moves inside a frame of its own size and a margin, which shrinks to fit
        // a safe area made short by the banner (a landscape canvas is only 1080 high).
        var frame = CardFrame(safe, "Win", WindowSize + 2 * FrameMargin);

        // The pivot sits as far above the window's centre as the entrance ends above the frame's
        // middle, so the window comes to rest centred in either orientation.
        var end = Constants.WinWindow.WinWindowEndPos;
        var window = At(new SceneObject("Win Window", frame), Middle, Constants.WinWindow.WinWindowStartPos, WindowSize);
        window.RectTransform.Pivot = new Vector2(0.5f + end.X / WindowSize.X, 0.5f + end.Y / WindowSize.Y);
        var windowCanvas = window.AddComponent<OpacityGroup>();

        // The card takes the pointer, so a tap on it is not a tap on the overlay behind.
        var card = Stretched(new SceneObject("Card", window));
        Panel(card, Palette.Panel, 64).RaycastTarget = true;

        var band = Inset(new SceneObject("Band", window), BandMargin, ButtonStrip, BandMargin, BandMargin);
        Panel(band, Palette.Board, 46, shadow: false);

        // Left-hand pictures are mirror images of the right-hand ones.
        var treeLeft = Picture(band, "Laurel Left", Icons.Laurel, Top, new Vector2(-312, -230), 204, mirrored: true);
        var treeRight = Picture(band, "Laurel Right", Icons.Laurel, Top, new Vector2(312, -230), 204);
        var bigStar = Picture(band, "Big Star", Icons.Star, Top, new Vector2(0, -116), 170);
        var smallLeft = Picture(band, "Small Star Left", Icons.Star, Top, new Vector2(-150, -150), 92, mirrored: true);
        var smallRight = Picture(band, "Small Star Right", Icons.Star, Top, new Vector2(150, -150), 92);

        var congratulationsObject = At(new SceneObject("Congratulations", band), Top, new Vector2(0, -284), new Vector2(460, 112));
        var congratulations = congratulationsObject.AddComponent<OpacityGroup>();
        congratulationsObject.AddComponent<Label>(l =>
        {
            l.Text = Localization.Get("Congratulations");
            l.FontSize = 80;
            l.Style = FontStyle.Bold;
            l.Color = Palette.Tile;
        });

        var (background, table) = BuildTable(band, screen);
        var buttons = BuildButtons(window, screen, out var watch);

        window.AddComponent<WinAnimator>(a =>
        {
            a.WinWindowRect = window.RectTransform;
            a.WinWindowCanvas = windowCanvas;
            a.Buttons = buttons;
            a.Table = table;
            a.Congratulations = congratulations;
            a.CongratulationsRect = congratulationsObject.RectTransform;
            a.TableBackground = background;
            a.TreeLeft = treeLeft;
            a.TreeRight = treeRight;
            a.BigStar = bigStar;
            a.SmallStarLeft = smallLeft;
            a.SmallStarRight = smallRight;
        });
        return (window, watch);
    }

    /// <summary>
    /// The table's white background and, above it in its own opacity group, the labels: the header
    /// "You" / "Best" and the rows "Moves" and "Time". The background is not in the group: the
    /// entrance brings it in first.
    /// </summary>
    private static (Image Background, OpacityGroup Table) BuildTable(SceneObject band, UIWinScreen screen)
    {
        var position = new Vector2(0, BandMargin + 8 + TableSize.Y / 2);
        var backgroundObject = At(new SceneObject("Table Background", band), Bottom, position, TableSize);
        var background = backgroundObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.CornerRadius = 36;
            i.RaycastTarget = false;
        });

        var tableObject = At(new SceneObject("Table", band), Bottom, position, TableSize);
        var table = tableObject.AddComponent<OpacityGroup>();

        Text(tableObject, "You", Localization.Get("You"), 40, Palette.Muted, Top, new Vector2(PlayerColumn, HeaderRow), new Vector2(ColumnWidth, 60));
        Text(tableObject, "Best", Localization.Get("Best"), 40, Palette.Muted, Top, new Vector2(BestColumn, HeaderRow), new Vector2(ColumnWidth, 60));
        Divider(tableObject, (HeaderRow + MovesRow) / 2);
        Divider(tableObject, (MovesRow + TimeRow) / 2);

        Text(tableObject, "Moves", Localization.Get("Moves"), 44, Palette.Muted, Top, new Vector2(LabelColumn, MovesRow + RowLift),
            new Vector2(220, 70), alignment: TextAnchor.MiddleLeft);
        Text(tableObject, "Time", Localization.Get("Time"), 44, Palette.Muted, Top, new Vector2(LabelColumn, TimeRow + RowLift),
            new Vector2(220, 70), alignment: TextAnchor.MiddleLeft);
        var playerMoves = Value(tableObject, "Player Moves", PlayerColumn, MovesRow);
        var bestMoves = Value(tableObject, "Best Moves", BestColumn, MovesRow);
        var playerTime = Value(tableObject, "Player Time", PlayerColumn, TimeRow);
        var bestTime = Value(tableObject, "Best Time", BestColumn, TimeRow);

        var winTable = tableObject.AddComponent<UIWinTable>(t => t.Setup(playerTime, playerMoves, bestTime, bestMoves, Palette.Ink, Palette.AccentText));
        winTable.SetupBadges(Badge(tableObject, "Moves Badge", MovesRow), Badge(tableObject, "Time Badge", TimeRow));
        screen.SetupTable(winTable);
        // Under the results, so it fades in with them: the player's slides and the deal's fewest.
        Divider(tableObject, (TimeRow + CoachRow) / 2 - 9);
        var coach = Text(tableObject, "Coach Line", "", 28, Palette.Muted, Top, new Vector2(0, CoachRow), new Vector2(TableSize.X - 40, 50));
        screen.SetupCoachLine(coach);
        return (background, table);
    }

    private static OpacityGroup BuildButtons(SceneObject window, UIWinScreen screen, out Button watch)
    {
        // A row: Share's round button and its caption, then Done; a further button joins the row
        // and the row stays centred.
        var strip = ButtonRow(window, new Vector2(0, ButtonStrip / 2), new Vector2(WindowSize.X, ButtonStrip), spacing: 60, padding: new Vector4(0, 28, 0, 0));
        var buttons = strip.AddComponent<OpacityGroup>();
        var share = IconButton(strip, "Share", Icons.Share, Localization.Get("Share"), Middle, Vector2.Zero, 128);
        share.Button.Clicked += screen.HandleShareClicked;
        // Beside Share, in the order Tab walks: share, watch, done. One line on the card, shrunk to fit.
        var watching = IconButton(strip, "Watch Shortest", Icons.Watch, Localization.Get("WatchShortest"), Middle, Vector2.Zero, 128, captionWidth: 240);
        watch = watching.Button;
        var done = TextButton(strip, "Done", Localization.Get("Done"), Palette.Accent, Middle, Vector2.Zero, new Vector2(440, 128));
        done.Button.Clicked += screen.HandleDoneClicked;
        done.Button.SceneObject.AddComponent<DefaultButton>();
        return buttons;
    }

    private static Icon Picture(SceneObject parent, string name, VectorShape shape, Vector2 anchor, Vector2 position,
        float size, bool mirrored = false)
    {
        var o = At(new SceneObject(name, parent), anchor, position, new Vector2(size, size));
        if (mirrored) o.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        return o.AddComponent<Icon>(i =>
        {
            i.Shape = shape;
            i.Color = Color.White;
        });
    }

    /// <summary>A "New best!" pill under the player's value in a row; hidden until the table shows a record.</summary>
    private static SceneObject Badge(SceneObject table, string name, float row)
    {
        var badge = At(new SceneObject(name, table), Top, new Vector2(PlayerColumn, row + BadgeDrop), new Vector2(240, 40));
        Panel(badge, Palette.Accent, 20, shadow: false);
        Text(badge, "Text", Localization.Get("NewBest"), 26, Palette.OnAccent, Middle, Vector2.Zero, new Vector2(216, 38), FontStyle.Bold);
        badge.SetActive(false);
        return badge;
    }

    private static Label Value(SceneObject table, string name, float column, float row) =>
        Text(table, name, "", 48, Palette.Ink, Top, new Vector2(column, row + RowLift), new Vector2(ColumnWidth, 64), FontStyle.Bold);

    private static void Divider(SceneObject table, float y) =>
        At(new SceneObject("Divider", table), Top, new Vector2(0, y), new Vector2(TableSize.X - 60, 3))
            .AddComponent<Image>(i =>
            {
                i.Color = Palette.Backdrop;
                i.RaycastTarget = false;
            });
}
