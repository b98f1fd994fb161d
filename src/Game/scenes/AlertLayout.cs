using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>The alert's layout: the overlay, then a card with the question, OK and Cancel.</summary>
internal static class AlertLayout
{
    private static readonly Vector2 CardSize = new(880, 560);

    public static UIAlertScreen Build(SceneObject canvas)
    {
        var fade = Overlay(canvas, "Alert Overlay");
        var screenObject = ScreenObject(canvas, "Alert Screen");
        var screen = screenObject.AddComponent<UIAlertScreen>();
        var safe = SafeArea(screenObject);
        screen.Setup(ScreenEdge.Bottom, safe.RectTransform, fade, isAnimated: true, isEscapable: true,
            DangerZonePattern.Left | DangerZonePattern.Right | DangerZonePattern.Top | DangerZonePattern.Bottom);

        var frame = CardFrame(safe, "Alert", CardSize + new Vector2(60, 40));
        var card = At(new SceneObject("Card", frame), Middle, Vector2.Zero, CardSize);
        // The card takes the pointer, so a tap on it is not a tap on the overlay behind.
        Panel(card, Palette.Panel, 56).RaycastTarget = true;

        var message = Text(card, "Message", "", 52, Palette.Ink, Top, new Vector2(0, -170), new Vector2(CardSize.X - 100, 260), FontStyle.Bold);
        message.Wrap = true;
        screen.SetupMessage(message);

        var row = ButtonRow(card, new Vector2(0, 110), new Vector2(CardSize.X - 100, 124), spacing: 50);
        var cancel = TextButton(row, "Cancel", Localization.Get("Cancel"), Palette.Button, Middle, Vector2.Zero, new Vector2(360, 124));
        cancel.Button.Clicked += screen.HandleCancelClicked;
        var ok = TextButton(row, "OK", Localization.Get("OK"), Palette.Accent, Middle, Vector2.Zero, new Vector2(360, 124));
        ok.Button.Clicked += screen.HandleOkClicked;
        var okDefault = ok.Button.SceneObject.AddComponent<DefaultButton>();
        var cancelDefault = cancel.Button.SceneObject.AddComponent<DefaultButton>(d => d.Enabled = false);
        screen.SetupButtons(ok.Label, okDefault, cancelDefault);
        // The confirming caption may later read "Reset": the row's one size must fit that too.
        ok.Label.Text = Localization.Get("Reset");
        OneSize(cancel.Label, ok.Label);
        ok.Label.Text = Localization.Get("OK");
        return screen;
    }
}
