/*
 * Records a game while it is played, then has the verifier play the recording again and compares
 * the outcome. Record builds the game with a recorder attached, steps it frame by frame with an
 * optional input script and collects the finished runs. The test passes the single run's file to
 * RunVerifier, which must agree on the score and the frame count. Input comes from the game's own
 * autoplay or from Sweep.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Runs;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Game.Tests.Runs;

public sealed class RunReplayTests
{
    /// <summary>Plays <paramref name="frames"/> frames of a recorded game, <paramref name="script"/> driving the input, and returns the runs it recorded.</summary>
    internal static List<FinishedRun> Record(GameOptions options, int frames, Action<TestRun, int>? script = null, Action<TestRun>? setUp = null)
    {
        var runs = new List<FinishedRun>();
        // One tap serves both as the game's store and as the recorder's source, so the recorder is
        // attached to the same object the game uses.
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
            setUp?.Invoke(run);
            for (int f = 0; f < frames; f++)
            {
                script?.Invoke(run, f);
                run.Step();
            }
            // A run still in progress is closed here, while the game is alive, so that RunEnded
            // adds it to the list before the using block disposes the game.
            recorder!.EndRun();
        }
        return runs;
    }

    public static TheoryData<string, int, bool> Levels => new()
    {
        { "cave flight, pilot", 1, true },
        { "virus hunt, pilot", 2, true },
        { "space shooter, pilot", 3, true },
        { "space shooter, pointer sweeping", 3, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_recorded_level_plays_back_to_the_same_states(string row, int scene, bool autoplay)
    {
        var options = new GameOptions { StartScene = scene, Seed = 11, Autoplay = autoplay, AskConsent = false };
        var runs = Record(options, 1800, autoplay ? null : Sweep);
        // Exactly one run is expected: a run that ended early and was followed by another would
        // fail here, before any replay.
        var only = Assert.Single(runs);
        var verdict = RunVerifier.Verify(only.File);
        Assert.True(verdict.Ok, $"{row}: {verdict.Line("run")}");
        Assert.Equal(only.Score, verdict.Score);
        Assert.Equal(1800, verdict.Frames);
    }

    /// <summary>
    /// The pointer is held from frame 121 on and swings between x 110 and 610 and y 220 and 380,
    /// with a tap at frames 0, 90, 180 and so on. It depends only on the frame number, so the input
    /// is the same each time.
    /// </summary>
    internal static void Sweep(TestRun run, int f)
    {
        run.Input.PointerHeld = f > 120;
        run.Input.PointerPosition = new Vector2(360 + 250 * MathF.Sin(f * 0.03f), 300 + 80 * MathF.Cos(f * 0.011f));
        if (f % 90 == 0) run.Input.Tap(new Vector2(640, 360));
    }
}
