/*
 * Refills the same list from a shallow copy taken at construction, keeping order.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

internal sealed class OwnedList<T>(List<T> live) : OwnedState
{
    private readonly List<T> birth = new(live);
    public override void Restore()
    {
        live.Clear();
        live.AddRange(birth);
    }
}
