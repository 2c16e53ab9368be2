/*
 * Pins down when 3D trigger contacts begin, continue and end, and who is told. Each test builds
 * colliders in a fresh engine, changes something between fixed steps and compares callback counts
 * on one or both sides of a pair. The expected rhythm is one enter on the first overlapping step,
 * one stay on each later step, and one exit when the shapes part or a collider leaves. Distances
 * are chosen a little inside or outside the exact reach, so the tests check the shapes themselves
 * and not just their bounding boxes. Small private behaviours move objects, throw or record names
 * from inside the engine's callbacks.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics3D;

public sealed class TriggerTests
{
    public enum Visitor { Controller, TriggerSphere, SolidBox, TriggerCapsuleAlongX }

    /// <summary>
    /// The last arm is a catch-all, so a newly added visitor kind becomes a capsule along x unless
    /// it gets its own arm.
    /// </summary>
    private static Collider MakeVisitor(World3D w, Visitor kind, Vector3 at) => kind switch
    {
        Visitor.Controller => w.Controller(at),
        Visitor.TriggerSphere => w.Sphere(at, 0.5f, trigger: true),
        Visitor.SolidBox => w.Box(at, Vector3.One),
        _ => w.Capsule(at, 0.25f, 2f, 0, trigger: true),
    };

    /// <summary>
    /// The zone has radius 1. Controller, sphere and box each reach 0.5 along x, so 1.2 is inside
    /// 1.5. The capsule reaches 1 lying down, so 1.8 is inside 2; upright it would reach only 0.25
    /// and miss.
    /// </summary>
    [Theory]
    [InlineData(Visitor.Controller, 1.2f)]
    [InlineData(Visitor.TriggerSphere, 1.2f)]         // two triggers: one pair, not two
    [InlineData(Visitor.SolidBox, 1.2f)]
    [InlineData(Visitor.TriggerCapsuleAlongX, 1.8f)]  // reaches the zone only when lying along x
    public void A_trigger_reports_enter_once_stay_each_fixed_step_and_exit_to_both_sides(Visitor kind, float enterX)
    {
        using var w = new World3D();
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TriggerCounter>();
        var visitor = MakeVisitor(w, kind, new Vector3(5f, 0f, 0f));
        var visitorLog = visitor.GameObject.AddComponent<TriggerCounter>();

        w.FixedSteps(5);
        Assert.Equal(0, zoneLog.Enters + zoneLog.Stays + zoneLog.Exits);

        // moved by game code (not by Move): the next step picks the new place up
        visitor.Transform.Position = new Vector3(enterX, 0f, 0f);
        w.FixedSteps(1);
        // The step that delivers the enter delivers no stay, so the stay count starts with the
        // following step.
        Assert.Equal((1, 0, 0), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));
        Assert.Equal((1, 0, 0), (visitorLog.Enters, visitorLog.Stays, visitorLog.Exits));
        Assert.Same(visitor, zoneLog.LastOther);
        Assert.Same(zone, visitorLog.LastOther);

        w.FixedSteps(7);
        // Seven more overlapping steps give exactly seven stays, even when both sides are
        // triggers.
        Assert.Equal((1, 7, 0), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));
        Assert.Equal((1, 7, 0), (visitorLog.Enters, visitorLog.Stays, visitorLog.Exits));

        visitor.Transform.Position = new Vector3(0f, 0f, 4f);
        w.FixedSteps(3);
        // Three steps pass after the move, yet there is one exit and no further stay.
        Assert.Equal((1, 7, 1), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));
        Assert.Equal((1, 7, 1), (visitorLog.Enters, visitorLog.Stays, visitorLog.Exits));
        Assert.Same(zone, visitorLog.LastOther);
    }

    [Fact]
    public void Solid_colliders_without_a_trigger_report_nothing()
    {
        using var w = new World3D();
        var a = w.Box(Vector3.Zero, Vector3.One);
        var log = a.GameObject.AddComponent<TriggerCounter>();
        w.Controller(new Vector3(0.2f, 0f, 0f));
        // All three shapes overlap at the origin, so the silence comes from having no trigger in
        // any pair, not from distance.
        w.Sphere(new Vector3(0f, 0.3f, 0f), 1f, trigger: false);
        w.FixedSteps(3);
        Assert.Equal(0, log.Enters + log.Stays + log.Exits);
    }

    public enum Growth { Radius, ParentScale }

    [Theory]
    [InlineData(Growth.Radius)]
    [InlineData(Growth.ParentScale)]
    public void A_sphere_grown_at_run_time_begins_an_overlap_at_the_next_step(Growth how)
    {
        using var w = new World3D();
        var holder = new GameObject("holder");
        var hunter = w.Sphere(Vector3.Zero, 0.5f, trigger: false);
        // The holder sits at the origin with unit scale, so parenting leaves the sphere in place
        // and a later change of the holder's scale changes only its size.
        hunter.Transform.SetParent(holder.Transform);
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        var virus = w.Sphere(new Vector3(3f, 0f, 0f), 0.5f, trigger: true);
        w.FixedSteps(3);
        Assert.Equal(0, hunterLog.Enters);

        if (how == Growth.Radius) hunter.Radius = 2.6f;        // 2.6 + 0.5 > 3
        else holder.Transform.LocalScale = new Vector3(5.2f);  // 0.5 x 5.2 + 0.5 > 3
        // Changing the shape raises no callback by itself; the overlap is found by the next fixed
        // step.
        Assert.Equal(0, hunterLog.Enters);
        w.FixedSteps(1);
        Assert.Equal(1, hunterLog.Enters);
        Assert.Same(virus, hunterLog.LastOther);
    }

    /// <summary>
    /// The 1.99 and 2.01 cases lie a hundredth either side of the reach, so a test that used padded
    /// bounds would wrongly report the second.
    /// </summary>
    [Theory]
    [InlineData(1.8f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2.01f, false)]
    [InlineData(2.5f, false)]
    public void A_virus_trigger_touches_the_controller_only_when_the_shapes_overlap(float distance, bool touches)
    {
        using var w = new World3D();
        var hunter = w.Controller(Vector3.Zero);
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        w.Sphere(new Vector3(0f, 0f, distance), 1.5f, trigger: true); // reach 1.5 + 0.5 = 2
        w.FixedSteps(2);
        Assert.Equal(touches ? 1 : 0, hunterLog.Enters);
    }

    /// <summary>Moves its object toward the origin by a fixed amount each fixed step, as a bobbing virus moves itself.</summary>
    private sealed class Approach : Behaviour
    {
        public float StepLength;
        public override void FixedUpdate() => Transform.Position -= new Vector3(0f, 0f, StepLength);
    }

    [Fact]
    public void A_trigger_moved_every_fixed_step_begins_its_contact_on_the_step_the_shapes_first_overlap()
    {
        using var w = new World3D();
        var hunter = w.Controller(Vector3.Zero);
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        var virus = w.Sphere(new Vector3(0f, 0f, 2.5f), 1.5f, trigger: true);
        // Closing a gap of 0.5 at 0.013 a step takes 39 steps (2.5 - 39 x 0.013 = 1.993), well
        // within the loop's limit of 100.
        virus.GameObject.AddComponent<Approach>(a => a.StepLength = 0.013f);

        float atEnter = float.NaN;
        for (int i = 0; i < 100 && hunterLog.Enters == 0; i++)
        {
            w.FixedSteps(1);
            if (hunterLog.Enters > 0) atEnter = virus.Transform.Position.Z;
        }
        Assert.Equal(1, hunterLog.Enters);
        // The step before the enter still had z above 2, so the position at the enter can be at
        // most one step length below 2. A contact found a step late would fall under the range.
        Assert.InRange(atEnter, 2f - 0.013f, 2f);
    }

    [Fact]
    public void No_contact_arrives_while_the_speed_factor_is_zero()
    {
        using var w = new World3D();
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        var log = zone.GameObject.AddComponent<TriggerCounter>();
        w.Engine.Clock.TimeScale = 0f;
        w.Controller(new Vector3(0.5f, 0f, 0f));
        // Steps frames directly because FixedSteps waits for the fixed-step count to grow and
        // throws if it does not.
        w.Fixture.Step(30);
        Assert.Equal(0, log.Enters + log.Stays);

        w.Engine.Clock.TimeScale = 1f;
        w.FixedSteps(2);
        // The overlap that existed throughout the pause is reported as new: an enter on the first
        // step after it, a stay on the second.
        Assert.Equal((1, 1), (log.Enters, log.Stays));
    }

    public enum Leaving { ColliderDisabled, ObjectDeactivated, ObjectDestroyed }

    [Theory]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.ObjectDeactivated)]
    [InlineData(Leaving.ObjectDestroyed)]
    public void A_collider_that_leaves_the_world_ends_its_contacts_with_an_exit(Leaving how)
    {
        using var w = new World3D();
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TriggerCounter>();
        var hunter = w.Controller(new Vector3(0.5f, 0f, 0f));
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        w.FixedSteps(2);
        Assert.Equal((1, 1, 0), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));

        switch (how)
        {
            // The three ways out differ in what survives: a disabled collider leaves its object
            // active, a deactivated object can come back, and a destroyed one cannot.
            case Leaving.ColliderDisabled: hunter.Enabled = false; break;
            case Leaving.ObjectDeactivated: hunter.GameObject.SetActive(false); break;
            case Leaving.ObjectDestroyed: GameObject.Destroy(hunter.GameObject); break;
        }
        // a destroyed object goes at the end of the frame, so a stay can come first
        w.FixedSteps(3);
        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Exits));
        // The exit still hands over the collider that left, even when its object was destroyed.
        Assert.Same(hunter, zoneLog.LastOther);
        // The count is read here rather than fixed because destruction may allow one more stay;
        // from this point it must not grow.
        int stays = zoneLog.Stays;
        w.FixedSteps(2);
        Assert.Equal((1, stays, 1), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));
        // only a still-active object hears about it
        Assert.Equal(how == Leaving.ColliderDisabled ? 1 : 0, hunterLog.Exits);

        if (how == Leaving.ObjectDestroyed) return;
        if (how == Leaving.ColliderDisabled) hunter.Enabled = true;
        else hunter.GameObject.SetActive(true);
        w.FixedSteps(1);
        // A collider that returns while overlapping starts a new contact, so the zone hears a
        // second enter.
        Assert.Equal(2, zoneLog.Enters);
    }

    /// <summary>Switches a player that enters off from inside the callback, and throws on every enter.</summary>
    private sealed class Clumsy : Behaviour
    {
        public override void OnTriggerEnter(Collider other)
        {
            // Deactivation comes before the throw, so it takes effect although the callback fails.
            // It acts only on the controller, leaving the box's pair intact.
            if (other.CompareTag("Player")) other.GameObject.SetActive(false);
            throw new InvalidOperationException("clumsy");
        }
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_callbacks_still_run()
    {
        using var w = new World3D();
        w.Fixture.AllowedErrors.Add("clumsy");
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        zone.GameObject.AddComponent<Clumsy>();
        var zoneLog = zone.GameObject.AddComponent<TriggerCounter>();
        // The box spans x from -1 to 0 and so overlaps the zone. It and the controller are both
        // solid, so they form no reporting pair and the zone has exactly two.
        var second = w.Box(new Vector3(-0.5f, 0f, 0f), Vector3.One);
        var secondLog = second.GameObject.AddComponent<TriggerCounter>();
        var hunter = w.Controller(new Vector3(0.5f, 0f, 0f));
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();

        w.FixedSteps(1);
        // The thrower hears an enter from the box and one from the controller, so its message is
        // logged twice; the first throw does not stop the second delivery.
        Assert.Equal(2, Count(w.Fixture.LogLines.Errors, "Clumsy on 'sphere' threw in OnTriggerEnter: InvalidOperationException: clumsy"));
        Assert.Equal(2, zoneLog.Enters);    // the counter beside the thrower got both pairs
        Assert.Equal(1, secondLog.Enters);
        Assert.Equal(0, hunterLog.Enters);  // switched off before its turn
        Assert.Equal(1, zoneLog.Exits);     // and its pair ended in the same pass
        w.FixedSteps(1);
        // Only the box is left in the zone: it adds one stay, and the controller's exit is not
        // repeated.
        Assert.Equal((1, 1), (zoneLog.Stays, zoneLog.Exits));
        Assert.Equal(1, secondLog.Stays);
    }

    /// <summary>
    /// Counts matching lines, not occurrences: a line holding the fragment twice adds one.
    /// </summary>
    private static int Count(System.Collections.Generic.IReadOnlyList<string> lines, string fragment)
    {
        int n = 0;
        foreach (var l in lines) if (l.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_trigger_on_an_object_kept_across_loads_joins_the_next_scene()
    {
        var fx = new EngineFixture(() => { }, () =>
        {
            var go = new GameObject("hunter");
            go.Transform.Position = new Vector3(0.5f, 0f, 0f);
            go.AddComponent<CharacterController>();
        });
        try
        {
            fx.Step();
            // The zone is made while scene 0 runs and marked to survive the load; the controller
            // it should meet is made only by scene 1's builder.
            var zoneObj = new GameObject("zone");
            zoneObj.AddComponent<SphereCollider>(s => s.IsTrigger = true);
            var log = zoneObj.AddComponent<TriggerCounter>();
            GameObject.DontDestroyOnLoad(zoneObj);
            fx.Engine.LoadScene(1);
            fx.Step(4);
            // Exactly one enter shows that the kept collider takes part in the new scene and is
            // not registered twice.
            Assert.Equal(1, log.Enters);
        }
        finally { fx.Dispose(); }
    }

    /// <summary>Moves its object away from the origin by a fixed amount each fixed step.</summary>
    private sealed class Retreat : Behaviour
    {
        public float StepLength;
        public override void FixedUpdate() => Transform.Position += new Vector3(0f, 0f, StepLength);
    }

    [Fact]
    public void A_trigger_creeping_apart_by_small_steps_ends_its_contact_on_the_step_the_shapes_part()
    {
        // steps far smaller than the tree's margin: the tree box stays put, the exit must not wait for it
        using var w = new World3D();
        var hunter = w.Controller(Vector3.Zero);
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        var virus = w.Sphere(new Vector3(0f, 0f, 1.9f), 1.5f, trigger: true); // reach 2
        // From 1.9, the eighth step is the first past the reach of 2 (1.9 + 8 x 0.013 = 2.004), so
        // the exit must come there and not several steps later.
        virus.GameObject.AddComponent<Retreat>(r => r.StepLength = 0.013f);
        float atExit = float.NaN;
        for (int i = 0; i < 100 && hunterLog.Exits == 0; i++)
        {
            w.FixedSteps(1);
            if (hunterLog.Exits > 0) atExit = virus.Transform.Position.Z;
        }
        Assert.Equal(1, hunterLog.Enters);
        Assert.InRange(atExit, 2f, 2f + 0.013f);
    }

    [Fact]
    public void A_collider_on_a_child_follows_its_parents_turn()
    {
        using var w = new World3D();
        var holder = new GameObject("holder");
        var arm = w.Sphere(Vector3.Zero, 0.5f, trigger: false);
        arm.Transform.SetParent(holder.Transform);
        // Set after parenting, so it is an offset from the holder: a half turn about y carries the
        // arm from x = 3 to x = -3, right onto the zone.
        arm.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var zone = w.Sphere(new Vector3(-3f, 0f, 0f), 0.5f, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TriggerCounter>();
        w.FixedSteps(2);
        Assert.Equal(0, zoneLog.Enters);
        holder.Transform.EulerAngles = new Vector3(0f, 180f, 0f); // only the parent changes
        w.FixedSteps(1);
        Assert.Equal(1, zoneLog.Enters);
        Assert.Same(arm, zoneLog.LastOther);
    }

    /// <summary>
    /// The probe touches when its centre is within 0.5 + 0.5 = 1 of the capsule's straight part. At
    /// x = 1.99 it is 0.99 from the end at 1; at x = 2.01 it is 1.01 away.
    /// </summary>
    [Theory]
    [InlineData(1.99f, 0f, true)]   // past the end of the straight part, inside the cap
    [InlineData(2.01f, 0f, false)]
    [InlineData(0.8f, 0.99f, true)] // beside the straight part
    [InlineData(0.8f, 1.01f, false)]
    public void A_sphere_touches_a_lying_capsule_only_within_its_caps_and_sides(float x, float y, bool touches)
    {
        using var w = new World3D();
        w.Capsule(Vector3.Zero, 0.5f, 3f, 0, trigger: false); // along x: straight part from -1 to 1
        var probe = w.Sphere(new Vector3(x, y, 0f), 0.5f, trigger: true);
        var log = probe.GameObject.AddComponent<TriggerCounter>();
        w.FixedSteps(2);
        Assert.Equal(touches ? 1 : 0, log.Enters);
    }

    /// <summary>Writes the names of what enters its trigger, in order.</summary>
    private sealed class EnterOrder : Behaviour
    {
        public readonly System.Collections.Generic.List<string> Names = new();
        public override void OnTriggerEnter(Collider other) => Names.Add(other.Name);
    }

    [Fact]
    public void Contacts_beginning_on_one_step_arrive_in_the_order_the_colliders_came_whatever_their_places()
    {
        using var w = new World3D();
        var zone = w.Sphere(new Vector3(20f, 0f, 0f), 1f, trigger: true);
        var order = zone.GameObject.AddComponent<EnterOrder>();
        // Deliberately out of order along x: sorting by place would give s2, s1, s3, s0, so only
        // creation order yields the expected list.
        float[] xs = { 0.6f, 0f, -0.6f, 0.3f };
        for (int i = 0; i < xs.Length; i++) w.Sphere(new Vector3(xs[i], 0f, 0f), 0.3f, trigger: false).GameObject.Name = "s" + i;
        w.FixedSteps(1);
        // The zone waits far off while the spheres join the world, then moves onto all four so
        // their contacts begin on the same step.
        zone.Transform.Position = Vector3.Zero;
        w.FixedSteps(1);
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, order.Names);
    }
}
