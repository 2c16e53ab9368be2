using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>
/// The cave flight's sprites, painted once on first use from a fixed seed: the bat and its glowing eyes, cave columns
/// and open-sky pylons, cave, exit and ground strips, the sky pictures, decorations and the four virus skins.
/// </summary>
public sealed class CaveArt
{
    private const int Seed = 1701;
    // thread-safe: the warm-up paints it on a worker while a scene runs, and a scene build may ask meanwhile
    private static readonly System.Lazy<CaveArt> cached = new(PaintAll);

    public Sprite[] BatFrames { get; private set; } = [];
    public Sprite RedEyes { get; private set; } = null!;
    public Sprite CaveColumn { get; private set; } = null!;
    public Sprite SkyPylon { get; private set; } = null!;
    public Sprite CaveBackWall { get; private set; } = null!;
    public Sprite CaveCeiling { get; private set; } = null!;
    public Sprite CaveFloor { get; private set; } = null!;
    public Sprite CaveMouth { get; private set; } = null!;
    public Sprite Ground { get; private set; } = null!;
    public Sprite GroundFill { get; private set; } = null!;
    public Sprite Sky { get; private set; } = null!;
    public Sprite FarClouds { get; private set; } = null!;
    public Sprite FarHills { get; private set; } = null!;
    public Sprite NearHills { get; private set; } = null!;
    public Sprite Moon { get; private set; } = null!;
    /// <summary>The daytime sun: a plain bright disc (no craters) that wears <see cref="MoonRays"/>.</summary>
    public Sprite Sun { get; private set; } = null!;
    public Sprite MoonRays { get; private set; } = null!;
    /// <summary>Round twinkles of the night sky, a layer of their own that shows only at night.</summary>
    public Sprite Stars { get; private set; } = null!;
    public Sprite Crystal { get; private set; } = null!;
    public Sprite Coin { get; private set; } = null!;

    /// <summary>Skins in pool order: day (plain), blue, green, grey. Each: idle frames, then death frames.</summary>
    public Sprite[][] VirusIdle { get; private set; } = [];
    public Sprite[][] VirusDeath { get; private set; } = [];

    /// <summary>The painted set (painted on the first call, shared afterwards).</summary>
    public static CaveArt Get() => cached.Value;

    /// <summary>Every picture is independent and has its own seed, so they are painted side by side.</summary>
    private static CaveArt PaintAll()
    {
        var art = new CaveArt();
        art.BatFrames = new Sprite[4];
        art.VirusIdle = new Sprite[4][];
        art.VirusDeath = new Sprite[4][];
        // The grey kind is a pale silver with a neon violet rim: a flat grey vanished against the night sky.
        Color[] bodies = [Palette.NeonRed, Palette.NeonBlue, Palette.NeonGreen, Color.FromHex(0xD6D9EA)];
        Color[] rims = [Palette.Amber, Color.FromHex(0xC8F1FF), Color.FromHex(0xE6FFB0), Color.FromHex(0xC77DFF)];
        Random R(int k) => new(Seed + k);
        var jobs = new List<Action>
        {
            () => art.RedEyes = Eyes(),
            () => art.CaveColumn = RockColumn(R(1)),
            () => art.SkyPylon = Pylon(),
            () => art.CaveBackWall = BackWall(R(2)),
            () =>
            {
                art.CaveCeiling = Ceiling(R(3));
                art.CaveFloor = Floor(R(4));
                art.Ground = GroundStrip(R(6));
                art.GroundFill = Solid("ground-fill", Color.FromHex(0x1A1230));
                art.Sky = SkyGradient();
            },
            () => art.CaveMouth = Mouth(R(5)),
            () =>
            {
                art.FarClouds = Clouds(R(7));
                art.Stars = StarField(R(10));
            },
            () =>
            {
                art.FarHills = Hills("far-hills", R(8), 0.55f, 0.9f, 1f);
                art.NearHills = Hills("near-hills", R(9), 0.35f, 0.75f, 0f);
            },
            () =>
            {
                art.Moon = MoonDisc();
                art.Sun = SunDisc();
                art.MoonRays = Rays();
                art.Crystal = CrystalStar();
                art.Coin = CoinIcon();
            },
        };
        for (int i = 0; i < 4; i++)
        {
            int pose = i;
            jobs.Add(() => art.BatFrames[pose] = BatFrame(pose));
        }
        for (int k = 0; k < 4; k++)
        {
            int kind = k;
            jobs.Add(() =>
            {
                art.VirusIdle[kind] = [VirusFrame(kind, bodies[kind], rims[kind], 0f), VirusFrame(kind, bodies[kind], rims[kind], 1f)];
                art.VirusDeath[kind] = [Burst(kind, bodies[kind], rims[kind], 0), Burst(kind, bodies[kind], rims[kind], 1), Burst(kind, bodies[kind], rims[kind], 2)];
            });
        }
        Parallel.Invoke(jobs.ToArray());
        return art;
    }

