using Duskflit.Engine;

namespace Duskflit.Game.Ui;

/// <summary>
/// How a label looks: size, colour, alignment, the soft shadow, an optional outline around the glyphs and an
/// optional rounded backing behind the whole box (for labels over a busy playfield).
/// </summary>
public readonly record struct LabelStyle(float FontSize, Color Color, TextAlign Align = TextAlign.Center, bool Shadow = true,
    float Outline = 0f, Color OutlineColor = default, Color Backing = default, float BackingRadius = 0f)
{
    public static LabelStyle Body => new(28, Palette.Cream);
    public static LabelStyle Title => new(56, Palette.Amber);
    public static LabelStyle Hud => new(34, Palette.Cream);

    public LabelStyle Sized(float fontSize) => this with { FontSize = fontSize };
    public LabelStyle Coloured(Color color) => this with { Color = color };
    public LabelStyle Aligned(TextAlign align) => this with { Align = align };

    /// <summary>A dark rim around the glyphs.</summary>
    public LabelStyle Outlined(float width = 3f, Color? color = null) =>
        this with { Outline = width, OutlineColor = color ?? Palette.Night.WithAlpha(0.9f) };

    /// <summary>A rounded dark plate behind the label's box.</summary>
    public LabelStyle Backed(Color? color = null, float radius = 20f) =>
        this with { Backing = color ?? Palette.PanelBack.WithAlpha(0.55f), BackingRadius = radius };

    internal bool HasBacking => Backing.A > 0f;
}
