/*
 * Tests which behaviours count as trigger listeners and how that decides the contact pairs the
 * physics tracks and reports. Small behaviours defined here cover an inherited override, an
 * exit-only override and a hidden method. The scene tests build their objects through Load,
 * advance with fixed steps, and then read counters, probe lists and the tracked pair count. They
 * cover crowds without listeners, listeners added late, either side listening, and the order of
 * events.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>A probe by inheritance: it hears through its base type's override.</summary>
internal class HearingBase : Behaviour
{
    public int Enters;
    public override void OnTriggerEnter2D(Collider2D other) => Enters++;
}

/// <summary>
/// Declares no override itself, so a check of only the type's own methods would miss it.
/// </summary>
internal sealed class InheritedHearing : HearingBase;

/// <summary>Hears only the ends of contacts.</summary>
internal sealed class ExitOnly : Behaviour
{
    public int Exits;
    public override void OnTriggerExit2D(Collider2D other) => Exits++;
}

/// <summary>Hides the callback instead of overriding it: the engine never calls it.</summary>
internal sealed class HidingBehaviour : Behaviour
{
    public new void OnTriggerEnter2D(Collider2D other) { }
}

public sealed class TriggerHearingTests
{
    /// <summary>
    /// Runs one engine step of zero seconds after building, so the tests advance time through their
    /// own Fixed calls. The caller owns the fixture and disposes it.
    /// </summary>
    private static EngineFixture Load(Action build)
    {
        var fx = new EngineFixture(build);
        fx.Engine.Step(0f);
        return fx;
    }

    [Theory]
    [InlineData(typeof(ContactProbe), true)]
    [InlineData(typeof(EnterCounter), true)]
    [InlineData(typeof(InheritedHearing), true)]
    [InlineData(typeof(ExitOnly), true)]
    [InlineData(typeof(Mover), false)]          // a collision or frame callback is not a trigger listener
    [InlineData(typeof(HidingBehaviour), false)]
    public void A_type_hears_triggers_when_it_overrides_an_enter_or_exit(Type type, bool hears) =>
        Assert.Equal(hears, TriggerHearing.Of(type));

    [Fact]
    public void A_crowd_of_unheard_overlapping_triggers_tracks_only_the_pairs_a_listener_hears()
    {
        const int Bullets = 40;
        using var fx = Load(() =>
        {
            Kit.Object("Target", 0, 0).Body(RigidbodyType2D.Kinematic).GameObject.Box(2, 2, trigger: true).GameObject
                .AddComponent<EnterCounter>();
            // Centres run from x = 0 to 0.39 and two radii add up to 0.4, so all the bullets
            // overlap one another: 40 * 39 / 2 = 780 pairs without a listener. All of them also
            // lie within the target, which ends at x = 1.
            for (int i = 0; i < Bullets; i++)
                Kit.Object("Bullet" + i, 0.01f * i, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.2f, trigger: true);
        });
        fx.Fixed(3);
        // One enter per bullet after three steps, so a lasting overlap is not reported again.
        Assert.Equal(Bullets, Kit.Find("Target").GetComponent<EnterCounter>()!.Enters);
        // the bullets overlap one another too, but nobody hears those pairs
        Assert.Equal(Bullets, fx.Engine.Physics2D.TrackedPairCount);
    }

    /// <summary>
    /// Says where the late listener goes: on the object that holds the collider, or on its parent
    /// that holds the body.
    /// </summary>
    public enum Where { OwnObject, RigidBodyParent }

    [Theory]
    [InlineData(Where.OwnObject)]
    [InlineData(Where.RigidBodyParent)]
    public void A_listener_added_to_an_overlapping_pair_later_gets_its_enter_and_then_its_exit(Where where)
    {
        using var fx = Load(() =>
        {
            var ship = Kit.Object("Ship", 0, 0);
            ship.Body(RigidbodyType2D.Kinematic);
            var hull = Kit.Object("Hull", 0, 0);
            hull.Transform.SetParent(ship.Transform, false);
            hull.Circle(0.5f, trigger: true);
            Kit.Object("Spark", 0.2f, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.2f, trigger: true);
        });
        fx.Fixed(5);
        // Hull and spark already overlap, with centres 0.2 apart and radii adding up to 0.7, but
        // neither side listens, so the pair is not tracked.
        Assert.Equal(0, fx.Engine.Physics2D.TrackedPairCount);

        var probe = Kit.Find(where == Where.OwnObject ? "Hull" : "Ship").Probe();
        var spark = Kit.Find("Spark");
        // The spark starts listening in the same gap between steps, and only for exits, so its
        // count shows whether it was joined to a pair already under way.
        spark.AddComponent<ExitOnly>();
        fx.Fixed();
        Assert.Equal(["enter:Spark"], probe.Heard);
        spark.Transform.Position = new Vector3(5f, 0f, 0f);
        fx.Fixed();
        Assert.Equal(["enter:Spark", "exit:Spark"], probe.Heard);
        Assert.Equal(1, spark.GetComponent<ExitOnly>()!.Exits);   // the other side hears the pair it joined late too
    }

    public enum Side { Trigger, Solid }

    /// <summary>One side listens; the other has nothing that hears. Made in either order (the older trigger leads a pair).</summary>
    [Theory]
    [InlineData(Side.Trigger, false, "listening trigger made first, silent trigger")]
    [InlineData(Side.Trigger, true, "silent trigger made first, listening trigger")]
    [InlineData(Side.Solid, false, "listening solid made first, silent trigger")]
    [InlineData(Side.Solid, true, "silent trigger made first, listening solid")]
    public void A_contact_with_one_listening_side_begins_and_ends_for_it(Side listener, bool silentFirst, string name)
    {
        _ = name;
        using var fx = Load(() =>
        {
            // Starts with its right edge at x = -1.8, clear of the ear's box, which begins at
            // -0.5. Calling it before or after the ear is made is what sets the creation order.
            void Silent() => Kit.Object("Bullet", -2f, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.2f, trigger: true);
            if (silentFirst) Silent();
            var ear = Kit.Object("Ear", 0, 0);
            ear.Body(RigidbodyType2D.Kinematic);
            ear.Box(1, 1, trigger: listener == Side.Trigger);
            ear.Probe();
            if (!silentFirst) Silent();
        });
        var bullet = Kit.Find("Bullet").Transform;
        // Read once and checked after later steps, so this relies on the probe adding to the same
        // list.
        var heard = Kit.Find("Ear").GetComponent<ContactProbe>()!.Heard;
        fx.Fixed();
        Assert.Empty(heard);
        bullet.Position = Vector3.Zero;
        fx.Fixed();
        Assert.Equal(["enter:Bullet"], heard);
        // Extra steps in contact must add nothing; a repeated enter would show up in the final
        // comparison.
        fx.Fixed(3);
        bullet.Position = new Vector3(2f, 0f, 0f);
        fx.Fixed();
        Assert.Equal(["enter:Bullet", "exit:Bullet"], heard);
    }

    [Fact]
    public void Contacts_begun_in_one_step_come_in_the_triggers_order_whoever_found_them()
    {
        using var fx = Load(() =>
        {
            // a silent, a listening and a silent trigger, made in that order; a listening solid zone over all three
            Kit.Object("First", 0, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.2f, trigger: true);
            var second = Kit.Object("Second", 0.1f, 0);
            second.Body(RigidbodyType2D.Dynamic, gravityScale: 0f);
            second.Circle(0.2f, trigger: true);
            second.AddComponent<EnterCounter>();
            Kit.Object("Third", 0.2f, 0).Body(RigidbodyType2D.Dynamic, gravityScale: 0f).GameObject.Circle(0.2f, trigger: true);
            // The zone is solid and made last, yet it hears all three because the other side of
            // each pair is a trigger.
            var zone = Kit.Object("Zone", 0, 0);
            zone.Body(RigidbodyType2D.Kinematic);
            zone.Box(2, 2);
            zone.Probe();
        });
        fx.Fixed();
        // Second listens too while its neighbours do not, so its pair with the zone has a listener
        // on both sides. The events must still follow the order in which the triggers were made.
        Assert.Equal(["enter:First", "enter:Second", "enter:Third"], Kit.Find("Zone").GetComponent<ContactProbe>()!.Heard);
        Assert.Equal(3, Kit.Find("Second").GetComponent<EnterCounter>()!.Enters);   // the zone and both silent triggers
    }
}
