/*
 * Drives the enemy spawner through its rules: the start on touch, the fifty removals that call a
 * boss, the boss fight, the restart after it, and the formation waves. Each test configures a
 * WavesFixture, starts the round with Touch and then destroys enemies directly instead of shooting
 * them. Removals only reach the spawner's counters as frames are stepped, so a Step follows a
 * destruction before the state is read. Delays are measured on the engine's clock and compared
 * with narrow ranges.
 */
using System.Collections.Generic;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Waves;

public sealed class EnemySpawnerTests
{
    private const string BossName = "Test BOSS";

    /// <summary>A stream of passing enemies, one every 0.05 s, and a boss template.</summary>
    private static WavesFixture StreamingRound(int perWave = 200)
    {
        // With 200 enemies at 0.05 s a wave lasts about 10 s, so there are enough to remove fifty
        // and still have some left when the boss arrives.
        return new WavesFixture(w =>
        {
            w.Spawner!.waveConfigsPassingTrough.Add(w.Passing(count: perWave, spacing: 0.05f, speed: 1f));
            w.Spawner.Bosses = new[] { WavesFixture.EnemyTemplate(BossName, boss: true, health: 1000f) };
        });
    }

    /// <summary>
    /// Instances carry the template's name with "(Clone)" added, so the search must include the
    /// suffix. Destroyed objects are left out because the engine may still list them.
    /// </summary>
    private static List<GameObject> Bosses(WavesFixture f) =>
        f.Engine.Objects.Where(o => !o.IsDestroyed && o.Name == BossName + "(Clone)").ToList();

    private static List<GameObject> Ordinary(WavesFixture f) =>
        f.Enemies.Where(e => !e.IsBoss).Select(e => e.GameObject).ToList();

    /// <summary>Removes ordinary enemies one a frame until <paramref name="count"/> have gone; returns the time of the last.</summary>
    private static float Remove(WavesFixture f, int count)
    {
        // The counter moves only when something was destroyed. A frame without a live enemy just
        // steps and lets the stream deliver another, so removing 50 can take many more than 50
        // frames.
        for (int removed = 0; removed < count;)
        {
            var target = Ordinary(f).FirstOrDefault(o => !o.IsDestroyed);
            if (target != null)
            {
                GameObject.Destroy(target);
                removed++;
            }
            // Stepping after each destruction gives the spawner one removal a frame and makes the
            // returned time that of the frame after the last one.
            f.Step();
        }
        return f.Now;
    }

    [Fact]
    public void Nothing_spawns_before_the_first_touch_and_the_level_shows_one_second_after_it()
    {
        using var f = StreamingRound();
        // Ten seconds is far longer than the spawn spacing and the one-second level delay, so
        // either would have shown by now if it ran without a touch.
        f.Seconds(10f);
        Assert.Empty(f.Enemies);
        Assert.Equal(2, f.Round.level);

        f.Touch();
        float touch = f.Now;
        f.Step(2);
        Assert.NotEmpty(f.Enemies);
        f.RunUntil(() => f.Round.level == 3, 90, "the level-up");
        Assert.InRange(f.Now - touch, 0.98f, 1.05f);
        Assert.Equal("Level 3", f.Round.levelString);
    }

    [Fact]
    public void The_fiftieth_removal_calls_one_boss_three_seconds_later_and_stops_every_wave_for_good()
    {
        using var f = StreamingRound();
        f.Touch();
        f.Seconds(0.5f);
        Remove(f, 49);
        // Waits longer than the three-second boss delay, so a boss called one removal too early
        // would be present.
        f.Seconds(4f);
        Assert.Empty(Bosses(f));
        Assert.Equal(49, f.Spawner!.DeadEnemies);

        float fiftieth = Remove(f, 1);
        Remove(f, 5); // further removals while the boss is on its way call it again
        f.RunUntil(() => Bosses(f).Count > 0, 60 * 4, "the boss");
        Assert.InRange(f.Now - fiftieth, 2.95f, 3.05f);
        Assert.True(f.Spawner.IsBossFight);
        Assert.False(f.Spawner.looping);
        // The five extra removals came after the count was reached, yet the counter stands at zero
        // once the fight is on.
        Assert.Equal(0, f.Spawner.DeadEnemies);

        int ordinary = Ordinary(f).Count;
        f.Seconds(12f);
        // Twelve seconds cover any late call from the five extra removals: they must not add a
        // second boss.
        Assert.Single(Bosses(f));
        // The count may fall as enemies leave the screen, so the check is an upper bound and not
        // equality.
        Assert.True(Ordinary(f).Count <= ordinary, "no wave goes on spawning during the boss fight");
    }

    [Fact]
    public void During_a_boss_fight_only_the_bosss_removal_counts_and_ends_it()
    {
        using var f = StreamingRound();
        f.Touch();
        f.Seconds(0.5f);
        Remove(f, 50);
        f.RunUntil(() => Bosses(f).Count > 0, 60 * 4, "the boss");
        f.Step();
        // Guards the next step, which needs at least one ordinary enemy left to destroy.
        Assert.NotEmpty(Ordinary(f));

        GameObject.Destroy(Ordinary(f)[0]);
        f.Step();
        // An ordinary removal normally raises the counter to 1; during the fight it stays at 0 and
        // the fight goes on.
        Assert.Equal(0, f.Spawner!.DeadEnemies);
        Assert.True(f.Spawner.IsBossFight);

        GameObject.Destroy(Bosses(f)[0]);
        f.Step();
        Assert.False(f.Spawner.IsBossFight);
        Assert.True(f.Spawner.looping);
        Assert.Equal(0, f.Spawner.DeadEnemies);
        // at error level, as an event: the file keeps it so, the console and the fault rule leave it out
        Assert.Contains((LogLevel.Error, "Boss Defeated"), f.LogLines.Lines);
        Assert.DoesNotContain("Boss Defeated", f.LogLines.Faults);
    }

