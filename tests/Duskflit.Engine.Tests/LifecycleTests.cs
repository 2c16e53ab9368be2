/*
 * Covers the life of objects and components: lookup, waking, copying, destruction, scene changes,
 * teardown and callbacks that throw. Tests build scenes through the fixture, step it and check the
 * probes' counters, the journal and the engine's object list. Two timings run through them:
 * Destroy marks its target and the removal happens at the end of a frame, while a scene change
 * waits for the start of the next one. Some helper behaviours keep static instances that outlive a
 * fixture, so they have to clear them in OnDestroy or later tests would see stale objects.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// A small family with an abstract base, an interface and a subclass, so that one object can
    /// match a lookup in several ways.
    /// </summary>
    private abstract class Shape2 : Behaviour { }
    private class Ring : Shape2, IDisposable { public void Dispose() { } }
    private sealed class FancyRing : Ring { }

    [Fact]
    public void Components_are_found_by_exact_type_base_type_interface_and_as_components()
    {
        using var f = new EngineFixture(() => { });
        var go = new GameObject("thing");
        var box = go.AddComponent<BoxCollider2D>();
        // Added before the plain Ring on purpose: a lookup returns the first match in order of
        // adding, so asking for Ring, Shape2 or IDisposable gives this one.
        var fancy = go.AddComponent<FancyRing>();
        var ring = go.AddComponent<Ring>();
        Assert.Same(box, go.GetComponent<BoxCollider2D>());
        Assert.Same(box, go.GetComponent<Collider2D>());
        Assert.Null(go.GetComponent<CircleCollider2D>());
        Assert.Same(fancy, go.GetComponent<Ring>());
        Assert.Same(fancy, go.GetComponent<Shape2>());
        // The box was added earlier but is skipped here, as a collider is a Component and not a
        // Behaviour.
        Assert.Same(fancy, go.GetComponent<Behaviour>());
        Assert.Same(fancy, go.GetComponent<IDisposable>());
        Assert.Same(box, go.GetComponent<Component>());
        Assert.Null(go.GetComponent<Rigidbody2D>());
        var rings = new System.Collections.Generic.List<Ring>();
        // Fills the caller's list with all matches, subclasses included, in the order they were
        // added.
        go.GetComponents(rings);
        Assert.Equal(new Ring[] { fancy, ring }, rings);
        var all = new System.Collections.Generic.List<Component>();
        go.GetComponents(all);
        Assert.Equal(new Component[] { box, fancy, ring }, all);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        Probe? a = null, c = null;
        using var f = new EngineFixture(() =>
        {
            a = new GameObject("a").AddComponent<Probe>(x => x.Id = "a");
            c = new GameObject("c", a.Transform).AddComponent<Probe>(x => x.Id = "c");
        });
        f.Step();
        a!.OnUpdate = self =>
        {
            GameObject.Destroy(self.GameObject);
            // The engine catches and logs what a callback throws, so a failure here would surface
            // as an error line when the fixture is disposed.
            Assert.Same(self.GameObject, GameObject.Find("a")); // still there this frame
        };
        var frame = f.Frame();
        // OnDisable goes from parent to child, OnDestroy from child to parent, so a child is gone
        // before the object it hangs on.
        Assert.Equal(new[] { "a.LateUpdate", "c.LateUpdate", "a.OnDisable", "c.OnDisable", "c.OnDestroy", "a.OnDestroy" },
            frame.GetRange(frame.Count - 6, 6));
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(c!.GameObject.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Empty(f.Engine.Objects);
        Assert.Empty(f.Frame());
    }

    // the engine skips the moments a type leaves to Behaviour's empty methods: one that takes them from a base class
    // of its own must still hear all of them
    private sealed class InheritedProbe : Probe { }

    /// <summary>
    /// Goes through a type that overrides nothing itself; if the engine looked only at methods
    /// declared on the type, the counters would stay at 0.
    /// </summary>
    [Fact]
    public void Moments_overridden_in_a_base_class_are_called()
    {
        InheritedProbe? p = null;
        using var f = new EngineFixture(() => p = new GameObject("a").AddComponent<InheritedProbe>(x => x.Id = "a"));
        f.Step();
        Assert.Equal(1, p!.Awakes);
        Assert.Equal(1, p.Enables);
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        Assert.Equal(1, p.Disables);
        Assert.Equal(2, p.Enables);
        GameObject.Destroy(p.GameObject);
        var frame = f.Frame();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, frame.GetRange(frame.Count - 2, 2));
    }

    /// <summary>
    /// Same arithmetic as a delayed call: 0.51 s is 30.6 frames, so the object goes in frame 31, or
    /// 62 at half speed. With time frozen it is never due.
    /// </summary>
    [Theory]
    [InlineData("normal", 1f, 31)]
    [InlineData("half speed", 0.5f, 62)]
    [InlineData("frozen", 0f, -1)]
    public void Destroy_after_a_delay_counts_game_time(string row, float factor, int expectedFrames)
    {
        _ = row;
        Probe? a = null;
        using var f = new EngineFixture(() => a = new GameObject("a").AddComponent<Probe>());
        f.Step();
        Time.TimeScale = factor;
        GameObject.Destroy(a!.GameObject, 0.51f);
        int frames = 0;
        // The limit of 200 ends the frozen case, which would otherwise loop for ever.
        while (!a.GameObject.IsDestroyed && frames < 200) { f.Step(); frames++; }
        Assert.Equal(expectedFrames, a.GameObject.IsDestroyed ? frames : -1);
        Assert.Equal(a.GameObject.IsDestroyed ? 1 : 0, a.Destroys);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        Probe? a = null;
        using var f = new EngineFixture(() => a = new GameObject("a").AddComponent<Probe>(x => x.Id = "a"));
        f.Step();
        var probe = a!;
        GameObject.Destroy(probe);
        // The component can still be found until the end of the coming frame, in which it also
        // gets its updates.
        Assert.Same(probe, probe.GameObject.GetComponent<Probe>());
        var frame = f.Frame();
        // FixedUpdate is left out because a 1/60 s frame is shorter than the 0.02 s fixed step, so
        // a given frame may or may not contain one.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, frame.FindAll(s => s != "a.FixedUpdate"));
        Assert.Null(probe.GameObject.GetComponent<Probe>());
        Assert.False(probe.GameObject.IsDestroyed);
        Assert.Empty(f.Frame());
    }

    /// <summary>
    /// The first scene marks one object to survive; the second counts its builds, which shows that
    /// asking for a scene does not build it yet.
    /// </summary>
    [Fact]
    public void A_scene_change_applies_at_the_start_of_the_next_frame_and_keeps_objects_marked_to_survive()
    {
        Probe? kept = null, old = null;
        int loaded = 0;
        using var f = new EngineFixture(
            () =>
            {
                kept = new GameObject("kept").AddComponent<Probe>(x => x.Id = "kept");
                GameObject.DontDestroyOnLoad(kept.GameObject);
                old = new GameObject("old").AddComponent<Probe>(x => x.Id = "old");
                new GameObject("oldChild", old.Transform).AddComponent<Probe>(x => x.Id = "oldChild");
            },
            () =>
            {
                loaded++;
                new GameObject("new").AddComponent<Probe>(x => x.Id = "new");
            });
        f.Step();
        old!.OnUpdate = _ => SceneManager.LoadScene(1);
        var requestFrame = f.Frame();
        // The scene that asks for the change finishes its frame untouched: the index still reads 0
        // and nothing has been disabled.
        Assert.Contains("old.LateUpdate", requestFrame);
        Assert.DoesNotContain("old.OnDisable", requestFrame);
        Assert.Equal(0, loaded);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);

        old.OnUpdate = null;
        var next = f.Frame();
        // The old scene is fully torn down before the new one wakes, and the new object even gets
        // Start in this same frame. The kept object adds nothing to these seven entries.
        Assert.Equal(new[] { "old.OnDisable", "oldChild.OnDisable", "oldChild.OnDestroy", "old.OnDestroy", "new.Awake", "new.OnEnable", "new.Start" },
            next.GetRange(0, 7));
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.Equal("Test1", SceneManager.ActiveSceneName);
        Assert.Equal(1, loaded);
        Assert.Contains("kept.Update", next);
        Assert.Equal((0, 0), (kept!.Disables, kept.Destroys));
        Assert.Null(GameObject.Find("old"));
        Assert.Null(GameObject.Find("oldChild"));
        Assert.NotNull(GameObject.Find("kept"));
    }

    /// <summary>
    /// Shows through its static field whether an instance is still alive: Awake sets it and
    /// OnDestroy clears it, but only if it still points to this one.
    /// </summary>
    private sealed class Singleton : Behaviour
    {
        public static Singleton? instance;
        public override void Awake() => instance = this;
        public override void OnDestroy()
        {
            if (instance == this) instance = null;
        }
    }

    /// <summary>
    /// A service that lives across scenes. The first to wake claims the static field and marks
    /// itself to survive; a later one finds it taken and destroys itself.
    /// </summary>
    private sealed class Service : Probe
    {
        public static Service? instance;
        public override void Awake()
        {
            // The probe's own Awake has to run first, or the journal and counters would miss this
            // step.
            base.Awake();
            if (instance != null && instance != this)
            {
                Destroy(GameObject);
                return;
            }
            instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        public override void OnDestroy()
        {
            base.OnDestroy();
            // A duplicate is destroyed while the first service lives on; without this check it
            // would clear the field that belongs to the first.
            if (instance == this) instance = null;
        }
    }

    [Fact]
    public void A_duplicate_service_that_removes_itself_while_its_scene_loads_never_starts()
    {
        // The Id carries the index of the scene being built, which tells the duplicate
        // ("service1") from the first ("service0") in the journal.
        void Scene() => new GameObject("service").AddComponent<Service>(s => s.Id = "service" + SceneManager.ActiveSceneIndex);
        using var f = new EngineFixture(Scene, Scene);
        f.Step();
        var first = Service.instance;
        SceneManager.LoadScene(1);
        var frame = f.Frame();
        Assert.Same(first, Service.instance);
        // Destroy inside Awake is still only a request, so OnEnable follows; the object then goes
        // without Start or any update.
        Assert.Equal(new[] { "service1.Awake", "service1.OnEnable", "service1.OnDisable", "service1.OnDestroy" },
            frame.FindAll(e => e.StartsWith("service1.")));
        Assert.Single(f.Engine.Objects);
    }

    [Fact]
    public void Dispose_destroys_everything_so_statics_cleared_in_OnDestroy_are_empty()
    {
        Probe? kept = null;
        // No using here, because the assertions have to run after the disposal that is being
        // tested.
        var f = new EngineFixture(() =>
        {
            var go = new GameObject("service");
            go.AddComponent<Singleton>();
            // Surviving scene changes must not save the object from the engine's own shutdown.
            GameObject.DontDestroyOnLoad(go);
            kept = go.AddComponent<Probe>();
        });
        f.Step();
        Assert.NotNull(Singleton.instance);
        f.Dispose();
        Assert.Null(Singleton.instance);
        Assert.Equal(1, kept!.Destroys);
        Assert.Null(GameEngine.Current);
    }

    /// <summary>
    /// Creates a new object at the worst moment, during its own destruction. The debris carries the
    /// singleton, so if it woke and were left alive, the static field would stay set.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public override void OnDestroy() => new GameObject("debris").AddComponent<Singleton>();
    }

    [Theory]
    [InlineData("scene change")]
    [InlineData("dispose")]
    public void Objects_spawned_while_a_scene_is_torn_down_go_with_it(string how)
    {
        var f = new EngineFixture(() => new GameObject("exploder").AddComponent<Spawner>(), () => { });
        try
        {
            f.Step();
            if (how == "scene change")
            {
                SceneManager.LoadScene(1);
                f.Step();
                Assert.Null(GameObject.Find("debris"));
                Assert.Empty(f.Engine.Objects);
            }
        }
        finally { f.Dispose(); }
        Assert.Null(Singleton.instance);
    }

    [Fact]
    public void Instantiate_wakes_the_copy_before_it_returns_and_names_it_after_the_template()
    {
        using var f = new EngineFixture();
        f.Step();
        int speedAtAwake = -1;
        // The builder runs for each copy and returns its root object; a child made in it belongs
        // to the copy.
        var template = new Template("Bullet", () =>
        {
            var go = new GameObject("Bullet");
            go.AddComponent<Probe>(p =>
            {
                p.Id = "bullet";
                p.Updates = 7; // set in the builder: seen by Awake
                p.OnAwake = x => speedAtAwake = x.Updates;
            });
            new GameObject("Trail", go.Transform).AddComponent<Probe>(p => p.Id = "trail");
            return go;
        });
        var parent = new GameObject("Parent");
        // Placed away from the origin to tell world from local: the copy must end up at (1, 2, 3),
        // whereas a position taken relative to the parent would give (11, 2, 3).
        parent.Transform.Position = new Vector3(10, 0, 0);

        // Leaves just what Instantiate itself causes; the parent and its children are then seen to
        // wake before the call returns.
        EngineFixture.Journal.Clear();
        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);

        Assert.Equal(new[] { "bullet.Awake", "bullet.OnEnable", "trail.Awake", "trail.OnEnable" }, EngineFixture.Journal);
        Assert.Equal(7, speedAtAwake);
        Assert.Equal("Bullet(Clone)", copy.Name);
        Assert.Equal("Trail", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(GameMath.Approximately(new Vector3(1, 2, 3), copy.Transform.Position));
        Assert.Equal("bullet.Start", f.Frame()[0]);

        var second = GameObject.Instantiate(template);
        Assert.NotSame(copy, second);
        Assert.Equal("Bullet(Clone)", second.Name);
    }

    /// <summary>
    /// In a builder, waking is put off, so values set after AddComponent are in place when Awake
    /// reads them. Reading 0 here instead of 5 would mean that the object woke too early.
    /// </summary>
    [Fact]
    public void Objects_made_while_a_scene_builds_wake_after_the_builder_returns()
    {
        int seenAtAwake = -1;
        using var f = new EngineFixture(() =>
        {
            var go = new GameObject("a");
            var p = go.AddComponent<Probe>(x => x.OnAwake = self => seenAtAwake = self.FixedUpdates);
            Assert.Equal(0, p.Awakes);
            p.FixedUpdates = 5; // a field set after AddComponent in the builder
        });
        f.Step();
        Assert.Equal(5, seenAtAwake);
    }

    /// <summary>
    /// Activation counts at once: the hidden object is found by name and by tag right after
    /// SetActive, with no frame in between.
    /// </summary>
    [Fact]
    public void Find_sees_active_objects_only_and_tags_match()
    {
        GameObject? a = null, hidden = null;
        using var f = new EngineFixture(() =>
        {
            a = new GameObject("a") { Tag = "Player" };
            hidden = new GameObject("hidden") { Tag = "Enemy" };
            hidden.SetActive(false);
        });
        f.Step();
        Assert.Same(a, GameObject.Find("a"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("nobody"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.True(a!.CompareTag("Player"));
        Assert.False(a.CompareTag("Enemy"));
        hidden!.SetActive(true);
        Assert.Same(hidden, GameObject.Find("hidden"));
        Assert.Same(hidden, GameObject.FindWithTag("Enemy"));
    }

    /// <summary>
    /// The names must match the callback names, as the test looks for them in the log text.
    /// </summary>
    public enum Step { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Static, so that it can be set before the behaviour exists; Awake already reads it during
        /// the scene build.
        /// </summary>
        public static Step FailIn;
        public int Updates;
        private void Fail(Step s)
        {
            if (s == FailIn) throw new InvalidOperationException("boom");
        }
        public override void Awake() => Fail(Step.Awake);
        public override void OnEnable() => Fail(Step.OnEnable);
        public override void Start() => Fail(Step.Start);
        public override void FixedUpdate() => Fail(Step.FixedUpdate);
        /// <summary>
        /// Counts before it may throw, so the counter shows how often Update was entered.
        /// </summary>
        public override void Update() { Updates++; Fail(Step.Update); }
        public override void LateUpdate() => Fail(Step.LateUpdate);
        public override void OnDisable() => Fail(Step.OnDisable);
        public override void OnDestroy() => Fail(Step.OnDestroy);
    }

    [Theory]
    [InlineData(Step.Awake)]
    [InlineData(Step.OnEnable)]
    [InlineData(Step.Start)]
    [InlineData(Step.FixedUpdate)]
    [InlineData(Step.Update)]
    [InlineData(Step.LateUpdate)]
    [InlineData(Step.OnDisable)]
    [InlineData(Step.OnDestroy)]
    public void A_throwing_callback_is_logged_with_the_behaviour_and_the_step_and_the_frame_goes_on(Step step)
    {
        Thrower.FailIn = step;
        Thrower? t = null;
        Probe? after = null;
        using var f = new EngineFixture(() =>
        {
            t = new GameObject("thrower").AddComponent<Thrower>();
            // Created second, so it runs behind the thrower in each step; its counters would fall
            // short if an exception ended the loop.
            after = new GameObject("after").AddComponent<Probe>();
        });
        f.AllowedErrors.Add("boom");
        f.Step(3);
        // Gives OnDisable and OnDestroy their chance to throw. The object still runs this fourth
        // frame in full, hence the 4 below.
        GameObject.Destroy(t!.GameObject);
        f.Step();

        Assert.Equal(4, after!.Updates);
        Assert.Equal(4, after.LateUpdates);
        Assert.True(after.FixedUpdates > 0);
        var errors = f.LogLines.Errors;
        Assert.NotEmpty(errors);
        Assert.Contains(nameof(Thrower), errors[0]);
        Assert.Contains("'thrower'", errors[0]);
        Assert.Contains(step.ToString(), errors[0]);
        Assert.Contains("boom", errors[0]);
        // Three is the least of the cases: four frames of 1/60 s are 0.067 s, which holds three
        // fixed steps of 0.02 s, while Update and LateUpdate throw four times.
        if (step is Step.Update or Step.FixedUpdate or Step.LateUpdate) Assert.True(errors.Count >= 3); // every frame, not only once
        if (step != Step.Awake && step != Step.Start) return;
        Assert.Equal(4, t.Updates); // a failed Awake or Start does not take the behaviour out of the frame
    }
}
