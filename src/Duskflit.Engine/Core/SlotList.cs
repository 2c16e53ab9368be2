using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// Reads and writes an item's place in the one <see cref="SlotList{T, TSlot}"/> it belongs to (-1 when in none).
/// A struct per item type, so each list's code reaches the field directly instead of through an interface call.
/// </summary>
internal interface ISlotAccess<T>
{
    static abstract int Get(T item);
    static abstract void Set(T item, int slot);
}

/// <summary>
/// A list that keeps the order items joined in and removes any item in constant time: a removal leaves a hole
/// (null), and the holes are closed in one pass once they make up a quarter of the list, so each removal costs
/// O(1) on average and nothing is allocated once the list has grown to its working size. Loops over
/// <see cref="RawCount"/> and <see cref="RawAt"/> skip the holes; closing them happens only in <see cref="Compact"/>.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : struct, ISlotAccess<T>
{
    private readonly List<T?> items;
    private int holes;

    public SlotList(int capacity = 16) => items = new List<T?>(capacity);

    /// <summary>Slots in use, holes included.</summary>
    public int RawCount => items.Count;

    /// <summary>The item in a slot, or null for a hole.</summary>
    public T? RawAt(int slot) => items[slot];

    /// <summary>Room for slots before the list grows.</summary>
    public int Capacity => items.Capacity;

    /// <summary>Live items.</summary>
    public int Count => items.Count - holes;

    public void Add(T item)
    {
        TSlot.Set(item, items.Count);
        items.Add(item);
    }

    public bool Contains(T item)
    {
        int slot = TSlot.Get(item);
        return (uint)slot < (uint)items.Count && ReferenceEquals(items[slot], item);
    }

    public void Remove(T item)
    {
        int slot = TSlot.Get(item);
        if ((uint)slot >= (uint)items.Count || !ReferenceEquals(items[slot], item)) return;
        items[slot] = null;
        TSlot.Set(item, -1);
        holes++;
    }

    /// <summary>Closes the holes when there are enough of them to pay for the pass (or always, when asked).</summary>
    public void Compact(bool always = false)
    {
        if (holes == 0 || (!always && holes * 4 < items.Count)) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item == null) continue;
            TSlot.Set(item, w);
            items[w++] = item;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] is T item) TSlot.Set(item, -1);
        items.Clear();
        holes = 0;
    }

    /// <summary>The i-th live item (closes the holes first, so indexing stays cheap for readers).</summary>
    public T this[int index]
    {
        get
        {
            Compact(always: true);
            return items[index]!;
        }
    }

    public Enumerator GetEnumerator()
    {
        Compact(always: true);
        return new Enumerator(items);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(List<T?> items) : IEnumerator<T>
    {
        private int index = -1;
        public readonly T Current => items[index]!;
        readonly object IEnumerator.Current => Current;
        public bool MoveNext()
        {
            while (++index < items.Count)
                if (items[index] != null) return true;
            return false;
        }
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}
