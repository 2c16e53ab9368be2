using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;

namespace Duskflit.Desktop;

/// <summary>
/// Times between presents, for <c>--frame-stats</c>: frames that loaded a scene are counted apart, so a level's
/// smoothness and its load stalls read separately.
/// </summary>
public sealed class FrameStats
{
    public const double SlowFrameMs = 33.0;

    private readonly List<double> frames = new(1 << 14);
    private double loadMax;
    private int loads;
    // the host loop's marks of the frame under way, and the previous frame's present
    private long lastPresent, frameStart, simulated, sounded, presented;

    /// <summary>The clock the first frame is timed from (its load counts as one).</summary>
    public void Begin() => lastPresent = Stopwatch.GetTimestamp();

    public void FrameStarted() => frameStart = Stopwatch.GetTimestamp();
    public void Simulated() => simulated = Stopwatch.GetTimestamp();
    public void Sounded() => sounded = Stopwatch.GetTimestamp();
    public void Presented() => presented = Stopwatch.GetTimestamp();

    /// <summary>The frame is over: the next one is timed from its present.</summary>
    public void EndFrame() => lastPresent = presented;

    public double SimulateMs => Ms(frameStart, simulated);
    public double SoundMs => Ms(simulated, sounded);
    public double DrawMs => Ms(sounded, presented);
    public double SincePreviousPresentMs => Ms(lastPresent, presented);

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>One frame's time from the previous present to its own; <paramref name="loaded"/> when it loaded a scene.</summary>
    public void Add(double ms, bool loaded)
    {
        if (loaded)
        {
            loads++;
            loadMax = Math.Max(loadMax, ms);
        }
        else frames.Add(ms);
    }

    public int Count => frames.Count;
    public int Loads => loads;

    /// <summary><c>frames=N p50_ms=… p99_ms=… max_ms=… over_33ms=K load_max_ms=…</c></summary>
    public string Line()
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        int over = 0;
        foreach (var ms in sorted) if (ms > SlowFrameMs) over++;
        double max = sorted.Length == 0 ? 0 : sorted[^1];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={sorted.Length} p50_ms={At(0.5):F2} p99_ms={At(0.99):F2} max_ms={max:F2} over_33ms={over} load_max_ms={loadMax:F2}");
    }
}
