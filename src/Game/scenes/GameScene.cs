using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The game scene "Quindle": the game screen with its portrait and landscape layouts (the board
/// below the counters, or beside them), the win screen over it, the loading screen over both,
/// the dealer, the screen manager and the notice for failed saves. Later siblings draw
/// on top, so the screens come in the order they can be opened over one another.
/// </summary>
public static class GameScene
{
    /// <summary>Cell pitch minus the gap between neighbouring tiles.</summary>
    private const float TileFace = 248;

    /// <summary>Margin of the board panel around the grid.</summary>
    private const float BoardPadding = 24;

    private const float GridSize = Constants.Field.TileSize * Constants.Field.FieldWidth;

    /// <summary>The board with its panel, in the field's own units.</summary>
    internal const float BoardExtent = GridSize + 2 * BoardPadding;

    // A round button's share of the game screen's row of buttons.
    private const float PortraitPitch = 170;
    private const float LandscapePitch = 150;

    /// <summary>Builds the scene's objects; they come alive when the scene loads.</summary>
    public static void Build(Scene scene, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Build(scene, runtime.Services.TryGet<QuindleOptions>(out var options) && options.DevelopmentRun);
    }

    internal static void Build(Scene scene, bool showTestButtons)
    {
        var root = new SceneObject("Game Canvas");
        // The canvas's own background is the clear colour: a backdrop image would only repaint it.
        var canvas = root.AddComponent<Canvas>(c => c.Background = Palette.Backdrop);

        var manager = Stretched(new SceneObject("UI Manager", root));
        var hud = BuildHud(root, showTestButtons, out var field, out var hint, out var meterParts);
        var win = WinLayout.Build(root);
        var info = InfoLayout.BuildInfo(root);
        var tutorial = TutorialLayout.Build(root);
        var gameCenter = InfoLayout.BuildGameCenter(root);
        var loading = BuildLoading(root);
        PromoLayout.Build(root);
        // Above the loading screen too: the back key may ask to quit while a game is being laid out.
        var alert = AlertLayout.Build(root);

        // First, so that the controllers are set up before anything of the scene asks for them.
        root.AddComponent<EntryPoint>(e => e.Setup(skipDependencyCheck: false, maxWaitTime: 3f));
        var engine = root.AddComponent<Engine>(e => e.Setup(field));
        var coach = root.AddComponent<Coach>(c => c.Setup(field, hint.Glow, hint.Icons, hint.Captions));
        foreach (var button in hint.Buttons) button.Clicked += coach.HandleHintClicked;
        var switches = info.SceneObject.GetComponentsInChildren<Button>(true).Where(b => b.Name == "Meter").ToArray();
        var meter = root.AddComponent<DistanceMeter>(m => m.Setup(meterParts.Rows, meterParts.Values, meterParts.Cues,
            [.. switches.Select(b => b.SceneObject.GetComponentInChildren<Label>(true)!)], meterParts.Relayout));
        foreach (var button in switches) button.Clicked += meter.Toggle;
        win.SceneObject.GetComponent<ShortestReplay>()!.Attach(field, coach, meterParts.Titles, meter);
        // The board's keys belong to the game screen's layer: whatever is up over it takes them first.
        hud.Bind(Key.N, hud.HandleReshuffleClicked);
        hud.Bind(Key.M, hud.HandleSoundsClicked);
        hud.Bind(Key.H, coach.HandleHintClicked);
        hud.Bind(Key.G, meter.Toggle);
        manager.AddComponent<UIManager>(m => m.Setup(manager.RectTransform, canvas, [hud, win, info, tutorial, gameCenter, loading, alert], hud, hud.HandleQuit));
        SaveProblemNotice.AddTo(root);
    }

    internal static UIHudScreen BuildHud(SceneObject canvas, bool showTestButtons, out Field field, out HudHint hint) =>
        BuildHud(canvas, showTestButtons, out field, out hint, out _);

    internal static UIHudScreen BuildHud(SceneObject canvas, bool showTestButtons, out Field field, out HudHint hint, out MeterParts meter)
    {
        var screen = ScreenObject(canvas, "Game Screen");
        var hud = screen.AddComponent<UIHudScreen>();
        var (portrait, portraitSafe) = Layout(screen, "Portrait");
        var (landscape, landscapeSafe) = Layout(screen, "Landscape");
        var safeArea = SafeArea(screen);
        hud.Setup(ScreenEdge.Bottom, safeArea.RectTransform, fade: null, isAnimated: false, isEscapable: false,
            dangerZonePattern: DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom);
        hud.SetupLayouts(portrait, landscape);

        // Each layout has a title, the counters, the board and the buttons, placed anew for every
        // size of its safe area (HudLayout): in a column, or the board beside the rest. The
        // landscape parts are a little smaller, as a landscape canvas is only 1080 high.
        var portraitTitle = Text(portraitSafe, "Title", "Tilewick", 104, Palette.Title, Middle, Vector2.Zero,
            new Vector2(900, HudLayout.TitleHeight), FontStyle.Bold);
        var portraitCounters = Counters(portraitSafe, Middle, Vector2.Zero, 920);
        var portraitSlot = BoardSlot(At(new SceneObject("Board Slot", portraitSafe), Middle, Vector2.Zero, new Vector2(BoardExtent, BoardExtent)), turned: false);
        var portraitButtons = Buttons(hud, portraitSafe, Middle, Vector2.Zero, pitch: PortraitPitch, diameter: 128);
        var portraitMeter = MeterRow(portraitSafe, 920);
        var portraitLayout = portraitSafe.AddComponent<HudLayout>(l => l.Setup(portraitTitle.RectTransform, portraitCounters.Card,
            portraitSlot.Slot.RectTransform, portraitButtons.Row, PortraitPitch, portraitMeter.Row.RectTransform));

        var landscapeSlot = BoardSlot(At(new SceneObject("Board Slot", landscapeSafe), Middle, Vector2.Zero, new Vector2(BoardExtent, BoardExtent)), turned: true);
        var landscapeTitle = Text(landscapeSafe, "Title", "Tilewick", 96, Palette.Title, Middle, Vector2.Zero,
            new Vector2(800, HudLayout.TitleHeight), FontStyle.Bold);
        var landscapeCounters = Counters(landscapeSafe, Middle, Vector2.Zero, 780);
        var landscapeButtons = Buttons(hud, landscapeSafe, Middle, Vector2.Zero, pitch: LandscapePitch, diameter: 112);
        var landscapeMeter = MeterRow(landscapeSafe, 780);
        var landscapeLayout = landscapeSafe.AddComponent<HudLayout>(l => l.Setup(landscapeTitle.RectTransform, landscapeCounters.Card,
            landscapeSlot.Slot.RectTransform, landscapeButtons.Row, LandscapePitch, landscapeMeter.Row.RectTransform));
        meter = new MeterParts([portraitMeter.Row, landscapeMeter.Row], [portraitMeter.Value, landscapeMeter.Value],
            [portraitMeter.Cue, landscapeMeter.Cue], () =>
            {
                portraitLayout.Refit();
                landscapeLayout.Refit();
            }, [portraitTitle.RectTransform, landscapeTitle.RectTransform]);

        field = BuildField(portraitSlot.Parent);
        hint = new HudHint([portraitButtons.Hint, landscapeButtons.Hint], [portraitButtons.HintIcon, landscapeButtons.HintIcon],
            [portraitButtons.HintCaption, landscapeButtons.HintCaption], field.SceneObject.Find("Hint Glow")!.GetComponent<Image>()!);

        var counter = screen.AddComponent<UIStatisticsCounter>();
        counter.Setup(
            [portraitCounters.Time, landscapeCounters.Time], [portraitCounters.Moves, landscapeCounters.Moves],
            [portraitCounters.BestTime, landscapeCounters.BestTime], [portraitCounters.BestMoves, landscapeCounters.BestMoves]);

        // The test buttons, in the top right corner of the screen's safe area (below the banner),
        // above both layouts.
        var cheat = IconButton(safeArea, "Cheat Button", Icons.Cheat, "", new Vector2(1, 1), new Vector2(-170, -56), 80, Palette.Muted);
        cheat.Button.Clicked += hud.HandleCheatClicked;
        var testSuite = IconButton(safeArea, "Test Suite Button", Icons.TestSuite, "", new Vector2(1, 1), new Vector2(-70, -56), 80, Palette.Muted);
        testSuite.Button.Clicked += hud.HandleTestSuitButtonClicked;

        hud.SetupHud(field, cheat.Button.SceneObject, testSuite.Button.SceneObject,
            [portraitButtons.Sound, landscapeButtons.Sound], [portraitSlot.Parent, landscapeSlot.Parent],
            [portraitButtons.Games, landscapeButtons.Games], showTestButtons);
        return hud;
    }

    /// <summary>The distance meter's rows of both layouts, their lines, and the layouts' refit.</summary>
    internal sealed record MeterParts(SceneObject[] Rows, Label[] Values, Label[] Cues, Action Relayout, RectTransform[] Titles);

    /// <summary>The meter's row under the counters: the distance, and under it the last move's cue. Hidden until the meter is on.</summary>
    private static (SceneObject Row, Label Value, Label Cue) MeterRow(SceneObject parent, float width)
    {
        var row = At(new SceneObject("Distance Meter", parent), Middle, Vector2.Zero, new Vector2(width, HudLayout.MeterHeight));
        var value = Text(row, "Value", "", 42, Palette.Ink, Middle, new Vector2(0, 24), new Vector2(width, 56), FontStyle.Bold);
        var cue = Text(row, "Cue", "", 34, Palette.Muted, Middle, new Vector2(0, -30), new Vector2(width, 46));
        row.SetActive(false);
        return (row, value, cue);
    }

    /// <summary>The hint buttons of both layouts and the halo under a lit tile.</summary>
    internal sealed record HudHint(Button[] Buttons, Icon[] Icons, Label[] Captions, Image Glow);

    private sealed record CounterLabels(RectTransform Card, Label Moves, Label Time, Label BestMoves, Label BestTime);

    /// <summary>The moves and time card: each column a caption, the running value and the best one.</summary>
    private static CounterLabels Counters(SceneObject parent, Vector2 anchor, Vector2 position, float width)
    {
        var card = At(new SceneObject("Counters", parent), anchor, position, new Vector2(width, HudLayout.CountersHeight));
        Panel(card, Palette.Panel, 44);
        var column = width / 2 - 20;
        // "00:00:00" must fit its column.
        var valueSize = Math.Min(88, column / 4.9f);
        Label Column(string name, string caption, float x, out Label best)
        {
            var o = At(new SceneObject(name, card), Middle, new Vector2(x, 0), new Vector2(column, 250));
            Text(o, "Caption", Localization.Get(caption).ToUpperInvariant(), 36, Palette.Muted, Top, new Vector2(0, -42), new Vector2(column, 50));
            var value = Text(o, "Value", "0", valueSize, Palette.Ink, Middle, new Vector2(0, 6), new Vector2(column, 100), FontStyle.Bold);
            Text(o, "Best Caption", Localization.Get("Best"), 34, Palette.Muted, Bottom, new Vector2(-106, 44), new Vector2(200, 50),
                alignment: TextAnchor.MiddleRight);
            best = Text(o, "Best", "0", 34, Palette.AccentText, Bottom, new Vector2(106, 44), new Vector2(200, 50), FontStyle.Bold,
                TextAnchor.MiddleLeft);
            return value;
        }

        var moves = Column("Moves", "Moves", -width / 4, out var bestMoves);
        var time = Column("Time", "Time", width / 4, out var bestTime);
        At(new SceneObject("Divider", card), Middle, Vector2.Zero, new Vector2(4, 170))
            .AddComponent<Image>(i => { i.Color = Palette.Backdrop; i.RaycastTarget = false; });
        time.Text = StatisticsManager.GetTimeString(0);
        bestTime.Text = StatisticsManager.GetTimeString(0);
        return new CounterLabels(card.RectTransform, moves, time, bestMoves, bestTime);
    }

    private sealed record ButtonRow(RectTransform Row, UIToggleButton Sound, UIGameButton Games, Button Hint, Icon HintIcon, Label HintCaption);

    /// <summary>The row of round buttons: sound, reshuffle, hint, more games, game services, info.</summary>
    private static ButtonRow Buttons(UIHudScreen hud, SceneObject parent, Vector2 anchor, Vector2 position, float pitch, float diameter)
    {
        var row = At(new SceneObject("Buttons", parent), anchor, position, new Vector2(6 * pitch, HudLayout.ButtonsHeight));
        // A row under the board, or a column beside it (HudLayout enables one); the padding
        // below leaves room for the captions under the buttons.
        row.AddComponent<RowLayout>(r =>
        {
            r.Spacing = pitch - diameter;
            r.Padding = new Vector4(0, 40, 0, 0);
        });
        row.AddComponent<StackLayout>(s =>
        {
            s.Spacing = HudLayout.ButtonsHeight - diameter;
            s.Padding = new Vector4(0, 40, 0, 0);
            s.Enabled = false;
        });
        // Each caption keeps to its button's share of the row, with a little air to the next one.
        (Button Button, Icon Icon, Label Caption) Round(string name, VectorShape shape, string term, Color? face = null) =>
            IconButton(row, name, shape, Localization.Get(term), Middle, Vector2.Zero, diameter, face, captionWidth: pitch - 12);

        var sound = Round("Sound Button", Icons.SoundOn, "Sound");
        sound.Button.Clicked += hud.HandleSoundsClicked;
        var toggle = sound.Button.SceneObject.AddComponent<UIToggleButton>(t => t.Setup(sound.Icon, Icons.SoundOn, Icons.SoundOff));

        var reshuffle = Round("Reshuffle Button", Icons.Reshuffle, "ButtonNew", Palette.Accent);
        reshuffle.Button.Clicked += hud.HandleReshuffleClicked;

        var hint = Round("Hint Button", Icons.Hint, "Hint", Palette.Accent);

        var more = Round("More Games Button", Icons.MoreGames, "ButtonGames");
        more.Button.Clicked += hud.HandleMoreGamesClicked;

        var games = Round("Game Services Button", Icons.GameServices, "ButtonAwards");
        games.Button.Clicked += hud.HandleGameCenterClicked;
        var awards = (Icons.GameServices, Localization.Get("ButtonAwards"));
        var gameButton = games.Button.SceneObject.AddComponent<UIGameButton>(g => g.Setup(games.Icon, games.Caption, awards, awards));

        var info = Round("Info Button", Icons.Info, "ButtonInfo");
        info.Button.Clicked += hud.HandleInfoClicked;
        SameSize([sound.Caption, reshuffle.Caption, hint.Caption, more.Caption, games.Caption, info.Caption]);
        return new ButtonRow(row.RectTransform, toggle, gameButton, hint.Button, hint.Icon, hint.Caption);
    }

    /// <summary>
    /// Gives a row's captions one size, the largest at which each fits its box: one long word
    /// shrinking alone would look like a mistake beside its neighbours.
    /// </summary>
    private static void SameSize(Label[] captions)
    {
        var size = captions.Min(c => c.FittingSizeIn(c.RectTransform.SizeDelta));
        foreach (var caption in captions) caption.FontSize = size;
    }

    private sealed record BoardArea(SceneObject Slot, SceneObject Parent);

    /// <summary>An area for the board and the field's parent inside it; the landscape parent is turned a quarter.</summary>
    private static BoardArea BoardSlot(SceneObject slot, bool turned)
    {
        var parent = At(new SceneObject(turned ? "Landscape Field Parent" : "Portrait Field Parent", slot), Middle, Vector2.Zero,
            new Vector2(BoardExtent, BoardExtent));
        if (turned) parent.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        slot.AddComponent<BoardFit>(f => f.Setup(parent.RectTransform));
        return new BoardArea(slot, parent);
    }

    private static UILoadingScreen BuildLoading(SceneObject canvas)
    {
        var screen = ScreenObject(canvas, "Loading Screen");
        // Opaque: the game screen beneath is not ready to be seen or touched.
        Stretched(new SceneObject("Cover", screen)).AddComponent<Image>(i => i.Color = Palette.Backdrop);
        var safeArea = SafeArea(screen);
        var loading = screen.AddComponent<UILoadingScreen>();
        loading.Setup(ScreenEdge.Bottom, safeArea.RectTransform, fade: null, isAnimated: false, isEscapable: false);

        var board = At(new SceneObject("Loading Board", safeArea), Middle, new Vector2(0, 60), new Vector2(BoardExtent, BoardExtent));
        board.RectTransform.LocalScale = new Vector3(0.36f, 0.36f, 1);
        Panel(board, Palette.Board, 48);
        // Cells from the top-left one at (0, 0), one cell a tile's pitch, y down.
        var grid = At(new SceneObject("Cells", board), Middle, new Vector2(-1.5f * Constants.Field.TileSize, 1.5f * Constants.Field.TileSize), Vector2.Zero);
        var tiles = new List<SceneObject>();
        for (var number = 0; number < Constants.Field.FieldSize; number++)
        {
            var tile = At(new SceneObject($"Tile {number}", grid), Middle, Vector2.Zero, new Vector2(TileFace, TileFace));
            if (number != Constants.Field.EmptyTileNumber)
            {
                tile.AddComponent<Image>(i => { i.Color = Palette.Tile; i.CornerRadius = 34; i.RaycastTarget = false; });
                Text(tile, "Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 128, Palette.Number,
                    Middle, Vector2.Zero, new Vector2(TileFace, TileFace), FontStyle.Bold);
            }

            tiles.Add(tile);
        }

        board.AddComponent<LoadingAnimator>(a => a.Setup(tiles));
        Text(safeArea, "Caption", Localization.Get("Loading"), 56, Palette.Muted, Middle, new Vector2(0, -300), new Vector2(800, 80));
        return loading;
    }

    /// <summary>
    /// The field: a grid of 4 x 4 cells of <see cref="Constants.Field.TileSize"/>, pivot in its centre.
    /// Tiles are anchored at the centre of cell (column 2, row 1), where the layout puts x = y = 0.
    /// </summary>
    internal static Field BuildField(SceneObject parent)
    {
        var fieldObject = At(new SceneObject("Field", parent), Middle, Constants.Field.FieldPos, new Vector2(GridSize, GridSize));

        var panel = new SceneObject("Board Panel", fieldObject);
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.One;
        panel.RectTransform.SizeDelta = new Vector2(2 * BoardPadding, 2 * BoardPadding);
        panel.AddComponent<Image>(i =>
        {
            i.Color = Palette.Board;
            i.CornerRadius = 48;
            i.Shadow = new Shadow(new Color(0.05f, 0.12f, 0.12f, 0.35f), new Vector2(0, -14), 40);
            i.RaycastTarget = false;
        });

        var origin = new Vector2(
            (Constants.Field.FieldLeftOffset + 0.5f) / Constants.Field.FieldWidth,
            1 - (Constants.Field.FieldTopOffset + 0.5f) / Constants.Field.FieldHeight);

        // The halo round a tile the hint lights, under the tiles; the coach moves and shows it.
        var glow = new SceneObject("Hint Glow", fieldObject);
        glow.RectTransform.AnchorMin = origin;
        glow.RectTransform.AnchorMax = origin;
        glow.RectTransform.SizeDelta = new Vector2(TileFace + 36, TileFace + 36);
        glow.AddComponent<Image>(i =>
        {
            i.Color = Palette.Accent;
            i.CornerRadius = 50;
            i.RaycastTarget = false;
        });

        var tiles = new Tile[Constants.Field.FieldSize];
        for (var number = 0; number < tiles.Length; number++)
        {
            var tileObject = new SceneObject($"Tile {number}", fieldObject);
            var rt = tileObject.RectTransform;
            rt.AnchorMin = origin;
            rt.AnchorMax = origin;
            rt.SizeDelta = new Vector2(TileFace, TileFace);

            // Until the first board is dealt, every tile waits in its solved cell.
            var cell = (number + Constants.Field.FieldSize - 1) % Constants.Field.FieldSize;
            rt.AnchoredPosition = new Vector2(
                Field.GetTileScreenXPos(cell % Constants.Field.FieldWidth),
                Field.GetTileScreenYPos(cell / Constants.Field.FieldWidth));

            tileObject.AddComponent<Image>(i =>
            {
                i.Color = Palette.Tile;
                i.CornerRadius = 34;
                i.Shadow = new Shadow(new Color(0.02f, 0.1f, 0.1f, 0.32f), new Vector2(0, -7), 16);
            });

            var numberObject = Stretched(new SceneObject("Number", tileObject));
            var label = numberObject.AddComponent<Label>(l =>
            {
                l.FontSize = 128;
                l.Style = FontStyle.Bold;
                l.Color = Palette.Number;
                l.Alignment = TextAnchor.MiddleCenter;
            });

            var n = number;
            tiles[number] = tileObject.AddComponent<Tile>(t => t.Setup(n, label));
        }

        fieldObject.AddComponent<BoardCelebration>(c => c.Setup(tiles.Select(t => t.GetComponent<Image>()!).ToArray()));
        return fieldObject.AddComponent<Field>(f => f.Setup(tiles));
    }
}

/// <summary>
/// Scales the field's parent so the board fills its area, and places the parent so that the
/// field, standing at <see cref="Constants.Field.FieldPos"/> inside it, lies in the area's middle.
/// </summary>
internal sealed class BoardFit : AreaFit
{
    private RectTransform? _parent;

    public void Setup(RectTransform parent) => _parent = parent;

    protected override void Fit()
    {
        if (_parent == null) return;
        var size = RectTransform.Size;
        var scale = Math.Max(0.01f, Math.Min(size.X, size.Y) / GameScene.BoardExtent);
        _parent.LocalScale = new Vector3(scale, scale, 1);
        var turn = Matrix3x2.CreateRotation(_parent.LocalRotation * MathF.PI / 180);
        _parent.AnchoredPosition = -scale * Vector2.Transform(Constants.Field.FieldPos, turn);
    }
}
