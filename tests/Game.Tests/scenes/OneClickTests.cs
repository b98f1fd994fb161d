using System.Numerics;
using System.Text.Json;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle.Tests.Game;
using Tarvik.Quindle.Tests.Services;

namespace Tarvik.Quindle.Tests.Scenes;

/// <summary>
/// An instant click (press and release in one frame) acts once, whatever else a window manager
/// puts around it in the same frame: the pointer's arrival, a motion at the press point, a
/// repaint, or the press told twice.
/// </summary>
public sealed class OneClickTests
{
    /// <summary>The bottom row "13 14 _ 15": a click on 14 slides it right; on 13 slides the run 13 14.</summary>
    private static readonly int[] Seeded = [2, 1, 4, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15];

    /// <summary>One frame's events around a click at a point.</summary>
    public static TheoryData<string> Sequences => new() { "click", "arrive-click", "click-hover", "click-still-motion", "repaint-click", "press-told-twice", "release-told-twice" };

    private static IEnumerable<HostEvent> Frame(string sequence, Vector2 at)
    {
        HostEvent down = new PointerEvent(PointerAction.Down, at), up = new PointerEvent(PointerAction.Up, at);
        return sequence switch
        {
            "click" => [down, up],
            // Crossing into the window: the host's motion to the pointer's place comes first.
            "arrive-click" => [new PointerHoverEvent(at + new Vector2(0, 40)), new PointerHoverEvent(at), down, up],
            "click-hover" => [down, up, new PointerHoverEvent(at)],
            "click-still-motion" => [down, new PointerEvent(PointerAction.Move, at), up],
            "repaint-click" => [new WindowEvent(WindowEventKind.Exposed), down, new WindowEvent(WindowEventKind.Exposed), up],
            "press-told-twice" => [down, down, up, up],
            "release-told-twice" => [down, up, up],
            _ => throw new ArgumentOutOfRangeException(nameof(sequence)),
        };
    }

    private static void Send(Tarvik.Engine.Testing.HeadlessApp app, string sequence, Vector2 at)
    {
        foreach (var e in Frame(sequence, at)) app.Host.Enqueue(e);
        app.Step();
        app.Run(0.5);
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_click_on_a_tile_slides_it_once_and_saves_that_board(string sequence)
    {
        using var h = BoardHarness.Start(540, 960, Seeded);
        int before = h.Hud.PlayerMoves;
        Send(h.App, sequence, BoardHarness.ScreenOf(h.Tile(14)));

        Assert.Equal(1, h.Moves);
        Assert.Equal(before + 1, h.Hud.PlayerMoves);
        Assert.Equal([13, 0, 14, 15], h.Board[12..]);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.App.DataFolder, "Settings.json")));
        var state = saved.RootElement.GetProperty("GameState");
        Assert.Equal(h.Board, state.GetProperty("FieldState").EnumerateArray().Select(n => n.GetInt32()));
        Assert.Equal(1, state.GetProperty("Moves").GetInt32() - before);
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_click_on_a_run_slides_the_run_once(string sequence)
    {
        using var h = BoardHarness.Start(540, 960, Seeded);
        Send(h.App, sequence, BoardHarness.ScreenOf(h.Tile(13)));

        Assert.Equal(1, h.Moves);
        Assert.Equal([0, 13, 14, 15], h.Board[12..]);
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_click_on_a_button_toggles_it_once(string sequence)
    {
        using var h = BoardHarness.Start(540, 960, Seeded);
        var sound = h.Hud.SceneObject.Find("Portrait")!.GetComponentsInChildren<Button>(true).First(b => b.Name == "Sound Button");
        Assert.True(Settings.IsSoundOn);
        Send(h.App, sequence, sound.RectTransform.ScreenCenter);

        Assert.False(Settings.IsSoundOn);
        Assert.Equal(0, h.Moves);
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_click_on_a_link_opens_it_once(string sequence)
    {
        using var h = ServicesHarness.Start();
        ConsentDialog.Instance.Prompt(() => { });
        h.App.Run(1);
        var details = ConsentDialog.Instance.SceneObject.Find("Dialog Fit/Dialog Frame/Window/Details")!.GetComponent<Label>()!;
        Send(h.App, sequence, ServicesHarness.PointOnLink(details, ProjectProfileLoader.Current.TermsLink));

        Assert.Equal([ProjectProfileLoader.Current.TermsLink], h.App.Host.OpenedUrls);
    }
}
