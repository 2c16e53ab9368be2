using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>What the host draws this frame: the live renderers, cameras, lights and canvases of the scene.</summary>
public sealed class RenderLists
{
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<MeshRenderer> Meshes { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Canvas> Canvases { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Renderer r)
    {
        if (r is SpriteRenderer s) Sprites.Add(s);
        else if (r is MeshRenderer m) Meshes.Add(m);
    }

    internal void Remove(Renderer r)
    {
        if (r is SpriteRenderer s) Sprites.Remove(s);
        else if (r is MeshRenderer m) Meshes.Remove(m);
    }

    internal void Clear()
    {
        Sprites.Clear();
        Meshes.Clear();
        Cameras.Clear();
        Lights.Clear();
        Canvases.Clear();
    }
}
