using System;
using System.Collections;

namespace Duskflit.Engine;

/// <summary>
/// A timed sequence of actions and waits, written once as its steps in order and run again and again: a compiler-made
/// iterator is a new object on every run, this one is rewound (<see cref="Begin"/>) and allocates nothing. Hand it to
/// <see cref="Behaviour.RunCoroutine"/> or <see cref="Behaviour.StartCoroutine(IEnumerator)"/>, or yield it from another
/// routine. One run at a time; a <see cref="SequencePool{T}"/> keeps several for runs that overlap. A run that is stopped
/// with its coroutine (its owner switched off or destroyed, a stop) is over, and the sequence is free for the next.
/// </summary>
/// <remarks>
/// Steps run up to the next wait in one go, so a step's action happens in the same frame as the end of the wait before
/// it. A wait is whatever a coroutine may yield: null (the next frame), a wait object, another routine or handle.
/// </remarks>
public class Sequence : IEnumerator
{
    private enum Kind : byte { Do, Wait, WaitIf, While, EndIf, Repeat }

    private readonly struct Step(Kind kind, Action? action, Func<bool>? condition, object? wait, Func<object?>? waitOf, int target)
    {
        public readonly Kind Kind = kind;
        public readonly Action? Action = action;
        public readonly Func<bool>? Condition = condition;
        public readonly object? Wait = wait;
        public readonly Func<object?>? WaitOf = waitOf;
        public readonly int Target = target;

        public object? WaitNow() => WaitOf != null ? WaitOf() : Wait;
    }

    private Step[] steps = new Step[4];
    private int count;
    private int loopStart;
    private int next;
    // counts runs: an action that ended its own run (or began a new one) is not followed by the old run's next steps
    private int run;

    /// <summary>Begun and not yet through its last step, nor stopped.</summary>
    public bool Running { get; private set; }

    public object? Current { get; private set; }

    // ---- the steps, in order ----

    /// <summary>Runs an action, and goes on at once.</summary>
    public Sequence Do(Action action) => Add(new Step(Kind.Do, action, null, null, null, 0));

    /// <summary>Waits for this (a cached wait object, a routine, a handle).</summary>
    public Sequence Wait(object wait) => Add(new Step(Kind.Wait, null, null, Checked(wait), null, 0));

    /// <summary>Waits for what the function gives when the step is reached (a wait of the moment, a routine taken now).</summary>
    public Sequence Wait(Func<object?> wait) => Add(new Step(Kind.Wait, null, null, null, wait, 0));

    /// <summary>Waits for the next frame.</summary>
    public Sequence NextFrame() => Add(new Step(Kind.Wait, null, null, null, null, 0));

    /// <summary>Waits once for <paramref name="wait"/> (null: the next frame) when the condition holds; otherwise goes on at once.</summary>
    public Sequence WaitIf(Func<bool> condition, object? wait = null) => Add(new Step(Kind.WaitIf, null, condition, Checked(wait), null, 0));

    public Sequence WaitIf(Func<bool> condition, Func<object?> wait) => Add(new Step(Kind.WaitIf, null, condition, null, wait, 0));

    /// <summary>
    /// While the condition holds (tested when the step is reached and after each wait): runs <paramref name="each"/>,
    /// then waits for <paramref name="wait"/> (null: the next frame). Goes on at once when the condition fails.
    /// </summary>
    public Sequence While(Func<bool> condition, Action? each = null, object? wait = null) =>
        Add(new Step(Kind.While, each, condition, Checked(wait), null, 0));

    public Sequence While(Func<bool> condition, Action? each, Func<object?> wait) =>
        Add(new Step(Kind.While, each, condition, null, wait, 0));

    /// <summary>Ends the run here when the condition holds.</summary>
    public Sequence EndIf(Func<bool> condition) => Add(new Step(Kind.EndIf, null, condition, null, null, 0));

    /// <summary>Where <see cref="Repeat"/> goes back to (without it, the first step).</summary>
    public Sequence Loop()
    {
        loopStart = count;
        return this;
    }

    /// <summary>Goes back to the last <see cref="Loop"/>. The steps between must wait or end, or the run never yields.</summary>
    public Sequence Repeat() => Add(new Step(Kind.Repeat, null, null, null, null, loopStart));

    // a function handed where a wait object goes would be yielded as it is, an unknown wait
    private static object? Checked(object? wait) =>
        wait is Delegate ? throw new ArgumentException("A wait given as a function goes to the overload that takes one.", nameof(wait)) : wait;

    private Sequence Add(Step step)
    {
        if (count == steps.Length) Array.Resize(ref steps, steps.Length * 2);
        steps[count++] = step;
        return this;
    }

    // ---- a run ----

    /// <summary>Rewinds it for a fresh run (the caller hands it to the scheduler).</summary>
    public Sequence Begin()
    {
        next = 0;
        run++;
        Running = true;
        Current = null;
        return this;
    }

    /// <summary>Ends the run: a coroutine still holding it finds it over at its next resume.</summary>
    public void Stop()
    {
        if (!Running) return;
        run++;
        Running = false;
        Current = null;
    }

    public bool MoveNext()
    {
        if (!Running) return false;
        int mine = run;
        while (true)
        {
            if (run != mine) return false; // an action or a test ended this run, or began another
            if (next >= count) break;
            ref readonly var s = ref steps[next];
            switch (s.Kind)
            {
                case Kind.Do:
                    next++;
                    s.Action!();
                    break;
                case Kind.Wait:
                    next++;
                    Current = s.WaitNow();
                    return run == mine;
                case Kind.WaitIf:
                    next++;
                    if (!s.Condition!()) break;
                    Current = s.WaitNow();
                    return run == mine;
                case Kind.While:
                    if (!s.Condition!())
                    {
                        next++;
                        break;
                    }
                    s.Action?.Invoke();
                    if (run != mine) return false;
                    Current = s.WaitNow();
                    return run == mine;
                case Kind.EndIf:
                    next++;
                    if (s.Condition!()) next = count;
                    break;
                case Kind.Repeat:
                    next = s.Target;
                    break;
            }
        }
        Running = false;
        Current = null;
        return false;
    }

    public void Reset() => Begin();
}
