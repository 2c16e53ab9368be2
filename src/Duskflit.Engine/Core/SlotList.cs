using System.Collections;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>An item that knows its place in the one <see cref="SlotList{T}"/> it belongs to (-1 when in none).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// A list that keeps the order items joined in and removes any item in constant time: a removal leaves a hole
/// (null), and the holes are closed in one pass once they make up a quarter of the list, so each removal costs
/// O(1) on average and nothing is allocated once the list has grown to its working size. Loops over
/// <see cref="RawCount"/> and <see cref="RawAt"/> skip the holes; closing them happens only in <see cref="Compact"/>.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class, ISlotted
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
        item.Slot = items.Count;
        items.Add(item);
    }

    public bool Contains(T item) => item.Slot >= 0 && item.Slot < items.Count && ReferenceEquals(items[item.Slot], item);

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        items[item.Slot] = null;
        item.Slot = -1;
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
            item.Slot = w;
            items[w++] = item;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] is T item) item.Slot = -1;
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
