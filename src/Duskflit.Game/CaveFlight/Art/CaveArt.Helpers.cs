using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The painting helpers the cave pictures share.
public sealed partial class CaveArt
{
    private static Texture2D NewTex(string name, int w, int h) => new(name, w, h);

    private static Sprite Finish(Texture2D t, float ppu)
    {
        t.Apply();
        return new Sprite(t, ppu);
    }

    /// <summary>
    /// A texture that repeats across a tiled sprite. Its first and last rows are cleared: with wrapping on, the
    /// smoothing at a strip's edge would otherwise blend in the opposite edge as a thin line.
    /// </summary>
    private static Sprite Tiled(Texture2D t, float ppu)
    {
        t.Repeat = true;
        for (int x = 0; x < t.Width; x++)
        {
            t.Pixels[x] = default;
            t.Pixels[(t.Height - 1) * t.Width + x] = default;
        }
        return Finish(t, ppu);
    }

    private static Sprite Solid(string name, Color c)
    {
        var t = NewTex(name, 2, 2);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = c.ToColor32();
        return Finish(t, 2f);
    }

    /// <summary>Spike centres spread evenly with some jitter, for strips that repeat across their width.</summary>
    private static float[] Periodic(Random rnd, int width, int count)
    {
        var tips = new float[count];
        for (int i = 0; i < count; i++) tips[i] = (i + 0.2f + 0.6f * (float)rnd.NextDouble()) * width / count;
        return tips;
    }

    /// <summary>The tallest spike over column x (spikes wrap around the strip's width).</summary>
    private static float Spikes(float[] tips, int x, float length, float halfWidth)
    {
        float best = 0f;
        for (int i = 0; i < tips.Length; i++)
        {
            float d = MathF.Abs(x + 0.5f - tips[i]);
            d = MathF.Min(d, StripW - d);
            float k = 1f - d / halfWidth;
            if (k > 0f) best = MathF.Max(best, length * k * (0.7f + 0.3f * (i % 3) / 2f));
        }
        return best;
    }

    /// <summary>A filled triangle with a soft edge; a positive grow widens it (for outlines).</summary>
    private static void Triangle(Texture2D t, float x0, float y0, float x1, float y1, float x2, float y2, Color c, float grow)
    {
        int minX = (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2)) - grow - 1), maxX = (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2)) + grow + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2)) - grow - 1), maxY = (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2)) + grow + 1);
        float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (MathF.Abs(area) < 1e-4f) return;
        float s = area > 0 ? 1f : -1f;
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float d = MathF.Min(EdgeDistance(x0, y0, x1, y1, px, py, s), MathF.Min(EdgeDistance(x1, y1, x2, y2, px, py, s), EdgeDistance(x2, y2, x0, y0, px, py, s)));
            float cover = GameMath.Clamp01(d + grow + 0.5f);
            if (cover > 0f) Paint.Blend(t, x, y, c.WithAlpha(c.A * cover));
        }
    }

    private static float EdgeDistance(float ax, float ay, float bx, float by, float px, float py, float sign)
    {
        float ex = bx - ax, ey = by - ay;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        return len < 1e-6f ? 0f : sign * (ex * (py - ay) - ey * (px - ax)) / len;
    }

    private static void Hexagon(Texture2D t, float cx, float cy, float r, Color c)
    {
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.PI / 3f, a1 = (i + 1) * MathF.PI / 3f;
            Triangle(t, cx, cy, cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), c, 0.6f);
        }
    }
}
