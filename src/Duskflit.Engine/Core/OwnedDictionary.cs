/*
 * Refills the same dictionary from pairs copied at construction, so references to it stay valid
 * and its comparer is kept.
 */
using System.Collections.Generic;

namespace Duskflit.Engine;

internal sealed class OwnedDictionary<TKey, TValue>(Dictionary<TKey, TValue> live) : OwnedState where TKey : notnull
{
    private readonly KeyValuePair<TKey, TValue>[] birth = [.. live];
    public override void Restore()
    {
        live.Clear();
        for (int i = 0; i < birth.Length; i++) live[birth[i].Key] = birth[i].Value;
    }
}
