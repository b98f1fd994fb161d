using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Quindle;
using Tarvik.UI;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>
/// A card drawn over the game's screens on a canvas of its own, for the views the local
/// stand-ins show (the share panel, the game services' views, the rate prompt). It dims what is
/// beneath and keeps the pointer and the keys from it, holds the clock while it is up (a layer of the
/// <see cref="LayerStack"/>), closes on Escape unless a view says otherwise, and goes with its scene.
/// </summary>
internal abstract class OverlayCard : UILayer
{
    /// <summary>Above the game's screens, below the adverts.</summary>
    public const int SortOrder = 900;

    /// <summary>Makes a view of type <typeparamref name="T"/> on its own root, built by <paramref name="build"/> under the card.</summary>
    protected static T Show<T>(string name, Vector2 size, Action<T, SceneObject> build) where T : OverlayCard, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var backdrop = Stretched(new SceneObject("Backdrop", root));
        backdrop.AddComponent<Image>(i => i.Color = Palette.Overlay with { A = 0.55f });
        var frame = CardFrame(root, "Card", size + new Vector2(60, 40));
        var card = At(new SceneObject("Card", frame), Middle, Vector2.Zero, size);
        Panel(card, Palette.Panel, 56).RaycastTarget = true;
        var view = root.AddComponent<T>();
        build(view, card);
        view.ShowLayer();
        return view;
    }

    private bool _closed;

    protected override bool HandleEscape()
    {
        Close();
        return true;
    }

    /// <summary>Takes the view away.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        HideLayer();
        SceneObject.Destroy();
    }

    protected override void OnDestroy()
    {
        _closed = true;
        base.OnDestroy();
    }

    protected static Label Title(SceneObject card, string text, float y) =>
        Text(card, "Title", text, 60, Palette.Title, Top, new Vector2(0, y), new Vector2(card.RectTransform.SizeDelta.X - 80, 90), FontStyle.Bold);
}
