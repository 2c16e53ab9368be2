using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Duskflit.Engine;

/// <summary>
/// The 3D collision of one scene: character controllers and trigger volumes, built on Jitter2's
/// tree and shape queries (no dynamics are simulated). Every fixed step syncs each collider from its
/// transform and finds the overlapping pairs in which at least one side is a trigger; the game's
/// callbacks run afterwards, in <see cref="DispatchContacts"/>.
/// </summary>
internal sealed partial class Physics3DWorld
{
    private enum ContactKind : byte { None, Enter, Stay, Exit }

    private struct Contact
    {
        public ColliderProxy A, B;
        public int Stamp;
    }

    private struct ContactEvent
    {
        public ContactKind Kind;
        public long Key;
        public Collider A, B;
        public bool OnlyA; // an exit for a pair whose enter only A's side heard
    }

    private readonly GameEngine engine;
    // no broad-phase pairs are kept: contacts come from the queries below, and tracking pairs only costs
    private readonly DynamicTree tree = new(static (_, _) => false);
    // sized for a busy arena up front, so contacts coming and going in a running level allocate nothing
    private readonly List<ColliderProxy> proxies = new(128);
    private readonly List<IDynamicTreeProxy> hits = new(64);
    // per collision layer, its colliders by the low x of their boxes, kept from step to step (small moves leave
    // them nearly sorted); pairs are looked for only within and between lists of layers that meet
    private readonly List<ColliderProxy>?[] byX = new List<ColliderProxy>?[LayerMatrix.Count];
    private uint usedLayers;
    private readonly List<Candidate> candidates = new(64);

    /// <summary>Two colliders whose boxes meet, one a trigger: <see cref="Owner"/> is the side that reports the pair.</summary>
    private readonly struct Candidate(ColliderProxy owner, ColliderProxy other)
    {
        public readonly ColliderProxy Owner = owner, Other = other;
    }
    private readonly Dictionary<long, Contact> contacts = new(128);
    private readonly List<long> endedKeys = new(64);
    private readonly List<ContactEvent> events = new(128);
    private readonly List<Behaviour> receivers = new(16);
    private int nextId;
    private int stamp;

    /// <summary>Which layers meet in this scene: every pair until its builder says otherwise.</summary>
    public LayerMatrix Layers { get; } = new();
    private int dispatchIndex = -1; // the event being delivered, -1 outside dispatch
    private bool disposed;

    // First uses that allocate once per process (the shape queries' solvers, the contact table's key comparer)
    // happen as the first world starts, not in the middle of a running level.
    static Physics3DWorld()
    {
        ColliderProxy.WarmQueries();
        _ = EqualityComparer<long>.Default.Equals(0L, 1L);
    }

    public Physics3DWorld(GameEngine engine)
    {
        this.engine = engine;
        solidFilter = IsSolidForMover;
        WarmTree();
        AdoptKeptColliders();
    }

    // The tree keeps the nodes of removed colliders on a free list that grows as colliders leave; filling and
    // emptying it once now means colliders leaving a running level (killed viruses) allocate nothing.
    private const int WarmNodes = 96;

    private void WarmTree()
    {
        var parked = new Placeholder[WarmNodes];
        for (int i = 0; i < parked.Length; i++)
        {
            parked[i] = new Placeholder();
            tree.AddProxy(parked[i], false);
        }
        for (int i = 0; i < parked.Length; i++) tree.RemoveProxy(parked[i]);
    }

