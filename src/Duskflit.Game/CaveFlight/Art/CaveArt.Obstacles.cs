/*
 * Paints the two obstacle pictures: a rock column shaped pixel by pixel, and a steel pylon built
 * from rounded shapes and lines. Both use the same texture size and scale, so they cover the same
 * area, and both carry their light at the last rows, the gap end. The column takes its outline and
 * veins from the random source passed in, so changing the number or order of its draws also
 * changes what is painted from that source afterwards.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The obstacles: cave columns and open-sky pylons, the gap end at the bottom row.
public sealed partial class CaveArt
{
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
            // The half-width stays between 17 and 27 px, under the 30 px available, so the
            // texture's sides do not cut the rock.
            float half = 22f + 3f * MathF.Sin(y * 0.07f + phase) + 2f * MathF.Sin(y * 0.23f);
            // The last row keeps 0.45 of the width, two rows up about 0.63, and 18 rows up all of
            // it.
            if (fromEnd < 18f) half *= MathF.Sqrt(MathF.Max(0f, fromEnd / 18f)) * 0.55f + 0.45f;   // blunt, rounded tip
            for (int x = 0; x < WallW; x++)
            {
                float d = MathF.Abs(x + 0.5f - WallW / 2f);
                float cover = GameMath.Clamp01(half - d + 0.5f);
                if (cover <= 0f) continue;
                // Rises from 0 at the outline to 1 four pixels inside, fading the rim colour into
                // the rock.
                float edge = GameMath.Clamp01((half - d) / 4f);
                float shade = 0.75f + 0.25f * (x / (float)WallW) + 0.08f * MathF.Sin(y * 0.31f + x * 0.2f);
                var c = Color.Lerp(rim, Color.Lerp(dark, rock, shade), edge);
                Paint.Blend(t, x, y, c.WithAlpha(cover));
            }
        }
        // Glowing mineral veins, brighter near the gap so the opening reads.
        for (int i = 0; i < 9; i++)
        {
            // Centres fall in rows 160 to 460, clear of the tapered tip, and columns 20 to 40,
            // inside even the narrowest rock.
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
            // The last cross spans rows 420 to 450, ending just above the warning light, which
            // starts at row 454.
            Paint.Line(t, 12, y, WallW - 12, y + 30, 3f, light.WithAlpha(0.6f));
            Paint.Line(t, WallW - 12, y, 12, y + 30, 3f, light.WithAlpha(0.6f));
        }
        // The warning light at the gap end.
        Paint.RoundedRect(t, 2, WallH - 26, WallW - 4, 22, 8, Palette.Orange);
        Paint.Glow(t, WallW / 2f, WallH - 15, 28f, Palette.Amber.WithAlpha(0.8f));
        Paint.RoundedRect(t, 10, WallH - 20, WallW - 20, 8, 4, Palette.Cream);
        return Finish(t, WallPpu);
    }
}
