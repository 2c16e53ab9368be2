/*
 * Runs small scenes through the 2D physics world and checks motion, contacts, point queries and
 * allocations. Scenes are described in a builder callback and come into being in the first frame,
 * so Kit.Find may only be used after that frame has run. Kit.Fixed then advances whole fixed
 * steps, which lets the expected positions be computed by hand, while fx.Step is used where
 * ordinary frames matter. ContactProbe lists what each side of a contact heard, in order, so
 * comparing the whole list also catches repeated or surplus callbacks.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;
using Physics = Duskflit.Engine.Physics2D;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>
/// The Physics alias is needed because inside this namespace the plain name Physics2D means the
/// namespace itself, not the engine's class.
/// </summary>
public sealed class Physics2DWorldTests
{
    /// <summary>
    /// Written out rather than read from Physics.Gravity, so a change to the engine's default
    /// gravity makes these tests fail.
    /// </summary>
    private const float G = 9.81f;
    private const float H = GameClock.FixedStep;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the using at each call.
    /// </summary>
    private static EngineFixture Load(Action build)
    {
        var fx = new EngineFixture(build);
        fx.Engine.Step(0f);   // builds the scene without a fixed step
        return fx;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void Dynamic_body_falls_under_scaled_gravity_and_reads_back_its_velocity(float scale)
    {
        using var fx = Load(() => Kit.Object("Ball", 0, 0).Body(RigidbodyType2D.Dynamic, scale).GameObject.Circle(0.5f));
        fx.Fixed(50);
        var rb = Kit.Find("Ball").GetComponent<Rigidbody2D>()!;
        // semi-implicit Euler: v_n = g n h, y_n = g h² n(n+1)/2
        Assert.Equal(-G * scale * 50 * H, rb.Velocity.Y, 3);
        // At scale 1 with a 0.02 s step the fall is 9.81 × 0.0004 × 1275, about 5.0. Updating
        // position before velocity would give 1225 in place of 1275, so this assert fixes the
        // order of integration.
        Assert.Equal(-G * scale * H * H * 50 * 51 / 2f, rb.Transform.Position.Y, 3);
        Assert.Equal(0f, rb.Transform.Position.X, 5);
    }

    [Fact]
    public void Force_integrates_over_one_fixed_step_divided_by_mass()
    {
        using var fx = Load(() => Kit.Object("Bat", 0, 0).Body(RigidbodyType2D.Dynamic, mass: 2f).GameObject.Circle(0.3f));
        var rb = Kit.Find("Bat").GetComponent<Rigidbody2D>()!;
        // Five steps of falling give the body a speed, so the reset to zero below has something to
        // erase.
        fx.Fixed(5);
        // a flap: stop, then one upward push
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0f, 200f));
        Assert.Equal(Vector2.Zero, rb.Velocity);   // not before the step
        fx.Fixed();
        // With a step of 0.02 s the push adds 200 / 2 × 0.02 = 2 and gravity takes 0.196, leaving
        // about 1.804. The next step only subtracts gravity again, giving about 1.608; a force
        // that was kept would add another 2.
        Assert.Equal(200f / 2f * H - G * H, rb.Velocity.Y, 4);
        fx.Fixed();
        Assert.Equal(200f / 2f * H - 2 * G * H, rb.Velocity.Y, 4);   // the force is spent
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void Velocity_set_every_frame_drives_the_body(RigidbodyType2D type)
    {
        using var fx = Load(() =>
        {
            var go = Kit.Object("Rock", 0, 0);
            go.Body(type, gravityScale: 0f);
            go.Box(1, 1);
            go.AddComponent<Mover>(m => m.Speed = new Vector2(5f, -1f));
        });
        // The expected distance comes from the fixed steps actually counted, not from the 60
        // frames, because Step's frames need not contain one fixed step each.
        long start = fx.Engine.Clock.FixedStepCount;
        fx.Step(60);
        long steps = fx.Engine.Clock.FixedStepCount - start;
        Assert.True(steps >= 49);
        var t = Kit.Find("Rock").Transform;
        Assert.Equal(5f * H * steps, t.Position.X, 3);
        Assert.Equal(-1f * H * steps, t.Position.Y, 3);
        Assert.Equal(new Vector2(5f, -1f), t.GameObject.GetComponent<Rigidbody2D>()!.Velocity);
    }

    /// <summary>
    /// The three flags say whether x, y and rotation must stand still. FreezePositionX leaves y and
    /// rotation free, so there the body must go on falling and turning.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezeAll, true, true, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, true, false, false)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, false, false, true)]
    public void Constraints_hold_the_frozen_axes(RigidbodyConstraints2D constraints, bool xHeld, bool yHeld, bool turnHeld)
    {
        using var fx = Load(() => Kit.Object("Bat", 0, 0).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.3f));
        var rb = Kit.Find("Bat").GetComponent<Rigidbody2D>()!;
        // Sideways speed, spin and gravity together keep x, rotation and y in motion, so an axis
        // that stands still later does so because of its constraint.
        rb.Velocity = new Vector2(3f, 0f);
        rb.AngularVelocity = 90f;
        fx.Fixed(10);
        rb.Constraints = constraints;
        Vector3 pos = rb.Transform.Position;
        float angle = rb.Transform.EulerAngles.Z;
        fx.Fixed(20);
        Vector3 now = rb.Transform.Position;
        // Comparing against the flag works both ways: a frozen axis must match to the last bit,
        // and a free one must have moved.
        Assert.Equal(xHeld, now.X == pos.X);
        Assert.Equal(yHeld, now.Y == pos.Y);
        // Unfrozen, 90 degrees a second over 20 steps of 0.02 s turns the body by about 36
        // degrees, far beyond the tolerance.
        Assert.Equal(turnHeld, MathF.Abs(rb.Transform.EulerAngles.Z - angle) < 1e-3f);
        if (xHeld) Assert.Equal(0f, rb.Velocity.X);
        if (yHeld) Assert.Equal(0f, rb.Velocity.Y);
        if (turnHeld) Assert.Equal(0f, rb.AngularVelocity);
    }

    [Fact]
    public void Transform_moved_by_game_code_teleports_the_body()
    {
        using var fx = Load(() => Kit.Object("Ball", 0, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.5f));
        var rb = Kit.Find("Ball").GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(1f, 0f);
        fx.Fixed();
        rb.Transform.Position = new Vector3(10f, 4f, 2f);
        fx.Fixed();
        // The extra H in x is one step at speed 1, so the velocity survives the teleport. The z of
        // 2 must also come through, although the simulation is flat.
        Assert.Equal(new Vector3(10f + H, 4f, 2f), rb.Transform.Position);
    }

    [Fact]
    public void Dynamic_body_landing_on_a_static_box_collides_once_on_both_sides_and_rests()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Ground", 0, 0).Box(10, 1).GameObject.Probe();
            var ball = Kit.Object("Ball", 0, 3);
            ball.Body(RigidbodyType2D.Dynamic);
            ball.Circle(0.5f);
            ball.Probe();
        });
        // 150 steps are 3 s, while the 2 units down to contact take about 0.64 s, so the ball
        // spends the remaining time resting. A single entry per probe therefore shows that a
        // lasting contact is not reported again.
        fx.Fixed(150);
        Assert.Equal(["hit:Ground"], Kit.Find("Ball").GetComponent<ContactProbe>()!.Heard);
        Assert.Equal(["hit:Ball"], Kit.Find("Ground").GetComponent<ContactProbe>()!.Heard);
        // Half the box height plus the radius: 0.5 + 0.5 = 1.
        Assert.Equal(1f, Kit.Find("Ball").Transform.Position.Y, 1);
    }

    /// <summary>
    /// In these rows a contact is expected when at least one side is a trigger and the mover is not
    /// static. A null zone body means a collider without any Rigidbody2D.
    /// </summary>
    public static TheoryData<string, RigidbodyType2D, bool, bool, RigidbodyType2D?, bool, bool> TriggerCases => new()
    {
        // name, mover type, mover is trigger, mover moved by transform, zone's rigid body, zone is trigger, contact expected
        { "dynamic into static trigger", RigidbodyType2D.Dynamic, false, false, null, true, true },
        { "kinematic into static trigger", RigidbodyType2D.Kinematic, false, false, null, true, true },
        { "kinematic moved by transform into static trigger", RigidbodyType2D.Kinematic, false, true, null, true, true },
        { "kinematic trigger through static solid", RigidbodyType2D.Kinematic, true, false, null, false, true },
        { "kinematic trigger against kinematic", RigidbodyType2D.Kinematic, true, false, RigidbodyType2D.Kinematic, false, true },
        { "kinematic against kinematic trigger", RigidbodyType2D.Kinematic, false, false, RigidbodyType2D.Kinematic, true, true },
        { "two kinematic triggers", RigidbodyType2D.Kinematic, true, false, RigidbodyType2D.Kinematic, true, true },
        { "static body through static trigger", RigidbodyType2D.Static, false, true, null, true, false },
        { "kinematic solid through static solid", RigidbodyType2D.Kinematic, false, false, null, false, false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Trigger_contacts_begin_and_end_on_both_sides(string name, RigidbodyType2D moverType, bool moverTrigger,
        bool byTransform, RigidbodyType2D? zoneBody, bool zoneTrigger, bool expected)
    {
        _ = name;
        using var fx = Load(() =>
        {
            var zone = Kit.Object("Zone", 0, 0);
            if (zoneBody is RigidbodyType2D zt) zone.Body(zt, gravityScale: 0f);
            zone.Box(1, 1, zoneTrigger);
            zone.Probe();
            var mover = Kit.Object("Mover", -3, 0);
            // Without gravity the dynamic mover keeps y = 0 and crosses the zone in a straight
            // line.
            mover.Body(moverType, gravityScale: 0f);
            mover.Circle(0.25f, moverTrigger);
            mover.Probe();
            mover.AddComponent<Mover>(m =>
            {
                m.Speed = new Vector2(5f, 0f);
                m.ByTransform = byTransform;
            });
        });
        fx.Fixed(100);
        // From -3 at speed 5, 100 steps of 0.02 s end at 7, well past x = 0.75 where the shapes
        // part. Without this check the rows that expect no contact would also pass if the mover
        // never arrived.
        Assert.True(Kit.Find("Mover").Transform.Position.X > 5f);
        // Gives the conditionals below a string[] type, which two bare collection expressions
        // could not supply.
        string[] none = [];
        Assert.Equal(expected ? ["enter:Zone", "exit:Zone"] : none, Kit.Find("Mover").GetComponent<ContactProbe>()!.Heard);
        Assert.Equal(expected ? ["enter:Mover", "exit:Mover"] : none, Kit.Find("Zone").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void Disabled_trigger_reports_nothing_and_reports_an_enter_once_enabled_again()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Zone", 0, 0).Box(2, 2, trigger: true).GameObject.Probe();
            Kit.Object("Virus", 0.5f, 0).Body(RigidbodyType2D.Kinematic).GameObject.Circle(0.25f).GameObject.Probe();
        });
        var zone = Kit.Find("Zone").GetComponent<BoxCollider2D>()!;
        // This is the probe's live list, so the later asserts see entries added after this line.
        var heard = Kit.Find("Virus").GetComponent<ContactProbe>()!.Heard;
        fx.Fixed();
        Assert.Equal(["enter:Zone"], heard);
        zone.Enabled = false;
        fx.Fixed(10);
        Assert.Equal(["enter:Zone"], heard);   // switching off is no exit
        zone.Enabled = true;
        fx.Fixed();
        // The virus has not moved, so the second enter comes only from the collider's return, and
        // no exit stands between the two.
        Assert.Equal(["enter:Zone", "enter:Zone"], heard);
        Assert.Equal(["enter:Virus", "enter:Virus"], Kit.Find("Zone").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void Ball_falls_through_a_disabled_box_without_contact()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Ground", 0, 0).Box(10, 1).Enabled = false;
            Kit.Object("Ball", 0, 2).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.5f).GameObject.Probe();
        });
        // 60 steps of free fall cover about 7.2 units, from y = 2 to about -5.2; a box that still
        // blocked would stop the ball at 1.
        fx.Fixed(60);
        Assert.True(Kit.Find("Ball").Transform.Position.Y < -2f);
        Assert.Empty(Kit.Find("Ball").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void Destroyed_object_leaves_the_world_without_an_exit()
    {
        using var fx = Load(() =>
        {
            // The point query prefers the lowest z, so z = 1 places the zone behind the ship: the
            // ship is found while it exists, the zone once it is gone.
            Kit.Object("Zone", 0, 0, z: 1f).Box(4, 4, trigger: true).GameObject.Probe();
            var ship = Kit.Object("Ship", 1f, 0);
            ship.Body(RigidbodyType2D.Kinematic);
            ship.Circle(0.25f);
            ship.Probe();
        });
        var ship = Kit.Find("Ship");
        // Taken before the destroy, because the probe could not be looked up by name afterwards.
        var shipHeard = ship.GetComponent<ContactProbe>()!.Heard;
        var world = fx.Engine.Physics2D;
        fx.Fixed();
        Assert.Same(ship, world.OverlapPoint(new Vector2(1f, 0f))!.GameObject);
        GameObject.Destroy(ship);
        fx.Fixed(10);
        // Neither side hears an exit: the zone is not told that the ship left, nor does the ship
        // hear of it while being destroyed.
        Assert.Equal(["enter:Ship"], Kit.Find("Zone").GetComponent<ContactProbe>()!.Heard);
        Assert.Equal(["enter:Zone"], shipHeard);
        Assert.Equal("Zone", world.OverlapPoint(new Vector2(1f, 0f))!.Name);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_side_still_hears_the_contact()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Zone", 0, 0).Box(2, 2, trigger: true).GameObject.Probe().Throw = true;
            Kit.Object("Pickup", 0, 0).Body(RigidbodyType2D.Kinematic).GameObject.Circle(0.25f).GameObject.Probe();
        });
        // The shapes stay overlapped for three steps, yet one error is expected, so a callback
        // that threw is not retried.
        fx.Fixed(3);
        Assert.Equal(["enter:Zone"], Kit.Find("Pickup").GetComponent<ContactProbe>()!.Heard);
        var error = Assert.Single(fx.LogLines.Errors);
        Assert.Contains("ContactProbe", error);
        Assert.Contains("OnTriggerEnter2D", error);
        fx.LogLines.Lines.Clear();
    }

    [Fact]
    public void No_contact_arrives_while_the_speed_factor_is_zero()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Zone", 0, 0).Box(2, 2, trigger: true).GameObject.Probe();
            Kit.Object("Rock", -5, 0).Body(RigidbodyType2D.Kinematic).GameObject.Box(0.5f, 0.5f);
        });
        var heard = Kit.Find("Zone").GetComponent<ContactProbe>()!.Heard;
        fx.Engine.Clock.TimeScale = 0f;
        // The rock now lies inside the zone, but the enter has to wait for a fixed step, and none
        // runs while TimeScale is zero.
        Kit.Find("Rock").Transform.Position = Vector3.Zero;
        fx.Step(30);
        Assert.Empty(heard);
        fx.Engine.Clock.TimeScale = 1f;
        // Several frames are given because a single ordinary frame may not reach the next fixed
        // step.
        fx.Step(3);
        Assert.Equal(["enter:Rock"], heard);
    }

    /// <summary>
    /// The second point lies in both Gap and Skin, and Skin wins with z = -1. At x = -0.8 only Gap
    /// is hit, since Skin begins at x = 0. The disabled box covers 4.5 to 5.5, so its null comes
    /// from being disabled.
    /// </summary>
    public static TheoryData<string, float, float, string?> PointCases => new()
    {
        { "trigger box", -0.8f, 0f, "Gap" },
        { "nearest of two (lowest z)", 0.5f, 0f, "Skin" },
        { "disabled collider", 5f, 0f, null },
        { "collider on a rigid body", 10f, 0f, "Bat" },
        { "empty space", 20f, 20f, null },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void Point_query_finds_the_collider_under_a_point(string name, float x, float y, string? expected)
    {
        _ = name;
        using var fx = Load(() =>
        {
            Kit.Object("Gap", 0, 0).Box(2, 2, trigger: true);
            Kit.Object("Skin", 0.5f, 0, z: -1f).Circle(0.5f);
            Kit.Object("Off", 5, 0).Box(1, 1).Enabled = false;
            Kit.Object("Bat", 10, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.5f);
        });
        Assert.Equal(expected, Physics.OverlapPoint(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Point_query_sees_a_collider_made_this_frame_and_at_its_moved_place()
    {
        using var fx = Load(() => { });
        var go = Kit.Object("Late", 3, 3);
        go.Circle(0.5f);
        // No step has run since the collider was added, so the query itself must already know it.
        Assert.Same(go, Physics.OverlapPoint(new Vector2(3, 3))?.GameObject);
        go.Transform.Position = new Vector3(-3, 0, 0);
        // The moved place is asked for only after a fixed step; the test makes no demand on a
        // query made between the move and that step.
        fx.Fixed();
        Assert.Null(Physics.OverlapPoint(new Vector2(3, 3)));
        Assert.Same(go, Physics.OverlapPoint(new Vector2(-3, 0))?.GameObject);
    }

    [Fact]
    public void Child_collider_rides_its_parents_body()
    {
        using var fx = Load(() =>
        {
            var column = Kit.Object("Column", 0, 0);
            column.Body(RigidbodyType2D.Kinematic);
            column.AddComponent<Mover>(m => m.Speed = new Vector2(-2f, 0f));
            // The gap has a collider but no body of its own, so it can only move and make contacts
            // through the column's body.
            var gap = new GameObject("Gap", column.Transform);
            gap.Transform.LocalPosition = new Vector3(0, 2, 0);
            gap.Box(0.5f, 1f, trigger: true);
            gap.Probe();
            Kit.Object("Bird", -2, 2).Body(RigidbodyType2D.Kinematic).GameObject.Circle(0.2f).GameObject.Probe();
        });
        fx.Fixed(100);
        // At -2 units a second, 100 steps of 0.02 s lead to x = -4, and y stays at the local
        // offset of 2. On the way the gap overlaps the bird from about x = -1.55 to -2.45, which
        // gives one enter and one exit.
        Assert.Equal(new Vector3(-4f, 2f, 0f), Kit.Find("Gap").Transform.Position, new Vector3Near(1e-3f));
        Assert.Equal(["enter:Gap", "exit:Gap"], Kit.Find("Bird").GetComponent<ContactProbe>()!.Heard);
        Assert.Equal(["enter:Bird", "exit:Bird"], Kit.Find("Gap").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void Object_kept_across_a_load_keeps_falling_in_the_new_scene_under_the_same_gravity()
    {
        using var fx = new EngineFixture(
            () =>
            {
                // Set only by the first scene's builder. The second scene is empty, so finding -20
                // there shows that gravity outlives the load.
                Physics.Gravity = new Vector2(0f, -20f);
                var go = Kit.Object("Keeper", 0, 0);
                go.Body(RigidbodyType2D.Dynamic);
                go.Circle(0.5f);
                GameObject.DontDestroyOnLoad(go);
            },
            () => { });
        fx.Engine.Step(0f);
        fx.Engine.LoadScene(1);
        // Both scenes are built by zero-length frames, so no fall happens before the five counted
        // steps.
        fx.Engine.Step(0f);
        var t = Kit.Find("Keeper").Transform;
        float y = t.Position.Y;
        fx.Fixed(5);
        Assert.True(t.Position.Y < y - 0.01f);
        Assert.Equal(new Vector2(0f, -20f), Physics.Gravity);
        // -20 × 5 × 0.02 = -2, exactly five steps of speed, so the kept body neither lost a step
        // nor gained one.
        Assert.Equal(-20f * 5 * H, t.GameObject.GetComponent<Rigidbody2D>()!.Velocity.Y, 3);
    }

    [Fact]
    public void A_box_turned_into_a_trigger_lets_the_ball_through_with_a_trigger_contact()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Ground", 0, 0).Box(10, 1).GameObject.Probe();
            Kit.Object("Ball", 0, 1.5f).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.5f).GameObject.Probe();
        });
        // Five steps drop the ball by only about 0.06 from 1.5, and it touches at 1.0, so the box
        // becomes a trigger before there is any solid contact. That is why no hit is expected.
        fx.Fixed(5);
        Kit.Find("Ground").GetComponent<BoxCollider2D>()!.IsTrigger = true;
        fx.Fixed(60);
        Assert.True(Kit.Find("Ball").Transform.Position.Y < -2f);
        Assert.Equal(["enter:Ground", "exit:Ground"], Kit.Find("Ball").GetComponent<ContactProbe>()!.Heard);
    }

    [Fact]
    public void Stepping_a_running_level_allocates_nothing()
    {
        using var fx = Load(() =>
        {
            Kit.Object("Ground", 0, -3).Box(40, 1);
            Kit.Object("Ball", 0, -2).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.5f);
            Kit.Object("Shredder", 0, 0).Box(60, 20, trigger: true);
            for (int i = 0; i < 8; i++)
            {
                var o = Kit.Object("Obstacle" + i, i * 3f, 2f);
                o.Body(RigidbodyType2D.Kinematic);
                o.Box(1, 3);
                new GameObject("Gap" + i, o.Transform).Box(1, 1, trigger: true);
                o.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-1f, 0f);
            }
            Kit.Object("Pushed", 0, 5).Body(RigidbodyType2D.Kinematic).GameObject.Circle(0.3f, trigger: true);
        });
        var world = fx.Engine.Physics2D;
        var pushed = Kit.Find("Pushed").Transform;
        // Calls the world directly so that only physics work is measured, not the rest of an
        // engine frame. Step comes before DispatchContacts, and the push by transform brings the
        // path for moved objects into the measurement.
        void Frame()
        {
            pushed.Position += new Vector3(0.01f, 0f, 0f);
            world.Step(H);
            world.DispatchContacts();
            world.OverlapPoint(new Vector2(1f, 2f));
        }
        // Warm-up rounds let buffers and first-use costs settle before the counter is read. The
        // counter covers the current thread only.
        for (int i = 0; i < 100; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Objects_switched_off_and_on_again_collide_where_they_stand_now_and_allocate_nothing()
    {
        using var fx = Load(() =>
        {
            var tile = Kit.Object("Tile", 0, 0);
            tile.Body(RigidbodyType2D.Kinematic);
            tile.Box(4, 1);
            // Skin's body sits on its parent, so switching Skin off removes a collider from a body
            // that stays; Tile loses body and collider together.
            var skin = new GameObject("Skin", Kit.Object("Virus", 10, 0).Body(RigidbodyType2D.Kinematic).Transform);
            skin.Circle(0.4f, trigger: true);
            Kit.Object("Zone", 10, 0).Box(2, 2, trigger: true).GameObject.AddComponent<EnterCounter>();
        });
        var world = fx.Engine.Physics2D;
        var tile = Kit.Find("Tile");
        var skin = Kit.Find("Skin");
        var zone = Kit.Find("Zone").GetComponent<EnterCounter>()!;
        // Each switch is followed by a fixed step, so the world really sees the objects leave and
        // return instead of the two changes cancelling out.
        void Toggle()
        {
            tile.SetActive(false);
            skin.SetActive(false);
            fx.Fixed();
            tile.SetActive(true);
            skin.SetActive(true);
            fx.Fixed();
        }
        for (int i = 0; i < 3; i++) Toggle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Load runs no fixed step and the first Toggle switches off before stepping, so the
        // starting overlap is never counted: 3 + 20 = 23.
        Assert.Equal(23, zone.Enters);   // every return is a fresh enter

        // Moved while off, the tile is solid where it stands now; a collider resized while off has its new size.
        tile.SetActive(false);
        tile.Transform.Position = new Vector3(-20f, 0f, 0f);
        var box = tile.GetComponent<BoxCollider2D>()!;
        box.Size = new Vector2(8f, 1f);
        tile.SetActive(true);
        fx.Fixed();
        Assert.Null(world.OverlapPoint(Vector2.Zero));
        // The tile is centred on -20 and 8 wide, so it spans -24 to -16: -16.5 is inside and -15.5
        // outside. With the old width of 4 it would end at -18 and this point would miss.
        Assert.Same(box, world.OverlapPoint(new Vector2(-16.5f, 0f)));
        Assert.Null(world.OverlapPoint(new Vector2(-15.5f, 0f)));
        var ball = Kit.Object("Ball", -20f, 2f).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.5f).GameObject.Probe();
        // The ball needs to fall only 1 unit, about 23 steps, before it rests at 0.5 + 0.5 = 1.
        fx.Fixed(60);
        Assert.Equal(["hit:Tile"], ball.Heard);
        Assert.Equal(1f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void New_touching_pairs_mid_run_take_pooled_contacts()
    {
        // A ball falls onto a bed of small boxes: every box it reaches is a contact never made before.
        using var fx = Load(() =>
        {
            // The stones lie edge to edge with their tops at y = 0.1, so the ball of radius 1
            // should rest near 1.1, inside the range asserted at the end.
            for (int i = 0; i < 12; i++) Kit.Object("Stone" + i, -1.1f + i * 0.2f, 0f).Box(0.2f, 0.2f);
            Kit.Object("Ball", 0f, 3f).Body(RigidbodyType2D.Dynamic).GameObject.Circle(1f);
        });
        var world = fx.Engine.Physics2D;
        var ball = Kit.Find("Ball").Transform;
        // These steps also serve as warm-up. Contact comes after a fall of 1.9, about 31 steps, so
        // the landing and its new contacts fall inside the measured 60.
        for (int i = 0; i < 5; i++) world.Step(H);   // still in the air
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) world.Step(H);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ball.Position.Y < 1.2f && ball.Position.Y > 0.9f, $"the ball rests on the stones ({ball.Position.Y})");
    }
}

internal sealed class Vector3Near(float tolerance) : System.Collections.Generic.IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal and equal values must share a hash, which no hash
    /// of the coordinates could ensure; a constant does.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
