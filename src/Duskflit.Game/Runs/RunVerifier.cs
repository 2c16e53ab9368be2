using System;
using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Runs;

/// <summary>What playing a run file back found.</summary>
public sealed record RunVerdict(string Result, int Frames, int FinalScene, int Score, int? DivergedAt, string? Reason)
{
    public bool Ok => Result == "ok";

    /// <summary><c>run: file=… frames=… final_scene=… score=… result=ok</c> (or <c>diverged frame=N</c>, <c>refused reason=…</c>).</summary>
    public string Line(string file)
    {
        string tail = Result switch
        {
            "ok" => "result=ok",
            "diverged" => $"result=diverged frame={DivergedAt}",
            _ => $"result=refused reason={Reason}",
        };
        return string.Create(CultureInfo.InvariantCulture,
            $"run: file={file} frames={Frames} final_scene={FinalScene} score={Score} {tail}");
    }
}

/// <summary>
/// Plays a run file with the game's own code and no window, as fast as it goes, and says whether it reproduces: a
/// library call, so the game server can check a best score with it as the desktop's <c>--verify</c> does. One engine
/// runs per process at a time (the game's singletons are static).
/// </summary>
public static class RunVerifier
{
    public static RunVerdict Verify(ReadOnlySpan<byte> file)
    {
        var run = RunFile.Read(file, out var refusal);
        if (run == null) return Refused(refusal!);
        if (run.Header.Build != RunRecording.Build) return Refused($"unknown build {Clean(run.Header.Build)} (this game is {RunRecording.Build})");
        var options = RunRecording.OptionsOf(run, out refusal);
        if (options == null) return Refused(refusal!);
        if (GameEngine.Current != null) return Refused("another game is running in this process");

        using var engine = Open(run, options, new HeadlessPlatform(RecordTap.StartingRecord(run.Header.Record)), out var player);
        while (!player.Finished && player.DivergedAt == null) engine.Step(1f / 60f);
        int score = RunRecording.Score();
        int scene = engine.ActiveSceneIndex;
        int? diverged = player.DivergedAt;
        if (diverged == null && (score != run.Score || scene != run.FinalScene)) diverged = Math.Max(0, run.Frames - 1);
        return diverged is int f
            ? new RunVerdict("diverged", run.Frames, scene, score, f, null)
            : new RunVerdict("ok", run.Frames, scene, score, null, null);
    }

    /// <summary>
    /// An engine on <paramref name="platform"/> ready to play <paramref name="run"/> frame by frame (a window's replay).
    /// Without <paramref name="begin"/> the caller calls <see cref="RunPlayer.Begin"/> on the thread that plays the frames.
    /// </summary>
    public static GameEngine Open(RunFile run, GameOptions options, IPlatform platform, out RunPlayer player, bool begin = true)
    {
        var engine = new GameEngine(platform, DuskflitGame.CreateScenes(options), options.Seed);
        try
        {
            engine.Mixer.MusicVolume = options.Settings.MusicVolume;
            engine.Mixer.EffectsVolume = options.Settings.EffectsVolume;
            player = new RunPlayer(run) { Score = RunRecording.Score };
            engine.Journal = player;
            if (begin) player.Begin(engine);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    private static RunVerdict Refused(string reason) => new("refused", 0, 0, 0, null, reason);

    // a build name from a file goes into a line: only its safe characters
    private static string Clean(string s)
    {
        Span<char> keep = stackalloc char[Math.Min(s.Length, 64)];
        int n = 0;
        foreach (char c in s)
            if (n < keep.Length && char.IsAsciiLetterOrDigit(c)) keep[n++] = c;
        return n == 0 ? "(none)" : new string(keep[..n]);
    }
}
