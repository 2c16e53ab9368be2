/*
 * Checks that a recorded run can be played back and that playback reports where it departs from
 * the recording. Record drives a scripted run with a RunRecorder as the engine's journal and
 * returns the finished run; Play reads its file and steps a new run of the same scenes and seed
 * with a RunPlayer as journal. Follower is the game in between: its position depends on pointer,
 * keys and random draws, so a changed input shows in the hashes. The remaining tests cover the
 * frame codec, the random start of each scene and the player record a run begins with.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

/// <summary>Follows the pointer and draws from the random source every frame; asks the outside world now and then.</summary>
internal sealed class Follower : Behaviour
{
    /// <summary>
    /// Static, so the answers outlive the run that gathered them, and playback adds to the same
    /// list; a test that compares them clears it first.
    /// </summary>
    public static readonly List<int> Answers = new();
    public static Func<int, int> World = f => f % 7;

    public override void Update()
    {
        var p = Input.MousePosition;
        Transform.LocalPosition += new Vector3(p.X * 0.001f + Rng.Range(-0.01f, 0.01f), Input.GetKey(Key.W) ? 0.1f : 0f, 0f);
        // World is an argument here, so it is evaluated on playback too; what matters is that
        // Outside.Answer then returns the recorded value in its place.
        if (Time.FrameCount % 50 == 0) Answers.Add(Outside.Answer(9, World(Time.FrameCount)));
    }
}

public sealed class ReplayTests
{
    /// <summary>
    /// Scene 0 is empty and scene 1 holds the follower. Record and Play must use the same scenes,
    /// or the hashes would not match.
    /// </summary>
    private static List<SceneDefinition> Scenes() => TestRun.Scenes(
        () => { },
        () => new GameObject("follower").AddComponent<Follower>());

    /// <summary>Records a run of scene 1: the pointer sweeps, W is held now and then; <paramref name="frames"/> frames.</summary>
    private static FinishedRun Record(int frames, int seed = 5)
    {
        FinishedRun? done = null;
        using var run = new TestRun(Scenes(), startScene: 1, seed: seed);
        var recorder = new RunRecorder("test-build", s => s != 0, s => s == 1 ? 2 : 0);
        // EndRun raises this before it returns, which is how the finished run reaches the return
        // statement.
        recorder.RunEnded += r => done = r;
        run.Engine.Journal = recorder;
        for (int f = 0; f < frames; f++)
        {
            // x climbs by 3 a frame, while y falls from 200 to 102.5 over 40 frames and starts
            // again. W is down for the first ten of every thirty frames. Frame times switch
            // between 1/60 and 1/55, so a replay at a fixed rate would not match.
            run.Input.PointerPosition = new Vector2(100 + 3 * f, 200 - (f % 40) * 2.5f);
            if (f % 30 == 0) run.Input.Hold(Key.W);
            if (f % 30 == 10) run.Input.Release(Key.W);
            run.FrameTime = f % 3 == 0 ? 1f / 60f : 1f / 55f;
            run.Step();
        }
        recorder.EndRun();
        return done!;
    }

    private static RunPlayer Play(byte[] file)
    {
        // A file that cannot be read fails the test with the reader's own reason.
        var run = RunFile.Read(file, out var why) ?? throw new Xunit.Sdk.XunitException(why);
        using var t = new TestRun(Scenes(), startScene: 1, seed: run.Header.Seed);
        var player = new RunPlayer(run);
        t.Engine.Journal = player;
        // Five frames beyond the recorded length bound the loop, so a player that never finishes
        // fails the check below instead of spinning. The loop sets no input or frame time itself.
        for (int i = 0; i < run.Frames + 5 && !player.Finished; i++) t.Step();
        Assert.True(player.Finished);
        return player;
    }

    [Fact]
    public void A_recorded_run_plays_back_with_every_hash_equal_and_its_answers_from_the_file()
    {
        Follower.Answers.Clear();
        var file = Record(300).File;
        var recorded = new List<int>(Follower.Answers);
        // FrameCount runs from 1 to 300 and a question falls on each multiple of 50, which makes
        // six. With f % 7 the world gives 1 for 50 up to 6 for 300, so none can be mistaken for
        // the -1 used below.
        Assert.Equal(6, recorded.Count);

        Follower.Answers.Clear();
        Follower.World = _ => -1; // the world answers otherwise now: the replay must not ask it
        // World is static, so the finally puts it back even when a check fails; later recordings
        // would otherwise get -1.
        try
        {
            var player = Play(file);
            Assert.Null(player.DivergedAt);
            Assert.Equal(recorded, Follower.Answers);
            // Five hashes over 300 frames fit one every 60 frames, with the third at frame 179,
            // the number the next test expects.
            Assert.Equal(5, player.Run.Hashes.Count);
        }
        finally { Follower.World = f => f % 7; }
    }

    [Fact]
    public void A_changed_frame_is_found_at_the_first_hash_after_it()
    {
        var file = Record(300).File;
        var run = RunFile.Read(file, out _)!;
        // the same run with the pointer elsewhere in frame 130: written again frame by frame, the recorded hashes kept
        var w = new ByteWriter(4096);
        var codec = new FrameCodec();
        int h = 0;
        for (int f = 0; f < run.Frames; f++)
        {
            var input = run.Inputs[f];
            // Only this local copy may change, because run itself is written again below and has
            // to play without divergence. Moving the pointer by 40 shifts the follower by 40 *
            // 0.001 = 0.04 in x, and since the position adds up, the shift is still there at the
            // next hash.
            if (f == 130) input.Pointer += new Vector2(40, 0);
            var answers = new List<(int, int)>();
            foreach (var a in run.Answers) if (a.Frame == f) answers.Add((a.Channel, a.Value));
            // h walks the hashes once, so they must be in rising frame order. A frame gets a hash
            // only when the next unused one belongs to it; otherwise null is written.
            ulong? hash = h < run.Hashes.Count && run.Hashes[h].Frame == f ? run.Hashes[h++].Hash : null;
            codec.Encode(w, run.FrameTimes[f], input, run.Windows[f], answers.ToArray(), hash);
        }
        var changed = RunFile.Write(run.Header, run.Frames, w.Written, run.FinalScene, run.Score);
        Assert.Equal(179, Play(changed).DivergedAt);
        // The control: the same rewriting without the change plays through, so the divergence
        // above comes from the pointer and not from encoding the frames again.
        Assert.Null(Play(RunFile.Write(run.Header, run.Frames, Rewrite(run), run.FinalScene, run.Score)).DivergedAt);
    }

    private static byte[] Rewrite(RunFile run)
    {
        var w = new ByteWriter(4096);
        var codec = new FrameCodec();
        int h = 0;
        for (int f = 0; f < run.Frames; f++)
        {
            var answers = new List<(int, int)>();
            foreach (var a in run.Answers) if (a.Frame == f) answers.Add((a.Channel, a.Value));
            ulong? hash = h < run.Hashes.Count && run.Hashes[h].Frame == f ? run.Hashes[h++].Hash : null;
            codec.Encode(w, run.FrameTimes[f], run.Inputs[f], run.Windows[f], answers.ToArray(), hash);
        }
        return w.Written.ToArray();
    }

    [Fact]
    public void An_answer_the_recording_never_had_is_a_divergence()
    {
        var file = Record(120).File;
        var run = RunFile.Read(file, out _)!;
        // the recording's answers dropped: the replay's first question has no answer
        var header = run.Header;
        var w = new ByteWriter(4096);
        var codec = new FrameCodec();
        // The hashes are left out as well, so only the missing answer can be reported. Of the 120
        // frames, those whose clock reads 50 and 100 ask a question, and the first of them counts.
        for (int f = 0; f < run.Frames; f++) codec.Encode(w, run.FrameTimes[f], run.Inputs[f], run.Windows[f], ReadOnlySpan<(int, int)>.Empty, null);
        var player = Play(RunFile.Write(header, run.Frames, w.Written, run.FinalScene, run.Score));
        Assert.Equal(49, player.DivergedAt); // the frame (counted from 0) whose clock reads 50
    }

    /// <summary>
    /// Held and Tapped are bit sets with each key at the bit of its enum number. Values are
    /// compared exactly after the round trip, so a pointer such as (-3e6, 1e-30) catches rounding,
    /// and a null window must come back as null even though an earlier frame in the stream had one.
    /// </summary>
    public static TheoryData<string, float, ulong, ulong, bool, bool, Vector2, Vector2, Vector4?> Frames => new()
    {
        { "still", 1f / 60f, 0, 0, false, false, Vector2.Zero, Vector2.Zero, null },
        { "a stall", 2.5f, 0, 0, false, false, Vector2.Zero, Vector2.Zero, null },
        { "keys held and tapped", 1f / 60f, (1UL << (int)Key.W) | (1UL << (int)Key.PadStart), 1UL << (int)Key.Space, false, false, Vector2.Zero, Vector2.Zero, null },
        { "a tap far off", 1f / 144f, 0, 0, true, true, new Vector2(-3e6f, 1e-30f), Vector2.Zero, new Vector4(-280, 0, 1280, 720) },
        { "a stick and a drag", 1f / 60f, 0, 0, true, false, new Vector2(719.5f, 0.25f), new Vector2(-1, 0.5f), null },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_reads_back_as_written_after_any_other(string row, float dt, ulong held, ulong tapped, bool down, bool pressed,
        Vector2 pointer, Vector2 stick, Vector4? window)
    {
        var frame = new FrameInput { Held = held, Tapped = tapped, PointerHeld = down, PointerPressed = pressed, Pointer = pointer, Stick = stick };
        // The frame under test is written third, after one with A held and the pointer at (10, 10)
        // and one where the pointer has moved, so anything wrongly carried over would show.
        var before = new FrameInput { Held = 1UL << (int)Key.A, Pointer = new Vector2(10, 10) };
        var w = new ByteWriter(64);
        var enc = new FrameCodec();
        enc.Encode(w, 1f / 30f, before, new Vector4(1, 2, 3, 4), ReadOnlySpan<(int, int)>.Empty, null);
        enc.Encode(w, 1f / 30f, before with { Pointer = new Vector2(12, 9) }, null, new[] { (3, -7) }, 42UL);
        enc.Encode(w, dt, frame, window, new[] { (1, 0), (2, int.MaxValue) }, ulong.MaxValue);
        var dec = new FrameCodec();
        var r = new ByteReader(w.Written);
        // One buffer serves all three Decode calls, so the count given back tells how many entries
        // belong to the frame just read.
        var answers = new (int, int)[RunFile.MaxAnswersPerFrame];
        // The results are dropped, but the call is needed: the reader has to pass this frame to
        // reach the next.
        dec.Decode(ref r, out _, out _, out _, answers, out _, out _);
        dec.Decode(ref r, out _, out var second, out _, answers, out int n1, out var h1);
        Assert.Equal(new Vector2(12, 9), second.Pointer);
        Assert.Equal(1, n1);
        Assert.Equal(42UL, h1);
        dec.Decode(ref r, out float gotDt, out var got, out var gotWindow, answers, out int n, out var hash);
        Assert.True(r.AtEnd, row);
        Assert.Equal(dt, gotDt);
        Assert.Equal(frame, got);
        Assert.Equal(window, gotWindow);
        Assert.Equal(2, n);
        Assert.Equal((2, int.MaxValue), answers[1]);
        Assert.Equal(ulong.MaxValue, hash);
    }

    [Fact]
    public void Each_later_load_draws_from_its_own_start_whatever_came_before()
    {
        // Scene 0 makes the given number of draws while it is built, and scene 1 then notes its
        // first one. With the same seed, 0 and 500 earlier draws must lead to the same note.
        float FirstDrawAfter(int drawsBefore)
        {
            float first = float.NaN;
            var scenes = TestRun.Scenes(
                () => { for (int i = 0; i < drawsBefore; i++) Rng.Range(0f, 1f); },
                () => first = Rng.Range(0f, 1f));
            using var run = new TestRun(scenes, startScene: 0, seed: 77);
            run.Step();
            run.Engine.LoadScene(1);
            run.Step();
            return first;
        }
        Assert.Equal(FirstDrawAfter(0), FirstDrawAfter(500));
        // and the first scene of a session plays from the seed itself, as a seeded start always has
        using var direct = new TestRun(TestRun.Scenes(() => { }), seed: 77);
        // This scene's builder draws nothing, so the next number from the engine's generator is
        // its first and can be compared with the first of new Random(77).
        direct.Step();
        Assert.Equal(new Random(77).NextDouble(), ((RunRandom)direct.Engine.Random).NextDouble());
    }

    [Fact]
    public void The_record_a_run_starts_from_is_what_it_read_before_writing_and_what_the_session_read_before_it()
    {
        var store = new MemoryStore();
        store.SetInt("Highest Score", 50);
        store.SetInt("Zorbits", 3);
        store.SetString("nickname", "Ana");
        var tap = new RecordTap(store);
        tap.GetInt("Highest Score"); // the menu's read, before the run
        tap.SetInt("Highest Score", 60);
        tap.BeginRun();
        tap.GetInt("Zorbits");
        tap.SetInt("Zorbits", 2);
        tap.GetInt("Zorbits");
        tap.SetInt("Score", 9);
        tap.GetInt("Score");
        tap.GetString("nickname");
        tap.HasKey("selectedship");
        // Values come in the order the keys were first read. Highest Score was read at 50 but set
        // to 60 before BeginRun, so the run starts from 60, though it never reads the key itself.
        // Zorbits keeps 3, its value at the first read, not the later 2. Score was written before
        // it was read and is left out. A HasKey that finds nothing is kept as Absent.
        var values = tap.EndRun();
        Assert.Equal(new[]
        {
            new RecordValue("Highest Score", RecordValueKind.Number, 60, ""),
            new RecordValue("Zorbits", RecordValueKind.Number, 3, ""),
            new RecordValue("nickname", RecordValueKind.Text, 0, "Ana"),
            new RecordValue("selectedship", RecordValueKind.Absent, 0, ""),
        }, values);
        var replayRecord = RecordTap.StartingRecord(values);
        Assert.Equal(3, replayRecord.GetInt("Zorbits"));
        Assert.Equal("Ana", replayRecord.GetString("nickname"));
        Assert.False(replayRecord.HasKey("selectedship"));
    }
}
