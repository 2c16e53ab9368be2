using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A triangle mesh in the object's local space (left-handed world: z away from the camera).</summary>
public sealed class Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
{
    public string Name { get; } = name;
    public Vector3[] Vertices { get; } = vertices;
    public Vector3[] Normals { get; } = normals;
    public int[] Indices { get; } = indices;
    /// <summary>Optional per-vertex colours, multiplied with the material's colour.</summary>
    public Color[]? Colors { get; } = colors;
    public object? HostData { get; set; }
}
