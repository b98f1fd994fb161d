/*
 * Shows the rate dialog on an overlay card and turns the player's choice into one of three answers
 * for the request. Present opens the card, and Build lays it out and stores the request. The three
 * buttons and the back key lead to Answer, which closes the card and reports. The back key sends
 * Remind, just as the Later button does, so leaving that way does not decline.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.Rate;
using Tarvik.Quindle;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>The local rate-prompt package's dialog: rate now, later, or no thanks. The back key means later.</summary>
internal sealed class RatePromptView : OverlayCard
{
    private static readonly Vector2 Size = new(900, 760);
    private RatePromptRequest? _request;

    public static void Present(RatePromptRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Show<RatePromptView>("Rate Prompt", Size, (view, card) => view.Build(card, request));
    }

    private void Build(SceneObject card, RatePromptRequest request)
    {
        _request = request;
        Title(card, Localization.Get("RateTitle"), -90);
        var text = Text(card, "Text", Localization.Get("RateText"), 42, Palette.Ink, Top, new Vector2(0, -270), new Vector2(Size.X - 120, 220));
        text.Wrap = true;
        var rate = TextButton(card, "Rate", Localization.Get("RateNow"), Palette.Accent, Bottom, new Vector2(0, 280), new Vector2(560, 120));
        rate.Button.Clicked += () => Answer(RateAnswer.Rate);
        rate.Button.SceneObject.AddComponent<Tarvik.UI.DefaultButton>();
        var row = ButtonRow(card, new Vector2(0, 110), new Vector2(Size.X - 80, 110), spacing: 30);
        var later = TextButton(row, "Later", Localization.Get("RateLater"), Palette.Button, Middle, Vector2.Zero, new Vector2(380, 110));
        later.Button.Clicked += () => Answer(RateAnswer.Remind);
        var never = TextButton(row, "Never", Localization.Get("RateNever"), Palette.Board, Middle, Vector2.Zero, new Vector2(380, 110));
        never.Button.Clicked += () => Answer(RateAnswer.Decline);
        // Both captions start from 42 before OneSize takes them as a pair; the Rate caption is
        // left out, as its button stands apart and is 560 wide.
        foreach (var label in new[] { later.Label, never.Label }) label.FontSize = 42;
        OneSize(later.Label, never.Label);
    }

    protected override bool HandleEscape()
    {
        Answer(RateAnswer.Remind);
        return true;
    }

    private void Answer(RateAnswer answer)
    {
        // Taken out of the field first, so a further click or back key finds null and sends no
        // second answer.
        var request = _request;
        _request = null;
        Close();
        request?.Answer(answer);
    }
}
