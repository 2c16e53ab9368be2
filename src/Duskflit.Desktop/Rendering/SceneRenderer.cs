using System;
using System.Numerics;
using Duskflit.Desktop.Platform;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// Renders the active scene into an off-screen target at the size it takes in the window (so nothing is
/// stretched twice), then letterboxes that into the window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontSet fonts = new();
    private readonly DrawCounts counts = new();
    private readonly WorldRenderer world;
    private readonly UIRenderer ui;
    private RenderTexture2D target;
    private int targetW, targetH;

    public SceneRenderer()
    {
        world = new WorldRenderer(textures, counts);
        ui = new UIRenderer(textures, fonts, counts);
    }

    /// <summary>Loads the font (finishing one prepared on a worker, when given) and the shaders.</summary>
    public void Load(System.Threading.Tasks.Task<FontSet.Prepared?>? font = null)
    {
        fonts.Load(font);
        world.Load();
    }

    public Letterbox Box { get; private set; }

    /// <summary>What the frames drawn so far put on screen (for <c>--frame-stats</c>).</summary>
    public DrawCounts Counts => counts;

    /// <summary>Makes the GPU copy of a texture now rather than at its first draw.</summary>
    public void Upload(Engine.Texture2D texture) => textures.Get(texture);

    /// <summary>Makes the GPU copy of a mesh now rather than at its first draw.</summary>
    public void Upload(Engine.Mesh mesh) => world.Upload(mesh);

    /// <summary>
    /// Draws once, at start-up, each kind of thing the game draws (sprites of every filter and wrap, glows, panels,
    /// text, lit meshes, flat quads in 3D, the letterbox copy into the window) into the first scene's target and the
    /// window's back buffer, which is not presented. A GPU driver that draws in software builds a program for each
    /// such combination the first time it meets it, tens of milliseconds in all: met here, they are not paid in the
    /// first frame of the first scene, nor in the first frames of later scenes that draw what it did not.
    /// </summary>
    public void WarmUp(Vector2 scene)
    {
        Layout(scene);
        var area = Box.Area.Size;
        EnsureTarget(Math.Max(1, (int)MathF.Round(area.X)), Math.Max(1, (int)MathF.Round(area.Y)));
        var looks = new Engine.Texture2D[4];
        for (int i = 0; i < looks.Length; i++)
        {
            looks[i] = new Engine.Texture2D("warm-up", 2, 2) { Smooth = (i & 1) != 0, Repeat = (i & 2) != 0 };
            Array.Fill(looks[i].Pixels, new Color32(255, 255, 255, 255));
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.WarmUp(looks);
        Raylib.BeginMode2D(new Camera2D { Zoom = 1f });
        ui.WarmUp(looks);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetW, -targetH), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0f, Raylib_cs.Color.White);
        ui.WarmUp(looks);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        counts.Reset();
    }

    /// <summary>Fits the scene's screen into the window; call once a frame before input is read.</summary>
    public void Layout(Vector2 scene)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Box = Letterbox.Fit(window, scene);
    }

    public void Render(GameEngine engine)
    {
        var scene = engine.ScreenSize;
        var area = Box.Area.Size;
        EnsureTarget(Math.Max(1, (int)MathF.Round(area.X)), Math.Max(1, (int)MathF.Round(area.Y)));
        float zoom = targetW / scene.X;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        counts.Frames++;
        counts.Zoom = zoom;
        counts.Clip = scene;

        var lists = engine.Render;
        var cam = lists.MainCamera;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(cam != null ? Opaque(cam.BackgroundColor) : Raylib_cs.Color.Black);
        if (cam != null) world.DrawMeshes(lists, cam);
        if (cam != null && !cam.Orthographic) world.DrawSprites3D(lists, cam);
        Raylib.BeginMode2D(new Camera2D { Zoom = zoom });
        if (cam != null && cam.Orthographic) world.DrawSprites(lists, cam, scene, new Vector2(targetW, targetH) / zoom);
        ui.Draw(lists, scene);
        var notice = Notice.Current(engine.Clock.RealTime);
        if (notice != null) ui.DrawNotice(notice, scene);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        textures.Sweep();
        counts.SubmitMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The target into the window, with dim bands where the scene's aspect leaves room.</summary>
    public void Present(Engine.Color band, GameEngine? engine = null)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { PresentTarget(band, engine); }
        finally { counts.SubmitMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void PresentTarget(Engine.Color band, GameEngine? engine)
    {
        Raylib.ClearBackground(Opaque(new Engine.Color(band.R * 0.35f, band.G * 0.35f, band.B * 0.35f)));
        var (topLeft, _) = Box.Area;
        var src = new Rectangle(0, 0, targetW, -targetH);
        var dst = new Rectangle(MathF.Round(topLeft.X), MathF.Round(topLeft.Y), targetW, targetH);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (engine == null) return;
        // canvases laid out against the whole window: scene units, placed by the letterbox, not clipped to the scene
        counts.Zoom = Box.Scale;
        counts.Clip = new Vector2(float.MaxValue);
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), Zoom = Box.Scale });
        ui.Draw(engine.Render, engine.ScreenSize, fullWindow: true);
        Raylib.EndMode2D();
    }

    private void EnsureTarget(int w, int h)
    {
        if (w == targetW && h == targetH && target.Id != 0) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        // the target is copied pixel for pixel (its size, at a whole-pixel offset): a bilinear fetch there would
        // weigh one texel fully and cost a software driver four fetches a pixel of the window for nothing
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        targetW = w;
        targetH = h;
    }

    private static Raylib_cs.Color Opaque(Engine.Color c) => WorldRenderer.ToRl(c with { A = 1f });

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        world.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
