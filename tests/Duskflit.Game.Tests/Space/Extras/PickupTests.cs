/*
 * Drops pickups onto a ship in a bare playfield and checks what a catch does to its health, shield
 * and auto-guns. Catch builds the ship with a pickup above it and hands both back with the kit; a
 * test then lets time run until the two meet and reads the ship's state. The caller must dispose
 * of that kit, because the round controller it installs is a static singleton. The recycling class
 * at the end uses a template of its own to check timed removals.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Extras;

public sealed class PickupTests
{
    /// <summary>A ship at the origin and one pickup falling onto it from just above.</summary>
    private static (ExtrasKit kit, Player ship, GameObject pickup) Catch<T>(bool started, int health = 500) where T : FallingPickup, new()
    {
        // Both are filled by the build callback, which has run by the time the kit's constructor
        // returns, so the ! in the return line holds.
        Player? ship = null;
        GameObject? pickup = null;
        var kit = new ExtrasKit(() =>
        {
            ship = ExtrasKit.MakeShip(Vector3.Zero);
            ship.health = health;
            var gun = new GameObject("Gun", ship.Transform);
            gun.AddComponent<AutoGuns>(g => { g.AutoGunsTime = 1f; g.PointTogetTo = new Vector3(0.5f, 0f, 0f); });
            gun.SetActive(false);
            ship.AutoGun_1 = gun;
            ship.ShieldObject = new GameObject("ShieldLook", ship.Transform);
            // At 3 units a second the pickup (radius 0.4) touches the top of the ship's box at 0.5
            // once its centre is at 0.9, so after 1.1 / 3, about 0.37 s. The waits of 0.75 s and 1
            // s in the tests cover that.
            pickup = GameObject.Instantiate(ExtrasKit.Falling<T>("Pickup", p => p.powerUpFallingSpeed = -3f),
                new Vector3(0f, 2f, 0f), Quaternion.Identity);
        });
        // The kit has already run one frame, but the pickup is still well above the ship, so the
        // flag is in place before the catch.
        kit.Round.gameStarted = started;
        return (kit, ship!, pickup!);
    }

    /// <summary>
    /// The limit is checked before the add, not after: 450 is below 500, so the full 100 goes on
    /// and gives 550, while 500 gets nothing. Both cases count as a catch.
    /// </summary>
    [Theory]
    [InlineData(450, 550)] // not capped once below the limit
    [InlineData(500, 500)] // at the limit: used up without effect
    public void A_health_pickup_tops_up_below_the_limit(int before, int after)
    {
        var (kit, ship, pickup) = Catch<HealthPickup>(started: true, health: before);
        using (kit)
        {
            kit.Seconds(1f);
            Assert.True(pickup.IsDestroyed);
            Assert.Equal(after, ship.health);
            Assert.Equal(1, kit.Round.pickupsCaught);
        }
    }

    [Fact]
    public void Pickups_before_the_first_touch_are_used_up_and_do_nothing()
    {
        var (kit, ship, pickup) = Catch<shieldPickup>(started: false);
        using (kit)
        {
            kit.Seconds(1f);
            Assert.True(pickup.IsDestroyed);
            Assert.False(ship.ShieldActive);
        }
    }

    /// <summary>
    /// Tells a restart from an extension. The catches come at about 0.4 s and 8.8 s, so a restarted
    /// shield ends near 18.8 s, while added times would last to about 20.4 s. The checks at about
    /// 18.3 s and 19.5 s fit the restart alone.
    /// </summary>
    [Fact]
    public void A_second_shield_restarts_the_full_time()
    {
        var (kit, ship, pickup) = Catch<shieldPickup>(started: true);
        using (kit)
        {
            ship.ShieltTime = 10f;
            kit.Seconds(0.75f);
            Assert.True(pickup.IsDestroyed);
            Assert.True(ship.ShieldActive);
            kit.Seconds(8f);
            GameObject.Instantiate(ExtrasKit.Falling<shieldPickup>("Second", p => p.powerUpFallingSpeed = -3f),
                new Vector3(0f, 1f, 0f), Quaternion.Identity);
            kit.Seconds(0.5f); // caught at about 9 s
            kit.Seconds(9f);   // 18 s in: the first shield alone would have ended at 10
            Assert.True(ship.ShieldActive);
            Assert.True(ship.ShieldObject!.ActiveSelf);
            kit.Seconds(1.2f);
            Assert.False(ship.ShieldActive);
            Assert.False(ship.ShieldObject.ActiveSelf);
        }
    }

    [Fact]
    public void An_auto_gun_pickup_brings_the_guns_out_with_their_time()
    {
        var (kit, ship, pickup) = Catch<AutoGunPowerup>(started: true);
        using (kit)
        {
            kit.Seconds(0.75f);
            Assert.True(pickup.IsDestroyed);
            var gun = ship.AutoGun_1!;
            Assert.True(gun.ActiveSelf);
            // Read about 0.4 s after the catch and still the full AutoGunsTime, so this holds the
            // guns' duration and not a count of the time left.
            Assert.Equal(1f, gun.GetComponent<AutoGuns>()!.timer);
        }
    }

    [Fact]
    public void Enemies_and_shots_pass_through_pickups()
    {
        // Shot and pickup start at the same point and overlap from the first frame, and there is
        // no ship here that could use the pickup up.
        GameObject? pickup = null;
        using var kit = new ExtrasKit(() =>
        {
            var shot = new GameObject("Shot");
            shot.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
            shot.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.3f; });
            shot.AddComponent<DamageDealer>();
            pickup = GameObject.Instantiate(ExtrasKit.Falling<HealthPickup>("Pickup"), Vector3.Zero, Quaternion.Identity);
        });
        kit.Round.gameStarted = true;
        kit.Seconds(0.5f);
        Assert.False(pickup!.IsDestroyed);
    }
}

public sealed class PickupRecyclingTests
{
    /// <summary>
    /// Guards against a removal that outlives its object when a template's copies are reused. The
    /// first copy's 2 s run out when the second is about 1.5 s old, so at 1.8 s a stale removal
    /// would already have struck, while the second's own is still to come.
    /// </summary>
    [Fact]
    public void A_caught_pickups_timed_removal_does_not_reach_the_copy_made_from_it_again()
    {
        var template = new Template("Timed", () =>
        {
            var go = new GameObject("Timed");
            go.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
            go.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.4f; });
            go.AddComponent<HealthPickup>();
            go.AddComponent<destroyMe>(d => d.deathtimer = 2f);
            return go;
        });
        Player? ship = null;
        GameObject? first = null;
        using var kit = new ExtrasKit(() =>
        {
            ship = ExtrasKit.MakeShip(Vector3.Zero);
            first = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        });
        kit.Round.gameStarted = true;
        kit.Seconds(0.5f);
        Assert.True(first!.IsDestroyed); // caught, with its 2 s removal still pending

        // Three units to the side is out of the ship's reach, which leaves the timer as the thing
        // that removes this copy.
        var second = GameObject.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        kit.Seconds(1.8f); // past the first copy's 2 s
        Assert.False(second.IsDestroyed);
        Assert.True(second.ActiveInHierarchy);
        kit.Seconds(0.4f); // its own 2 s
        Assert.True(second.IsDestroyed);
    }
}
