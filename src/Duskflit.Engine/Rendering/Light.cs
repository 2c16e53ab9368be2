namespace Duskflit.Engine;

/// <summary>A light for the 3D arena: one directional key light plus ambient.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.3f, 0.3f, 0.4f);

    internal override void CoreEnable() => GameObject.Engine.Render.Lights.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Lights.Remove(this);
}
