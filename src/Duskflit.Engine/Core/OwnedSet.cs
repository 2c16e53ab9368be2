/*
 * Refills the same set from an array copied at construction, so its comparer and references to it
 * survive.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

internal sealed class OwnedSet<T>(HashSet<T> live) : OwnedState
{
    private readonly T[] birth = ToArray(live);
    private static T[] ToArray(HashSet<T> s)
    {
        var a = new T[s.Count];
        s.CopyTo(a);
        return a;
    }
    public override void Restore()
    {
        live.Clear();
        for (int i = 0; i < birth.Length; i++) live.Add(birth[i]);
    }
}
