namespace Duskflit.Engine;

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Draws a soft dark shadow under the glyphs, for legibility over busy backdrops.</summary>
    public bool Shadow { get; set; } = true;
    /// <summary>Outline width around the glyphs in reference pixels (0 = none) and its colour; the text's alpha applies to it.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
