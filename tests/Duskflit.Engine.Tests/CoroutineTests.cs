/*
 * Pins down when coroutines start, resume and end, to the exact frame. A small runner behaviour
 * writes a mark with the frame number at each stage, and the tests compare those marks with the
 * frame on which the coroutine was started. The cases cover each kind of wait, nesting, starting
 * and stopping by handle or name, the loss of the owner, errors inside a routine, and pooled runs
 * that must not allocate. A coroutine runs to its first yield inside the start call, so a loop
 * that marks once a frame has one mark more than the frames stepped.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class CoroutineTests
{
    /// <summary>A behaviour whose coroutines write "name@frame" to <see cref="Marks"/>.</summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
        public int Mark(string what)
        {
            Marks.Add(what + "@" + Time.FrameCount);
            return Time.FrameCount;
        }

        /// <summary>
        /// Yields whatever it is given, so one routine serves each wait type, null, and a value the
        /// engine does not know.
        /// </summary>
        public IEnumerator Wait(object? wait)
        {
            Mark("begin");
            yield return wait;
            Mark("end");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Same loop as Forever under another mark, so a test can stop one by name and see that the
        /// other keeps running.
        /// </summary>
        public IEnumerator Named()
        {
            while (true)
            {
                Mark("named");
                yield return null;
            }
        }

        /// <summary>
        /// Two yields place the end mark two frames after the begin mark.
        /// </summary>
        public IEnumerator Inner()
        {
            Mark("inner.begin");
            yield return null;
            yield return null;
            Mark("inner.end");
        }

        public IEnumerator Outer()
        {
            Mark("outer.begin");
            // Yields the bare iterator, not a handle from StartCoroutine, so the engine has to run
            // it as part of this coroutine.
            yield return Inner();
            Mark("outer.end");
        }

        public IEnumerator AwaitHandle(Coroutine other)
        {
            yield return other;
            Mark("awaited");
        }
    }

    /// <summary>
    /// Runs one frame before returning, so the runner is live and its coroutines start between
    /// frames. The caller disposes the fixture.
    /// </summary>
    private static (EngineFixture, Runner) Start()
    {
        Runner? r = null;
        var f = new EngineFixture(() => r = new GameObject("runner").AddComponent<Runner>());
        f.Step();
        return (f, r!);
    }

    public enum WaitKind { Null, GameSeconds, RealSeconds }

    [Theory]
    [InlineData(WaitKind.Null, 1f, 1)]
    [InlineData(WaitKind.Null, 0f, 1)]
    [InlineData(WaitKind.GameSeconds, 1f, 31)]
    [InlineData(WaitKind.GameSeconds, 0.5f, 62)]
    [InlineData(WaitKind.GameSeconds, 0f, -1)]
    [InlineData(WaitKind.RealSeconds, 1f, 31)]
    [InlineData(WaitKind.RealSeconds, 0.5f, 31)]
    [InlineData(WaitKind.RealSeconds, 0f, 31)]
    public void A_wait_resumes_after_the_expected_frames_at_each_speed_factor(WaitKind kind, float factor, int expectedFrames)
    {
        var (f, r) = Start();
        using var fx = f;
        Time.TimeScale = factor;
        // 0.51 s falls between frame boundaries, so float rounding cannot shift the result: it is
        // 30.6 frames at 1/60 s and ends on the 31st. At half speed it is 61.2 frames and ends on
        // the 62nd.
        object? wait = kind switch
        {
            WaitKind.GameSeconds => new WaitForSeconds(0.51f),
            WaitKind.RealSeconds => new WaitForSecondsRealtime(0.51f),
            _ => null,
        };
        int began = Time.FrameCount;
        var handle = r.StartCoroutine(r.Wait(wait));
        Assert.Equal(new[] { "begin@" + began }, r.Marks); // runs to its first wait at once
        // Far beyond the longest expected wait of 62 frames, so the frozen row shows a wait that
        // really does not end.
        f.Step(200);
        // Minus one marks the row where frozen game time keeps the wait open: only the begin mark
        // exists and the handle is not done.
        if (expectedFrames < 0)
        {
            Assert.Single(r.Marks);
            Assert.False(handle.IsDone);
        }
        else
        {
            Assert.Equal("end@" + (began + expectedFrames), r.Marks[1]);
            Assert.True(handle.IsDone);
        }
    }

    [Theory]
    [InlineData("until", true)]
    [InlineData("while", false)]
    public void WaitUntil_and_WaitWhile_test_their_condition_once_a_frame(string row, bool until)
    {
        _ = row;
        var (f, r) = Start();
        using var fx = f;
        int tests = 0;
        // Starts at the value that keeps each wait going, false for WaitUntil and true for
        // WaitWhile, so flipping it releases either one.
        bool flag = !until;
        bool Condition() { tests++; return flag; }
        r.StartCoroutine(r.Wait(until ? new WaitUntil(Condition) : new WaitWhile(Condition)));
        f.Step(5);
        // One test for each of the five frames; starting the coroutine does not add another.
        Assert.Equal(5, tests);
        Assert.Single(r.Marks);
        flag = !flag;
        int frame = Time.FrameCount + 1;
        f.Step(3);
        // Only the frame after the flip tests again. The two frames after that add nothing,
        // because the wait is over.
        Assert.Equal(6, tests);
        Assert.Equal("end@" + frame, r.Marks[1]);
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_after_each_fixed_step_and_never_while_frozen()
    {
        var (f, r) = Start();
        using var fx = f;
        var fixedDeltas = new List<float>();
        IEnumerator Loop()
        {
            var wait = new WaitForFixedUpdate();
            while (true)
            {
                yield return wait;
                fixedDeltas.Add(Time.DeltaTime);
            }
        }
        r.StartCoroutine(Loop());
        f.FrameTime = 0.04f;
        f.Step(5);
        // Two steps of 0.02 s fit in each 0.04 s frame, giving ten. The 1/60 s of the fixture's
        // first frame brings the total to about 0.217 s, still short of an eleventh step.
        Assert.Equal(10, fixedDeltas.Count);
        Assert.All(fixedDeltas, d => Assert.Equal(GameClock.FixedStep, d));
        Time.TimeScale = 0f;
        f.Step(5);
        Assert.Equal(10, fixedDeltas.Count);
    }

    [Fact]
    public void A_nested_iterator_runs_inline_and_its_caller_continues_when_it_ends()
    {
        var (f, r) = Start();
        using var fx = f;
        int n = Time.FrameCount;
        r.StartCoroutine(r.Outer());
        f.Step(4);
        // Entering and leaving the nested iterator costs no frame: both begin marks share frame n,
        // and both end marks share frame n + 2.
        Assert.Equal(new[] { $"outer.begin@{n}", $"inner.begin@{n}", $"inner.end@{n + 2}", $"outer.end@{n + 2}" }, r.Marks);
    }

    [Fact]
    public void Waiting_on_a_handle_resumes_after_that_coroutine_ends()
    {
        var (f, r) = Start();
        using var fx = f;
        int n = Time.FrameCount;
        var inner = r.StartCoroutine(r.Inner());
        r.StartCoroutine(r.AwaitHandle(inner));
        f.Step(5);
        Assert.Contains($"inner.end@{n + 2}", r.Marks);
        int awaited = int.Parse(r.Marks.Find(m => m.StartsWith("awaited"))!.Split('@')[1]);
        // Accepts the frame on which the inner coroutine ends or the one after it, so the test
        // does not fix the order in which the two are resumed.
        Assert.InRange(awaited, n + 2, n + 3);
    }

    [Fact]
    public void StartCoroutine_and_StopCoroutine_by_name()
    {
        var (f, r) = Start();
        using var fx = f;
        r.StartCoroutine("Named");
        var other = r.StartCoroutine(r.Forever());
        f.Step(2);
        // One mark from the start call and one from each of the two frames.
        Assert.Equal(3, r.Marks.FindAll(m => m.StartsWith("named")).Count);
        r.StopCoroutine("Named");
        f.Step(2);
        Assert.Equal(3, r.Marks.FindAll(m => m.StartsWith("named")).Count);
        // The other loop ran through all four frames: one mark at the start plus four.
        Assert.Equal(5, r.Marks.FindAll(m => m.StartsWith("tick")).Count);
        Assert.False(other.IsDone);
    }

    [Fact]
    public void StartCoroutine_with_an_unknown_name_logs_one_error_line_and_starts_nothing()
    {
        var (f, r) = Start();
        using var fx = f;
        f.AllowedErrors.Add("NoSuchRoutine");
        var handle = r.StartCoroutine("NoSuchRoutine");
        // A failed start still returns a handle, one that is already done, so callers can wait on
        // it or stop it without a null check.
        Assert.True(handle.IsDone);
        // Stopping an unknown name has to stay silent; a second error line would break the Single
        // check below.
        r.StopCoroutine("NoSuchRoutine");
        f.Step(3);
        var line = Assert.Single(f.LogLines.Errors);
        Assert.Contains("has no iterator method 'NoSuchRoutine'", line);
        Assert.DoesNotContain("\n", line);
    }

    public enum StopHow { Handle, All, DeactivateObject, DestroyObject, DestroyBehaviour, DeactivateParent }

    [Theory]
    [InlineData(StopHow.Handle)]
    [InlineData(StopHow.All)]
    [InlineData(StopHow.DeactivateObject)]
    [InlineData(StopHow.DeactivateParent)]
    [InlineData(StopHow.DestroyObject)]
    [InlineData(StopHow.DestroyBehaviour)]
    public void A_coroutine_ends_when_stopped_or_when_its_owner_goes(StopHow how)
    {
        Runner? r = null;
        GameObject? parent = null;
        using var f = new EngineFixture(() =>
        {
            parent = new GameObject("parent");
            r = new GameObject("runner", parent.Transform).AddComponent<Runner>();
        });
        f.Step();
        var handle = r!.StartCoroutine(r.Forever());
        f.Step(2);
        // Three marks is the baseline: one at the start and one for each frame. Whatever is added
        // later ran after the stop request.
        Assert.Equal(3, r.Marks.Count);
        switch (how)
        {
            case StopHow.Handle: r.StopCoroutine(handle); break;
            case StopHow.All: r.StopAllCoroutines(); break;
            case StopHow.DeactivateObject: r.GameObject.SetActive(false); break;
            case StopHow.DeactivateParent: parent!.SetActive(false); break;
            case StopHow.DestroyObject: GameObject.Destroy(r.GameObject); break;
            case StopHow.DestroyBehaviour: GameObject.Destroy(r); break;
        }
        f.Step(3);
        // Showing the object again must not revive the coroutine that ended when it was hidden.
        // The destroy cases have nothing to show again.
        if (how is StopHow.DeactivateObject) r.GameObject.SetActive(true);
        if (how is StopHow.DeactivateParent) parent!.SetActive(true);
        f.Step(3);
        // A destroyed owner still lives through the next frame, which adds the fourth mark; the
        // other ways of stopping act at once.
        int expected = how is StopHow.DestroyObject or StopHow.DestroyBehaviour ? 4 : 3; // a destroy waits for the end of the frame
        Assert.Equal(expected, r.Marks.Count);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Switching_a_behaviour_off_stops_its_updates_but_its_running_coroutines_finish()
    {
        var (f, r) = Start();
        using var fx = f;
        var probe = r.GameObject.AddComponent<Probe>();
        // 0.2 s is about twelve frames, well inside the twenty stepped below.
        var handle = r.StartCoroutine(r.Wait(new WaitForSeconds(0.2f)));
        // Disabling a behaviour differs from hiding its object: Update stops, but coroutines
        // already running go on.
        r.Enabled = false;
        probe.Enabled = false;
        int updates = probe.Updates;
        f.Step(20);
        Assert.True(handle.IsDone);
        Assert.Contains(r.Marks, m => m.StartsWith("end"));
        Assert.Equal(updates, probe.Updates);
    }

    [Fact]
    public void A_coroutine_cannot_start_on_an_inactive_object()
    {
        var (f, r) = Start();
        using var fx = f;
        f.AllowedErrors.Add("inactive");
        r.GameObject.SetActive(false);
        var handle = r.StartCoroutine(r.Forever());
        Assert.True(handle.IsDone);
        // The refusal comes before the routine is entered, so even the part ahead of its first
        // yield has not run.
        Assert.Empty(r.Marks);
        Assert.Contains(f.LogLines.Errors, e => e.Contains("'runner'"));
    }

    [Fact]
    public void An_unknown_yielded_value_logs_an_error_naming_the_behaviour_and_ends_only_that_coroutine()
    {
        var (f, r) = Start();
        using var fx = f;
        f.AllowedErrors.Add("unknown wait");
        // 42 is boxed to an object, which is why the error below is expected to name Int32.
        var bad = r.StartCoroutine(r.Wait(42));
        var good = r.StartCoroutine(r.Forever());
        f.Step(3);
        Assert.True(bad.IsDone);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("end"));
        // The second coroutine was started after the bad one and runs on, so the error does not
        // spread to others on the same behaviour.
        Assert.False(good.IsDone);
        var error = Assert.Single(f.LogLines.Errors);
        Assert.Contains(nameof(Runner), error);
        Assert.Contains("'runner'", error);
        Assert.Contains("Int32", error);
    }

    [Fact]
    public void A_throwing_coroutine_is_logged_and_ended()
    {
        var (f, r) = Start();
        using var fx = f;
        f.AllowedErrors.Add("kaput");
        IEnumerator Bad()
        {
            // Puts the throw into the next frame's resume, outside the StartCoroutine call, so the
            // engine's frame loop has to catch it.
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        var h = r.StartCoroutine(Bad());
        f.Step(3);
        Assert.True(h.IsDone);
        Assert.Contains(nameof(Runner), Assert.Single(f.LogLines.Errors));
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_newer_coroutine()
    {
        var (f, r) = Start();
        using var fx = f;
        var first = r.StartCoroutine(r.Wait(null));
        f.Step(2);
        Assert.True(first.IsDone);
        var second = r.StartCoroutine(r.Forever());
        // The first coroutine has already ended, so its handle must match nothing, even if the
        // engine now uses the same storage for the second.
        r.StopCoroutine(first);
        f.Step(3);
        Assert.False(second.IsDone);
        // One tick at the start and three from the frames after the stop call.
        Assert.Equal(4, r.Marks.FindAll(m => m.StartsWith("tick")).Count);
    }

    [Fact]
    public void A_coroutine_started_during_the_resume_pass_waits_for_its_own_next_frame()
    {
        var (f, r) = Start();
        using var fx = f;
        IEnumerator Spawner()
        {
            yield return null;
            r.StartCoroutine(r.Wait(null));
        }
        int n = Time.FrameCount;
        r.StartCoroutine(Spawner());
        f.Step(3);
        // The spawner resumes on frame n + 1 and starts the new routine there. If the same pass
        // also picked up the newcomer, its end mark would read n + 1 instead of n + 2.
        Assert.Equal(new[] { $"begin@{n + 1}", $"end@{n + 2}" }, r.Marks);
    }

    /// <summary>A wait-then-count routine that can be run again (an iterator method makes a new object each run).</summary>
    private sealed class Rerunnable(WaitForSeconds wait) : IEnumerator
    {
        private int step;
        public int Ends;
        public object? Current { get; private set; }

        /// <summary>
        /// Rewinds the routine and returns it, so it can be passed straight to RunCoroutine without
        /// a new object. It should have ended or been stopped first, since the position is shared.
        /// </summary>
        public Rerunnable Again()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // The first call hands out the wait; the second, made once the wait is over, counts an
            // end and reports the routine finished.
            if (step++ == 0)
            {
                Current = wait;
                return true;
            }
            Ends++;
            return false;
        }

        public void Reset() => step = 0;
    }

    [Fact]
    public void RunCoroutine_runs_like_a_started_coroutine_and_reuses_its_records_without_allocating()
    {
        var (f, r) = Start();
        using var fx = f;
        var routines = new Rerunnable[3];
        for (int i = 0; i < routines.Length; i++) routines[i] = new Rerunnable(new WaitForSeconds(0.1f));
        // This handle is taken before the pooled runs, to see whether reusing a record could make
        // it look unfinished again.
        var handle = r.StartCoroutine(r.Wait(null));

        foreach (var routine in routines) r.RunCoroutine(routine.Again());
        f.Step(5); // 0.083 s: still waiting
        Assert.All(routines, x => Assert.Equal(0, x.Ends));
        // Seven frames are 0.117 s, past the 0.1 s wait. This first batch also pays for the
        // records that the measured batches reuse.
        f.Step(2);
        Assert.All(routines, x => Assert.Equal(1, x.Ends));
        Assert.True(handle.IsDone);
        // From here to the second reading only the reused routines run. The closures and
        // assertions that follow are kept outside, as they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            foreach (var routine in routines) r.RunCoroutine(routine.Again());
            f.Step(7);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One run from the warm-up batch and twenty from the measured loop.
        Assert.All(routines, x => Assert.Equal(21, x.Ends));
        Assert.Equal(0, allocated);
        Assert.True(handle.IsDone); // a handle given out earlier is never taken for a reused record

        // stopped with its behaviour like any other
        var stopped = new Rerunnable(new WaitForSeconds(0.1f));
        r.RunCoroutine(stopped);
        r.StopAllCoroutines();
        f.Step(10);
        Assert.Equal(0, stopped.Ends);
        // The stopped run had already taken its first step, so the routine is rewound before it is
        // used again.
        r.RunCoroutine(stopped.Again());
        r.GameObject.SetActive(false);
        // Shown again before any frame passes, yet the run that was waiting stays ended and its
        // count remains zero.
        r.GameObject.SetActive(true);
        f.Step(10);
        Assert.Equal(0, stopped.Ends);
    }
}
