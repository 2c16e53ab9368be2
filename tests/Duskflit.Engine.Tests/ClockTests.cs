/*
 * Checks the engine clock through its effects on a probe object: frame deltas, the number of fixed
 * steps, and the running totals of game and real time. The tests run a first frame at normal speed
 * where they need a settled scene, then change the speed factor or frame length and compare counts
 * or times with a reading taken just before. The speed factor is reached through the static Time
 * class, which shows the clock of the running engine.
 */
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class ClockTests
{
    [Theory]
    [InlineData("normal", 1f, 1f / 60f, 1f / 60f)]
    [InlineData("half speed", 0.5f, 1f / 60f, 1f / 120f)]
    [InlineData("frozen", 0f, 1f / 60f, 0f)]
    [InlineData("double speed", 2f, 0.1f, 0.2f)]
    [InlineData("long frame capped", 1f, 1f, 1f / 3f)]
    [InlineData("fast and long capped", 4f, 0.25f, 1f / 3f)]
    public void DeltaTime_is_the_frame_time_times_the_speed_factor_capped(string row, float factor, float frame, float expected)
    {
        _ = row;
        // Minus one cannot be a real delta here, so it shows up if the probe was not updated.
        float seenDelta = -1, seenUnscaled = -1;
        using var f = new EngineFixture(() => new GameObject("a").AddComponent<Probe>(p => p.OnUpdate = _ =>
        {
            seenDelta = Time.DeltaTime;
            seenUnscaled = Time.UnscaledDeltaTime;
        }));
        f.Step();
        Time.TimeScale = factor;
        float time0 = Time.GameTime, real0 = Time.RealTime;
        f.FrameTime = frame;
        f.Step(3);

        // Game time is capped after scaling: 4 × 0.25 s is 1 s and becomes 1/3 s. The unscaled
        // delta keeps the full frame length, so real time still advances by it.
        Assert.Equal(expected, seenDelta, 5);
        Assert.Equal(frame, seenUnscaled, 5);
        Assert.Equal(3 * expected, Time.GameTime - time0, 4);
        Assert.Equal(3 * frame, Time.RealTime - real0, 4);
    }

    [Theory]
    [InlineData("normal", 1f, 50)]
    [InlineData("half speed", 0.5f, 25)]
    [InlineData("frozen", 0f, 0)]
    [InlineData("double speed", 2f, 100)]
    public void Fixed_steps_a_second_follow_the_speed_factor(string row, float factor, int expected)
    {
        _ = row;
        Probe? p = null;
        float fixedDelta = -1;
        using var f = new EngineFixture(() => p = new GameObject("a").AddComponent<Probe>(x => x.OnFixed = _ => fixedDelta = Time.DeltaTime));
        f.Step();
        Time.TimeScale = factor;
        int before = p!.FixedUpdates;
        f.Step(60);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s; half speed
        // leaves room for 25.
        Assert.Equal(expected, p.FixedUpdates - before);
        // Inside a fixed step DeltaTime reads as the step length, not the frame's delta. The
        // frozen row runs no step to check.
        if (expected > 0) Assert.Equal(GameClock.FixedStep, fixedDelta);
    }

    [Fact]
    public void Fixed_steps_per_frame_follow_the_accumulated_time()
    {
        Probe? p = null;
        using var f = new EngineFixture(() => p = new GameObject("a").AddComponent<Probe>());
        int[] counts = new int[5];
        // Each frame leaves time for the next: 0.05 s gives two steps with 0.01 s over, then 0.06
        // s gives three with nothing over.
        f.FrameTime = 0.05f;
        for (int i = 0; i < counts.Length; i++)
        {
            int before = p?.FixedUpdates ?? 0;
            f.Step();
            counts[i] = p!.FixedUpdates - before;
        }
        // 0.05 s a frame: 2, 3, 2, 3, ... steps of 0.02 s
        Assert.Equal(new[] { 2, 3, 2, 3, 2 }, counts);
    }

    [Fact]
    public void A_negative_or_nan_speed_factor_freezes_the_game()
    {
        using var f = new EngineFixture();
        f.Step();
        Time.TimeScale = -1f;
        Assert.Equal(0f, Time.TimeScale);
        // NaN is neither below nor above zero, so a plain range comparison would let it through;
        // it has to read back as 0 as well.
        Time.TimeScale = float.NaN;
        Assert.Equal(0f, Time.TimeScale);
        float t = Time.GameTime;
        f.Step(10);
        Assert.Equal(t, Time.GameTime);
    }

    [Fact]
    public void A_freeze_set_in_a_fixed_step_stops_the_rest_of_that_frames_steps()
    {
        Probe? p = null;
        using var f = new EngineFixture(() => p = new GameObject("a").AddComponent<Probe>());
        f.Step();
        int freezeAt = -1;
        // Does nothing while freezeAt is -1, as the step count does not go negative. The count
        // already includes the current step when the callback runs, so "+ 2" below means the
        // second step of the hitch.
        p!.OnFixed = x =>
        {
            if (x.FixedUpdates == freezeAt) Time.TimeScale = 0f;
        };
        f.FrameTime = 0.1f; // a hitch: five steps due
        freezeAt = p.FixedUpdates + 2;
        int before = p.FixedUpdates;
        f.Step();
        Assert.Equal(2, p.FixedUpdates - before);
        // started again, the clock does not run the dropped steps of the frozen frame
        Time.TimeScale = 1f;
        f.FrameTime = 0.01f;
        before = p.FixedUpdates;
        f.Step();
        // 0.01 s is half a step, so no step is due until the second frame. Time kept from the
        // three dropped steps would have run them here.
        Assert.Equal(0, p.FixedUpdates - before);
        f.Step();
        Assert.Equal(1, p.FixedUpdates - before);
    }

    [Fact]
    public void Time_since_start_keeps_its_resolution_after_many_hours()
    {
        using var f = new EngineFixture();
        f.Step();
        // Near 100,000 a float can only move in jumps of 0.0078125. Adding 1/60 s would round to
        // 0.015625, and sixty frames would total 0.9375 s instead of 1 s, so the total has to be
        // kept as a double.
        f.Engine.Clock.Time = 100_000f;
        double start = f.Engine.Clock.TimeAsDouble;
        f.Step(60);
        Assert.Equal(1.0, f.Engine.Clock.TimeAsDouble - start, 6);
        Assert.Equal(1.0, Time.GameTimeAsDouble - start, 6);
        Assert.Equal(1f / 60f, Time.DeltaTime, 6);
    }
}
