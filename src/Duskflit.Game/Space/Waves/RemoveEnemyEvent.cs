using System;
using System.Collections.Generic;

namespace Duskflit.Game.Space;

/// <summary>The spawner's escape order: a callback list without arguments that every enemy joins while enabled.</summary>
public sealed class RemoveEnemyEvent
{
    private readonly List<Action> listeners = new(64);

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
    }
}
