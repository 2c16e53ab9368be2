/*
 * Checks calling methods by name after a delay or repeatedly: timing under a time scale,
 * cancelling, a destroyed owner, methods that cannot be called, very short periods and a clock
 * that has run for hours. Each test gets a started caller from `Start()`, schedules calls on it,
 * steps the fixture and reads the frame numbers the caller recorded. `Start()` hands over the
 * fixture undisposed, so the test must dispose it, and that disposal also fails the test on
 * unexpected error lines.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class InvokeTests
{
    /// <summary>
    /// Each target method records the frame it ran in, so a test can check both how often and when.
    /// Tock is private on purpose of the lookup: calling by name has to reach it too.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public readonly List<int> Pings = new(), Ticks = new(), Tocks = new();
        public void Ping() => Pings.Add(Time.FrameCount);
        public void Tick() => Ticks.Add(Time.FrameCount);
        private void Tock() => Tocks.Add(Time.FrameCount);
        public int Value() => 1; // not a void method: cannot be invoked
    }

    private static (EngineFixture, Caller) Start()
    {
        Caller? c = null;
        var f = new EngineFixture(() => c = new GameObject("caller").AddComponent<Caller>());
        // One frame has to pass first, because the scene builder that assigns the caller runs
        // inside it.
        f.Step();
        return (f, c!);
    }

    /// <summary>
    /// 0.51 s is 30.6 frames of 1/60 s, so the call lands on frame 31; at half speed it is 61.2, so
    /// 62. Lying between two frames, the delay is not sensitive to rounding. -1 means it never
    /// fires and stays pending.
    /// </summary>
    [Theory]
    [InlineData("normal", 1f, 31)]
    [InlineData("half speed", 0.5f, 62)]
    [InlineData("frozen", 0f, -1)]
    public void Invoke_fires_once_after_its_delay_in_game_time(string row, float factor, int expectedFrames)
    {
        _ = row;
        var (f, c) = Start();
        using var fx = f;
        Time.TimeScale = factor;
        int n = Time.FrameCount;
        c.Invoke("Ping", 0.51f);
        Assert.True(c.IsInvoking("Ping"));
        f.Step(200);
        if (expectedFrames < 0) Assert.Empty(c.Pings);
        else Assert.Equal(new[] { n + expectedFrames }, c.Pings);
        Assert.Equal(expectedFrames < 0, c.IsInvoking("Ping"));
    }

    /// <summary>
    /// Sixty frames are one second of game time at normal speed. At half speed they are 0.5 s,
    /// which covers the calls at 0.1 and 0.35 but not the one at 0.6.
    /// </summary>
    [Theory]
    [InlineData("normal", 1f, 4)]   // at 0.1, 0.35, 0.6, 0.85
    [InlineData("half speed", 0.5f, 2)]
    [InlineData("frozen", 0f, 0)]
    public void InvokeRepeating_fires_every_period_of_game_time(string row, float factor, int expected)
    {
        _ = row;
        var (f, c) = Start();
        using var fx = f;
        Time.TimeScale = factor;
        c.InvokeRepeating("Tick", 0.1f, 0.25f);
        f.Step(60);
        Assert.Equal(expected, c.Ticks.Count);
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_method()
    {
        var (f, c) = Start();
        using var fx = f;
        c.InvokeRepeating("Tick", 0f, 0.1f);
        c.InvokeRepeating("Tock", 0f, 0.1f);
        f.Step(30);
        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking("Tick"));
        Assert.True(c.IsInvoking("Tock"));
        int ticks = c.Ticks.Count, tocks = c.Tocks.Count;
        f.Step(30);
        Assert.Equal(ticks, c.Ticks.Count);
        // Half a second holds five periods of 0.1 s; four is accepted because a beat may fall just
        // past the last frame.
        Assert.InRange(c.Tocks.Count - tocks, 4, 5);
        c.CancelInvoke();
        Assert.False(c.IsInvoking("Tock"));
    }

    [Fact]
    public void A_destroyed_owner_gets_no_more_invokes()
    {
        var (f, c) = Start();
        using var fx = f;
        c.InvokeRepeating("Tick", 0f, 0.05f);
        f.Step(6);
        GameObject.Destroy(c.GameObject);
        // Destruction takes effect at the end of this frame, in which a tick may still fire, so
        // the count is taken after it.
        f.Step();
        int ticks = c.Ticks.Count;
        f.Step(30);
        Assert.Equal(ticks, c.Ticks.Count);
    }

    [Theory]
    [InlineData("missing", "NoSuchMethod")]
    [InlineData("not void", "Value")]
    public void Invoking_a_method_that_cannot_be_called_logs_an_error(string row, string method)
    {
        _ = row;
        var (f, c) = Start();
        using var fx = f;
        // Without this the expected error line would fail the test when the fixture is disposed.
        f.AllowedErrors.Add(method);
        c.Invoke(method, 0f);
        f.Step();
        Assert.Contains(f.LogLines.Errors, e => e.Contains(nameof(Caller)) && e.Contains(method));
        Assert.False(c.IsInvoking(method));
    }

    [Fact]
    public void A_repeating_call_faster_than_the_frames_fires_once_per_period_capped_per_frame_and_keeps_its_phase()
    {
        var (f, c) = Start();
        using var fx = f;
        // a gun at 0.005 s: about three and a third shots a frame at 60 frames a second
        c.InvokeRepeating("Tick", 0f, 0.005f);
        f.Step(60);
        Assert.InRange(c.Ticks.Count, 199, 201);

        // a late frame of 0.2 s is due 40 shots but fires at most 8; the beat stays on its grid afterwards
        c.CancelInvoke();
        c.Ticks.Clear();
        c.InvokeRepeating("Tick", 0f, 0.01f);
        f.FrameTime = 0.2f;
        f.Step();
        Assert.Equal(InvokeScheduler.MaxRepeatsPerFrame, c.Ticks.Count);
        // Each 0.1 s frame is due ten calls and hits the cap again, hence eleven capped frames in
        // total.
        f.FrameTime = 0.1f;
        f.Step(10);
        Assert.Equal(InvokeScheduler.MaxRepeatsPerFrame * 11, c.Ticks.Count);
        c.Ticks.Clear();
        f.FrameTime = 0.02f;
        f.Step(50);   // one second: a hundred periods, two a frame
        // Beats lost to the cap are dropped. Were they carried over, these frames would have room
        // to catch up and the count would go well past 101.
        Assert.InRange(c.Ticks.Count, 99, 101);
    }

    [Fact]
    public void Calls_by_name_build_nothing_after_the_first_and_keep_their_timing_after_many_hours()
    {
        var (f, c) = Start();
        using var fx = f;
        f.Engine.Clock.Time = 100_000f; // 28 hours in: a float clock moves in steps of 8 ms here
        // Two warm-up calls, fired and cleared before measuring, so that first-use work such as
        // finding the method is not counted below.
        c.Invoke("Ping", 0f);
        c.Invoke("Ping", 0f);
        f.Step();
        c.Pings.Clear();
        int n = Time.FrameCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Invoke("Ping", 0.51f);
        c.CancelInvoke("Ping");
        c.Invoke("Ping", 0.51f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Step(40);
        // A clock summed in 8 ms float steps would advance about 15.6 ms a frame and fire on frame
        // 33, so this fails if the delay is measured that way.
        Assert.Equal(new[] { n + 31 }, c.Pings);   // as at the start of a run
        Assert.Equal(0, allocated);
    }
}
