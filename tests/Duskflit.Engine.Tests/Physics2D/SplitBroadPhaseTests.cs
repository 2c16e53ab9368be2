/*
 * Tests the broad phase against a simple model: a dictionary from proxy id to its exact box. A
 * seeded random run changes both in step and compares them at each query, while the proxy count is
 * compared after each operation. A separate test checks that a callback can end a query early.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Duskflit.Engine.Tests.Physics2D;

public sealed class SplitBroadPhaseTests
{
    /// <summary>
    /// Random adds, moves (across cells, growing past a cell, shrinking), removals and queries of sensors and solids,
    /// checked against a plain list of boxes: a query finds every proxy whose box overlaps, only live ones, each once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Queries_find_exactly_the_live_proxies_whose_boxes_overlap(int seed)
    {
        // The seed fixes the whole sequence of operations, so a failing row can be replayed;
        // adding or reordering a draw changes everything after it.
        var rng = new Random(seed);
        var phase = new SplitBroadPhase();
        var boxes = new Dictionary<int, AABB>();
        var found = new List<int>();
        bool Collect(int id)
        {
            found.Add(id);
            return true;
        }
        AABB RandomBox(float maxSize)
        {
            float x = (float)rng.NextDouble() * 40f - 20f, y = (float)rng.NextDouble() * 40f - 20f;
            float w = (float)rng.NextDouble() * maxSize, h = (float)rng.NextDouble() * maxSize;
            return new AABB(new AVec(x, y), new AVec(x + w, y + h));
        }

        for (int op = 0; op < 4000; op++)
        {
            int roll = rng.Next(10);
            // Adding while the model is empty also guarantees that Pick has something to choose
            // from. Adds come up about three times as often as removals, so the population grows
            // during the run.
            if (roll < 3 || boxes.Count == 0)
            {
                var box = RandomBox(rng.Next(8) == 0 ? 6f : 1.5f);
                var fixture = new Fixture(new CircleShape(1f, 1f)) { IsSensor = rng.Next(4) != 0 };
                var proxy = new FixtureProxy { AABB = box, Fixture = fixture };
                int id = phase.AddProxy(ref box);
                // The id exists only after AddProxy, and it must be written into the proxy before
                // SetProxy hands that over.
                proxy.ProxyId = id;
                phase.SetProxy(id, ref proxy);
                // An id may come round again after a removal, but must not match one that is still
                // live.
                Assert.False(boxes.ContainsKey(id));
                boxes[id] = box;
            }
            else if (roll < 7)
            {
                int id = Pick(boxes, rng);
                var box = RandomBox(rng.Next(10) == 0 ? 5f : 1.5f);
                // The displacement is measured from the old box, so the model may be updated only
                // afterwards.
                phase.MoveProxy(id, ref box, box.Center - boxes[id].Center);
                boxes[id] = box;
            }
            else if (roll < 8)
            {
                int id = Pick(boxes, rng);
                phase.RemoveProxy(id);
                boxes.Remove(id);
            }
            else
            {
                var query = RandomBox(rng.Next(6) == 0 ? 30f : 3f);
                found.Clear();
                phase.Query(Collect, ref query);
                var seen = new HashSet<int>();
                foreach (int id in found)
                {
                    Assert.True(boxes.ContainsKey(id), $"a removed proxy {id} was found");
                    Assert.True(seen.Add(id), $"proxy {id} was found twice");
                    // Extra hits are allowed as long as the stored fat box overlaps the query; the
                    // exact box need not.
                    phase.GetFatAABB(id, out var fat);
                    Assert.True(AABB.TestOverlap(ref fat, ref query));
                }
                // The opposite direction uses the exact boxes: whatever truly overlaps must have
                // been found, so a missed proxy fails here.
                foreach (var (id, box) in boxes)
                {
                    var b = box;
                    if (AABB.TestOverlap(ref b, ref query)) Assert.Contains(id, seen);
                }
            }
            Assert.Equal(boxes.Count, phase.ProxyCount);
        }
    }

    [Fact]
    public void A_query_stops_when_its_callback_says_so()
    {
        var phase = new SplitBroadPhase();
        for (int i = 0; i < 6; i++)
        {
            var box = new AABB(new AVec(i * 0.1f, 0f), new AVec(i * 0.1f + 0.5f, 0.5f));
            var proxy = new FixtureProxy { AABB = box, Fixture = new Fixture(new CircleShape(0.25f, 1f)) { IsSensor = i % 2 == 0 } };
            proxy.ProxyId = phase.AddProxy(ref box);
            phase.SetProxy(proxy.ProxyId, ref proxy);
        }
        var all = new AABB(new AVec(-1f, -1f), new AVec(2f, 2f));
        int calls = 0;
        // All six boxes lie inside the query. The first call returns 1 < 2, true, and goes on; the
        // second returns 2 < 2, false, so a third call would mean the stop was ignored.
        phase.Query(_ => ++calls < 2, ref all);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Picks a live id by walking a random number of keys, so each call takes time linear in the
    /// count. An empty dictionary ends in the exception.
    /// </summary>
    private static int Pick(Dictionary<int, AABB> boxes, Random rng)
    {
        int skip = rng.Next(boxes.Count);
        foreach (int id in boxes.Keys)
            if (skip-- == 0) return id;
        throw new InvalidOperationException();
    }
}
