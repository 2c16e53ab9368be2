namespace Duskflit.Engine;

/// <summary>A sound: mono float samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    /// <summary>Free for the host to attach its device-side handle.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
