/*
 * Puts one permission question to the player on an overlay card and hands the yes or no back to
 * the request behind it. Present opens the card and Build fills it and keeps the request; both
 * buttons and the back key end in Answer, which reports the result. The permission's name picks
 * the wording: the exact-alarm one has its own title and text, and any other name gets the
 * notification ones.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Platform.Push;
using Tarvik.Quindle;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The local permission helper's question, one permission at a time: allow, or do not allow.
/// The back key does not allow, as a system's permission question closed without an answer.
/// </summary>
internal sealed class PermissionPromptView : OverlayCard
{
    private static readonly Vector2 Size = new(900, 700);
    private PermissionRequest? _request;

    /// <summary>The question's title term for <paramref name="permission"/>.</summary>
    internal static string TitleTerm(string permission) =>
        permission == NotificationController.ScheduleExactAlarm ? "PermissionAlarmsTitle" : "PermissionNotificationsTitle";

    public static void Present(PermissionRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Show<PermissionPromptView>("Permission Prompt", Size, (view, card) => view.Build(card, request));
    }

    private void Build(SceneObject card, PermissionRequest request)
    {
        _request = request;
        var alarms = request.Permission == NotificationController.ScheduleExactAlarm;
        var title = Title(card, Localization.Get(TitleTerm(request.Permission)), -110);
        title.Wrap = true;
        title.RectTransform.SizeDelta = new Vector2(Size.X - 100, 180);
        var text = Text(card, "Text", Localization.Get(alarms ? "PermissionAlarmsText" : "PermissionNotificationsText"), 42, Palette.Ink, Top,
            new Vector2(0, -310), new Vector2(Size.X - 120, 180));
        text.Wrap = true;
        // The two 380-wide buttons and the 30 gap take 790 of the row's 820.
        var row = ButtonRow(card, new Vector2(0, 110), new Vector2(Size.X - 80, 120), spacing: 30);
        var allow = TextButton(row, "Allow", Localization.Get("PermissionAllow"), Palette.Accent, Middle, Vector2.Zero, new Vector2(380, 120));
        allow.Button.Clicked += () => Answer(true);
        allow.Button.SceneObject.AddComponent<Tarvik.UI.DefaultButton>();
        var refuse = TextButton(row, "Refuse", Localization.Get("PermissionRefuse"), Palette.Board, Middle, Vector2.Zero, new Vector2(380, 120));
        refuse.Button.Clicked += () => Answer(false);
        foreach (var label in new[] { allow.Label, refuse.Label }) label.FontSize = 42;
        OneSize(allow.Label, refuse.Label);
    }

    protected override bool HandleEscape()
    {
        Answer(false);
        return true;
    }

    private void Answer(bool granted)
    {
        // Emptied before closing, so a second click or back key finds null and the request is
        // answered at most once.
        var request = _request;
        _request = null;
        // Closed before reporting, because NotificationController requests its second permission
        // from the first one's callback.
        Close();
        request?.Answer(granted);
    }
}
