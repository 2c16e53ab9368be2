/*
 * Follows the obstacle and virus pools of the running level by reading their copies' positions,
 * their turn counters and their timers. The tests open the level, close the tutorial and park the
 * bat, so that no collision disturbs a long run, then switch the flags of the round to change what
 * is placed. Positions reveal a placement: an obstacle enters at x = 13 and a virus at x = 14.
 */
using System.Linq;
using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class PoolTests
{
    /// <summary>
    /// The orthographic size is half the view's height, so multiplying it by the aspect gives half
    /// its width.
    /// </summary>
    private static float LeftEdge => Camera.Main!.Transform.Position.X - Camera.Main.OrthographicSize * Camera.Main.Aspect;

    [Fact]
    public void ACopy_IsPlacedAgainEveryFifteenSeconds_OnlyAfterItHasLeftTheScreen()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var pool = h.Get<ColumnPool>();
        var copy = pool.columns[0];
        var placedAt = new List<float>();
        float lastX = copy.Transform.Position.X;
        for (int f = 0; f < 60 * 40; f++)
        {
            h.Step();
            float x = copy.Transform.Position.X;
            // Obstacles drift left, so a jump to the right of more than one unit within a frame
            // can only be a new placement; lastX then still holds where the copy was taken from.
            if (x > lastX + 1f)
            {
                placedAt.Add(Time.GameTime);
                Assert.Equal(13f, x);
                Assert.True(lastX + 0.5f < LeftEdge, $"copy taken at x = {lastX}, still on screen");
            }
            lastX = x;
        }
        Assert.Equal(2, placedAt.Count);
        // Five placements 3 s apart; each one waits for the frame that reaches 3 s, so up to a frame late.
        Assert.InRange(placedAt[1] - placedAt[0], 15f, 15f + 5f / 60f + 1e-3f);
        Assert.Equal(5, h.FindAll("Column(Clone)").Count());
        Assert.Equal(5, h.FindAll("BirdPylon(Clone)").Count());
    }

    [Fact]
    public void AtNight_NoObstacleIsPlaced_AndTheFirstDayFramePlacesOneAtOnce()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var pool = h.Get<ColumnPool>();
        Round.nightMode = true;
        int before = pool.currentColumn;
        h.Seconds(7f);
        Assert.Equal(before, pool.currentColumn);
        // The timer runs on through the night without a placement to reset it, which is why the
        // first day frame is already due. Only one obstacle comes, although 7 s would hold two
        // intervals.
        Assert.True(pool.timeSinceLastSpawned > 7f);
        Round.nightMode = false;
        h.Step();
        Assert.Equal(before + 1, pool.currentColumn);
        Assert.Equal(13f, pool.columns[before].Transform.Position.X);
    }

    [Fact]
    public void OnceTheCaveEnds_ThePylonsArePlaced_AndTheColumnsOnScreenScrollOn()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var pool = h.Get<ColumnPool>();
        h.Seconds(0.5f);
        var onScreen = pool.columns[0].Transform.Position.X;
        Round.caveEnding = true;
        // Slot 0 went to a column at the start, so the next turn is slot 1, now taken from the
        // pylons instead of the columns.
        h.RunUntil(() => pool.birdPylons[1].Transform.Position.X == 13f, 200, "the first pylon");
        Assert.True(pool.columns[1].Transform.Position.Y < -20f);   // the next column stays parked
        Assert.True(pool.columns[0].Transform.Position.X < onScreen);
    }

    [Fact]
    public void Viruses_ComeOnTheFirstFrame_ThenEveryThreeSecondsByDayAndEverySecondAtNight()
    {
        using var h = Open();
        h.Step();
        var pool = h.Get<VirusController>();
        Assert.Equal(1, pool.currentVirus);
        Assert.Equal(14f, pool.viruses[0].Transform.Position.X);
        Begin(h);
        Park(h);
        int start = pool.currentVirus;
        // Two intervals of 3 s fit; the extra 0.05 s covers placements that fall a frame late.
        h.Seconds(6.05f);
        Assert.Equal(start + 2, pool.currentVirus);
        Round.nightMode = true;
        h.Seconds(3.05f);
        Assert.Equal(1f, pool.spawnRate);
        // Counted from start: the two of the day plus two to four at night, depending on how the
        // timer stood at the switch.
        Assert.InRange(pool.currentVirus - start, 4, 6);
    }
}
