/*
 * Synthesises percussion one sample at a time from decaying sines and filtered noise. A song such
 * as CaveSong calls each method once with the sample rate, then hands the returned buffer to
 * Score.Beat for every hit. Noise and filter state live in locals, so calls don't affect one
 * another, and the same arguments give the same samples. Each hit multiplies its sound by an
 * exponential decay tied to its length, then by Attack and Fade at the edges.
 */
using System;

namespace Duskflit.Game.Art.Audio;

/// <summary>Drum hits rendered once per track, then copied onto the beat.</summary>
internal static class Drums
{
    public static float[] Kick(int sr, float punchHz, float bodyHz, float seconds)
    {
        var s = new float[(int)(seconds * sr)];
        float phase = 0f;
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            // The pitch drops towards bodyHz: with 140 and 52 it starts at 192 Hz and is near 103
            // Hz after 25 ms.
            float hz = bodyHz + punchHz * MathF.Exp(-t / 0.025f);
            // Phase is summed in cycles because the pitch moves; multiplying the current hz by t
            // would bend the sweep.
            phase += hz / sr;
            float amp = MathF.Exp(-t / (seconds * 0.35f)) * Fade(i, s.Length);
            // The noise click lasts 1/300 s and ramps down to zero, so it ends without a step.
            float click = i < sr / 300 ? noise.Next() * 0.3f * (1f - i * 300f / sr) : 0f;
            s[i] = (MathF.Sin(Dsp.TwoPi * phase) + click) * amp * Attack(i);
        }
        return s;
    }

    public static float[] Snare(int sr, float toneHz, float seconds, uint seed)
    {
        var s = new float[(int)(seconds * sr)];
        var noise = new Noise(seed);
        var lp = new OnePole();
        var hpLow = new OnePole();
        float aLp = OnePole.Coefficient(6000f, sr);
        float aHp = OnePole.Coefficient(700f, sr);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float n = lp.Step(noise.Next(), aLp);
            // Subtracting the low-passed part leaves the highs, so the noise keeps roughly 700 to
            // 6000 Hz.
            n -= hpLow.Step(n, aHp);
            phase += toneHz * (1f + 0.5f * MathF.Exp(-t / 0.01f)) / sr;
            float tone = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t / 0.04f);
            float amp = MathF.Exp(-t / (seconds * 0.3f)) * Fade(i, s.Length);
            s[i] = (0.8f * n + 0.5f * tone) * amp * Attack(i);
        }
        return s;
    }

    /// <summary>High-passed noise; longer decay gives an open hat, softer cutoff a shaker.</summary>
    public static float[] Hat(int sr, float seconds, float highPassHz, uint seed)
    {
        var s = new float[(int)(seconds * sr)];
        var noise = new Noise(seed);
        var low = new OnePole();
        var low2 = new OnePole();
        float a = OnePole.Coefficient(highPassHz, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float n = noise.Next();
            n -= low.Step(n, a);
            // A second pass with its own filter state steepens the cut below highPassHz.
            n -= low2.Step(n, a);
            s[i] = n * MathF.Exp(-t / (seconds * 0.3f)) * Fade(i, s.Length) * Attack(i);
        }
        return s;
    }

    /// <summary>A washy cymbal: noise through a gentle high-pass with a long tail.</summary>
    public static float[] Crash(int sr, float seconds, uint seed)
    {
        var s = new float[(int)(seconds * sr)];
        var noise = new Noise(seed);
        var low = new OnePole();
        var top = new OnePole();
        float aLow = OnePole.Coefficient(2500f, sr);
        float aTop = OnePole.Coefficient(9000f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float n = top.Step(noise.Next(), aTop);
            n -= low.Step(n, aLow);
            s[i] = n * MathF.Exp(-t / (seconds * 0.28f)) * Fade(i, s.Length) * Attack(i);
        }
        return s;
    }

    public static float[] Tom(int sr, float hz, float seconds)
    {
        var s = new float[(int)(seconds * sr)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            // The pitch starts at 1.6 times hz and settles: 150 begins at 240 Hz.
            phase += hz * (1f + 0.6f * MathF.Exp(-t / 0.04f)) / sr;
            s[i] = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t / (seconds * 0.3f)) * Fade(i, s.Length) * Attack(i);
        }
        return s;
    }

    // A two-millisecond ramp in and a short ramp out: no hit starts or stops with a step.
    private static float Attack(int i) => i < 44 ? i / 44f : 1f;

    private static float Fade(int i, int length)
    {
        int left = length - i;
        // Counted in samples, whatever the rate: the last sample has left = 1 and gain 0.005. A
        // hit shorter than 200 samples is scaled down from its start.
        return left < 200 ? left / 200f : 1f;
    }
}
