using System.Numerics;
using Tarvik.CrossPromo;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.Quindle;

/// <summary>
/// The cross-promotion popup: a dimming background over the whole canvas (it takes every press
/// beneath it) and a card with the game's icon, title and description, the OK button that leads
/// to the store page and the cancel button. It starts hidden, the card at scale zero.
/// </summary>
internal static class PromoLayout
{
    /// <summary>The card fits the short side of either reference canvas (1080) with a margin.</summary>
    public static readonly Vector2 WindowSize = new(860, 980);

    private const float IconSide = 240;

    public static PromoView Build(SceneObject canvas)
    {
        var popup = Stretched(new SceneObject("Promo Popup", canvas));
        var background = Stretched(new SceneObject("Background", popup)).AddComponent<Image>(i => i.Color = Palette.Overlay with { A = 0 });

        var frame = CardFrame(popup, "Promo", WindowSize + new Vector2(60, 40));
        var window = At(new SceneObject("Window", frame), Middle, Vector2.Zero, WindowSize);
        Panel(window, Palette.Panel, 56);
        window.RectTransform.LocalScale = Vector3.Zero;

        var iconObject = At(new SceneObject("Icon", window), Top, new Vector2(0, -50 - IconSide / 2), new Vector2(IconSide, IconSide));
        var icon = iconObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var title = Text(window, "Title", "", 60, Palette.Title, Top, new Vector2(0, -375), new Vector2(WindowSize.X - 80, 90), FontStyle.Bold);
        var description = Text(window, "Description", "", 40, Palette.Ink, Top, new Vector2(0, -530), new Vector2(WindowSize.X - 100, 200));
        description.Wrap = true;

        var ok = TextButton(window, "OK Button", "", Palette.Accent, Bottom, new Vector2(0, 215), new Vector2(620, 124));
        var cancel = TextButton(window, "Cancel Button", "", Palette.Button, Bottom, new Vector2(0, 80), new Vector2(620, 104));
        cancel.Label.FontSize = 44;

        var view = popup.AddComponent<PromoView>(v => v.Setup(background, window.RectTransform, title, icon, DefaultIcon(),
            description, ok.Label, cancel.Label, ok.Button, cancel.Button));
        popup.SetActive(false);
        return view;
    }

    /// <summary>The picture shown for a game without an icon: a small board of our own tiles, drawn here.</summary>
    internal static Sprite DefaultIcon()
    {
        const int side = 128, cells = 4, gap = 6, margin = 10;
        var pixels = new byte[side * side * 4];
        var cell = (side - 2 * margin - (cells - 1) * gap) / (float)cells;
        void Put(int x, int y, Color c)
        {
            var at = (y * side + x) * 4;
            pixels[at] = (byte)(c.R * 255);
            pixels[at + 1] = (byte)(c.G * 255);
            pixels[at + 2] = (byte)(c.B * 255);
            pixels[at + 3] = 255;
        }
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                Put(x, y, Palette.Board);
                float u = x - margin, v = y - margin;
                if (u < 0 || v < 0) continue;
                int column = (int)(u / (cell + gap)), row = (int)(v / (cell + gap));
                if (column >= cells || row >= cells || column == cells - 1 && row == cells - 1) continue;
                if (u - column * (cell + gap) < cell && v - row * (cell + gap) < cell)
                    Put(x, y, (row + column) % 2 == 0 ? Palette.Tile : Palette.Accent);
            }
        return new Sprite("Default Promo Icon", side, side, pixels);
    }
}
