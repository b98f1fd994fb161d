using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>The back key on the game screen asks whether to quit; OK quits with the running game kept.</summary>
public sealed class QuitPromptTests
{
    [Fact]
    public void OK_quits_by_the_pause_path_and_the_running_game_keeps_the_time_it_had_at_the_prompt()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Tap(h.Tile(8));
        h.App.Run(2);
        h.Key(Key.Back);

        var alert = Screen<UIAlertScreen>();
        Assert.Same(alert, UIManager.Instance.ActiveScreen);
        Assert.Equal(Localization.Get("Quit"), alert.ShownMessage);
        Assert.False(h.Hud.IsGameOn);
        var timeAtPrompt = h.Hud.PlayerTime;

        var paused = false;
        h.Field.SceneObject.AddComponent<PauseProbe>(p => p.Paused = () => paused = true);
        h.TapButton(alert, "OK");

        Assert.True(h.App.Host.QuitCalled);
        Assert.True(paused, "the quit must go through the pause");
        Assert.Equal(1, Settings.GameState!.Moves);
        Assert.InRange(Settings.GameState!.Time, timeAtPrompt - 0.001f, timeAtPrompt + 0.05f);
        Assert.True(timeAtPrompt > 1.9f);
    }

    [Fact]
    public void OK_runs_the_question_s_action_while_the_question_is_still_the_open_screen_then_closes_it()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Key(Key.Back);
        var alert = Screen<UIAlertScreen>();
        (UIScreen? Active, bool Open)? seen = null;
        var runs = 0;
        alert.Accept = () =>
        {
            runs++;
            seen = (UIManager.Instance.ActiveScreen, UIManager.Instance.IsScreenOpen(alert));
        };

        h.TapButton(alert, "OK");

        Assert.Equal(1, runs);
        Assert.Equal((alert, true), seen!.Value);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Assert.False(alert.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_question_shows_what_its_opener_sets_and_OK_without_an_action_closes_it_as_Cancel_would()
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Key(Key.Back);
        var alert = Screen<UIAlertScreen>();
        alert.Message = "Start over?";
        Assert.Equal("Start over?", alert.ShownMessage);
        alert.Message = null!;
        Assert.Equal("", alert.ShownMessage);

        alert.Accept = null;
        h.TapButton(alert, "OK");
        Assert.False(h.App.Host.QuitCalled);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Assert.Throws<ArgumentNullException>(() => alert.SetupMessage(null!));
    }

    public static TheoryData<string> Refusals => new() { "Cancel", "back key", "overlay" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusing_the_prompt_leaves_the_game_running_on_the_board(string how)
    {
        using var h = BoardHarness.Start(board: BoardHarness.EmptyRight);
        h.Key(Key.Back);
        var alert = Screen<UIAlertScreen>();
        switch (how)
        {
            case "Cancel": h.TapButton(alert, "Cancel"); break;
            case "back key": h.Key(Key.Back); break;
            default:
                h.App.Tap(new System.Numerics.Vector2(20, 20));
                h.App.Run(Settle);
                break;
        }

        Assert.False(h.App.Host.QuitCalled);
        Assert.IsType<UIHudScreen>(UIManager.Instance.ActiveScreen);
        Assert.False(alert.SceneObject.ActiveSelf);
        // The board takes taps again.
        h.Tap(h.Tile(8));
        Assert.Equal(1, h.Moves);
    }

    private sealed class PauseProbe : Component
    {
        public Action? Paused { get; set; }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Paused?.Invoke();
        }
    }
}
