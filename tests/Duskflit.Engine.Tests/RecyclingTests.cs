/*
 * Tests how removed copies of a Template are kept and handed out again by GameObject.Instantiate.
 * The tests share one pattern: instantiate, change or destroy the copy, step the engine so that
 * the removal takes effect, instantiate again, and compare object identity and state. They cover
 * restored values, timers and coroutines of an earlier life, copies that may not be reused,
 * parenting, and the physics bodies of kept copies. The last test uses ChurnCost to measure the
 * time and allocation of steady removal and spawning.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class RecyclingTests
{
    /// <summary>A bullet-like behaviour with every kind of state a level-3 behaviour holds.</summary>
    private sealed class Shot : Behaviour
    {
        /// <summary>
        /// Static, so the copies of Shot all write to this one log; a test clears it before each
        /// phase whose calls it wants to read.
        /// </summary>
        public static readonly List<string> Lives = new();
        /// <summary>
        /// The list the builder hands to each copy. A recycled copy must point at this same object
        /// again, while the contents stay as the game left them.
        /// </summary>
        public static readonly List<int> SharedHits = new();

        public int damage = 2;
        public float speed = 4f;
        public Color tint = Color.White;
        public Transform? muzzle;             // a child of its own copy
        public GameObject? target;            // a scene object
        public List<int> sharedHits = null!;  // a list every copy shares
        /// <summary>
        /// Belongs to one copy and cannot be reassigned, so recycling has to bring back its
        /// contents and not just a reference; Start logs the count to show this.
        /// </summary>
        public readonly List<int> ownHits = new();
        /// <summary>
        /// Changed in place by the test (element 0 becomes 42), so restoring only the array
        /// reference would not bring back 1, 2, 3.
        /// </summary>
        public int[] slots = { 1, 2, 3 };
        public Coroutine? running;
        public int ticks, steps, touches;
        /// <summary>
        /// Its condition captures this instance, so the wait object goes on reading the isArmed of
        /// its own Shot after recycling.
        /// </summary>
        private readonly WaitUntil armed;
        private bool isArmed;

        public Shot() => armed = new WaitUntil(() => isArmed);

        /// <summary>
        /// Logs damage to show which values were in place at waking: "Awake 2" means the template's
        /// value was already back, "Awake 99" would mean the old life leaked through.
        /// </summary>
        public override void Awake() => Lives.Add("Awake " + damage);
        public override void OnEnable() => Lives.Add("OnEnable");
        public override void Start()
        {
            Lives.Add("Start " + ownHits.Count);
            // The handle is stored so that the test can tell the old life's coroutine from the new
            // one's.
            running = StartCoroutine(Fly());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }
        public override void OnDestroy() => Lives.Add("OnDestroy");
        public override void OnTriggerEnter2D(Collider2D other) => touches++;

        private IEnumerator Fly()
        {
            // Set before the yield, so the condition of the wait already holds when it is tested;
            // from then on steps grows by one each time the loop is resumed.
            isArmed = true;
            yield return armed;
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        private void Tick() => ticks++;
    }

    /// <summary>
    /// The builder wires up two kinds of reference: muzzle points inside the copy being built,
    /// while target and sharedHits point at things outside it that the copies have in common.
    /// Recycling must bring back both kinds.
    /// </summary>
    private static Template ShotTemplate(GameObject scene) => new("Shot", () =>
    {
        var root = new GameObject("Shot") { Tag = "Bullet" };
        root.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.25f;
        });
        root.AddComponent<SpriteRenderer>(s => s.Color = new Color(1f, 0.5f, 0f));
        var muzzle = new GameObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        muzzle.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.2f, 0.2f));
        // Starts switched off, so the test can switch it on and see that the active flag of a
        // grandchild is restored too.
        var flash = new GameObject("Flash", muzzle.Transform);
        flash.SetActive(false);
        root.AddComponent<Animator>(a =>
        {
            var ctl = new AnimatorController();
            ctl.AddState(new AnimationClip("Idle", 1f, true).Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(1, 1)));
            // A second state gives the test something to play, so that CurrentState differs from a
            // fresh copy's before the removal.
            ctl.AddState(new AnimationClip("Burst", 1f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(1, 0)));
            a.Controller = ctl;
        });
        root.AddComponent<Shot>(s =>
        {
            s.muzzle = muzzle.Transform;
            s.target = scene;
            s.sharedHits = Shot.SharedHits;
        });
        return root;
    });

    /// <summary>What a copy looks like from outside, to compare a recycled one with a fresh one.</summary>
    private static string Describe(GameObject root)
    {
        // Depends on the layout made in ShotTemplate: Muzzle is the root's first child and Flash
        // is Muzzle's first child. A change of order there breaks these lookups.
        var s = root.GetComponent<Shot>()!;
        var rb = root.GetComponent<Rigidbody2D>()!;
        var circle = root.GetComponent<CircleCollider2D>()!;
        var sprite = root.GetComponent<SpriteRenderer>()!;
        var anim = root.GetComponent<Animator>()!;
        var muzzle = root.Transform.GetChild(0);
        var flash = muzzle.GetChild(0).GameObject;
        var box = muzzle.GameObject.GetComponent<BoxCollider2D>()!;
        // References are written as the result of an identity check, so two copies with different
        // muzzles still give equal text when each points at its own. The invariant culture keeps
        // the number format independent of the machine. A new field on Shot is compared only once
        // it is added here.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{root.Name}|{root.Tag}|{root.ActiveSelf}|{root.Transform.LocalScale}|{muzzle.GameObject.Name}|{muzzle.LocalPosition}|" +
            $"{flash.ActiveSelf}|{rb.Velocity}|{rb.BodyType}|{circle.Radius}|{circle.IsTrigger}|{circle.Enabled}|{box.Size}|{sprite.Color}|" +
            $"{anim.CurrentState}|{anim.IsTriggerSet("Go")}|{s.damage}|{s.speed}|{s.tint}|{s.muzzle == muzzle}|{s.target?.Name}|" +
            $"{ReferenceEquals(s.sharedHits, Shot.SharedHits)}|{s.ownHits.Count}|{string.Join(",", s.slots)}|{s.ticks}|{s.touches}|{s.IsInvoking("Tick")}");
    }

    /// <summary>
    /// Gives one copy a full life, changes its state, removes it, and compares the recycled copy
    /// with the description of a fresh one. It then runs the new life to see that callbacks,
    /// coroutine, invoke and collisions start over.
    /// </summary>
    [Fact]
    public void A_removed_copy_comes_back_as_a_fresh_copy_would_and_lives_a_whole_new_life()
    {
        GameObject? scene = null;
        using var f = new EngineFixture(() => scene = new GameObject("Ship"));
        f.Step();
        var template = ShotTemplate(scene!);
        Shot.Lives.Clear();
        Shot.SharedHits.Clear();

        var first = GameObject.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        f.Step(2);
        var fresh = GameObject.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        // Described straight after Instantiate, with no step between, because the recycled copy is
        // described at the same age; after a step, Start would already have run and the invoke
        // would be pending.
        string freshLooks = Describe(fresh);
        // Moved away so that its trigger does not overlap the copy under test, whose touches are
        // counted. Its Start also runs in the steps below, before the log is cleared.
        fresh.Transform.Position = new Vector3(100f, 0f, 0f);
        f.Step(30);

        // the first copy lives a busy life: everything it has is changed
        var shot = first.GetComponent<Shot>()!;
        // Makes sure the counters have left zero, or finding them at zero after recycling would
        // prove nothing.
        Assert.True(shot.ticks > 0 && shot.steps > 0);
        first.Name = "Renamed";
        first.Tag = "Other";
        first.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        first.Transform.GetChild(0).LocalPosition = new Vector3(5f, 5f, 0f);
        first.Transform.GetChild(0).GetChild(0).GameObject.SetActive(true);
        first.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(7f, 1f);
        first.GetComponent<CircleCollider2D>()!.Radius = 3f;
        first.GetComponent<CircleCollider2D>()!.Enabled = false;
        first.Transform.GetChild(0).GameObject.GetComponent<BoxCollider2D>()!.Size = new Vector2(4f, 4f);
        first.GetComponent<SpriteRenderer>()!.Color = Color.Black;
        first.GetComponent<Animator>()!.Play("Burst");
        first.GetComponent<Animator>()!.SetTrigger("Go");
        shot.damage = 99;
        shot.tint = Color.Black;
        shot.muzzle = null;
        shot.target = null;
        shot.ownHits.Add(5);
        // The order matters: 7 goes into the common list first, and only later is the field
        // pointed at a new list. Recycling must undo the second change but not the first.
        shot.sharedHits.Add(7);
        shot.slots[0] = 42;
        shot.sharedHits = new List<int>();

        // Kept in a local because recycling clears the field, and the old coroutine still has to
        // be checked for having ended.
        var oldRun = shot.running;
        Shot.Lives.Clear();
        GameObject.Destroy(first);
        // The removal is carried out during the step, so IsDestroyed and the OnDestroy call are
        // checked only after it.
        f.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(new[] { "OnDestroy" }, Shot.Lives);

        Shot.Lives.Clear();
        var again = GameObject.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        Assert.Same(first, again);   // recycled, not built anew
        Assert.False(again.IsDestroyed);
        Assert.Equal(new[] { "Awake 2", "OnEnable" }, Shot.Lives);   // woken as a fresh copy, with the template's values
        Assert.Equal(freshLooks, Describe(again));
        Assert.Equal(new[] { 7 }, Shot.SharedHits);   // what all copies share is not rolled back

        // its earlier life's coroutine and invoke are gone; the new life starts its own
        Assert.Null(shot.running);
        // The log was not cleared since the copy came back, so the list below shows the whole
        // order: Awake and OnEnable within Instantiate, Start in the first step. "Start 0" also
        // shows that the 5 added to ownHits is gone.
        f.Step();
        Assert.Equal(new[] { "Awake 2", "OnEnable", "Start 0" }, Shot.Lives);
        Assert.True(oldRun!.IsDone);
        Assert.NotSame(oldRun, shot.running);
        Assert.Equal(0, shot.ticks);
        // Together with the step above this makes 14 steps, which must reach 0.2 s but stay short
        // of 0.3 s for the count of 2 to hold. An invoke surviving from the old life would add
        // ticks.
        f.Step(13);
        Assert.Equal(2, shot.ticks);   // at 0.1 s and 0.2 s of its new life, not more
        // One count per frame over 14 frames; the range allows for the loop's first pass falling
        // in the frame of Start or in the next one.
        Assert.InRange(shot.steps, 13, 14);

        // its body and fixtures work again: a static rock under it is touched
        var rock = new GameObject("Rock");
        // No Rigidbody2D is added, which makes the rock static. It is placed exactly on the copy
        // so that the two shapes overlap.
        rock.AddComponent<BoxCollider2D>();
        rock.Transform.Position = new Vector3(3f, 0f, 0f);
        f.Step(2);
        Assert.Equal(1, shot.touches);
        Assert.NotNull(GameObject.Find("Shot(Clone)"));
    }

    /// <summary>
    /// Two removals are asked for the same copy: the immediate one ends its life, and the delayed
    /// one is still waiting when the object is handed out again.
    /// </summary>
    [Fact]
    public void A_delayed_removal_asked_in_an_earlier_life_does_not_remove_the_recycled_copy()
    {
        using var f = new EngineFixture(() => { });
        f.Step();
        var template = new Template("Spark", () => new GameObject("Spark"));
        var a = GameObject.Instantiate(template);
        GameObject.Destroy(a, 0.5f);
        GameObject.Destroy(a);
        f.Step();
        var b = GameObject.Instantiate(template);
        Assert.Same(a, b);
        // Runs well past the old 0.5 s delay: the checks below show that 16 steps cover 0.25 s, so
        // 60 steps cover more than 0.9 s.
        f.Step(60);
        Assert.False(b.IsDestroyed);
        // A delay asked in the current life must still work: the copy is alive after 14 steps and
        // gone after 16.
        GameObject.Destroy(b, 0.25f);
        f.Step(14);
        Assert.False(b.IsDestroyed);
        f.Step(2);
        Assert.True(b.IsDestroyed);
    }

    /// <summary>
    /// Adds a component while waking, so the copy ends up with one more than its builder gave it.
    /// </summary>
    private sealed class Grower : Behaviour
    {
        public override void Awake() => GameObject.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Covers two ways a copy can stop matching its template: a component added by its own Awake,
    /// and a foreign object hung under it. In both cases Instantiate must return another object.
    /// </summary>
    [Fact]
    public void A_copy_whose_make_up_changed_is_not_recycled()
    {
        using var f = new EngineFixture(() => { });
        f.Step();
        var grows = new Template("Grows", () =>
        {
            var go = new GameObject("Grows");
            go.AddComponent<Grower>();
            return go;
        });
        var plain = new Template("Plain", () => new GameObject("Plain"));
        var a = GameObject.Instantiate(grows);
        var p = GameObject.Instantiate(plain);
        var child = new GameObject("Foreign");
        child.Transform.SetParent(p.Transform);
        GameObject.Destroy(a);
        GameObject.Destroy(p);
        f.Step();
        Assert.NotSame(a, GameObject.Instantiate(grows));
        Assert.NotSame(p, GameObject.Instantiate(plain));
        // The foreign child goes down with its parent, as in an ordinary removal, and is not kept
        // alive under a spare copy.
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// The builder itself parents what it makes to Rack, and the engine also calls it once for its
    /// own pristine copy. The count of 1 shows that only the requested copy hangs there.
    /// </summary>
    [Fact]
    public void A_builder_that_hangs_its_copy_under_a_scene_object_leaves_no_hidden_copy_there()
    {
        GameObject? rack = null;
        using var f = new EngineFixture(() => rack = new GameObject("Rack"));
        f.Step();
        var template = new Template("Gun", () => new GameObject("Gun", rack!.Transform));
        var a = GameObject.Instantiate(template);
        Assert.Equal(1, rack!.Transform.ChildCount);
        GameObject.Destroy(a);
        f.Step();
        // A spare copy must leave its former parent, or code walking the rack's children would
        // still meet it.
        Assert.Equal(0, rack.Transform.ChildCount);
        var b = GameObject.Instantiate(template, rack.Transform);
        Assert.Same(a, b);
        Assert.Equal(1, rack.Transform.ChildCount);
        Assert.Same(b, rack.Transform.GetChild(0).GameObject);
    }

    private sealed class Tuned : Behaviour
    {
        public float speed;
        public Vector2? aim;
        public string label = "";
    }

    /// <summary>
    /// The builder gives different values on each call, so one set of template values cannot serve
    /// all copies; each must return to the values it was born with.
    /// </summary>
    [Fact]
    public void Copies_born_with_different_values_each_come_back_with_their_own()
    {
        using var f = new EngineFixture(() => { });
        f.Step();
        // births that repeat, differ only in the sign of a zero, differ in a nullable, differ in a reference
        (float speed, Vector2? aim, string label)[] births =
        [
            (1f, null, "a"), (1f, null, "a"), (-0f, null, "a"), (0f, null, "a"), (0f, Vector2.One, "a"), (0f, Vector2.One, new string('a', 1)),
        ];
        int made = 0;
        var template = new Template("Tuned", () =>
        {
            var go = new GameObject("Tuned");
            // The counter moves on with each build and wraps after six births. Build 0 is the
            // pristine copy, so copy 0 gets births[1], copy 4 gets births[5], and copy 5, from
            // build 6, gets births[0] again.
            var birth = births[made++ % births.Length];
            go.AddComponent<Tuned>(t => (t.speed, t.aim, t.label) = birth);
            return go;
        });
        var copies = new List<GameObject>();
        for (int i = 0; i < births.Length; i++) copies.Add(GameObject.Instantiate(template));
        foreach (var c in copies)
        {
            var t = c.GetComponent<Tuned>()!;
            (t.speed, t.aim, t.label) = (9f, new Vector2(9f, 9f), "changed");
            GameObject.Destroy(c);
        }
        f.Step();
        for (int i = 0; i < births.Length; i++)
        {
            var again = GameObject.Instantiate(template);
            Assert.Same(copies[i], again);   // handed out in the order they were removed
            var t = again.GetComponent<Tuned>()!;
            var birth = births[(i + 1) % births.Length];   // the builder's first call made the engine's pristine copy
            // Compares bits because 0f and -0f count as equal floats; a mixed-up sign would
            // otherwise pass unseen.
            Assert.Equal(BitConverter.SingleToInt32Bits(birth.speed), BitConverter.SingleToInt32Bits(t.speed));
            Assert.Equal(birth.aim, t.aim);
            // Compares references because the last birth's label has the same text as the others
            // but is a separate string object.
            Assert.Same(birth.label, t.label);
        }
        // Six copies plus the pristine one make 7 builds, so the second round of Instantiate
        // called the builder not once.
        Assert.Equal(births.Length + 1, made);
    }

    /// <summary>
    /// Its empty handler gives trigger contacts a receiver without adding work or allocation of its
    /// own to the measurement.
    /// </summary>
    private sealed class Mote : Behaviour
    {
        public override void OnTriggerEnter2D(Collider2D other) { }
    }

    private sealed class Toucher : Behaviour
    {
        public int touches;
        public override void OnTriggerEnter2D(Collider2D other) => touches++;
    }

    /// <summary>
    /// Makes 600 copies, removes them all, and checks that their bodies leave the physics step;
    /// then takes copies out again to see that body and shape still work.
    /// </summary>
    [Fact]
    public void Kept_copies_leave_the_physics_step_once_they_outnumber_the_live_ones_and_come_back_whole()
    {
        using var f = new EngineFixture(() => new GameObject("Rock").AddComponent<BoxCollider2D>());
        f.Step();
        var template = new Template("Mote", () =>
        {
            var go = new GameObject("Mote");
            go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
            go.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
            go.AddComponent<Toucher>();
            return go;
        });
        var far = new List<GameObject>();
        // Placed from x = 1000 to 2198, far from the rock at the origin, so no contact is counted
        // in this first life.
        for (int i = 0; i < 600; i++) far.Add(GameObject.Instantiate(template, new Vector3(1000f + i * 2f, 0f, 0f), Quaternion.Identity));
        f.Step();
        foreach (var go in far) GameObject.Destroy(go);
        f.Step();
        f.Step();
        // 600 kept copies, one rock: the step no longer walks the kept bodies
        Assert.Equal(600, f.Engine.SpareCopies(template));
        Assert.True(f.Engine.Physics2D.LibraryBodyCount < 10, $"{f.Engine.Physics2D.LibraryBodyCount} bodies left in the step");

        // twice round: a copy taken out comes back with its body and shape, and finds what it overlaps
        for (int round = 0; round < 2; round++)
        {
            var back = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            f.Step();
            // 599 in both rounds shows that the copy removed at the end of the first round went
            // back among the spares: 600, 599, 600, 599.
            Assert.Equal(599, f.Engine.SpareCopies(template));
            Assert.Equal(1, back.GetComponent<Toucher>()!.touches);
            back.Transform.Position = new Vector3(50f, 0f, 0f);
            f.Step();
            // The position has to outlast a step: a body returning with an old place would pull
            // the transform back.
            Assert.Equal(new Vector3(50f, 0f, 0f), back.Transform.Position);
            GameObject.Destroy(back);
            f.Step();
        }
    }

    /// <summary>
    /// N copies with kinematic trigger bodies; each frame ten are removed and ten spawned. Returns the median cost of
    /// one removal and one spawn, and asserts that the frames allocate nothing.
    /// </summary>
    private static double ChurnCost(int live, int frames)
    {
        using var f = new EngineFixture(() =>
        {
            // Ten static rocks from x = -20 to 16, so that some of the moving triggers have
            // something to touch.
            for (int i = 0; i < 10; i++) new GameObject("Rock").AddComponent<BoxCollider2D>().Transform.Position = new Vector3(i * 4f - 20f, 0f, 0f);
        });
        f.Step();
        var template = new Template("Mote", () =>
        {
            var go = new GameObject("Mote");
            go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
            go.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
            go.AddComponent<Mote>();
            return go;
        });
        // A fixed seed repeats the same sequence of places in each run, which keeps the
        // measurements comparable.
        var rng = new Random(7);
        var copies = new Queue<GameObject>();
        Vector3 Place() => new((float)rng.NextDouble() * 80f - 40f, (float)rng.NextDouble() * 40f - 20f, 0f);
        for (int i = 0; i < live; i++) copies.Enqueue(GameObject.Instantiate(template, Place(), Quaternion.Identity));
        var times = new List<double>(frames);
        long bytes = 0;
        // The first 200 frames only warm up pools and buffers; they are run in full but neither
        // timed nor counted.
        for (int frame = 0; frame < 200 + frames; frame++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // Lies inside the allocation window but before the clock starts: the byte count covers
            // the whole frame, the time only the removals, EndFrame and the spawns.
            f.Engine.Frame(EngineFixture.Dt);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10; i++) GameObject.Destroy(copies.Dequeue());
            // Stands between the two loops so that the ten removals are carried out first and the
            // spawns can reuse those copies. Spawning first would need ten more objects.
            f.Engine.EndFrame();
            for (int i = 0; i < 10; i++) copies.Enqueue(GameObject.Instantiate(template, Place(), Quaternion.Identity));
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (frame < 200) continue;
            // Turns clock ticks into microseconds for one removal and one spawn: 20 us measured
            // for the ten pairs is stored as 2.
            times.Add((t1 - t0) / (double)Stopwatch.Frequency * 1e6 / 10);
            bytes += b1 - b0;
        }
        Assert.Equal(0, bytes);
        // The 10 taken off are the rocks, so spare copies and the pristine one must not show up in
        // the engine's object count.
        Assert.Equal(live, f.Engine.Objects.Count - 10);
        Assert.True(f.Engine.SpareCopies(template) <= 10);
        times.Sort();
        // The median is used so that a few frames interrupted by the system do not move the
        // result.
        return times[times.Count / 2];
    }

    [Fact]
    public void Spawning_and_removing_allocates_nothing_and_costs_about_the_same_with_100_or_3000_live_copies()
    {
        ChurnCost(100, 50); // JIT and tiering
        double few = ChurnCost(100, 300);
        double many = ChurnCost(3000, 300);
        // a linear removal among 3,000 objects would cost tens of times more; a loaded test machine adds noise
        Assert.True(many < few * 3 + 2, $"{few:F2} us a pair with 100 live, {many:F2} us with 3000");
    }
}
