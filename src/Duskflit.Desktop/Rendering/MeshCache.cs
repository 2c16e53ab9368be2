using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;
using EngineMesh = Duskflit.Engine.Mesh;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes, built once per mesh. The game's world is left-handed; raylib's is
/// right-handed, so z is negated on the way in (positions and normals).
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private readonly List<Handle> handles = new();

    /// <summary>The uploaded mesh, or null when the mesh is empty or malformed.</summary>
    public RlMesh? Get(EngineMesh mesh)
    {
        if (mesh.HostData is Handle h) return h.Valid ? h.Gpu : null;
        h = Build(mesh);
        mesh.HostData = h;
        handles.Add(h);
        return h.Valid ? h.Gpu : null;
    }

    private static Handle Build(EngineMesh m)
    {
        var h = new Handle(new WeakReference<EngineMesh>(m));
        var idx = m.Indices;
        int n = idx.Length - idx.Length % 3;
        if (n == 0) return h;
        foreach (var i in idx)
        {
            if ((uint)i >= (uint)m.Vertices.Length)
            {
                Log.Error($"Mesh '{m.Name}' has an index out of range; it is not drawn.");
                return h;
            }
        }
        // Unindexed: raylib indices are 16-bit, and the game's meshes are small.
        var gpu = new RlMesh(n, n / 3);
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        bool hasNormals = m.Normals.Length == m.Vertices.Length;
        bool hasColors = m.Colors != null && m.Colors.Length == m.Vertices.Length;
        for (int k = 0; k < n; k++)
        {
            int i = idx[k];
            var v = m.Vertices[i];
            Vector3 nrm;
            if (hasNormals) nrm = m.Normals[i];
            else
            {
                // Flat normal of the triangle (left-handed winding: clockwise seen from the front).
                int t = k - k % 3;
                var a = m.Vertices[idx[t]];
                var e1 = m.Vertices[idx[t + 1]] - a;
                var e2 = m.Vertices[idx[t + 2]] - a;
                nrm = Vector3.Cross(e1, e2);
            }
            if (nrm.LengthSquared() > 1e-12f) nrm = Vector3.Normalize(nrm);
            gpu.Vertices[k * 3] = v.X;
            gpu.Vertices[k * 3 + 1] = v.Y;
            gpu.Vertices[k * 3 + 2] = -v.Z;
            gpu.Normals[k * 3] = nrm.X;
            gpu.Normals[k * 3 + 1] = nrm.Y;
            gpu.Normals[k * 3 + 2] = -nrm.Z;
            var c = hasColors ? m.Colors![i].ToColor32() : new Color32(255, 255, 255, 255);
            gpu.Colors[k * 4] = c.R;
            gpu.Colors[k * 4 + 1] = c.G;
            gpu.Colors[k * 4 + 2] = c.B;
            gpu.Colors[k * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref gpu, false);
        h.Gpu = gpu;
        h.Valid = true;
        return h;
    }

    public void Dispose()
    {
        foreach (var h in handles)
        {
            if (h.Valid) Raylib.UnloadMesh(h.Gpu);
            if (h.Owner.TryGetTarget(out var m)) m.HostData = null;
        }
        handles.Clear();
    }

    private sealed class Handle(WeakReference<EngineMesh> owner)
    {
        public readonly WeakReference<EngineMesh> Owner = owner;
        public RlMesh Gpu;
        public bool Valid;
    }
}
