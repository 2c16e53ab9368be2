using System;
using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Game.Space;

/// <summary>
/// A timed sequence written out by hand so that it can be run again and again: the spawner starts its sequences
/// all through a level, and a compiler-made iterator would be a new object every time.
/// </summary>
internal abstract class SpawnerRoutine : IEnumerator
{
    protected EnemySpawner Spawner = null!;
    protected int Step;

    /// <summary>Armed and not yet run out (or stopped).</summary>
    public bool InUse { get; private set; }

    public object? Current { get; protected set; }

    protected void Arm(EnemySpawner spawner)
    {
        Spawner = spawner;
        Step = 0;
        Current = null;
        InUse = true;
    }

    public bool MoveNext()
    {
        if (!InUse) return false;
        if (Advance()) return true;
        InUse = false;
        Current = null;
        return false;
    }

    /// <summary>Runs up to the next wait (set in <see cref="Current"/>, returning true) or to the end (false).</summary>
    protected abstract bool Advance();

    /// <summary>The spawner stopped its sequences: this one will not be resumed.</summary>
    public void Release()
    {
        InUse = false;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>The spare copies of one kind of routine; a running level takes them again instead of making new ones.</summary>
internal sealed class RoutinePool<T> where T : SpawnerRoutine, new()
{
    private readonly List<T> all = new(4);

    /// <summary>Makes spares up front, so that the most a level ever runs at once is there before it runs.</summary>
    public void Prepare(int count)
    {
        while (all.Count < count) all.Add(new T());
    }

    public T Take()
    {
        for (int i = 0; i < all.Count; i++)
            if (!all[i].InUse) return all[i];
        var fresh = new T();
        all.Add(fresh);
        return fresh;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < all.Count; i++) all[i].Release();
    }
}
