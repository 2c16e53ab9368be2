/*
 * Tests when and where powerupSpawner drops its tokens. Field builds a scene with one dropper, and
 * each test sets the round's flags to start, stop or resume it while stepping frames. The Dropped
 * counter shows when a copy was made, and the copies themselves show where. Equal minimum and
 * maximum times take the randomness out of the pause, so the tests can expect drops at known
 * moments.
 */
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Extras;

public sealed class DropTests
{
    private const string Drop = "Drop(Clone)";

    /// <summary>
    /// The dropper is filled in by the scene callback, which must have run by the time the kit's
    /// constructor returns. The caller disposes the kit.
    /// </summary>
    private static (ExtrasKit kit, powerupSpawner dropper) Field(float minTime, float maxTime, float minX = -2f, float maxX = 2f)
    {
        powerupSpawner? d = null;
        var kit = new ExtrasKit(() =>
        {
            var go = new GameObject("Dropper");
            // Away from the origin, so a copy that ignored the dropper's position would be
            // noticed.
            go.Transform.Position = new Vector3(1f, 12f, 0f);
            d = go.AddComponent<powerupSpawner>(s =>
            {
                // a still token, so the drops stay where they started
                s.PowerupPrefab = ExtrasKit.Falling<PowerUP>("Drop", p => p.powerups = [new PowerUP.PowerupType { powerUpID = "bomb" }]);
                s.MinSpawnTime = minTime;
                s.MaxSpaenTime = maxTime;
                s.MinXPosition = minX;
                s.MaxXposition = maxX;
            });
        });
        return (kit, d!);
    }

    [Fact]
    public void Equal_bounds_drop_a_copy_every_five_seconds_from_the_first_running_frame()
    {
        var (kit, dropper) = Field(5f, 5f);
        using (kit)
        {
            kit.Step(30);
            Assert.Equal(0, dropper.Dropped); // not before the first touch

            kit.Round.gameStarted = true;
            var frames = new List<int>();
            // 16 s is 960 frames. Drops are due near frames 1, 301, 601 and 901, and the fifth,
            // near 1201, falls outside.
            for (int f = 1; f <= 60 * 16; f++)
            {
                int before = dropper.Dropped;
                kit.Step();
                if (dropper.Dropped > before) frames.Add(f);
            }
            Assert.Equal(4, frames.Count); // at 0, 5, 10 and 15 s
            Assert.Equal(1, frames[0]);
            for (int i = 1; i < frames.Count; i++)
                Assert.InRange(frames[i] - frames[i - 1], 300, 301); // 5 s, plus at most one frame
        }
    }

    [Fact]
    public void Zero_offsets_start_every_copy_at_the_dropper()
    {
        var (kit, dropper) = Field(0.5f, 0.5f, 0f, 0f);
        using (kit)
        {
            kit.Round.gameStarted = true;
            kit.Seconds(1.6f);
            var drops = kit.All(Drop);
            // Half-second pauses put drops at 0, 0.5, 1 and 1.5 s; asking for three leaves room
            // for late frames.
            Assert.True(drops.Count >= 3);
            foreach (var d in drops) Assert.Equal(new Vector3(1f, 12f, 0f), d.Transform.Position);
        }
    }

    [Fact]
    public void Nothing_drops_after_the_ships_loss_but_the_pause_runs_out()
    {
        var (kit, dropper) = Field(2f, 2f);
        using (kit)
        {
            kit.Round.gameStarted = true;
            kit.Step();
            Assert.Equal(1, dropper.Dropped);
            kit.Round.playerDied = true;
            // Twice the 2 s pause, so a drop would have come if the loss did not prevent it.
            kit.Seconds(4f);
            Assert.Equal(1, dropper.Dropped);
            Assert.False(dropper.Spawned); // the pause ended during game over
            kit.Round.playerDied = false; // revived
            // A single frame is enough because no pause is left to wait for.
            kit.Step();
            Assert.Equal(2, dropper.Dropped);
        }
    }

    [Fact]
    public void A_pause_freezes_the_drops_and_the_tokens()
    {
        var (kit, dropper) = Field(3f, 3f, 0f, 0f);
        using (kit)
        {
            kit.Round.gameStarted = true;
            kit.Step();
            var token = kit.All(Drop)[0];
            // Tokens from Field stand still, so this one is set falling; otherwise its unchanged
            // position during the pause would prove nothing.
            token.GetComponent<PowerUP>()!.powerUpFallingSpeed = -2f;
            kit.Step();
            Time.TimeScale = 0f;
            var at = token.Transform.Position;
            kit.Seconds(30f); // longer than the pause and the token's 20 s life
            Assert.Equal(1, dropper.Dropped);
            Assert.Equal(at, token.Transform.Position);
            Assert.False(token.IsDestroyed);
            // Time scale is static, so it is put back to let the rest of the test run.
            Time.TimeScale = 1f;
            // The 3 s pause has to continue from where it froze, so the second drop arrives within
            // this span and a third does not.
            kit.Seconds(3.1f);
            Assert.Equal(2, dropper.Dropped);
        }
    }
}
