/*
 * Exercises enemies inside a SpaceFixture, which supplies the round, the spawner and the frame
 * stepping. The tests place enemies by template name, then kill them directly through Die or
 * ProcessHit, or let bullets overlap them and step the frames. Results are read from the round's
 * score and kill tally, from animators and from whether objects are destroyed. Other tests cover
 * what bosses fire, the spawner's formation list and the easing of the boss health bar.
 */
using System;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space;

public sealed class EnemyTests
{
    /// <summary>
    /// The second column is either the animator state expected after death or one of two markers,
    /// "wings off" and "own off", which the test's switch handles separately. Any other text is
    /// compared with the state name, so a new kind of outcome needs its own case there.
    /// </summary>
    public static TheoryData<string, string> Deaths => new()
    {
        // template name (leading spaces included) → what the death does
        { "Bernard", "bernardAnim" }, { "Big Boy", "bigBoyAnim" }, { "KillerShip", "kilerShipAnim" },
        { "KillerShipSmall", "kilerShipSmallAnim" }, { "MonsterShip", "MonsterShip" }, { "Roger", "RogerAnim" },
        { "PurpleBat", "wings off" }, { "BrownBat", "wings off" }, { "BlueBat", "wings off" }, { "RedVirus", "RedVirusAnim" },
        { " Bernard BOSS", "bernardAnim" }, { "Big Boy BOSS", "bigBoyAnim" }, { "  KillerShip BOSS", "kilerShipAnim" },
        { "MonsterShip BOSS", "MonsterShip" }, { "Roger BOSS", "RogerAnim" }, { "PurpleBat BOSS", "own off" },
        { "BrownBat BOSS", "own off" }, { "BlueBat BOSS", "own off" }, { "RedVirus BOSS", "RedVirusAnim" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Every_kind_dies_through_its_row_of_the_death_table_and_goes_after_1_7_s(string name, string action)
    {
        using var f = new SpaceFixture();
        f.Touch();
        var e = f.Enemy(name, new Vector2(0f, 5f));
        // The copy keeps the template's name exactly, leading spaces included, and only gains the
        // suffix.
        Assert.Equal(name + "(Clone)", e.Name);
        var enemy = e.GetComponent<Enemy>()!;
        int score = f.Round.score;
        enemy.Die();
        f.Step();
        // Compared as a difference, so the check does not depend on what the score was before the
        // death.
        Assert.Equal(score + enemy.scoreValue, f.Round.score);
        switch (action)
        {
            case "wings off":
                // For these bats the animator that stops sits on the first child, whereas the boss
                // bats stop the one in diedAnim.
                Assert.False(e.Transform.GetChild(0).GameObject.GetComponent<Animator>()!.Enabled);
                break;
            case "own off":
                Assert.False(enemy.diedAnim!.Enabled);
                break;
            default:
                Assert.Equal(action, enemy.diedAnim!.CurrentState);
                break;
        }
        // Brackets the linger time. With 1.7 s, the enemy is still there after 1.6 s plus the one
        // frame stepped above, and gone 0.15 s later.
        f.Seconds(Enemy.LingerTime - 0.1f);
        Assert.False(e.IsDestroyed);
        f.Seconds(0.15f);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void A_name_in_no_row_dies_without_an_animation_but_still_scores()
    {
        using var f = new SpaceFixture();
        var e = f.Enemy("Roger", new Vector2(0f, 5f));
        // The object is still built as a Roger, so the rename alone takes it out of the death
        // table: the row is found by the object's name, and this has to happen before Die.
        e.Name = "Stranger(Clone)";
        var enemy = e.GetComponent<Enemy>()!;
        enemy.Die();
        f.Step();
        Assert.Equal("Idle", enemy.diedAnim!.CurrentState);
        // No earlier score is subtracted, because the new round starts from zero.
        Assert.Equal(enemy.scoreValue, f.Round.score);
    }

    [Fact]
    public void A_bullet_of_100_kills_at_once_and_each_further_hit_while_dying_scores_again()
    {
        using var f = new SpaceFixture();
        f.Touch();
        int score = f.Round.score;
        var e = f.Enemy("Bernard", new Vector2(2f, 4f));
        var enemy = e.GetComponent<Enemy>()!;
        // Placed right on the enemy, so the hit comes from the overlap found during the next steps
        // and not from a direct call.
        var first = f.Dealer(new Vector2(2f, 4f), owned: true);
        f.Step(3);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.True(enemy.health <= 0f);
        Assert.Equal(score + enemy.scoreValue, f.Round.score);
        // the template's death takes the hit box away, so later bullets fly through the body...
        Assert.False(e.GetComponent<Collider2D>()!.Enabled);
        var through = f.Dealer(new Vector2(2f, 4f), owned: true);
        f.Step(3);
        // The bullet surviving shows that it met no hit box, as a bullet that hits is destroyed.
        Assert.False(through.GameObject.IsDestroyed);
        Assert.Equal(score + enemy.scoreValue, f.Round.score);
        // ...while a hit that still reaches a dying enemy dies it again, score and all
        enemy.ProcessHit(f.Dealer(new Vector2(-20f, -20f), owned: true));
        // One scoreValue from the bullet that killed and one from the direct call; the bullet that
        // flew through added nothing.
        Assert.Equal(score + 2 * enemy.scoreValue, f.Round.score);
        Assert.Equal(1, f.Round.enemiesKilled); // the tally counts the enemy once
    }

    [Fact]
    public void Enemy_shots_and_enemy_ships_never_hurt_an_enemy()
    {
        using var f = new SpaceFixture();
        f.Touch();
        var e = f.Enemy("Big Boy", new Vector2(2f, 4f));
        var shot = f.Dealer(new Vector2(2f, 4f), owned: false);
        // A second ship on the same spot makes the ships overlap each other as well as the shot.
        f.Enemy("Roger", new Vector2(2f, 4f));
        f.Step(3);
        // 300 is the full health, so neither the shot nor the other ship took anything off. The
        // shot is not used up either.
        Assert.Equal(300f, e.GetComponent<Enemy>()!.health);
        Assert.False(shot.GameObject.IsDestroyed);
    }

    [Fact]
    public void Only_bosses_fire_straight_down_from_two_units_below_within_their_shot_timing()
    {
        using var f = new SpaceFixture();
        f.Touch();
        var ordinary = f.Enemy("Roger", new Vector2(-1f, 6f), p => p.escaping = false).GetComponent<Enemy>()!;
        var boss = f.Enemy("Roger BOSS", new Vector2(2f, 6f));
        var enemy = boss.GetComponent<Enemy>()!;
        float born = f.Now;
        f.Step();
        // One frame has already been counted down, about 0.017 s, so the counter may sit just
        // under the minimum; 0.02 allows for that.
        Assert.InRange(enemy.shotCounter, enemy.minTimeBetweenShots - 0.02f, enemy.maxTimeBetweenShots);
        f.Game.RunUntil(() => f.Count("EnemyShot(Clone)") > 0, 60 * 4, "the boss's first shot");
        // The extra 0.05 s covers the few frames between the counter running out and the shot
        // being seen.
        Assert.InRange(f.Now - born, enemy.minTimeBetweenShots, enemy.maxTimeBetweenShots + 0.05f);
        var shot = f.Game.Engine.Objects.First(o => o.Name == "EnemyShot(Clone)");
        var body = shot.GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(0f, -enemy.projectileSpeed), body.Velocity);
        // The boss keeps moving while the shot falls, so the columns only match roughly.
        Assert.True(MathF.Abs(shot.Transform.Position.X - boss.Transform.Position.X) < 0.3f);
        // A shot without an owner is the kind that does not hurt enemies.
        Assert.Null(shot.GetComponent<DamageDealer>()!.BulletOwner);
        float ordinaryCounter = ordinary.shotCounter;
        f.Seconds(3f);
        // the ordinary enemy has not even counted down (the boss patrols its ring, so shot columns say nothing)
        Assert.Equal(ordinaryCounter, ordinary.shotCounter);
    }

    [Fact]
    public void A_dying_formation_enemy_leaves_the_formation_list_at_once()
    {
        using var f = new SpaceFixture();
        var e = f.Enemy("Bernard", new Vector2(0f, 5f), p => p.UseFormation = true);
        // The enemy was placed by the fixture, so the test lists it by hand to have something to
        // remove.
        f.Spawner.EnemiesInFormation.Add(e);
        e.GetComponent<Enemy>()!.Die();
        // No frame is stepped after Die, so the removal has to happen within that call. The object
        // itself stays for its linger time.
        Assert.DoesNotContain(e, f.Spawner.EnemiesInFormation);
        Assert.False(e.IsDestroyed);
    }

    [Fact]
    public void The_boss_bar_eases_half_the_way_to_the_boss_health_each_frame()
    {
        using var f = new SpaceFixture();
        var boss = f.Enemy("RedVirus BOSS", new Vector2(0f, 5f));
        var bar = boss.GetComponentInChildren<BossHealthBar>()!;
        f.Step();
        Assert.Equal(bar.Boss!.health, bar.StartingHealth);
        bar.Boss.health = bar.StartingHealth / 2f;
        f.Step();
        // Starting from a full bar with the health at half, the gap is 0.5 and one frame closes
        // half of it: 1 - 0.25 = 0.75. The next frame closes half of the remaining 0.25, giving
        // 0.625.
        Assert.Equal(0.75f, bar.FillImage!.FillAmount, 3);
        f.Step();
        Assert.Equal(0.625f, bar.FillImage.FillAmount, 3);
        bar.Boss.health = -500f;
        f.Step(20);
        // Health far below zero must still show as an empty bar, not a negative one. Halving 0.625
        // over twenty frames leaves less than 0.000001, which is 0 at three decimals.
        Assert.Equal(0f, bar.FillImage.FillAmount, 3);
        Assert.False(bar.FillImage.GameObject.ActiveInHierarchy); // the emptied bar of a beaten boss is gone
    }
}
