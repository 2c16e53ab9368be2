using System;
using Duskflit.Engine;
using Duskflit.Game.Art;

namespace Duskflit.Game.Space;

/// <summary>
/// Pictures of the space shooter's falling extras and the ship's side guns. Every pickup is a glowing badge with
/// its own outline shape and colour (a green cross, a blue shield, an orange twin barrel), and the power-up tokens
/// are four-pointed gems, so none is mistaken for an enemy or a shot.
/// </summary>
public static class PickupArt
{
    private const int BadgePx = 96;
    private const float BadgePpu = 95f;

    public static Sprite Health()
    {
        var t = Badge("pickup-health", Palette.NeonGreen);
        const float c = BadgePx / 2f;
        Paint.RoundedRect(t, c - 8, c - 24, 16, 48, 4, Color.White);
        Paint.RoundedRect(t, c - 24, c - 8, 48, 16, 4, Color.White);
        Paint.RoundedRect(t, c - 5, c - 21, 10, 42, 3, Color.FromHex(0xFF4D6D));
        Paint.RoundedRect(t, c - 21, c - 5, 42, 10, 3, Color.FromHex(0xFF4D6D));
        return Finish(t);
    }

    public static Sprite Shield()
    {
        var t = Badge("pickup-shield", Palette.NeonBlue);
        const float c = BadgePx / 2f;
        // a heater shield: a rounded top and a point at the bottom (row 0 is the top)
        for (int y = 0; y < BadgePx; y++)
        for (int x = 0; x < BadgePx; x++)
        {
            float dx = MathF.Abs(x + 0.5f - c), top = c - 24, bottom = c + 28;
            float py = y + 0.5f;
            if (py < top || py > bottom) continue;
            float half = py < c ? 24f : 24f * (bottom - py) / (bottom - c);
            float edge = half - dx;
            if (edge <= -0.5f) continue;
            var col = edge < 4f ? Color.White : Color.FromHex(0x7FE0FF);
            Paint.Blend(t, x, y, col.WithAlpha(GameMath.Clamp01(edge + 0.5f)));
        }
        Paint.Line(t, c, c - 16, c, c + 16, 5f, Color.FromHex(0x2B6FD6));
        return Finish(t);
    }

    public static Sprite AutoGun()
    {
        // two barrels splayed outwards, each with a dart leaving it: a "V" of fire, never a pause sign
        var t = Badge("pickup-autogun", Palette.Orange);
        const float c = BadgePx / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = c + side * 8, by = c + 14, tx = c + side * 20, ty = c - 12;
            Paint.Line(t, bx, by, tx, ty, 11f, Color.FromHex(0x4A3B2A));
            Paint.Line(t, bx, by, tx, ty, 6f, Palette.Amber);
            Paint.Circle(t, tx, ty, 4.5f, Color.White);
            Paint.Line(t, tx + side * 4, ty - 8, tx + side * 8, ty - 18, 4f, Color.FromHex(0xFFE7A8));
        }
        Paint.Circle(t, c, c + 18, 10, Color.FromHex(0x4A3B2A));
        Paint.Circle(t, c, c + 18, 6, Palette.Amber);
        return Finish(t);
    }

    /// <summary>A power-up token of one of four kinds: a four-pointed gem in the kind's colour.</summary>
    public static Sprite Token(int kind)
    {
        Color[] colours = [Palette.Amber, Palette.DuskPink, Palette.NeonGreen, Color.FromHex(0xB58CFF)];
        var col = colours[kind % colours.Length];
        var t = Paint.NewTexture($"token-{kind}", 80, 80);
        const float c = 40f;
        Paint.Glow(t, c, c, 40, col.WithAlpha(0.55f));
        for (int y = 0; y < 80; y++)
        for (int x = 0; x < 80; x++)
        {
            float dx = MathF.Abs(x + 0.5f - c), dy = MathF.Abs(y + 0.5f - c);
            // a four-pointed star: |x|^0.5 + |y|^0.5 under a bound
            float s = MathF.Sqrt(dx / 30f) + MathF.Sqrt(dy / 30f);
            float edge = (1f - s) * 14f;
            if (edge <= -0.5f) continue;
            var fill = Color.Lerp(Color.White, col, GameMath.Clamp01(s * 1.3f));
            Paint.Blend(t, x, y, fill.WithAlpha(GameMath.Clamp01(edge + 0.5f)));
        }
        Paint.Circle(t, c, c, 5, Color.White);
        return Finish(t, 90f);
    }

    /// <summary>The ship's side gun: a short dark barrel with a warm muzzle ring.</summary>
    public static Sprite SideGun()
    {
        var t = Paint.NewTexture("side-gun", 32, 64); // drawn at 0.32 x 0.64 units beside the ship
        Paint.RoundedRect(t, 6, 14, 20, 46, 6, Color.FromHex(0x3A3550));
        Paint.RoundedRect(t, 10, 4, 12, 30, 4, Color.FromHex(0x8C86A8));
        Paint.Circle(t, 16, 6, 5, Palette.Orange);
        Paint.Circle(t, 16, 6, 2.5f, Color.White);
        return Finish(t, 70f);
    }

    /// <summary>The side guns' bullet: a thin amber dart, warmer than the main gun's bolts.</summary>
    public static Sprite SideBullet()
    {
        var t = Paint.NewTexture("side-bullet", 16, 40);
        Paint.Glow(t, 8, 20, 14, Palette.Amber.WithAlpha(0.6f));
        Paint.RoundedRect(t, 5, 4, 6, 32, 3, Color.FromHex(0xFFE7A8));
        return Finish(t, 75f);
    }

    private static Texture2D Badge(string name, Color colour)
    {
        var t = Paint.NewTexture(name, BadgePx, BadgePx);
        const float c = BadgePx / 2f;
        Paint.Glow(t, c, c, c, colour.WithAlpha(0.6f));
        Paint.Circle(t, c, c, 36, Color.FromHex(0x15122E));
        Paint.Circle(t, c, c, 36, colour.WithAlpha(0.35f));
        // a bright ring makes every pickup read as "take me"
        for (int i = 0; i < 64; i++)
        {
            float a0 = i * MathF.Tau / 64, a1 = (i + 1) * MathF.Tau / 64;
            Paint.Line(t, c + 36 * MathF.Cos(a0), c + 36 * MathF.Sin(a0), c + 36 * MathF.Cos(a1), c + 36 * MathF.Sin(a1), 4f, colour);
        }
        return t;
    }

    private static Sprite Finish(Texture2D t, float ppu = BadgePpu)
    {
        t.Apply();
        return new Sprite(t, ppu);
    }
}
