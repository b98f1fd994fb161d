using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Testing;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.UI;

// The manager keys its registry by class, so each screen of the tests has a class of its own.
internal sealed class HomeScreen : UIScreen;
internal sealed class PopupScreen : UIScreen;
internal sealed class NoticeScreen : UIScreen;
internal sealed class SideScreen : UIScreen;
internal sealed class SplitScreen : UIScreenSeparate;

/// <summary>One screen of a test scene: the screen, its overlay, and the button of its panel.</summary>
internal sealed record TestScreen(UIScreen Screen, UIFade? Overlay, Button Panel, RectTransform SafeArea)
{
    public string Name => Screen.Name;

    /// <summary>How often the panel's button was clicked.</summary>
    public int Clicks { get; set; }
}

/// <summary>Builds the screens of a test scene under its canvas, each drawn above the ones added before it.</summary>
internal sealed class ScreenSceneBuilder(SceneObject canvas)
{
    /// <summary>Side of a panel that does not fill its safe area, in canvas units.</summary>
    public const float PanelSize = 400;

    public SceneObject Canvas { get; } = canvas;

    public List<TestScreen> Screens { get; } = [];

    public UIScreen? Default { get; set; }

    public Action? OnEscape { get; set; }

    /// <summary>
    /// Adds a screen of class <typeparamref name="T"/>: an overlay behind it when <paramref name="fade"/>,
    /// and a panel with a button in its safe area, filling it when <paramref name="fillPanel"/>, else a
    /// square in its middle.
    /// </summary>
    public TestScreen Add<T>(string name, ScreenEdge edge, bool fade = false, bool animated = true, bool escapable = false,
        DangerZonePattern pattern = DangerZonePattern.None, bool ignoreBanner = false, bool fillPanel = false)
        where T : UIScreen, new()
    {
        UIFade? overlay = null;
        if (fade)
        {
            var overlayObject = Stretched(new SceneObject(name + " Overlay", Canvas));
            var image = overlayObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.12f, 1));
            overlay = overlayObject.AddComponent<UIFade>(f => f.Setup(image));
            var tap = overlayObject.AddComponent<Button>(b => b.PressedScale = 1);
            tap.Clicked += overlay.HandleButtonClicked;
        }

        var screenObject = Stretched(new SceneObject(name, Canvas));
        screenObject.AddComponent<InputReceiver>();
        TestScreen? made = null;
        var screen = screenObject.AddComponent<T>();

        RectTransform safeArea;
        Button panel;
        if (screen is UIScreenSeparate separate)
        {
            var (portrait, portraitPanel) = Side(screenObject, "Portrait", fillPanel, () => made!.Clicks++);
            var (landscape, _) = Side(screenObject, "Landscape", fillPanel, () => made!.Clicks++);
            separate.SetupLayouts(portrait, landscape);
            safeArea = Stretched(new SceneObject("Safe Area", screenObject)).RectTransform;
            panel = portraitPanel;
        }
        else
        {
            safeArea = Stretched(new SceneObject("Safe Area", screenObject)).RectTransform;
            panel = Panel(safeArea.SceneObject, fillPanel, () => made!.Clicks++);
        }

        screen.Setup(edge, safeArea, overlay, animated, escapable, pattern, ignoreBanner);
        made = new TestScreen(screen, overlay, panel, safeArea);
        Screens.Add(made);
        return made;
    }

    /// <summary>Hands the screens to the scene's manager; call it last.</summary>
    public void Finish(UIManager manager, Canvas canvas) =>
        manager.Setup(manager.RectTransform, canvas, Screens.Select(s => s.Screen), Default, OnEscape);

    private static (UIOrientationSide Side, Button Panel) Side(SceneObject screen, string name, bool fill, Action clicked)
    {
        var layout = Stretched(new SceneObject(name, screen));
        var safe = Stretched(new SceneObject("Safe Area", layout));
        var panel = Panel(safe, fill, clicked);
        return (layout.AddComponent<UIOrientationSide>(s => s.Setup(safe.RectTransform)), panel);
    }

    private static Button Panel(SceneObject parent, bool fill, Action clicked)
    {
        var panel = new SceneObject("Panel", parent);
        if (fill) Stretched(panel);
        else panel.RectTransform.SizeDelta = new Vector2(PanelSize, PanelSize);
        panel.AddComponent<Image>(i => i.Color = Color.White);
        var button = panel.AddComponent<Button>();
        button.Clicked += clicked;
        return button;
    }

    public static SceneObject Stretched(SceneObject o)
    {
        o.RectTransform.AnchorMin = Vector2.Zero;
        o.RectTransform.AnchorMax = Vector2.One;
        o.RectTransform.SizeDelta = Vector2.Zero;
        return o;
    }
}

