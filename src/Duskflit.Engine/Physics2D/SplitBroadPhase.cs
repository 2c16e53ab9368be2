using System;
using System.Runtime.CompilerServices;
using AAabb = nkast.Aether.Physics2D.Collision.AABB;
using ABroadPhase = nkast.Aether.Physics2D.Collision.IBroadPhase;
using ABroadphaseDelegate = nkast.Aether.Physics2D.Collision.BroadphaseDelegate;
using AProxy = nkast.Aether.Physics2D.Dynamics.FixtureProxy;
using AQueryCallback = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using ARayCallback = nkast.Aether.Physics2D.Collision.BroadPhaseRayCastCallback;
using ARayInput = nkast.Aether.Physics2D.Collision.RayCastInput;
using ATree = nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<int>;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Duskflit.Engine;

/// <summary>
/// The 2D world's broad phase: solid fixtures in the library's own tree, small sensor fixtures in a loose uniform
/// grid (each in the one cell that holds the centre of its box), the sensors kept apart by collision layer.
/// <para>
/// A sensor here never makes a library contact (the adapter gives it no collision mask and finds trigger contacts
/// itself), so it needs none of the tree's pair finding; what it needs is to come and go cheaply. Removing a leaf
/// from the tree walks and rebalances every node up to the root, and with thousands of live triggers each of those
/// nodes is a cache miss: a recycled bullet paid that on every removal. A grid cell is found by hashing, and an
/// entry joins or leaves its cell's chain in constant time. Sensors too large for a cell stay in the tree.
/// </para>
/// <para>
/// Each sensor's cell is a cell of its layer's grid, and a query names the layers it wants: the grids of layers that
/// do not meet the asker are never walked (a crowd of enemies that do not meet one another costs an enemy's search
/// nothing). The tree holds what is not in a grid, the solids (whose pair finding the library needs) and the few
/// sensors too large for a cell, of every layer; a query walks it only when a wanted layer has something there, and
/// passes over the leaves of other layers. A second tree per layer cost every query of a one-layer scene more than
/// it saved.
/// </para>
/// </summary>
internal sealed class SplitBroadPhase : ABroadPhase
{
    private const float CellSize = 1f;
    private const float InvCellSize = 1f / CellSize;
    // a sensor whose box is wider or taller than this stays in the tree
    private const float MaxGridExtent = 2f * CellSize;
    private const int Free = 0, Unplaced = 1, InTree = 2, InGrid = 3;
    private const int Layers = LayerMatrix.Count;

    private readonly ATree tree = new();
    private readonly AQueryCallback treeQuery;
    private readonly AQueryCallback treeQueryMasked;
    private readonly ARayCallback treeRay;
    private readonly ABroadphaseDelegate treePair;
    // the tree's entries by layer
    private readonly int[] treeCounts = new int[Layers];
    private uint treeLayers;

    private Entry[] entries = new Entry[256];
    private int used;          // entries[0..used) have been handed out at least once
    private int freeHead = -1;
    private int count;

    // grid: chains of entries per hashed cell of a layer, and per layer a dense list of its entries for queries that
    // span more cells than there are entries
    private int[] heads = NewHeads(256);
    private readonly int[]?[] dense = new int[Layers][];
    private readonly int[] gridCounts = new int[Layers];
    private uint gridLayers;   // the layers that have grid entries
    private int gridCount;
    // how far a grid entry's box may reach past the centre cell: queries widen by it
    private float reach;

    private AQueryCallback? outerQuery;
    private uint queryMask;
    private ARayCallback? outerRay;
    private ABroadphaseDelegate? outerPair;
    private bool queryStopped;

    private struct Entry
    {
        public AProxy Proxy;
        public AAabb Box;
        public int State;
        public int Layer;
        public int Inner;      // the tree's id, or the place in its layer's dense grid list
        public int Cx, Cy;
        public int Next, Prev; // the cell chain, or the free list (Next)
    }

