/*
 * Holds the shared colours as static values, computed once from 0xRRGGBB numbers by Hex when the
 * type is initialised. Static initialisers run from top to bottom, so Ink has to stay above
 * Backdrop, which is derived from it.
 */
using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>The UI's colours, taken from the game's palette so screens and rooms belong together.</summary>
public static class UiPalette
{
    public static readonly Color Ink = Hex(0x3D3030);
    public static readonly Color Paper = Hex(0xFBF8F3);
    public static readonly Color Cream = Hex(0xF3E6D3);
    public static readonly Color Sand = Hex(0xE4CBA8);
    public static readonly Color Oak = Hex(0xD9A066);
    public static readonly Color Walnut = Hex(0xA8693D);
    public static readonly Color Terracotta = Hex(0xD7714C);
    public static readonly Color Coral = Hex(0xEE8C7A);
    public static readonly Color Mustard = Hex(0xF0B64A);
    public static readonly Color Leaf = Hex(0x72AE68);
    public static readonly Color Fern = Hex(0x3F7D4E);
    public static readonly Color Sage = Hex(0xB9D3B0);
    public static readonly Color Teal = Hex(0x3E9A98);
    public static readonly Color Sky = Hex(0xA6D6E8);
    public static readonly Color Denim = Hex(0x5A86C2);
    public static readonly Color Navy = Hex(0x2E4868);
    public static readonly Color Lilac = Hex(0xB8A0D8);
    public static readonly Color Mist = Hex(0xDADDE2);
    public static readonly Color Steel = Hex(0x9EA5AF);

    /// <summary>The dimmed backdrop behind popups.</summary>
    public static readonly Color Backdrop = Ink.WithAlpha(0.6f);

    /// <summary>The countdown's flashing colour in its last seconds.</summary>
    public static readonly Color Warning = Hex(0xE0453A);

    /// <summary>
    /// Shifts each channel down to its low byte, then divides by 255f to reach 0..1; for example
    /// 0xD7714C gives 215, 113 and 76, or about 0.843, 0.443 and 0.298. Bits above the lowest 24
    /// are masked away, so an alpha byte put there has no effect.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
