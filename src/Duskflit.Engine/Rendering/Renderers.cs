using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Something the host draws; registered with the scene while active and enabled.</summary>
public abstract class Renderer : Component
{
    private Material? material;

    /// <summary>The renderer's own material instance, made on first use.</summary>
    public Material Material
    {
        get => material ??= new Material(Color.White);
        set => material = value;
    }

    internal bool HasMaterial => material != null;

    // the place in the scene's draw list, and when it joined (equal sorting orders draw in joining order)
    [EngineState] internal int RenderSlot = -1;
    [EngineState] internal uint JoinStamp;

    public int SortingOrder { get; set; }

    internal override void CoreEnable() => GameObject.Engine.Render.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Remove(this);
}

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

/// <summary>Draws a mesh in the 3D world with a material; switch it off to hide the object.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}

/// <summary>A light for the 3D arena: one directional key light plus ambient.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.3f, 0.3f, 0.4f);

    internal override void CoreEnable() => GameObject.Engine.Render.Lights.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Lights.Remove(this);
}