    // ---------------- the bat ----------------

    private const int BatW = 160, BatH = 112;
    private const float BatPpu = 115f;

    private static readonly Color BatBody = Color.FromHex(0x3B2466);
    private static readonly Color BatWing = Color.FromHex(0x5A3A8E);
    private static readonly Color BatRim = Color.FromHex(0xC9A2F0, 0.85f);

    /// <summary>Wing poses: 0 up, 1 level, 2 down, 3 level.</summary>
    private static Sprite BatFrame(int pose)
    {
        var t = NewTex("bat-" + pose, BatW, BatH);
        float lift = pose switch { 0 => -30f, 2 => 26f, _ => 0f };
        // Wings first (behind the body), each a fan of three fingers with membrane between them.
        for (int side = -1; side <= 1; side += 2)
        {
            float sx = 80 + side * 14, sy = 56;
            float tipX = 80 + side * 76, tipY = 50 + lift;
            float midX = 80 + side * 60, midY = 70 + lift * 0.55f;
            float lowX = 80 + side * 36, lowY = 78 + lift * 0.2f;
            Triangle(t, sx, sy - 2, tipX, tipY, midX, midY + 8, BatRim, 2.2f);
            Triangle(t, sx, sy + 4, midX, midY + 8, lowX, lowY + 6, BatRim, 2.2f);
            Triangle(t, sx, sy - 2, tipX, tipY, midX, midY + 8, BatWing, 0f);
            Triangle(t, sx, sy + 4, midX, midY + 8, lowX, lowY + 6, BatWing, 0f);
            var bone = Color.FromHex(0x2A1748);
            Paint.Line(t, sx, sy, tipX, tipY, 2.4f, bone);
            Paint.Line(t, sx, sy, midX, midY + 8, 2f, bone);
            Paint.Line(t, sx, sy + 2, lowX, lowY + 6, 1.8f, bone);
        }
        // Ears, body, belly and face.
        Triangle(t, 66, 38, 72, 16, 79, 36, BatRim, 2f);
        Triangle(t, 94, 38, 88, 16, 81, 36, BatRim, 2f);
        Triangle(t, 66, 38, 72, 16, 79, 36, BatBody, 0f);
        Triangle(t, 94, 38, 88, 16, 81, 36, BatBody, 0f);
        Paint.Ellipse(t, 80, 60, 22, 27, BatRim);
        Paint.Ellipse(t, 80, 60, 20, 25, BatBody);
        Paint.Ellipse(t, 80, 68, 12, 15, Color.FromHex(0x6C4A9E));
        Paint.Circle(t, 72, 48, 5.5f, Color.FromHex(0x160C28));
        Paint.Circle(t, 88, 48, 5.5f, Color.FromHex(0x160C28));
        Triangle(t, 75, 58, 77, 63, 79, 58, Palette.Cream, 0f);
        Triangle(t, 81, 58, 83, 63, 85, 58, Palette.Cream, 0f);
        return Finish(t, BatPpu);
    }

