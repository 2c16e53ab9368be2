using System.Numerics;

namespace Duskflit.Engine;

/// <summary>How a surface is drawn: a tint, an optional texture with offset and tiling, and whether light reaches it.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public bool Unlit { get; set; }
    /// <summary>Added glow, 0..1, drawn over the lit colour.</summary>
    public float Emission { get; set; }

    public Material Clone() => new(Color)
    {
        MainTexture = MainTexture, MainTextureOffset = MainTextureOffset, MainTextureScale = MainTextureScale,
        Unlit = Unlit, Emission = Emission,
    };
}
