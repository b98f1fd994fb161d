using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.Bridge;
using Tarvik.Quindle;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The desktop's share sheet: the text to share, a button that copies it to the clipboard and
/// one that closes the panel. A copy is confirmed by a short "Copied" notice.
/// </summary>
internal sealed class SharePanel : OverlayCard
{
    private static readonly Vector2 Size = new(900, 900);
    private string _text = "";
    private Label? _message;

    /// <summary>The text the panel shares.</summary>
    internal string Text => _text;

    /// <summary>Shows the panel for <paramref name="request"/>.</summary>
    public static void Present(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Show<SharePanel>("Share Panel", Size, (panel, card) => panel.Build(card, request));
    }

    private void Build(SceneObject card, ShareRequest request)
    {
        _text = request.Text;
        Title(card, request.Title.Length > 0 ? request.Title : Localization.Get("Share"), -90);
        var box = At(new SceneObject("Message Box", card), Top, new Vector2(0, -380), new Vector2(Size.X - 100, 440));
        Panel(box, Palette.Backdrop, 32, shadow: false);
        _message = SceneKit.Text(box, "Message", _text, 40, Palette.Ink, Middle, Vector2.Zero, new Vector2(Size.X - 160, 400));
        _message.Wrap = true;
        var row = ButtonRow(card, new Vector2(0, 110), new Vector2(Size.X - 80, 124), spacing: 50);
        var close = TextButton(row, "Close", Localization.Get("Done"), Palette.Button, Middle, Vector2.Zero, new Vector2(380, 124));
        close.Button.Clicked += Close;
        var copy = TextButton(row, "Copy", Localization.Get("Copy"), Palette.Accent, Middle, Vector2.Zero, new Vector2(380, 124));
        copy.Button.Clicked += HandleCopyClicked;
        copy.Button.SceneObject.AddComponent<Tarvik.UI.DefaultButton>();
        OneSize(close.Label, copy.Label);
    }

    private void HandleCopyClicked()
    {
        var text = _text;
        Close();
        CopyToClipboard(Runtime, text);
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard and says so in a short notice.</summary>
    public static void CopyToClipboard(Runtime runtime, string text)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Host.SetClipboardText(text ?? "");
        CopiedNotice.Show(runtime);
    }
}

/// <summary>A short notice at the bottom of the window: the text went to the clipboard.</summary>
internal sealed class CopiedNotice : Component
{
    /// <summary>How long the notice stays, in seconds.</summary>
    public const float Duration = 1.6f;

    private static readonly Vector2 Size = new(520, 110);

    /// <summary>The notice's text.</summary>
    internal string Message { get; private set; } = "";

    public static void Show(Runtime runtime)
    {
        foreach (var old in runtime.Scenes.FindObjectsOfType<CopiedNotice>()) old.SceneObject.Destroy();
        var root = new SceneObject("Copied Notice");
        root.AddComponent<Canvas>(c => c.SortOrder = OverlayCard.SortOrder + 10);
        var pill = At(new SceneObject("Pill", root), Bottom, new Vector2(0, 220), Size);
        pill.AddComponent<Image>(i =>
        {
            i.Color = Palette.Ink;
            i.CornerRadius = Size.Y / 2;
            i.RaycastTarget = false;
        });
        var text = Localization.Get("Copied");
        SceneKit.Text(pill, "Text", text, 46, Palette.Tile, Middle, Vector2.Zero, Size, FontStyle.Bold);
        root.AddComponent<CopiedNotice>(n => n.Message = text);
    }

    protected override void OnStart() => StartRoutine(GoAway());

    private IEnumerator GoAway()
    {
        yield return Wait.Seconds(Duration);
        SceneObject.Destroy();
    }
}
