using System;
using System.Diagnostics;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Runs;

namespace Duskflit.Bench;

/// <summary>
/// <c>--verify-speed</c>: a ten-minute run from each level (its pilot playing, handing over as a player's run does;
/// level 3's pointer also sweeping every frame, which only the file's size sees) is recorded, then played back
/// headless by the verifier, timed against the game time it covers.
/// </summary>
internal static class VerifySpeed
{
    public const int Frames = 60 * 60 * 10;
    private const float Dt = 1f / 60f;

    public static int Run(int seed)
    {
        int failed = 0;
        for (int level = SceneIds.CaveFlight; level <= SceneIds.Space; level++)
        {
            var run = Record(level, seed, sweep: level == SceneIds.Space);
            // once untimed, so the verifier's code is compiled as it would be in a server that has verified before
            RunVerifier.Verify(run.File);
            var wall = Stopwatch.StartNew();
            var verdict = RunVerifier.Verify(run.File);
            double seconds = wall.Elapsed.TotalSeconds;
            double game = run.Frames * (double)Dt;
            if (!verdict.Ok) failed++;
            Console.WriteLine(FormattableString.Invariant(
                $"verify: level={level} game_seconds={game:F0} wall_seconds={seconds:F3} speedup={game / seconds:F0} final_scene={verdict.FinalScene} file_bytes={run.File.Length} result={verdict.Result}"));
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// A mouse in a 1280×720 window, moving every frame: whole pixels, mapped into the portrait scene through the
    /// letterbox (scale 0.5625, the scene 437.5 px from the left), as the desktop's input hands it to the engine.
    /// </summary>
    public static Vector2 MousePointer(int frame)
    {
        float px = MathF.Round(640f + 180f * MathF.Sin(frame * 0.031f) + 20f * MathF.Sin(frame * 0.17f));
        float py = MathF.Round(520f + 120f * MathF.Cos(frame * 0.013f));
        return new Vector2((px - 437.5f) / 0.5625f, (720f - py) / 0.5625f);
    }

    private static FinishedRun Record(int level, int seed, bool sweep)
    {
        var tap = new RecordTap(new MemoryStore());
        var platform = new HeadlessPlatform(tap);
        platform.RecordingAudio.Recording = false;
        var options = new GameOptions { StartScene = level, Seed = seed, Autoplay = true, AskConsent = false };
        FinishedRun? done = null;
        using (var engine = DuskflitGame.Create(platform, options))
        {
            var recorder = RunRecording.Attach(engine, options, tap);
            recorder.RunEnded += r => done = r;
            var input = platform.ScriptedInput;
            for (int f = 0; f < Frames; f++)
            {
                if (sweep) input.PointerPosition = MousePointer(f);
                engine.Step(Dt);
            }
            recorder.EndRun();
        }
        return done ?? throw new InvalidOperationException($"level {level} recorded no run");
    }
}
