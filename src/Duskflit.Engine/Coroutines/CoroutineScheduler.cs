using System;
using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>Runs every coroutine of the engine in start order, resuming each when its wait is over.</summary>
internal sealed class CoroutineScheduler
{
    private const int SpareRecords = 8;

    private readonly GameEngine engine;
    /// <summary>
    /// In start order: new records go to the end, and Compact keeps the order of those that remain.
    /// </summary>
    private readonly List<Coroutine> running = new(32);
    private readonly Stack<Coroutine> spare = new(16);

    public CoroutineScheduler(GameEngine engine)
    {
        this.engine = engine;
        // records for handle-less runs, so the first ones started mid-level allocate nothing either
        for (int i = 0; i < SpareRecords; i++) spare.Push(new Coroutine());
    }

    public int Count => running.Count;

    /// <summary>Keeps records for this many handle-less runs at once, made now rather than in the middle of a level.</summary>
    public void Reserve(int runs)
    {
        // Records in use are not counted, just the spare ones: Reserve(20) with 8 spare makes 12
        // more. A smaller number than is already spare changes nothing.
        running.EnsureCapacity(runs);
        spare.EnsureCapacity(runs);
        while (spare.Count < runs) spare.Push(new Coroutine());
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new Coroutine(owner, routine, name);
        if (!CanStart(owner, routine, name))
        {
            c.IsDone = true;
            StopSequence(routine);
            return c;
        }
        running.Add(c);
        Link(c);
        Advance(c); // a coroutine runs up to its first wait at once
        return c;
    }

    /// <summary>
    /// Starts a coroutine without a handle. No caller can hold its record, so finished records are kept and
    /// taken again: a running level starts these without allocating (handles from <see cref="Start"/> are never reused).
    /// </summary>
    public void Run(Behaviour owner, IEnumerator routine)
    {
        if (!CanStart(owner, routine, null))
        {
            StopSequence(routine);
            return;
        }
        Coroutine c;
        if (spare.Count > 0)
        {
            c = spare.Pop();
            c.Rearm(owner, routine);
        }
        else c = new Coroutine(owner, routine, null, pooled: true);
        running.Add(c);
        Link(c);
        Advance(c);
    }

    private static bool CanStart(Behaviour owner, IEnumerator routine, string? name)
    {
        if (!owner.Destroyed && owner.GameObject.ActiveInHierarchy) return true;
        Log.Error($"Coroutine {name ?? routine.GetType().Name} could not start: {owner.GetType().Name} on '{owner.Name}' is inactive.");
        return false;
    }

    public void Stop(Coroutine c) => End(c);

    public void Stop(Behaviour owner, string name)
    {
        for (var c = owner.FirstCoroutine; c != null; c = c.NextOfOwner)
            if (c.Name == name) End(c);
    }

    public void StopAll(Behaviour owner)
    {
        for (var c = owner.FirstCoroutine; c != null; c = c.NextOfOwner) End(c);
    }

    /// <summary>
    /// A coroutine stopped before its end: the reusable sequences it was running are over too, so they can be taken
    /// again. Only once: a stale handle stopped again never reaches a sequence that has since begun another run.
    /// </summary>
    private static void End(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        foreach (var routine in c.Stack) StopSequence(routine);
    }

    private static void StopSequence(IEnumerator routine)
    {
        if (routine is Sequence s) s.Stop();
    }

    /// <summary>
    /// Inserts at the head, so an owner's list runs from newest to oldest, the reverse of the
    /// running list.
    /// </summary>
    private static void Link(Coroutine c)
    {
        var owner = c.Owner;
        c.PrevOfOwner = null;
        c.NextOfOwner = owner.FirstCoroutine;
        if (owner.FirstCoroutine != null) owner.FirstCoroutine.PrevOfOwner = c;
        owner.FirstCoroutine = c;
        c.Linked = true;
    }

    /// <summary>
    /// Needs c.Owner to repair the head of the list, so it has to run before Release clears that
    /// field.
    /// </summary>
    private static void Unlink(Coroutine c)
    {
        if (!c.Linked) return;
        if (c.PrevOfOwner != null) c.PrevOfOwner.NextOfOwner = c.NextOfOwner;
        else if (c.Owner.FirstCoroutine == c) c.Owner.FirstCoroutine = c.NextOfOwner;
        if (c.NextOfOwner != null) c.NextOfOwner.PrevOfOwner = c.PrevOfOwner;
        c.PrevOfOwner = c.NextOfOwner = null;
        c.Linked = false;
    }