    private sealed class Placeholder : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public Jitter2.LinearMath.JVector Velocity => Jitter2.LinearMath.JVector.Zero;
        public Jitter2.LinearMath.JBoundingBox WorldBoundingBox { get; } =
            new(new Jitter2.LinearMath.JVector(-1f, -1f, -1f), new Jitter2.LinearMath.JVector(1f, 1f, 1f));
    }

    /// <summary>Colliders registered now (for tests and hosts).</summary>
    internal int ColliderCount => proxies.Count;

    // Objects kept across a scene load keep their live colliders: they join the new scene's world.
    private void AdoptKeptColliders()
    {
        var objs = engine.Objects;
        var found = new List<Collider>();
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            found.Clear();
            o.GetComponents(found);
            foreach (var c in found)
                if (c.Live) AddCollider(c);
        }
    }

    public void AddCollider(Collider collider)
    {
        if (disposed) return;
        var p = collider.Proxy;
        if (p != null && p.World == this && p.ListIndex >= 0) return;
        if (p == null || p.World != this) collider.Proxy = p = new ColliderProxy(collider, this, ++nextId);
        p.Sync();
        tree.AddProxy(p, false);
        p.ListIndex = proxies.Count;
        proxies.Add(p);
        p.Layer = collider.GameObject.Layer;
        AddByX(p);
    }

    public void RemoveCollider(Collider collider)
    {
        var p = collider.Proxy;
        if (disposed || p == null || p.World != this || p.ListIndex < 0) return;
        tree.RemoveProxy(p);
        int last = proxies.Count - 1;
        var moved = proxies[last];
        proxies[p.ListIndex] = moved;
        moved.ListIndex = p.ListIndex;
        proxies.RemoveAt(last);
        RemoveByX(p);
        p.ListIndex = -1;
        EndContactsOf(p);
    }

    // A collider that leaves (disabled, deactivated, destroyed) ends its contacts: the exit is
    // reported at the next dispatch, unless the pair's enter was never delivered.
    private void EndContactsOf(ColliderProxy p)
    {
        endedKeys.Clear();
        foreach (var kv in contacts)
            if (kv.Value.A == p || kv.Value.B == p) endedKeys.Add(kv.Key);
        for (int i = 0; i < endedKeys.Count; i++)
        {
            long key = endedKeys[i];
            var c = contacts[key];
            contacts.Remove(key);
            bool enterPending = false;
            for (int e = dispatchIndex + 1; e < events.Count; e++)
            {
                if (events[e].Key != key) continue;
                if (events[e].Kind == ContactKind.Enter) enterPending = true;
                var ev = events[e];
                ev.Kind = ContactKind.None;
                events[e] = ev;
            }
            if (!enterPending) Queue(ContactKind.Exit, key, c.A, c.B);
        }
        endedKeys.Clear();
    }

    public void Step(float dt)
    {
        _ = dt;
        if (disposed) return;
        stamp++;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.Sync()) tree.Update(p);
        }
        FindCandidates();
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i].Owner;
            var o = candidates[i].Other;
            if (SameBody(p.Collider.Transform, o.Collider.Transform)) continue;
            if (!p.Overlaps(o)) continue;
            var (a, b) = p.Id < o.Id ? (p, o) : (o, p);
            long key = ((long)a.Id << 32) | (uint)b.Id;
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool known);
            if (known && c.Stamp == stamp) continue;
            c.A = a;
            c.B = b;
            c.Stamp = stamp;
            Queue(known ? ContactKind.Stay : ContactKind.Enter, key, a, b);
        }
        candidates.Clear();
        hits.Clear();
        endedKeys.Clear();
        foreach (var kv in contacts)
            if (kv.Value.Stamp != stamp) endedKeys.Add(kv.Key);
        for (int i = 0; i < endedKeys.Count; i++)
        {
            var c = contacts[endedKeys[i]];
            contacts.Remove(endedKeys[i]);
            Queue(ContactKind.Exit, endedKeys[i], c.A, c.B);
        }
        endedKeys.Clear();
    }

    /// <summary>Colliders under one root (a hunter, its senses and its attack volume) are one body: they never pair.</summary>
    private static bool SameBody(Transform a, Transform b)
    {
        while (a.Parent != null) a = a.Parent;
        while (b.Parent != null) b = b.Parent;
        return ReferenceEquals(a, b);
    }

    private bool InWorld(Collider c) => c.Proxy is { } p && p.World == this && p.ListIndex >= 0;

    private void AddByX(ColliderProxy p)
    {
        // sized for a busy arena up front, as the lists above
        var list = byX[p.Layer] ??= new List<ColliderProxy>(128);
        list.Add(p);
        usedLayers |= 1u << p.Layer;
    }

    private void RemoveByX(ColliderProxy p)
    {
        var list = byX[p.Layer]!;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], p)) continue;
            list.RemoveAt(i);
            if (list.Count == 0) usedLayers &= ~(1u << p.Layer);
            return;
        }
    }

    // The pairs whose boxes meet and of which one side is a trigger (sweep along x, within a layer and between two
    // layers that meet; layers that do not are never swept together), in the order they are reported: by the
    // reporting trigger's place in the collider list, then by the other's id. Two triggers are reported from the
    // lower id.
    private void FindCandidates()
    {
        candidates.Clear();
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            p.ReadTrigger();
            int layer = p.Collider.GameObject.Layer;
            if (layer == p.Layer) continue;
            // moved to another layer: its pairs with layers it no longer meets are not found, so they end
            RemoveByX(p);
            p.Layer = layer;
            AddByX(p);
        }
        for (uint rest = usedLayers; rest != 0; rest &= rest - 1) SortByX(byX[BitOperations.TrailingZeroCount(rest)]!);
        for (uint rest = usedLayers; rest != 0; rest &= rest - 1)
        {
            int a = BitOperations.TrailingZeroCount(rest);
            uint meets = Layers.Row(a) & usedLayers;
            if ((meets & (1u << a)) != 0) SweepWithin(byX[a]!);
            // each pair of layers once, from the lower
            for (uint others = meets & ~((2u << a) - 1); others != 0; others &= others - 1)
                SweepBetween(byX[a]!, byX[BitOperations.TrailingZeroCount(others)]!);
        }
        for (int i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            int j = i - 1;
            for (; j >= 0 && Before(item, candidates[j]); j--) candidates[j + 1] = candidates[j];
            candidates[j + 1] = item;
        }
    }

    private static void SortByX(List<ColliderProxy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].MinX > item.MinX; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }

    private void SweepWithin(List<ColliderProxy> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (b.MinX > a.MaxX) break;
                Consider(a, b);
            }
        }
    }

    /// <summary>Two lists sorted by low x walked together: each pair whose x ranges meet is seen once, by the side that starts first.</summary>
    private void SweepBetween(List<ColliderProxy> xs, List<ColliderProxy> ys)
    {
        int i = 0, j = 0;
        while (i < xs.Count && j < ys.Count)
        {
            if (xs[i].MinX <= ys[j].MinX)
            {
                var a = xs[i++];
                for (int k = j; k < ys.Count && ys[k].MinX <= a.MaxX; k++) Consider(a, ys[k]);
            }
            else
            {
                var b = ys[j++];
                for (int k = i; k < xs.Count && xs[k].MinX <= b.MaxX; k++) Consider(xs[k], b);
            }
        }
    }

    private void Consider(ColliderProxy a, ColliderProxy b)
    {
        if (!a.Trigger && !b.Trigger) return;
        if (!a.BoundsMeet(b)) return;
        bool aReports = a.Trigger && (!b.Trigger || a.Id < b.Id);
        candidates.Add(aReports ? new Candidate(a, b) : new Candidate(b, a));
    }

    private static bool Before(in Candidate x, in Candidate y) =>
        x.Owner.ListIndex != y.Owner.ListIndex ? x.Owner.ListIndex < y.Owner.ListIndex : x.Other.Id < y.Other.Id;

    private void Queue(ContactKind kind, long key, ColliderProxy a, ColliderProxy b) =>
        events.Add(new ContactEvent { Kind = kind, Key = key, A = a.Collider, B = b.Collider });

    public void DispatchContacts()
    {
        if (disposed) return;
        try
        {
            // Count is read each turn: exits queued by callbacks that switch colliders off go out in this pass
            for (dispatchIndex = 0; dispatchIndex < events.Count; dispatchIndex++)
            {
                var e = events[dispatchIndex];
                if (e.Kind == ContactKind.None) continue;
                if (e.Kind == ContactKind.Exit)
                {
                    Deliver(ContactKind.Exit, e.A, e.B);
                    if (!e.OnlyA) Deliver(ContactKind.Exit, e.B, e.A);
                    continue;
                }
                // as in 2D: a collider switched off by an earlier callback hears nothing more, nor is heard of
                if (!InWorld(e.A) || !InWorld(e.B)) continue;
                Deliver(e.Kind, e.A, e.B);
                if (InWorld(e.A) && InWorld(e.B))
                {
                    Deliver(e.Kind, e.B, e.A);
                    continue;
                }
                // switched off while A's side heard it: B's side never hears this enter, nor the exit its leaving queued
                if (e.Kind == ContactKind.Enter) OnlyToA(e.Key, dispatchIndex);
            }
        }
        finally
        {
            dispatchIndex = -1;
            events.Clear();
        }
    }

    private void OnlyToA(long key, int after)
    {
        for (int i = after + 1; i < events.Count; i++)
        {
            if (events[i].Key != key || events[i].Kind != ContactKind.Exit) continue;
            var ev = events[i];
            ev.OnlyA = true;
            events[i] = ev;
        }
    }

    private void Deliver(ContactKind kind, Collider self, Collider other)
    {
        var obj = self.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        receivers.Clear();
        obj.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // switched-off behaviours hear contacts too, as in 2D
            if (b.Destroyed || !b.Awoken) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: b.OnTriggerEnter(other); break;
                    case ContactKind.Stay: b.OnTriggerStay(other); break;
                    case ContactKind.Exit: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                GameEngine.Report(b, kind == ContactKind.Enter ? "OnTriggerEnter" : kind == ContactKind.Stay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
        }
        receivers.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in proxies)
        {
            p.ListIndex = -1;
            p.World = null;
        }
        proxies.Clear();
        foreach (var list in byX) list?.Clear();
        usedLayers = 0;
        contacts.Clear();
        events.Clear();
        hits.Clear();
    }
}
