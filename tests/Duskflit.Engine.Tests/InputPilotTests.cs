/*
 * Checks that input written by a pilot reaches every behaviour in the same frame, and that a run
 * recorded with a pilot replays without it. The pilot derives its input from the frame number and
 * notes its taps, while a watcher notes the frames in which it sees the key go down, so the two
 * lists can be compared. One test records a run, reads its file back and plays it in a scene that
 * has no pilot; the other switches the pilot off, on again, and then makes it throw.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

/// <summary>Sweeps the pointer, holds W now and then and taps J every 45 frames, through the input.</summary>
internal sealed class SweepPilot : InputPilot
{
    /// <summary>
    /// Makes Play throw before it has written anything, so the frame's input is still the device's.
    /// </summary>
    public bool fail;
    public readonly List<int> Taps = new();

    public override void Play(ref FrameInput input)
    {
        if (fail) throw new InvalidOperationException("the pilot slipped");
        int f = Time.FrameCount;
        // The pointer goes 3 right each frame and 2.5 down, jumping back up every 40 frames: frame
        // 45 gives (235, 187.5). Its x is never below 100, so it cannot be mistaken for the
        // device's pointer in the tests.
        input.Pointer = new Vector2(100 + 3 * f, 200 - (f % 40) * 2.5f);
        // Held for the first 10 of every 30 frames. The bit is added with or, which leaves other
        // held keys as they are.
        if (f % 30 < 10) input.Held |= Bit(Key.W);
        if (f % 45 != 0) return;
        input.Tapped |= Bit(Key.J);
        Taps.Add(f);
    }
}

/// <summary>Notes the frames in which J went down.</summary>
internal sealed class KeyWatcher : Behaviour
{
    public readonly List<int> Downs = new();

    public override void Update()
    {
        if (Input.GetKeyDown(Key.J)) Downs.Add(Time.FrameCount);
    }
}

public sealed class InputPilotTests
{
    // the watcher comes before the pilot and the follower after it: every behaviour reads the pilot's input of the frame
    private static List<SceneDefinition> Scenes(bool pilot) => TestRun.Scenes(
        () => { },
        () =>
        {
            new GameObject("watcher").AddComponent<KeyWatcher>();
            var follower = new GameObject("follower");
            // Without the pilot the scene is otherwise the same, as the replay needs: the input
            // must then come from the file alone.
            if (pilot) follower.AddComponent<SweepPilot>();
            follower.AddComponent<Follower>();
        });

    [Fact]
    public void A_pilots_input_is_read_in_its_frame_by_every_behaviour_and_its_run_replays_with_no_pilot()
    {
        FinishedRun? done = null;
        Vector3 end;
        List<int> downs, taps;
        using (var run = new TestRun(Scenes(pilot: true), startScene: 1, seed: 9))
        {
            var recorder = new RunRecorder("test-build", s => s != 0, s => 0);
            recorder.RunEnded += r => done = r;
            run.Engine.Journal = recorder;
            // Long enough for the taps at frames 45, 90, 135 and 180, the four that are asked for
            // below.
            run.Step(200);
            // Find looks in the running engine, so all that is compared later is taken out before
            // this run is disposed.
            downs = GameObject.Find("watcher")!.GetComponent<KeyWatcher>()!.Downs;
            taps = GameObject.Find("follower")!.GetComponent<SweepPilot>()!.Taps;
            end = GameObject.Find("follower")!.Transform.LocalPosition;
            recorder.EndRun();
        }
        var file = RunFile.Read(done!.File, out var why) ?? throw new Xunit.Sdk.XunitException(why);
        // J went down in the very frames the pilot tapped it, and the file has those taps
        Assert.True(taps.Count >= 4);
        Assert.Equal(taps, downs);
        Assert.Equal(downs.Count, file.Inputs.Count(i => (i.Tapped & InputPilot.Bit(Key.J)) != 0));
        Assert.Contains(file.Inputs, i => (i.Held & InputPilot.Bit(Key.W)) != 0);

        using var replay = new TestRun(Scenes(pilot: false), startScene: 1, seed: file.Header.Seed);
        var player = new RunPlayer(file);
        replay.Engine.Journal = player;
        // The five spare frames bound the loop: a replay that never finishes fails the next check
        // instead of hanging.
        for (int i = 0; i < file.Frames + 5 && !player.Finished; i++) replay.Step();
        Assert.True(player.Finished);
        Assert.Null(player.DivergedAt);
        Assert.Equal(downs, GameObject.Find("watcher")!.GetComponent<KeyWatcher>()!.Downs);
        // The follower must end in exactly the same place, with no tolerance.
        Assert.Equal(end, GameObject.Find("follower")!.Transform.LocalPosition);
    }

    [Fact]
    public void A_switched_off_pilot_writes_nothing_and_a_throwing_one_is_reported_while_the_frame_goes_on()
    {
        using var run = new TestRun(Scenes(pilot: true), startScene: 1);
        // Disposing the run fails the test on an error line that is not allowed here, and this
        // error is provoked on purpose.
        run.AllowedErrors.Add("the pilot slipped");
        run.Input.PointerPosition = new Vector2(5, 6);
        run.Step();
        var pilot = GameObject.Find("follower")!.GetComponent<SweepPilot>()!;
        var watcher = GameObject.Find("watcher")!.GetComponent<KeyWatcher>()!;
        pilot.Enabled = false;
        // Any 90 frames in a row hold exactly two multiples of 45, so a pilot still at work would
        // have tapped twice.
        run.Step(90);
        Assert.Empty(watcher.Downs);
        Assert.Equal(new Vector3(5, 6, 0), Input.MousePosition);

        pilot.Enabled = true;
        run.Step(90);
        Assert.Equal(2, watcher.Downs.Count);

        pilot.fail = true;
        int before = watcher.Downs.Count;
        // Any 45 frames in a row hold one tapping frame, so an unchanged count shows that the
        // throwing pilot got no tap through.
        run.Step(45);
        Assert.Contains(run.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("SweepPilot") && l.Message.Contains("Play"));
        // the device's input goes through as it was, and the frame's behaviours still run
        Assert.Equal(new Vector3(5, 6, 0), Input.MousePosition);
        Assert.Equal(before, watcher.Downs.Count);
        // The steps add up to 1 + 90 + 90 + 45 = 226, so frames kept being counted while the pilot
        // threw.
        Assert.True(Time.FrameCount > 200);
    }
}