    public SplitBroadPhase()
    {
        treeQuery = inner => outerQuery!(tree.GetProxy(inner)) || Stop();
        treeQueryMasked = inner =>
        {
            int id = tree.GetProxy(inner);
            return (queryMask & (1u << entries[id].Layer)) == 0 || outerQuery!(id) || Stop();
        };
        treeRay = (ref ARayInput input, int inner) => outerRay!(ref input, tree.GetProxy(inner));
        treePair = (a, b) => outerPair!(tree.GetProxy(a), tree.GetProxy(b));
    }

    private bool Stop()
    {
        queryStopped = true;
        return false;
    }

    public int ProxyCount => count;

    // ---------------- proxies ----------------

    public int AddProxy(ref AAabb aabb)
    {
        int id;
        if (freeHead >= 0)
        {
            id = freeHead;
            freeHead = entries[id].Next;
        }
        else
        {
            if (used == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            id = used++;
        }
        ref var e = ref entries[id];
        e = default;
        e.State = Unplaced;
        e.Box = aabb;
        count++;
        return id;
    }

    /// <summary>The library hands over the fixture right after adding its proxy: only now is it known where it goes.</summary>
    public void SetProxy(int proxyId, ref AProxy proxy)
    {
        ref var e = ref entries[proxyId];
        e.Proxy = proxy;
        if (e.State != Unplaced) return;
        e.Layer = proxy.Fixture?.Tag is ColliderState cs ? cs.Layer : 0;
        Place(proxyId);
    }

    private void Place(int id)
    {
        ref var e = ref entries[id];
        var fixture = e.Proxy.Fixture;
        if (fixture != null && fixture.IsSensor && FitsGrid(ref e.Box)) GridInsert(id);
        else TreeInsert(id);
    }

    /// <summary>Files a proxy under another layer (its fixture's collider changed layer).</summary>
    public void SetLayer(int proxyId, int layer)
    {
        ref var e = ref entries[proxyId];
        if (e.Layer == layer) return;
        if (e.State == InTree)
        {
            // one tree for every layer: only the counts move
            if (--treeCounts[e.Layer] == 0) treeLayers &= ~(1u << e.Layer);
            if (treeCounts[layer]++ == 0) treeLayers |= 1u << layer;
        }
        if (e.State != InGrid)
        {
            e.Layer = layer;
            return;
        }
        Unplace(proxyId);
        e.Layer = layer;
        Place(proxyId);
    }

    private void Unplace(int id)
    {
        ref var e = ref entries[id];
        if (e.State == InTree) TreeRemove(id);
        else if (e.State == InGrid) GridRemove(id);
    }

    public AProxy GetProxy(int proxyId) => entries[proxyId].Proxy;

    public void RemoveProxy(int proxyId)
    {
        Unplace(proxyId);
        ref var e = ref entries[proxyId];
        e.Proxy = default;   // lets go of the fixture
        e.State = Free;
        e.Next = freeHead;
        freeHead = proxyId;
        count--;
    }

    public void MoveProxy(int proxyId, ref AAabb aabb, AVec displacement)
    {
        ref var e = ref entries[proxyId];
        if (e.State == InTree)
        {
            tree.MoveProxy(e.Inner, ref aabb, displacement);
            return;
        }
        e.Box = aabb;
        if (e.State != InGrid) return;
        if (!FitsGrid(ref aabb))
        {
            // grown past a cell (a circle's radius set larger): the tree takes it
            GridRemove(proxyId);
            TreeInsert(proxyId);
            return;
        }
        Widen(ref aabb);
        CellOf(ref aabb, out int cx, out int cy);
        if (cx == e.Cx && cy == e.Cy) return;
        Unlink(proxyId);
        e.Cx = cx;
        e.Cy = cy;
        Link(proxyId);
    }

    public void TouchProxy(int proxyId)
    {
        // a grid sensor makes no pairs, so there is nothing to look for again
        if (entries[proxyId].State == InTree) tree.TouchProxy(entries[proxyId].Inner);
    }

    public void GetFatAABB(int proxyId, out AAabb aabb)
    {
        ref var e = ref entries[proxyId];
        if (e.State == InTree) tree.GetFatAABB(e.Inner, out aabb);
        else aabb = e.Box;
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out var a);
        GetFatAABB(proxyIdB, out var b);
        return AAabb.TestOverlap(ref a, ref b);
    }

    // ---------------- pairs and queries ----------------