    /// <summary>Step 6 of the frame: resumes every coroutine whose wait is over.</summary>
    public void ResumeFrame()
    {
        // The count is taken once: coroutines started during the loop have already run to their
        // first wait and are first looked at in the next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsDone || c.Kind == Coroutine.WaitKind.Fixed) continue;
            if (Ready(c)) Advance(c);
        }
        Compact();
    }

    /// <summary>After each fixed step: resumes the coroutines that wait for one.</summary>
    public void ResumeFixed()
    {
        // Finished records stay listed here; the next ResumeFrame compacts them.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            // A coroutine that yields at step count 5 resumes when the count reaches 6, so one
            // that waits again straight away gets one pass per step.
            if (!c.IsDone && c.Kind == Coroutine.WaitKind.Fixed && engine.Clock.FixedStepCount > c.YieldFixedStep) Advance(c);
        }
    }

    private bool Ready(Coroutine c)
    {
        // Each wait handled here lasts until a later frame, even one of zero seconds: a yield in
        // frame 10 resumes in frame 11 at the earliest.
        if (engine.Clock.FrameCount <= c.YieldFrame) return false;
        switch (c.Kind)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.GameTime: return engine.Clock.TimeAsDouble >= c.ResumeAt;
            case Coroutine.WaitKind.RealTime: return engine.Clock.RealTimeAsDouble >= c.ResumeAt;
            // Stopped and failed coroutines count as done too. If the awaited one stands later in
            // the running list and ends in this pass, the waiter sees it a frame later.
            case Coroutine.WaitKind.Other: return c.Awaited!.IsDone;
            case Coroutine.WaitKind.Until:
            case Coroutine.WaitKind.While:
                bool value;
                // A condition that throws ends its own coroutine; false then keeps ResumeFrame
                // from advancing it.
                try { value = c.Condition!(); }
                catch (Exception e)
                {
                    Fail(c, e);
                    return false;
                }
                return c.Kind == Coroutine.WaitKind.Until ? value : !value;
            default: return true;
        }
    }

    private void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            if (c.Owner.Destroyed || !c.Owner.GameObject.ActiveInHierarchy)
            {
                End(c);
                return;
            }
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            if (!more)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) c.IsDone = true;
                continue; // a finished inner routine hands straight back to its caller
            }
            c.YieldFrame = engine.Clock.FrameCount;
            c.YieldFixedStep = engine.Clock.FixedStepCount;
            switch (top.Current)
            {
                case null:
                    c.Kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    c.Kind = Coroutine.WaitKind.GameTime;
                    c.ResumeAt = engine.Clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.Kind = Coroutine.WaitKind.RealTime;
                    c.ResumeAt = engine.Clock.RealTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    c.Kind = Coroutine.WaitKind.Until;
                    c.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    c.Kind = Coroutine.WaitKind.While;
                    c.Condition = w.Condition;
                    return;
                case WaitForFixedUpdate:
                    c.Kind = Coroutine.WaitKind.Fixed;
                    return;
                case Coroutine other:
                    c.Kind = Coroutine.WaitKind.Other;
                    c.Awaited = other;
                    return;
                case IEnumerator inner:
                    c.Stack.Push(inner);
                    continue;
                default:
                    Fail(c, new InvalidOperationException($"unknown wait {top.Current.GetType().Name}"));
                    return;
            }
        }
    }

    private static void Fail(Coroutine c, Exception e)
    {
        End(c);
        Log.Error($"{c.Owner.GetType().Name} on '{c.Owner.Name}' threw in coroutine {c.Name ?? ""}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private void Compact()
    {
        // w is the next slot to keep and never passes r. For A, B (done), C the list becomes A, C,
        // C with w at 2, and RemoveRange then cuts the last one.
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (!c.IsDone)
            {
                running[w++] = c;
                continue;
            }
            // Unlink, Release, Push is the required order: the owner is needed first, and a record
            // must be empty before Run can take it again.
            Unlink(c);
            if (c.Pooled)
            {
                c.Release();
                spare.Push(c);
            }
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    public void Clear()
    {
        foreach (var c in running)
        {
            End(c);
            Unlink(c);
        }
        running.Clear();
    }
}
