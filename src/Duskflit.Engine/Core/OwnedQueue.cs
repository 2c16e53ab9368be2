/*
 * Refills the same queue from a snapshot taken at construction.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

internal sealed class OwnedQueue<T>(Queue<T> live) : OwnedState
{
    private readonly T[] birth = live.ToArray();
    public override void Restore()
    {
        live.Clear();
        // The snapshot runs from the front, so enqueuing it forwards restores the dequeue order.
        for (int i = 0; i < birth.Length; i++) live.Enqueue(birth[i]);
    }
}
