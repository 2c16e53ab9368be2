/*
 * Paints the game's icon into a new texture, back to front: night tile, moon, wings, ears, body,
 * eyes. Positions are written for a 128-unit square and multiplied by one scale factor, so the
 * picture keeps its proportions at other sizes. Most shapes come from the shared Paint helpers;
 * the wings and ears use a local triangle filler that measures its distance to the edges to get
 * soft borders.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>The game's icon: a purple bat crossing a full moon on a rounded night-sky tile.</summary>
public static class GameIcon
{
    public const int Size = 128;

    private static readonly Color Wing = Color.FromHex(0x5A3A8E);
    private static readonly Color Body = Color.FromHex(0x3B2466);
    private static readonly Color Rim = Color.FromHex(0xC9A2F0, 0.9f);

    public static Texture2D Paint(int size = Size)
    {
        var t = new Texture2D("icon", size, size);
        // Turns design units into pixels: a size of 256 gives k = 2, which puts the moon's centre
        // at (128, 112).
        float k = size / 128f;
        // the tile: a night gradient inside rounded corners
        var sky = new Texture2D("icon-sky", size, size);
        // The method's own name hides the Paint class here, hence the Art. prefix.
        Art.Paint.VerticalGradient(sky, Color.FromHex(0x2A1F5C), Palette.Night);
        Art.Paint.RoundedRect(t, 2 * k, 2 * k, 124 * k, 124 * k, 26 * k, Color.White);
        // The white rounded rectangle serves only as an alpha mask: each pixel takes the sky's
        // colour and the mask's alpha. This overwrites the whole texture, so it has to run before
        // the moon and bat are painted.
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var mask = t.Pixels[i].ToColor();
            var c = sky.Pixels[i].ToColor();
            t.Pixels[i] = c.WithAlpha(mask.A).ToColor32();
        }
        // the moon with a soft halo
        Art.Paint.Glow(t, 64 * k, 56 * k, 54 * k, Palette.Amber.WithAlpha(0.35f));
        Art.Paint.Circle(t, 64 * k, 56 * k, 34 * k, Color.FromHex(0xFFF3C4));
        Art.Paint.Circle(t, 52 * k, 46 * k, 6 * k, Color.FromHex(0xF1DFA0));
        Art.Paint.Circle(t, 74 * k, 66 * k, 4.5f * k, Color.FromHex(0xF1DFA0));
        // the bat across it, wings up
        for (int side = -1; side <= 1; side += 2)
        {
            float sx = 64 + side * 8, sy = 78;
            float tipX = 64 + side * 56, tipY = 52;
            float midX = 64 + side * 42, midY = 82;
            float lowX = 64 + side * 22, lowY = 92;
            // Both rim triangles go down before both fills. With rim and fill paired per triangle,
            // the second rim would draw a line across the first triangle's fill where they meet.
            Triangle(t, sx * k, (sy - 2) * k, tipX * k, tipY * k, midX * k, midY * k, Rim, 1.6f * k);
            Triangle(t, sx * k, (sy + 3) * k, midX * k, midY * k, lowX * k, lowY * k, Rim, 1.6f * k);
            Triangle(t, sx * k, (sy - 2) * k, tipX * k, tipY * k, midX * k, midY * k, Wing, 0f);
            Triangle(t, sx * k, (sy + 3) * k, midX * k, midY * k, lowX * k, lowY * k, Wing, 0f);
        }
        Triangle(t, 55 * k, 70 * k, 58 * k, 56 * k, 63 * k, 69 * k, Body, 0f);
        Triangle(t, 73 * k, 70 * k, 70 * k, 56 * k, 65 * k, 69 * k, Body, 0f);
        Art.Paint.Ellipse(t, 64 * k, 80 * k, 13 * k, 16 * k, Rim);
        Art.Paint.Ellipse(t, 64 * k, 80 * k, 12 * k, 15 * k, Body);
        Art.Paint.Circle(t, 59 * k, 74 * k, 2.6f * k, Palette.NeonRed);
        Art.Paint.Circle(t, 69 * k, 74 * k, 2.6f * k, Palette.NeonRed);
        t.Apply();
        return t;
    }

    /// <summary>A filled triangle, grown by <paramref name="grow"/> pixels for a rim, with a soft edge.</summary>
    private static void Triangle(Texture2D t, float x0, float y0, float x1, float y1, float x2, float y2, Color c, float grow)
    {
        float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (MathF.Abs(area) < 1e-4f) return;
        // The sign of the doubled area tells the winding, which flips for the mirrored wing: at k
        // = 1 the right wing's upper triangle gives 1104 and the left one -1104. Multiplying by s
        // makes inside distances positive for both.
        float s = area > 0 ? 1f : -1f;
        int minX = (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2)) - grow - 1), maxX = (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2)) + grow + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2)) - grow - 1), maxY = (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2)) + grow + 1);
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float d = MathF.Min(Edge(x0, y0, x1, y1, px, py, s), MathF.Min(Edge(x1, y1, x2, y2, px, py, s), Edge(x2, y2, x0, y0, px, py, s)));
            // A pixel centre exactly on the grown outline gets half cover, fading to none half a
            // pixel further out. With grow = 1.6, d = -1.6 gives 0.5 and d = -2.1 gives 0.
            float cover = GameMath.Clamp01(d + grow + 0.5f);
            if (cover > 0f) Art.Paint.Blend(t, x, y, c.WithAlpha(c.A * cover));
        }
    }

    // signed distance from the edge a→b, positive inside
    private static float Edge(float ax, float ay, float bx, float by, float px, float py, float s)
    {
        float ex = bx - ax, ey = by - ay;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        // The length can't be zero: two equal corners would make the area zero, and Triangle
        // returns before it gets here.
        return s * (ex * (py - ay) - ey * (px - ax)) / len;
    }
}
