/*
 * Checks how an animator moves through its states: playing and looping clips, firing events by
 * method name, following triggers and choosing between game time and real time. The first class
 * shares one three-state controller and a builder that has already run one frame of 0.1 s, so the
 * expected positions and frame numbers start from there. The lifecycle class builds its own small
 * controllers for events that change the animator or its object in the middle of an update, and
 * for the difference between hiding an object and disabling its animator.
 */
using System.Collections.Generic;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class AnimatorTests
{
    /// <summary>
    /// Receives clip events by method name and stores the frame number with each, so a test can
    /// check when an event fired as well as how often.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Events = new();
        public void Flap() => Events.Add("Flap@" + Time.FrameCount);
        public void Landed() => Events.Add("Landed@" + Time.FrameCount);
    }

    /// <summary>"Idle" loops 1 s (x 0 → 1, a Flap at 0.5 s); "Hit" plays 0.5 s (scale 1 → 2) then goes to "Idle".</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Idle", 1f, true)
            .Track("", AnimProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 1))
            .Event(0.5f, "Flap"));
        c.AddState(new AnimationClip("Hit", 0.5f, false)
            .Track("", AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(0.5f, 2))
            .Track("Eye", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.5f, 0))
            .Event(0.5f, "Landed"), next: "Idle");
        c.AddState(new AnimationClip("Dead", 1f, false).Track("", AnimProperty.Active, new Keyframe(0, 1), new Keyframe(0.5f, 0)));
        // Limited to "Idle", whereas the "die" trigger below names no source state and can be
        // taken from whichever state is current.
        c.OnTrigger("hit", "Hit", from: "Idle");
        c.OnTrigger("die", "Dead");
        return c;
    }

    /// <summary>
    /// Returns after one frame of 0.1 s, so callers begin in "Idle" at 0.1 s with x at 0.1. The
    /// caller owns the fixture and has to dispose it.
    /// </summary>
    private static (EngineFixture, Animator, Listener) Build(bool unscaled = false)
    {
        Animator? a = null;
        Listener? l = null;
        var f = new EngineFixture(() =>
        {
            var go = new GameObject("bat");
            l = go.AddComponent<Listener>();
            var eye = new GameObject("Eye", go.Transform);
            eye.AddComponent<SpriteRenderer>();
            // The controller and time mode are set in the callback given to AddComponent, before
            // the first frame runs.
            a = go.AddComponent<Animator>(x =>
            {
                x.Controller = Controller();
                x.UnscaledTime = unscaled;
            });
        });
        f.FrameTime = 0.1f;
        f.Step();
        return (f, a!, l!);
    }

    [Fact]
    public void The_default_state_plays_loops_and_fires_its_event_once_a_loop()
    {
        var (f, a, l) = Build();
        using var fx = f;
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(0.1f, a.Transform.LocalPosition.X, 3);
        f.Step(3);
        Assert.Equal(0.4f, a.Transform.LocalPosition.X, 3);
        Assert.Empty(l.Events);
        f.Step();
        // Build's frame plus four more reach 0.5 s on frame 5, where the event sits. The next
        // firing is one full loop of ten frames later, on frame 15.
        Assert.Equal(new[] { "Flap@5" }, l.Events);
        f.Step(10);
        Assert.Equal(new[] { "Flap@5", "Flap@15" }, l.Events);
        // Fifteen frames are 1.5 s, which wraps to 0.5 s in the one-second loop.
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_restarts_a_state_and_a_finished_clip_moves_to_its_next_state()
    {
        var (f, a, l) = Build();
        using var fx = f;
        a.Play("Hit");
        Assert.Equal("Hit", a.CurrentState);
        // Play applies the first key at once; no frame has run since the call.
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        f.Step(2);
        // 0.2 s of a 0.5 s clip is 40 percent: scale goes from 1 to 1.4, and the child's alpha
        // falls from 1 to 0.6.
        Assert.Equal(1.4f, a.Transform.LocalScale.X, 3);
        var eye = a.Transform.Find("Eye")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.6f, eye.Color.A, 3);
        // Playing the state that is already current starts it again from zero instead of being
        // ignored.
        a.Play("Hit");
        Assert.Equal(0f, a.StateTime);
        f.Step(5);
        Assert.Equal("Idle", a.CurrentState);
        // "Idle" has no scale track, so the last value written by "Hit" stays on the transform
        // after the state changes.
        Assert.Equal(2f, a.Transform.LocalScale.X, 3);
        Assert.Single(l.Events, e => e.StartsWith("Landed"));

        f.AllowedErrors.Add("never");
        // A name the controller lacks leaves the current state running.
        a.Play("NoSuchState");
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void A_trigger_takes_its_transition_only_from_the_named_state_and_waits_until_it_can()
    {
        var (f, a, _) = Build();
        using var fx = f;
        a.Play("Hit");
        a.SetTrigger("hit"); // only from Idle
        f.Step();
        // The trigger is not dropped when no transition fits; it stays set until the animator is
        // back in "Idle".
        Assert.Equal("Hit", a.CurrentState);
        f.Step(5); // back in Idle, the waiting trigger fires
        f.Step();
        // This is a second "Hit". The first ended on the fifth frame after Play, and seven have
        // run, so the second is at most 0.2 s into its 0.5 s.
        Assert.Equal("Hit", a.CurrentState);
        Assert.False(a.IsTriggerSet("hit"));

        a.SetTrigger("die"); // from any state
        f.Step();
        Assert.Equal("Dead", a.CurrentState);
        // Takes the clip to its key at 0.5 s, where the Active track reaches 0 and the animator
        // switches off its own object.
        f.Step(5);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("game time, running", false, 1f, 0.5f)]
    [InlineData("game time, frozen", false, 0f, 0.1f)]
    [InlineData("real time, frozen", true, 0f, 0.5f)]
    [InlineData("game time, half speed", false, 0.5f, 0.3f)]
    public void An_animator_follows_game_time_unless_it_runs_on_real_time(string row, bool unscaled, float factor, float expectedX)
    {
        // The text only labels the case in the test report; the discard marks the parameter as
        // used.
        _ = row;
        var (f, a, _) = Build(unscaled);
        using var fx = f;
        // Set after Build, so each row starts from x = 0.1. Four frames then add 0.4 at full speed
        // or on real time, 0.2 at half speed and nothing when frozen.
        Time.TimeScale = factor;
        f.Step(4);
        Assert.Equal(expectedX, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_disabled_animator_stands_still()
    {
        var (f, a, _) = Build();
        using var fx = f;
        a.Enabled = false;
        f.Step(3);
        Assert.Equal(0.1f, a.Transform.LocalPosition.X, 3);
        a.Enabled = true;
        f.Step();
        // Continues from 0.1 by a single frame; the 0.3 s spent disabled are not caught up.
        Assert.Equal(0.2f, a.Transform.LocalPosition.X, 3);
    }
}

public sealed class AnimatorLifecycleTests
{
    private sealed class SelfHider : Behaviour
    {
        public void SetActiveToFalse() => GameObject.SetActive(false);
    }

    [Fact]
    public void An_event_that_hides_its_own_object_does_not_hold_up_the_other_animators()
    {
        Animator? popup = null, other = null;
        using var f = new EngineFixture(() =>
        {
            var pc = new AnimatorController();
            pc.AddState(new AnimationClip("Show", 0.3f, false)
                .Track("", AnimProperty.ScaleX, new Keyframe(0, 0), new Keyframe(0.3f, 1))
                .Event(0.3f, nameof(SelfHider.SetActiveToFalse)));
            var go = new GameObject("popup");
            go.AddComponent<SelfHider>();
            popup = go.AddComponent<Animator>(a => a.Controller = pc);

            var oc = new AnimatorController();
            oc.AddState(new AnimationClip("Slide", 10f, false).Track("", AnimProperty.PositionX, new Keyframe(0, 0), new Keyframe(10, 10)));
            other = new GameObject("other").AddComponent<Animator>(a => a.Controller = oc);
        });
        f.FrameTime = 0.1f;
        for (int i = 1; i <= 6; i++)
        {
            f.Step();
            // Checked on each frame, since the popup hides itself partway through the run, while
            // the animators are being updated. Had that made the update skip "other", its position
            // would fall 0.1 behind.
            Assert.Equal(0.1f * i, other!.Transform.LocalPosition.X, 3);
        }
        Assert.False(popup!.GameObject.ActiveSelf);

        // shown again, it plays its default state from the start, as a fresh show
        popup.GameObject.SetActive(true);
        Assert.Equal("Show", popup.CurrentState);
        Assert.Equal(0f, popup.StateTime);
        f.Step();
        Assert.True(popup.GameObject.ActiveSelf);
        // With the step above this makes 0.4 s, past the event at 0.3 s, so the second showing
        // hides itself just as the first did.
        f.Step(3);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_the_animator_off_and_on_pauses_it_where_it_was()
    {
        Animator? a = null;
        using var f = new EngineFixture(() =>
        {
            var c = new AnimatorController();
            c.AddState(new AnimationClip("Fly", 1f, true).Track("", AnimProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 1)));
            c.AddState(new AnimationClip("Die", 1f, false));
            a = new GameObject("bat").AddComponent<Animator>(x => x.Controller = c);
        });
        f.FrameTime = 0.1f;
        f.Step(3);
        a!.Play("Die");
        a.Enabled = false;
        f.Step(3);
        a.Enabled = true;
        // Disabling the component keeps the state and its time. Hiding and showing the object, as
        // in the test above, goes back to the default state instead.
        Assert.Equal("Die", a.CurrentState);
        Assert.Equal(0f, a.StateTime);
    }

    private sealed class Chain : Behaviour
    {
        public int Hellos;
        /// <summary>
        /// Runs from inside an event of clip "A", so the animator changes state while it is still
        /// handling that clip's events.
        /// </summary>
        public void GoB() => GetComponent<Animator>()!.Play("B");
        public void Hello() => Hellos++;
    }

    [Fact]
    public void An_event_may_play_a_state_whose_events_fire_at_once()
    {
        Chain? c = null;
        using var f = new EngineFixture(() =>
        {
            var ctl = new AnimatorController();
            ctl.AddState(new AnimationClip("A", 1f, true).Event(0.1f, nameof(Chain.GoB)));
            ctl.AddState(new AnimationClip("B", 1f, false).Event(0f, nameof(Chain.Hello)));
            var go = new GameObject("chain");
            c = go.AddComponent<Chain>();
            go.AddComponent<Animator>(a => a.Controller = ctl);
        });
        f.FrameTime = 0.1f;
        f.Step(3);
        Assert.Equal("B", c!.GetComponent<Animator>()!.CurrentState);
        // B's event sits at time 0 and has to fire on entry, yet the remaining frames must not
        // fire it a second time.
        Assert.Equal(1, c.Hellos);
    }
}
