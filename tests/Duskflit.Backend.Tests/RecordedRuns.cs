using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Threading;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Runs;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>Runs played by the game itself, headless, for the service to verify; and forgeries made from them.</summary>
public static class RecordedRuns
{
    // The game keeps its state in statics: one recording at a time in this process.
    private static readonly object OneGame = new();

    /// <summary>
    /// A run of the space shooter with the pointer sweeping over it, played on <paramref name="seed"/>; from the menu,
    /// a session on another seed is given the run's before the level loads, as an online run's start does.
    /// </summary>
    public static FinishedRun Space(int seed, int frames = 900, bool autoplay = false, bool fromMenu = false)
    {
        lock (OneGame)
        {
            var options = new GameOptions
            {
                StartScene = fromMenu ? SceneIds.Menu : SceneIds.Space, Seed = fromMenu ? seed ^ 0x5eed : seed, AskConsent = false, Autoplay = autoplay,
            };
            var runs = new List<FinishedRun>();
            var tap = new RecordTap(new MemoryStore());
            RunRecorder? recorder = null;
            using (var run = new TestRun(p =>
            {
                var e = DuskflitGame.Create(p, options);
                recorder = RunRecording.Attach(e, options, tap);
                recorder.RunEnded += runs.Add;
                return e;
            }, tap))
            {
                run.AllowedErrors.Add("VORLA");
                if (fromMenu)
                {
                    run.Step(30);
                    run.Engine.RunSeed = seed;
                    run.Engine.LoadScene(SceneIds.Space);
                }
                for (int f = 0; f < frames; f++)
                {
                    run.Input.PointerHeld = f > 60;
                    run.Input.PointerPosition = new Vector2(360 + 250 * MathF.Sin(f * 0.031f), 260 + 90 * MathF.Cos(f * 0.013f));
                    run.Step();
                }
                recorder!.EndRun();
            }
            var done = Assert.Single(runs);
            Assert.Equal(frames, done.Frames);
            return done;
        }
    }

    /// <summary>The same inputs with one frame's time changed (a quarter of a second), its hashes and score left as recorded.</summary>
    public static byte[] WithFrameChanged(byte[] file, int frame)
    {
        var run = RunFile.Read(file, out var why) ?? throw new InvalidOperationException(why);
        var codec = new FrameCodec();
        var w = new ByteWriter(64 * 1024);
        var hashes = run.Hashes.ToDictionary(h => h.Frame, h => h.Hash);
        var answers = new List<(int, int)>();
        for (int f = 0; f < run.Frames; f++)
        {
            answers.Clear();
            foreach (var a in run.Answers) if (a.Frame == f) answers.Add((a.Channel, a.Value));
            codec.Encode(w, f == frame ? 0.25f : run.FrameTimes[f], run.Inputs[f], run.Windows[f], answers.ToArray(), hashes.TryGetValue(f, out var h) ? h : null);
        }
        return RunFile.Write(run.Header, run.Frames, w.Written, run.FinalScene, run.Score);
    }
}
