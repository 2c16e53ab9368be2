/*
 * Keeps one GPU texture for each engine texture it is asked for. The engine texture's HostData
 * slot leads Get straight to its Handle, while the list of handles remembers what to free. Get
 * compares the version and sampling flags noted in the handle with the texture's present ones and
 * redoes just what differs. Sweep frees copies whose owners have been collected, and Dispose frees
 * the rest; both need the GPU context still open.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using EngineTexture = Duskflit.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Duskflit.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures, uploaded on first use and again when their pixels change.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const int SweepEveryFrames = 600;

    private readonly List<Handle> handles = new();
    private int framesToSweep = SweepEveryFrames;

    public GpuTexture Get(EngineTexture texture)
    {
        if (texture.HostData is Handle h)
        {
            if (h.Version != texture.Version || h.Repeat != texture.Repeat || h.Smooth != texture.Smooth) Refresh(h, texture);
            return h.Gpu;
        }
        // The handle holds its owner weakly; a strong reference would let the list keep the
        // texture alive, and Sweep would find nothing to free.
        h = new Handle(new WeakReference<EngineTexture>(texture));
        Upload(h, texture);
        texture.HostData = h;
        handles.Add(h);
        return h.Gpu;
    }

    private static void Upload(Handle h, EngineTexture t)
    {
        // Pinned while raylib reads the raw pointer. The image is not unloaded afterwards, as its
        // data belongs to the managed array.
        fixed (Color32* px = t.Pixels)
        {
            var image = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            h.Gpu = Raylib.LoadTextureFromImage(image);
        }
        Configure(h, t);
    }

    private static void Refresh(Handle h, EngineTexture t)
    {
        if (h.Version != t.Version)
        {
            // Overwrites the existing GPU texture in place, so width and height must still be
            // those of the upload.
            fixed (Color32* px = t.Pixels) Raylib.UpdateTexture(h.Gpu, px);
        }
        Configure(h, t);
    }

    /// <summary>
    /// The longest run of rows whose every pixel is fully opaque, first and last (first &gt; last when there is
    /// none), as the GPU copy has them; worked out once a version of the pixels.
    /// </summary>
    public (int First, int Last) OpaqueRows(EngineTexture texture)
    {
        Get(texture);
        var h = (Handle)texture.HostData!;
        if (h.OpaqueVersion != h.Version)
        {
            h.Opaque = LongestOpaqueRun(texture);
            h.OpaqueVersion = h.Version;
        }
        return h.Opaque;
    }

    internal static (int First, int Last) LongestOpaqueRun(EngineTexture t)
    {
        var px = t.Pixels;
        (int, int) best = (0, -1);
        int start = -1;
        // Runs one step past the last row so that a run touching the bottom is closed too: with
        // rows 1 to 3 of 4 opaque, y = 4 records (1, 3). Of equal runs the first is kept.
        for (int y = 0; y <= t.Height; y++)
        {
            bool opaque = y < t.Height;
            for (int x = 0; opaque && x < t.Width; x++) opaque = px[y * t.Width + x].A == 255;
            if (opaque && start < 0) start = y;
            if (opaque || start < 0) continue;
            if (y - 1 - start > best.Item2 - best.Item1) best = (start, y - 1);
            start = -1;
        }
        return best;
    }

    private static void Configure(Handle h, EngineTexture t)
    {
        Raylib.SetTextureFilter(h.Gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(h.Gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        h.Version = t.Version;
        h.Repeat = t.Repeat;
        h.Smooth = t.Smooth;
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds; called once a frame, works now and then.</summary>
    public void Sweep()
    {
        if (--framesToSweep > 0) return;
        framesToSweep = SweepEveryFrames;
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = handles.Count - 1; i >= 0; i--)
        {
            if (handles[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(handles[i].Gpu);
            handles.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var h in handles)
        {
            Raylib.UnloadTexture(h.Gpu);
            // A texture that outlives the cache must forget its handle, or a later Get would
            // return a freed GPU texture.
            if (h.Owner.TryGetTarget(out var t)) t.HostData = null;
        }
        handles.Clear();
    }

    private sealed class Handle(WeakReference<EngineTexture> owner)
    {
        public readonly WeakReference<EngineTexture> Owner = owner;
        public GpuTexture Gpu;
        public int Version;
        public bool Repeat;
        public bool Smooth;
        public (int First, int Last) Opaque;
        public int OpaqueVersion = -1;
    }
}