    public void UpdatePairs(ABroadphaseDelegate callback)
    {
        var saved = outerPair;
        outerPair = callback;
        try { tree.UpdatePairs(treePair); }
        finally { outerPair = saved; }
    }

    public void Query(AQueryCallback callback, ref AAabb aabb) => Query(callback, ref aabb, LayerMatrix.AllLayers);

    /// <summary>The proxies of the given layers (a bit each) whose boxes meet the box; the grids of other layers are not walked.</summary>
    public void Query(AQueryCallback callback, ref AAabb aabb, uint layers)
    {
        var saved = outerQuery;
        bool savedStop = queryStopped;
        uint savedMask = queryMask;
        outerQuery = callback;
        queryStopped = false;
        queryMask = layers;
        try
        {
            if ((layers & treeLayers) != 0)
                tree.Query((treeLayers & ~layers) == 0 ? treeQuery : treeQueryMasked, ref aabb);
            for (uint rest = layers & gridLayers; rest != 0 && !queryStopped; rest &= rest - 1)
                if (!GridQuery(callback, ref aabb, System.Numerics.BitOperations.TrailingZeroCount(rest))) break;
        }
        finally
        {
            outerQuery = saved;
            queryStopped = savedStop;
            queryMask = savedMask;
        }
    }

    public void RayCast(ARayCallback callback, ref ARayInput input)
    {
        var saved = outerRay;
        outerRay = callback;
        try { tree.RayCast(treeRay, ref input); }
        finally { outerRay = saved; }
        if (gridCount == 0) return;
        // nothing in the engine casts rays; a plain pass over the grid keeps the library's contract
        var ray = input;
        for (int l = 0; l < Layers; l++)
        {
            var list = dense[l];
            for (int i = 0; i < gridCounts[l]; i++)
            {
                int id = list![i];
                if (!SegmentTouches(ref entries[id].Box, ray.Point1, ray.Point2, ray.MaxFraction)) continue;
                float value = callback(ref ray, id);
                if (value == 0f) return;
                if (value > 0f && value < ray.MaxFraction) ray.MaxFraction = value;
            }
        }
    }

    public void ShiftOrigin(AVec newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        for (int l = 0; l < Layers; l++)
        {
            var list = dense[l];
            for (int i = 0; i < gridCounts[l]; i++)
            {
                int id = list![i];
                ref var e = ref entries[id];
                e.Box.LowerBound -= newOrigin;
                e.Box.UpperBound -= newOrigin;
                Unlink(id);
                var box = e.Box;
                CellOf(ref box, out e.Cx, out e.Cy);
                Link(id);
            }
        }
    }

    /// <summary>One layer's grid entries whose boxes meet the box; false when the callback stopped the query.</summary>
    private bool GridQuery(AQueryCallback callback, ref AAabb aabb, int layer)
    {
        int count = gridCounts[layer];
        float r = reach;
        int x0 = Cell(aabb.LowerBound.X - r), x1 = Cell(aabb.UpperBound.X + r);
        int y0 = Cell(aabb.LowerBound.Y - r), y1 = Cell(aabb.UpperBound.Y + r);
        long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        if (cells > count)
        {
            // a box over more cells than the layer has entries (a large zone): look at each entry once instead
            var list = dense[layer]!;
            for (int i = 0; i < count; i++)
            {
                int id = list[i];
                if (AAabb.TestOverlap(ref entries[id].Box, ref aabb) && !callback(id)) return false;
            }
            return true;
        }
        int mask = heads.Length - 1;
        for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                for (int id = heads[Hash(cx, cy, layer) & mask]; id >= 0;)
                {
                    ref var e = ref entries[id];
                    int next = e.Next;
                    if (e.Cx == cx && e.Cy == cy && e.Layer == layer && AAabb.TestOverlap(ref e.Box, ref aabb) && !callback(id)) return false;
                    id = next;
                }
        return true;
    }

    // ---------------- grid ----------------

    private static bool FitsGrid(ref AAabb box) =>
        box.UpperBound.X - box.LowerBound.X <= MaxGridExtent && box.UpperBound.Y - box.LowerBound.Y <= MaxGridExtent;

