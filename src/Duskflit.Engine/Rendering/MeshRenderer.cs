namespace Duskflit.Engine;

/// <summary>Draws a mesh in the 3D world with a material; switch it off to hide the object.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
