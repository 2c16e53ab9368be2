/*
 * Follows the auto gun through its cycle: slide out, 2 s wait, firing, 1 s wait, slide back and
 * switch itself off. Gun builds a scene with a switched-off gun, and each test starts the cycle by
 * activating it. The tests then step simulated time to chosen points of that cycle and check
 * position, bullet count and remaining timer. With the 0.2 s slides, firing begins about 2.2 s
 * after activation, and the time spans in the tests are sums of these phases.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Extras;

public sealed class AutoGunTests
{
    private static readonly Vector3 Rest = new(0.4f, 0f, 0f);
    private static readonly Vector3 Out = new(1.4f, 0f, 0f); // one unit out: 0.2 s at 5 units a second

    /// <summary>
    /// The gun is assigned inside the scene callback, so the kit has to run that callback before
    /// its constructor returns. The caller owns the kit and must dispose it.
    /// </summary>
    private static (ExtrasKit kit, AutoGuns gun) Gun(float time, float firerate = 0.1f)
    {
        AutoGuns? gun = null;
        var kit = new ExtrasKit(() =>
        {
            var ship = new GameObject("Ship");
            var go = new GameObject("AutoGun", ship.Transform);
            var muzzle = new GameObject("Muzzle", go.Transform);
            gun = go.AddComponent<AutoGuns>(g =>
            {
                g.AutoGunsTime = time;
                g.Firerate = firerate;
                g.StartingPso = Rest;
                g.PointTogetTo = Out;
                g.spawnLocator = muzzle.Transform;
                g.BulletPrefab = new Template("Bolt", () =>
                {
                    var b = new GameObject("Bolt");
                    b.AddComponent<Rigidbody2D>(r => r.GravityScale = 0f);
                    b.AddComponent<DamageDealer>();
                    return b;
                });
            });
            // Starts switched off so that the cycle begins only when a test activates the gun.
            go.SetActive(false);
        });
        return (kit, gun!);
    }

    [Fact]
    public void With_no_firing_time_the_gun_slides_out_waits_fires_nothing_and_slides_back()
    {
        var (kit, gun) = Gun(0f);
        using (kit)
        {
            gun.GameObject.SetActive(true);
            // A refill restores the full firing time, which is 0 here, so there is still nothing
            // to fire.
            gun.ResetTimer();
            kit.Step();
            Assert.True(gun.Transform.LocalPosition.X > Rest.X);
            kit.Seconds(0.25f);
            Assert.Equal(Out, gun.Transform.LocalPosition);
            kit.Seconds(2.5f); // 2 s wait, no firing, into the 1 s wait
            Assert.Equal(0, gun.BulletsFired);
            Assert.Equal(Out, gun.Transform.LocalPosition);
            Assert.True(gun.GameObject.ActiveSelf);
            // About 3.8 s have passed by now. The last wait ended near 3.2 s and the slide back
            // near 3.4 s, so the gun is home and off.
            kit.Seconds(1f);
            Assert.False(gun.GameObject.ActiveSelf);
            Assert.Equal(Rest, gun.Transform.LocalPosition);
            Assert.Equal(0, kit.Count("Bolt(Clone)"));
        }
    }

    [Theory]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.25f, 1f, 4)]
    public void Bullets_keep_the_fire_rate_apart_at_sixty_frames_a_second(float firerate, float time, int expected)
    {
        var (kit, gun) = Gun(time, firerate);
        using (kit)
        {
            gun.GameObject.SetActive(true);
            kit.Seconds(0.2f + 2f + time + 0.2f);
            // Shots fall on whole frames. At 0.1 s a shot is due every 6 frames, and slipping to 7
            // gives 9 shots in a second instead of 10, hence the one below.
            Assert.InRange(gun.BulletsFired, expected - 1, expected);
            Assert.Equal(gun.BulletsFired, kit.Count("Bolt(Clone)"));
        }
    }

    [Fact]
    public void A_pickup_during_the_slide_back_does_not_bring_the_gun_out_again()
    {
        var (kit, gun) = Gun(0.5f);
        using (kit)
        {
            gun.GameObject.SetActive(true);
            // The slide back runs from about 3.7 s to 3.9 s, so 3.75 s lands inside it.
            kit.Seconds(0.2f + 2f + 0.5f + 1f + 0.05f); // into the slide back
            Assert.True(gun.GameObject.ActiveSelf);
            int fired = gun.BulletsFired;
            // what the ship's auto-gun request does: switch the gun on (it already is) and refill its timer
            gun.GameObject.SetActive(true);
            gun.ResetTimer();
            kit.Seconds(0.5f);
            Assert.False(gun.GameObject.ActiveSelf);
            // The refilled timer must not lead to more shots, since the cycle is already past its
            // firing phase.
            Assert.Equal(fired, gun.BulletsFired);
        }
    }

    [Fact]
    public void A_refill_while_firing_adds_the_full_time_from_then_on()
    {
        var (kit, gun) = Gun(1f);
        using (kit)
        {
            gun.GameObject.SetActive(true);
            kit.Seconds(0.2f + 2f + 0.5f);
            gun.ResetTimer();
            // Firing began near 2.2 s and the refill came near 2.7 s, so it should end near 3.7 s.
            // This stops near 3.6 s, well after the 3.2 s at which the first filling would have
            // run out.
            kit.Seconds(0.9f);
            Assert.True(gun.timer > 0f); // 1.5 s of firing in all, not 1
            kit.Seconds(0.3f);
            Assert.True(gun.timer <= 0f);
            Assert.InRange(gun.BulletsFired, 11, 15); // about 1.5 s of fire, each bullet at least 0.1 s after the last
        }
    }
}
