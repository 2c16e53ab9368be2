using System;

namespace Duskflit.Game.Art.Audio;

/// <summary>Waveforms the synthesiser can play.</summary>
internal enum Wave { Sine, Triangle, Saw, Square, Pulse, Bell }

/// <summary>Deterministic noise and dice; the game's own random source is left alone.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>White noise in -1..1.</summary>
    public float Next() => (int)NextUInt() * (1f / 2147483648f);

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextUInt() % (uint)(max - min));

    public bool Chance(float p) => (NextUInt() >> 8) * (1f / 16777216f) < p;
}

/// <summary>A one-pole low-pass; cheap, and smooth enough to tame naive waveforms.</summary>
internal struct OnePole
{
    private float y;

    public static float Coefficient(float cutoffHz, int sampleRate)
    {
        float w = 2f * MathF.PI * cutoffHz / sampleRate;
        return w / (1f + w);
    }

    public float Step(float x, float a)
    {
        y += a * (x - y);
        return y;
    }
}

internal static class Dsp
{
    public const float TwoPi = 2f * MathF.PI;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Peak(float[] s)
    {
        float p = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a > p) p = a;
        }
        return p;
    }

    public static float Rms(float[] s)
    {
        double sum = 0;
        for (int i = 0; i < s.Length; i++) sum += s[i] * s[i];
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Brings a mix to the target loudness, rounds off peaks with a smooth knee (no hard edges,
    /// so no clicks) and leaves headroom under the ceiling.
    /// </summary>
    public static void Master(float[] s, float targetRms, float ceiling)
    {
        float rms = Rms(s);
        if (rms <= 0f) return;
        float gain = targetRms / rms;
        const float knee = 0.6f;
        const float room = 1f - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i] * gain;
            float a = MathF.Abs(x);
            if (a > knee)
            {
                float y = knee + room * MathF.Tanh((a - knee) / room);
                x = x < 0f ? -y : y;
            }
            s[i] = x;
        }
        float peak = Peak(s);
        if (peak > ceiling)
        {
            float k = ceiling / peak;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
    }
}
