/*
 * Turns the engine's UI components into raylib draw calls. Draw sorts the canvases into a scratch
 * array and walks each one's transforms with DrawTree, which hands images, sliders and text to
 * their own methods in that order, so text lies over its own panel. Draw must set screenH first,
 * because ToRaylib flips rectangles with it. The caller sets up the render target and the 2D
 * camera, and the fonts must be loaded before text is drawn. What is drawn is also tallied in the
 * shared DrawCounts.
 */
using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Duskflit.Engine;
using Raylib_cs;
using Color = Duskflit.Engine.Color;
using Image = Duskflit.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using Text = Duskflit.Engine.Text;
using Transform = Duskflit.Engine.Transform;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the world, lowest sort order first, each in hierarchy order (parents before
/// children). UI rectangles come with the origin at the bottom left and are flipped to raylib's top left.
/// </summary>
public sealed unsafe class UIRenderer
{
    private readonly TextureCache textures;
    private readonly FontSet fonts;
    private readonly DrawCounts counts;
    /// <summary>
    /// Keyed weakly by the component, so a layout lasts between frames yet goes when its Text is
    /// collected.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = new();
    private readonly TextLayout noticeLayout = new();
    private readonly Func<int, float, float> advance;
    private Canvas[] canvases = new Canvas[8];
    private float screenH;

    public UIRenderer(TextureCache textures, FontSet fonts, DrawCounts counts)
    {
        this.textures = textures;
        this.fonts = fonts;
        this.counts = counts;
        advance = fonts.Advance;
    }

    /// <summary>
    /// Draws the canvases of the scene's rectangle, or (with <paramref name="fullWindow"/>) those laid out against
    /// the whole window, which the host draws straight into the window over the letterbox bands.
    /// </summary>
    public void Draw(RenderLists lists, Vector2 screen, bool fullWindow = false)
    {
        screenH = screen.Y;
        int n = SortCanvases(lists);
        for (int i = 0; i < n; i++)
        {
            var c = canvases[i];
            // Cleared even when the canvas is skipped below, so the scratch array does not keep a
            // canvas alive after its scene is gone.
            canvases[i] = null!;
            if (c.IsActiveAndEnabled && c.FullWindow == fullWindow) DrawTree(c.Transform);
        }
    }

    private int SortCanvases(RenderLists lists)
    {
        var list = lists.Canvases;
        int n = list.Count;
        // The old contents need no copying: the loop below writes each slot before reading it.
        if (n > canvases.Length) canvases = new Canvas[Math.Max(n, canvases.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            // Insertion sort keeps equal orders in the order they were enabled.
            var c = list[i];
            int j = i - 1;
            // The strict comparison stops at an equal order. Orders 5, 1, 5 become 1, 5, 5 with
            // the first 5 still ahead, so the one enabled later is drawn on top.
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        return n;
    }

    private void DrawTree(Transform t)
    {
        var go = t.GameObject;
        // An inactive object ends the walk for its whole subtree. One without a UIRect draws
        // nothing itself, but its children are still visited.
        if (!go.ActiveInHierarchy) return;
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = ToRaylib(rect.ScreenRect);
            var image = go.GetComponent<Image>();
            if (image != null && image.Enabled) DrawImage(image, r, go.GetComponent<Button>());
            var slider = go.GetComponent<Slider>();
            if (slider != null && slider.Enabled) DrawSlider(slider, r);
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, r);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i));
    }

    /// <summary>
    /// Z and W are width and height. With a screen 600 high, a rectangle at y = 20 and 30 high has
    /// its top edge at 600 - 20 - 30 = 550.
    /// </summary>
    private Rectangle ToRaylib(Vector4 r) => new(r.X, screenH - r.Y - r.W, r.Z, r.W);

    /// <summary>Panels, a pie, text with shadow and rim, and pictures in each look, small (see <see cref="SceneRenderer.WarmUp"/>).</summary>
    internal void WarmUp(Engine.Texture2D[] looks)
    {
        var r = new Rectangle(4, 4, 24, 24);
        var tint = new Raylib_cs.Color((byte)200, (byte)120, (byte)60, (byte)200);
        FillRounded(r, 6f, tint);
        FillRounded(r, 0f, tint);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.5f, 4, 2f, tint);
        Raylib.DrawRectangleLinesEx(r, 2f, tint);
        DrawRadial(r, 0.6f, tint, Rlgl.GetTextureIdDefault(), new Vector4(0, 0, 1, 1));
        foreach (var look in looks) Raylib.DrawTexturePro(textures.Get(look), new Rectangle(0, 0, 2, 2), r, Vector2.Zero, 0f, tint);
        var text = new TextLayout();
        text.Build("Ag", 20f, 200f, advance);
        DrawLayout(text, r, TextAlign.Center, Color.White, shadow: true, outline: 1f, outlineColor: Color.Black);
        // raylib only queues the draws above; flushing makes the driver meet them now.
        Rlgl.DrawRenderBatchActive();
    }

    // ---------------- images ----------------

    private void DrawImage(Image image, Rectangle r, Button? button)
    {
        var color = image.Color;
        if (button != null) color = ButtonTint(color, button);
        // FillAmount counts only when a fill method is set.
        float fill = image.FillMethod == FillMethod.None ? 1f : Math.Clamp(image.FillAmount, 0f, 1f);
        if (image.Sprite != null) DrawSpriteImage(image, r, color, fill);
        else DrawPlainImage(image, r, color, fill);
    }

    /// <summary>
    /// The first state that applies wins: disabled, then pressed, then hovered. The added 0.04 lets
    /// hovering brighten even black, and the cap keeps channels within 1: 0.5 becomes 0.615, while
    /// 0.9 becomes 1. Only the disabled state changes alpha.
    /// </summary>
    internal static Color ButtonTint(Color c, Button b)
    {
        if (!b.Interactable) return new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.7f);
        if (b.Pressed) return new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        if (b.Hovered) return new Color(MathF.Min(1f, c.R * 1.15f + 0.04f), MathF.Min(1f, c.G * 1.15f + 0.04f), MathF.Min(1f, c.B * 1.15f + 0.04f), c.A);
        return c;
    }

    private void DrawSpriteImage(Image image, Rectangle r, Color color, float fill)
    {
        var sprite = image.Sprite!;
        var gpu = textures.Get(sprite.Texture);
        var src = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        // Shrinks the rectangle about its centre until it has the sprite's shape: a 2:1 sprite in
        // a 100 by 100 box becomes 100 by 50, moved down 25. This comes before the fill, so the
        // fill is a share of the fitted picture.
        if (image.PreserveAspect && sprite.Height > 0 && r.Height > 0)
        {
            float aspect = (float)sprite.Width / sprite.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new Rectangle(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new Rectangle(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
            }
        }
        var tint = WorldRenderer.ToRl(color);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                r.Width *= fill;
                // Source and target shrink by the same share, so the picture is uncovered rather
                // than squeezed.
                src.Width *= fill;
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                r.Y += r.Height * (1f - fill);
                // The height shrinks only after Y has moved, as the move needs the full height: at
                // y = 50, 100 high and fill 0.25, the strip starts at 125 and is 25 high. The
                // source is cut in the same order.
                r.Height *= fill;
                src.Y += src.Height * (1f - fill);
                src.Height *= fill;
                break;
            case FillMethod.Radial360:
                // rlgl takes texture coordinates as fractions of the whole texture: a sprite 64
                // wide at x = 32 in a texture 128 wide gives u0 = 0.25 and du = 0.5.
                DrawRadial(r, fill, tint, gpu.Id, new Vector4(src.X / gpu.Width, src.Y / gpu.Height, src.Width / gpu.Width, src.Height / gpu.Height));
                counts.Quad(r.X, r.Y, r.Width, r.Height);
                return;
        }
        if (r.Width <= 0f || r.Height <= 0f) return;
        Raylib.DrawTexturePro(gpu, src, r, Vector2.Zero, 0f, tint);
        counts.Bind(gpu.Id);
        counts.Quad(r.X, r.Y, r.Width, r.Height);
    }

    private void DrawPlainImage(Image image, Rectangle full, Color color, float fill)
    {
        // The fill may shrink r, while the untouched full rectangle is kept for the outline, which
        // frames the whole panel at any fill and is drawn even when the panel's colour is
        // transparent.
        var r = full;
        if (color.A > 0f)
        {
            var tint = WorldRenderer.ToRl(color);
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal: r.Width *= fill; break;
                case FillMethod.Vertical:
                    r.Y += r.Height * (1f - fill);
                    r.Height *= fill;
                    break;
                case FillMethod.Radial360:
                    DrawRadial(r, fill, tint, Rlgl.GetTextureIdDefault(), new Vector4(0, 0, 1, 1));
                    counts.Shapes++;
                    // The pie is already drawn; a zero width makes the test below skip the
                    // rectangle.
                    r.Width = 0f;
                    break;
            }
            if (r.Width > 0f && r.Height > 0f)
            {
                counts.Bind(Rlgl.GetTextureIdDefault());
                FillRounded(r, image.CornerRadius, tint);
                counts.Shapes++;
            }
        }
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
        {
            float radius = image.CornerRadius;
            float rn = Roundness(full, radius);
            counts.Shapes++;
            if (rn > 0f) Raylib.DrawRectangleRoundedLinesEx(full, rn, Segments(radius), image.OutlineWidth, WorldRenderer.ToRl(image.OutlineColor));
            else Raylib.DrawRectangleLinesEx(full, image.OutlineWidth, WorldRenderer.ToRl(image.OutlineColor));
        }
    }

    internal static void FillRounded(Rectangle r, float radius, Raylib_cs.Color tint)
    {
        float rn = Roundness(r, radius);
        if (rn > 0f) Raylib.DrawRectangleRounded(r, rn, Segments(radius), tint);
        else Raylib.DrawRectangleRec(r, tint);
    }

    /// <summary>
    /// raylib wants the corner radius as a share of half the shorter side: radius 6 on a 24 by 24
    /// rectangle gives 0.5, and anything from 12 up gives 1. Zero means square corners, and callers
    /// then use the plain rectangle calls.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return radius <= 0f || m <= 0f ? 0f : MathF.Min(1f, radius * 2f / m);
    }

    /// <summary>
    /// More segments for larger corners, within limits: radius 6 gives 4, 22 gives 11 and 40 gives
    /// 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    /// <summary>A pie of the rectangle, clockwise from the top; uv = (u0, v0, du, dv) of the texture.</summary>
    private static void DrawRadial(Rectangle r, float fill, Raylib_cs.Color tint, uint textureId, Vector4 uv)
    {
        // Beyond skipping an empty pie, this keeps Vertex from dividing by a zero width or height.
        if (fill <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float sweep = fill * MathF.Tau;
        // The edge is straight between corners: the pie is the start, the corners passed, and the end.
        float corner = MathF.Atan2(r.Width, r.Height);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(r, 0f);
        for (int k = 0; k < 5; k++)
        {
            // Angles of the four corners clockwise from the top, then the full turn. For a 200 by
            // 100 rectangle they are about 63, 117, 243 and 297 degrees. At fill 0.5 the third
            // step passes 180, so it is cut to 180 and the pie ends after three triangles.
            float a = k switch { 0 => corner, 1 => MathF.PI - corner, 2 => MathF.PI + corner, 3 => MathF.Tau - corner, _ => MathF.Tau };
            bool end = a >= sweep;
            var next = EdgePoint(r, end ? sweep : a);
            // A quad with the centre twice is a triangle the batch accepts.
            Vertex(r, uv, c);
            // Next goes before prev so that the triangle winds counter-clockwise on screen, as
            // raylib's own quads do; the other way round, back-face culling would drop it.
            Vertex(r, uv, next);
            Vertex(r, uv, prev);
            Vertex(r, uv, c);
            prev = next;
            if (end) break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Rectangle r, Vector4 uv, Vector2 p)
    {
        // The texture coordinate is set first because rlgl attaches the current one to the vertex
        // that follows.
        Rlgl.TexCoord2f(uv.X + (p.X - r.X) / r.Width * uv.Z, uv.Y + (p.Y - r.Y) / r.Height * uv.W);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where the ray from the centre at this angle (clockwise from straight up) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle r, float angle)
    {
        // Screen y runs down, so straight up is a negative dy.
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        // Distance along the ray to the side edges, and below to the top or bottom; the nearer one
        // is where it leaves. A ray parallel to a pair of edges never meets them, hence the huge
        // value. In a 200 by 100 rectangle at 45 degrees, ty is about 70.7 and tx about 141, so
        // the point lies 50 right of and 50 above the centre.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(r.X + hw + dx * t, r.Y + hh + dy * t);
    }

    // ---------------- sliders ----------------

    private void DrawSlider(Slider s, Rectangle r)
    {
        counts.Shapes += 2;
        float radius = r.Height / 2f;
        if (s.BackColor.A > 0f) FillRounded(r, radius, WorldRenderer.ToRl(s.BackColor));
        float v = Math.Clamp(s.NormalizedValue, 0f, 1f);
        if (v <= 0f || s.FillColor.A <= 0f) return;
        // The fill is at least as wide as the bar is high, so that its round ends keep their
        // shape: a 200 by 20 bar at 0.05 would be 10 wide and is drawn 20 wide. The inner minimum
        // keeps it inside a bar narrower than it is high.
        var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Width * v, MathF.Min(r.Width, r.Height)), r.Height);
        FillRounded(fill, radius, WorldRenderer.ToRl(s.FillColor));
    }

    // ---------------- text ----------------

    private void DrawText(Text text, Rectangle r)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A <= 0f || text.FontSize <= 0f) return;
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(text, layout);
        }
        float maxW = MathF.Max(1f, r.Width);
        // Only the string, font size and width affect line breaking, so a change of colour,
        // alignment, shadow or outline reuses the layout.
        if (!layout.Matches(text.Value, text.FontSize, maxW)) layout.Build(text.Value, text.FontSize, maxW, advance);
        DrawLayout(layout, r, text.Alignment, text.Color, text.Shadow, text.OutlineWidth, text.OutlineColor);
    }

    /// <summary>
    /// The diagonals use 1/√2, so that all eight offsets lie at the same distance from the text.
    /// </summary>
    private static readonly (float X, float Y)[] OutlineOffsets =
        [(1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f)];

    private void DrawLayout(TextLayout layout, Rectangle r, TextAlign align, Color color, bool shadow, float outline = 0f, Color outlineColor = default)
    {
        float size = layout.FontSize;
        float lineH = size * 1.18f;
        // The last line adds its font size rather than a full line step: three lines at size 20
        // take 2 × 23.6 + 20 = 67.2.
        float blockH = (layout.LineCount - 1) * lineH + size;
        // The alignment is read as row × 3 + column, so the order of TextAlign's values matters: 5
        // means the middle row, right-aligned.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockH) / 2f,
            _ => r.Y + r.Height - blockH,
        };
        float spacing = size * fonts.SpacingFactor;
        var tint = WorldRenderer.ToRl(color);
        // The shadow's alpha follows the text's, as the rim's does below, so all three fade
        // together.
        var shade = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 90f));
        // One unit up to size 24, then growing with the font: size 48 gives 2, and shadow passes
        // at 3.2 and 1.6.
        float off = MathF.Max(1f, size / 24f);
        var rim = WorldRenderer.ToRl(outlineColor with { A = outlineColor.A * color.A });
        for (int i = 0; i < layout.LineCount; i++, y += lineH)
        {
            float w = layout.LineWidth(i);
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) / 2f,
                _ => r.X + r.Width - w,
            };
            var bytes = layout.Line(i);
            int copies = 1 + (shadow ? 2 : 0) + (outline > 0f ? 8 : 0);
            // DrawTextEx reads up to a zero byte, so the last byte of the line is its terminator
            // and is not counted as text. With shadow and outline, a line is drawn 11 times.
            for (int k = 0; k < copies; k++) counts.Text(bytes.Length - 1, size);
            counts.Bind(fonts.Font.Texture.Id);
            fixed (byte* p = bytes)
            {
                if (shadow)
                {
                    // Two offset passes make a soft edge rather than a hard copy.
                    Raylib.DrawTextEx(fonts.Font, (sbyte*)p, new Vector2(x + off * 1.6f, y + off * 1.6f), size, spacing, shade);
                    Raylib.DrawTextEx(fonts.Font, (sbyte*)p, new Vector2(x + off * 0.8f, y + off * 0.8f), size, spacing, shade);
                }
                if (outline > 0f)
                {
                    // Eight offset copies around the glyphs read as a solid rim at HUD sizes.
                    for (int k = 0; k < 8; k++)
                    {
                        var (dx, dy) = OutlineOffsets[k];
                        Raylib.DrawTextEx(fonts.Font, (sbyte*)p, new Vector2(x + dx * outline, y + dy * outline), size, spacing, rim);
                    }
                }
                // Last, so that the text itself covers the shadow and the rim.
                Raylib.DrawTextEx(fonts.Font, (sbyte*)p, new Vector2(x, y), size, spacing, tint);
            }
        }
    }

    /// <summary>The short notice ("Link copied to clipboard") as a toast near the bottom of the scene.</summary>
    public void DrawNotice(string text, Vector2 screen)
    {
        const float size = 28f;
        if (!noticeLayout.Matches(text, size, screen.X * 0.8f)) noticeLayout.Build(text, size, screen.X * 0.8f, advance);
        float w = 0f;
        for (int i = 0; i < noticeLayout.LineCount; i++) w = MathF.Max(w, noticeLayout.LineWidth(i));
        // Uses the line step of DrawLayout; the two must agree or the box will not fit its text.
        float h = (noticeLayout.LineCount - 1) * size * 1.18f + size;
        var box = new Rectangle((screen.X - w) / 2f - 28f, screen.Y - screen.Y * 0.12f - h - 16f, w + 56f, h + 32f);
        FillRounded(box, 22f, new Raylib_cs.Color((byte)16, (byte)12, (byte)34, (byte)220));
        Raylib.DrawRectangleRoundedLinesEx(box, Roundness(box, 22f), 8, 2f, new Raylib_cs.Color((byte)255, (byte)170, (byte)90, (byte)200));
        DrawLayout(noticeLayout, box, TextAlign.Center, Color.White, false);
    }
}
