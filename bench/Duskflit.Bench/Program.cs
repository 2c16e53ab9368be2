using System;
using System.Collections.Generic;
using System.Diagnostics;
using Duskflit.Engine;
using Duskflit.Game;

namespace Duskflit.Bench;

/// <summary>
/// Runs a scene headless at 60 frames a second of game time and reports the cost of a frame's simulation.
/// First the scene runs unmeasured for a few seconds of wall time, so the runtime has compiled what the scene
/// runs; that cold start is reported on a line of its own. Then a fresh engine runs the measured frames. The
/// first frames after every scene load are warm-up (building the scene, first-use caches) and are not counted.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!BenchOptions.TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        if (o.Churn > 0) return ChurnBench.Run(o.Churn, o.FramesGiven ? o.Frames : ChurnBench.DefaultFrames, o.Seed);
        if (o.VerifySpeed) return VerifySpeed.Run(o.Seed);
        if (o.Draw) return DrawBench.Run(o.FramesGiven ? o.Frames : DrawBench.DefaultFrames, o.Runs ?? DrawBench.DefaultRuns);
        if (o.Startup) return StartupBench.Run(o.Runs ?? StartupBench.DefaultRuns, o.GameDir, o.BareDir);

        var log = new ErrorLog(); // keeping every info line would count the list's growth as the game's allocations
        Log.AddSink(log);
        try
        {
            string? cold = o.WarmupSeconds > 0 ? ColdStart(o) : null;
            int warmErrors = log.Errors.Count;
            var lines = new List<string>();
            string last = Measured(o, lines);
            if (log.Errors.Count > 0)
                Console.WriteLine($"error log lines: {log.Errors.Count} (first: {log.Errors[0].Split('\n')[0]}; {warmErrors} of them in the unmeasured run)");
            if (cold != null) Console.WriteLine(cold);
            foreach (var line in lines) Console.WriteLine(line);
            Console.WriteLine(last);
            return 0;
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>Runs the scene for the warm-up's wall time and tells how its first 2 s went.</summary>
    private static string ColdStart(BenchOptions o)
    {
        const double ColdSeconds = 2.0;
        using var run = new SceneRun(o);
        var first = new List<double>(1 << 16);
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < o.WarmupSeconds)
        {
            var (us, _) = run.Step();
            if (wall.Elapsed.TotalSeconds <= ColdSeconds) first.Add(us);
        }
        var (median, p99) = Figures.MedianP99(first);
        return FormattableString.Invariant($"cold: first 2 s median={median:F1} p99={p99:F1}");
    }

    /// <summary>The measured run on a fresh engine; extra report lines go to <paramref name="lines"/>, the last line is returned.</summary>
    private static string Measured(BenchOptions o, List<string> lines)
    {
        using var run = new SceneRun(o);
        var times = new List<double>(o.Frames);
        long bytes = 0;
        int maxLive = 0, traced = 0;
        var live = new List<double>(o.Frames);
        var objects = new List<double>(o.Frames);
        for (int f = 0; f < o.Frames; f++)
        {
            var (us, allocated) = run.Step();
            if (run.SinceLoad > BenchOptions.WarmupFrames)
            {
                if (run.Engine.Objects.Count > maxLive) maxLive = run.Engine.Objects.Count;
                times.Add(us);
                if (f % 10 == 0)
                {
                    live.Add(MovingBodies(run.Engine));
                    objects.Add(run.Engine.Objects.Count);
                }
                bytes += allocated;
                if (o.TraceAllocations && allocated > 0 && traced++ < 20)
                    lines.Add($"allocated: frame={f} bytes={allocated} scene={run.Engine.ActiveSceneIndex} game_time={run.Engine.Clock.Time:F2}");
            }
        }
        var (median, p99) = Figures.MedianP99(times);
        int measured = times.Count;
        long perFrame = measured > 0 ? (bytes + measured - 1) / measured : 0; // any allocation shows as at least 1
        var store = run.Platform.Store;
        lines.Add($"record: Score={store.GetInt("Score")} Highest Score={store.GetInt("Highest Score")}; scene loads seen: {run.Loads}");
        lines.Add($"measured frames: {measured} (warm-up of {BenchOptions.WarmupFrames} frames after each scene load left out)");
        if (o.Scene == SceneIds.Space || run.Engine.ActiveSceneIndex == SceneIds.Space) lines.Add(SpaceLine(maxLive, (int)Figures.MedianP99(live).Median, (int)Figures.MedianP99(objects).Median));
        return FormattableString.Invariant(
            $"scene={o.Scene} frames={o.Frames} us_per_frame_median={median:F1} us_per_frame_p99={p99:F1} bytes_per_frame={perFrame} final_scene={run.Engine.ActiveSceneIndex}");
    }

    /// <summary>Objects in play with a 2D rigid body: the moving crowd (ships, enemies, shots) a frame's cost follows.</summary>
    private static int MovingBodies(GameEngine engine)
    {
        int n = 0;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].GetComponent<Rigidbody2D>() is { Enabled: true }) n++;
        return n;
    }

    /// <summary>
    /// The space round's tallies (the live objects counted over the whole run, inactive ones included, as their most
    /// and as a median; the live objects' median and the moving bodies' are taken of every tenth measured frame, so a
    /// stress run's cost can be set against its crowd).
    /// </summary>
    private static string SpaceLine(int maxLive, int medianBodies, int medianLive)
    {
        var round = Duskflit.Game.Space.GameManagerSpace._instance;
        int killed = round?.enemiesKilled ?? 0, bosses = round?.bossesDefeated ?? 0, deaths = round?.shipDeaths ?? 0,
            pickups = round?.pickupsCaught ?? 0;
        return FormattableString.Invariant(
            $"space: enemies_killed={killed} bosses_defeated={bosses} ship_deaths={deaths} max_live_objects={maxLive} median_moving_bodies={medianBodies} pickups_caught={pickups} median_live_objects={medianLive}");
    }
}

