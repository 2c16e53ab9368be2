/*
 * Checks that a LayerMatrix decides which colliders may touch in the 2D and the 3D world, for
 * triggers, solid bodies and a character controller. The scene tests put a table in force, place
 * objects on chosen layers, run fixed steps and then read what probes or counters noted, since
 * contacts are found only in a step. The rows of one table of pairs drive both the 2D and the 3D
 * trigger test. A seeded random test drives the broad phase directly and compares it with a plain
 * dictionary, and the last test covers the table and its limits.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Engine.Tests.Physics2D;
using Duskflit.Engine.Tests.Physics3D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Layers2D = Duskflit.Engine.Physics2D;
using Layers3D = Duskflit.Engine.Physics3D;

namespace Duskflit.Engine.Tests;

public sealed class CollisionLayerTests
{
    private const int Ship = 3, Enemy = 4, Shot = 5;

    /// <summary>The space shooter's kind of table: ships meet enemies and shots meet enemies, nothing else.</summary>
    private static LayerMatrix Shooter()
    {
        // A new matrix lets every layer meet every other; MeetOnly then drops all pairs but the
        // named ones, so even a layer's meeting with itself is gone unless it is listed.
        var m = new LayerMatrix();
        m.MeetOnly((Ship, Enemy), (Shot, Enemy));
        return m;
    }

    /// <summary>
    /// The row's text is the failure message, so a failing row can be told from the others. Layer 0
    /// stands for any layer the shooter's table does not name.
    /// </summary>
    public static TheoryData<string, int, int, bool> Pairs => new()
    {
        { "ship and enemy meet", Ship, Enemy, true },
        { "shot and enemy meet", Shot, Enemy, true },
        { "two enemies do not", Enemy, Enemy, false },
        { "ship and shot do not", Ship, Shot, false },
        { "a layer off the table meets nothing", 0, Enemy, false },
    };

    // ---------------- 2D ----------------

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_overlapping_2D_triggers_touch_only_when_their_layers_meet(string row, int a, int b, bool meet)
    {
        using var fx = new EngineFixture(() =>
        {
            // The table is set before the triggers are made, so no pair can start under the new
            // scene's table, where all layers meet.
            Layers2D.SetLayers(Shooter());
            Trigger2D("A", a, 0f);
            // Two circles of radius 0.5 whose centres are 0.3 apart overlap by 0.7, so only the
            // layers can keep them from touching.
            Trigger2D("B", b, 0.3f);
        });
        fx.Fixed(3);
        var heard = Kit.Find("A").GetComponent<ContactProbe>()!.Heard;
        Assert.True(meet == heard.Contains("enter:B"), row);
        // Both sides must hear of the contact, or neither.
        Assert.True(meet == Kit.Find("B").GetComponent<ContactProbe>()!.Heard.Contains("enter:A"), row);
        // A pair whose layers do not meet must not even be tracked, not merely kept silent.
        Assert.Equal(meet ? 1 : 0, fx.Engine.Physics2D.TrackedPairCount);
    }

    [Fact]
    public void A_new_scene_starts_with_every_layer_meeting()
    {
        // The first scene sets the strict table and nothing else; the second makes two enemies and
        // sets no table, so what they do shows which table the load left in force.
        using var fx = new EngineFixture(() => Layers2D.SetLayers(Shooter()), () =>
        {
            Trigger2D("A", Enemy, 0f);
            Trigger2D("B", Enemy, 0.3f);
        });
        fx.Fixed();
        // Proves that the strict table was in force before the load; without this the later check
        // would also pass if SetLayers had done nothing.
        Assert.False(Layers2D.Layers.Meets(Enemy, Enemy));
        SceneManager.LoadScene(1);
        fx.Fixed(3);
        Assert.True(Layers2D.Layers.Meets(Enemy, Enemy));
        Assert.Contains("enter:B", Kit.Find("A").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void A_layer_changed_at_run_time_ends_the_pairs_it_no_longer_meets_and_starts_those_it_now_meets()
    {
        using var fx = new EngineFixture(() =>
        {
            Layers2D.SetLayers(Shooter());
            Trigger2D("Ship", Ship, 0f);
            Trigger2D("Enemy", Enemy, 0.3f);
        });
        fx.Fixed(2);
        var ship = Kit.Find("Ship");
        // The probe's own growing list is kept, so each later check compares the whole history and
        // would show a repeated enter or exit as well as a missing one.
        var heard = ship.GetComponent<ContactProbe>()!.Heard;
        Assert.Equal(new[] { "enter:Enemy" }, heard);

        // Neither object moves in this test, so every exit and enter below comes from a layer or
        // table change alone.
        Kit.Find("Enemy").Layer = Ship; // ships do not meet ships
        fx.Fixed(2);
        Assert.Equal(new[] { "enter:Enemy", "exit:Enemy" }, heard);

        Kit.Find("Enemy").Layer = Enemy;
        fx.Fixed(2);
        Assert.Equal(new[] { "enter:Enemy", "exit:Enemy", "enter:Enemy" }, heard);

        // the table itself changed at run time counts from the next step too
        Layers2D.Layers.Set(Ship, Enemy, false);
        fx.Fixed(2);
        Assert.Equal(new[] { "enter:Enemy", "exit:Enemy", "enter:Enemy", "exit:Enemy" }, heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Solid_bodies_collide_only_when_their_layers_meet(bool meet)
    {
        using var fx = new EngineFixture(() =>
        {
            var m = new LayerMatrix();
            // The other pairs still meet as in any new matrix; only this one follows the row.
            m.Set(Ship, Enemy, meet);
            Layers2D.SetLayers(m);
            var ground = Kit.Object("Ground", 0, -1);
            ground.Layer = Enemy;
            ground.Box(10, 1);
            var crate = Kit.Object("Crate", 0, 0.2f);
            crate.Layer = Ship;
            crate.Body(RigidbodyType2D.Dynamic).GameObject.Box(1, 1).GameObject.Probe();
        });
        fx.Fixed(60);
        var crate = Kit.Find("Crate");
        Assert.Equal(meet, crate.GetComponent<ContactProbe>()!.Heard.Contains("hit:Ground"));
        // The ground's centre is at -1: a held crate rests above it, while one that passes through
        // has fallen below it after 60 steps.
        Assert.Equal(meet, crate.Transform.Position.Y > -1f);
    }

    [Fact]
    public void A_recycled_copy_comes_back_on_its_templates_layer()
    {
        using var fx = new EngineFixture(() =>
        {
            Layers2D.SetLayers(Shooter());
            Trigger2D("Ship", Ship, 0f);
        });
        fx.Fixed();
        // The builder sets the layer once, when the object is first made, so a recycled copy has
        // to get it back by other means than running the builder again.
        var template = new Template("Raider", () =>
        {
            var go = new GameObject("Raider") { Layer = Enemy };
            go.Body(RigidbodyType2D.Kinematic, gravityScale: 0f);
            go.Circle(0.5f, trigger: true);
            return go;
        });
        var first = GameObject.Instantiate(template, new Vector3(0.3f, 0f, 0f), Quaternion.Identity);
        fx.Fixed(2);
        first.Layer = Shot; // moved to a layer the ship does not meet during its life
        fx.Fixed(2);
        GameObject.Destroy(first);
        // A step between Destroy and the next Instantiate lets the copy become a spare that can be
        // handed out again.
        fx.Fixed();
        var heard = Kit.Find("Ship").GetComponent<ContactProbe>()!.Heard;
        // Drops the events of the first life, so the final check sees only those of the second.
        heard.Clear();

        var again = GameObject.Instantiate(template, new Vector3(0.3f, 0f, 0f), Quaternion.Identity);
        // Shows that the object was really recycled; a freshly built one would be on the Enemy
        // layer anyway and prove nothing.
        Assert.Same(first, again);
        Assert.Equal(Enemy, again.Layer);
        fx.Fixed(2);
        Assert.Equal(new[] { "enter:Raider(Clone)" }, heard);
    }

    /// <summary>
    /// Random adds (sensors and solids on random layers), moves, layer changes, removals and queries that name a set
    /// of layers, checked against a plain list: a query finds exactly the live proxies of the named layers whose
    /// boxes overlap, each once, and calls back for nothing else.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_broad_phase_answers_a_query_from_the_named_layers_only(int seed)
    {
        using var fx = new EngineFixture(() => { });
        fx.Step();
        var collider = new GameObject("c").AddComponent<CircleCollider2D>(); // the broad phase reads only the layer
        // A fixed seed repeats the same operations, so a failure can be run again.
        var rng = new Random(seed);
        var phase = new SplitBroadPhase();
        // The plain model: each live proxy's id with its box and layer. Every change made to the
        // broad phase below must be made here too.
        var boxes = new Dictionary<int, (AABB Box, int Layer)>();
        var found = new List<int>();
        // Returning true asks the query to go on to the next proxy.
        bool Collect(int id)
        {
            found.Add(id);
            return true;
        }
        // The low corner lies between -15 and 15 on each axis, and each side is up to maxSize
        // long.
        AABB RandomBox(float maxSize)
        {
            float x = (float)rng.NextDouble() * 30f - 15f, y = (float)rng.NextDouble() * 30f - 15f;
            float w = (float)rng.NextDouble() * maxSize, h = (float)rng.NextDouble() * maxSize;
            return new AABB(new AVec(x, y), new AVec(x + w, y + h));
        }
        // Gives 31, the highest layer, a quarter of the time and otherwise 0 to 3, so the mask's
        // top bit is tried as well as its low ones.
        int RandomLayer() => rng.Next(4) == 0 ? 31 : rng.Next(4);

        for (int op = 0; op < 4000; op++)
        {
            // Of twelve rolls three add, three move, two change a layer, one removes and three
            // query. Adds outnumber removals three to one, so the set grows to several hundred
            // proxies.
            int roll = rng.Next(12);
            // An empty set forces an add, because Pick has nothing to return from it.
            if (roll < 3 || boxes.Count == 0)
            {
                var box = RandomBox(rng.Next(8) == 0 ? 6f : 1.5f);
                int layer = RandomLayer();
                var fixture = new Fixture(new CircleShape(1f, 1f)) { IsSensor = rng.Next(4) != 0 };
                // AddProxy is given only a box, so the layer reaches the broad phase through the
                // fixture's tag, which must be filled in before SetProxy.
                fixture.Tag = new ColliderState(null!, collider, op) { Layer = layer };
                var proxy = new FixtureProxy { AABB = box, Fixture = fixture };
                int id = phase.AddProxy(ref box);
                // The id exists only once AddProxy has returned, so it is written into the proxy
                // before SetProxy stores it.
                proxy.ProxyId = id;
                phase.SetProxy(id, ref proxy);
                boxes[id] = (box, layer);
            }
            else if (roll < 6)
            {
                int id = Pick(boxes, rng);
                var box = RandomBox(rng.Next(10) == 0 ? 5f : 1.5f);
                // The displacement is measured from the box in the model, so the model is updated
                // only afterwards.
                phase.MoveProxy(id, ref box, box.Center - boxes[id].Box.Center);
                boxes[id] = (box, boxes[id].Layer);
            }
            else if (roll < 8)
            {
                int id = Pick(boxes, rng);
                int layer = RandomLayer();
                phase.SetLayer(id, layer);
                boxes[id] = (boxes[id].Box, layer);
            }
            else if (roll < 9)
            {
                int id = Pick(boxes, rng);
                phase.RemoveProxy(id);
                boxes.Remove(id);
            }
            else
            {
                var query = RandomBox(rng.Next(6) == 0 ? 30f : 3f);
                // Any mix of layers 0 to 3, with layer 31 half of the time. The mask can be 0, and
                // then nothing may be found.
                uint mask = (uint)rng.Next(16) | (rng.Next(2) == 0 ? 1u << 31 : 0u);
                found.Clear();
                phase.Query(Collect, ref query, mask);
                var seen = new HashSet<int>();
                foreach (int id in found)
                {
                    // Checked first, since the next check looks the id up in the model and would
                    // throw for a removed one.
                    Assert.True(boxes.ContainsKey(id), $"a removed proxy {id} was found");
                    Assert.True((mask & (1u << boxes[id].Layer)) != 0, $"proxy {id} of layer {boxes[id].Layer} is not asked for");
                    Assert.True(seen.Add(id), $"proxy {id} was found twice");
                }
                // The other direction: no overlapping proxy of a named layer may be missed.
                foreach (var (id, (box, layer)) in boxes)
                {
                    // TestOverlap takes its boxes by ref, which a foreach variable does not allow,
                    // hence the copy.
                    var b = box;
                    if ((mask & (1u << layer)) != 0 && AABB.TestOverlap(ref b, ref query)) Assert.Contains(id, seen);
                }
            }
            Assert.Equal(boxes.Count, phase.ProxyCount);
        }
    }

    /// <summary>
    /// Picks a random key by walking past a random number of them: with keys 5, 8, 9 and a skip of
    /// 2 it returns 9. An empty dictionary ends in the exception.
    /// </summary>
    private static int Pick<T>(Dictionary<int, T> boxes, Random rng)
    {
        int skip = rng.Next(boxes.Count);
        foreach (int id in boxes.Keys)
            if (skip-- == 0) return id;
        throw new InvalidOperationException();
    }

    /// <summary>
    /// Kinematic and without gravity, so it stays where it is put. It is a trigger because two
    /// solid bodies that are not dynamic report no contact with each other.
    /// </summary>
    private static GameObject Trigger2D(string name, int layer, float x)
    {
        var go = Kit.Object(name, x, 0);
        go.Layer = layer;
        go.Body(RigidbodyType2D.Kinematic, gravityScale: 0f);
        go.Circle(0.5f, trigger: true);
        go.Probe();
        return go;
    }

    // ---------------- 3D ----------------

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_overlapping_3D_triggers_touch_only_when_their_layers_meet(string row, int a, int b, bool meet)
    {
        using var w = new World3D();
        Layers3D.SetLayers(Shooter());
        var x = Trigger3D(w, a, Vector3.Zero);
        var y = Trigger3D(w, b, new Vector3(0.3f, 0f, 0f));
        // a third one on the far side of the sweep, so the pair is found across a layer between them too
        Trigger3D(w, Shot, new Vector3(0.15f, 0f, 5f));
        w.FixedSteps(2);
        // Exactly one enter is asked for, so a pair reported twice fails as well; the third
        // sphere, 5 away along z, is too far off to add one.
        Assert.True(meet == (x.GetComponent<TriggerCounter>()!.Enters == 1), row);
        Assert.True(meet == (y.GetComponent<TriggerCounter>()!.Enters == 1), row);
    }

    [Fact]
    public void A_3D_layer_changed_at_run_time_ends_and_starts_its_pairs()
    {
        using var w = new World3D();
        Layers3D.SetLayers(Shooter());
        var ship = Trigger3D(w, Ship, Vector3.Zero).GetComponent<TriggerCounter>()!;
        var enemy = Trigger3D(w, Enemy, new Vector3(0.3f, 0f, 0f));
        w.FixedSteps(2);
        Assert.Equal((1, 0), (ship.Enters, ship.Exits));

        // Shots do not meet ships, so the pair must end although both spheres stay in place.
        enemy.Layer = Shot;
        w.FixedSteps(2);
        Assert.Equal((1, 1), (ship.Enters, ship.Exits));

        enemy.Layer = Enemy;
        w.FixedSteps(2);
        Assert.Equal((2, 1), (ship.Enters, ship.Exits));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_controller_is_stopped_only_by_colliders_of_layers_it_meets(bool meet)
    {
        using var w = new World3D();
        var m = new LayerMatrix();
        m.Set(Ship, Enemy, meet);
        Layers3D.SetLayers(m);
        var hunter = w.Controller(new Vector3(0f, 1f, 0f));
        hunter.GameObject.Layer = Ship;
        w.Box(new Vector3(3f, 1f, 0f), new Vector3(1f, 4f, 4f)).GameObject.Layer = Enemy;
        w.FixedSteps(1);
        hunter.Move(new Vector3(6f, 0f, 0f));
        // The wall is centred at x = 3 and the move asks for 6: a stopped hunter stays on the near
        // side, a free one ends beyond it.
        Assert.Equal(meet, hunter.Transform.Position.X < 2.6f);
    }

    private static GameObject Trigger3D(World3D w, int layer, Vector3 at)
    {
        var s = w.Sphere(at, 0.5f, trigger: true);
        s.GameObject.Layer = layer;
        s.GameObject.AddComponent<TriggerCounter>();
        return s.GameObject;
    }

    // ---------------- the table ----------------

    [Fact]
    public void The_table_is_symmetric_and_refuses_layers_past_31()
    {
        var m = new LayerMatrix();
        Assert.True(m.Meets(0, 31));
        m.Set(2, 7, false);
        // Set was given (2, 7) and is read back as (7, 2), so one call must write both directions.
        Assert.False(m.Meets(7, 2));
        // A row holds one bit for each layer it meets: here all of them but bit 7.
        Assert.Equal(LayerMatrix.AllLayers & ~(1u << 7), m.Row(2));
        m.MeetOnly((1, 2));
        Assert.True(m.Meets(2, 1));
        Assert.False(m.Meets(1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Set(32, 0, true));
        // A GameObject needs a running engine, unlike the table, so one is started only for the
        // last check.
        using var fx = new EngineFixture(() => { });
        fx.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = -1);
    }
}
