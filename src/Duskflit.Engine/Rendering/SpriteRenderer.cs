using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Draws a sprite in the 2D world, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the sprite is stretched (or tiled, if its texture repeats) to this world size instead of its own.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Additive glow: the sprite is drawn a second time, blended additively.</summary>
    public bool Additive { get; set; }
}
