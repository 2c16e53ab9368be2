using System;
using System.Numerics;
using Duskflit.Engine;
using Raylib_cs;
using Camera = Duskflit.Engine.Camera;
using Color = Duskflit.Engine.Color;
using EngineMaterial = Duskflit.Engine.Material;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// Draws the world: meshes through a 3D camera (perspective or orthographic), then sprites through the
/// orthographic camera, in sorting order. Screen space here is the scene's, in pixels, y down.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Already in raylib's z-negated space, so it goes to the shader without the FlipZ that a scene
    /// light's direction gets.
    /// </summary>
    private static readonly Vector3 DefaultLightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
    /// <summary>
    /// Multiplying by this converts a point or direction between the two spaces; it is its own
    /// inverse, so the same factor works both ways.
    /// </summary>
    private static readonly Vector3 FlipZ = new(1, 1, -1);

    private readonly TextureCache textures;
    private readonly DrawCounts counts;
    private readonly MeshCache meshes = new();
    private readonly LitShader shader = new();
    private Raylib_cs.Material material;
    /// <summary>
    /// Scratch for SortSprites, parallel to keys: the two must keep equal lengths, and entries past
    /// the current count mean nothing.
    /// </summary>
    private SpriteRenderer[] sorted = new SpriteRenderer[64];
    private long[] keys = new long[64];

    public WorldRenderer(TextureCache textures, DrawCounts counts)
    {
        this.textures = textures;
        this.counts = counts;
    }

    public void Upload(Duskflit.Engine.Mesh mesh) => meshes.Get(mesh);

    public void Load()
    {
        // The shader must be loaded before its handle is copied into the material, or meshes would
        // be drawn with whatever handle was there before.
        shader.Load();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>A lit mesh, flat quads with and without glow in 3D, and sprites in 2D, small, in each look (see <see cref="SceneRenderer.WarmUp"/>).</summary>
    internal void WarmUp(Engine.Texture2D[] looks)
    {
        // One triangle is enough here, as the aim is to run each kind of draw once and not to show
        // anything.
        var mesh = new Duskflit.Engine.Mesh("warm-up", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [0, 1, 2], [Color.White, Color.White, Color.White]);
        var gpu = meshes.Get(mesh);
        var camera = new Camera3D { Position = new Vector3(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        shader.SetLight(DefaultLightDir, new Vector3(0.75f), new Vector3(0.4f));
        shader.SetSurface(0f, false);
        if (gpu != null) Raylib.DrawMesh(gpu.Value, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var look in looks)
        {
            var tex = textures.Get(look);
            // Pass 0 uses normal blending and pass 1 additive, the same pair DrawSpriteQuad uses.
            // The flush at the end of each pass submits the quad while that blend mode is still
            // set.
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 1, 0);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, 0, 0);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 0, 0);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                if (pass == 1) Raylib.EndBlendMode();
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.BeginMode2D(new Camera2D { Zoom = 1f });
        foreach (var look in looks)
        {
            var tex = textures.Get(look);
            var dst = new Rectangle(4, 4, 16, 16);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 2, 2), dst, Vector2.Zero, 30f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 2, 2), dst, Vector2.Zero, 30f, Raylib_cs.Color.White);
            Raylib.EndBlendMode();
        }
        Raylib.EndMode2D();
    }

    // ---------------- 3D ----------------

    public void DrawMeshes(RenderLists lists, Camera cam)
    {
        if (lists.Meshes.Count == 0) return;
        var camera = ToCamera3D(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(MathF.Max(cam.NearClip, 0.001f), MathF.Max(cam.FarClip, cam.NearClip + 0.01f));
        Raylib.BeginMode3D(camera);
        // Winding is not trusted across the handedness flip: both faces are drawn and the depth test sorts them.
        Rlgl.DisableBackfaceCulling();
        SetLight(lists);
        var list = lists.Meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh == null || !r.Enabled) continue;
            var gpu = meshes.Get(r.Mesh);
            if (gpu == null) continue;
            var mat = r.HasMaterial ? r.Material : null;
            var color = mat?.Color ?? Color.White;
            shader.SetSurface(mat?.Emission ?? 0f, mat?.Unlit ?? false);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
            Raylib.DrawMesh(gpu.Value, material, Matrix4x4.Transpose(ToRaylibSpace(r.Transform.LocalToWorld)));
            counts.Meshes++;
            counts.Triangles += gpu.Value.TriangleCount;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>Sprites in a perspective scene: flat quads in their object's plane, lit by nothing, in sorting order.</summary>
    public void DrawSprites3D(RenderLists lists, Camera cam)
    {
        int n = SortSprites(lists);
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(MathF.Max(cam.NearClip, 0.001f), MathF.Max(cam.FarClip, cam.NearClip + 0.01f));
        Raylib.BeginMode3D(ToCamera3D(cam));
        Rlgl.DisableBackfaceCulling();
        // Transparent edges must not hide what is drawn behind them later.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++)
        {
            var r = sorted[i];
            // Cleared before the skip test, so that skipped sprites are released too and the
            // scratch array does not keep a departed scene's objects alive.
            sorted[i] = null!;
            if (r.Sprite == null || !r.Enabled) continue;
            DrawSpriteQuad(r);
        }
        // Quads are only queued until a flush, and the depth and culling state in force at the
        // flush applies to them. Restoring the state first would let these quads write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>
    /// Only the first light in the list counts. Its colour is scaled by intensity but its ambient
    /// is not, so a light of intensity 0 still gives ambient light.
    /// </summary>
    private void SetLight(RenderLists lists)
    {
        if (lists.Lights.Count > 0)
        {
            var l = lists.Lights[0];
            var dir = l.Transform.Forward * FlipZ;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            shader.SetLight(dir, c, new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
        }
        else shader.SetLight(DefaultLightDir, new Vector3(0.75f), new Vector3(0.4f));
    }

    /// <summary>The game's camera in raylib's right-handed space.</summary>
    internal static Camera3D ToCamera3D(Camera cam)
    {
        // An unturned camera at (0, 0, -10) looks along +z in the scene; here it gets position (0,
        // 0, 10) and target (0, 0, 9), so it looks along -z.
        var t = cam.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // For an orthographic camera raylib reads FovY as the full view height in world units,
        // while OrthographicSize is half of it: 5 becomes 10.
        return new Camera3D
        {
            Position = pos * FlipZ,
            Target = (pos + fwd) * FlipZ,
            Up = up * FlipZ,
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>A left-handed model matrix (row vectors) as the same placement in the z-negated space.</summary>
    internal static Matrix4x4 ToRaylibSpace(Matrix4x4 m)
    {
        // With row vectors the product reads left to right: back to scene space, place, negate z
        // again. A move of (0, 0, 5) becomes (0, 0, -5), and the two mirrors cancel, so the
        // determinant keeps its sign.
        var f = Matrix4x4.CreateScale(1, 1, -1);
        return f * m * f;
    }

    private void DrawSpriteQuad(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var tex = sprite.Texture;
        var gpu = textures.Get(tex);
        var size = r.Size ?? sprite.WorldSize;
        var m = r.Transform.LocalToWorld;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        if (r.FlipX) (x0, x1) = (-x1, -x0);
        if (r.FlipY) (y0, y1) = (-y1, -y0);
        float u0 = (float)sprite.X / tex.Width, u1 = (float)(sprite.X + sprite.Width) / tex.Width;
        float v0 = (float)sprite.Y / tex.Height, v1 = (float)(sprite.Y + sprite.Height) / tex.Height;
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (v0, v1) = (v1, v0);
        var c = ToRl(r.Color);
        int passes = r.Additive ? 2 : 1;
        // 3D quads are counted, not sized: the bare program's quads stand for them at the mean 2D size
        counts.Quads += passes;
        for (int pass = 0; pass < passes; pass++)
        {
            if (pass == 1) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(gpu.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Texture rows run down, world y runs up: the top edge (y1) takes v0.
            QuadVertex(m, x0, y1, u0, v0);
            QuadVertex(m, x0, y0, u0, v1);
            QuadVertex(m, x1, y0, u1, v1);
            QuadVertex(m, x1, y1, u1, v0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (pass == 1) Raylib.EndBlendMode();
        }
    }

    private static void QuadVertex(Matrix4x4 m, float x, float y, float u, float v)
    {
        // rlgl stores the current texture coordinate with a vertex when the vertex is issued, so
        // TexCoord2f has to come first.
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    // ---------------- 2D ----------------

    /// <summary>The sprites of an orthographic scene; <paramref name="target"/> is the target's size in scene pixels.</summary>
    public void DrawSprites(RenderLists lists, Camera cam, Vector2 screen, Vector2 target)
    {
        int n = SortSprites(lists);
        if (n == 0) return;
        float halfH = MathF.Max(cam.OrthographicSize, 1e-4f);
        float ppu = screen.Y / (2f * halfH);
        var camPos = cam.Transform.Position;
        float camAngle = ZAngle(cam.Transform.Rotation);
        float cs = MathF.Cos(-camAngle * GameMath.Deg2Rad), sn = MathF.Sin(-camAngle * GameMath.Deg2Rad);
        var centre = screen / 2f;
        int first = FirstUncovered(n, camPos, cs, sn, camAngle, ppu, centre, target);
        for (int i = 0; i < n; i++)
        {
            var r = sorted[i];
            sorted[i] = null!;
            if (i < first || r.Sprite == null || !r.Enabled || r.Color.A <= 0f) continue;
            if (Place(r, camPos, cs, sn, camAngle, ppu, centre, out var q)) DrawSprite(r, q);
        }
        counts.Hidden += first;
    }

    /// <summary>Where a sprite lands, as raylib's textured quad takes it.</summary>
    private struct Quad
    {
        public Raylib_cs.Texture2D Gpu;
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Rotation;
        public Raylib_cs.Color Tint;
    }

    /// <summary>
    /// The first sprite in drawing order not hidden under opaque ones drawn later: unturned sprites of fully opaque
    /// textures, drawn plainly, that between them cover the whole target (a cave's back wall over the sky behind its
    /// mouth). A pixel under a fully opaque one is its texel whatever lay there, so what is hidden is not drawn.
    /// </summary>
    private int FirstUncovered(int n, Vector3 camPos, float cs, float sn, float camAngle, float ppu, Vector2 centre, Vector2 target)
    {
        int spans = 0;
        for (int i = n - 1; i > 0 && spans < coverSpans.Length; i--)
        {
            var r = sorted[i];
            if (r.Sprite == null || !r.Enabled || r.Additive || ToRl(r.Color).A != 255) continue;
            if (!Place(r, camPos, cs, sn, camAngle, ppu, centre, out var q) || q.Rotation != 0f) continue;
            float x0 = q.Dst.X - q.Origin.X, y0 = q.Dst.Y - q.Origin.Y;
            // the rows of the quad that sample only opaque rows of the texture (a smooth fetch takes the two nearest:
            // a texel more is kept clear of each end); it takes no turn back to the texture's top (no vertical wrap)
            var tex = r.Sprite.Texture;
            var (a, b) = textures.OpaqueRows(tex);
            float sy = q.Src.Y, sh = q.Src.Height;
            if (b - a < 3 || sh <= 0f || sy < 0f || sy + sh > tex.Height) continue;
            float top = y0 + (a + 1.5f - sy) / sh * q.Dst.Height, bottom = y0 + (b - 0.5f - sy) / sh * q.Dst.Height;
            // whole rows only (a pixel more than the target each way), so the spans' union is a question along x
            if (top > -1f || bottom < target.Y + 1f) continue;
            coverSpans[spans++] = (x0, x0 + q.Dst.Width);
            if (Covers(coverSpans, spans, target.X)) return i;
        }
        return 0;
    }

    private readonly (float From, float To)[] coverSpans = new (float, float)[8];

    /// <summary>Whether the first <paramref name="count"/> spans overlap into one from left of the target to right of it.</summary>
    internal static bool Covers((float From, float To)[] spans, int count, float width)
    {
        // from a pixel left of the target, each span overlapping the reach so far by a pixel (not touching it: no
        // column of pixel centres falls between two)
        float reach = 0f;
        for (bool grew = true; grew && reach < width + 1f;)
        {
            grew = false;
            for (int k = 0; k < count; k++)
            {
                if (spans[k].From <= reach - 1f && spans[k].To > reach)
                {
                    reach = spans[k].To;
                    grew = true;
                }
            }
        }
        return reach >= width + 1f;
    }

    private bool Place(SpriteRenderer r, Vector3 camPos, float cs, float sn, float camAngle, float ppu, Vector2 centre, out Quad q)
    {
        q = default;
        var sprite = r.Sprite!;
        var tex = sprite.Texture;
        var gpu = textures.Get(tex);
        var t = r.Transform;
        var p = t.Position - camPos;
        float lx = p.X * cs - p.Y * sn, ly = p.X * sn + p.Y * cs;
        var scale = t.LossyScale;
        var size = r.Size ?? sprite.WorldSize;
        float w = size.X * MathF.Abs(scale.X) * ppu, h = size.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0f || h <= 0f) return false;
        bool flipX = r.FlipX ^ (scale.X < 0), flipY = r.FlipY ^ (scale.Y < 0);

        float sx = sprite.X, sy = sprite.Y, sw = sprite.Width, sh = sprite.Height;
        if (r.Size is Vector2 sz && tex.Repeat)
        {
            // Tiled: the sprite repeats at its own pixel density across the requested size.
            sw = sz.X * sprite.PixelsPerUnit;
            sh = sz.Y * sprite.PixelsPerUnit;
        }
        if (r.HasMaterial)
        {
            var m = r.Material;
            sw *= m.MainTextureScale.X;
            sh *= m.MainTextureScale.Y;
            // Texture offsets are in texture widths, v upwards (rows run downwards).
            sx += m.MainTextureOffset.X * tex.Width;
            sy -= m.MainTextureOffset.Y * tex.Height;
        }
        var src = new Rectangle(sx, sy, flipX ? -sw : sw, flipY ? -sh : sh);
        var dst = new Rectangle(centre.X + lx * ppu, centre.Y - ly * ppu, w, h);
        var pivot = sprite.Pivot;
        var origin = new Vector2((flipX ? 1f - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1f - pivot.Y) * h);
        // The game turns counter-clockwise with y up; raylib turns clockwise with y down.
        q.Gpu = gpu;
        q.Src = src;
        q.Dst = dst;
        q.Origin = origin;
        q.Rotation = -(ZAngle(t.Rotation) - camAngle);
        q.Tint = ToRl(r.Color);
        return true;
    }

    private void DrawSprite(SpriteRenderer r, in Quad q)
    {
        var (gpu, src, dst, origin, rotation, tint) = (q.Gpu, q.Src, q.Dst, q.Origin, q.Rotation, q.Tint);
        float w = dst.Width, h = dst.Height;
        Raylib.DrawTexturePro(gpu, src, dst, origin, rotation, tint);
        counts.Bind(gpu.Id);
        counts.Quad(dst.X - origin.X, dst.Y - origin.Y, w, h);
        if (r.Additive)
        {
            counts.Quad(dst.X - origin.X, dst.Y - origin.Y, w, h);
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawTexturePro(gpu, src, dst, origin, rotation, tint);
            Raylib.EndBlendMode();
        }
    }

    /// <summary>Sprites by sorting order; equal orders keep the order they joined the scene in.</summary>
    private int SortSprites(RenderLists lists)
    {
        var list = lists.Sprites;
        int n = list.Count;
        // Old contents are not copied because the loop below refills everything. Growth at least
        // doubles: 65 sprites give 128 slots, 300 give 300.
        if (n > sorted.Length)
        {
            sorted = new SpriteRenderer[Math.Max(n, sorted.Length * 2)];
            keys = new long[sorted.Length];
        }
        for (int i = 0; i < n; i++)
        {
            sorted[i] = list[i];
            // Array.Sort is not stable, so the join stamp fills the low 32 bits to break ties; it
            // must be non-negative and fit there. Order 1 with stamp 7 gives 4294967303, and a
            // negative order gives a negative key that sorts first.
            keys[i] = ((long)list[i].SortingOrder << 32) | list[i].JoinStamp;
        }
        Array.Sort(keys, sorted, 0, n);
        return n;
    }

    /// <summary>The turn about z in degrees, counter-clockwise.</summary>
    internal static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * GameMath.Rad2Deg;

    internal static Raylib_cs.Color ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding 0.5 rounds to nearest and the clamp catches out-of-range colours: 0.5 gives 128, 1.5
    /// gives 255, -1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// The texture cache was handed in through the constructor and is left for its owner to
    /// release.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        shader.Unload();
    }
}
