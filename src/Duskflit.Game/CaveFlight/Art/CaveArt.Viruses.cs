using System;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

// The four virus skins: idle frames and the burst they die in.
public sealed partial class CaveArt
{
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
}
