using System;

namespace Duskflit.Game.Art.Audio;

/// <summary>
/// A mix bus whose end wraps onto its start: tails of the last notes sound over the first bar,
/// exactly as they would when the track loops, so the loop point has no seam.
/// </summary>
internal sealed class LoopBuffer(int length, int sampleRate)
{
    public readonly float[] Samples = new float[length];
    public readonly int SampleRate = sampleRate;

    public int Length => Samples.Length;

    /// <summary>Adds a rendered sound (a note, a drum hit) at a sample position, wrapping past the end.</summary>
    public void Add(float[] sound, int start, float gain)
    {
        var s = Samples;
        int n = s.Length;
        int idx = Wrap(start);
        for (int i = 0; i < sound.Length; i++)
        {
            s[idx] += sound[i] * gain;
            if (++idx == n) idx = 0;
        }
    }

    /// <summary>
    /// A small Schroeder reverb fed from <paramref name="send"/>, added to this bus. The end of the
    /// loop runs through first, so the reverb state at the loop start is what the end leaves behind.
    /// </summary>
    public void AddReverb(LoopBuffer send, float wet, float feedback)
    {
        // Four damped combs in parallel, two all-passes in series; spelled out, as this runs per sample.
        var c1 = new float[557];
        var c2 = new float[593];
        var c3 = new float[641];
        var c4 = new float[677];
        var ap1 = new float[113];
        var ap2 = new float[277];
        int p1 = 0, p2 = 0, p3 = 0, p4 = 0, a1 = 0, a2 = 0;
        float d1 = 0f, d2 = 0f, d3 = 0f, d4 = 0f;
        const float damp = 0.45f; // highs die first
        var input = send.Samples;
        var output = Samples;
        int n = input.Length;

        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = pass == 0 ? WarmStart(n) : 0; i < n; i++)
            {
                float x = input[i] * 0.25f;
                float y1 = c1[p1], y2 = c2[p2], y3 = c3[p3], y4 = c4[p4];
                d1 += damp * (y1 - d1);
                d2 += damp * (y2 - d2);
                d3 += damp * (y3 - d3);
                d4 += damp * (y4 - d4);
                c1[p1] = x + d1 * feedback;
                c2[p2] = x + d2 * feedback;
                c3[p3] = x + d3 * feedback;
                c4[p4] = x + d4 * feedback;
                if (++p1 == c1.Length) p1 = 0;
                if (++p2 == c2.Length) p2 = 0;
                if (++p3 == c3.Length) p3 = 0;
                if (++p4 == c4.Length) p4 = 0;
                float sum = y1 + y2 + y3 + y4;

                float b1 = ap1[a1];
                float o1 = b1 - 0.5f * sum;
                ap1[a1] = sum + 0.5f * b1;
                if (++a1 == ap1.Length) a1 = 0;
                float b2 = ap2[a2];
                float o2 = b2 - 0.5f * o1;
                ap2[a2] = o1 + 0.5f * b2;
                if (++a2 == ap2.Length) a2 = 0;
                if (pass == 1) output[i] += o2 * wet;
            }
        }
    }

    /// <summary>A feedback echo, warmed on the loop's end like the reverb.</summary>
    public void AddEcho(LoopBuffer send, int delaySamples, float feedback, float wet)
    {
        var line = new float[delaySamples];
        var lp = new OnePole();
        float a = OnePole.Coefficient(2500f, SampleRate);
        int p = 0;
        var input = send.Samples;
        int n = input.Length;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = pass == 0 ? WarmStart(n) : 0; i < n; i++)
            {
                float y = line[p];
                line[p] = input[i] + lp.Step(y, a) * feedback;
                if (++p == line.Length) p = 0;
                if (pass == 1) Samples[i] += y * wet;
            }
        }
    }

    public void MixInto(LoopBuffer target, float gain)
    {
        var t = target.Samples;
        for (int i = 0; i < Samples.Length; i++) t[i] += Samples[i] * gain;
    }

    // The effects ring out in well under this, so warming on the last stretch is as good as a full lap.
    private int WarmStart(int n) => Math.Max(0, n - 3 * SampleRate);

    private int Wrap(int i)
    {
        int n = Samples.Length;
        i %= n;
        return i < 0 ? i + n : i;
    }
}
