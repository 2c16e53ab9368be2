/*
 * Checks that copies prepared while the scene loads can be instantiated, flown and destroyed
 * without a single managed allocation. The scene readies twelve spares, some frames pass so that
 * none is left live, and only then is the thread's allocation counter read around their use.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Duskflit.Game.Tests.Space.Waves;
using Xunit;

namespace Duskflit.Game.Tests.Space.Effects;

public sealed class SpareCopiesTests
{
    private static Template Dart() => new("Dart", () =>
    {
        var o = new GameObject("Dart");
        o.AddComponent<Rigidbody2D>(r => r.GravityScale = 0f);
        o.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.2f; });
        o.AddComponent<DamageDealer>();
        return o;
    });

    [Fact]
    public void Copies_kept_at_load_come_out_in_play_without_allocating_even_the_first_time()
    {
        var dart = Dart();
        using var f = new WavesFixture(withSpawner: false, scene: () =>
        {
            var spares = new GameObject("Spares");
            spares.AddComponent<CopyWarmUp>(w => w.Parking = new Vector3(200f, -300f, 0f)).Ready(dart, 12);
        });
        f.Step(20);
        Assert.DoesNotContain(f.Engine.Objects, o => o.Name == "Dart(Clone)" && !o.IsDestroyed);

        // The capacity is set before the first reading, so adding twelve items never grows the
        // list inside the measured stretch.
        var live = new List<GameObject>(12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twelve matches the number made ready above; a thirteenth copy would have no spare
        // prepared for it.
        for (int i = 0; i < 12; i++)
        {
            var d = GameObject.Instantiate(dart, new Vector3(-3f + 0.5f * i, 0f, 0f), Quaternion.Identity);
            d.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, 5f);
            live.Add(d);
        }
        f.Step(5);
        foreach (var d in live) GameObject.Destroy(d);
        // The destroying and the frame after it are measured too, so putting copies away must also
        // be free of allocation.
        f.Step();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0L, after - before);
    }
}
