/*
 * Runs a headless game through the pairings of two enums: what interrupts the clock and what ends
 * the run. The theory plays two moves, lets StopAndRelease interrupt and resume the game, then has
 * End close it and compares the counter on screen, the session and the stored state. A second
 * start on the same data folder must then show the same moves and time. StopAndRelease asserts the
 * states it passes through, so an interruption that did not happen fails there and not later as a
 * puzzling time.
 */
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// Whatever stops the clock and however the game ends, the time saved is the time the screen
/// showed, and the next start shows it again.
/// </summary>
public sealed class SavedTimeTests
{
    public enum Stop { InfoScreen, AwardsScreen, QuitQuestionCancelled, AppOpenAdvert, HiddenWindow, None }

    /// <summary>How the game ends: the window's close (a termination signal takes the same path), the quit question's OK, the timed quit.</summary>
    public enum Quit { WindowClosed, QuitQuestion, QuitAfter }

    /// <summary>
    /// Six stops times three quits give 18 cases. A value added to either enum joins them by itself
    /// but needs a branch in StopAndRelease or End, because a switch without a matching case does
    /// nothing, which is what None relies on.
    /// </summary>
    public static TheoryData<Stop, Quit> Cases()
    {
        var cases = new TheoryData<Stop, Quit>();
        foreach (var stop in Enum.GetValues<Stop>())
            foreach (var quit in Enum.GetValues<Quit>())
                cases.Add(stop, quit);
        return cases;
    }

    private static UIStatisticsCounter Counter(BoardHarness h) => h.Hud.GetComponent<UIStatisticsCounter>()!;

    private static void TapHudButton(BoardHarness h, string name)
    {
        // Single throws unless exactly one active button has the name, so a hidden or doubled
        // button fails here and not as a tap that hits nothing.
        var button = h.Hud.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == name && b.SceneObject.ActiveInHierarchy);
        h.App.Tap(button.RectTransform.ScreenCenter);
        h.App.Run(Settle);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_time_saved_at_the_end_is_the_time_shown_whatever_stopped_the_clock(Stop stop, Quit quit)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilewick-saved-time-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shown;
            // The inner block disposes the first game before the second one opens the same folder.
            using (var h = BoardHarness.Start(board: BoardHarness.EmptyRight, dataFolder: folder))
            {
                // Two moves, then six seconds of play the last move's save does not hold.
                h.Tap(h.Tile(8));
                h.App.Run(0.2);
                h.Tap(h.Tile(8));
                h.App.Run(6);
                Assert.True(h.Hud.IsGameOn);

                StopAndRelease(h, stop);
                // A stop that gives the clock back lets it run on a little more; a screen leaves it waiting for a move.
                h.App.Run(0.7);
                // An info screen, the awards screen or a cancelled question leaves the clock
                // stopped until the next move, so the 0.7 seconds above add nothing to the time in
                // those cases.
                Assert.Equal(stop is Stop.AppOpenAdvert or Stop.HiddenWindow or Stop.None, h.Hud.IsGameOn);

                End(h, quit);
                Assert.True(h.App.Runtime.HasQuit, $"{quit} did not end the game");
                // Read after the quit, so the text compared is the last one the player could see.
                shown = Counter(h).Shown.Time;
                var saved = Settings.GameState!;
                Assert.Equal(h.Hud.Session.Time, saved.Time);
                Assert.Equal(shown, StatisticsManager.GetTimeString(saved.Time));
                Assert.Equal(2, saved.Moves);
                // Play lasts about 0.2 + 6 seconds, plus 0.7 where the clock runs on. Had the 2
                // seconds of an interruption been counted, the sum would be at least 8.2 and break
                // the upper bound.
                Assert.InRange(saved.Time, 6.1f, 7.5f);
            }

            // No board is passed this time, so the two moves and the time can come only from the
            // folder.
            using (var again = BoardHarness.Start(dataFolder: folder))
                Assert.Equal(("2", shown), (Counter(again).Shown.Moves, Counter(again).Shown.Time));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static void StopAndRelease(BoardHarness h, Stop stop)
    {
        switch (stop)
        {
            case Stop.InfoScreen:
            case Stop.AwardsScreen:
                TapHudButton(h, stop == Stop.InfoScreen ? "Info Button" : "Game Services Button");
                Assert.False(h.Hud.IsGameOn);
                h.App.Run(2);
                h.Key(Key.Back);
                Assert.Same(h.Hud, UIManager.Instance.ActiveScreen);
                break;
            case Stop.QuitQuestionCancelled:
                h.Key(Key.Back);
                Assert.IsType<UIAlertScreen>(UIManager.Instance.ActiveScreen);
                h.App.Run(2);
                h.TapButton(Screen<UIAlertScreen>(), "Cancel");
                Assert.Same(h.Hud, UIManager.Instance.ActiveScreen);
                break;
            case Stop.AppOpenAdvert:
                FakeFullScreenAd? advert = null;
                new FakeAdNetwork().LoadAppOpen("open", AdOrientation.Portrait, new AdRequest(), (a, _) => advert = (FakeFullScreenAd)a!);
                // The advert is handed straight to the controller, which works because the load
                // callback has already filled the variable by the time LoadAppOpen returns.
                AppController.AdsController.HandleAppOpenAdLoaded(advert!);
                FakeAdNetwork.OnWorker(advert!.RaiseOpened);
                h.App.Run(2);
                Assert.False(h.Hud.IsGameOn);
                FakeAdNetwork.OnWorker(advert.RaiseClosed);
                h.App.Step();
                break;
            case Stop.HiddenWindow:
                h.App.Pause();
                h.App.Run(2);
                Assert.False(h.Hud.IsGameOn);
                h.App.Resume();
                h.App.Step();
                break;
        }
    }

    private static void End(BoardHarness h, Quit quit)
    {
        switch (quit)
        {
            case Quit.WindowClosed:
                // The close request is only queued here; the step after it lets the game handle
                // it.
                h.App.Host.Enqueue(new WindowEvent(WindowEventKind.CloseRequested));
                h.App.Step();
                break;
            case Quit.QuitQuestion:
                h.Key(Key.Back);
                h.App.PressKey(Key.Enter);
                h.App.Step();
                h.App.Step();
                break;
            case Quit.QuitAfter:
                h.App.Runtime.RequestQuit();
                h.App.Step();
                break;
        }
    }
}
