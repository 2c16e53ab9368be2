/*
 * Paints shapes into a texture's pixel array on the CPU. Each soft shape scans a bounding box,
 * measures how far every pixel centre (x + 0.5, y + 0.5) lies from the shape, turns that into a
 * strength from 0 to 1 and hands the colour, its alpha scaled by it, to Blend, which clips and
 * mixes. VerticalGradient writes its pixels directly instead. Later shapes cover earlier ones, so
 * callers paint from back to front.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>Small painting helpers for procedural sprites: soft-edged shapes blended over a texture.</summary>
public static class Paint
{
    public static Texture2D NewTexture(string name, int width, int height) => new(name, width, height);

    /// <summary>Blends a colour over the pixel (source-over alpha).</summary>
    public static void Blend(Texture2D t, int x, int y, Color c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides
        // and shapes may hang over the edge.
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height || c.A <= 0f) return;
        var d = t.Pixels[y * t.Width + x].ToColor();
        float a = c.A + d.A * (1f - c.A);
        if (a <= 0f) return;
        // Divided by a because stored colours are not premultiplied: alpha 0.5 over 0.5 gives a =
        // 0.75, and c weighs 0.5 / 0.75, two thirds.
        var o = new Color((c.R * c.A + d.R * d.A * (1f - c.A)) / a, (c.G * c.A + d.G * d.A * (1f - c.A)) / a,
            (c.B * c.A + d.B * d.A * (1f - c.A)) / a, a);
        t.Pixels[y * t.Width + x] = o.ToColor32();
    }

    /// <summary>A filled disc with a one-pixel soft edge.</summary>
    public static void Circle(Texture2D t, float cx, float cy, float r, Color c)
    {
        int x0 = (int)MathF.Floor(cx - r - 1), x1 = (int)MathF.Ceiling(cx + r + 1);
        int y0 = (int)MathF.Floor(cy - r - 1), y1 = (int)MathF.Ceiling(cy + r + 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // Full at r - 0.5, half exactly on the radius, nothing from r + 0.5 outwards.
            float cover = GameMath.Clamp01(r - d + 0.5f);
            if (cover > 0f) Blend(t, x, y, c.WithAlpha(c.A * cover));
        }
    }

    /// <summary>A radial glow: alpha falls from the centre to zero at radius r.</summary>
    public static void Glow(Texture2D t, float cx, float cy, float r, Color c)
    {
        int x0 = (int)(cx - r), x1 = (int)(cx + r), y0 = (int)(cy - r), y1 = (int)(cy + r);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            // r must be above zero, as the distance is divided by it.
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
            if (d >= 1f) continue;
            // Squared falloff: halfway out, a quarter of the alpha is left.
            float k = (1f - d) * (1f - d);
            Blend(t, x, y, c.WithAlpha(c.A * k));
        }
    }

    /// <summary>An axis-aligned ellipse with a soft edge.</summary>
    public static void Ellipse(Texture2D t, float cx, float cy, float rx, float ry, Color c)
    {
        int x0 = (int)(cx - rx - 1), x1 = (int)(cx + rx + 1), y0 = (int)(cy - ry - 1), y1 = (int)(cy + ry + 1);
        float rmin = MathF.Min(rx, ry);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Scaling by the shorter radius turns the relative distance back into roughly pixels;
            // along the longer axis the edge is softer.
            float cover = GameMath.Clamp01((1f - d) * rmin + 0.5f);
            if (cover > 0f) Blend(t, x, y, c.WithAlpha(c.A * cover));
        }
    }

    /// <summary>A rectangle with rounded corners of radius r.</summary>
    public static void RoundedRect(Texture2D t, float x, float y, float w, float h, float r, Color c)
    {
        for (int py = (int)y; py < (int)MathF.Ceiling(y + h); py++)
        for (int px = (int)x; px < (int)MathF.Ceiling(x + w); px++)
        {
            // Distance beyond the inner rectangle left after taking r off each side; it is zero
            // along the straight parts, so only corners curve.
            float qx = MathF.Max(MathF.Abs(px + 0.5f - (x + w / 2)) - (w / 2 - r), 0f);
            float qy = MathF.Max(MathF.Abs(py + 0.5f - (y + h / 2)) - (h / 2 - r), 0f);
            float d = MathF.Sqrt(qx * qx + qy * qy) - r;
            // Deep inside, d is -r, so r must be at least 0.5 for full cover.
            float cover = GameMath.Clamp01(0.5f - d);
            if (cover > 0f) Blend(t, px, py, c.WithAlpha(c.A * cover));
        }
    }

    /// <summary>A vertical gradient over the whole texture, top colour first.</summary>
    public static void VerticalGradient(Texture2D t, Color top, Color bottom)
    {
        for (int y = 0; y < t.Height; y++)
        {
            // Dividing by Height - 1 gives the last row exactly the bottom colour; the Max avoids
            // 0 / 0 on a one-row texture.
            var c = Color.Lerp(top, bottom, (float)y / Math.Max(1, t.Height - 1)).ToColor32();
            for (int x = 0; x < t.Width; x++) t.Pixels[y * t.Width + x] = c;
        }
    }

    /// <summary>A thick line with round caps.</summary>
    public static void Line(Texture2D t, float x0, float y0, float x1, float y1, float width, Color c)
    {
        float r = width / 2f;
        int minX = (int)(MathF.Min(x0, x1) - r - 1), maxX = (int)(MathF.Max(x0, x1) + r + 1);
        int minY = (int)(MathF.Min(y0, y1) - r - 1), maxY = (int)(MathF.Max(y0, y1) + r + 1);
        // The floor on len2 keeps a zero-length line from dividing by zero; it comes out as a dot.
        float dx = x1 - x0, dy = y1 - y0, len2 = MathF.Max(1e-6f, dx * dx + dy * dy);
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            float px = x + 0.5f - x0, py = y + 0.5f - y0;
            // Nearest point along the segment, 0 to 1. The clamp makes the round caps: beyond an
            // end, distance is measured to that end point.
            float u = GameMath.Clamp01((px * dx + py * dy) / len2);
            float ex = px - u * dx, ey = py - u * dy;
            float cover = GameMath.Clamp01(r - MathF.Sqrt(ex * ex + ey * ey) + 0.5f);
            if (cover > 0f) Blend(t, x, y, c.WithAlpha(c.A * cover));
        }
    }

    /// <summary>Sprite of a finished texture (marks it for upload).</summary>
    public static Sprite ToSprite(Texture2D t, float pixelsPerUnit = 100f)
    {
        t.Apply();
        return new Sprite(t, pixelsPerUnit);
    }
}
