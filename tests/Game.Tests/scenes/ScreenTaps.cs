using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>Presses the buttons of the game scene's screens through the real pointer path.</summary>
internal static class ScreenTaps
{
    /// <summary>Long enough for any screen's slide to complete.</summary>
    public const float Settle = Constants.UI.ScreenMove + 0.05f;

    public static T Screen<T>() where T : UIScreen => UIManager.Instance.GetScreen<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    /// <summary>The shown button named <paramref name="name"/> on <paramref name="screen"/>.</summary>
    public static Button ButtonOf(UIScreen screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>().SingleOrDefault(b => b.SceneObject.Name == name)
        ?? throw new InvalidOperationException($"{screen.Name} shows no button \"{name}\".");

    /// <summary>Taps the button at its centre on the window, then lets the screens settle.</summary>
    public static void TapButton(this BoardHarness h, UIScreen screen, string name)
    {
        h.App.Tap(HeadlessApp.ScreenOf(ButtonOf(screen, name).RectTransform));
        h.App.Run(Settle);
    }

    /// <summary>A key press and the frames for what it opens or closes to settle.</summary>
    public static void Key(this BoardHarness h, Key key)
    {
        h.App.PressKey(key);
        h.App.Step();
        h.App.Run(Settle);
    }
}
