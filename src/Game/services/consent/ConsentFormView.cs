using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.Consent;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Consent;

/// <summary>
/// Draws a form of the local consent service over everything, in the system language: what the
/// answer means, and a consent and a do-not-consent button. The answer goes back to the form, and
/// the view goes away. Every text shrinks to fit its box, however long the language makes it.
/// </summary>
internal sealed class ConsentFormView : Tarvik.UI.UILayer
{
    /// <summary>Above the game, the adverts and the privacy dialog.</summary>
    public const int SortOrder = 2000;

    // The form speaks the system language, as the privacy dialog before it does.
    internal const string TitleTerm = "ConsentFormTitle";
    internal const string BodyTerm = "ConsentFormBody";
    internal const string ConsentTerm = "ConsentFormConsent";
    internal const string DoNotConsentTerm = "ConsentFormDoNotConsent";

    private static readonly Color PanelColor = Color.FromHex(0xFFF8EC);
    private static readonly Color TextColor = Color.FromHex(0x1D4A4A);
    private static readonly Color Primary = Color.FromHex(0x245F5E);

    private LocalConsentForm? _form;

    internal Button? ConsentButton { get; private set; }

    internal Button? DoNotConsentButton { get; private set; }

    /// <summary>Shows <paramref name="form"/> in a view of its own that survives scene loads until answered.</summary>
    public static void Present(LocalConsentForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var root = new SceneObject("Consent Form");
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var view = root.AddComponent<ConsentFormView>(v => v._form = form);
        view.Build(root);
        root.MarkSurviveSceneLoad();
        view.ShowLayer();
    }

    private void Build(SceneObject root)
    {
        var backdrop = Stretched(new SceneObject("Backdrop", root));
        backdrop.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));

        var window = Placed(new SceneObject("Window", CardFrame(root, "Consent", new Vector2(1000, 900))), 0, 0, 940, 860);
        window.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            i.CornerRadius = 40;
            i.Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -12), 36);
        });
        Label(Placed(new SceneObject("Title", window), 0, 320, 840, 120), Localization.Get(TitleTerm), 60, FontStyle.Bold);
        var body = Label(Placed(new SceneObject("Body", window), 0, 30, 840, 420), Localization.Get(BodyTerm), 38, FontStyle.Regular);
        body.Wrap = true;
        body.Alignment = TextAnchor.UpperCenter;

        ConsentButton = AddButton(window, "Consent", Localization.Get(ConsentTerm), -220, -310, Primary, PanelColor);
        DoNotConsentButton = AddButton(window, "Do not consent", Localization.Get(DoNotConsentTerm), 220, -310,
            new Color(0.9f, 0.87f, 0.8f, 1), TextColor);
        OneSize(ConsentButton.SceneObject.Find("Label")!.GetComponent<Label>()!, DoNotConsentButton.SceneObject.Find("Label")!.GetComponent<Label>()!);
        ConsentButton.Clicked += HandleConsentClicked;
        DoNotConsentButton.Clicked += HandleDoNotConsentClicked;
    }

    private void HandleConsentClicked() => Answer(true);

    private void HandleDoNotConsentClicked() => Answer(false);

    private void Answer(bool consent)
    {
        var form = _form;
        _form = null;
        if (form == null) return;
        HideLayer();
        SceneObject.Destroy();
        form.Answer(consent);
    }

    private static Button AddButton(SceneObject parent, string name, string caption, float x, float y, Color fill, Color text)
    {
        var o = Placed(new SceneObject(name, parent), x, y, 420, 140);
        o.AddComponent<Image>(i =>
        {
            i.Color = fill;
            i.CornerRadius = 70;
        });
        var button = o.AddComponent<Button>();
        // Clear of the rounded ends.
        var label = Label(Inset(new SceneObject("Label", o), 30, 0, 30, 0), caption, 42, FontStyle.Bold);
        label.Color = text;
        return button;
    }

    private static Label Label(SceneObject o, string text, float size, FontStyle style) =>
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Style = style;
            l.Color = TextColor;
            l.ShrinkToFit = true;
        });

    /// <summary>
    /// A form asked again from the info screen closes, keeping the earlier answer; on a first start
    /// it is answered by one of its two buttons and Escape does nothing.
    /// </summary>
    protected override bool HandleEscape()
    {
        var form = _form;
        if (form is not { HasEarlierAnswer: true }) return false;
        _form = null;
        HideLayer();
        SceneObject.Destroy();
        form.Dismiss();
        return true;
    }
}
