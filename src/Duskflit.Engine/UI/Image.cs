namespace Duskflit.Engine;

/// <summary>An image: a sprite (or a plain rounded rectangle) with a tint and a fill amount.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner radius in reference pixels for a sprite-less image.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Outline width in reference pixels (0 = none) and colour, for sprite-less images.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.6f);
    /// <summary>When set, a press on this image stops there: neither the world nor elements below see it.</summary>
    public bool RaycastTarget { get; set; }
    public bool PreserveAspect { get; set; }
}
