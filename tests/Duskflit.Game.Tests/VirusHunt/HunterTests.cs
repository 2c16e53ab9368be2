/*
 * Drives the hunter in the bare arena by feeding its stick and pressing its attack, then reads the
 * heading, the velocity and the attack collider as the clock steps. The hunter turns its +Z toward
 * the stick but travels the opposite way, so headings and velocities in the expectations point
 * apart. The attack tests measure the window from the press on the engine clock, and the last one
 * holds that clock still.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

public sealed class HunterTests
{
    /// <summary>
    /// A push of 0.05 gives 0.05 * 6 = 0.3 units a second. Diagonals reach 6 on both axes at once,
    /// which is about 8.5 along the path.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Sticks => new()
    {
        // name, h, v, heading after turning, velocity x, velocity z (world units a second)
        { "right", 1f, 0f, 90f, -6f, 0f },
        { "up", 0f, 1f, 0f, 0f, -6f },
        { "diagonal", 0.707f, 0.707f, 45f, -6f, -6f },
        { "slight", 0.05f, 0f, 90f, -0.3f, 0f },
        { "left down, clamped to the circle", -1f, -1f, 225f, 6f, 6f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void Stick_TurnsPlusZTowardTheStick_AndWalksTheOtherWay(string name, float h, float v, float heading, float vx, float vz)
    {
        using var f = new HuntFixture();
        f.Stick!.Feed(h, v);
        f.Seconds(1f); // the turn settles well within a second
        // Compares by the shortest way round, so 225 and -135 count as the same heading.
        Assert.True(MathF.Abs(GameMath.DeltaAngle(f.Hunter!.Transform.EulerAngles.Y, heading)) < 0.5f, name);
        var from = f.Hunter.Transform.Position;
        f.Seconds(0.5f);
        var velocity = (f.Hunter.Transform.Position - from) / 0.5f;
        Assert.Equal(vx, velocity.X, 1);
        Assert.Equal(0f, velocity.Y, 3);
        Assert.Equal(vz, velocity.Z, 1);
        Assert.True(f.LogLines.Contains("DIRECTION "), name);
    }

    [Fact]
    public void ReleasedStick_NeitherTurnsNorMovesNorLogs()
    {
        using var f = new HuntFixture();
        // Starts from a heading other than zero, so a turn back to zero would be noticed.
        f.Hunter!.Transform.Rotation = GameMath.Euler(0, 30, 0);
        var from = f.Hunter.Transform.Position;
        f.Stick!.Feed(0f, 0f);
        f.Seconds(0.5f);
        Assert.Equal(from, f.Hunter.Transform.Position);
        Assert.Equal(30f, f.Hunter.Transform.EulerAngles.Y, 2);
        Assert.False(f.LogLines.Contains("DIRECTION "));
    }

    [Fact]
    public void Turn_From170ToMinus170_GoesThrough180()
    {
        using var f = new HuntFixture();
        f.Hunter!.Transform.Rotation = GameMath.Euler(0, 170, 0);
        // The stick's angle is measured from up toward right, so its sine is the sideways part and
        // its cosine the upward part.
        float target = -170f * GameMath.Deg2Rad;
        f.Stick!.Feed(MathF.Sin(target) * 0.01f, MathF.Cos(target) * 0.01f); // tiny push: turns fully, barely walks
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            float y = f.Hunter.Transform.EulerAngles.Y;
            // Minus 170 reads as 190 here. A turn the long way through 0 would leave this range at
            // once.
            Assert.InRange(y, 169.9f, 190.1f);
        }
        Assert.Equal(190f, f.Hunter.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void TwoPresses_HalfASecondApart_KeepOneWindowFrom0_3To1_1()
    {
        using var f = new HuntFixture();
        var collider = f.AttackCollider!;
        float start = f.Now;
        f.Controller!.attachButtonPress();
        bool second = false;
        // (seconds after the first press, window open)
        var samples = new (float At, bool Open)[]
        {
            (0.25f, false), (0.35f, true), (0.6f, true), (0.85f, true), (1.05f, true), (1.15f, false), (1.5f, false), (1.7f, false),
        };
        foreach (var (at, open) in samples)
        {
            while (f.Now - start < at)
            {
                // Falls between the 0.35 and 0.6 samples, while the first window is open. A window
                // of its own would last from 0.8 to 1.6 s, so the shut samples at 1.15 and 1.5
                // show that the second press does not extend the first.
                if (!second && f.Now - start >= 0.5f)
                {
                    f.Controller.attachButtonPress();
                    second = true;
                }
                f.Step();
            }
            Assert.True(collider.ActiveSelf == open, $"window at {at}s should be {(open ? "open" : "shut")}");
        }
        // The second press still gives its own burst and sound, though not its own window.
        Assert.Equal(2, f.Count("Burst(Clone)"));
        Assert.Equal(2, f.Sounds("attack"));
        Assert.Equal(f.Hunter!.Transform.Find("Mouth"), FindClone(f).Transform.Parent);
    }

    /// <summary>
    /// Gives the first burst by name and fails the test when there is none, so the caller needs no
    /// null check.
    /// </summary>
    private static GameObject FindClone(HuntFixture f)
    {
        foreach (var o in f.Engine.Objects)
            if (o.Name == "Burst(Clone)") return o;
        throw new Xunit.Sdk.XunitException("no burst");
    }

    [Fact]
    public void FrozenClock_HaltsTheHunterAndItsAttack()
    {
        using var f = new HuntFixture();
        f.Controller!.attachButtonPress();
        Time.TimeScale = 0f;
        f.Stick!.Feed(1f, 0f);
        var from = f.Hunter!.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(from, f.Hunter.Transform.Position);
        Assert.False(f.AttackCollider!.ActiveSelf);
        // With the clock stopped the frame time is zero, and a smoothed turn that divided by it
        // would leave NaN here for good.
        Assert.False(float.IsNaN(f.Controller.turnSmoothVelocity));
        Time.TimeScale = 1f;
        // The 0.3 s delay has not run down during the frozen second, so the window opens after 0.4
        // s of running clock.
        f.Seconds(0.4f);
        Assert.True(f.AttackCollider.ActiveSelf);
    }
}
