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
    }

    public int TotalSteps => Bars * StepsPerBar;
    public float StepSeconds => (float)(SamplesPerStep / SampleRate);

    public int At(int step) => (int)Math.Round(step * SamplesPerStep);

    /// <summary>A note lasting lengthSteps (a little shorter, so repeated notes re-attack).</summary>
    public void Play(LoopBuffer bus, Instrument ins, int step, float lengthSteps, int midi, float gain)
    {
        float gate = MathF.Max(0.02f, lengthSteps * StepSeconds - 0.015f);
        int gateSamples = (int)(gate * SampleRate);
        if (!notes.TryGetValue((ins, midi, gateSamples), out var sound))
        {
            sound = Voice.Render(ins, (float)gateSamples / SampleRate, Dsp.MidiToHz(midi), SampleRate, scratch);
            notes.Add((ins, midi, gateSamples), sound);
        }
        bus.Add(sound, At(step), gain);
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

    /// <summary>Echoes of the lead, delaySteps later, each a little darker.</summary>
    public void EchoLead(int delaySteps, float feedback, float wet)
    {
        var dry = new LoopBuffer(Lead.Length, SampleRate);
        Lead.MixInto(dry, 1f);
        Lead.AddEcho(dry, At(delaySteps), feedback, wet);
    }

    /// <summary>
    /// Turns a finished mix down by <paramref name="db"/> over bars [fromBar, toBar), easing in over the section's
    /// first bar and out over its last, so a quieter middle breathes against the louder top.
    /// </summary>
    public void SectionLevel(float[] mix, int fromBar, int toBar, float db)
    {
        float low = MathF.Pow(10f, db / 20f);
        int start = At(fromBar * StepsPerBar), end = Math.Min(mix.Length, At(toBar * StepsPerBar));
        int ramp = At(StepsPerBar);
        for (int i = start; i < end; i++)
        {
            float inside = Math.Min(1f, Math.Min((i - start) / (float)ramp, (end - i) / (float)ramp));
            float k = 1f + (low - 1f) * (0.5f - 0.5f * MathF.Cos(MathF.PI * inside));
            mix[i] *= k;
        }
    }

    /// <summary>Mixes the buses, adds the room and brings the whole to a steady level.</summary>
    public float[] Mixdown(in MixLevels mix)
    {
        var master = new LoopBuffer(Lead.Length, SampleRate);
        Lead.MixInto(master, mix.Lead);
        Harmony.MixInto(master, mix.Harmony);
        Bass.MixInto(master, mix.Bass);
        Drums.MixInto(master, mix.Drums);
        if (mix.Reverb > 0f)
        {
            var send = new LoopBuffer(Lead.Length, SampleRate);
            Lead.MixInto(send, mix.Lead * mix.LeadSend);
            Harmony.MixInto(send, mix.Harmony * mix.HarmonySend);
            master.AddReverb(send, mix.Reverb, 0.8f);
        }
        Dsp.Master(master.Samples, mix.TargetRms, 0.89f);
        return master.Samples;
    }
}

/// <summary>Bus gains, how much of the lead and the harmony goes to the room, and the loudness aimed at.</summary>
internal readonly record struct MixLevels(
    float Lead, float Harmony, float Bass, float Drums, float LeadSend, float HarmonySend, float Reverb, float TargetRms);
