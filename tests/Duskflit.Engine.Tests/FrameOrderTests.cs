/*
 * Pins down when the engine calls a behaviour's callbacks within a frame and what arriving,
 * sleeping or disabled objects receive. The tests build a small scene of probes, step the fixture
 * and compare the static journal that the probes write to. `Frame()` clears the journal before
 * stepping and so returns one frame's entries, while `Step()` leaves it growing, which is why some
 * tests read the journal directly to see everything since the fixture was made. The scene itself
 * is built inside the first step, so Awake shows up in the first frame's list.
 */
using System.Collections;
using System.Collections.Generic;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class FrameOrderTests
{
    private sealed class Ordered : Probe
    {
        public IEnumerator Routine()
        {
            Note("co.begin");
            while (true)
            {
                yield return null;
                Note("co");
            }
        }

        public void Ping() => Note("invoke");
    }

    [Fact]
    public void One_frame_runs_every_step_in_order()
    {
        using var f = new EngineFixture(() =>
            new GameObject("a").AddComponent<Ordered>(o =>
            {
                o.Id = "a";
                o.OnStart = p =>
                {
                    // The routine runs up to its first yield inside this call, so "co.begin" lands
                    // between Start and the first FixedUpdate; "co" follows a frame later.
                    p.StartCoroutine(((Ordered)p).Routine());
                    // The period equals the frame time set below, which gives one "invoke" entry a
                    // frame.
                    p.InvokeRepeating("Ping", 0f, 0.04f);
                };
            }));
        f.FrameTime = 0.04f; // two fixed steps a frame

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.co.begin",
            "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.invoke", "a.LateUpdate",
        }, f.Frame());
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.co", "a.invoke", "a.LateUpdate" }, f.Frame());

        // Destroying between frames does not cut the next frame short: the object runs all its
        // steps once more, then gets OnDisable and OnDestroy, and the frame after that is empty.
        GameObject.Destroy(f.Engine.Objects[0]);
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.co", "a.invoke", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" },
            f.Frame());
        Assert.Empty(f.Frame());
    }

    public enum Arrival { CreatedInUpdate, CreatedInLateUpdate, CreatedInFixedUpdate, ActivatedInUpdate, ActivatedInLateUpdate }

    [Theory]
    [InlineData(Arrival.CreatedInUpdate)]
    [InlineData(Arrival.CreatedInLateUpdate)]
    [InlineData(Arrival.CreatedInFixedUpdate)]
    [InlineData(Arrival.ActivatedInUpdate)]
    [InlineData(Arrival.ActivatedInLateUpdate)]
    public void An_object_arriving_during_a_frame_wakes_at_once_and_starts_before_its_first_update_next_frame(Arrival how)
    {
        GameObject? sleeper = null;
        bool done = false;
        void Arrive(Probe _)
        {
            // The hook stays attached and runs again next frame; without this guard a second "b"
            // would arrive and break the exact list at the end.
            if (done) return;
            done = true;
            if (how is Arrival.ActivatedInUpdate or Arrival.ActivatedInLateUpdate) sleeper!.SetActive(true);
            else Probe.Spawn("b");
        }
        using var f = new EngineFixture(() =>
        {
            new GameObject("a").AddComponent<Probe>(p =>
            {
                p.Id = "a";
                if (how is Arrival.CreatedInUpdate or Arrival.ActivatedInUpdate) p.OnUpdate = Arrive;
                else if (how == Arrival.CreatedInFixedUpdate) p.OnFixed = Arrive;
                else p.OnLate = Arrive;
            });
            // Built in all five cases, but in the three Created ones it stays inactive and silent,
            // so the "b" entries there come from the spawned object with the same Id.
            sleeper = new GameObject("b");
            sleeper.AddComponent<Probe>(p => p.Id = "b");
            sleeper.SetActive(false);
        });
        f.FrameTime = 0.02f; // one fixed step a frame

        var first = f.Frame();
        var step = how switch
        {
            Arrival.CreatedInFixedUpdate => "a.FixedUpdate",
            Arrival.CreatedInUpdate or Arrival.ActivatedInUpdate => "a.Update",
            _ => "a.LateUpdate",
        };
        // A probe notes its step before running its hook, so what the arrival causes sits after
        // this index. Comparing all later "b." entries also proves that "b" gets no update of any
        // kind this frame: one created in Update does not even see that frame's LateUpdate.
        int at = first.IndexOf(step);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, first.GetRange(at + 1, first.Count - at - 1).FindAll(s => s.StartsWith("b.")));
        Assert.DoesNotContain("b.Start", first);

        Assert.Equal(new[] { "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, f.Frame());
    }

    [Fact]
    public void An_object_built_inactive_gets_awake_and_start_only_when_first_activated()
    {
        Probe? p = null;
        GameObject? child = null;
        using var f = new EngineFixture(() =>
        {
            var go = new GameObject("b");
            p = go.AddComponent<Probe>(x => x.Id = "b");
            child = new GameObject("c", go.Transform);
            child.AddComponent<Probe>(x => x.Id = "c");
            // Waking waits until the builder returns, so switching the object off here still comes
            // before Awake.
            go.SetActive(false);
        });
        f.Step(3);
        Assert.Empty(EngineFixture.Journal);

        p!.GameObject.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, EngineFixture.Journal);
        Assert.Contains("c.Start", f.Frame());

        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        f.Step();
        // Switching off and on again repeats OnEnable (2) and adds one OnDisable, but Awake and
        // Start stay at 1.
        Assert.Equal((1, 1, 2, 1), (p.Awakes, p.Starts, p.Enables, p.Disables));
    }

    [Fact]
    public void An_inactive_child_keeps_its_own_flag_when_the_parent_wakes()
    {
        GameObject? parent = null, child = null;
        using var f = new EngineFixture(() =>
        {
            parent = new GameObject("a");
            parent.AddComponent<Probe>(x => x.Id = "a");
            child = new GameObject("c", parent.Transform);
            child.AddComponent<Probe>(x => x.Id = "c");
            child.SetActive(false);
        });
        f.Step(2);
        Assert.DoesNotContain(EngineFixture.Journal, s => s.StartsWith("c."));
        Assert.False(child!.ActiveInHierarchy);

        // Cycling the parent must not overwrite the child's own inactive flag; the child wakes
        // when its own flag is set, and at once, without a frame in between.
        parent!.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Contains("c.Awake", EngineFixture.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_callbacks_and_starts_once_enabled()
    {
        Probe? p = null;
        using var f = new EngineFixture(() => p = new GameObject("a").AddComponent<Probe>(x =>
        {
            x.Id = "a";
            x.Enabled = false;
        }));
        f.Step(2);
        Assert.Equal(new[] { "a.Awake" }, EngineFixture.Journal);

        p!.Enabled = true;
        // Setting Enabled calls OnEnable immediately. Entry 0 is the Awake from the scene build,
        // which a disabled behaviour still gets.
        Assert.Equal(new[] { "a.OnEnable" }, EngineFixture.Journal.GetRange(1, 1));
        var next = f.Frame();
        Assert.Equal("a.Start", next[0]);
        Assert.Contains("a.Update", next);
    }
}
