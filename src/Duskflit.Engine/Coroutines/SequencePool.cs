using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// The sequences of one kind, for runs that overlap: a run takes an idle one (made only when all are busy), so a
/// running level that prepared as many as it runs at once starts them without allocating. A sequence is idle again
/// when its run is through or stopped (with its coroutine, or by <see cref="Sequence.Stop"/>).
/// </summary>
public sealed class SequencePool<T>(Func<T> make) where T : Sequence
{
    private readonly List<T> all = new(4);

    /// <summary>Makes sequences up front, so that the most a level ever runs at once is there before it runs.</summary>
    public void Prepare(int count)
    {
        if (all.Capacity < count) all.Capacity = count;
        while (all.Count < count) all.Add(make());
    }

    /// <summary>An idle sequence, begun (the caller hands it to the scheduler).</summary>
    public T Take()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s.Running) continue;
            s.Begin();
            return s;
        }
        var fresh = make();
        all.Add(fresh);
        fresh.Begin();
        return fresh;
    }

    /// <summary>Sequences made so far, busy or idle (for tests).</summary>
    public int Count => all.Count;
}
