/*
 * Pins down the numeric contracts of GameMath, Color.Lerp and Rng with small inputs whose results
 * can be worked out by hand. The theories pass a row label that mainly names the case in the test
 * report. The damping tests carry a velocity from call to call through a ref argument, so value
 * and velocity must be fed back together. The Rng test depends on seeding order, because the
 * generator's state is shared and static.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class MathTests
{
    [Theory]
    [InlineData("short of target", 0f, 10f, 3f, 3f)]
    [InlineData("reaches target", 9f, 10f, 3f, 10f)]
    [InlineData("downward", 10f, 0f, 4f, 6f)]
    [InlineData("already there", 5f, 5f, 1f, 5f)]
    [InlineData("zero step", 1f, 5f, 0f, 1f)]
    public void MoveTowards_a_number(string row, float from, float to, float step, float expected)
    {
        _ = row;
        Assert.Equal(expected, GameMath.MoveTowards(from, to, step), 5);
    }

    [Fact]
    public void MoveTowards_a_point_steps_along_the_line_and_stops_on_target()
    {
        // The offset (3, 4, 0) has length 5, so a step of 1 covers a fifth of it: (0.6, 0.8, 0).
        var p = GameMath.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f);
        Assert.True(GameMath.Approximately(new Vector3(0.6f, 0.8f, 0), p));
        // Only 0.5 remains and the step is 1, so the result must be the target exactly, with no
        // tolerance. The next assert covers zero distance, where normalising the direction would
        // divide by zero.
        Assert.Equal(new Vector3(3, 4, 0), GameMath.MoveTowards(new Vector3(3, 3.5f, 0), new Vector3(3, 4, 0), 1f));
        Assert.Equal(new Vector2(1, 1), GameMath.MoveTowards(new Vector2(1, 1), new Vector2(1, 1), 1f));
        Assert.Equal(new Vector2(0, 2), GameMath.MoveTowards(new Vector2(0, 0), new Vector2(0, 5), 2f));
    }

    [Fact]
    public void SmoothDamp_approaches_the_target_without_overshoot()
    {
        float v = 0, x = 0;
        var seen = new List<float>();
        // 120 steps of 1/60 s make 2 s, several times the 0.3 s smooth time, so the value has room
        // to settle to within one decimal of 10.
        for (int i = 0; i < 120; i++)
        {
            x = GameMath.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            seen.Add(x);
        }
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] && seen[i] <= 10f);
        Assert.Equal(10f, x, 1);
        Assert.True(seen[10] > 1f && seen[10] < 9f, "it eases, not jumps");
    }

    [Theory]
    [InlineData("frozen on target", 5f, 5f, 0f, 0f)]
    [InlineData("frozen off target", 2f, 5f, 3f, 0f)]
    [InlineData("moving on target", 5f, 5f, 0f, 1f / 60f)]
    [InlineData("zero smooth time", 2f, 5f, 0f, 1f / 60f)]
    public void SmoothDamp_never_yields_NaN(string row, float current, float target, float velocity, float dt)
    {
        _ = row;
        float v = velocity;
        // The smooth time is picked by the row's label, so renaming that row would silently turn
        // it into an ordinary case.
        float smooth = row == "zero smooth time" ? 0f : 0.2f;
        float r = GameMath.SmoothDamp(current, target, ref v, smooth, dt);
        Assert.False(float.IsNaN(r) || float.IsNaN(v));
        // With no time passed the value must stay put and the velocity must come back as zero,
        // even in the row that starts with velocity 3.
        if (dt == 0f) Assert.Equal((current, 0f), (r, v));

        // Each variant starts from its own copy of the velocity, because the call before it has
        // already written to its ref argument.
        float va = velocity;
        float a = GameMath.SmoothDampAngle(current, target, ref va, smooth, dt);
        Assert.False(float.IsNaN(a) || float.IsNaN(va));

        var vv = new Vector3(velocity);
        var p = GameMath.SmoothDamp(new Vector3(current), new Vector3(target), ref vv, smooth, dt);
        Assert.False(float.IsNaN(p.X) || float.IsNaN(vv.X));
    }

    [Fact]
    public void SmoothDampAngle_takes_the_short_way_round()
    {
        float v = 0, a = 350f;
        for (int i = 0; i < 10; i++) a = GameMath.SmoothDampAngle(a, 10f, ref v, 0.2f, 1f / 60f);
        // The short way from 350 to 10 is up through 360, and the result is not wrapped, so the
        // raw angle has to rise. The long way would take it below 350.
        Assert.True(a > 350f, $"went the long way: {a}");
        for (int i = 0; i < 200; i++) a = GameMath.SmoothDampAngle(a, 10f, ref v, 0.2f, 1f / 60f);
        // The angle settles near 370 rather than 10, so the two are compared as directions.
        Assert.Equal(0f, GameMath.DeltaAngle(a, 10f), 2);
    }

    /// <summary>
    /// Whole turns drop out: 0 to 540 leaves 540 - 360 = 180. An exact half turn is reported as
    /// +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    public void DeltaAngle_is_the_signed_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(from, to), 3);

    [Theory]
    [InlineData("inside", 0.25f, 2.5f)]
    [InlineData("below", -1f, 0f)]
    [InlineData("above", 2f, 10f)]
    public void Lerp_is_clamped_for_numbers_and_colours(string row, float t, float expected)
    {
        _ = row;
        Assert.Equal(expected, GameMath.Lerp(0f, 10f, t), 5);
        // Blue ends at 10 to show that t is clamped and the channel is not: t = 2 gives blue 10,
        // not 1. Green ends at 0.5, a twentieth of 10, hence expected / 20.
        var c = Color.Lerp(new Color(0, 0, 0, 0), new Color(1, 0.5f, 10f, 1), t);
        Assert.Equal(expected / 10f, c.R, 5);
        Assert.Equal(expected / 20f, c.G, 5);
        Assert.Equal(expected, c.B, 5);
        Assert.Equal(expected / 10f, c.A, 5);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-5f, 0f, 10f, 0f)]
    [InlineData(15f, 0f, 10f, 10f)]
    [InlineData(3f, 3f, 3f, 3f)]
    public void Clamp(float v, float min, float max, float expected)
    {
        Assert.Equal(expected, GameMath.Clamp(v, min, max));
        // The rows hold whole numbers, so the casts lose nothing and one table serves both
        // overloads.
        Assert.Equal((int)expected, GameMath.Clamp((int)v, (int)min, (int)max));
    }

    /// <summary>
    /// The two middle rows straddle the limit: 0.99e-5 squared is about 0.98e-10 and passes, while
    /// 1.01e-5 squared is about 1.02e-10 and fails.
    /// </summary>
    [Theory]
    [InlineData("equal", 0f, true)]
    [InlineData("well inside", 1e-6f, true)]
    [InlineData("just inside", 0.99e-5f, true)]
    [InlineData("just outside", 1.01e-5f, false)]
    [InlineData("far", 0.01f, false)]
    public void Approximately_for_points_is_squared_distance_below_1e_10(string row, float offset, bool expected)
    {
        _ = row;
        var a = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.Equal(expected, GameMath.Approximately(a, a + new Vector3(offset, 0, 0)));
        Assert.Equal(expected, GameMath.Approximately(new Vector2(0.5f), new Vector2(0.5f) + new Vector2(0, offset)));
    }

    [Fact]
    public void Approximately_for_numbers_is_relative()
    {
        Assert.True(GameMath.Approximately(1f, 1f + 1e-7f));
        Assert.False(GameMath.Approximately(1f, 1.001f));
        Assert.True(GameMath.Approximately(0f, 0f));
        // Half a unit at a million is a relative difference of 5e-7, which passes although the
        // absolute gap is far larger than the 0.001 rejected above.
        Assert.True(GameMath.Approximately(1e6f, 1e6f + 0.5f));
    }

    [Fact]
    public void Rng_is_seedable_and_stays_in_its_ranges()
    {
        using var f = new EngineFixture();
        Rng.Seed(7);
        var first = new List<float>();
        for (int i = 0; i < 20; i++) first.Add(Rng.Range(0f, 1f));
        // Seeding again with the same number must replay the same 20 values.
        Rng.Seed(7);
        for (int i = 0; i < 20; i++) Assert.Equal(first[i], Rng.Range(0f, 1f));

        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float x = Rng.Range(-2f, 3f);
            Assert.InRange(x, -2f, 3f);
            int n = Rng.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            ints.Add(n);
            Assert.InRange(Rng.Value, 0f, 1f);
        }
        Assert.Equal(5, ints.Count); // every value of [-2, 3) turns up, 3 never
        // An empty or inverted range does not throw but returns its first argument.
        Assert.Equal(4, Rng.Range(4, 4));
        Assert.Equal(4, Rng.Range(4, 1));
    }
}
