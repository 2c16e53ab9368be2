using System;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

/// <summary>What a running hunt costs: nothing allocated per frame, effects reused rather than built.</summary>
public sealed class RunningCostTests
{
    private static int Copies(GameHarness h, string name) => h.Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void Autopilot_Round_KillsEffectsAndHandOver_AllocateNothing_AfterWarmUp()
    {
        using var h = new GameHarness(startScene: 2, autoplay: true);
        h.Audio.Recording = false; // the recorder's list is the test's, not the game's
        h.Step(60);                // the frames after the load: starts, first waits, caches
        var round = GameManager3D._instance!;
        var doctor = h.FindAll("Doctor").Single().GetComponent<Doctor>()!;
        int killsBefore = round.killCount;
        int frames = 0, burstFrames = 0;
        long bytes;
        Log.RemoveSink(h.LogLines); // the test's own log list grows with every line
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // through every kill, the doctor's arrival and touch, up to just before the hand-over loads scene 3
            while (!doctor.touch && frames < 60 * 100)
            {
                h.Step();
                frames++;
                if (h.Find("VirusDeathGreen(Clone)") != null || h.Find("VirusDeathRed(Clone)") != null) burstFrames++;
            }
            h.Seconds(6f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            Log.AddSink(h.LogLines);
        }
        Assert.True(doctor.touch, $"the pilot did not reach the doctor ({round.killCount} kills)");
        Assert.True(round.killCount - killsBefore >= 20, $"{round.killCount - killsBefore} kills");
        Assert.Equal(2, h.Scene);
        Assert.True(burstFrames > 0, "no death effect was seen");
        Assert.Equal(0, bytes);
        // the effects came from the pools made at load: no copy was built on the way
        Assert.Equal(VirusHuntSceneBuilder.GreenBursts, Copies(h, "VirusDeathGreen(Clone)"));
        Assert.Equal(VirusHuntSceneBuilder.RedBursts, Copies(h, "VirusDeathRed(Clone)"));
        Assert.Equal(VirusHuntSceneBuilder.SonicBursts, Copies(h, "SonicAttack(Clone)"));
    }

    [Fact]
    public void HuntersDeath_AndTheGameOverPanel_AllocateNothing()
    {
        using var h = new GameHarness(startScene: 2);
        h.Audio.Recording = false;
        h.Step(60);
        var all = h.Engine.Objects.Where(o => o.CompareTag("Virus")).Select(o => o.GetComponent<Virus3DController>()!).ToList();
        // a virus with nothing else near the way in from +z
        var virus = all.First(v => all.All(u => u == v || Flat(u.Transform.Position - v.Transform.Position - new Vector3(0, 0, 2.5f)).Length() > 6f));
        h.Find("Hunter")!.Transform.Position = new Vector3(virus.Transform.Position.X, 1f, virus.Transform.Position.Z + 5f);
        h.Input.Hold(Key.W);
        h.Step(10);
        var round = GameManager3D._instance!;
        long bytes;
        Log.RemoveSink(h.LogLines);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(150); // walks in, dies, and the panel shows a second later
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            Log.AddSink(h.LogLines);
        }
        Assert.True(round.playerDied);
        Assert.NotNull(h.Find("GameOverPanel"));
        Assert.Equal(0, bytes);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void AttackPresses_ReuseTheSonicBursts_EachShownForItsLife()
    {
        using var h = new GameHarness(startScene: 2);
        var mouth = h.Find("Mouth")!.Transform;
        for (int i = 0; i < 7; i++)
        {
            h.PressKey(Key.Space);
            // each press shows one more burst at the mouth, as a new copy would be
            Assert.Equal(i == 0 ? 1 : 2, Count(mouth, active: true));
            h.Seconds(0.5f);
        }
        Assert.Equal(VirusHuntSceneBuilder.SonicBursts, mouth.ChildCount);
        h.Seconds(1f);
        Assert.Equal(0, Count(mouth, active: true)); // each goes after its 0.9 s
        Assert.Null(h.Find("SonicAttack(Clone)"));
    }

    private static int Count(Transform parent, bool active)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.ActiveSelf == active) n++;
        return n;
    }

    [Fact]
    public void DirectionLines_ReadAsTheVectorWithTwoDecimals_AndAreMadeOnce()
    {
        DirectionLines.Prepare();
        var rng = new Random(5);
        for (int i = 0; i < 40000; i++)
        {
            // every heading in small steps, then sticks of every size (the stick is normalised before it is logged)
            var d = i < 7200
                ? new Vector3(MathF.Sin(i * MathF.Tau / 7200f), 0f, MathF.Cos(i * MathF.Tau / 7200f))
                : Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, 0f, (float)rng.NextDouble() * 2f - 1f));
            string expected = string.Create(CultureInfo.InvariantCulture, $"DIRECTION ({d.X:F2}, {d.Y:F2}, {d.Z:F2})");
            string line = DirectionLines.For(d);
            Assert.Equal(expected, line);
            Assert.Same(line, DirectionLines.For(d));
        }
        // off the flat unit circle the line is still right, only built
        Assert.Equal("DIRECTION (0.30, 0.50, -2.00)", DirectionLines.For(new Vector3(0.3f, 0.5f, -2f)));
        Assert.Equal("DIRECTION (-0.00, 0.00, 1.00)", DirectionLines.For(new Vector3(-0.001f, 0f, 1f)));
    }
}
