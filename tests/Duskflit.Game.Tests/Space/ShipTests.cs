/*
 * Covers the player's ship in the real space scene: steering, firing, damage, ramming, health,
 * shield and auto-guns. Each test builds its own SpaceFixture, with the wave spawner off, so only
 * what the test places can meet the ship. HoldAt converts a world point to a screen point and
 * steps one frame, which sends input along the same path as a player's finger. Several effects
 * work only once the round has begun, so most tests call Touch first. Hits arrive either through
 * physics, with a dealer placed on the ship, or through a direct call to ProcessHit.
 */
using System;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space;

public sealed class ShipTests
{
    /// <summary>
    /// The rows pin the bounds at x from -3 to 4.5 and the lowest touch height at y -9. A touch at
    /// (6, 4) is in the upper half, so the ship keeps y -7, goes sideways and ends at 4.5. A touch
    /// at (-2.8, 1) falls in the upper-left corner and leaves the ship at its start.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Zones => new()
    {
        // name, touch x, touch y, expected x, expected y (the ship starts at 0.75, -7)
        { "lower half: under the finger", 2f, -4f, 2f, -4f },
        { "lower half: never below -9 from the touch", 1f, -9.8f, 1f, -9f },
        { "lower half left of the bounds: placed, then pulled back", -5f, -3f, -3f, -3f },
        { "lower half right of the bounds", 6f, -2f, 4.5f, -2f },
        { "upper half: sideways only", 3f, 5f, 3f, -7f },
        { "upper half right of the bounds: sideways, then pulled back", 6f, 4f, 4.5f, -7f },
        { "upper-left corner: nothing moves", -3.5f, 6f, 0.75f, -7f },
        { "the corner's edge belongs to the corner", -2.8f, 1f, 0.75f, -7f },
        { "the horizon counts as the lower half", 1.5f, 0f, 1.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_pointer_moves_the_ship_by_zone_within_fixed_bounds(string name, float tx, float ty, float ex, float ey)
    {
        using var f = new SpaceFixture();
        Assert.Equal(new Vector3(0.75f, -7f, 0f), f.ShipPosition);
        f.HoldAt(new Vector2(tx, ty));
        var p = f.ShipPosition;
        // The point travels from world to screen and back, so x and y get a small tolerance while
        // z must stay exactly zero.
        Assert.True(MathF.Abs(p.X - ex) < 1e-3f && MathF.Abs(p.Y - ey) < 1e-3f && p.Z == 0f, $"{name}: ship at {p}");
    }

    [Fact]
    public void The_first_touch_starts_the_round_closes_the_tutorial_and_fires()
    {
        using var f = new SpaceFixture();
        var tutorial = f.Round.tutorialText!;
        var hand = f.Round.hand!;
        Assert.True(tutorial.ActiveSelf && hand.ActiveSelf);
        Assert.False(f.Round.gameStarted);
        f.HoldAt(new Vector2(1f, -5f));
        Assert.True(f.Round.gameStarted);
        Assert.False(tutorial.ActiveSelf || hand.ActiveSelf);
        Assert.Equal(1, f.Count("Bullet(Clone)"));
        Assert.Contains(f.Game.Audio.Events, e => e.Clip == "button");
    }

    [Fact]
    public void Holding_fires_at_the_press_and_then_each_time_the_cool_down_runs_out()
    {
        using var f = new SpaceFixture();
        var gun = f.ShipObject.GetComponent<PlayerControls>()!;
        // The wait between shots is the sum of the ammunition's cool-down and the gun's own delay,
        // read from the live ship so the test follows their tuning.
        float period = gun.fireAmmo!.rapidFireCooldown + gun.rapidFireDelay;
        int Shots() => f.Game.Audio.Events.Count(e => e.Clip == "shot");
        f.HoldAt(new Vector2(1f, -5f));
        Assert.Equal(1, Shots());
        const int frames = 120;
        f.Step(frames);
        int shots = Shots();
        // the timer adds a frame after each shot and must pass the period strictly
        int perShot = (int)MathF.Floor(period * 60f) + 1;
        // With a period of 0.25 s, perShot is 15 + 1 = 16 frames. The 120 frames then allow from 1
        // + 120/17 = 8 to 1 + 120/16 + 1 = 9 shots, the leading 1 being the shot at the press.
        Assert.InRange(shots, 1 + frames / (perShot + 1), 1 + frames / perShot + 1);
        var bullet = f.Game.Engine.Objects.First(o => o.Name == "Bullet(Clone)" && !o.IsDestroyed);
        Assert.Same(f.Ship, bullet.GetComponent<DamageDealer>()!.BulletOwner);
        Assert.True(bullet.GetComponent<Rigidbody2D>()!.Velocity.Y > 15f, "bullets fly up");
        f.Release();
        // Counted after the frame in which Release takes effect, so a shot fired up to then is not
        // mistaken for one fired later.
        int after = Shots();
        f.Seconds(0.5f);
        Assert.Equal(after, Shots());
    }

    /// <summary>
    /// If the bounds were still applied during the pause, the ship at x -6 would be pulled to -3.
    /// The pointer stays held throughout, so a single frame after the pause is enough to bring the
    /// ship to it.
    /// </summary>
    [Fact]
    public void While_paused_holding_the_screen_leaves_the_ship_untouched_bounds_included()
    {
        using var f = new SpaceFixture();
        f.Touch();
        f.ShipObject.Transform.Position = new Vector3(-6f, -4f, 0f); // outside the bounds on purpose
        f.Round.gamePaused = true;
        f.HoldAt(new Vector2(2f, -2f));
        Assert.Equal(new Vector3(-6f, -4f, 0f), f.ShipPosition);
        f.Round.gamePaused = false;
        f.Step();
        Assert.True(Vector3.Distance(new Vector3(2f, -2f, 0f), f.ShipPosition) < 1e-3f);
    }

    public static TheoryData<string, bool> Ignored => new()
    {
        { "its own bullet", true },
        { "a shot while shielded", false },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Own_bullets_and_shielded_hits_do_nothing(string name, bool own)
    {
        using var f = new SpaceFixture();
        f.Touch();
        if (!own) f.Ship.AddShield();
        // The dealer overlaps the ship, so contact is certain; either its owner or the shield has
        // to make the hit harmless.
        var d = f.Dealer(new Vector2(f.ShipPosition.X, f.ShipPosition.Y), owned: own);
        f.Step(3);
        Assert.True(f.Ship.health == 500, name);
        Assert.False(d.GameObject.IsDestroyed, $"{name}: the dealer is not removed by the contact");
    }

    [Fact]
    public void Shots_before_the_round_starts_are_ignored_and_after_it_cost_health_and_go()
    {
        using var f = new SpaceFixture();
        var early = f.Dealer(new Vector2(f.ShipPosition.X, f.ShipPosition.Y), owned: false, damage: 50);
        f.Step(3);
        Assert.Equal(500, f.Ship.health);
        Assert.False(early.GameObject.IsDestroyed);
        // Touch holds the pointer at the ship's own starting point, so this shot would still
        // overlap the ship once hits count and would spoil the health check below.
        GameObject.Destroy(early.GameObject);
        f.Touch();
        var hit = f.Dealer(new Vector2(f.ShipPosition.X, f.ShipPosition.Y), owned: false, damage: 50);
        f.Step(3);
        Assert.Equal(450, f.Ship.health);
        Assert.True(hit.GameObject.IsDestroyed);
    }

    [Fact]
    public void Five_hits_of_100_destroy_the_ship_and_end_the_round()
    {
        using var f = new SpaceFixture();
        f.Touch();
        // The reference is taken before the hits because the round may no longer offer a ship once
        // this one is destroyed.
        var ship = f.ShipObject;
        for (int i = 0; i < 5; i++)
        {
            // Each dealer does the default 100 damage and sits far from the ship, so only the
            // direct call counts: 500 health is gone after exactly five.
            f.Ship.ProcessHit(f.Dealer(new Vector2(-20f, -20f), owned: false));
            f.Step();
        }
        Assert.True(ship.IsDestroyed);
        Assert.True(f.Round.playerDied);
        Assert.True(f.Round.gameoverPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, f.Count("ShipExplosion(Clone)"));
        Assert.Contains(f.Game.Audio.Events, e => e.Clip == "explosion");
        Assert.Equal(0f, f.Round.playerStats.healthSlider!.Value);
        // the game-over panel lays out its revive buttons inside the playfield
        foreach (var button in new[] { "ReviveZorbitButton", "ReviveVideoButton", "InAppPurchaseButton", "HomeButton" })
        {
            // In ScreenRect, Z is the width and W the height, so the right and lower edges are X +
            // Z and Y + W on a 720 by 1280 screen.
            var r = f.Game.Find(button)!.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.X + r.Z <= 720 && r.Y >= 0 && r.Y + r.W <= 1280, $"{button} at {r}");
        }
    }

    /// <summary>
    /// An ordinary enemy is removed by the contact and gives no points. A boss instead loses health
    /// per ram, gives its score when that runs out, and stays in the scene to play its death.
    /// </summary>
    [Fact]
    public void Ramming_an_enemy_removes_it_without_score_and_ramming_a_boss_costs_the_boss()
    {
        using var f = new SpaceFixture();
        f.Touch();
        int score = f.Round.score;
        var enemy = f.Enemy("Roger", new Vector2(f.ShipPosition.X, f.ShipPosition.Y));
        f.Step(3);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(500 - SpaceTemplates.RamDamage, f.Ship.health);
        Assert.Equal(score, f.Round.score);

        f.Ship.health = 5000; // enough to ram a boss to death
        // Placed far away so that physics adds no contacts of its own and the three calls below
        // are the only rams.
        var boss = f.Enemy("Roger BOSS", new Vector2(-20f, -20f));
        var bossEnemy = boss.GetComponent<Enemy>()!;
        bossEnemy.health = 250;
        var dealer = boss.GetComponent<DamageDealer>()!;
        f.Ship.ProcessHit(dealer);
        Assert.Equal(150f, bossEnemy.health);
        f.Ship.ProcessHit(dealer);
        // The third ram takes the boss from 50 to -50, after 250, 150 and 50, and it is this one
        // that brings the score.
        f.Ship.ProcessHit(dealer);
        Assert.True(bossEnemy.health <= 0f);
        Assert.Equal(score + bossEnemy.scoreValue, f.Round.score);
        f.Step();
        Assert.False(boss.IsDestroyed, "the boss goes through its death, not the contact");
        Assert.Equal("RogerAnim", bossEnemy.diedAnim!.CurrentState);
        // a dying enemy is ignored
        int health = f.Ship.health;
        f.Ship.ProcessHit(dealer);
        Assert.Equal(health, f.Ship.health);
    }

    /// <summary>
    /// Only health below 500 lets a top-up through, and the full amount is then added: 500 stays
    /// 500, while 450 becomes 550.
    /// </summary>
    [Fact]
    public void A_health_top_up_works_only_below_the_limit_and_is_not_capped()
    {
        using var f = new SpaceFixture();
        f.Ship.AddHealth(100);
        Assert.Equal(500, f.Ship.health); // the round has not started
        f.Touch();
        f.Ship.AddHealth(100);
        Assert.Equal(500, f.Ship.health);
        f.Ship.health = 450;
        f.Ship.AddHealth(100);
        Assert.Equal(550, f.Ship.health);
    }

    /// <summary>
    /// The second request comes 8 s after the first, so the shield must last until about 18 s.
    /// Looking at 10.5 s tells a restarted timer from one that ran on, and the end is measured from
    /// the second request.
    /// </summary>
    [Fact]
    public void A_second_shield_restarts_the_full_time()
    {
        using var f = new SpaceFixture();
        f.Ship.AddShield();
        Assert.False(f.Ship.ShieldActive); // the first ship of a round gets no shield
        f.Touch();
        f.Ship.AddShield();
        float first = f.Now;
        Assert.True(f.Ship.ShieldActive && f.Ship.ShieldObject!.ActiveSelf);
        // The last argument limits the wait in frames: 540 frames leave about a second to spare
        // over the 8 s needed at 60 frames a second.
        f.Game.RunUntil(() => f.Now >= first + 8f, 60 * 9);
        f.Ship.AddShield();
        float second = f.Now;
        f.Game.RunUntil(() => f.Now >= first + 10.5f, 60 * 3);
        Assert.True(f.Ship.ShieldActive, "still shielded after the first request's ten seconds");
        f.Game.RunUntil(() => !f.Ship.ShieldActive, 60 * 10, "the shield's end");
        // The upper limit leaves room for about three frames past ten seconds, since the end can
        // only be seen on a whole frame.
        Assert.InRange(f.Now - second, 9.98f, 10.05f);
        Assert.False(f.Ship.ShieldObject!.ActiveSelf);
    }

    [Fact]
    public void The_ship_carries_the_effect_pack_marker_and_hidden_auto_guns()
    {
        using var f = new SpaceFixture();
        Assert.NotNull(f.ShipObject.GetComponent<projectileActor>());
        // The guns already exist on the ship as inactive objects; AddAutoGuns has to switch on
        // both.
        Assert.False(f.Ship.AutoGun_1!.ActiveSelf || f.Ship.AutoGun_2!.ActiveSelf);
        f.Touch();
        f.Ship.AddAutoGuns();
        Assert.True(f.Ship.AutoGun_1!.ActiveSelf && f.Ship.AutoGun_2!.ActiveSelf);
    }
}