/// <summary>
/// A headless runtime with a scene of test screens, on a bare canvas or over the board scene, and
/// the analytics SDK's screen views recorded.
/// </summary>
internal sealed class ScreenHarness : IDisposable
{
    private const string SceneName = "Screens";

    private ScreenHarness(HeadlessApp app, RecordingAnalyticsSdk sdk, FakePlatformBridge bridge)
    {
        App = app;
        Sdk = sdk;
        Bridge = bridge;
    }

    public HeadlessApp App { get; }

    public RecordingAnalyticsSdk Sdk { get; }

    public FakePlatformBridge Bridge { get; }

    public UIManager Manager => UIManager.Instance;

    public List<TestScreen> Screens { get; private set; } = [];

    /// <summary>The screen views logged so far, by screen name, in order.</summary>
    public List<string> ScreenViews =>
        Sdk.Calls.Where(c => c.Name == AnalyticsSdkNames.EventScreenView)
            .Select(c => c.Parameter(Constants.Analytics.ScreenParam)?.TextValue ?? "(no name)")
            .ToList();

    /// <summary>
    /// Loads a scene of a canvas, a manager and the screens <paramref name="build"/> adds, and runs
    /// its first frame, then (with <paramref name="settle"/>) until the default screen has slid in.
    /// With <paramref name="overBoard"/> the screens lie over the board scene.
    /// </summary>
    public static ScreenHarness Start(Action<ScreenSceneBuilder> build, int width = 1080, int height = 1920,
        bool overBoard = false, Action<HeadlessHost>? host = null, bool settle = true)
    {
        var app = HeadlessApp.Create(width, height);
        host?.Invoke(app.Host);
        app.Runtime.Random = new Random(4242);
        var services = TestServices.Create();
        QuindleApp.Register(app.Runtime, services);
        var harness = new ScreenHarness(app, (RecordingAnalyticsSdk)services.AnalyticsSdk, (FakePlatformBridge)services.PlatformBridge);
        app.Runtime.Scenes.Register(SceneName, scene => harness.Screens = BuildScene(scene, build, overBoard));
        app.Runtime.Scenes.LoadNow(SceneName);
        app.Step();
        // Over the game, the game screen first deals and takes its loading screen away.
        if (overBoard) app.Run(1);
        if (settle) app.Run(Constants.UI.ScreenMove + 0.05);
        return harness;
    }

    /// <summary>Loads the harness's scene again: a fresh manager and fresh screens.</summary>
    public void Reload()
    {
        App.Runtime.Scenes.Load(SceneName);
        App.Step();
        App.Run(Constants.UI.ScreenMove + 0.05);
    }

    private static List<TestScreen> BuildScene(Scene scene, Action<ScreenSceneBuilder> build, bool overBoard)
    {
        SceneObject root;
        UIManager manager;
        List<UIScreen> gameScreens = [];
        if (overBoard)
        {
            GameScene.Build(scene, Runtime.Current);
            root = scene.FindRoot("Game Canvas") ?? throw new InvalidOperationException("The game scene has no canvas.");
            manager = root.Find("UI Manager")?.GetComponent<UIManager>() ?? throw new InvalidOperationException("The game scene has no manager.");
            gameScreens = root.GetComponentsInChildren<UIScreen>(includeInactive: true);
        }
        else
        {
            root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            var managerObject = ScreenSceneBuilder.Stretched(new SceneObject("UI Manager", root));
            manager = managerObject.AddComponent<UIManager>();
        }

        var builder = new ScreenSceneBuilder(root);
        build(builder);
        if (overBoard)
        {
            // The game's own screens stay, the game screen at the bottom; the test's lie over them.
            var hud = gameScreens.OfType<UIHudScreen>().Single();
            manager.Setup(manager.RectTransform, root.GetComponent<Canvas>()!, [.. gameScreens, .. builder.Screens.Select(s => s.Screen)], hud, hud.HandleQuit);
        }
        else
        {
            builder.Finish(manager, root.GetComponent<Canvas>()!);
        }

        return builder.Screens;
    }

    public TestScreen Screen(string name) => Screens.Single(s => s.Name == name);

    /// <summary>The screen's rectangle in window pixels.</summary>
    public static RectF WindowRectOf(RectTransform rect)
    {
        var r = rect.Rect;
        var m = rect.LocalToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public RectF Window => new(0, 0, App.Host.WindowSize.Width, App.Host.WindowSize.Height);

    public static void AssertNear(RectF expected, RectF actual, string what, float tolerance = 0.05f)
    {
        var close = Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(close, $"{what}: {actual}, expected {expected}");
    }

    /// <summary>A tap in window pixels, as an instant click delivers it.</summary>
    public void Tap(Vector2 at) => App.Tap(at);

    public void Dispose() => App.Dispose();
}