    [Fact]
    public void Spawning_resumes_three_seconds_after_the_boss_with_the_wider_spacing_until_the_level_up_ends()
    {
        using var f = StreamingRound();
        f.Touch();
        f.Seconds(0.5f);
        Remove(f, 50);
        f.RunUntil(() => Bosses(f).Count > 0, 60 * 4, "the boss");
        f.Seconds(1f);
        // Clears the field before the boss goes, so the first ordinary enemy seen later must come
        // from the restarted stream.
        foreach (var o in Ordinary(f)) GameObject.Destroy(o);
        GameObject.Destroy(Bosses(f)[0]);
        f.Step();
        float defeat = f.Now;
        // The extra wait is set as soon as the boss is removed, while BossKilled stays false until
        // the restart.
        Assert.Equal(5f, f.Spawner!.AdditionalSpawnWaitTime);
        Assert.False(f.Spawner.BossKilled);

        // Stops just short of three seconds to show that nothing has spawned and the extra wait is
        // still in force; the next wait then has only 30 frames to find the restart.
        f.RunUntil(() => f.Now >= defeat + 2.9f, 400, "almost three seconds");
        Assert.Empty(Ordinary(f));
        Assert.Equal(5f, f.Spawner.AdditionalSpawnWaitTime);

        f.RunUntil(() => Ordinary(f).Count > 0, 30, "the restart");
        Assert.InRange(f.Now - defeat, 2.95f, 3.05f);
        Assert.True(f.Spawner.BossKilled);
        f.Step();
        Assert.Equal(0f, f.Spawner.AdditionalSpawnWaitTime);
        Assert.Equal(4, f.Round.level); // raised after the touch and after the boss; the restart does not reset it
    }

    [Fact]
    public void The_first_formation_wave_begins_one_start_delay_after_the_round_starts()
    {
        using var f = new WavesFixture(w => w.Spawner!.waveConfigsFormation.Add(w.Formation(FormationsStyles.Square16)));
        f.Touch();
        float start = f.Now;
        f.RunUntil(() => f.Enemies.Count > 0, 60 * 6, "the formation wave");
        // The fixture sets FormationStartDelay to 4 s, and the range allows a few frames either
        // side.
        Assert.InRange(f.Now - start, 3.98f, 4.05f);
        Assert.Contains(f.LogLines.Lines, l => l.Message == "Waving0");
    }

    [Fact]
    public void A_formation_wave_waits_while_more_than_five_of_the_last_remain()
    {
        using var f = new WavesFixture(w =>
        {
            w.Spawner!.waveConfigsFormation.Add(w.Formation(FormationsStyles.Square10));
            w.Spawner.waveConfigsFormation.Add(w.Formation(FormationsStyles.circle, "Bernard"));
            w.Spawner.waveConfigsFormation.Add(w.Formation(FormationsStyles.triangleup, "Big Boy"));
        });
        GameObject.Destroy(f.Ship); // no ship, no dives: the formations hold
        f.Touch();
        // the first tick comes while the first wave is only beginning, so the second follows it one tick later
        f.RunUntil(() => f.Spawner!.EnemiesInFormation.Count == 22, 60 * 14, "the first two formations");
        // The Square10 formation has 10 slots and the circle 12 in this fixture, which gives the
        // 22 enemies waited for above. The log shows that the third wave has not begun.
        Assert.Equal(new[] { "Waving0", "Waving1" }, f.LogLines.Lines.Select(l => l.Message).Where(m => m.StartsWith("Waving")));
        f.Seconds(20f);
        Assert.Equal(22, f.Enemies.Count);

        // Sixteen of 22 go, leaving six, one more than the limit, so the third wave must still
        // wait. The loop relies on the list keeping its entries while it runs: if they left at
        // once, index 11 would already be past the end.
        for (int i = 0; i < 16; i++) GameObject.Destroy(f.Spawner!.EnemiesInFormation[i]);
        f.Seconds(12f);
        Assert.DoesNotContain(f.Enemies, e => e.formationStyle == FormationsStyles.triangleup);

        // The sixth goes, leaving five, which no longer blocks the next wave. Index 0 is a live
        // enemy because the seconds stepped above have let the destroyed ones leave the list.
        GameObject.Destroy(f.Spawner!.EnemiesInFormation[0]);
        f.Step();
        float thinned = f.Now;
        f.RunUntil(() => f.Enemies.Any(e => e.formationStyle == FormationsStyles.triangleup), 60 * 9, "the third formation");
        // The window spans about one to two of the four-second delays, since the thinning can fall
        // anywhere between two checks.
        Assert.InRange(f.Now - thinned, 3.95f, 8.1f);
        // The index is zero-based, so 2 is the third configured wave.
        Assert.Equal(2, f.Spawner.StartingWaveFormationIndex);
    }

    [Fact]
    public void A_stress_run_sends_several_enemies_to_each_formation_slot()
    {
        using var f = new WavesFixture(w =>
        {
            w.Spawner!.waveConfigsFormation.Add(w.Formation(FormationsStyles.Square10));
            w.Spawner.CopiesPerFormationSlot = 3;
        });
        f.Touch();
        f.RunUntil(() => f.Enemies.Count == 30, 60 * 7, "three enemies a slot");
        // Slots run from 0 to 9; ten slots with three copies each make the 30 enemies, and
        // counting per slot catches an uneven split that the total would hide.
        Assert.All(Enumerable.Range(0, 10), slot => Assert.Equal(3, f.Enemies.Count(e => e.FormationPoint == slot)));
        Assert.Equal(30, f.Spawner!.EnemiesInFormation.Count);
    }
}
