/*
 * Draws the menu's sprites in code rather than loading them. Each property reads a Lazy, which
 * runs its Paint method on the first read and hands the same sprite to later readers. A painter
 * makes a texture, lays shapes on it from back to front, so the order of its calls decides what
 * covers what, and ends in Paint.ToSprite. Hills fills the ground for both the sky and the ridge,
 * while Spike and Polygon cut the sharp shapes of the cave and the bat. Coordinates are texture
 * pixels with y growing downwards, and a pixel's centre lies at +0.5.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>
/// The menu's backdrop and decorations, painted once at half the screen's resolution and scaled up:
/// a dusk sky with stars and a moon, two ranges of far hills, a near ridge with the bats' cave, a bat and a virus mote.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// At 50 pixels per unit the sky spans 12.8 by 7.2 world units. The painters place the moon,
    /// sun and cave at fixed pixel positions, so a new size here does not move them.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;
    public const int RidgeHeight = 140;
    /// <summary>Half the screen's pixels per world unit: the textures are scaled up two times.</summary>
    public const float PixelsPerUnit = 50f;

    /// <summary>
    /// Lazy also settles the initialisation order: static fields are set from top to bottom, so
    /// painting the sky right here would find SkyStops, declared further down, still null.
    /// </summary>
    private static readonly Lazy<Sprite> sky = new(PaintSky);
    private static readonly Lazy<Sprite> ridge = new(PaintRidge);
    private static readonly Lazy<Sprite> bat = new(PaintBat);
    private static readonly Lazy<Sprite> mote = new(PaintMote);
    private static readonly Lazy<Sprite> star = new(PaintStar);

    public static Sprite Sky => sky.Value;
    public static Sprite Ridge => ridge.Value;
    public static Sprite Bat => bat.Value;
    /// <summary>White, to be tinted by its renderer.</summary>
    public static Sprite Mote => mote.Value;
    /// <summary>White, to be tinted by its renderer.</summary>
    public static Sprite Star => star.Value;

    /// <summary>
    /// At is the fraction of the height from the top and must rise from entry to entry, because
    /// Sample takes the first stop at or past its input. Past 0.76, from row 273 of 360, the sky
    /// stays plain amber until the glow and the hills go over it.
    /// </summary>
    private static readonly (float At, Color Color)[] SkyStops =
    {
        (0.00f, Color.FromHex(0x0E0A26)),
        (0.22f, Palette.DeepBlue),
        (0.36f, Palette.Indigo),
        (0.47f, Palette.Purple),
        (0.55f, Palette.Mauve),
        (0.61f, Palette.DuskPink),
        (0.67f, Palette.Orange),
        (0.76f, Palette.Amber),
    };

    private static Sprite PaintSky()
    {
        var t = Paint.NewTexture("menu-sky", Width, Height);
        // The sun has just set behind the hills, a little left of centre: its glow is mixed into the gradient in one pass.
        const float sunX = 250, sunY = 262, sunR = 240, sunA = 0.4f;
        var sun = Palette.Amber;
        for (int y = 0; y < Height; y++)
        {
            var c = Sample(SkyStops, (float)y / (Height - 1));
            // Outside the sun's circle a row has one colour, so it is converted once here instead
            // of per pixel.
            var flat = c.ToColor32();
            int row = y * Width;
            float dy = y + 0.5f - sunY;
            for (int x = 0; x < Width; x++)
            {
                float dx = x + 0.5f - sunX;
                float d2 = (dx * dx + dy * dy) / (sunR * sunR);
                if (d2 >= 1f)
                {
                    t.Pixels[row + x] = flat;
                    continue;
                }
                // Squaring the linear falloff lets the glow fade out gently at its rim: amber is
                // mixed in at 0.4 in the centre, 0.1 halfway out (k = 0.5) and 0 at 240 pixels.
                float k = 1f - MathF.Sqrt(d2);
                t.Pixels[row + x] = Color.Lerp(c, sun, sunA * k * k).ToColor32();
            }
        }

        // The fixed seed gives the same stars on each run. The four draws per star share one
        // sequence, so adding or reordering a draw moves the stars that follow.
        var rng = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            float x = (float)rng.NextDouble() * Width;
            // The power above 1 crowds the stars towards the top: a draw of 0.5 lands near y = 76,
            // not 100. As y stays below 200, the fade over 215 never reaches zero.
            float y = (float)Math.Pow(rng.NextDouble(), 1.4) * 200f;
            float fade = 1f - y / 215f;
            float a = fade * (0.35f + 0.65f * (float)rng.NextDouble());
            float r = 0.45f + 0.7f * (float)rng.NextDouble();
            Paint.Circle(t, x, y, r, Palette.Cream.WithAlpha(a));
        }

        // The moon, with a wide halo and a few soft craters.
        Paint.Glow(t, 505, 78, 95, Palette.Cream.WithAlpha(0.22f));
        Paint.Glow(t, 505, 78, 44, Palette.Cream.WithAlpha(0.35f));
        Paint.Circle(t, 505, 78, 24, Palette.Cream);
        Paint.Circle(t, 497, 71, 5, Color.FromHex(0xEADBC0, 0.8f));
        Paint.Circle(t, 513, 86, 3.5f, Color.FromHex(0xEADBC0, 0.8f));
        Paint.Circle(t, 510, 68, 2.5f, Color.FromHex(0xEADBC0, 0.7f));

        // Two ranges of far hills, the further one hazier.
        Hills(t, x => 252 + 12 * MathF.Sin(x * 0.018f + 1f) + 8 * MathF.Sin(x * 0.047f + 2f), Color.FromHex(0x6A3F86), Color.FromHex(0x8A4F8A), 0);
        // Painted second so that it covers the further range where they overlap; its larger base
        // height sets its skyline lower on the screen.
        Hills(t, x => 276 + 15 * MathF.Sin(x * 0.011f + 0.5f) + 9 * MathF.Sin(x * 0.031f + 1.3f), Color.FromHex(0x3A2760), Color.FromHex(0x2A1C4C), 0);
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Sprite PaintRidge()
    {
        var t = Paint.NewTexture("menu-ridge", Width, RidgeHeight);
        var rock = Color.FromHex(0x161233);
        Hills(t, RidgeTop, rock, Color.FromHex(0x0A0820), 3);

        // The bats' cave in the mound on the right, with a faint warm light deep inside.
        Paint.Ellipse(t, 545, 98, 36, 30, Color.FromHex(0x030210));
        Paint.Glow(t, 545, 110, 26, Palette.Orange.WithAlpha(0.25f));
        for (int i = 0; i < 5; i++)
        {
            // Five stalactites 12 pixels apart, alternately 7 and 12 long. Their bases start at y
            // = 76, 73, 70, 73, 76, following the curve of the cave's roof, and they come after
            // the dark ellipse to stand out against it.
            float x = 521 + i * 12;
            float len = 7 + (i % 2) * 5;
            Spike(t, x, 70 + MathF.Abs(i - 2) * 3, 4, len, rock);
        }
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    /// <summary>
    /// The skyline's y for a column: two sine waves around 62, minus a bell-shaped mound.
    /// Subtracting raises the ground, since y grows downwards.
    /// </summary>
    private static float RidgeTop(float x)
    {
        // The mound is 62 high at x = 545, where the skyline reaches about y = 13, and falls to
        // about 23 at 85 pixels to either side. PaintRidge centres the cave on the same 545, so
        // move both together.
        float mound = 62f * MathF.Exp(-(x - 545f) * (x - 545f) / (85f * 85f));
        return 62 + 14 * MathF.Sin(x * 0.015f) + 6 * MathF.Sin(x * 0.05f + 1f) - mound;
    }

    private static Sprite PaintBat()
    {
        var t = Paint.NewTexture("menu-bat", 96, 56);
        var body = Color.FromHex(0x0B0818);
        // Outline of the left wing as x, y pairs. The mirrored copy starts at x = 54 where this
        // one ends at 42, and the body ellipse, 39 to 57, closes the gap.
        float[] wing =
        {
            42, 24, 24, 12, 6, 14, 10, 21, 2, 28, 14, 29, 18, 37, 28, 33, 42, 36,
        };
        Polygon(t, wing, body, false);
        Polygon(t, wing, body, true);
        Paint.Ellipse(t, 48, 31, 9, 13, body);
        Paint.Circle(t, 48, 17, 7.5f, body);
        // The negative length turns the spikes into ears, from y = 13 up to y = 5.
        Spike(t, 44, 13, 3, -8, body);
        Spike(t, 52, 13, 3, -8, body);
        Paint.Circle(t, 45.5f, 16.5f, 1.4f, Palette.Amber);
        Paint.Circle(t, 50.5f, 16.5f, 1.4f, Palette.Amber);
        return Paint.ToSprite(t, PixelsPerUnit * 1.2f);
    }

    private static Sprite PaintMote()
    {
        var t = Paint.NewTexture("menu-mote", 48, 48);
        Paint.Glow(t, 24, 24, 24, Color.White.WithAlpha(0.45f));
        for (int i = 0; i < 8; i++)
        {
            // Eight spikes 45 degrees apart, tilted by 0.3 radians. Their knobs reach 19.6 pixels
            // from the centre, inside the 24 available, and the core painted afterwards hides the
            // inner ends.
            float a = i * MathF.PI / 4f + 0.3f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            Paint.Line(t, 24 + cx * 9, 24 + cy * 9, 24 + cx * 16, 24 + cy * 16, 2.4f, Color.White.WithAlpha(0.9f));
            Paint.Circle(t, 24 + cx * 17, 24 + cy * 17, 2.6f, Color.White);
        }
        Paint.Circle(t, 24, 24, 10.5f, Color.White.WithAlpha(0.85f));
        Paint.Circle(t, 21, 21, 3.5f, Color.White);
        return Paint.ToSprite(t, PixelsPerUnit * 1.6f);
    }

    private static Sprite PaintStar()
    {
        var t = Paint.NewTexture("menu-star", 16, 16);
        Paint.Glow(t, 8, 8, 8, Color.White.WithAlpha(0.6f));
        Paint.Line(t, 8, 2.5f, 8, 13.5f, 1f, Color.White.WithAlpha(0.6f));
        Paint.Line(t, 2.5f, 8, 13.5f, 8, 1f, Color.White.WithAlpha(0.6f));
        Paint.Circle(t, 8, 8, 1.6f, Color.White);
        return Paint.ToSprite(t, PixelsPerUnit);
    }

    private static Color Sample((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            // Past this check t lies above the previous stop and at or below this one, so b - a is
            // above zero. For t = 0.5 the pair is 0.47 and 0.55, giving 0.375 of the way from
            // purple to mauve.
            if (t > stops[i].At) continue;
            var (a, ca) = stops[i - 1];
            var (b, cb) = stops[i];
            return Color.Lerp(ca, cb, (t - a) / (b - a));
        }
        return stops[^1].Color;
    }

    /// <summary>Fills below a skyline, shading from top to bottom colour, with a soft edge and an optional warm rim.</summary>
    private static void Hills(Texture2D t, Func<float, float> top, Color upper, Color lower, int rim)
    {
        var rimColor = Palette.DuskPink.WithAlpha(0.45f);
        for (int x = 0; x < t.Width; x++)
        {
            float h = top(x + 0.5f);
            // A skyline above the texture starts at row 0; one below its last row draws nothing in
            // that column.
            int y0 = Math.Max(0, (int)MathF.Floor(h));
            for (int y = y0; y < t.Height; y++)
            {
                float depth = (y - h) / Math.Max(1f, t.Height - h);
                var c = Color.Lerp(upper, lower, depth);
                // Share of the pixel below the skyline: with h = 12.3, row 12 is covered 0.7 and
                // blended, while row 13 is full and overwrites what was there.
                float cover = GameMath.Clamp01(y + 1f - h);
                // The rim colour's alpha serves as mixing strength, 0.45 at the skyline down to 0
                // at rim pixels below it; the colour itself is mixed in opaque so that c keeps its
                // cover.
                if (rim > 0 && y - h < rim) c = Color.Lerp(c, rimColor.WithAlpha(1f), rimColor.A * (1f - (y - h) / rim));
                if (cover >= 1f) t.Pixels[y * t.Width + x] = c.ToColor32();
                else Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
    }

    /// <summary>A narrow triangle hanging from (x, y) by <paramref name="length"/> (negative points up).</summary>
    private static void Spike(Texture2D t, float x, float y, float halfWidth, float length, Color c)
    {
        float[] pts = { x - halfWidth, y, x + halfWidth, y, x, y + length };
        Polygon(t, pts, c, false);
    }

    /// <summary>Fills a polygon given as x, y pairs, 4× supersampled; mirrored about the texture's centre when asked.</summary>
    private static void Polygon(Texture2D t, float[] xy, Color c, bool mirror)
    {
        int n = xy.Length / 2;
        var px = new float[n];
        var py = new float[n];
        for (int i = 0; i < n; i++)
        {
            px[i] = mirror ? t.Width - xy[2 * i] : xy[2 * i];
            py[i] = xy[2 * i + 1];
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, px[i]); maxX = MathF.Max(maxX, px[i]);
            minY = MathF.Min(minY, py[i]); maxY = MathF.Max(maxY, py[i]);
        }
        for (int y = (int)minY; y <= (int)maxY; y++)
        for (int x = (int)minX; x <= (int)maxX; x++)
        {
            int inside = 0;
            for (int s = 0; s < 4; s++)
            {
                // The four samples sit at 0.25 and 0.75 on each axis: bit 0 of s picks the column,
                // bit 1 the row. Two hits out of four give half the colour's alpha.
                float sx = x + 0.25f + 0.5f * (s & 1), sy = y + 0.25f + 0.5f * (s >> 1);
                if (Inside(px, py, sx, sy)) inside++;
            }
            if (inside > 0) Paint.Blend(t, x, y, c.WithAlpha(c.A * inside / 4f));
        }
    }

    /// <summary>
    /// Even-odd test: each edge crossed to the right of the point flips the result, so the winding,
    /// which mirroring reverses, does not matter.
    /// </summary>
    private static bool Inside(float[] px, float[] py, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = px.Length - 1; i < px.Length; j = i++)
        {
            // The first comparison passes only edges whose ends lie on different sides of y, which
            // also keeps level edges, such as a spike's base, from dividing by zero.
            if ((py[i] > y) != (py[j] > y) && x < (px[j] - px[i]) * (y - py[i]) / (py[j] - py[i]) + px[i]) inside = !inside;
        }
        return inside;
    }
}