/// <summary>What the command line asked for.</summary>
internal sealed record BenchOptions
{
    public const int WarmupFrames = 60;
    public const string Usage =
        "usage: Duskflit.Bench --scene N --frames F [--seed S] [--autoplay] [--stress N (scene 3)] [--warmup-seconds S] [--trace-allocations] | --churn N [--frames F] | --verify-speed [--seed S] | --draw [--runs R] [--frames F] (in a window) | --startup [--runs N] [--game DIR --bare DIR]";

    public int Scene { get; init; }
    public int Frames { get; init; } = 600;
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    public int Stress { get; init; } = 1;
    /// <summary>Wall time the scene runs unmeasured before the measured run (0: measure the cold start).</summary>
    public double WarmupSeconds { get; init; } = 3;
    /// <summary>List the first measured frames that allocated (to find them).</summary>
    public bool TraceAllocations { get; init; }
    /// <summary>Instead of a scene: N live template copies, ten removed and ten spawned a frame.</summary>
    public int Churn { get; init; }
    public bool FramesGiven { get; init; }
    /// <summary>Record a ten-minute run of each level and time its verification.</summary>
    public bool VerifySpeed { get; init; }

    /// <summary>Each scene in the desktop game against a bare program drawing as much, in a window.</summary>
    public bool Draw { get; init; }
    /// <summary>Instead of a scene: the published game's start-up against a bare window's, interleaved.</summary>
    public bool Startup { get; init; }
    /// <summary>Rounds of the draw or start-up comparison; each has its own default.</summary>
    public int? Runs { get; init; }
    /// <summary>Already-published folders of the game and the bare window program (otherwise published afresh).</summary>
    public string? GameDir { get; init; }
    public string? BareDir { get; init; }

    private static readonly string[] Flags = { "--autoplay", "--trace-allocations", "--verify-speed", "--draw", "--startup" };

