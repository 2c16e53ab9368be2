/*
 * Holds the shared named colours as read-only fields, mostly from 24-bit RGB values, which the
 * painters use as they are or tint through WithAlpha and Lerp.
 */
using Duskflit.Engine;

namespace Duskflit.Game;

/// <summary>The dusk palette every scene draws from: deep blues and purples, warm oranges, neon virus colours.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex(0x141030);
    public static readonly Color DeepBlue = Color.FromHex(0x1E2350);
    public static readonly Color Indigo = Color.FromHex(0x2E2A6B);
    public static readonly Color Purple = Color.FromHex(0x5B3A8C);
    public static readonly Color Mauve = Color.FromHex(0x9A5FA8);
    public static readonly Color DuskPink = Color.FromHex(0xE07A8F);
    public static readonly Color Orange = Color.FromHex(0xF29E4C);
    public static readonly Color Amber = Color.FromHex(0xFFC857);
    public static readonly Color Cream = Color.FromHex(0xFFF1D6);
    public static readonly Color NeonGreen = Color.FromHex(0x5CFF8A);
    public static readonly Color NeonRed = Color.FromHex(0xFF3B5C);
    public static readonly Color NeonBlue = Color.FromHex(0x4CC9FF);
    public static readonly Color Grey = Color.FromHex(0x9AA0B5);
    /// <summary>
    /// Same value as Orange but set separately, so changing one leaves the other alone.
    /// </summary>
    public static readonly Color Button = Color.FromHex(0xF29E4C);
    public static readonly Color ButtonDark = Color.FromHex(0x3A2F6E);
    /// <summary>
    /// Given as 0 to 1 components because it needs an alpha: at 0.92 a little of the scene shows
    /// through.
    /// </summary>
    public static readonly Color PanelBack = new(0.08f, 0.06f, 0.18f, 0.92f);
}
