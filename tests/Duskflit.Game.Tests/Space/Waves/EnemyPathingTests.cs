/*
 * Steps enemies frame by frame through WavesFixture and checks how they move: into formation
 * slots, down in a dive at the ship, along a path, out to the escape point and round the boss
 * ring. A test with a spawner configures its waves in the fixture's callback, calls Touch so that
 * spawning can begin, then uses RunUntil to reach a state and reads the fields of EnemyPathing.
 * FormationRound builds the round with a single formation wave that several tests share. Times are
 * counted in frames of 1/60 s, so the timing checks leave a frame or so for rounding.
 */
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Waves;

public sealed class EnemyPathingTests
{
    /// <summary>
    /// The wave has to be made inside the callback, because its path comes from the fixture, which
    /// is only being built at that point. The callback has run by the time the constructor returns,
    /// so made is set when it is handed to the out parameter.
    /// </summary>
    private static WavesFixture FormationRound(FormationsStyles style, out WaveConfig wave)
    {
        WaveConfig? made = null;
        var f = new WavesFixture(w =>
        {
            made = w.Formation(style);
            w.Spawner!.waveConfigsFormation.Add(made);
        });
        wave = made!;
        return f;
    }

    [Fact]
    public void A_formation_wave_fills_every_slot_in_spawn_order_at_a_tenth_of_a_second_and_speed_eight()
    {
        using var f = FormationRound(FormationsStyles.Square10, out var wave);
        f.Touch();
        var spawnFrames = new System.Collections.Generic.List<int>();
        // Enemies is read anew on each frame, so the set lets an enemy through only on the first
        // frame it is seen. That keeps spawnFrames and order matched index by index.
        var seen = new System.Collections.Generic.HashSet<EnemyPathing>();
        var order = new System.Collections.Generic.List<EnemyPathing>();
        // Six seconds cover the 4 s start delay and ten spawns 0.1 s apart, about 5 s in all.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            f.Step();
            foreach (var e in f.Enemies)
                if (seen.Add(e))
                {
                    spawnFrames.Add(frame);
                    order.Add(e);
                }
        }

