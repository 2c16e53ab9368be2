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

    /// <summary>Adds a prepared sound (a drum hit) at a sample position.</summary>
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
        int[] combDelays = [557, 593, 641, 677];
        var combs = new float[combDelays.Length][];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[combDelays[c]];
        var combPos = new int[combDelays.Length];
        var combLp = new float[combDelays.Length];
        var ap1 = new float[113];
        var ap2 = new float[277];
        int a1 = 0, a2 = 0;
        var input = send.Samples;
        var output = Samples;
        int n = input.Length;

        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = pass == 0 ? WarmStart(n) : 0; i < n; i++)
            {
                float x = input[i] * 0.25f;
                float sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    int p = combPos[c];
                    float y = line[p];
                    combLp[c] += 0.45f * (y - combLp[c]); // damping: highs die first
                    line[p] = x + combLp[c] * feedback;
                    if (++p == line.Length) p = 0;
                    combPos[c] = p;
                    sum += y;
                }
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
