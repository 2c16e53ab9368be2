using System;

namespace Duskflit.Engine;

/// <summary>A sound: mono float samples in -1..1, made at once or (a long track) rendered on a worker and ready later.</summary>
public sealed class AudioClip
{
    private readonly float[]? samples;
    private readonly Lazy<float[]>? rendering;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are rendered on first need (or ahead, by whoever asks on a worker).</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate)
    {
        Name = name;
        rendering = new Lazy<float[]>(render);
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; for a clip still rendering, waits until it is done.</summary>
    public float[] Samples => samples ?? rendering!.Value;

    /// <summary>False while the samples are still to be rendered: a host may start the sound once they are.</summary>
    public bool IsReady => samples != null || rendering!.IsValueCreated;

    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    /// <summary>Free for the host to attach its device-side handle.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