        Assert.Equal(10, order.Count);
        // The fixture's Formation sets no count, spacing or speed, so these three values are
        // filled in by the game code; the count equals the ten slots of Square10.
        Assert.Equal(10, wave.numberOfEnemies);
        Assert.Equal(0.1f, wave.timeBetweenSpawns);
        Assert.Equal(8f, wave.moveSpeed);
        for (int i = 0; i < order.Count; i++)
        {
            Assert.Equal(i, order[i].FormationPoint);
            Assert.Equal(FormationsStyles.Square10, order[i].formationStyle);
        }
        // Reference equality shows that the enemy works with the slot's own Transform and not with
        // a copy of its position.
        Assert.Same(f.Formations.Square10[6], order[6].Formation[order[6].FormationPoint]);
        // 0.1 s is 6 frames at 1/60 s; one frame either way allows for rounding in the timer.
        for (int i = 1; i < spawnFrames.Count; i++) Assert.InRange(spawnFrames[i] - spawnFrames[i - 1], 5, 7);
        Assert.Equal(10, f.Spawner!.EnemiesInFormation.Count);
    }

    [Fact]
    public void An_enemy_dives_two_seconds_after_reaching_its_slot_at_the_ship_x_of_that_moment_and_goes_after_a_tenth()
    {
        using var f = FormationRound(FormationsStyles.Square10, out _);
        f.Touch();
        f.RunUntil(() => f.Enemies.Count > 0, 60 * 6, "the first formation enemy");
        var enemy = f.Enemies[0];
        int reached = f.RunUntil(() => enemy.formationCompleted, 60 * 3, "the slot");
        Assert.True(GameMath.Approximately(enemy.Transform.Position, f.Formations.Square10[0].Position));

        // The ship moves only after half of the hold has passed, so a target fixed on arrival at
        // the slot would show up as x 1, where the fixture puts the ship.
        f.Seconds(1f);
        f.Ship.Transform.Position = new Vector3(3.5f, -7f, 0f); // where the ship is when the dive starts counts
        int held = f.RunUntil(() => enemy.movingTowardsPlayer, 60 * 3, "the dive");
        // RunUntil counts only the frames after the 60 already stepped, so 60 + held is the whole
        // hold: 2 s is 120 frames, give or take one.
        Assert.InRange(60 + held, 119, 121);
        Assert.False(enemy.UseFormation);
        // Only x comes from the ship; y is -15 and not the ship's -7, so the dive ends below it.
        Assert.Equal(new Vector3(3.5f, -15f, 0f), enemy.playerPos);

        f.Ship.Transform.Position = new Vector3(-2f, -7f, 0f); // the dive does not steer after the ship
        f.RunUntil(() => GameMath.Approximately(enemy.Transform.Position, enemy.playerPos), 60 * 5, "the dive's end");
        Assert.Equal(new Vector3(3.5f, -15f, 0f), enemy.playerPos);
        // Three frames after arrival the enemy must still exist. The six frames that follow bring
        // the wait to 0.15 s, past the tenth of a second.
        f.Seconds(0.05f);
        Assert.False(enemy.GameObject.IsDestroyed);
        f.Seconds(0.1f);
        Assert.True(enemy.GameObject.IsDestroyed);
    }

    [Fact]
    public void Without_a_ship_the_hold_outlasts_its_two_seconds_and_the_dive_starts_with_the_next_ship()
    {
        using var f = FormationRound(FormationsStyles.Square10, out _);
        f.Touch();
        f.RunUntil(() => f.Enemies.Count > 0, 60 * 6, "the first formation enemy");
        var enemy = f.Enemies[0];
        f.RunUntil(() => enemy.formationCompleted, 60 * 3, "the slot");
        var ship = f.Round.player!;
        // Round.player is not cleared here, so it still refers to the destroyed object while the
        // enemy holds.
        GameObject.Destroy(ship);
        // Four seconds are twice the normal hold, so a timer alone would have started the dive by
        // now.
        f.Seconds(4f);
        Assert.False(enemy.movingTowardsPlayer);
        Assert.True(GameMath.Approximately(enemy.Transform.Position, f.Formations.Square10[0].Position));

        var next = new GameObject("Ship again");
        next.Transform.Position = new Vector3(-1f, -8f, 0f);
        f.Round.player = next;
        // The two seconds are long over, so a single frame with a ship is enough to start the
        // dive.
        f.Step();
        Assert.True(enemy.movingTowardsPlayer);
        Assert.Equal(new Vector3(-1f, -15f, 0f), enemy.playerPos);
    }

    [Theory]
    [InlineData("formation enemy keeps flying to its slot", true, true)]
    [InlineData("path enemy stops where it died", false, false)]
    public void A_dead_enemy(string what, bool formation, bool keepsMoving)
    {
        using var f = new WavesFixture(w =>
        {
            if (formation) w.Spawner!.waveConfigsFormation.Add(w.Formation(FormationsStyles.Square10));
            else w.Spawner!.waveConfigsPassingTrough.Add(w.Passing(count: 1));
        });
        f.Touch();
        f.RunUntil(() => f.Enemies.Count > 0, 60 * 6, "an enemy");
        var enemy = f.Enemies[0];
        // Three frames get the enemy moving first, so that a stop can be told from an enemy that
        // had not set off yet. Health is then set to zero directly, without any damage call.
        f.Step(3);
        enemy.GetComponent<Enemy>()!.health = 0f;
        var before = enemy.Transform.Position;
        f.Step(5);
        // Passes when movement matches the expectation: the position must differ after five frames
        // if keepsMoving is true, and be exactly equal if it is false.
        Assert.True(keepsMoving == (enemy.Transform.Position != before), what);
    }

    [Fact]
    public void A_passing_enemy_of_a_template_without_escaping_waits_at_its_spawn_point_until_a_boss_fight()
    {
        WaveConfig? wave = null;
        using var f = new WavesFixture(w =>
        {
            wave = w.Passing(count: 1);
            // Passing builds an escaping template; this one keeps the default of escaping false,
            // which is the case under test. Count 1 with looping off gives the one enemy that
            // Assert.Single needs.
            wave.enemyPrefab = WavesFixture.EnemyTemplate("Waiter");
            w.Spawner!.looping = false;
            w.Spawner.waveConfigsPassingTrough.Add(wave);
        });
        f.Touch();
        f.Seconds(3f);
        var enemy = Assert.Single(f.Enemies);
        Assert.Equal(f.PathHolder.Transform.GetChild(0).Position, enemy.Transform.Position);
        Assert.Equal(0, enemy.waypointIndex);

        // the boss fight's order sends it out through the escape point from index 0
        f.Spawner!.IsBossFight = true;
        f.Step();
        Assert.True(enemy.escaping);
        Assert.Same(f.Spawner.EnemyEscapePoint, Assert.Single(enemy.waypoints));
        // From (-4, 10) to (0, 12) is about 4.5 units, a little over 2 s at the wave's speed of 2.
        f.RunUntil(() => GameMath.Approximately(enemy.Transform.Position, WavesFixture.EscapePoint), 60 * 10, "the escape point");
        // Arrival and removal fall on different frames, so the enemy must still exist here and be
        // gone within two more.
        Assert.False(enemy.GameObject.IsDestroyed);
        f.Step(2);
        Assert.True(enemy.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_enemy_at_path_index_three_leaves_on_its_next_frame_when_the_escape_order_comes()
    {
        using var f = new WavesFixture(w =>
        {
            w.Spawner!.looping = false;
            w.Spawner.waveConfigsPassingTrough.Add(w.Passing(count: 1, speed: 6f));
        });
        f.Touch();
        f.RunUntil(() => f.Enemies.Count > 0, 60, "an enemy");
        var enemy = f.Enemies[0];
        // The index names the next target, so at 3 the enemy has just reached P2.
        f.RunUntil(() => enemy.waypointIndex == 3, 60 * 10, "path index 3");

        f.Spawner!.removeEnemy.Invoke(); // the order a boss's defeat sends out
        // The order replaces the path with a list of one entry, and index 3 lies beyond it. The
        // enemy therefore goes on the next frame without flying the 6.3 units to the escape point.
        Assert.Same(f.Spawner.EnemyEscapePoint, Assert.Single(enemy.waypoints));
        f.Step();
        Assert.True(enemy.GameObject.IsDestroyed);
        Assert.Equal(1, f.Spawner.DeadEnemies);
    }

    [Fact]
    public void A_passing_enemy_flies_its_path_point_by_point_and_is_removed_after_the_last()
    {
        using var f = new WavesFixture(w => w.Spawner!.waveConfigsPassingTrough.Add(w.Passing(count: 1, speed: 6f)));
        f.Touch();
        f.RunUntil(() => f.Enemies.Count > 0, 60, "an enemy");
        var enemy = f.Enemies[0];
        var path = f.PathHolder.Transform;
        // Child 0 is the spawn point, so the loop starts at 1. The index becomes i + 1 once point
        // i is reached; after child 4 it is 5, one past the end, and removal follows within two
        // frames.
        for (int i = 1; i < path.ChildCount; i++)
        {
            f.RunUntil(() => enemy.waypointIndex == i + 1, 60 * 5, $"path point {i}");
            Assert.True(GameMath.Approximately(enemy.Transform.Position, path.GetChild(i).Position));
        }
        f.Step(2);
        Assert.True(enemy.GameObject.IsDestroyed);
        Assert.Equal(1, f.Spawner!.DeadEnemies);
    }

    [Fact]
    public void A_boss_patrols_its_ring_in_order_round_and_round_at_speed_five()
    {
        using var f = new WavesFixture(withSpawner: false);
        var boss = GameObject.Instantiate(WavesFixture.EnemyTemplate("Boss", boss: true), WavesFixture.BossSpawn, Quaternion.Identity);
        var pathing = boss.GetComponent<EnemyPathing>()!;
        f.Step(2);
        var start = boss.Transform.Position;
        // One frame at speed 5 is about 0.083 units. The first ring point is 3.6 units from the
        // spawn, so no corner shortens the measured step.
        f.Step();
        Assert.Equal(5f / 60f, Vector3.Distance(start, boss.Transform.Position), 3);

        var visits = new System.Collections.Generic.List<int>();
        int last = pathing.waypointIndex;
        // Six visits take about 19.6 units, 3.6 to the first point and 16 along the ring, which is
        // near 4 s at speed 5. The 12 s only keep a stuck boss from looping forever.
        for (int frame = 0; frame < 60 * 12 && visits.Count < 6; frame++)
        {
            f.Step();
            if (pathing.waypointIndex == last) continue;
            // The index changes when a point is reached, so its old value names the point where
            // the boss is now.
            visits.Add(last);
            Assert.True(GameMath.Approximately(boss.Transform.Position, WavesFixture.Ring[last]));
            last = pathing.waypointIndex;
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, visits);
    }

    [Theory]
    [InlineData(FormationsStyles.Square20, nameof(Formations.Square20))]
    [InlineData(FormationsStyles.Square16, nameof(Formations.Square16))]
    [InlineData(FormationsStyles.Square10, nameof(Formations.Square10))]
    [InlineData(FormationsStyles.righthalf, nameof(Formations.RightHalf))]
    [InlineData(FormationsStyles.lefthalf, nameof(Formations.LeftHalf))]
    [InlineData(FormationsStyles.triangleup, nameof(Formations.TriangleUp))]
    [InlineData(FormationsStyles.triangledown, nameof(Formations.TrianglDown))]
    [InlineData(FormationsStyles.circle, nameof(Formations.Circle))]
    public void Each_style_asks_for_its_own_slots_and_an_unknown_one_gets_the_last_request(FormationsStyles style, string field)
    {
        using var f = new WavesFixture(withSpawner: false);
        // The field is looked up by name so that one body serves all rows. The fixture gives slot
        // i the same position in every style, and both halves the same count, so only reference
        // equality can tell the arrays apart.
        var expected = (Transform[])typeof(Formations).GetField(field)!.GetValue(f.Formations)!;
        Assert.Same(expected, f.Formations.GetFormation(style));
        Assert.Same(expected, f.Formations.requestedFormation);
        // The value 9 belongs to none of the rows above, and GetFormation answers it with the
        // array requested just before.
        Assert.Same(expected, f.Formations.GetFormation((FormationsStyles)9));
    }
}
