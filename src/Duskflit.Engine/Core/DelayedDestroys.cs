using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// Removals asked for a later time, by due time (a heap): adding one and taking those due cost O(log n) however many
/// wait. Each remembers the life of the object it was asked for, so a recycled copy is not removed for its earlier life.
/// </summary>
internal sealed class DelayedDestroys(int capacity)
{
    private struct Entry
    {
        public double Due;
        public long Order;
        public GameObject Obj;
        public int Generation;
    }

    private readonly List<Entry> heap = new(capacity);
    private long order;

    public int Count => heap.Count;

    public void Add(double due, GameObject obj)
    {
        heap.Add(new Entry { Due = due, Order = order++, Obj = obj, Generation = obj.Generation });
        int i = heap.Count - 1;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(heap[i], heap[parent])) break;
            (heap[i], heap[parent]) = (heap[parent], heap[i]);
            i = parent;
        }
    }

    /// <summary>The earliest removal due by <paramref name="now"/>, in the order they were asked for when due together.</summary>
    public bool TryTakeDue(double now, out GameObject obj, out int generation)
    {
        if (heap.Count == 0 || heap[0].Due > now)
        {
            obj = null!;
            generation = 0;
            return false;
        }
        var top = heap[0];
        obj = top.Obj;
        generation = top.Generation;
        RemoveTop();
        return true;
    }

    private void RemoveTop()
    {
        int last = heap.Count - 1;
        heap[0] = heap[last];
        heap.RemoveAt(last);
        int i = 0;
        int n = heap.Count;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < n && Before(heap[l], heap[m])) m = l;
            if (r < n && Before(heap[r], heap[m])) m = r;
            if (m == i) return;
            (heap[i], heap[m]) = (heap[m], heap[i]);
            i = m;
        }
    }

    /// <summary>Drops what was asked for objects already gone (a scene load).</summary>
    public void DropGone()
    {
        var keep = new List<Entry>(heap.Count);
        foreach (var e in heap)
            if (!e.Obj.IsDestroyed && e.Obj.Generation == e.Generation) keep.Add(e);
        heap.Clear();
        foreach (var e in keep) Add(e.Due, e.Obj);
    }

    private static bool Before(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);
}
