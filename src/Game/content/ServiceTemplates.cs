/*
 * Registers builders for the consent controller and the privacy dialog, plus one text per
 * language, and holds fixed settings for the rate prompt and the adverts. Register only hands over
 * callbacks, so scene objects and texts are made when those callbacks run. The dialog is put
 * together from the outside in: canvas, dimming background, window, labels and button, and then
 * the view and dialog components that are given those parts. Its labels carry no words here; the
 * wording is in the language sets.
 */
using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Consent;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The templates of the platform services: the consent controller, the privacy dialog with its
/// layout, the dialog's text sets, and the advertising controller's authored settings.
/// </summary>
public static class ServiceTemplates
{
    /// <summary>Above the game's screens and the adverts; only the consent form lies higher.</summary>
    internal const int DialogSortOrder = 1500;

    /// <summary>
    /// Also the colour of the Agree caption, so a change here has to stay readable against
    /// AgreeColor as well as behind TextColor.
    /// </summary>
    private static readonly Color WindowColor = Color.FromHex(0xFFF8EC);
    private static readonly Color TextColor = Color.FromHex(0x1D4A4A);
    private static readonly Color AgreeColor = Color.FromHex(0x245F5E);
    private static readonly Color LinkColor = Color.FromHex(0x1F6FB2);

    public static void Register(Templates templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register("Singletons/ConsentController", BuildConsentController);
        templates.Register("Singletons/ConsentDialog", BuildConsentDialog);
        // Each callback keeps its own language, because a foreach variable is new on every pass.
        // The profile is looked up when the callback runs, so it need not be loaded at
        // registration.
        foreach (var language in ConsentTextSets.Languages)
            templates.RegisterText(string.Format("{0}/{1}", Consent.Constants.ModelsFolder, language),
                () => ConsentTextSets.For(language, ProjectProfileLoader.Current));
    }

    /// <summary>The rate prompt's conditions and store page, as authored for the game.</summary>
    internal static Tarvik.Platform.Rate.RatePromptSettings AuthoredRatePrompt { get; } = new()
    {
        MinLaunches = 1,
        MinEvents = 5,
        DaysAfterInstall = 0,
        DaysAfterPostpone = 2,
        RequireInternet = false,
        StoreUrl = "https://tarvik.example/tilewick/rate",
    };

    /// <summary>The advertising controller's settings as authored on the app controller's template.</summary>
    internal static void AuthorAdsController(AdsController ads)
    {
        ads.InterstitialOpenTimeout = 5f;
        ads.RewardedInterstitialTimer = 5f;
        ads.AppOpenAdExperationHours = 4;
        ads.DelayBetweenColdStartAppOpenAdLoadAndShow = 0.15f;
    }

    private static SceneObject BuildConsentController()
    {
        var o = new SceneObject("ConsentController");
        // The desktop is always a development device: the consent service's own region decides.
        o.AddComponent<ConsentController>(c =>
        {
            c.Persistent = true;
            c.Setup(ProjectProfileLoader.Current, DebugGeography.Disabled);
        });
        return o;
    }

    private static SceneObject BuildConsentDialog()
    {
        var root = new SceneObject("ConsentDialog");
        root.AddComponent<Canvas>(c => c.SortOrder = DialogSortOrder);

        // Starts fully transparent; the view gets this image below, together with the window.
        var background = Stretched(new SceneObject("Background", root));
        var backgroundImage = background.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));

        var window = new SceneObject("Window", CardFrame(root, "Dialog", new Vector2(980, 1060)));
        window.RectTransform.SizeDelta = new Vector2(920, 1000);
        // At zero scale nothing of the window shows even once the root is active, so it has to be
        // scaled up before a player can read it or press Agree.
        window.RectTransform.LocalScale = Vector3.Zero;
        window.AddComponent<Image>(i =>
        {
            i.Color = WindowColor;
            i.CornerRadius = 44;
            i.Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -14), 40);
        });

        // The boxes are stacked by hand in the 1000-unit window: title 60 to 210, description 220
        // to 440, details 450 to 780, and the button 800 to 940. A taller box must push down those
        // after it.
        var title = Text(FromTop(new SceneObject("Title", window), 60, 150), 56, FontStyle.Bold);
        var description = Text(FromTop(new SceneObject("Description", window), 220, 220), 40, FontStyle.Regular);
        var details = Text(FromTop(new SceneObject("Details", window), 450, 330), 36, FontStyle.Regular);
        // The details text contains link tags, which need rich text to be read as markup, and the
        // label must take pointer hits for its links to be pressed.
        details.RichText = true;
        details.LinkColor = LinkColor;
        details.RaycastTarget = true;
        details.SceneObject.AddComponent<OpenHyperlinks>(h => h.Setup(details));

        var agreeButton = new SceneObject("Agree", window);
        agreeButton.RectTransform.AnchorMin = agreeButton.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        agreeButton.RectTransform.Pivot = new Vector2(0.5f, 0);
        agreeButton.RectTransform.AnchoredPosition = new Vector2(0, 60);
        agreeButton.RectTransform.SizeDelta = new Vector2(480, 140);
        agreeButton.AddComponent<Image>(i =>
        {
            i.Color = AgreeColor;
            // Half the button's height of 140, which makes its ends half circles.
            i.CornerRadius = 70;
        });
        var button = agreeButton.AddComponent<Button>();
        agreeButton.AddComponent<Tarvik.UI.DefaultButton>();
        var agree = Text(Stretched(new SceneObject("Label", agreeButton)), 52, FontStyle.Bold);
        agree.Color = WindowColor;
        // Replaces the wrapping that Text switches on, keeping the caption on one line.
        agree.Wrap = false;

        // The caption comes before the details here, unlike the order on screen. Both are Labels,
        // so swapping them would still compile.
        var view = root.AddComponent<ConsentView>(v => v.Setup(window.RectTransform, backgroundImage, title, description, agree, details));
        var dialog = root.AddComponent<ConsentDialog>(d => d.Setup(view));
        button.Clicked += dialog.HandleAgreeClicked;
        // Hidden until prompted.
        root.SetActive(false);
        return root;
    }

    private static Label Text(SceneObject o, float size, FontStyle style) =>
        o.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Style = style;
            l.Color = TextColor;
            l.Wrap = true;
            l.Alignment = TextAnchor.MiddleCenter;
        });

    /// <summary>A box across the window's width less a margin, <paramref name="top"/> units below its top edge.</summary>
    private static SceneObject FromTop(SceneObject o, float top, float height)
    {
        // Anchor and pivot both sit at the parent's top centre and y grows upward, hence the
        // negated offset. The width of 820 leaves 50 units on either side of the 920-unit window.
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -top);
        rt.SizeDelta = new Vector2(820, height);
        return o;
    }
}
