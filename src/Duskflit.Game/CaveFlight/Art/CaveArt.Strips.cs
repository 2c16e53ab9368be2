using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The strips and tiles: back wall, ceiling, floor, the cave mouth and the ground.
public sealed partial class CaveArt
{
    private const float StripPpu = 64f;
    private const int StripW = 256;   // 4 units; every strip repeats seamlessly across its width

    private static Sprite BackWall(Random rnd)
    {
        const int w = 96, h = 216;    // 4 x 9 units at 24 px a unit
        var t = NewTex("cave-backwall", w, h);
        Paint.VerticalGradient(t, Color.FromHex(0x1B1232), Color.FromHex(0x2A1B47));
        for (int i = 0; i < 10; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = 30 + (float)rnd.NextDouble() * (h - 60);
            float r = 10 + (float)rnd.NextDouble() * 18;
            var c = Color.FromHex(0x3A2960, 0.35f);
            for (int k = -1; k <= 1; k++) Paint.Ellipse(t, x + k * w, y, r * 1.5f, r, c);
        }
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            for (int k = -1; k <= 1; k++) Paint.Circle(t, x + k * w, y, 0.9f, Palette.NeonBlue.WithAlpha(0.5f));
        }
        return Tiled(t, 24f);
    }

    private static Sprite Ceiling(Random rnd)
    {
        const int h = 44;             // 0.69 units
        var t = NewTex("cave-ceiling", StripW, h);
        var rock = Color.FromHex(0x3A2C58);
        var rim = Color.FromHex(0x9C78C8, 0.85f);
        float[] tips = Periodic(rnd, StripW, 7);
        for (int x = 0; x < StripW; x++)
        {
            float depth = 14f + 4f * MathF.Sin(x * MathF.Tau / StripW * 3f) + Spikes(tips, x, 26f, 14f);
            for (int y = 0; y < h; y++)
            {
                float cover = GameMath.Clamp01(depth - y + 0.5f);
                if (cover <= 0f) continue;
                var c = depth - y < 3f ? rim : rock;
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        return Tiled(t, StripPpu);
    }

    private static Sprite Floor(Random rnd)
    {
        const int h = 84;             // 1.31 units; the rock top is near row 12
        var t = NewTex("cave-floor", StripW, h);
        var rock = Color.FromHex(0x4A3A6E);
        var rim = Color.FromHex(0xC8A0F0);
        float[] humps = Periodic(rnd, StripW, 6);
        for (int x = 0; x < StripW; x++)
        {
            float top = 14f - Spikes(humps, x, 12f, 10f) + 2f * MathF.Sin(x * MathF.Tau / StripW * 4f);
            for (int y = 0; y < h; y++)
            {
                float cover = GameMath.Clamp01(y - top + 0.5f);
                if (cover <= 0f) continue;
                var c = y - top < 3f ? rim : Color.Lerp(rock, Color.FromHex(0x1A1230), y / (float)h);
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        // Glowing mushrooms along the floor.
        for (int i = 0; i < 4; i++)
        {
            float x = 30 + i * 64 + (float)rnd.NextDouble() * 20;
            Paint.Line(t, x, 16, x, 8, 2f, Palette.Cream.WithAlpha(0.8f));
            Paint.Glow(t, x, 8, 9f, Palette.NeonGreen.WithAlpha(0.6f));
            Paint.Ellipse(t, x, 8, 5f, 3f, Palette.NeonGreen);
        }
        return Tiled(t, StripPpu);
    }

    /// <summary>Inside depth (pixels from the rim) down to which the mouth is solid rock, and where it has faded out.</summary>
    public const float MouthSolidDepth = 40f, MouthFadeDepth = 62f;

    private static Sprite Mouth(Random rnd)
    {
        // 2 x 9.4 units: the cave wall ends in a rocky rim, open sky beyond. The rim wanders between 68 and 100 px;
        // inside it the rock shades into the back wall's own colours and then fades out, so the back wall (which
        // ends under the solid part, at the sprite's middle) runs on without a flat band or a seam.
        const int w = 128, h = 602;
        var t = NewTex("cave-mouth", w, h);
        var top = Color.FromHex(0x1B1232);
        var bottom = Color.FromHex(0x2A1B47);
        var rock = Color.FromHex(0x3A2C58);
        var rim = Color.FromHex(0xB48AD8, 0.9f);
        float phase = (float)rnd.NextDouble() * 6f;
        for (int y = 0; y < h; y++)
        {
            float edge = 84f + 10f * MathF.Sin(y * 0.035f + phase) + 6f * MathF.Sin(y * 0.11f);
            var wall = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                float d = edge - x;                    // > 0 inside the cave
                if (d < -1f || d > MouthFadeDepth) continue;
                Color c;
                float alpha = GameMath.Clamp01(d + 0.5f);
                if (d < 4f) c = rim;
                else if (d < 22f) c = rock;
                else
                {
                    c = Color.Lerp(rock, wall, GameMath.Clamp01((d - 22f) / 10f));
                    if (d > MouthSolidDepth) alpha = 1f - (d - MouthSolidDepth) / (MouthFadeDepth - MouthSolidDepth);
                }
                Paint.Blend(t, x, y, c.WithAlpha(alpha));
            }
        }
        return Finish(t, 64f);
    }

    private static Sprite GroundStrip(Random rnd)
    {
        const int h = 84;
        var t = NewTex("ground", StripW, h);
        var soil = Color.FromHex(0x2B1E48);
        var grass = Color.FromHex(0x3E6B5A);
        var tip = Color.FromHex(0x9BE3B0);
        for (int x = 0; x < StripW; x++)
        {
            float top = 8f + 2.5f * MathF.Sin(x * MathF.Tau / StripW * 2f) + 1.5f * MathF.Sin(x * MathF.Tau / StripW * 7f);
            for (int y = 0; y < h; y++)
            {
                float cover = GameMath.Clamp01(y - top + 0.5f);
                if (cover <= 0f) continue;
                var c = y - top < 2f ? tip : y - top < 9f ? grass : Color.Lerp(soil, Color.FromHex(0x1A1230), y / (float)h);
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        // Grass blades and warm flowers.
        for (int i = 0; i < 40; i++)
        {
            float x = i * StripW / 40f + (float)rnd.NextDouble() * 4f;
            Paint.Line(t, x, 10, x + (float)rnd.NextDouble() * 4f - 2f, 2, 1.4f, tip.WithAlpha(0.9f));
        }
        for (int i = 0; i < 5; i++)
        {
            float x = 20 + i * 50 + (float)rnd.NextDouble() * 20;
            Paint.Glow(t, x, 6, 7f, Palette.Orange.WithAlpha(0.7f));
            Paint.Circle(t, x, 6, 2.2f, Palette.Amber);
        }
        return Tiled(t, StripPpu);
    }
}
