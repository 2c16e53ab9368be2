using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Runs;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Desktop.Tests;

/// <summary>Runs recorded here play back in a fresh process, state hash for state hash; bad files are refused.</summary>
public sealed class RunFileTests
{
    /// <summary>Plays a recorded game headless, <paramref name="script"/> choosing each frame's input, and returns the runs it recorded.</summary>
    private static List<FinishedRun> Record(GameOptions options, int maxFrames, Func<TestRun, int, bool>? script = null, IKeyValueStore? record = null)
    {
        var runs = new List<FinishedRun>();
        var tap = new RecordTap(record ?? new MemoryStore());
        RunRecorder? recorder = null;
        using var run = new TestRun(p =>
        {
            var e = DuskflitGame.Create(p, options);
            recorder = RunRecording.Attach(e, options, tap);
            recorder.RunEnded += runs.Add;
            return e;
        }, tap);
        run.AllowedErrors.Add("VORLA");
        for (int f = 0; f < maxFrames; f++)
        {
            if (script != null && !script(run, f)) break;
            run.Step();
        }
        recorder!.EndRun();
        return runs;
    }

    private static string Save(FinishedRun run, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, run.File);
        return path;
    }

    // a fresh process plays the file: nothing of this one's state can help it
    private static string VerifyElsewhere(string path, int expectCode = 0)
    {
        var (code, stdout, stderr) = HostProcess.Run("--verify", path);
        Assert.True(code == expectCode, $"exit {code}: {stdout}{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(lines);
    }

    private static bool Sweep(TestRun run, int f)
    {
        run.Input.PointerHeld = f > 90;
        run.Input.PointerPosition = new Vector2(360 + 250 * MathF.Sin(f * 0.031f), 260 + 90 * MathF.Cos(f * 0.013f));
        return true;
    }

    public static TheoryData<string, int, bool, int> Scripted => new()
    {
        { "cave flight, its pilot", SceneIds.CaveFlight, true, 3600 },
        { "virus hunt, its pilot", SceneIds.VirusHunt, true, 3600 },
        { "space shooter, its pilot", SceneIds.Space, true, 3600 },
        { "space shooter, the pointer sweeping every frame", SceneIds.Space, false, 3600 },
        { "a whole run 1 to 2 to 3, the pilots", SceneIds.CaveFlight, true, 60 * 60 * 8 },
    };

    [Theory]
    [MemberData(nameof(Scripted))]
    public void A_run_recorded_here_verifies_in_a_fresh_process(string row, int scene, bool autoplay, int frames)
    {
        var options = new GameOptions { StartScene = scene, Seed = 2027, Autoplay = autoplay, AskConsent = false };
        bool whole = frames > 3600;
        // the whole run stops a little way into level 3
        int inSpace = 0;
        var runs = Record(options, frames, whole ? (r, _) => r.Scene != SceneIds.Space || ++inSpace < 600 : autoplay ? null : Sweep);
        var run = Assert.Single(runs);
        if (whole) Assert.Equal(SceneIds.Space, run.FinalScene);
        var dir = HostProcess.NewTempDir();
        try
        {
            var line = VerifyElsewhere(Save(run, dir, "run.dfrun"));
            Assert.Equal($"run: file=run.dfrun frames={run.Frames} final_scene={run.FinalScene} score={run.Score} result=ok", line);
            Assert.True(run.Frames > (whole ? 12000 : 3000), row);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static GameSettings Quick() => new()
    {
        Monetisation = new MonetisationSettings { AdLoadSeconds = 0.25f, RewardedVideoSeconds = 2f, StoreProcessingSeconds = 0.5f },
    };

    private static bool Shown(string name) => GameObject.Find(name) != null;

    private static void Tap(TestRun run, string button)
    {
        var b = GameObject.Find(button)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No button '{button}'.");
        var r = b.GameObject.GetComponent<UIRect>()!.ScreenRect;
        run.Input.Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
    }

    /// <summary>
    /// Level 1 played through the revive flow by input alone: the bat falls (no flaps), a paid revive, falls again, the
    /// purchase panel and a bought pack, a rewarded video watched to its end, then home.
    /// </summary>
    private sealed class ReviveScript
    {
        private readonly Queue<(Func<bool> When, string Button)> steps = new();

        public ReviveScript()
        {
            steps.Enqueue((() => Shown("PlayButton"), "PlayButton"));
            steps.Enqueue((() => Shown("GameOverPanel"), "ReviveZorbitButton"));           // the one Zorbit pays
            steps.Enqueue((() => Shown("GameOverPanel") && !Shown("ReviveWaitPanel"), "ReviveZorbitButton")); // none left: the store
            steps.Enqueue((() => Shown("PurchasePanel"), "Pack20"));
            steps.Enqueue((() => Shown("CheckoutDialog"), "ConfirmPurchaseButton"));
            steps.Enqueue((() => Shown("PurchasePanel") && !Shown("CheckoutDialog") && !Shown("Processing"), "ClosePurchaseButton"));
            steps.Enqueue((() => Shown("GameOverPanel") && AdManager._instance?.rewardBasedVideo?.IsLoaded() == true, "ReviveVideoButton"));
            steps.Enqueue((() => Shown("GameOverPanel") && AdManager._instance?.rewardBasedVideo?.IsLoaded() == true, "ReviveVideoButton"));
        }

        public int Taps { get; private set; }

        public bool Next(TestRun run, int frame)
        {
            if (frame % 20 != 0) return true; // a player's pace, and a pause between presses
            if (steps.Count == 0)
            {
                if (Shown("GameOverPanel") && Shown("HomeButton")) Tap(run, "HomeButton");
                return run.Scene != SceneIds.Menu;
            }
            var (when, button) = steps.Peek();
            if (!when() || !Shown(button)) return true;
            steps.Dequeue();
            Tap(run, button);
            Taps++;
            return true;
        }
    }

    [Fact]
    public void A_run_through_deaths_a_paid_revive_a_purchase_and_a_video_verifies_in_a_fresh_process()
    {
        var record = new MemoryStore();
        record.SetInt("Zorbits", 1);
        var options = new GameOptions { StartScene = SceneIds.CaveFlight, Seed = 5, AskConsent = true, Settings = Quick() };
        var script = new ReviveScript();
        var runs = Record(options, 60 * 120, script.Next, record);
        Assert.Equal(8, script.Taps);
        var run = Assert.Single(runs);
        Assert.Equal(SceneIds.CaveFlight, run.FinalScene);
        var parsed = RunFile.Read(run.File, out _)!;
        // the store's answer and the network's fills went into the file
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.PurchaseDeclined && a.Value == 0);
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.VideoFill && a.Value == 1);
        Assert.Contains(parsed.Header.Record, v => v.Key == "Zorbits" && v.Number == 1);
        var dir = HostProcess.NewTempDir();
        try { Assert.EndsWith("result=ok", VerifyElsewhere(Save(run, dir, "revives.dfrun"))); }
        finally { Directory.Delete(dir, true); }
    }
}
