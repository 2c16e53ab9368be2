using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Duskflit.Desktop;

/// <summary>
/// Times between presents, for <c>--frame-stats</c>: frames that loaded a scene are counted apart, so a level's
/// smoothness and its load stalls read separately. The process's resident memory is read a minute in (the first
/// scenes painted and loaded by then) and at the end, to show whether it stays flat.
/// </summary>
public sealed class FrameStats
{
    public const double SlowFrameMs = 33.0;
    public static readonly TimeSpan ResidentStartAfter = TimeSpan.FromMinutes(1);

    private readonly List<double> frames = new(1 << 14);
    private readonly Func<double> residentMb;
    private readonly TimeSpan residentStartAfter;
    private readonly long created = Stopwatch.GetTimestamp();
    private double loadMax;
    private int loads;
    private double residentStart = double.NaN;
    private bool residentStartTaken;

    /// <param name="residentStartAfter">when the start figure is read (until then it is the first frame's)</param>
    /// <param name="residentMb">reads the resident memory in MB (the process's own by default)</param>
    public FrameStats(TimeSpan? residentStartAfter = null, Func<double>? residentMb = null)
    {
        this.residentStartAfter = residentStartAfter ?? ResidentStartAfter;
        this.residentMb = residentMb ?? ResidentMb;
    }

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
        if (residentStartTaken) return;
        bool due = Stopwatch.GetElapsedTime(created) >= residentStartAfter;
        if (due || double.IsNaN(residentStart)) residentStart = residentMb();
        residentStartTaken = due;
    }

    public int Count => frames.Count;
    public int Loads => loads;

    /// <summary><c>frames=N p50_ms=… p99_ms=… max_ms=… over_33ms=K load_max_ms=… rss_mb_start=… rss_mb_end=…</c></summary>
    public string Line()
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        int over = 0;
        foreach (var ms in sorted) if (ms > SlowFrameMs) over++;
        double max = sorted.Length == 0 ? 0 : sorted[^1];
        double end = residentMb();
        double start = double.IsNaN(residentStart) ? end : residentStart;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={sorted.Length} p50_ms={At(0.5):F2} p99_ms={At(0.99):F2} max_ms={max:F2} over_33ms={over} load_max_ms={loadMax:F2} rss_mb_start={start:F1} rss_mb_end={end:F1}");
    }

    /// <summary>Resident set size from /proc (0 where there is none).</summary>
    private static double ResidentMb()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * (double)Environment.SystemPageSize / (1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }
}
