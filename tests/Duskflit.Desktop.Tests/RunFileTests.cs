/*
 * Records games in this process, saves them as run files and has the game check them in a separate
 * one, so that a replay depends on nothing but the file. Record drives a headless game frame by
 * frame with a script or a pilot and collects each run as the recorder ends it; Save and
 * VerifyElsewhere then take the bytes through the host's --verify. Later classes record in a real
 * window and compare pictures, feed in spoiled files and check the reason for refusal, and fill a
 * run folder to see which files survive.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.CaveFlight;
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
        // The same tap is handed to the game as its store and to the recorder, so both look at one
        // record.
        var tap = new RecordTap(record ?? new MemoryStore());
        // Set inside the factory below, which has to have run by the time the loop starts; the
        // EndRun call after the loop relies on it.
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
            // The script acts before the step, so the input it sets belongs to the frame about to
            // be played. Returning false ends the game without playing that frame.
            if (script != null && !script(run, f)) break;
            run.Step();
        }
        // Closes a run still open when the frames or the script run out, while the game is still
        // alive. Scripts that stop back at the menu have had their run ended already and still
        // expect just one in the list, so this must add nothing for them.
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
        // The exit code is checked first, with both streams in the message, since a crash may
        // leave no verdict line to read.
        Assert.True(code == expectCode, $"exit {code}: {stdout}{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The verdict must be the sole line of output; a stray message on the console fails the
        // test too.
        return Assert.Single(lines);
    }

    /// <summary>
    /// The pointer is up through frame 90 and held from frame 91. It swings over x 110 to 610 and y
    /// 170 to 350 at two unrelated speeds, about 203 and 483 frames a cycle, so the path does not
    /// soon repeat. It never stops the game; the frame limit does.
    /// </summary>
    private static bool Sweep(TestRun run, int f)
    {
        run.Input.PointerHeld = f > 90;
        run.Input.PointerPosition = new Vector2(360 + 250 * MathF.Sin(f * 0.031f), 260 + 90 * MathF.Cos(f * 0.013f));
        return true;
    }

    /// <summary>
    /// The frame count is also a switch: a row above 3600 is treated as the whole run, which has
    /// its own stop rule and checks. Its 28800 frames are a ceiling of eight minutes at 60 a
    /// second.
    /// </summary>
    public static TheoryData<string, int, bool, int> Scripted => new()
    {
        { "cave flight, its pilot", SceneIds.CaveFlight, true, 3600 },
        { "virus hunt, its pilot", SceneIds.VirusHunt, true, 3600 },
        { "space shooter, its pilot", SceneIds.Space, true, 3600 },
        { "space shooter, the pointer sweeping every frame", SceneIds.Space, false, 3600 },
        { "a whole run 1 to 2 to 3, the pilots", SceneIds.CaveFlight, true, 60 * 60 * 8 },
        { "from the menu's Play (the session's services made by the menu)", SceneIds.Menu, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(Scripted))]
    public void A_run_recorded_here_verifies_in_a_fresh_process(string row, int scene, bool autoplay, int frames)
    {
        var options = new GameOptions { StartScene = scene, Seed = 2027, Autoplay = autoplay, AskConsent = false };
        bool whole = frames > 3600;
        // the whole run stops a little way into level 3
        int inSpace = 0;
        // The whole run stops at the 600th frame that finds the game in Space, so 599 are played
        // there; the count does not move in other scenes because the || cuts it short. Piloted
        // rows need no script, and the row without a pilot gets the sweep.
        var runs = Record(options, frames, whole ? (r, _) => r.Scene != SceneIds.Space || ++inSpace < 600 : autoplay ? null : Sweep);
        var run = Assert.Single(runs);
        if (whole) Assert.Equal(SceneIds.Space, run.FinalScene);
        // Time spent on the menu is not part of this run: it starts with the level that Play
        // opened.
        if (scene == SceneIds.Menu) Assert.Equal(SceneIds.CaveFlight, run.StartScene);
        if (autoplay) AssertPilotsOffInReplay(run);
        var dir = HostProcess.NewTempDir();
        try
        {
            var line = VerifyElsewhere(Save(run, dir, "run.dfrun"));
            Assert.Equal($"run: file=run.dfrun frames={run.Frames} final_scene={run.FinalScene} score={run.Score} result=ok", line);
            // A replay of a very short run would also verify, so each kind needs a minimum length.
            // The menu row's is lower because some of its 3000 frames pass before the level.
            Assert.True(run.Frames > (whole ? 12000 : scene == SceneIds.Menu ? 2500 : 3000), row);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A pilot's run says so (a server refuses it as a score), yet its replay places no pilot: the pilots' play is in
    /// the file's input. Played here for a while with the replay's own options, no scene has a pilot in it.
    /// </summary>
    private static void AssertPilotsOffInReplay(FinishedRun recorded)
    {
        var run = RunFile.Read(recorded.File, out var why) ?? throw new Xunit.Sdk.XunitException(why);
        var options = RunRecording.OptionsOf(run, out why) ?? throw new Xunit.Sdk.XunitException(why);
        Assert.True(options.Autoplay);
        Assert.False(options.Piloted);
        // The replay starts from the record values kept in the file's header, not from an empty
        // store.
        using var engine = RunVerifier.Open(run, options, new HeadlessPlatform(RecordTap.StartingRecord(run.Header.Record)), out var player);
        for (int f = 0; f < 600 && !player.Finished; f++)
        {
            engine.Step(1f / 60f);
            // Checked after each step, as a pilot could be added later than the scene's first
            // frame.
            Assert.DoesNotContain(engine.Objects, o => o.GetComponent<InputPilot>() != null);
        }
        Assert.Null(player.DivergedAt);
    }

    [Fact]
    public void A_players_run_from_the_menu_with_the_consent_step_and_a_video_revive_verifies_in_a_fresh_process()
    {
        // as the desktop plays by default: the consent question on the menu, the ad network from it
        var options = new GameOptions { StartScene = SceneIds.Menu, Seed = 8, AskConsent = true, Settings = Quick() };
        // Play is pressed only once a video is loaded, which is what puts the fill answer at the
        // run's first frame, as asserted below.
        var script = new ButtonScript(
        [
            (() => Shown("ConsentYesButton"), "ConsentYesButton"),
            (() => VideoReady(), "PlayButton"),
            (() => Shown("TutorialPanel") || Shown("PlayButton"), "PlayButton"),
            (() => Shown("GameOverPanel") && VideoReady(), "ReviveVideoButton"),
        ]);
        var runs = Record(options, 60 * 90, script.Next);
        // A step whose moment never comes holds up the rest, so a full count shows that the script
        // got through.
        Assert.Equal(4, script.Taps);
        var run = Assert.Single(runs);
        var parsed = RunFile.Read(run.File, out _)!;
        // The file keeps where the game was entered, the menu, which need not be the scene the run
        // starts in.
        Assert.Equal(SceneIds.Menu, parsed.Header.EntryScene);
        // the video was ready as the run began: the file says so at its first frame
        Assert.Contains(parsed.Answers, a => a.Frame == 0 && a.Channel == OutsideChannels.VideoFill && a.Value == 1);
        var dir = HostProcess.NewTempDir();
        try { Assert.EndsWith("result=ok", VerifyElsewhere(Save(run, dir, "player.dfrun"))); }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_sessions_second_run_from_the_menu_verifies_in_a_fresh_process()
    {
        // the menu's pilot presses Play; after a while in the level the pause card's way home ends the run, and Play again
        var options = new GameOptions { StartScene = SceneIds.Menu, Seed = 31, Autoplay = true, AskConsent = false };
        // inLevel counts the frames of the current visit to the level and runs counts the visits.
        // Leaving the level resets the first, so the next visit's first frame is seen as a new
        // run.
        int inLevel = 0, runs = 0;
        bool Script(TestRun r, int f)
        {
            if (r.Scene != SceneIds.CaveFlight) { inLevel = 0; return true; }
            if (++inLevel == 1) runs++;
            if (runs == 2) return inLevel < 900;
            // From the 600th frame, one press at most every 20 frames. The names go from the last
            // step back to the first, so an open question is answered before the card or the pause
            // button under it is tried: the presses come out as pause, home, leave.
            if (inLevel >= 600 && f % 20 == 0)
            {
                // pause, home, and the question's Leave
                foreach (var name in new[] { "LeaveButton", "PauseHomeButton", "PauseButton" })
                    if (GameObject.Find(name)?.GetComponent<Button>() is { Interactable: true })
                    {
                        Tap(r, name);
                        break;
                    }
            }
            return true;
        }
        var recorded = Record(options, 60 * 60, Script);
        // The first run ended on the way home; the second was cut at its 900th frame and closed by
        // Record.
        Assert.Equal(2, recorded.Count);
        var dir = HostProcess.NewTempDir();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(SceneIds.CaveFlight, recorded[i].StartScene);
                Assert.EndsWith("result=ok", VerifyElsewhere(Save(recorded[i], dir, $"run{i}.dfrun")));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Short waits, so that a load, a video and a purchase fit in the scripts' frame limits: 0.25 s
    /// is 15 frames at 60 a second.
    /// </summary>
    private static GameSettings Quick() => new()
    {
        Monetisation = new MonetisationSettings { AdLoadSeconds = 0.25f, RewardedVideoSeconds = 2f, StoreProcessingSeconds = 0.5f },
    };

    /// <summary>
    /// Asks only whether the object can be found; whether a button would take a press is for Awake
    /// to say.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>
    /// Presses the middle of the button through the pointer, as a player would, instead of calling
    /// its handler. The rectangle holds x, y, width and height, so (100, 50, 80, 40) is tapped at
    /// (140, 70).
    /// </summary>
    private static void Tap(TestRun run, string button)
    {
        var b = GameObject.Find(button)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No button '{button}'.");
        var r = b.GameObject.GetComponent<UIRect>()!.ScreenRect;
        run.Input.Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
    }

    /// <summary>
    /// Presses buttons by input alone, in order, each once its moment has come and the button is awake; then goes home
    /// from the game-over card and stops at the menu.
    /// </summary>
    private sealed class ButtonScript((Func<bool> When, string Button)[] presses)
    {
        private readonly Queue<(Func<bool> When, string Button)> steps = new(presses);

        public int Taps { get; private set; }
        public bool Done => steps.Count == 0;

        public bool Next(TestRun run, int frame)
        {
            if (frame % 20 != 0) return true; // a player's pace, and a pause between presses
            // With the steps used up, this goes home from the next game-over card and returns
            // false once the menu is the scene. A script whose last press left the game at the
            // menu would end at the next look.
            if (steps.Count == 0)
            {
                if (Shown("GameOverPanel") && Awake("HomeButton")) Tap(run, "HomeButton");
                return run.Scene != SceneIds.Menu;
            }
            // Only peeked at: the step stays at the front until its moment has come and its button
            // is awake, so no press is lost or taken out of order.
            var (when, button) = steps.Peek();
            // a card's buttons sleep for a moment after it comes up by itself
            if (!when() || !Awake(button)) return true;
            steps.Dequeue();
            Tap(run, button);
            Taps++;
            return true;
        }

        /// <summary>
        /// A missing object, a missing Button and a sleeping one all give false.
        /// </summary>
        private static bool Awake(string button) => GameObject.Find(button)?.GetComponent<Button>() is { Interactable: true };
    }

    /// <summary>
    /// Before the ad layer exists the chain gives null, and the comparison turns that into false.
    /// </summary>
    private static bool VideoReady() => AdManager._instance?.rewardBasedVideo?.IsLoaded() == true;

    [Fact]
    public void A_whole_run_with_a_death_a_paid_revive_a_purchase_and_a_video_then_the_pilots_verifies_in_a_fresh_process()
    {
        var record = new MemoryStore();
        // One Zorbit pays for one revive, so the second try has to end at the purchase panel.
        record.SetInt("Zorbits", 1);
        // the pilots carry the run through levels 2 and 3; level 1 is the player's until the video, ads and all
        var options = new GameOptions
        {
            StartScene = SceneIds.CaveFlight, Seed = 5, Autoplay = true, Monetised = true, AskConsent = true, Settings = Quick(),
        };
        // The third step waits for the revive countdown to go, so that it answers the next death
        // and not the one just paid for. The close button likewise waits until both the checkout
        // and its processing are over.
        var script = new ButtonScript(
        [
            (() => Shown("PlayButton"), "PlayButton"),
            (() => Shown("GameOverPanel"), "ReviveZorbitButton"),
            (() => Shown("GameOverPanel") && !Shown("ReviveWaitPanel"), "ReviveZorbitButton"),
            (() => Shown("PurchasePanel"), "Pack20"),
            (() => Shown("CheckoutDialog"), "ConfirmPurchaseButton"),
            (() => Shown("PurchasePanel") && !Shown("CheckoutDialog") && !Shown("Processing"), "ClosePurchaseButton"),
            (() => Shown("GameOverPanel") && VideoReady(), "ReviveVideoButton"),
        ]);
        int inSpace = 0;
        var scenes = new List<int>();
        bool Script(TestRun r, int f)
        {
            // A scene is noted only when it differs from the last one, and negative numbers are
            // passed over, so thousands of frames come down to the order of levels.
            if (r.Scene >= 0 && (scenes.Count == 0 || scenes[^1] != r.Scene)) scenes.Add(r.Scene);
            // the bat falls while the level's pilot is off: it flies again once the video has revived the round
            if (r.Scene == SceneIds.CaveFlight && GameControl.instance?.GetComponent<CaveAutopilot>() is { } pilot)
                pilot.Enabled = script.Done && !Shown("GameOverPanel");
            // After the last press the button script is no longer asked, so its way home is not
            // taken and the pilots can carry the run on to Space.
            if (!script.Done) return script.Next(r, f);
            return r.Scene != SceneIds.Space || ++inSpace < 600;
        }
        var runs = Record(options, 60 * 60 * 10, Script, record);
        Assert.Equal(7, script.Taps);
        var run = Assert.Single(runs);
        Assert.Equal(SceneIds.Space, run.FinalScene);
        Assert.Equal([SceneIds.CaveFlight, SceneIds.VirusHunt, SceneIds.Space], scenes);
        var parsed = RunFile.Read(run.File, out _)!;
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.PurchaseDeclined && a.Value == 0);
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.VideoFill && a.Value == 1);
        // The run is still marked as piloted, although the first level's pilot was off until the
        // video.
        Assert.True(RunRecording.OptionsOf(parsed, out _)!.Autoplay);
        var dir = HostProcess.NewTempDir();
        try
        {
            var line = VerifyElsewhere(Save(run, dir, "whole.dfrun"));
            Assert.Equal($"run: file=whole.dfrun frames={run.Frames} final_scene=3 score={run.Score} result=ok", line);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_through_deaths_a_paid_revive_a_purchase_and_a_video_verifies_in_a_fresh_process()
    {
        var record = new MemoryStore();
        record.SetInt("Zorbits", 1);
        var options = new GameOptions { StartScene = SceneIds.CaveFlight, Seed = 5, AskConsent = true, Settings = Quick() };
        // the bat falls (no flaps): a paid revive, the purchase panel once none is left, a bought pack, a video
        var script = new ButtonScript(
        [
            (() => Shown("PlayButton"), "PlayButton"),
            (() => Shown("GameOverPanel"), "ReviveZorbitButton"),
            (() => Shown("GameOverPanel") && !Shown("ReviveWaitPanel"), "ReviveZorbitButton"),
            (() => Shown("PurchasePanel"), "Pack20"),
            (() => Shown("CheckoutDialog"), "ConfirmPurchaseButton"),
            (() => Shown("PurchasePanel") && !Shown("CheckoutDialog") && !Shown("Processing"), "ClosePurchaseButton"),
            (() => Shown("GameOverPanel") && VideoReady(), "ReviveVideoButton"),
            (() => Shown("GameOverPanel") && VideoReady(), "ReviveVideoButton"),
        ]);
        // Two minutes at 60 frames a second. After the eighth press the same script waits for
        // another death and goes home, which ends the run.
        var runs = Record(options, 60 * 120, script.Next, record);
        Assert.Equal(8, script.Taps);
        var run = Assert.Single(runs);
        Assert.Equal(SceneIds.CaveFlight, run.FinalScene);
        var parsed = RunFile.Read(run.File, out _)!;
        // the store's answer and the network's fills went into the file
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.PurchaseDeclined && a.Value == 0);
        Assert.Contains(parsed.Answers, a => a.Channel == OutsideChannels.VideoFill && a.Value == 1);
        // The header holds the record as the run began: still 1, although that Zorbit was spent
        // and a pack bought later.
        Assert.Contains(parsed.Header.Record, v => v.Key == "Zorbits" && v.Number == 1);
        var dir = HostProcess.NewTempDir();
        try { Assert.EndsWith("result=ok", VerifyElsewhere(Save(run, dir, "revives.dfrun"))); }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A run played in a real window, with the wall clock's frame times, and what its file lets others do.</summary>
public sealed class WindowRunTests
{
    [SkippableFact]
    public void A_window_run_verifies_headless_and_its_replay_ends_on_the_same_picture()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            // no seed: the frame times are the wall clock's, as a player's are
            var data = Path.Combine(dir, "data");
            var (code, _, err) = HostProcess.Run("--scene", "3", "--autoplay", "--frames", "240", "--data-dir", data, "--screenshot", Path.Combine(dir, "played.png"));
            Assert.True(code == 0, err);
            // Exactly one file: a single window run leaves a single recording.
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "runs"), "*.dfrun"));
            Assert.Matches(@"\d{8}-\d{6}-\d{3}-level3-score\d+\.dfrun$", file);
            var run = RunFile.Read(File.ReadAllBytes(file), out var why) ?? throw new Xunit.Sdk.XunitException(why);
            Assert.Equal(240, run.Frames);
            // More than one distinct frame time shows that the recording did not use a fixed step,
            // the case the headless tests do not cover.
            Assert.True(run.FrameTimes.Distinct().Count() > 1, "a window's frame times vary");

            var (vcode, vout, verr) = HostProcess.Run("--verify", file);
            Assert.True(vcode == 0, vout + verr);
            Assert.EndsWith("result=ok", vout.Trim());

            // A folder of its own, because the first one already holds a record and a run and
            // would spoil the checks for their absence below.
            var replayData = Path.Combine(dir, "replay-data");
            (code, _, err) = HostProcess.Run("--replay", file, "--data-dir", replayData, "--screenshot", Path.Combine(dir, "replayed.png"));
            Assert.True(code == 0, err);
            // Compares the picture files byte for byte, so one differing pixel fails.
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "played.png")), File.ReadAllBytes(Path.Combine(dir, "replayed.png")));
            // a replay writes nothing of the player's: no record, no run of its own
            Assert.False(File.Exists(Path.Combine(replayData, "record.db")));
            Assert.False(Directory.Exists(Path.Combine(replayData, "runs")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>Files that are not a good run: each refused with its reason, none played, none reaching the record.</summary>
public sealed class HostileRunFileTests
{
    /// <summary>
    /// Recorded on first use and then kept for the other cases, so it must not be changed in place.
    /// </summary>
    private static byte[]? good;

    private static byte[] Good()
    {
        if (good != null) return good;
        var tap = new RecordTap(new MemoryStore());
        FinishedRun? done = null;
        var options = new GameOptions { StartScene = SceneIds.Space, Seed = 3, Autoplay = true, AskConsent = false };
        using (var run = new TestRun(p =>
        {
            var e = DuskflitGame.Create(p, options);
            RunRecording.Attach(e, options, tap).RunEnded += r => done = r;
            return e;
        }, tap))
        {
            // 300 frames are enough for a file to spoil. EndRun fires the event that fills done,
            // so it has to come before the file is read.
            run.Step(300);
            ((RunRecorder)run.Engine.Journal!).EndRun();
        }
        return good = done!.File;
    }

    /// <summary>
    /// Works on a clone, as several of the changes write into the array they are given.
    /// </summary>
    private static byte[] Changed(Func<byte[], byte[]> change) => change((byte[])Good().Clone());

    /// <summary>
    /// The second column is only the start of the expected reason, which is why two of them stop
    /// inside a bracket.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "truncated", "truncated" },
        { "bit flipped in the packed frames", "damaged" },
        { "oversized", "too large" },
        { "older format", "older format (version 0" },
        { "newer format", "newer format (version 2" },
        { "another build", "unknown build" },
        { "not a run at all", "not a run file" },
        { "empty", "not a run file" },
    };

    /// <summary>
    /// Each arm spoils one thing. Bytes 8 and 9 hold the format version, low byte first, so 2 and 0
    /// read as version 2; the oversized file is one byte over the limit. The last arm serves the
    /// "empty" row, but a misspelt row name would land there as well.
    /// </summary>
    private static byte[] Make(string row) => row switch
    {
        "truncated" => Good()[..(Good().Length * 2 / 3)],
        "bit flipped in the packed frames" => Changed(b => { b[b.Length - 40] ^= 0x10; return b; }),
        "oversized" => Changed(b => { Array.Resize(ref b, RunFile.MaxFileBytes + 1); return b; }),
        "older format" => Changed(b => { b[8] = 0; b[9] = 0; return b; }),
        "newer format" => Changed(b => { b[8] = 2; b[9] = 0; return b; }),
        "another build" => AnotherBuild(),
        "not a run at all" => "{\"path\": \"../../etc/passwd\"}"u8.ToArray(),
        _ => Array.Empty<byte>(),
    };

    // the same run under a build name this game is not (its checksum made right, so only the build tells)
    private static byte[] AnotherBuild()
    {
        var run = RunFile.Read(Good(), out _)!;
        // A null here stops the test at once, so that a failed rename is not taken for a refused
        // file.
        return RunFile.WithBuild(Good(), "0123456789abcdef") ?? throw new InvalidOperationException("could not rename the build of " + run.Frames);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_refused_with_its_reason(string row, string reason)
    {
        var dir = HostProcess.NewTempDir();
        try
        {
            var file = Path.Combine(dir, "bad.dfrun");
            File.WriteAllBytes(file, Make(row));
            var verdict = Verification.Check(file);
            Assert.Equal("refused", verdict.Result);
            Assert.StartsWith(reason, verdict.Reason);
            // The reason must not break the verdict over two lines, since VerifyElsewhere and
            // other readers take it as one.
            Assert.DoesNotContain('\n', verdict.Line(Path.GetFileName(file)));
            // The numbers are all zero on a refusal: nothing read from a bad file is reported as a
            // result.
            Assert.Matches(@"^run: file=bad\.dfrun frames=0 final_scene=0 score=0 result=refused reason=", verdict.Line("bad.dfrun"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void A_bad_file_given_to_the_window_opens_nothing_and_writes_no_record()
    {
        Skip.IfNot(HostProcess.HasDisplay, "No DISPLAY: window test; skipped");
        var dir = HostProcess.NewTempDir();
        try
        {
            var file = Path.Combine(dir, "bad.dfrun");
            File.WriteAllBytes(file, Make("bit flipped in the packed frames"));
            var data = Path.Combine(dir, "data");
            var (code, _, err) = HostProcess.Run("--replay", file, "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("refused: damaged", err);
            // One line on the error stream: the reason alone, with no stack trace around it.
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(File.Exists(Path.Combine(data, "record.db")));

            (code, var stdout, _) = HostProcess.Run("--verify", file, "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("result=refused reason=damaged", stdout);
            // Checked again after --verify, which was given the same data folder and must leave no
            // record there either.
            Assert.False(File.Exists(Path.Combine(data, "record.db")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The data folder's runs/: the latest and each level's best stay, nothing else grows.</summary>
public sealed class RunArchiveTests
{
    [Fact]
    public void The_folder_keeps_the_last_twenty_and_the_best_of_each_level()
    {
        var dir = HostProcess.NewTempDir();
        try
        {
            var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a run");
            // the best of level 1 comes first, then 30 poorer runs of levels 2 and 3
            RunArchive.Save(dir, Fake(1, 900), start);
            RunArchive.Save(dir, Fake(2, 5000), start.AddMinutes(1));
            // Thirty runs a minute apart, even i in level 2 and odd i in level 3, with scores from
            // 100 to 129.
            for (int i = 0; i < 30; i++) RunArchive.Save(dir, Fake(2 + i % 2, 100 + i), start.AddMinutes(2 + i));
            var names = Directory.GetFiles(dir, "*.dfrun").Select(Path.GetFileName).ToList();
            // Of 32 runs saved, the latest 20 stay (i from 10 to 29), plus the 900 of level 1 and
            // the 5000 of level 2. Level 3's best, 129 at i = 29, is already among the latest, so
            // the total is 22 and not 23.
            Assert.Equal(22, names.Count);
            Assert.Contains(RunArchive.FileName(start, 1, 900), names);
            Assert.Contains(RunArchive.FileName(start.AddMinutes(1), 2, 5000), names);
            for (int i = 10; i < 30; i++) Assert.Contains(RunArchive.FileName(start.AddMinutes(2 + i), 2 + i % 2, 100 + i), names);
            Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
            // No partly written file may be left behind by a save.
            Assert.Empty(Directory.GetFiles(dir, "*.part"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The three bytes are no real run: the archive is expected to go by the level, score and time
    /// it is given, not by the file's content.
    /// </summary>
    private static FinishedRun Fake(int level, int score) => new(() => new byte[] { 1, 2, 3 }, level, level, score, 1);
}
