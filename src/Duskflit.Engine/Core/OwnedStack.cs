/*
 * Refills the same stack from a snapshot taken at construction.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

internal sealed class OwnedStack<T>(Stack<T> live) : OwnedState
{
    private readonly T[] birth = live.ToArray(); // top first
    public override void Restore()
    {
        live.Clear();
        // Pushes bottom first: a snapshot of [3, 2, 1] pushes 1, 2, 3, leaving 3 on top again.
        for (int i = birth.Length - 1; i >= 0; i--) live.Push(birth[i]);
    }
}
