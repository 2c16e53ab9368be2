using System;
using System.Collections;

namespace Duskflit.Game.Space;

/// <summary>
/// A timed sequence of one wait and one step, made once and run again and again without a handle, so the frames of
/// a running round start it without allocating. One run at a time: <see cref="Running"/> says whether it is taken.
/// </summary>
internal sealed class DelayedStep(object? wait, Action step) : IEnumerator
{
    private int phase;

    public bool Running { get; private set; }

    public object? Current { get; private set; }

    /// <summary>Arms a fresh run (the caller hands it to the scheduler).</summary>
    public DelayedStep Begin()
    {
        phase = 0;
        Running = true;
        Current = null;
        return this;
    }

    /// <summary>Forgets a run that was cut short (its owner was switched off or recycled).</summary>
    public void Abandon() => Running = false;

    public bool MoveNext()
    {
        if (phase == 0)
        {
            phase = 1;
            Current = wait;
            return true;
        }
        if (phase == 1)
        {
            phase = 2;
            Current = null;
            Running = false;
            step();
        }
        return false;
    }

    public void Reset() => phase = 0;
}
