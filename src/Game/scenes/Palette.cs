using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>The game's colours and type sizes, shared by every layout.</summary>
internal static class Palette
{
    public static readonly Color Backdrop = Color.FromHex(0xEFE8DA);
    public static readonly Color Board = Color.FromHex(0x245F5E);
    public static readonly Color Tile = Color.FromHex(0xFFF5E1);
    public static readonly Color Number = Color.FromHex(0x1D4A4A);
    public static readonly Color Title = Color.FromHex(0x245F5E);

    /// <summary>Cards and panels over the backdrop.</summary>
    public static readonly Color Panel = Color.FromHex(0xFBF7EE);

    /// <summary>Captions and secondary text: quiet, yet at least 4.5:1 on the backdrop, the panels and white.</summary>
    public static readonly Color Muted = Color.FromHex(0x52696A);

    /// <summary>Values and primary text on panels.</summary>
    public static readonly Color Ink = Color.FromHex(0x1D3B3B);

    /// <summary>A highlight, the primary button's face, the focus ring; too light for text on the light panels.</summary>
    public static readonly Color Accent = Color.FromHex(0xE0913A);

    /// <summary>A record or a value written in the accent's warmth: a deeper orange that reads on the backdrop, the panels and white.</summary>
    public static readonly Color AccentText = Color.FromHex(0x9C5210);

    /// <summary>Text on an accent face: the ink, as cream on orange is too faint to read.</summary>
    public static readonly Color OnAccent = Color.FromHex(0x1D3B3B);

    /// <summary>Round icon buttons.</summary>
    public static readonly Color Button = Color.FromHex(0x2E7473);
    public static readonly Color ButtonIcon = Color.FromHex(0xFFF5E1);

    /// <summary>The dimming overlay behind a screen.</summary>
    public static readonly Color Overlay = new(0.08f, 0.14f, 0.14f, 1f);
}
