using System;
using System.IO;
using System.Text.Json;
using Duskflit.Engine;
using Duskflit.Game.Runs;

namespace Duskflit.Backend.Runs;

/// <summary>What a run played back to, as the playback process reports it on its one line.</summary>
public sealed record PlaybackReport
{
    /// <summary>"ok", "diverged", "refused" or "unknown-build".</summary>
    public string Result { get; init; } = "";
    public string? Reason { get; init; }
    public int Score { get; init; }
    public int Frames { get; init; }
    public int Seed { get; init; }
    public int? DivergedAt { get; init; }
    /// <summary>The run's length in the frame times it was played with.</summary>
    public double GameSeconds { get; init; }
}

/// <summary>
/// The playback process (<c>Duskflit.Backend --play-run MAX_FRAMES</c>): the run file on standard input, the report
/// on standard output. A process of its own because the game keeps its state in statics (one run at a time in a
/// process) and so that a run over its budget is ended by killing it.
/// </summary>
public static class RunPlayback
{
    public const string Command = "--play-run";

    public static int Run(string[] args)
    {
        int maxFrames = args.Length > 1 && int.TryParse(args[1], out int m) ? m : RunFile.MaxFrames;
        byte[] file;
        using (var input = Console.OpenStandardInput())
        using (var buffer = new MemoryStream())
        {
            // Never more than a file may be: the rest is not read.
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = input.Read(chunk)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > RunFile.MaxFileBytes) break;
            }
            file = buffer.ToArray();
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(Play(file, maxFrames)));
        Console.Out.Flush();
        return 0;
    }

    public static PlaybackReport Play(byte[] file, int maxFrames)
    {
        var run = RunFile.Read(file, out var refusal);
        if (run == null) return new PlaybackReport { Result = "refused", Reason = refusal };
        if (run.Header.Build != RunRecording.Build) return new PlaybackReport { Result = "unknown-build", Reason = "a run of another build of the game", Seed = run.Header.Seed };
        if (run.Frames > maxFrames) return new PlaybackReport { Result = "refused", Reason = $"too long ({run.Frames} frames; at most {maxFrames})" };
        var options = RunRecording.OptionsOf(run, out refusal);
        if (options == null) return new PlaybackReport { Result = "refused", Reason = refusal };
        // A board score is a player's: the autopilot's runs, or runs under the stress multiplier, are not.
        if (options.Autoplay) return new PlaybackReport { Result = "refused", Reason = "played by the autopilot" };
        if (options.Stress != 1) return new PlaybackReport { Result = "refused", Reason = "played under the stress setting" };
        double seconds = 0;
        foreach (float t in run.FrameTimes) seconds += t;
        var verdict = RunVerifier.Verify(file);
        return new PlaybackReport
        {
            Result = verdict.Result, Reason = verdict.Reason, Score = verdict.Score, Frames = verdict.Frames, Seed = run.Header.Seed,
            DivergedAt = verdict.DivergedAt, GameSeconds = seconds,
        };
    }
}