    private static Sprite Eyes()
    {
        var t = NewTex("bat-eyes", BatW, BatH);
        foreach (float x in new[] { 72f, 88f })
        {
            Paint.Glow(t, x, 48, 16, Palette.NeonRed.WithAlpha(0.7f));
            Paint.Circle(t, x, 48, 4.2f, Color.FromHex(0xFF4A4A));
            Paint.Circle(t, x - 1, 47, 1.6f, Color.FromHex(0xFFD0D0));
        }
        return Finish(t, BatPpu);
    }

    // ---------------- obstacles ----------------

    private const float WallPpu = 64f;
    private const int WallW = 60, WallH = 480;   // 0.94 x 7.5 units; the gap end is the bottom row

    private static Sprite RockColumn(Random rnd)
    {
        var t = NewTex("cave-column", WallW, WallH);
        var rock = Color.FromHex(0x6A5590);
        var dark = Color.FromHex(0x3E2F62);
        var rim = Color.FromHex(0xE0B8FF);
        float phase = (float)rnd.NextDouble() * 6f;
        for (int y = 0; y < WallH; y++)
        {
            float fromEnd = WallH - 1 - y;                       // distance from the gap end, px
            float half = 22f + 3f * MathF.Sin(y * 0.07f + phase) + 2f * MathF.Sin(y * 0.23f);
            if (fromEnd < 18f) half *= MathF.Sqrt(MathF.Max(0f, fromEnd / 18f)) * 0.55f + 0.45f;   // blunt, rounded tip
            for (int x = 0; x < WallW; x++)
            {
                float d = MathF.Abs(x + 0.5f - WallW / 2f);
                float cover = GameMath.Clamp01(half - d + 0.5f);
                if (cover <= 0f) continue;
                float edge = GameMath.Clamp01((half - d) / 4f);
                float shade = 0.75f + 0.25f * (x / (float)WallW) + 0.08f * MathF.Sin(y * 0.31f + x * 0.2f);
                var c = Color.Lerp(rim, Color.Lerp(dark, rock, shade), edge);
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        // Glowing mineral veins, brighter near the gap so the opening reads.
        for (int i = 0; i < 9; i++)
        {
            float y = WallH - 20 - (float)rnd.NextDouble() * 300f, x = 20 + (float)rnd.NextDouble() * 20f;
            var glow = i % 3 == 0 ? Palette.Orange : Palette.NeonBlue;
            Paint.Glow(t, x, y, 6f, glow.WithAlpha(0.8f));
            Paint.Circle(t, x, y, 1.6f, Palette.Cream.WithAlpha(0.9f));
        }
        Paint.Glow(t, WallW / 2f, WallH - 6, 20f, Palette.Amber.WithAlpha(0.55f));
        return Finish(t, WallPpu);
    }

    private static Sprite Pylon()
    {
        var t = NewTex("sky-pylon", WallW, WallH);
        var steel = Color.FromHex(0x3A3F74);
        var light = Color.FromHex(0x7C84C8);
        var rim = Color.FromHex(0xE0D0FF, 0.9f);
        Paint.RoundedRect(t, 5, 0, WallW - 10, WallH - 4, 10, rim);
        Paint.RoundedRect(t, 8, 0, WallW - 16, WallH - 8, 8, steel);
        Paint.RoundedRect(t, 12, 0, 8, WallH - 12, 4, light.WithAlpha(0.45f));
        // Cross struts every 40 px.
        for (int y = 20; y < WallH - 30; y += 40)
        {
            Paint.Line(t, 12, y, WallW - 12, y + 30, 3f, light.WithAlpha(0.6f));
            Paint.Line(t, WallW - 12, y, 12, y + 30, 3f, light.WithAlpha(0.6f));
        }
        // The warning light at the gap end.
        Paint.RoundedRect(t, 2, WallH - 26, WallW - 4, 22, 8, Palette.Orange);
        Paint.Glow(t, WallW / 2f, WallH - 15, 28f, Palette.Amber.WithAlpha(0.8f));
        Paint.RoundedRect(t, 10, WallH - 20, WallW - 20, 8, 4, Palette.Cream);
        return Finish(t, WallPpu);
    }

    // ---------------- strips and tiles ----------------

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

    // ---------------- sky ----------------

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

    // ---------------- viruses ----------------

    private const int VirusPx = 96;
    private const float VirusPpu = 110f;

    /// <summary>Four shapes as well as four colours: knobbed ball, thin star, fat blob, hexagonal capsid.</summary>
    private static Sprite VirusFrame(int kind, Color body, Color rim, float pulse)
    {
        var t = NewTex($"virus-{kind}-{pulse}", VirusPx, VirusPx);
        const float c = VirusPx / 2f;
        // Night kinds fly against a dark sky: a stronger halo in the rim colour keeps them readable.
        if (kind == 0) Paint.Glow(t, c, c, 46, body.WithAlpha(0.45f));
        else Paint.Glow(t, c, c, 47, rim.WithAlpha(0.7f));
        int spikes = kind switch { 0 => 8, 1 => 12, 2 => 6, _ => 6 };
        float len = (kind == 1 ? 38f : 34f) + pulse * 3f;
        for (int i = 0; i < spikes; i++)
        {
            float a = i * MathF.Tau / spikes + (kind == 3 ? MathF.PI / 6f : 0f) + pulse * 0.12f;
            float x = c + len * MathF.Cos(a), y = c + len * MathF.Sin(a);
            float w = kind == 1 ? 3f : kind == 2 ? 9f : 4.5f;
            Paint.Line(t, c, c, x, y, w + 2f, rim.WithAlpha(0.9f));
            Paint.Line(t, c, c, x, y, w, body);
            if (kind != 1) Paint.Circle(t, x, y, kind == 2 ? 6.5f : 5f, rim);
        }
        if (kind == 3)
        {
            Hexagon(t, c, c, 26f, rim);
            Hexagon(t, c, c, 23f, body);
            Hexagon(t, c, c, 12f, Color.FromHex(0x6E6A8E));
        }
        else
        {
            float r = kind == 2 ? 25f : 22f;
            Paint.Circle(t, c, c, r + 2.5f, rim);
            Paint.Circle(t, c, c, r, body);
            Paint.Circle(t, c - 6, c - 5, r * 0.35f, Color.White.WithAlpha(0.35f));
        }
        // A face, so it reads as a creature at a glance.
        Paint.Circle(t, c - 7, c + 1, 3.6f, Color.FromHex(0x1A1030));
        Paint.Circle(t, c + 7, c + 1, 3.6f, Color.FromHex(0x1A1030));
        Paint.Line(t, c - 6, c + 10, c + 6, c + 10, 2.4f, Color.FromHex(0x1A1030));
        return Finish(t, VirusPpu);
    }

    private static Sprite Burst(int kind, Color body, Color rim, int stage)
    {
        var t = NewTex($"virus-{kind}-die-{stage}", VirusPx, VirusPx);
        const float c = VirusPx / 2f;
        float r = 14f + stage * 12f;
        Paint.Glow(t, c, c, 30 + stage * 8, body.WithAlpha(0.6f - stage * 0.15f));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f + kind * 0.3f;
            Paint.Circle(t, c + r * MathF.Cos(a), c + r * MathF.Sin(a), 6f - stage * 1.5f, i % 2 == 0 ? body : rim);
        }
        if (stage == 0) Paint.Circle(t, c, c, 14f, Color.White.WithAlpha(0.8f));
        return Finish(t, VirusPpu);
    }

    // ---------------- helpers ----------------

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
