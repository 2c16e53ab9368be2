/*
 * Checks the moving decoration: a scrolling texture, turning objects, timed copies and the
 * parallax hills. The first three tests build bare objects in a fresh harness and let Seconds run
 * the clock, while the last opens the real level through CaveTestKit because the hills also obey
 * the state of the round. Standing still is provoked by Time.TimeScale in the first two tests and
 * by gameOver in the last.
 */
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Frame;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class DecorationTests
{
    private static float ZAngle(Transform t) => GameMath.ToEuler(t.Rotation).Z;

    [Fact]
    public void BackgroundScroller_MovesOneFullRepeatInTwoSeconds_AndStandsStillWhenFrozen()
    {
        using var h = new GameHarness();
        var go = new GameObject("Backdrop");
        var sr = go.AddComponent<SpriteRenderer>(r => r.Sprite = CaveArt.Get().FarClouds);
        go.AddComponent<BackgroundScroller>();
        h.Seconds(2f);
        Assert.Equal(0f, sr.Material.MainTextureOffset.X);
        // Half a repeat a second gives 1 after 2 s; the last argument compares to two decimals,
        // which absorbs the rounding of many small frame steps.
        Assert.Equal(1f, sr.Material.MainTextureOffset.Y, 2);
        Time.TimeScale = 0f;
        h.Seconds(1f);
        Assert.Equal(1f, sr.Material.MainTextureOffset.Y, 2);
    }

    [Fact]
    public void SpinnerAndRotate_TurnAtTheirRatesInGameTime()
    {
        using var h = new GameHarness();
        var spinner = new GameObject("Spin");
        spinner.AddComponent<Spinner>();
        var rotate = new GameObject("Rotate");
        rotate.AddComponent<Rotate>(r => r.Rotation = new Vector3(0f, 0f, 45f));
        h.Seconds(90f);
        // The spinner turns one degree a second; precision 0 compares whole degrees.
        Assert.Equal(90f, ZAngle(spinner.Transform), 0);
        Time.TimeScale = 0f;
        h.Seconds(1f);
        Assert.Equal(90f, ZAngle(spinner.Transform), 0);
        Time.TimeScale = 1f;
        h.Seconds(1f);
        Assert.Equal(91f, ZAngle(spinner.Transform), 0);
        // 45° a second for 91 s of game time: 4095°, that is 11 turns and 135°.
        Assert.Equal(135f, ZAngle(rotate.Transform), 0);
    }

    [Fact]
    public void TestSpawner_EmitsDoubleSizeCopiesOnceASecond_EachRemovedThreeSecondsLater()
    {
        using var h = new GameHarness();
        var template = new Template("Spark", () => new GameObject("Spark"));
        var spawner = new GameObject("Spawner");
        spawner.Transform.Position = new Vector3(1f, 2f, 0f);
        spawner.AddComponent<TestSpawner>(s =>
        {
            s.prefab = template;
            s.ObjSize = 2f;
        });
        h.Seconds(0.1f);
        var first = h.FindAll("Spark(Clone)").Single();
        Assert.Equal(new Vector3(2f, 2f, 2f), first.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 0f), first.Transform.Position);
        // At 2.6 s copies have come at about 0, 1 and 2 s, and none is three seconds old yet.
        h.Seconds(2.5f);
        Assert.Equal(3, h.FindAll("Spark(Clone)").Count());
        // At 3.1 s the first copy has gone and a fourth has come, so the count is three again.
        h.Seconds(0.5f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(3, h.FindAll("Spark(Clone)").Count());
    }

    [Fact]
    public void ParalexEffect_StandsStillWhileTheRoundIsOver_AndResumesAfter()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var hills = h.Find("NearHills")!;
        var speed = hills.GetComponent<ParalexEffect>()!.speed;
        float x0 = hills.Transform.Position.X;
        h.Seconds(1f);
        Assert.Equal(x0 + speed, hills.Transform.Position.X, 0.02f);
        Round.gameOver = true;
        // Two frames let the flag reach the hills before x1 is read, because the comparison after
        // it has no tolerance.
        h.Step(2);
        float x1 = hills.Transform.Position.X;
        h.Seconds(1f);
        Assert.Equal(x1, hills.Transform.Position.X);
        Round.gameOver = false;
        h.Seconds(1f);
        Assert.Equal(x1 + speed, hills.Transform.Position.X, 0.02f);
    }
}
