using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class CopyWarmUpTests
{
    [Theory]
    [InlineData("all in the first frame", int.MaxValue, 1)]
    [InlineData("three a frame", 3, 3)]
    public void Readied_copies_are_made_parked_apart_removed_twice_and_kept(string row, int perFrame, int framesToMake)
    {
        _ = row;
        var mote = new Template("Mote", () =>
        {
            var go = new GameObject("Mote");
            go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
            go.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
            return go;
        });
        var spark = new Template("Spark", () => new GameObject("Spark"));
        int done = 0;
        using var f = new EngineFixture(() =>
        {
            var warm = new GameObject("WarmUp").AddComponent<CopyWarmUp>(w =>
            {
                w.Parking = new Vector3(100f, 0f, 0f);
                w.Spacing = 2f;
                w.PerRow = 4;
                w.PerFrame = perFrame;
                w.Done = () => done++;
            });
            warm.Ready(mote, 8);
            warm.Ready(spark, 2);
            warm.Ready(mote, 2); // more of one already asked for: made with the others of its kind
        });

        var made = new List<int>();
        var firstRound = new List<Vector3>();
        for (int frame = 0; frame < 40 && done == 0; frame++)
        {
            f.Step();
            var live = f.Engine.Objects.Where(o => !o.IsDestroyed && o.Name.EndsWith("(Clone)")).ToList();
            made.Add(live.Count);
            if (firstRound.Count == 0 && live.Count == 12) firstRound = live.Select(o => o.Transform.Position).ToList();
        }
        Assert.Equal(1, done);
        // the first round comes out a batch a frame (two in the first: its Start and its Update each make one); it and
        // the second round each stay a few frames, then go
        Assert.Equal((int)System.Math.Min(2L * perFrame, 12), made[0]);
        Assert.Equal(12, made[framesToMake - 1]);
        Assert.Equal(2, made.Zip(made.Skip(1)).Count(p => p.First == 12 && p.Second == 0));
        Assert.Equal(12, firstRound.Distinct().Count());
        Assert.Contains(new Vector3(100f, 0f, 0f), firstRound);
        Assert.Contains(new Vector3(106f, -4f, 0f), firstRound); // the 12th: row 3, place 4
        f.Step();
        Assert.Equal(10, f.Engine.SpareCopies(mote));
        Assert.Equal(2, f.Engine.SpareCopies(spark));
        Assert.DoesNotContain(f.Engine.Objects, o => !o.IsDestroyed && o.Name == "WarmUp");
    }
}
