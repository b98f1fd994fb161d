/*
 * Follows a shared text from the share button to the clipboard. With the LocalPlatformBridge the
 * text opens a SharePanel inside the window, and its Copy button fills the clipboard and raises a
 * CopiedNotice. With a bridge whose start fails, the text goes to the clipboard directly. The
 * tests also check that the screen beneath stays the active one.
 */
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Testing;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Scenes;
using Tarvik.UI;
using static Tarvik.Quindle.Tests.Scenes.ScreenTaps;

namespace Tarvik.Quindle.Tests.Services;

/// <summary>The desktop's share sheet: the panel with its copy button, and the "Copied" notice.</summary>
public sealed class SharePanelTests
{
    /// <summary>
    /// Uses the usual fakes except for the bridge, which has to be the real local one for a panel
    /// to be drawn.
    /// </summary>
    private static BoardHarness StartWithLocalBridge()
    {
        var fakes = TestServices.Create();
        return BoardHarness.Start(services: new QuindleServices
        {
            AnalyticsSdk = fakes.AnalyticsSdk, RuntimeAnalytics = fakes.RuntimeAnalytics, PlatformBridge = new LocalPlatformBridge(),
            AdNetwork = fakes.AdNetwork, ConsentSdk = fakes.ConsentSdk,
        });
    }

    /// <summary>
    /// Null whenever no notice is on screen, so the same lookup proves both that it appears and
    /// that it goes.
    /// </summary>
    private static CopiedNotice? Notice(BoardHarness h) => h.App.Runtime.Scenes.FindObjectOfType<CopiedNotice>();

    [Fact]
    public void The_invitation_opens_the_panel_over_the_info_screen_and_Copy_puts_the_text_on_the_clipboard_with_a_short_notice()
    {
        using var h = StartWithLocalBridge();
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        h.TapButton(info, "Share");

        var panel = h.App.Runtime.Scenes.FindObjectOfType<SharePanel>()!;
        Assert.StartsWith("Join me in Tilewick!", panel.Text);
        // Opening the panel must not touch the clipboard; only Copy may.
        Assert.Null(h.App.Host.Clipboard);
        var copy = panel.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Copy");
        h.App.Tap(HeadlessApp.ScreenOf(copy.RectTransform));

        Assert.Equal(panel.Text, h.App.Host.Clipboard);
        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<SharePanel>());
        Assert.Equal("Copied to the clipboard", Notice(h)!.Message);
        // Runs a tenth of a second past the notice's duration, by which time it must have removed
        // itself.
        h.App.Run(CopiedNotice.Duration + 0.1);
        Assert.Null(Notice(h));
        Assert.Same(info, UIManager.Instance.ActiveScreen);
    }

    [Fact]
    public void The_back_key_closes_the_panel_and_not_the_screen_beneath()
    {
        using var h = StartWithLocalBridge();
        h.TapButton(h.Hud, "Info Button");
        var info = Screen<UIInfoScreen>();
        h.TapButton(info, "Share");
        // A single press has to be used up by the panel; if it passed through, the info screen
        // would close too.
        h.Key(Key.Back);

        Assert.Null(h.App.Runtime.Scenes.FindObjectOfType<SharePanel>());
        Assert.Same(info, UIManager.Instance.ActiveScreen);
        Assert.Null(h.App.Host.Clipboard);
        Assert.Null(Notice(h));
    }

    [Fact]
    public void Where_no_share_sheet_can_be_shown_the_text_goes_to_the_clipboard_and_the_notice_says_so()
    {
        using var h = BoardHarness.Start();
        ((FakePlatformBridge)h.Services.PlatformBridge).StartBehaviour.Outcome = FakeOutcome.Fail;
        // Called directly, as only the fallback matters here: the fake bridge was told to fail,
        // and no panel takes part.
        AppController.SocialManager.OpenShareDialog("Tilewick", "a text");
        h.App.Step();

        Assert.Equal("a text", h.App.Host.Clipboard);
        Assert.NotNull(Notice(h));
    }
}
