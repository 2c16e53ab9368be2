/*
 * Checks building a scene on a worker thread ahead of its load. PrepareScene starts the builder
 * and returns its task, LoadScene asks for the scene, and the next frame either takes in the
 * finished objects or runs the builder on the game's thread; ActiveSceneWasPrepared tells which
 * happened. Most tests follow one order: a step to bring up scene 0, prepare, wait for the task,
 * load, step. They cover wake-up order, a late worker, a request made inside a load, builders that
 * touch the running game, settings held back until the load, and template copies.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Threading;
using Xunit;

namespace Duskflit.Engine.Tests;

using World2D = global::Duskflit.Engine.Physics2D;

public sealed class PreparedSceneTests
{
    /// <summary>
    /// Upper bound for the wait on a build and for the worker's wait at the gate, so a hang ends
    /// after ten seconds instead of blocking the test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A frame's journal without its fixed steps (how many fall in a frame depends on the clock's remainder).</summary>
    private static List<string> Steps(List<string> journal) => journal.Where(s => !s.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();

    /// <summary>Waits on the test's own thread for a worker's build (the engine is driven from this thread).</summary>
    private static void Built(System.Threading.Tasks.Task building) => Assert.True(building.Wait(Patience), "the build ahead did not finish");

    /// <summary>Scene 1 of the fixtures: a probe "a" with a child probe "b", and a note of the thread that built them.</summary>
    private sealed class Level
    {
        /// <summary>
        /// Overwritten by each build, so it names the thread of the latest one, while Made keeps
        /// growing: after a second build it holds four objects.
        /// </summary>
        public int BuiltOn;
        public readonly List<GameObject> Made = new();

        public void Build()
        {
            BuiltOn = Environment.CurrentManagedThreadId;
            var a = Probe.Spawn("a");
            var b = Probe.Spawn("b");
            b.Transform.SetParent(a.Transform, false);
            Made.Add(a.GameObject);
            Made.Add(b.GameObject);
        }
    }

    [Fact]
    public void A_scene_built_ahead_joins_at_its_load_and_is_woken_there_in_creation_order()
    {
        var level = new Level();
        using var run = new EngineFixture(() => Probe.Spawn("menu"), level.Build);
        run.Step();
        Built(run.Engine.PrepareScene(1));

        Assert.NotEqual(Environment.CurrentManagedThreadId, level.BuiltOn);
        // made, but not part of the running scene: not listed, not found, not woken, not updated
        Assert.DoesNotContain(run.Engine.Objects, o => level.Made.Contains(o));
        Assert.Null(GameObject.Find("a"));
        Assert.Equal(new[] { "menu.Update", "menu.LateUpdate" }, Steps(run.Frame()));

        // LoadScene only asks for the change: the menu's OnDisable and OnDestroy appear in the
        // journal of the frame that follows, ahead of the new scene's first Awake.
        run.Engine.LoadScene(1);
        var load = Steps(run.Frame());
        Assert.True(run.Engine.ActiveSceneWasPrepared);
        // Compares order as well as membership: a was made before b and must be listed before it.
        Assert.Equal(level.Made, run.Engine.Objects.ToList());
        // Awake and OnEnable run as a pair for each object, then Start for both, and both Updates
        // come before the first LateUpdate.
        Assert.Equal(new[] { "menu.OnDisable", "menu.OnDestroy", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, load);
        Assert.Same(level.Made[0].Transform, level.Made[1].Transform.Parent);

        // used once: the next load of the scene builds it again, on the game's thread
        run.Engine.LoadScene(1);
        run.Step();
        Assert.False(run.Engine.ActiveSceneWasPrepared);
        Assert.Equal(Environment.CurrentManagedThreadId, level.BuiltOn);
    }

    [Fact]
    public void A_load_that_comes_before_the_worker_is_done_builds_the_scene_itself_and_the_late_copy_never_joins()
    {
        // Holds the worker inside the builder until the main thread has loaded the scene, so the
        // preparation cannot be ready in time however fast the worker is.
        using var gate = new ManualResetEventSlim(false);
        int mainThread = Environment.CurrentManagedThreadId;
        var onWorker = new List<GameObject>();
        using var run = new EngineFixture(() => { }, () =>
        {
            var p = Probe.Spawn("level");
            // The builder also runs on the main thread at the load. Returning here keeps that copy
            // out of onWorker and keeps the game from waiting at a gate it has yet to open.
            if (Environment.CurrentManagedThreadId == mainThread) return;
            onWorker.Add(p.GameObject);
            gate.Wait(Patience);
        });
        run.Step();
        var building = run.Engine.PrepareScene(1);

        run.Engine.LoadScene(1);
        var load = run.Frame();
        Assert.False(run.Engine.ActiveSceneWasPrepared);
        Assert.Contains("level.Start", load);
        Assert.Contains(run.LogLines.Lines, l => l.Message.Contains("Scene 1 was not ready ahead"));

        gate.Set();
        Built(building);
        // One entry proves that the worker did run the builder, so the check on onWorker[0] below
        // looks for a real object.
        Assert.Single(onWorker);
        // the worker's copy was never woken
        Assert.Equal(new[] { "level.Update", "level.LateUpdate" }, Steps(run.Frame()));
        Assert.DoesNotContain(onWorker[0], run.Engine.Objects);
        Assert.Single(run.Engine.Objects);
    }

    [Fact]
    public void A_preparation_asked_for_during_a_load_starts_when_the_load_frame_ends()
    {
        // Starts as the main thread's id, so the NotEqual below fails if the builder never ran.
        int builtOn = Environment.CurrentManagedThreadId;
        using var run = new EngineFixture(() => { }, () => builtOn = Environment.CurrentManagedThreadId);
        System.Threading.Tasks.Task? building = null;
        // Scene 0 raises SceneLoaded inside the frame below. The ??= keeps that first task and
        // skips the call on later loads, so scene 1's own load does not prepare it again.
        run.Engine.SceneLoaded += index => building ??= run.Engine.PrepareScene(1);
        // Frame and EndFrame are called apart, in place of Step, to look at the task in between.
        // Created means it has not been scheduled yet.
        run.Engine.Frame(TestRun.Dt);
        Assert.Equal(System.Threading.Tasks.TaskStatus.Created, building!.Status);
        run.Engine.EndFrame();
        Built(building);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);

        run.Engine.LoadScene(1);
        run.Step();
        Assert.True(run.Engine.ActiveSceneWasPrepared);
    }

    /// <summary>
    /// Each row pairs the wording expected in the log with the call that must be refused on the
    /// worker. The removal and the coroutine act on objects the builder has just made, so being new
    /// does not exempt them. The rows on 'menu' read the Menu field when they run, because the
    /// object does not exist yet when the rows are made.
    /// </summary>
    public static TheoryData<string, Action> Refused => new()
    {
        { "the clock", () => _ = Time.GameTime },
        { "the random source", () => _ = Rng.Value },
        { "a lookup of the running scene", () => _ = GameObject.Find("menu") },
        { "a removal", () => GameObject.Destroy(new GameObject("gone")) },
        { "input", () => _ = Input.MousePosition },
        { "the player record", () => _ = PlayerRecord.GetInt("best") },
        { "a coroutine", () => Probe.Spawn("c").StartCoroutine(Array.Empty<object>().GetEnumerator()) },
        { "a change to 'menu' of the running scene", () => Menu!.SetActive(false) },
        { "a change to 'menu' of the running scene", () => new GameObject("child").Transform.SetParent(Menu!.Transform) },
    };

    /// <summary>
    /// Static because the rows above are static and cannot capture a test's locals; scene 0's
    /// builder sets it again for each case.
    /// </summary>
    private static GameObject? Menu;

    /// <summary>
    /// Build runs twice: on the worker, where the ask is refused, and again at the load on the
    /// game's thread, which is the run that makes the "level" found at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_builder_that_asks_the_running_game_for_something_is_built_at_its_load_instead(string what, Action ask)
    {
        // the ask happens inside a catch, as a careless builder might: the refusal must stand all the same
        void Build()
        {
            Probe.Spawn("level");
            try { ask(); }
            catch (InvalidOperationException) { }
        }
        using var run = new EngineFixture(() => Menu = new GameObject("menu"), Build);
        run.Step();
        Built(run.Engine.PrepareScene(1));
        // Still active, so the SetActive(false) row was refused before it had any effect on the
        // running scene.
        Assert.True(Menu!.ActiveSelf);

        run.Engine.LoadScene(1);
        run.Step();
        Assert.False(run.Engine.ActiveSceneWasPrepared);
        Assert.Contains(run.LogLines.Lines, l => l.Message.Contains($"Scene 1 could not be built ahead (it asked for {what} while building)"));
        Assert.NotNull(GameObject.Find("level"));
    }

    [Fact]
    public void What_a_builder_asks_of_the_new_scene_world_is_done_at_its_load()
    {
        var falling = new Vector2(0f, -3f);
        var apart = new LayerMatrix();
        // One matrix in which layer 4 does not meet itself goes to both the 2D and the 3D world,
        // so the same pair of numbers checks both.
        apart.Set(4, 4, false);
        using var run = new EngineFixture(() => { }, () =>
        {
            World2D.Gravity = falling;
            // Nothing reads the reserves back; that the scene still counts as prepared shows the
            // worker was allowed to ask for them.
            World2D.Reserve(500, 100);
            World2D.SetLayers(apart);
            global::Duskflit.Engine.Physics3D.SetLayers(apart);
            GameEngine.Current!.ReserveCoroutines(200);
        });
        run.Step();
        var before = World2D.Gravity;
        Built(run.Engine.PrepareScene(1));
        // The build is complete, yet the running scene keeps its own gravity and layers.
        Assert.Equal(before, World2D.Gravity);
        Assert.True(World2D.Layers.Meets(4, 4));

        run.Engine.LoadScene(1);
        run.Step();
        Assert.True(run.Engine.ActiveSceneWasPrepared);
        Assert.Equal(falling, World2D.Gravity);
        Assert.False(World2D.Layers.Meets(4, 4));
        Assert.False(global::Duskflit.Engine.Physics3D.Layers.Meets(4, 4));
    }

    private sealed class Spark : Behaviour
    {
        /// <summary>
        /// Counts Awake calls, so a copy woken both on the worker and at the load would show 2.
        /// </summary>
        public int lives;
        public override void Awake() => lives++;
    }

    [Fact]
    public void Copies_of_a_template_made_by_a_builder_ahead_are_recycled_like_those_of_a_load()
    {
        var spark = new Template("Spark", () =>
        {
            var go = new GameObject("Spark");
            go.AddComponent<Spark>();
            return go;
        });
        GameObject? made = null;
        using var run = new EngineFixture(() => { }, () => made = GameObject.Instantiate(spark));
        run.Step();
        Built(run.Engine.PrepareScene(1));
        run.Engine.LoadScene(1);
        run.Step();
        Assert.True(run.Engine.ActiveSceneWasPrepared);
        Assert.Equal("Spark(Clone)", made!.Name);
        Assert.Equal(1, made.GetComponent<Spark>()!.lives);

        // The copy is among the spares once a step has followed the Destroy. The next Instantiate
        // hands back that very object and takes the spare count from 1 to 0.
        GameObject.Destroy(made);
        run.Step();
        Assert.Equal(1, run.Engine.SpareCopies(spark));
        var again = GameObject.Instantiate(spark);
        Assert.Same(made, again);
        Assert.Equal(0, run.Engine.SpareCopies(spark));
    }

    /// <summary>
    /// With true the template is readied on the worker, with false at the load; the first copy must
    /// cost the same either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_readied_by_a_builder_makes_its_first_copy_as_cheaply_as_its_next(bool ahead)
    {
        int builds = 0;
        var spark = new Template("Spark", () =>
        {
            builds++;
            var go = new GameObject("Spark");
            go.AddComponent<Spark>();
            return go;
        });
        using var run = new EngineFixture(() => { }, () => GameObject.ReadyCopies(spark));
        run.Step();
        if (ahead) Built(run.Engine.PrepareScene(1));
        run.Engine.LoadScene(1);
        run.Step();
        Assert.Equal(ahead, run.Engine.ActiveSceneWasPrepared);
        // How often readying runs the factory is left open. The later checks count from here: the
        // first copy adds exactly one build, the reused copy none.
        int readied = builds;
        Assert.True(readied > 0);

        var first = GameObject.Instantiate(spark);
        Assert.Equal(readied + 1, builds); // only the copy itself: the pristine copy was made with the scene
        GameObject.Destroy(first);
        run.Step();
        Assert.Same(first, GameObject.Instantiate(spark));
        Assert.Equal(readied + 1, builds);
    }
}
