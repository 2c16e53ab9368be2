using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics3D;

/// <summary>Which 3D colliders pair, and who hears a contact: the rules 2D follows too.</summary>
public sealed class DeliveryRuleTests
{
    [Fact]
    public void Colliders_under_one_root_never_pair_but_each_pairs_with_other_objects()
    {
        using var w = new World3D();
        // a hunter: controller and sense sphere on the root, an attack volume on a grandchild, all overlapping
        var hunter = w.Controller(Vector3.Zero);
        hunter.GameObject.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 2f; });
        var hunterLog = hunter.GameObject.AddComponent<TriggerCounter>();
        var mouth = new GameObject("Mouth", hunter.Transform);
        var attack = new GameObject("Attack", mouth.Transform);
        attack.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        attack.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.2f; });
        var attackLog = attack.AddComponent<TriggerCounter>();
        w.FixedSteps(3);
        Assert.Equal((0, 0), (hunterLog.Enters, hunterLog.Stays));
        Assert.Equal((0, 0), (attackLog.Enters, attackLog.Stays));

        // a virus in reach of the attack volume is heard by both
        var virus = w.Sphere(new Vector3(0f, 0f, 2f), 0.5f, trigger: true);
        var virusLog = virus.GameObject.AddComponent<TriggerCounter>();
        w.FixedSteps(1);
        Assert.Equal(1, attackLog.Enters);
        Assert.Same(virus, attackLog.LastOther);
        Assert.Equal(2, virusLog.Enters); // the attack volume and the sense sphere
    }

    [Fact]
    public void A_switched_off_behaviour_still_hears_its_contacts_as_in_2D()
    {
        using var w = new World3D();
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        var log = zone.GameObject.AddComponent<TriggerCounter>();
        log.Enabled = false;
        w.Controller(new Vector3(0.5f, 0f, 0f));
        w.FixedSteps(2);
        Assert.Equal((1, 1), (log.Enters, log.Stays));
    }

    /// <summary>Switches the other collider off on the first enter it hears.</summary>
    private sealed class Switcher : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void A_collider_switched_off_by_the_first_side_hears_no_enter_from_it_and_no_exit_later()
    {
        using var w = new World3D();
        // the zone's id is lower, so its side hears the enter first
        var zone = w.Sphere(Vector3.Zero, 1f, trigger: true);
        zone.GameObject.AddComponent<Switcher>();
        var zoneLog = zone.GameObject.AddComponent<TriggerCounter>();
        var pickup = w.Sphere(new Vector3(0.5f, 0f, 0f), 0.5f, trigger: true);
        var pickupLog = pickup.GameObject.AddComponent<TriggerCounter>();
        w.FixedSteps(3);
        Assert.False(pickup.Enabled);
        Assert.Equal((0, 0, 0), (pickupLog.Enters, pickupLog.Stays, pickupLog.Exits));
        Assert.Equal((1, 0, 1), (zoneLog.Enters, zoneLog.Stays, zoneLog.Exits));
    }
}
