using System.Globalization;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// What the renderer drew, summed over the frames of a run (load frames too): the bench sets a bare program drawing
/// as much against the game's frame times, so the figures count what reaches raylib, copies for glows, shadows and
/// rims included.
/// </summary>
public sealed class DrawCounts
{
    public long Frames;
    /// <summary>Textured quads: sprites (a glow's second pass counted), pictures, pies.</summary>
    public long Quads;
    /// <summary>Their area in the target's pixels, cut to the target.</summary>
    public double QuadPixels;
    /// <summary>Lit meshes and their triangles.</summary>
    public long Meshes, Triangles;
    /// <summary>Untextured panels, bars and outlines.</summary>
    public long Shapes;
    /// <summary>Lines of text handed to raylib (each shadow and rim copy is a line).</summary>
    public long TextLines;
    public long Glyphs;
    public double FontSizeSum;
    /// <summary>Draws that bind another texture than the one before: each ends raylib's batch.</summary>
    public long TextureChanges;
    /// <summary>Sprites left undrawn under opaque ones that cover the whole target.</summary>
    public long Hidden;
    /// <summary>Time spent handing the frame to raylib (the scene and its copy into the window), not the GPU's.</summary>
    public double SubmitMs;
    private uint bound;
    /// <summary>Scene pixels to target pixels, for the drawing under way.</summary>
    internal float Zoom = 1f;

    /// <summary>Forgets what was drawn before the first scene (the warm-up's draws).</summary>
    internal void Reset()
    {
        Frames = Quads = Meshes = Triangles = Shapes = TextLines = Glyphs = TextureChanges = Hidden = 0;
        QuadPixels = FontSizeSum = SubmitMs = 0;
    }

    /// <summary>The scene's rectangle, in scene pixels: what lies outside it costs no filling.</summary>
    internal System.Numerics.Vector2 Clip = new(float.MaxValue);

    /// <summary>A quad at (x, y), w by h, in scene pixels, y down (turns left out).</summary>
    internal void Bind(uint texture)
    {
        if (texture == bound) return;
        bound = texture;
        TextureChanges++;
    }

    internal void Quad(float x, float y, float w, float h)
    {
        Quads++;
        float cw = System.MathF.Min(x + w, Clip.X) - System.MathF.Max(x, 0f);
        float ch = System.MathF.Min(y + h, Clip.Y) - System.MathF.Max(y, 0f);
        if (cw > 0f && ch > 0f) QuadPixels += cw * ch * Zoom * Zoom;
    }

    internal void Text(int bytes, float size)
    {
        TextLines++;
        Glyphs += bytes;
        FontSizeSum += size * Zoom;
    }

    /// <summary><c>draw_counts: frames=N quads=… quad_px=… (all quads' pixels) meshes=… triangles=… shapes=… text_lines=… glyphs=… font_px=…</c>, each a frame's mean.</summary>
    public string Line()
    {
        double f = Frames > 0 ? Frames : 1;
        double lines = TextLines > 0 ? TextLines : 1;
        return string.Create(CultureInfo.InvariantCulture,
            $"draw_counts: frames={Frames} quads={Quads / f:F1} quad_px={QuadPixels / f:F0} meshes={Meshes / f:F1} triangles={Triangles / f:F0} shapes={Shapes / f:F1} text_lines={TextLines / f:F1} texture_changes={TextureChanges / f:F1} hidden={Hidden / f:F1} submit_ms={SubmitMs / f:F2} glyphs={Glyphs / f:F1} font_px={FontSizeSum / lines:F1}");
    }
}
