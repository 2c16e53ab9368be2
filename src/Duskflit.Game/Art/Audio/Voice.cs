/*
 * Turns an instrument, a gate time and a frequency into one finished note by filling buffers in
 * stages. Render writes the envelope into the output array, fills a phase step per sample, runs an
 * oscillator or the bell over those steps, filters the wave and multiplies it into the envelope.
 * The decay curve made alongside the envelope drives both the filter sweep and the bell's
 * modulation, so it has to be filled before either runs. Intermediate buffers live in a Scratch
 * supplied by the caller, so renders running at the same time need separate ones.
 */
using System;

namespace Duskflit.Game.Art.Audio;

/// <summary>
/// Renders one note of an instrument. The loops are kept plain (no calls per sample) because the
/// tracks are generated at start-up, in debug builds too.
/// </summary>
internal static class Voice
{
    /// <summary>Working buffers of one render thread, reused from note to note.</summary>
    internal sealed class Scratch
    {
        public float[] Fall = [];
        public float[] Step = [];
        public float[] X = [];

        public void Ensure(int n)
        {
            // The three arrays grow together, so X's length speaks for all of them. They can be
            // longer than the current note, which is why the helpers take an explicit sample
            // count.
            if (X.Length >= n) return;
            Fall = new float[n];
            Step = new float[n];
            X = new float[n];
        }
    }

    public static float[] Render(Instrument ins, float gateSeconds, float hz, int sr, Scratch scratch)
    {
        int total = (int)((gateSeconds + ins.Release) * sr);
        // Freshly allocated rather than taken from scratch, because Score keeps the returned array
        // in its note cache.
        var output = new float[total];
        scratch.Ensure(total);
        var fall = scratch.Fall; // the decaying part of the envelope: opens the filter, drives FM
        Envelope(ins, gateSeconds, sr, output, fall);

        var phaseStep = scratch.Step;
        Pitch(ins, hz, sr, phaseStep, total);

        var x = scratch.X;
        // Oscillator adds to x, so whatever the previous note left there has to go first.
        Array.Clear(x, 0, total);
        if (ins.Wave == Wave.Bell) Bell(ins, phaseStep, fall, x, total);
        else
        {
            Oscillator(ins.Wave, ins.PulseWidth, phaseStep, 1f, 0f, x, total);
            // The second voice runs slightly sharp and starts 0.37 of a cycle in, so the two do
            // not begin in step; 12 cents gives a ratio of about 1.007.
            if (ins.DetuneCents != 0f)
                Oscillator(ins.Wave, ins.PulseWidth, phaseStep, MathF.Pow(2f, ins.DetuneCents / 1200f), 0.37f, x, total);
        }

        // Cutoffs near the top of the band skip the filter, envelope sweep included. At 44100 Hz
        // the limit is 19845, so a 20000 Hz cutoff leaves the wave untouched.
        if (ins.CutoffHz < sr * 0.45f) LowPass(ins, sr, fall, x, total);
        // Two detuned oscillators were summed, so halving keeps them at the level of one; Bell
        // ignores detune and stays at full level.
        float level = ins.DetuneCents != 0f && ins.Wave != Wave.Bell ? 0.5f : 1f;
        for (int i = 0; i < total; i++) output[i] *= x[i] * level;
        return output;
    }

    /// <summary>
    /// Fills env with the loudness and fall with the bare decay, which holds 1 through the attack
    /// and ignores sustain. With a sustain of 0.2, one decay time after the attack fall is about
    /// 0.37 and the level 0.2 + 0.8 * 0.37, or about 0.49.
    /// </summary>
    private static void Envelope(Instrument ins, float gateSeconds, int sr, float[] env, float[] fall)
    {
        int total = env.Length;
        int gate = Math.Min(total, (int)(gateSeconds * sr));
        int attack = Math.Max(1, (int)(ins.Attack * sr));
        float decayMul = MathF.Exp(-1f / (ins.Decay * sr));
        float sustain = ins.Sustain;
        float releaseStep = 1f / Math.Max(1f, ins.Release * sr);
        float decay = 1f;
        float level = 0f;
        for (int i = 0; i < gate; i++)
        {
            if (i < attack) level = (float)i / attack;
            else
            {
                decay *= decayMul;
                level = sustain + (1f - sustain) * decay;
            }
            env[i] = level;
            fall[i] = decay;
        }
        for (int i = gate; i < total; i++)
        {
            // Release is a straight line down from the last gated level, so a note let go during
            // its attack fades from wherever it had got to, without a jump.
            float r = 1f - (i - gate) * releaseStep;
            env[i] = r > 0f ? level * r : 0f;
            decay *= decayMul;
            fall[i] = decay;
        }
    }

    private static void Pitch(Instrument ins, float hz, int sr, float[] step, int n)
    {
        float dt = hz / sr;
        if (ins.VibratoSemitones <= 0f)
        {
            for (int i = 0; i < n; i++) step[i] = dt;
            return;
        }
        // Vibrato fades in after a fifth of a second, like a singer's.
        float depth = ins.VibratoSemitones * 0.0578f;
        float lfoStep = ins.VibratoHz / sr;
        var sin = SineTable.Values;
        float lfo = 0f;
        int delay = Math.Min(n, sr / 5);
        int ramp = sr / 5;
        for (int i = 0; i < delay; i++) step[i] = dt;
        for (int i = delay; i < n; i++)
        {
            float amount = i < delay + ramp ? (float)(i - delay) / ramp : 1f;
            float f = lfo * SineTable.Size;
            int k = (int)f;
            step[i] = dt * (1f + depth * amount * (sin[k] + (f - k) * (sin[k + 1] - sin[k])));
            lfo += lfoStep;
            if (lfo >= 1f) lfo -= 1f;
        }
    }

