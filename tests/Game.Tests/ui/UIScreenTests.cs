/*
 * Tests how UI screens slide, fade, take input and keep clear of unsafe margins and the banner.
 * Most tests start a ScreenHarness with a default home screen and often a popup, ask the manager
 * to open or close a screen, advance the app with Run, Steps or Step, then read positions, input
 * state and event counts. Assertions placed straight after a call, before time advances, pin what
 * happens at once; those after a run pin what the finished tween leaves behind. The safe-area
 * tests feed margins through the host and compare the resulting offsets, apart from one that calls
 * the offset calculation directly.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Tweens;
using Tarvik.MobileExtensions;
using Tarvik.UI;

namespace Tarvik.Quindle.Tests.UI;

public sealed class UIScreenTests
{
    /// <summary>
    /// One slide plus 0.05 seconds, so a run of this length ends after the tween's last step and
    /// its done callback.
    /// </summary>
    private const float Settle = Constants.UI.ScreenMove + 0.05f;

    /// <summary>The home screen (default) and one popup of the given settings.</summary>
    private static ScreenHarness WithPopup(ScreenEdge edge = ScreenEdge.Bottom, bool fade = true, bool animated = true,
        bool escapable = true, int width = 1080, int height = 1920) =>
        ScreenHarness.Start(b =>
        {
            // The home screen fills the canvas, so a tap beside the popup's panel would reach it
            // if the overlay let the pointer through.
            b.Default = b.Add<HomeScreen>("Home", ScreenEdge.Bottom, fillPanel: true).Screen;
            b.Add<PopupScreen>("Popup", edge, fade, animated, escapable);
        }, width, height);

    /// <summary>
    /// Input is judged by the screen's own receiver; a screen without one fails the test here with
    /// a null reference.
    /// </summary>
    private static bool InputOn(UIScreen screen) => screen.GetComponent<InputReceiver>()!.Enabled;

    /// <summary>
    /// A share is multiplied by the canvas size to get the closed position: on a 960 by 540 canvas
    /// Left gives (-960, 0) and Top gives (0, 540).
    /// </summary>
    public static TheoryData<ScreenEdge, float, float> Edges => new()
    {
        // edge, and the closed position as a share of the canvas width and height
        { ScreenEdge.Bottom, 0, -1 },
        { ScreenEdge.Top, 0, 1 },
        { ScreenEdge.Left, -1, 0 },
        { ScreenEdge.Right, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_slide_eases_in_and_out_on_unscaled_time_and_done_arrives_only_after_it(ScreenEdge edge, float x, float y)
    {
        // Width and height differ, so a screen parked by the wrong dimension cannot match the
        // expected position.
        using var h = WithPopup(edge, fade: false, width: 960, height: 540);
        var popup = h.Screen("Popup").Screen;
        var size = h.Manager.ScreenSize;
        var closedAt = new Vector2(x * size.X, y * size.Y);
        var opened = 0;
        var closed = 0;
        h.Manager.OnScreenOpened += _ => opened++;
        h.Manager.OnScreenClosed += _ => closed++;
        // The game's time scale stops nothing of the screens.
        Time.TimeScale = 0;

        Assert.Equal(closedAt, popup.RectTransform.AnchoredPosition);
        h.Manager.OpenScreen(popup);
        // The slide's progress is later worked out from this clock reading rather than assumed to
        // be 0.5, so the expected position holds even if Run does not advance exactly half the
        // slide.
        var start = h.App.Runtime.Clock.UnscaledElapsed;
        h.App.Run(Constants.UI.ScreenMove / 2);
        var t = (float)(h.App.Runtime.Clock.UnscaledElapsed - start) / Constants.UI.ScreenMove;
        // OutQuad covers most of the way early: at t = 0.5 it returns 0.75, so a quarter of the
        // closed offset is left.
        AssertNear(closedAt * (1 - EaseFunctions.Evaluate(Ease.OutQuad, t)), popup.RectTransform.AnchoredPosition, "half way in");
        Assert.Equal(0, opened);
        // Input stays off until the slide has finished, so a half-shown screen cannot be pressed.
        Assert.False(InputOn(popup));

        h.App.Run(Constants.UI.ScreenMove / 2);
        Assert.Equal(1, opened);
        Assert.Equal(Vector2.Zero, popup.RectTransform.AnchoredPosition);
        Assert.True(InputOn(popup));

        h.Manager.CloseActiveScreen(false);
        start = h.App.Runtime.Clock.UnscaledElapsed;
        h.App.Run(Constants.UI.ScreenMove / 2);
        t = (float)(h.App.Runtime.Clock.UnscaledElapsed - start) / Constants.UI.ScreenMove;
        // InQuad starts slowly: at t = 0.5 it returns 0.25, so the screen has gone a quarter of
        // the way out.
        AssertNear(closedAt * EaseFunctions.Evaluate(Ease.InQuad, t), popup.RectTransform.AnchoredPosition, "half way out");
        Assert.Equal(0, closed);
        // The object must stay active through the slide-out, or the screen would vanish instead of
        // moving; it is switched off with the closed event.
        Assert.True(popup.SceneObject.ActiveSelf);

        h.App.Run(Constants.UI.ScreenMove / 2);
        Assert.Equal(1, closed);
        Assert.False(popup.SceneObject.ActiveSelf);
        // The position is compared exactly, since the next opening slides in from here.
        Assert.Equal(closedAt, popup.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_screen_that_is_not_animated_still_completes_at_the_next_tween_step()
    {
        // Even without a slide the callback is not run inside OpenScreen: the count is still 0
        // after the call and becomes 1 with one step. Code that opens a screen can therefore rely
        // on done arriving later in both cases.
        using var h = WithPopup(animated: false);
        var popup = h.Screen("Popup").Screen;
        var opened = 0;
        h.Manager.OnScreenOpened += _ => opened++;

        h.Manager.OpenScreen(popup);
        Assert.Equal(0, opened);
        h.App.Step();

        Assert.Equal(1, opened);
        Assert.Equal(Vector2.Zero, popup.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Opening_or_closing_twice_runs_only_the_first_done()
    {
        using var h = WithPopup();
        var popup = h.Screen("Popup").Screen;
        // Open is called on the screen itself here, not through the manager, so the test activates
        // the object first.
        popup.SceneObject.SetActive(true);
        var done = new List<string>();

        popup.Open(() => done.Add("open 1"));
        // This call comes while the first opening is still running, so its callback is dropped
        // rather than queued; the second Close below is treated alike.
        popup.Open(() => done.Add("open 2"));
        h.App.Run(Settle);
        popup.Close(() => done.Add("close 1"));
        popup.Close(() => done.Add("close 2"));
        h.App.Run(Settle);

        Assert.Equal(["open 1", "close 1"], done);
    }

    [Fact]
    public void Reopening_during_the_slide_out_stops_it_where_it_is_and_drops_the_close()
    {
        using var h = WithPopup();
        var popup = h.Screen("Popup").Screen;
        var opened = 0;
        var closed = 0;
        h.Manager.OnScreenOpened += _ => opened++;
        h.Manager.OnScreenClosed += _ => closed++;
        h.Manager.OpenScreen(popup);
        h.App.Run(Settle);

        h.Manager.CloseActiveScreen(false);
        h.App.Run(Constants.UI.ScreenMove / 2);
        var stoppedAt = popup.RectTransform.AnchoredPosition;
        // The popup closes towards the bottom, where Y is negative, so a Y below zero proves that
        // the slide-out is under way and there is something to interrupt.
        Assert.True(stoppedAt.Y < 0, $"the slide-out has not started: {stoppedAt}");
        h.Manager.OpenScreen(popup);

        // Read before time advances: reopening must not jump to either end, and the slide back
        // starts from this point.
        Assert.Equal(stoppedAt, popup.RectTransform.AnchoredPosition);
        // The interrupted close was completed by force: input is on while the screen slides back.
        Assert.True(InputOn(popup));
        h.App.Step();
        Assert.True(popup.RectTransform.AnchoredPosition.Y > stoppedAt.Y, "the screen does not slide back in");
        h.App.Run(Settle);

        // The interrupted close raises no closed event, although input is already back on. The two
        // opened events belong to the first opening and the reopening.
        Assert.Equal(0, closed);
        Assert.Equal(2, opened);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, popup.RectTransform.AnchoredPosition);
        Assert.True(h.Manager.IsScreenOpen(popup));
    }

    [Fact]
    public void Closing_during_the_slide_in_drops_the_open_and_slides_out_from_where_it_stands()
    {
        using var h = WithPopup();
        var popup = h.Screen("Popup").Screen;
        var opened = 0;
        var closed = 0;
        h.Manager.OnScreenOpened += _ => opened++;
        h.Manager.OnScreenClosed += _ => closed++;

        h.Manager.OpenScreen(popup);
        // A third of the slide leaves the popup between its two ends, with its opened event still
        // to come.
        h.App.Run(Constants.UI.ScreenMove / 3);
        var stoppedAt = popup.RectTransform.AnchoredPosition;
        h.Manager.CloseActiveScreen(false);
        h.App.Step();
        Assert.True(popup.RectTransform.AnchoredPosition.Y < stoppedAt.Y, "the screen does not slide back out");
        h.App.Run(Settle);

        // The dropped opening never reports itself, so a listener sees one closed event without an
        // opened one before it.
        Assert.Equal(0, opened);
        Assert.Equal(1, closed);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_overlay_blocks_the_screen_beneath_and_its_tap_closes_only_after_the_slide_in(bool escapable)
    {
        using var h = WithPopup(escapable: escapable);
        var home = h.Screen("Home");
        var popup = h.Screen("Popup");
        var corner = new Vector2(60, 60); // outside the popup's panel, over the home screen's
        // The first tap proves that this point really presses the home screen, so an unchanged
        // count later means that the overlay took the tap.
        h.Tap(corner);
        Assert.Equal(1, home.Clicks);

        h.Manager.OpenScreen(popup.Screen);
        // Three steps put the tap inside the slide-in, when the overlay already blocks but must
        // not yet close the popup.
        h.App.Steps(3);
        h.Tap(corner);
        h.App.Run(Settle);
        Assert.True(h.Manager.IsScreenOpen(popup.Screen), "a tap during the slide-in closed the screen");
        Assert.Equal(1, home.Clicks);
        // Views logged so far are skipped below, which leaves those caused by the next tap.
        var views = h.ScreenViews.Count;

        h.Tap(corner);
        h.App.Run(Settle);

        Assert.Equal(1, home.Clicks);
        // With escapable false the tap is swallowed all the same, but the popup stays open.
        Assert.Equal(!escapable, h.Manager.IsScreenOpen(popup.Screen));
        // A close request logs one view of whichever screen is on top afterwards: Home when the
        // popup went away, Popup when it refused.
        Assert.Equal([escapable ? "Home" : "Popup"], h.ScreenViews.Skip(views).ToArray());

        // A closed overlay lets the pointer through again.
        if (!escapable) h.Manager.CloseActiveScreen(true);
        // Waits for the slide and the fade one after the other, so both are over whichever ends
        // last.
        h.App.Run(Settle + Constants.UI.FadeTime);
        h.Tap(corner);
        Assert.Equal(2, home.Clicks);
        Assert.Equal(0f, popup.Overlay!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void The_overlay_fades_to_its_opacity_and_back_to_clear()
    {
        using var h = WithPopup();
        var popup = h.Screen("Popup");
        var image = popup.Overlay!.GetComponent<Image>()!;
        Assert.Equal(0f, image.Color.A);

        h.Manager.OpenScreen(popup.Screen);
        h.App.Run(Constants.UI.FadeTime / 2);
        // Half way only a range is checked, so the exact frame does not matter; the two ends of
        // the fade are compared exactly.
        Assert.InRange(image.Color.A, 0.3f, 0.55f);
        h.App.Run(Constants.UI.FadeTime / 2 + 0.02);
        Assert.Equal(Constants.UI.ScreenFade, image.Color.A);

        h.Manager.CloseActiveScreen(false);
        h.App.Run(Constants.UI.FadeTime + 0.02);
        Assert.Equal(0f, image.Color.A);
    }

    /// <summary>
    /// Insets are given as left, bottom, right, top. The minimum offset is (left, bottom) and the
    /// maximum is (-right, -(top + banner)): margins 12, 34, 56, 78 with a banner of 50 give (12,
    /// 34) and (-56, -128).
    /// </summary>
    public static TheoryData<string, Insets, float, bool, Vector2, Vector2> SafeAreas => new()
    {
        { "no notch", Insets.Zero, 0, false, Vector2.Zero, Vector2.Zero },
        { "a banner under a top margin", new Insets(0, 0, 0, 30), 50, false, Vector2.Zero, new Vector2(0, -80) },
        { "the banner ignored", new Insets(0, 0, 0, 30), 50, true, Vector2.Zero, new Vector2(0, -30) },
        { "every edge", new Insets(12, 34, 56, 78), 50, false, new Vector2(12, 34), new Vector2(-56, -128) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_safe_area_keeps_in_from_the_margins_and_below_the_banner(
        string name, Insets margins, float banner, bool ignoreBanner, Vector2 offsetMin, Vector2 offsetMax)
    {
        // The calculation knows nothing of ignoring a banner; that is expressed by passing a
        // height of 0.
        var (min, max) = UIScreen.SafeAreaOffsets(margins, ignoreBanner ? 0 : banner);

        Assert.True(min == offsetMin && max == offsetMax, $"{name}: {min} {max}");
    }

    /// <summary>
    /// A flagged edge moves in by twice its pixel margin because of the half scale, so 60 pixels at
    /// the top become -120. An edge without its flag stays at 0 whatever its margin.
    /// </summary>
    public static TheoryData<DangerZonePattern, Vector2, Vector2> Patterns => new()
    {
        // The host's margins are left 10, bottom 40, right 20, top 60 pixels; the canvas is at half scale.
        { DangerZonePattern.None, Vector2.Zero, Vector2.Zero },
        { DangerZonePattern.Top | DangerZonePattern.Bottom, new Vector2(0, 80), new Vector2(0, -120) },
        { DangerZonePattern.Left | DangerZonePattern.Top, new Vector2(20, 0), new Vector2(0, -120) },
        { DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom, new Vector2(20, 80), new Vector2(-40, -120) },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_screen_insets_its_safe_area_from_the_hosts_margins_of_its_pattern(DangerZonePattern pattern, Vector2 offsetMin, Vector2 offsetMax)
    {
        using var h = ScreenHarness.Start(b =>
        {
            b.Default = b.Add<HomeScreen>("Home", ScreenEdge.Bottom, pattern: pattern).Screen;
        }, 540, 960, host: host => host.SetUnsafeMargins(10, 40, 20, 60));
        var safe = h.Screen("Home").SafeArea;

        Assert.Equal(offsetMin, safe.OffsetMin);
        Assert.Equal(offsetMax, safe.OffsetMax);
        // In window pixels the safe area lies between the margins of the pattern's edges.
        var expected = new RectF(offsetMin.X / 2, offsetMin.Y / 2, 540 - (offsetMin.X - offsetMax.X) / 2, 960 - (offsetMin.Y - offsetMax.Y) / 2);
        // With four flags the offsets (20, 80) and (-40, -120) give x 10, y 40, width 540 - 30 =
        // 510 and height 960 - 100 = 860.
        ScreenHarness.AssertNear(expected, ScreenHarness.WindowRectOf(safe), "the safe area");
    }

    [Fact]
    public void A_screen_keeps_its_safe_area_below_the_banner_unless_it_is_made_to_reach_under_it()
    {
        using var h = ScreenHarness.Start(b =>
        {
            b.Default = b.Add<HomeScreen>("Home", ScreenEdge.Bottom, pattern: DangerZonePattern.Top).Screen;
            b.Add<PopupScreen>("Under the banner", ScreenEdge.Bottom, pattern: DangerZonePattern.Top, ignoreBanner: true);
        }, 1080, 1920, host: host => host.SetUnsafeMargins(0, 0, 0, 90));
        // The banner arrives after the screens have measured themselves, which is why the window
        // has to turn before the offsets can include it.
        AppController.AdsController.Init(AppController.Profile, isFirstLoad: true);
        var banner = AppController.AdsController.BannerHeightScaled;
        // With a height of 0 the two screens would expect the same offset and the test would prove
        // nothing.
        Assert.True(banner > 0);
        // The screens measure again at the next announcement: a turn and back.
        h.App.Resize(1920, 1080);
        h.App.Steps(3);
        h.App.Resize(1080, 1920);
        h.App.Steps(3);

        // The canvas is at full scale here, so the 90 pixel margin counts as 90 units; the
        // banner's height is added to it.
        Assert.Equal(-90 - banner, h.Screen("Home").SafeArea.OffsetMax.Y, 2);
        Assert.Equal(-90, h.Screen("Under the banner").SafeArea.OffsetMax.Y, 2);
    }

    [Fact]
    public void A_new_safe_area_is_taken_at_the_next_announcement()
    {
        using var h = ScreenHarness.Start(b =>
        {
            b.Default = b.Add<HomeScreen>("Home", ScreenEdge.Bottom, pattern: DangerZonePattern.Left | DangerZonePattern.Top).Screen;
        }, 1080, 1920, host: host => host.SetUnsafeMargins(0, 0, 0, 90));
        var safe = h.Screen("Home").SafeArea;
        Assert.Equal(new Vector2(0, -90), safe.OffsetMax);

        // The notch moves to the left as the device turns.
        h.App.Resize(1920, 1080);
        // The margins change after the resize but before the step, so one announcement must bring
        // both the new left margin and the loss of the top one.
        h.App.Host.SetUnsafeMargins(90, 0, 0, 0);
        h.App.Step();

        Assert.Equal(new Vector2(90, 0), safe.OffsetMin);
        Assert.Equal(Vector2.Zero, safe.OffsetMax);
    }

    [Theory]
    [InlineData(Orientation.Portrait, "Portrait")]
    [InlineData(Orientation.Landscape, "Landscape")]
    [InlineData(Orientation.Unknown, "Landscape")]
    public void A_screen_with_two_layouts_shows_the_one_of_the_orientation_and_insets_its_safe_area(Orientation orientation, string shown)
    {
        using var h = ScreenHarness.Start(b =>
        {
            b.Default = b.Add<SplitScreen>("Split", ScreenEdge.Bottom, pattern: DangerZonePattern.Top).Screen;
        }, 1080, 1920, host: host => host.SetUnsafeMargins(0, 0, 0, 44));
        var split = h.Screen("Split");
        var other = shown == "Portrait" ? "Landscape" : "Portrait";

        // The window stays 1080 by 1920, so the layout shown follows the orientation passed in and
        // not the window's shape. Unknown falls to the landscape layout.
        h.Manager.ChangeOrientation(orientation);
        h.App.Step();

        var shownSide = split.Screen.SceneObject.Find(shown)!;
        Assert.True(shownSide.ActiveSelf);
        Assert.False(split.Screen.SceneObject.Find(other)!.ActiveSelf);
        // The side that is shown carries its own safe area, and the screen's pattern is applied to
        // that one.
        Assert.Equal(new Vector2(0, -44), shownSide.GetComponent<UIOrientationSide>()!.SafeArea!.OffsetMax);
        Assert.Equal(Vector2.Zero, split.SafeArea.OffsetMax); // the screen's own safe area is left alone
    }

    /// <summary>
    /// The tolerance of 0.01 canvas units absorbs float rounding in positions taken mid-slide;
    /// resting positions are compared exactly elsewhere.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: {actual}, expected {expected}");
}