    private void TreeInsert(int id)
    {
        ref var e = ref entries[id];
        e.Inner = tree.AddProxy(ref e.Box);
        tree.SetProxy(e.Inner, ref id);
        e.State = InTree;
        if (treeCounts[e.Layer]++ == 0) treeLayers |= 1u << e.Layer;
    }

    private void TreeRemove(int id)
    {
        ref var e = ref entries[id];
        tree.RemoveProxy(e.Inner);
        e.State = Unplaced;
        if (--treeCounts[e.Layer] == 0) treeLayers &= ~(1u << e.Layer);
    }

    private void GridInsert(int id)
    {
        if (gridCount >= heads.Length) Rehash(heads.Length * 2);
        ref var e = ref entries[id];
        ref var list = ref dense[e.Layer];
        list ??= new int[256];
        ref int n = ref gridCounts[e.Layer];
        if (n == list.Length) Array.Resize(ref list, list.Length * 2);
        e.State = InGrid;
        e.Inner = n;
        list[n++] = id;
        gridCount++;
        gridLayers |= 1u << e.Layer;
        var box = e.Box;
        Widen(ref box);
        CellOf(ref box, out e.Cx, out e.Cy);
        Link(id);
    }

    private void GridRemove(int id)
    {
        ref var e = ref entries[id];
        Unlink(id);
        var list = dense[e.Layer]!;
        int last = list[--gridCounts[e.Layer]];
        list[e.Inner] = last;
        entries[last].Inner = e.Inner;
        gridCount--;
        if (gridCounts[e.Layer] == 0) gridLayers &= ~(1u << e.Layer);
        e.State = Unplaced;
    }

    /// <summary>Keeps the query margin as wide as the widest reach of any grid entry past its centre cell.</summary>
    private void Widen(ref AAabb box)
    {
        float half = MathF.Max(box.UpperBound.X - box.LowerBound.X, box.UpperBound.Y - box.LowerBound.Y) * 0.5f;
        if (half > reach) reach = half;
    }

    private static void CellOf(ref AAabb box, out int cx, out int cy)
    {
        cx = Cell((box.LowerBound.X + box.UpperBound.X) * 0.5f);
        cy = Cell((box.LowerBound.Y + box.UpperBound.Y) * 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v) => (int)MathF.Floor(v * InvCellSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(int cx, int cy, int layer)
    {
        uint h = (uint)cx * 0x9E3779B1u ^ (uint)cy * 0x85EBCA77u ^ (uint)layer * 0xC2B2AE3Du;
        return (int)(h ^ (h >> 15));
    }

    private void Link(int id)
    {
        ref var e = ref entries[id];
        int bucket = Hash(e.Cx, e.Cy, e.Layer) & (heads.Length - 1);
        int head = heads[bucket];
        e.Prev = -1 - bucket;   // a negative back link names the bucket whose head this entry is
        e.Next = head;
        if (head >= 0) entries[head].Prev = id;
        heads[bucket] = id;
    }

    private void Unlink(int id)
    {
        ref var e = ref entries[id];
        if (e.Prev >= 0) entries[e.Prev].Next = e.Next;
        else heads[-1 - e.Prev] = e.Next;
        if (e.Next >= 0) entries[e.Next].Prev = e.Prev;
        e.Next = e.Prev = -1;
    }

    private void Rehash(int size)
    {
        heads = NewHeads(size);
        for (int l = 0; l < Layers; l++)
            for (int i = 0; i < gridCounts[l]; i++) Link(dense[l]![i]);
    }

    private static int[] NewHeads(int size)
    {
        var h = new int[size];
        Array.Fill(h, -1);
        return h;
    }

    private static bool SegmentTouches(ref AAabb box, AVec p1, AVec p2, float maxFraction)
    {
        // slab test of the segment p1 + t (p2 - p1), t in [0, maxFraction]
        float t0 = 0f, t1 = maxFraction;
        AVec d = p2 - p1;
        return Slab(p1.X, d.X, box.LowerBound.X, box.UpperBound.X, ref t0, ref t1)
            && Slab(p1.Y, d.Y, box.LowerBound.Y, box.UpperBound.Y, ref t0, ref t1);
    }

    private static bool Slab(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= lo && p <= hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
