using System;

namespace Duskflit.Game.Art.Audio;

/// <summary>The short sound effects. Every one fades in and out over a few milliseconds: no clicks.</summary>
internal static class Effects
{
    public static float[] ButtonClick(int sr)
    {
        var s = new float[Samples(sr, 0.05f)];
        var noise = new Noise(101);
        var lp = new OnePole();
        float a = OnePole.Coefficient(3000f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float tone = MathF.Sin(Dsp.TwoPi * 1500f * t) + 0.3f * MathF.Sin(Dsp.TwoPi * 3100f * t);
            float tick = lp.Step(noise.Next(), a) * MathF.Exp(-t / 0.002f);
            s[i] = tone * MathF.Exp(-t / 0.009f) + tick;
        }
        return Finish(s, sr, 0.5f);
    }

    /// <summary>A wing beat: filtered noise swelling twice, the filter closing as the wing passes.</summary>
    public static float[] Flap(int sr)
    {
        var s = new float[Samples(sr, 0.12f)];
        var noise = new Noise(202);
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        var hp = new OnePole();
        float aHp = OnePole.Coefficient(250f, sr);
        float length = s.Length / (float)sr;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float u = t / length;
            float a = OnePole.Coefficient(3200f - 2500f * u, sr);
            float n = lp2.Step(lp1.Step(noise.Next(), a), a);
            n -= hp.Step(n, aHp);
            float shape = MathF.Sin(MathF.PI * u);
            float flutter = 0.7f + 0.3f * MathF.Cos(Dsp.TwoPi * 17f * t);
            float thump = 0.35f * MathF.Sin(Dsp.TwoPi * 130f * t) * MathF.Exp(-t / 0.03f);
            // a fuller swell than a plain sine squared: the beat has to carry over the music at half volume
            s[i] = n * MathF.Pow(shape, 1.3f) * flutter + thump;
        }
        Dsp.Master(s, 0.3f, 0.89f);
        return Finish(s, sr, 0.89f);
    }

    /// <summary>
    /// The music's last word when the player dies: a falling minor phrase on a soft bell over a low chord,
    /// about a second and a half, ringing out instead of the track stopping dead.
    /// </summary>
    public static float[] DeathSting(int sr)
    {
        var s = new float[Samples(sr, 1.9f)];
        var scratch = new Voice.Scratch();
        var bell = new Instrument(Wave.Bell, 0.004f, 0.45f, 0.25f, 0.4f, 20000f, BellRatio: 2f, BellIndex: 1.3f);
        var pad = new Instrument(Wave.Triangle, 0.03f, 0.5f, 0.6f, 0.5f, 20000f, DetuneCents: 8f);
        // D minor, falling: A4 F4 D4 and the low C#-D turn of a sigh
        (float At, float Gate, float Midi, float Gain)[] notes =
        [
            (0.00f, 0.14f, 69, 0.5f), (0.16f, 0.14f, 65, 0.5f), (0.32f, 0.14f, 62, 0.5f),
            (0.50f, 0.2f, 61, 0.45f), (0.72f, 0.7f, 62, 0.55f),
        ];
        foreach (var (at, gate, midi, gain) in notes)
            Mix(s, Voice.Render(bell, gate, Dsp.MidiToHz(midi), sr, scratch), Samples(sr, at), gain);
        foreach (float midi in new[] { 38f, 45f, 50f, 53f })
            Mix(s, Voice.Render(pad, 0.9f, Dsp.MidiToHz(midi), sr, scratch), Samples(sr, 0.5f), 0.18f);
        return Finish(s, sr, 0.85f);
    }

    private static void Mix(float[] into, float[] sound, int at, float gain)
    {
        for (int i = 0; i < sound.Length && at + i < into.Length; i++) into[at + i] += sound[i] * gain;
    }

    /// <summary>A coin chime: a quick step up a fourth, the top note ringing.</summary>
    public static float[] Point(int sr)
    {
        var s = new float[Samples(sr, 0.32f)];
        int split = Samples(sr, 0.06f);
        float p = 0f;
        var lp = new OnePole();
        float a = OnePole.Coefficient(5000f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            bool high = i >= split;
            float hz = high ? 1318.5f : 987.8f;
            float local = high ? (float)(i - split) / sr : t;
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            float square = lp.Step(p < 0.5f ? 1f : -1f, a);
            float bell = MathF.Sin(Dsp.TwoPi * p + 0.8f * MathF.Exp(-local / 0.05f) * MathF.Sin(Dsp.TwoPi * p * 3f));
            float env = high ? 0.8f * MathF.Exp(-local / 0.09f) : 0.8f;
            s[i] = (0.35f * square + 0.65f * bell) * env;
        }
        return Finish(s, sr, 0.55f);
    }

    /// <summary>A falling thud: a pitch drop with a muffled knock on top.</summary>
    public static float[] BatDeath(int sr)
    {
        var s = new float[Samples(sr, 0.55f)];
        var noise = new Noise(303);
        var lp = new OnePole();
        float a = OnePole.Coefficient(700f, sr);
        float p = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float hz = 55f + 330f * MathF.Exp(-t / 0.12f);
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            float body = MathF.Sin(Dsp.TwoPi * p) * MathF.Exp(-t / 0.2f);
            float knock = lp.Step(noise.Next(), a) * 2.5f * MathF.Exp(-t / 0.04f);
            s[i] = MathF.Tanh(1.4f * (body + knock));
        }
        return Finish(s, sr, 0.85f);
    }

    /// <summary>A sonic burst: a rising chirp pulsing fast, with a breath of noise.</summary>
    public static float[] Attack(int sr)
    {
        var s = new float[Samples(sr, 0.3f)];
        var noise = new Noise(404);
        var lp = new OnePole();
        var hp = new OnePole();
        float aLp = OnePole.Coefficient(5000f, sr);
        float aHp = OnePole.Coefficient(1500f, sr);
        float p = 0f, q = 0f;
        float length = s.Length / (float)sr;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float u = t / length;
            float hz = 450f * MathF.Pow(4f, u);
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            q += hz * 1.5f / sr;
            if (q >= 1f) q -= 1f;
            float tone = MathF.Sin(Dsp.TwoPi * p + 1.5f * MathF.Sin(Dsp.TwoPi * q));
            float pulse = 0.6f + 0.4f * MathF.Sin(Dsp.TwoPi * 32f * t);
            float n = lp.Step(noise.Next(), aLp);
            n -= hp.Step(n, aHp);
            float env = MathF.Min(1f, t / 0.015f) * (1f - u) * (1f - u);
            s[i] = (tone * pulse + 0.5f * n) * env;
        }
        return Finish(s, sr, 0.8f);
    }

    /// <summary>A squishy pop: a bubble pitch rising then sagging, wobbling as it bursts.</summary>
    public static float[] VirusPop(int sr)
    {
        var s = new float[Samples(sr, 0.2f)];
        var noise = new Noise(505);
        var lp = new OnePole();
        float a = OnePole.Coefficient(1800f, sr);
        float p = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float rise = MathF.Min(1f, t / 0.035f);
            float hz = 170f + 620f * rise - 380f * MathF.Max(0f, t - 0.035f) / 0.165f;
            hz *= 1f + 0.12f * MathF.Sin(Dsp.TwoPi * 28f * t);
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            float body = MathF.Sin(Dsp.TwoPi * p) * MathF.Exp(-t / 0.06f);
            float burst = lp.Step(noise.Next(), a) * 1.5f * MathF.Exp(-MathF.Abs(t - 0.035f) / 0.006f);
            s[i] = body + burst;
        }
        return Finish(s, sr, 0.8f);
    }

    /// <summary>A low zap falling away: a buzzing square, ring-modulated, its filter closing.</summary>
    public static float[] HunterDeath(int sr)
    {
        var s = new float[Samples(sr, 0.75f)];
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        float p = 0f;
        float length = s.Length / (float)sr;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float u = t / length;
            float hz = 45f + 650f * MathF.Exp(-t / 0.15f);
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            float square = p < 0.5f ? 1f : -1f;
            float ring = 0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * 38f * t);
            float a = OnePole.Coefficient(300f + 3500f * MathF.Exp(-t / 0.2f), sr);
            float x = lp2.Step(lp1.Step(square * ring, a), a);
            s[i] = x * MathF.Min(1f, t / 0.005f) * (1f - u);
        }
        return Finish(s, sr, 0.8f);
    }

    /// <summary>The ship's shot: a quick falling pew.</summary>
    public static float[] Shot(int sr)
    {
        var s = new float[Samples(sr, 0.13f)];
        var lp = new OnePole();
        float a = OnePole.Coefficient(4000f, sr);
        float p = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float hz = 300f + 1500f * MathF.Exp(-t / 0.03f);
            p += hz / sr;
            if (p >= 1f) p -= 1f;
            float pulse = (p < 0.3f ? 1f : -1f) + 0.4f; // centred: a 30% pulse averages -0.4
            s[i] = lp.Step(pulse, a) * MathF.Exp(-t / 0.045f);
        }
        return Finish(s, sr, 0.45f);
    }

    /// <summary>A boom: noise whose filter closes, over a low thump.</summary>
    public static float[] Explosion(int sr)
    {
        var s = new float[Samples(sr, 0.9f)];
        var noise = new Noise(606);
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        float p = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float a = OnePole.Coefficient(150f + 3000f * MathF.Exp(-t / 0.12f), sr);
            float n = lp2.Step(lp1.Step(noise.Next(), a), a) * 2f;
            p += (40f + 60f * MathF.Exp(-t / 0.05f)) / sr;
            if (p >= 1f) p -= 1f;
            float thump = MathF.Sin(Dsp.TwoPi * p) * MathF.Exp(-t / 0.15f);
            s[i] = MathF.Tanh((n * MathF.Exp(-t / 0.25f) + thump) * 1.3f);
        }
        return Finish(s, sr, 0.85f);
    }

    private static int Samples(int sr, float seconds) => (int)(sr * seconds);

    /// <summary>Edges faded (3 ms in, 10 ms out) and the peak set to the clip's level.</summary>
    private static float[] Finish(float[] s, int sr, float peak)
    {
        int fadeIn = Math.Min(s.Length / 4, sr * 3 / 1000);
        int fadeOut = Math.Min(s.Length / 4, sr / 100);
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= (float)i / fadeOut;
        float max = Dsp.Peak(s);
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
