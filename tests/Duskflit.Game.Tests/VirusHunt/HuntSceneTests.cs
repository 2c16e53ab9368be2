/*
 * Plays the hunt, scene 2, through a harness that steps frames under scripted input, and checks
 * what the player would see: walking, the timed opening, attacks, deadly contact and a full
 * autopilot round. A test opens its own harness, brings the scene to a known moment, gives input
 * and reads objects, labels or the round's state. The opening cover takes pointer presses for the
 * first two seconds, so tests that click or drag must step past it first, while key presses need
 * no such wait.
 */
using System;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

public sealed class HuntSceneTests
{
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Keys_WalkTheHunterTheirWayOnScreen_FacingWhereItWalks(Key key, float sx, float sy)
    {
        using var h = new GameHarness(startScene: 2);
        var hunter = h.Find("Hunter")!.Transform;
        var cam = Camera.Main!;
        Assert.False(cam.Orthographic);
        var from = hunter.Position;
        var screenFrom = cam.WorldToScreenPoint(from);
        h.Input.Hold(key);
        h.Seconds(0.4f);
        h.Input.Release(key);
        var moved = hunter.Position - from;
        var screenMoved = cam.WorldToScreenPoint(hunter.Position) - screenFrom;
        // If the hunter never moved, normalising the zero vector gives NaN, and the comparison
        // below fails as it should.
        var onScreen = Vector2.Normalize(new Vector2(screenMoved.X, screenMoved.Y));
        Assert.True(Vector2.Dot(onScreen, new Vector2(sx, sy)) > 0.95f, $"moved {onScreen} on screen");
        // the model's front is its -Z: it faces where it walks
        var front = -hunter.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), front) > 0.95f);
    }

    [Fact]
    public void Opening_CoverLiftsAt2s_CaptionsPlayAt3s_DoctorHidden()
    {
        using var h = new GameHarness(startScene: 2);
        Assert.True(h.Find("Blackcanvas") != null);
        Assert.Null(h.Find("Doctor"));
        // Find passes over inactive objects while FindAll returns them too, so the pair shows that
        // the doctor exists but is switched off.
        Assert.True(h.FindAll("Doctor").Any());
        Assert.InRange(h.Engine.Objects.Count(o => o.CompareTag("Virus")), 30, 40);
        h.Seconds(1.9f);
        Assert.NotNull(h.Find("Blackcanvas"));
        // The two waits bracket the lift: the cover is there at 1.9 s and gone at 2.1 s.
        h.Seconds(0.2f);
        Assert.Null(h.Find("Blackcanvas"));
        Assert.NotEqual("levelTextAnim", h.Find("LevelText")!.GetComponent<Animator>()!.CurrentState);
        // Brings the clock to about 3.1 s, just past the captions' start.
        h.Seconds(1f);
        Assert.Equal("levelTextAnim", h.Find("LevelText")!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("TutorailTextAnim", h.Find("TutorialText")!.GetComponent<Animator>()!.CurrentState);
        // The prefix accepts 1:30 to 1:39, so the exact second is left open.
        Assert.StartsWith("1:3", h.Label("Timer"));
        Assert.Equal("Kills : 0", h.Label("KillCount"));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.J)]
    public void AttackKeys_OpenTheWindowAndShowTheBurst(Key key)
    {
        using var h = new GameHarness(startScene: 2);
        h.PressKey(key);
        h.Seconds(0.4f);
        Assert.NotNull(h.Find("MouthAttackCollider"));
        Assert.NotNull(h.Find("SonicAttack(Clone)"));
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "attack");
        h.Seconds(1f);
        // Null means that no active object has the name. The bursts are pooled, so the copies stay
        // in the scene, switched off.
        Assert.Null(h.Find("MouthAttackCollider"));
        Assert.Null(h.Find("SonicAttack(Clone)")); // the burst removes itself
    }

    [Fact]
    public void AttackButton_FiresOnPress()
    {
        using var h = new GameHarness(startScene: 2);
        h.Seconds(2.1f); // the opening cover takes presses until it lifts
        h.Click("AttackButton");
        Assert.NotNull(h.Find("SonicAttack(Clone)"));
    }

    [Fact]
    public void RunningFrames_AllocateNothing()
    {
        using var h = new GameHarness(startScene: 2);
        // The recorder would allocate as it notes sounds and spoil the count.
        h.Audio.Recording = false;
        h.Input.Hold(Key.W);
        h.Seconds(3.5f); // warm: covers gone, captions running, every label and the stick's log line built once
        h.Input.Release(Key.W);
        // Walking the other way has its own log line, so it is warmed up too before counting
        // starts.
        h.Input.Hold(Key.S);
        h.Seconds(0.5f);
        Log.RemoveSink(h.LogLines); // the test's own log list grows as it records
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(20);
            // Letting go halfway puts walking, stopping and standing still inside the measured
            // frames.
            h.Input.Release(Key.S);
            h.Step(20);
            // Taken before the assertion, whose own allocations must not count.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
        }
        finally
        {
            // Restored even when the assertion throws, so that later lines reach the harness's log
            // again.
            Log.AddSink(h.LogLines);
        }
    }

    [Fact]
    public void WalkingIntoAVirus_ShowsIt_ThenKillsTheHunter()
    {
        using var h = new GameHarness(startScene: 2);
        var all = h.Engine.Objects.Where(o => o.CompareTag("Virus")).Select(o => o.GetComponent<Virus3DController>()!).ToList();
        // a virus with nothing else near the way in from +z
        var virus = all.First(v => all.All(u => u == v || Flat(u.Transform.Position - v.Transform.Position - new Vector3(0, 0, 2.5f)).Length() > 6f));
        var hunter = h.Find("Hunter")!.Transform;
        hunter.Position = new Vector3(virus.Transform.Position.X, 1f, virus.Transform.Position.Z + 5f);
        h.Input.Hold(Key.W);
        // NaN stands for "not yet", so the first distance at which the virus shows is kept and
        // later frames do not overwrite it.
        float shownAt = float.NaN, diedAt = float.NaN;
        var round = GameManager3D._instance!;
        h.RunUntil(() =>
        {
            float d = Vector3.Distance(hunter.Position, virus.Transform.Position);
            if (float.IsNaN(shownAt) && virus.objMesh is { Enabled: true }) shownAt = d;
            if (round.playerDied) diedAt = d;
            return round.playerDied;
        }, 120, "the hunter's death");
        // Had the virus never shown, NaN would sort below 2.2 and fail here.
        Assert.InRange(shownAt, 2.2f, 3.2f);
        Assert.True(diedAt <= character.FatalDistance, $"died at {diedAt}");
        Assert.True(virus.count);
        // The virus that kills the hunter counts as a kill itself.
        Assert.Equal(1, round.killCount);
        // The panel comes a second after the death; the extra 0.05 s steps past that moment.
        h.Seconds(1.05f);
        Assert.NotNull(h.Find("GameOverPanel"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(h.Find("Body"));
    }

    // The hunter creeps in with the stick pushed a fifth of the way up; the walk is timed so that the contact comes
    // at the given point of the virus's 3 s bob (1.5 s is its top).
    [Theory]
    [InlineData("at rest", 0f)]
    [InlineData("rising", 0.75f)]
    [InlineData("at the top", 1.5f)]
    [InlineData("sinking", 2.25f)]
    public void CreepingIntoAVirus_KillsTheHunter_InEveryPhaseOfTheBob(string row, float phase)
    {
        using var h = new GameHarness(startScene: 2);
        h.Seconds(2.1f); // the opening cover takes the presses
        var all = h.Engine.Objects.Where(o => o.CompareTag("Virus")).Select(o => o.GetComponent<Virus3DController>()!).ToList();
        // Other viruses must be more than 6 away from a point 2.5 in front of this one. On the
        // line of approach that clears z from -3.5 to 8.5 around the virus, which covers the start
        // at 4.
        var virus = all.First(v => all.All(u => u == v || Flat(u.Transform.Position - v.Transform.Position - new Vector3(0, 0, 2.5f)).Length() > 6f));
        var hunter = h.Find("Hunter")!.Transform;
        const float start = 4f, speed = 6f * 0.2f, contact = 1.7f;
        // The walk takes (4 - 1.7) / 1.2, about 1.92 s.
        float walk = (start - contact) / speed;
        // Waits until the bob will reach the phase after the walk. For phase 0.75 that is t near
        // 1.83, as 1.83 + 1.92 = 3.75, which is 0.75 into the next bob. The window of 0.03 is
        // wider than a frame of 1/60 s, so it cannot be stepped over, and 200 frames outlast one
        // full bob.
        h.RunUntil(() => MathF.Abs(((virus.t + walk) % 3f) - phase) < 0.03f, 200, "the bob's phase");
        hunter.Position = new Vector3(virus.Transform.Position.X, 1f, virus.Transform.Position.Z + start);

        var stick = h.Find("Joystick")!.GetComponent<UIRect>()!.ScreenRect;
        // The rectangle holds its width in Z and its height in W.
        var centre = new Vector2(stick.X + stick.Z / 2, stick.Y + stick.W / 2);
        h.Input.PointerPosition = centre;
        h.Input.PointerHeld = true;
        // The press has to land on the stick's middle in a frame of its own, so that the move
        // after it is a drag from there.
        h.Step();
        h.Input.PointerPosition = centre + new Vector2(0, 0.2f * 80f);
        var round = GameManager3D._instance!;
        float closest = float.MaxValue;
        h.RunUntil(() =>
        {
            closest = MathF.Min(closest, Flat(hunter.Position - virus.Transform.Position).Length());
            // Stops as well once the hunter is 1 past the virus, so a miss fails below with its
            // closest distance instead of running out of frames. The whole way of 5 takes about
            // 250 of the 400 frames.
            return round.playerDied || hunter.Position.Z < virus.Transform.Position.Z - 1f;
        }, 400, "the hunter to reach the virus");
        Assert.True(round.playerDied, $"{row}: walked through the virus (closest {closest:F2}, bob phase {virus.t % 3f:F2})");
        h.Input.PointerHeld = false;
    }

    /// <summary>
    /// Drops the height, so the bob does not change the distances.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Autopilot_HuntsTwentyFive_ReachesTheDoctor_AndCarriesTheScore()
    {
        var store = new MemoryStore();
        // The round must add to a score already kept: 40 and twenty-five kills make the 65
        // expected below.
        store.SetInt("Score", 40);
        using var h = new GameHarness(startScene: 2, autoplay: true, store: store);
        // Allows the whole round and 15 s more, at 60 frames a second.
        h.RunUntil(() => h.Scene == 3, 60 * (int)(VirusHuntSceneBuilder.GameTime + 15), "the hand-over to scene 3");
        Assert.True(store.GetInt("Score") >= 65, $"score {store.GetInt("Score")}");
        Assert.False(h.LogLines.Lines.Exists(l => l.Level == LogLevel.Error));
    }
}
