/*
 * Paints the bat as a set of sprites: a full picture per wing pose, and a separate one holding
 * just the glowing eyes. Each method paints back to front on a texture from NewTex, later shapes
 * covering earlier ones, and hands it to Finish. Both share canvas size, scale and eye centres, so
 * the eyes land in the dark sockets when the two sprites are drawn at the same position.
 */
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The bat: four wing poses and its glowing eyes.
public sealed partial class CaveArt
{
    private const int BatW = 160, BatH = 112;
    private const float BatPpu = 115f;

    private static readonly Color BatBody = Color.FromHex(0x3B2466);
    private static readonly Color BatWing = Color.FromHex(0x5A3A8E);
    private static readonly Color BatRim = Color.FromHex(0xC9A2F0, 0.85f);

    /// <summary>Wing poses: 0 up, 1 level, 2 down, 3 level.</summary>
    private static Sprite BatFrame(int pose)
    {
        var t = NewTex("bat-" + pose, BatW, BatH);
        // Rows count downwards, so a negative lift raises the wing: pose 0 puts the tip at row 20,
        // pose 2 at row 76. The middle finger follows with 0.55 of the lift and the lowest with
        // 0.2, which bends the wing.
        float lift = pose switch { 0 => -30f, 2 => 26f, _ => 0f };
        // Wings first (behind the body), each a fan of three fingers with membrane between them.
        for (int side = -1; side <= 1; side += 2)
        {
            float sx = 80 + side * 14, sy = 56;
            float tipX = 80 + side * 76, tipY = 50 + lift;
            float midX = 80 + side * 60, midY = 70 + lift * 0.55f;
            float lowX = 80 + side * 36, lowY = 78 + lift * 0.2f;
            // Both widened rims go down before either fill; a rim painted after a fill would leave
            // a line across the membrane where the triangles meet.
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
}
