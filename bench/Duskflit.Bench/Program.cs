using System;
using System.Collections.Generic;
using System.Diagnostics;
using Duskflit.Engine;
using Duskflit.Game;

namespace Duskflit.Bench;

/// <summary>
/// Runs a scene headless at 60 frames a second of game time and reports the cost of a frame's simulation.
/// The first frames after every scene load are warm-up (building the scene, first-use caches) and are not counted.
/// </summary>
public static class Program
{
    private const int WarmupFrames = 60;
    private const string Usage = "usage: Duskflit.Bench --scene N --frames F [--seed S] [--autoplay] [--stress N (scene 3)]";

    public static int Main(string[] args)
    {
        int scene = 0, frames = 600, seed = 1, stress = 1;
        bool autoplay = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            switch (a)
            {
                case "--scene" when hasValue && int.TryParse(args[i + 1], out scene) && scene is >= 0 and <= 3: i++; break;
                case "--frames" when hasValue && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                case "--seed" when hasValue && int.TryParse(args[i + 1], out seed): i++; break;
                case "--autoplay": autoplay = true; break;
                case "--stress" when hasValue && int.TryParse(args[i + 1], out stress) && stress is >= 1 and <= 100: i++; break;
                default:
                    Console.Error.WriteLine($"bad option '{a}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var log = new ErrorLog(); // keeping every info line would count the list's growth as the game's allocations
        Log.AddSink(log);
        var platform = new HeadlessPlatform();
        var options = new GameOptions { StartScene = scene, Seed = seed, Autoplay = autoplay, Stress = stress };
        using var engine = DuskflitGame.Create(platform, options);
        platform.RecordingAudio.Recording = false; // the recorder's list would count as the game's allocations

        int sinceLoad = 0;
        int loads = 0;
        engine.SceneLoaded += _ => { sinceLoad = 0; loads++; };
        var times = new List<double>(frames);
        long bytes = 0;
        int measured = 0;
        const float dt = 1f / 60f;
        double tickUs = 1_000_000.0 / Stopwatch.Frequency;
        int maxLive = 0;
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            sinceLoad++;
            if (engine.Objects.Count > maxLive) maxLive = engine.Objects.Count;
            if (sinceLoad > WarmupFrames)
            {
                times.Add((t1 - t0) * tickUs);
                bytes += b1 - b0;
                measured++;
            }
        }
        times.Sort();
        double median = times.Count > 0 ? times[times.Count / 2] : 0;
        double p99 = times.Count > 0 ? times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] : 0;
        long perFrame = measured > 0 ? (bytes + measured - 1) / measured : 0; // any allocation shows as at least 1
        int errors = log.Errors.Count;
        if (errors > 0) Console.WriteLine($"error log lines: {errors} (first: {log.Errors[0].Split('\n')[0]})");
        Console.WriteLine($"record: Score={platform.Store.GetInt("Score")} Highest Score={platform.Store.GetInt("Highest Score")}; scene loads seen: {loads}");
        Console.WriteLine($"measured frames: {measured} (warm-up of {WarmupFrames} frames after each scene load left out)");
        if (scene == SceneIds.Space || engine.ActiveSceneIndex == SceneIds.Space) SpaceLine(maxLive);
        Console.WriteLine(FormattableString.Invariant(
            $"scene={scene} frames={frames} us_per_frame_median={median:F1} us_per_frame_p99={p99:F1} bytes_per_frame={perFrame} final_scene={engine.ActiveSceneIndex}"));
        Log.RemoveSink(log);
        return 0;
    }

    /// <summary>The space round's tallies (the live objects counted over the whole run, inactive ones included).</summary>
    private static void SpaceLine(int maxLive)
    {
        var round = Duskflit.Game.Space.GameManagerSpace._instance;
        int killed = round?.enemiesKilled ?? 0, bosses = round?.bossesDefeated ?? 0, deaths = round?.shipDeaths ?? 0,
            pickups = round?.pickupsCaught ?? 0;
        Console.WriteLine(FormattableString.Invariant(
            $"space: enemies_killed={killed} bosses_defeated={bosses} ship_deaths={deaths} max_live_objects={maxLive} pickups_caught={pickups}"));
    }
}

/// <summary>Keeps only the error lines of the log.</summary>
internal sealed class ErrorLog : ILogSink
{
    public List<string> Errors { get; } = new();

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors.Add(message);
    }
}