    public static bool TryParse(string[] args, out BenchOptions options, out string? error)
    {
        var o = new BenchOptions();
        error = null;
        options = o;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = a switch
            {
                "--scene" => Int(value, 0, 3, v => o = o with { Scene = v }),
                "--frames" => Int(value, 1, int.MaxValue, v => o = o with { Frames = v, FramesGiven = true }),
                "--churn" => Int(value, 1, 1_000_000, v => o = o with { Churn = v }),
                "--seed" => Int(value, int.MinValue, int.MaxValue, v => o = o with { Seed = v }),
                "--stress" => Int(value, 1, 100, v => o = o with { Stress = v }),
                "--warmup-seconds" => Int(value, 0, 600, v => o = o with { WarmupSeconds = v }),
                "--autoplay" => Flag(() => o = o with { Autoplay = true }),
                "--trace-allocations" => Flag(() => o = o with { TraceAllocations = true }),
                "--verify-speed" => Flag(() => o = o with { VerifySpeed = true }),
                "--draw" => Flag(() => o = o with { Draw = true }),
                "--startup" => Flag(() => o = o with { Startup = true }),
                "--runs" => Int(value, 1, 1000, v => o = o with { Runs = v }),
                "--game" => Text(value, v => o = o with { GameDir = v }),
                "--bare" => Text(value, v => o = o with { BareDir = v }),
                _ => false,
            };
            if (!ok)
            {
                error = $"bad option '{a}'";
                return false;
            }
            if (Array.IndexOf(Flags, a) < 0) i++;
        }
        options = o;
        return true;
    }

    private static bool Int(string? text, int min, int max, Action<int> set)
    {
        if (!int.TryParse(text, out int v) || v < min || v > max) return false;
        set(v);
        return true;
    }

    private static bool Text(string? text, Action<string> set)
    {
        if (string.IsNullOrEmpty(text) || text.StartsWith("--", StringComparison.Ordinal)) return false;
        set(text);
        return true;
    }

    private static bool Flag(Action set)
    {
        set();
        return true;
    }
}

/// <summary>One engine running the chosen scene headless, stepped and measured a frame at a time.</summary>
internal sealed class SceneRun : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly double TickUs = 1_000_000.0 / Stopwatch.Frequency;

    public SceneRun(BenchOptions o)
    {
        // the run is recorded, as every run of the game is: its frames must still allocate nothing
        var tap = new RecordTap(new MemoryStore());
        Platform = new HeadlessPlatform(tap);
        var options = new GameOptions { StartScene = o.Scene, Seed = o.Seed, Autoplay = o.Autoplay, Stress = o.Stress };
        Engine = DuskflitGame.Create(Platform, options);
        Duskflit.Game.Runs.RunRecording.Attach(Engine, options, tap);
        Platform.RecordingAudio.Recording = false; // the recorder's list would count as the game's allocations
        Engine.SceneLoaded += _ =>
        {
            SinceLoad = 0;
            Loads++;
        };
    }

    public HeadlessPlatform Platform { get; }
    public GameEngine Engine { get; }
    public int SinceLoad { get; private set; }
    public int Loads { get; private set; }

    /// <summary>One frame: its time in microseconds and the bytes it allocated on this thread.</summary>
    public (double Us, long Bytes) Step()
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Engine.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        SinceLoad++;
        return ((t1 - t0) * TickUs, b1 - b0);
    }

    public void Dispose() => Engine.Dispose();
}

internal static class Figures
{
    public static (double Median, double P99) MedianP99(List<double> times)
    {
        if (times.Count == 0) return (0, 0);
        times.Sort();
        return (times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]);
    }
}

/// <summary>Keeps only the error lines of the log that report faults (not the error-level events).</summary>
internal sealed class ErrorLog : ILogSink
{
    public List<string> Errors { get; } = new();

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors.Add(message);
    }

    public void WriteEvent(string message) { }
}
