using System;
using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// A timed sequence written as numbered steps, for sequences that run again and again: an iterator method makes a
/// new object on every run, this one is rewound and reused. Each step does its work and returns what to wait for
/// next (null: the next frame), or <see cref="End"/>.
/// </summary>
internal sealed class StepSequence(Func<int, object?> step) : IEnumerator
{
    public static readonly object End = new();

    // made with the first sequence (as a round loads), not on the first step run mid-round
    static StepSequence() { }

    private int next;

    /// <summary>Started and not yet through its last step (a sequence stopped half way stays so and is not reused).</summary>
    public bool Running { get; private set; }

    public object? Current { get; private set; }

    public StepSequence Begin()
    {
        next = 0;
        Current = null;
        Running = true;
        return this;
    }

    public bool MoveNext()
    {
        if (!Running) return false;
        object? wait = step(next++);
        if (ReferenceEquals(wait, End))
        {
            Running = false;
            Current = null;
            return false;
        }
        Current = wait;
        return true;
    }

    public void Reset() => next = 0;
}

/// <summary>
/// Sequences of one kind that may overlap: a run takes an idle one, or makes one when all are busy. Some are made
/// up front, so the first runs allocate nothing either.
/// </summary>
internal sealed class StepSequences
{
    private readonly Func<int, object?> step;
    private readonly List<StepSequence> made = new();

    public StepSequences(Func<int, object?> step, int reserve)
    {
        this.step = step;
        for (int i = 0; i < reserve; i++) made.Add(new StepSequence(step));
    }

    public StepSequence Next()
    {
        for (int i = 0; i < made.Count; i++)
            if (!made[i].Running) return made[i].Begin();
        var s = new StepSequence(step);
        made.Add(s);
        return s.Begin();
    }
}
