using System;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Waves;

public sealed class WavesRunningCostTests
{
    /// <summary>
    /// Passing and formation streams, dives, escapes, a boss fight and the restart after it: once a first cycle has
    /// filled the spare copies and sequences, a second one allocates nothing.
    /// </summary>
    [Fact]
    public void A_whole_boss_cycle_of_waves_allocates_nothing_once_the_level_runs()
    {
        const string boss = "Cost BOSS";
        using var f = new WavesFixture(w =>
        {
            var s = w.Spawner!;
            s.waveConfigsPassingTrough.Add(w.Passing(count: 6, spacing: 0.3f, speed: 6f));
            s.waveConfigsPassingTrough.Add(w.Passing(count: 4, spacing: 0.4f, speed: 5f, name: "Roger"));
            s.waveConfigsFormation.Add(w.Formation(FormationsStyles.Square10));
            s.waveConfigsFormation.Add(w.Formation(FormationsStyles.circle, "Bernard"));
            s.Bosses = new[] { WavesFixture.EnemyTemplate(boss, boss: true, health: 1000f) };
        });
        f.LogLines.Lines.Capacity = 4096; // the test's own log keeps every line
        f.Touch();
        int cycles = 0;
        long measured = 0;
        int frames = 0;
        GameObject? current = null;
        float bossSeen = 0f;
        for (int frame = 0; frame < 60 * 240 && cycles < 3; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (cycles == 2)
            {
                measured += after - before;
                frames++;
            }
            // the boss goes two seconds after it came (a fight without the ship's part in it)
            if (current == null && f.Spawner!.IsBossFight)
            {
                current = f.Engine.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == boss + "(Clone)");
                bossSeen = f.Now;
            }
            if (current != null && f.Now - bossSeen >= 2f)
            {
                GameObject.Destroy(current);
                current = null;
                cycles++;
            }
        }
        Assert.Equal(3, cycles);
        Assert.True(frames > 60 * 10, $"the measured cycle ran {frames} frames");
        Assert.Equal(0L, measured);
    }
}
