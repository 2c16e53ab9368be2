using System;
using System.Collections.Generic;

namespace Duskflit.Game.Space;

/// <summary>The spawner's escape order: a callback list without arguments that every enemy joins while enabled.</summary>
public sealed class RemoveEnemyEvent
{
    private readonly List<Action> listeners = new(64);

    public int ListenerCount => listeners.Count;

    /// <summary>Room for this many enemies at once, made now (a crowded field would otherwise grow the list mid-level).</summary>
    public void Reserve(int count) => listeners.EnsureCapacity(count);

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Calls every listener that was subscribed when the order went out, in subscription order.</summary>
    public void Invoke()
    {
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++) listeners[i]();
    }
}
