using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The sky: its gradient, clouds, stars, hills, sun and moon, and the crystal and coin pictures.
public sealed partial class CaveArt
{
    /// <summary>A near-white gradient: the tint chooses day or night, the top a little deeper than the horizon.</summary>
    private static Sprite SkyGradient()
    {
        var t = NewTex("sky", 4, 128);
        Paint.VerticalGradient(t, new Color(0.62f, 0.66f, 0.8f), Color.White);
        return Finish(t, 16f);
    }

    /// <summary>
    /// Soft clouds and sparkles, painted across and then turned a quarter so the texture's vertical scroll runs
    /// right to left once the sprite is turned back by -90°.
    /// </summary>
    private static Sprite Clouds(Random rnd)
    {
        const int w = 192, h = 206;   // 8 x 8.6 units at 24 px a unit, as seen on screen
        var img = NewTex("clouds-flat", w, h);
        for (int i = 0; i < 9; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = 20 + (float)rnd.NextDouble() * 110;
            float r = 12 + (float)rnd.NextDouble() * 14;
            for (int k = -1; k <= 1; k++)
            {
                Paint.Ellipse(img, x + k * w, y, r * 2.2f, r * 0.8f, Color.White.WithAlpha(0.16f));
                Paint.Ellipse(img, x + k * w + r * 0.6f, y - r * 0.3f, r * 1.2f, r * 0.7f, Color.White.WithAlpha(0.14f));
            }
        }
        // (the little sparkles that were here read as grey specks by day; the stars are a night layer of their own)
        var t = new Texture2D("far-clouds", h, w) { Repeat = true };
        // Texture row r shows screen column (w - 1 - r); texture column u shows screen row u.
        for (int r = 0; r < w; r++)
        for (int u = 0; u < h; u++)
            t.Pixels[r * h + u] = img.Pixels[u * w + (w - 1 - r)];
        return Finish(t, 24f);
    }

    /// <summary>Round stars with a soft glow, spread over the upper sky; the layer is faded in at night.</summary>
    private static Sprite StarField(Random rnd)
    {
        const int w = 512, h = 256;   // 16 x 8 units at 32 px a unit
        var t = NewTex("stars", w, h);
        for (int i = 0; i < 46; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h * 0.8f;
            float r = 1.2f + (float)rnd.NextDouble() * 1.3f;
            Paint.Glow(t, x, y, r * 4f, Palette.NeonBlue.WithAlpha(0.35f));
            Paint.Circle(t, x, y, r, Color.FromHex(0xF4F0FF));
        }
        return Finish(t, 32f);
    }

    private static Sprite SunDisc()
    {
        var t = NewTex("sun", 96, 96);
        Paint.Glow(t, 48, 48, 48, Palette.Amber.WithAlpha(0.5f));
        Paint.Circle(t, 48, 48, 22, Color.FromHex(0xFFF6D8));
        return Finish(t, 40f);
    }

    private static Sprite Hills(string name, Random rnd, float low, float high, float rimGlow)
    {
        const int w = 256, h = 96;    // 8 x 3 units at 32 px a unit
        var t = NewTex(name, w, h);
        float p1 = (float)rnd.NextDouble() * 6f, p2 = (float)rnd.NextDouble() * 6f;
        for (int x = 0; x < w; x++)
        {
            float a = x * MathF.Tau / w;
            float top = h * (1f - (low + (high - low) * (0.5f + 0.3f * MathF.Sin(a * 2f + p1) + 0.2f * MathF.Sin(a * 5f + p2))));
            for (int y = 0; y < h; y++)
            {
                float cover = GameMath.Clamp01(y - top + 0.5f);
                if (cover <= 0f) continue;
                float k = 1f - 0.35f * (y - top) / h;
                var c = new Color(k, k, k);
                if (rimGlow > 0f && y - top < 2f) c = Color.White;
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        return Tiled(t, 32f);
    }

    private static Sprite MoonDisc()
    {
        var t = NewTex("moon", 96, 96);
        Paint.Glow(t, 48, 48, 48, Palette.Cream.WithAlpha(0.55f));
        Paint.Circle(t, 48, 48, 22, Palette.Cream);
        Paint.Circle(t, 41, 42, 5, Color.FromHex(0xF0DDB8));
        Paint.Circle(t, 56, 55, 3.5f, Color.FromHex(0xF0DDB8));
        return Finish(t, 40f);
    }

    private static Sprite Rays()
    {
        var t = NewTex("moon-rays", 128, 128);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            Paint.Line(t, 64 + 30 * MathF.Cos(a), 64 + 30 * MathF.Sin(a), 64 + 60 * MathF.Cos(a), 64 + 60 * MathF.Sin(a),
                5f, Palette.Amber.WithAlpha(0.28f));
        }
        return Finish(t, 40f);
    }

    private static Sprite CrystalStar()
    {
        var t = NewTex("crystal", 48, 48);
        Paint.Glow(t, 24, 24, 24, Palette.NeonBlue.WithAlpha(0.55f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            Triangle(t, 24 + 18 * MathF.Cos(a), 24 + 18 * MathF.Sin(a), 24 + 5 * MathF.Cos(a + 1.2f), 24 + 5 * MathF.Sin(a + 1.2f),
                24 + 5 * MathF.Cos(a - 1.2f), 24 + 5 * MathF.Sin(a - 1.2f), Color.FromHex(0xBFF0FF), 0f);
        }
        Paint.Circle(t, 24, 24, 4, Color.White);
        return Finish(t, 64f);
    }

    private static Sprite CoinIcon()
    {
        var t = NewTex("zorbit", 48, 48);
        Paint.Glow(t, 24, 24, 24, Palette.Amber.WithAlpha(0.5f));
        Paint.Circle(t, 24, 24, 16, Palette.Orange);
        Paint.Circle(t, 24, 24, 12, Palette.Amber);
        Paint.Line(t, 18, 18, 30, 18, 3f, Palette.Orange);
        Paint.Line(t, 30, 18, 18, 30, 3f, Palette.Orange);
        Paint.Line(t, 18, 30, 30, 30, 3f, Palette.Orange);
        return Finish(t, 48f);
    }
}
