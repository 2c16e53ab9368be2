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

    private uint joined;

    // The draw lists take and lose renderers in constant time (a removal moves the last one into the gap), so
    // their order is not the joining order: sort by sorting order, then JoinStamp.
    internal void Add(Renderer r)
    {
        if (r is SpriteRenderer s) Join(Sprites, s);
        else if (r is MeshRenderer m) Join(Meshes, m);
    }

    internal void Remove(Renderer r)
    {
        if (r is SpriteRenderer s) Leave(Sprites, s);
        else if (r is MeshRenderer m) Leave(Meshes, m);
    }

    private void Join<T>(List<T> list, T r) where T : Renderer
    {
        if (r.RenderSlot >= 0 && r.RenderSlot < list.Count && ReferenceEquals(list[r.RenderSlot], r)) return;
        r.RenderSlot = list.Count;
        r.JoinStamp = ++joined;
        list.Add(r);
    }

    private static void Leave<T>(List<T> list, T r) where T : Renderer
    {
        int slot = r.RenderSlot;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], r)) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved.RenderSlot = slot;
        list.RemoveAt(last);
        r.RenderSlot = -1;
    }

    internal void Clear()
    {
        foreach (var s in Sprites) s.RenderSlot = -1;
        foreach (var m in Meshes) m.RenderSlot = -1;
        Sprites.Clear();
        Meshes.Clear();
        Cameras.Clear();
        Lights.Clear();
        Canvases.Clear();
    }
}
