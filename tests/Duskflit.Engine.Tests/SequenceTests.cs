/*
 * Checks sequences, which are chains of steps and waits run as coroutines of a behaviour. Start
 * makes a fixture with one Owner; the tests run a sequence on it, step the engine and read the
 * owner's marks, which carry the frame number. The later tests take sequences from a SequencePool
 * and check that a run that ended or was stopped frees its sequence for the next Take, that an old
 * handle cannot touch the new run, and that reuse allocates nothing.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class SequenceTests
{
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Marks = new();
        public void Mark(string what) => Marks.Add(what + "@" + Time.FrameCount);
    }

    /// <summary>
    /// Steps once so that the owner exists when it is returned. The caller takes over the fixture
    /// and disposes it through fx.
    /// </summary>
    private static (EngineFixture, Owner) Start()
    {
        Owner? o = null;
        var f = new EngineFixture(() => o = new GameObject("owner").AddComponent<Owner>());
        f.Step();
        return (f, o!);
    }

    /// <summary>
    /// The counts fit frames of 1/60 s: 30 frames give 0.5 s, short of 0.51, and 31 give 0.517. At
    /// half speed 61 frames give 0.508 and 62 give 0.517. At factor 0 game time stands still, and
    /// -1 marks a wait that never ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 31)]
    [InlineData(0.5f, 62)]
    [InlineData(0f, -1)]
    public void A_game_time_wait_ends_after_the_expected_frames_at_each_speed_factor(float factor, int expectedFrames)
    {
        var (f, o) = Start();
        using var fx = f;
        Time.TimeScale = factor;
        var s = new Sequence().Do(() => o.Mark("begin")).Wait(new WaitForSeconds(0.51f)).Do(() => o.Mark("end"));
        int began = Time.FrameCount;
        o.RunCoroutine(s.Begin());
        Assert.Equal(new[] { "begin@" + began }, o.Marks); // the first steps run at once
        f.Step(200);
        if (expectedFrames < 0)
        {
            Assert.Single(o.Marks);
            Assert.True(s.Running);
        }
        else
        {
            Assert.Equal(new[] { "begin@" + began, "end@" + (began + expectedFrames) }, o.Marks);
            Assert.False(s.Running);
        }
    }

    /// <summary>
    /// From frame n: a is marked, then WaitIf(true) puts b in n + 1. While ticks in n + 1, n + 2
    /// and n + 3 and finds its condition false in n + 4, where c and the first lap follow. Repeat
    /// goes back to Loop, not to the start, and EndIf ends the whole run on lap two in n + 5.
    /// </summary>
    [Fact]
    public void Steps_run_in_order_each_run_going_on_at_once_up_to_its_next_wait()
    {
        var (f, o) = Start();
        using var fx = f;
        int ticks = 0, laps = 0;
        var s = new Sequence()
            .Do(() => o.Mark("a"))
            .WaitIf(() => false)              // not waited for
            .WaitIf(() => true)               // the next frame
            .Do(() => o.Mark("b"))
            .While(() => ticks < 3, () => ticks++)   // once a frame, three times
            .Do(() => o.Mark("c"))
            .Loop()
            .Do(() => laps++)
            .EndIf(() => laps == 2)
            .NextFrame()
            .Repeat()
            .Do(() => o.Mark("never"));
        int n = Time.FrameCount;
        o.RunCoroutine(s.Begin());
        f.Step(10);
        Assert.Equal(new[] { $"a@{n}", $"b@{n + 1}", $"c@{n + 4}" }, o.Marks);
        Assert.Equal(2, laps);
        Assert.False(s.Running);
    }

    public enum Stop { Deactivated, Destroyed, StopAllCoroutines, ItsOwnStep }

    [Theory]
    [InlineData(Stop.Deactivated)]
    [InlineData(Stop.Destroyed)]
    [InlineData(Stop.StopAllCoroutines)]
    [InlineData(Stop.ItsOwnStep)]
    public void A_run_stopped_with_its_coroutine_is_over_and_its_sequence_goes_back_to_the_pool(Stop how)
    {
        var (f, o) = Start();
        using var fx = f;
        var wait = new WaitForSeconds(1f);
        var pool = new SequencePool<Sequence>(() => new Sequence()
            .Do(() => { if (how == Stop.ItsOwnStep) o.StopAllCoroutines(); })
            .Do(() => o.Mark("after stop"))
            .Wait(wait)
            .Do(() => o.Mark("end")));
        pool.Prepare(1);
        var s = pool.Take();
        o.RunCoroutine(s);
        f.Step(5);
        switch (how)
        {
            case Stop.Deactivated: o.GameObject.SetActive(false); break;
            case Stop.Destroyed: GameObject.Destroy(o.GameObject); break;
            case Stop.StopAllCoroutines: o.StopAllCoroutines(); break;
        }
        f.Step();
        Assert.False(s.Running);
        // Getting the same object with Count still at 1 shows that the pool did not have to make a
        // second sequence.
        Assert.Same(s, pool.Take());
        Assert.Equal(1, pool.Count);
        // Runs well past the one-second wait, so a stopped run that was still going would leave
        // its "end" mark.
        f.Step(120);
        Assert.DoesNotContain(o.Marks, m => m.StartsWith("end"));
        // When the first step stops its own coroutine, the step right after it must not run,
        // although no wait lies between them.
        Assert.Equal(how == Stop.ItsOwnStep ? 0 : 1, o.Marks.FindAll(m => m.StartsWith("after stop")).Count);
    }

    [Theory]
    [InlineData("the old run ended")]
    [InlineData("the old run was stopped")]
    public void A_stale_handle_cannot_stop_a_newer_run_of_the_same_sequence(string row)
    {
        var (f, o) = Start();
        using var fx = f;
        var pool = new SequencePool<Sequence>(() => new Sequence().NextFrame().NextFrame().Do(() => o.Mark("end")));
        pool.Prepare(1);
        var first = pool.Take();
        var old = o.StartCoroutine(first);
        if (row == "the old run was stopped") o.StopCoroutine(old);
        else f.Step(3);
        Assert.True(old.IsDone);
        // In the row where the old run ended, it has left its own mark, which would spoil the
        // count at the end.
        o.Marks.Clear();

        var second = pool.Take();
        Assert.Same(first, second);
        var newer = o.StartCoroutine(second);
        // Both handles refer to the same sequence object, so stopping the old one must not reach
        // the run that newer stands for.
        o.StopCoroutine(old);
        f.Step(3);
        Assert.True(newer.IsDone);
        Assert.Single(o.Marks);
    }

    [Fact]
    public void Reused_runs_allocate_nothing_and_the_pool_grows_only_past_its_busiest_moment()
    {
        var (f, o) = Start();
        using var fx = f;
        var wait = new WaitForSeconds(0.1f);
        int ends = 0;
        var pool = new SequencePool<Sequence>(() => new Sequence().Wait(wait).Do(() => ends++));
        pool.Prepare(2);
        for (int i = 0; i < 3; i++) o.RunCoroutine(pool.Take()); // three at once: one more is made
        // Count covers the sequences made, busy ones included: it reads 3 while all three are
        // running.
        Assert.Equal(3, pool.Count);
        f.Step(10);
        Assert.Equal(3, ends);

        // The round above has already grown the pool to three, so the measured rounds only reuse.
        // They add 5 * 3 ends to the first 3, which makes 18.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 3; i++) o.RunCoroutine(pool.Take());
            f.Step(10);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(18, ends);
        Assert.Equal(3, pool.Count);
        Assert.Equal(0L, after - before);
    }

    [Fact]
    public void A_function_handed_as_a_wait_object_is_refused_when_the_sequence_is_written()
    {
        Func<object?> wait = () => null;
        // The cast picks the overload that takes an object. The exception comes from the Wait call
        // itself, so no engine or run is needed.
        Assert.Throws<ArgumentException>(() => new Sequence().Wait((object)wait));
    }
}
