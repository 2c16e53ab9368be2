using System;
using System.Collections.Generic;

namespace Duskflit.Game.Art.Audio;

/// <summary>
/// The timeline of one looping track in sixteenth-note steps, with the buses it is mixed on.
/// Positions are rounded from an exact step length so the loop never drifts.
/// </summary>
internal sealed class Score
{
    public const int StepsPerBar = 16;

    public readonly int SampleRate;
    public readonly int Bars;
    public readonly double SamplesPerStep;
    public readonly LoopBuffer Lead;
    public readonly LoopBuffer Harmony;
    public readonly LoopBuffer Bass;
    public readonly LoopBuffer Drums;
    public readonly LoopBuffer Send;

    // Tunes repeat: each distinct note is rendered once and copied.
    private readonly Dictionary<(Instrument, int, int), float[]> notes = new();
    private readonly Voice.Scratch scratch = new();

    public Score(int sampleRate, float bpm, int bars)
    {
        SampleRate = sampleRate;
        Bars = bars;
        SamplesPerStep = sampleRate * 60.0 / bpm / 4.0;
        int length = (int)Math.Round(bars * StepsPerBar * SamplesPerStep);
        Lead = new LoopBuffer(length, sampleRate);
        Harmony = new LoopBuffer(length, sampleRate);
        Bass = new LoopBuffer(length, sampleRate);
        Drums = new LoopBuffer(length, sampleRate);
        Send = new LoopBuffer(length, sampleRate);
    }

    public int TotalSteps => Bars * StepsPerBar;
    public float StepSeconds => (float)(SamplesPerStep / SampleRate);

    public int At(int step) => (int)Math.Round(step * SamplesPerStep);

    /// <summary>A note lasting lengthSteps (a little shorter, so repeated notes re-attack).</summary>
    public void Play(LoopBuffer bus, Instrument ins, int step, float lengthSteps, int midi, float gain, float send = 0f)
    {
        float gate = MathF.Max(0.02f, lengthSteps * StepSeconds - 0.015f);
        int gateSamples = (int)(gate * SampleRate);
        if (!notes.TryGetValue((ins, midi, gateSamples), out var sound))
        {
            sound = Voice.Render(ins, (float)gateSamples / SampleRate, Dsp.MidiToHz(midi), SampleRate, scratch);
            notes.Add((ins, midi, gateSamples), sound);
        }
        bus.Add(sound, At(step), gain);
        if (send > 0f) Send.Add(sound, At(step), gain * send);
    }

    /// <summary>
    /// One bar of a drum part: 'X' accent, 'x' normal, '-' ghost, anything else rest.
    /// </summary>
    public void Beat(float[] hit, string pattern, int bar, float gain)
    {
        for (int i = 0; i < pattern.Length && i < StepsPerBar; i++)
        {
            float v = pattern[i] switch { 'X' => 1f, 'x' => 0.72f, '-' => 0.4f, _ => 0f };
            if (v > 0f) Drums.Add(hit, At(bar * StepsPerBar + i), gain * v);
        }
    }

    /// <summary>Mixes the buses, adds the room and brings the whole to a steady level.</summary>
    public float[] Mixdown(float lead, float harmony, float bass, float drums, float reverb, float targetRms)
    {
        var master = new LoopBuffer(Lead.Length, SampleRate);
        Lead.MixInto(master, lead);
        Harmony.MixInto(master, harmony);
        Bass.MixInto(master, bass);
        Drums.MixInto(master, drums);
        if (reverb > 0f) master.AddReverb(Send, reverb, 0.8f);
        Dsp.Master(master.Samples, targetRms, 0.89f);
        return master.Samples;
    }
}