    /// <summary>
    /// Adds one wave to x, starting at the given phase in cycles. Phase wraps by a single
    /// subtraction, so a step times ratio must stay below one cycle.
    /// </summary>
    private static void Oscillator(Wave wave, float width, float[] step, float ratio, float phase, float[] x, int n)
    {
        float p = phase;
        var sin = SineTable.Values;
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < n; i++)
                {
                    float f = p * SineTable.Size;
                    int k = (int)f;
                    x[i] += sin[k] + (f - k) * (sin[k + 1] - sin[k]);
                    p += step[i] * ratio;
                    if (p >= 1f) p -= 1f;
                }
                break;
            case Wave.Triangle:
                for (int i = 0; i < n; i++)
                {
                    x[i] += p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
                    p += step[i] * ratio;
                    if (p >= 1f) p -= 1f;
                }
                break;
            case Wave.Saw:
                for (int i = 0; i < n; i++)
                {
                    float dt = step[i] * ratio;
                    float s = 2f * p - 1f;
                    // polyBLEP: round the edge so the saw does not alias into hiss
                    if (p < dt) { float t = p / dt; s -= t + t - t * t - 1f; }
                    else if (p > 1f - dt) { float t = (p - 1f) / dt; s -= t * t + t + t + 1f; }
                    x[i] += s;
                    p += dt;
                    if (p >= 1f) p -= 1f;
                }
                break;
            default:
            {
                float w = wave == Wave.Pulse ? width : 0.5f;
                float mean = 2f * w - 1f; // a narrow pulse sits off centre; without this every note thumps
                for (int i = 0; i < n; i++)
                {
                    float dt = step[i] * ratio;
                    // Subtracting the mean centres the wave: a width of 0.35 gives levels of 1.3
                    // and -0.7, which average to zero over a cycle.
                    float s = (p < w ? 1f : -1f) - mean;
                    if (p < dt) { float t = p / dt; s += t + t - t * t - 1f; }
                    else if (p > 1f - dt) { float t = (p - 1f) / dt; s += t * t + t + t + 1f; }
                    // q is the phase measured from the falling edge at w, so the same edge
                    // rounding applies there with its sign reversed.
                    float q = p - w;
                    if (q < 0f) q += 1f;
                    if (q < dt) { float t = q / dt; s -= t + t - t * t - 1f; }
                    else if (q > 1f - dt) { float t = (q - 1f) / dt; s -= t * t + t + t + 1f; }
                    x[i] += s;
                    p += dt;
                    if (p >= 1f) p -= 1f;
                }
                break;
            }
        }
    }

    /// <summary>
    /// Frequency modulation with two sines: the modulator runs at BellRatio times the pitch, and
    /// its effect shrinks with fall, so the note starts bright and mellows towards a plain sine.
    /// </summary>
    private static void Bell(Instrument ins, float[] step, float[] fall, float[] x, int n)
    {
        float pc = 0f, pm = 0f;
        float ratio = ins.BellRatio;
        float index = ins.BellIndex / Dsp.TwoPi; // in cycles, to add to the carrier's phase
        var sin = SineTable.Values;
        for (int i = 0; i < n; i++)
        {
            float f = pm * SineTable.Size;
            int k = (int)f;
            float mod = sin[k] + (f - k) * (sin[k + 1] - sin[k]);
            float q = pc + index * fall[i] * mod;
            // The cast truncates towards zero, so a negative phase stays negative here and needs a
            // cycle added.
            q -= (int)q;
            if (q < 0f) q += 1f;
            f = q * SineTable.Size;
            k = (int)f;
            x[i] = sin[k] + (f - k) * (sin[k + 1] - sin[k]);
            pc += step[i];
            if (pc >= 1f) pc -= 1f;
            // A high ratio can advance the modulator by more than a cycle per sample, hence a loop
            // where the carrier needs one subtraction.
            pm += step[i] * ratio;
            while (pm >= 1f) pm -= 1f;
        }
    }

    private static void LowPass(Instrument ins, int sr, float[] fall, float[] x, int n)
    {
        float y1 = 0f, y2 = 0f;
        float a = 0f;
        bool moving = ins.EnvCutoffHz != 0f;
        if (!moving) a = OnePole.Coefficient(ins.CutoffHz, sr);
        bool two = ins.TwoPole;
        float k = Dsp.TwoPi / sr;
        for (int i = 0; i < n; i++)
        {
            // The swept coefficient is refreshed every 16 samples to save work, and sample 0
            // qualifies, so it is set before first use. A 350 Hz cutoff with 1200 Hz of sweep
            // starts at 1550 Hz and sinks back towards 350.
            if (moving && (i & 15) == 0)
            {
                float w = (ins.CutoffHz + ins.EnvCutoffHz * fall[i]) * k;
                a = w / (1f + w);
            }
            y1 += a * (x[i] - y1);
            if (two)
            {
                // A second pass with the same coefficient steepens the slope.
                y2 += a * (y1 - y2);
                x[i] = y2;
            }
            else x[i] = y1;
        }
    }
}

/// <summary>One sine cycle with a guard point, read with linear interpolation at phase 0..1.</summary>
internal static class SineTable
{
    public const int Size = 2048;
    public static readonly float[] Values = Build();

    private static float[] Build()
    {
        // The extra entry lets a reader at index 2047 fetch its right-hand neighbour without
        // wrapping.
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = MathF.Sin(Dsp.TwoPi * i / Size);
        return t;
    }
}
