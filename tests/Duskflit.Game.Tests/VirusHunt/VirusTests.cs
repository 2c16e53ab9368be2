/*
 * Checks how a virus shows itself, bobs, kills and is killed, and how the kill count brings the
 * doctor. Some tests call the trigger handlers directly to fix the exact contact, while the
 * walk-through test lets the engine's own physics raise them. A kill can come from the attack
 * collider, from killMe or from a fatal contact with the hunter, and the tests follow each to the
 * round's killCount. Effects with a delay, such as the removal of a virus or the game-over panel,
 * are checked on both sides of their moment.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

public sealed class VirusTests
{
    [Fact]
    public void Virus_ShowsOnlyWhileTheHunterIsInside()
    {
        Virus3DController? virus = null;
        using var f = new HuntFixture(() => virus = HuntFixture.NewVirus(new Vector3(5, 1, 0)));
        f.Step();
        var player = f.Hunter!.GetComponent<SphereCollider>()!;
        Assert.False(virus!.objMesh!.Enabled);
        Assert.False(virus.objMesh2!.Enabled);
        virus.OnTriggerStay(player);
        Assert.True(virus.objMesh.Enabled && virus.objMesh2.Enabled);
        virus.OnTriggerExit(f.Doctor!.AddComponent<SphereCollider>()); // something else leaving changes nothing
        Assert.True(virus.objMesh.Enabled);
        virus.OnTriggerExit(player);
        Assert.False(virus.objMesh.Enabled || virus.objMesh2.Enabled);
    }

    [Fact]
    public void Virus_StaysShownWhileAnyColliderOfTheHunterOverlapsIt()
    {
        Virus3DController? virus = null;
        using var f = new HuntFixture(() => virus = HuntFixture.NewVirus(new Vector3(0.3f, 1, 0)));
        // the hunter walks right through: its body's contact is not fatal here, only the showing is watched (a
        // contact shows the virus from its second step on, so the edges get a few frames of grace)
        GameObject.Destroy(f.Hunter!.GetComponent<character>());
        var hunter = f.Hunter.Transform;
        hunter.Position = new Vector3(0f, 1f, 4f);
        f.Step();
        // The two radii add up to a reach of 2.8. With the 0.25 margins the virus must show below
        // 2.55 and be hidden above 3.05; in between either is accepted, which at 3 units a second
        // is about five frames on each side of the edge.
        const float senseReach = 1.6f + 1.2f;
        int shownFrames = 0;
        f.Stick!.Feed(0f, 0.5f); // walks toward -z at 3 units a second
        while (hunter.Position.Z > -4f)
        {
            f.Step();
            float d = Vector3.Distance(hunter.Position, virus!.Transform.Position);
            bool shown = virus.objMesh!.Enabled;
            if (d < senseReach - 0.25f) Assert.True(shown, $"hidden at {d:F2} from the hunter, inside its sense sphere");
            if (d > senseReach + 0.25f) Assert.False(shown, $"shown at {d:F2}");
            if (shown) shownFrames++;
            // Ends the loop if the hunter gets stuck; the eight units take under three seconds.
            Assert.True(f.Engine.Clock.Time < 10f, "the hunter did not get through");
        }
        // Guards against a pass in which the virus hardly showed. The overlap is some 5.5 units
        // long, so roughly 110 frames are expected.
        Assert.True(shownFrames > 60, $"shown for {shownFrames} frames only");
    }

    [Fact]
    public void Virus_BobsUpAndBackOverThreeSeconds()
    {
        Virus3DController? virus = null;
        using var f = new HuntFixture(() => virus = HuntFixture.NewVirus(new Vector3(5, 1, 0)));
        float y0 = virus!.Transform.Position.Y;
        while (virus.t < 1.5f - 1e-4f) f.Step();
        // One decimal of precision compares rounded values, so a rise of about 0.45 to 0.55
        // passes; the return to the start is held to two decimals.
        Assert.Equal(0.48f, virus.Transform.Position.Y - y0, 1);
        while (virus.t < 3f - 1e-4f) f.Step();
        Assert.Equal(0f, virus.Transform.Position.Y - y0, 2);
    }

    [Theory]
    [InlineData(1.8f, true)]
    [InlineData(1.7f, true)]
    [InlineData(2.5f, false)]
    public void ContactBeginning_IsFatalOnlyWithin1_8(float distance, bool fatal)
    {
        Virus3DController? virus = null;
        using var f = new HuntFixture(() => virus = HuntFixture.NewVirus(new Vector3(0, 0, 0)));
        f.Hunter!.Transform.Position = new Vector3(distance, 0, 0);
        f.Round!.score = 10;
        var hunter = f.Hunter.GetComponent<character>()!;
        hunter.OnTriggerEnter(virus!.GetComponent<SphereCollider>()!);
        // The touched virus is remembered even when the contact is too far away to kill.
        Assert.Same(virus.GameObject, hunter.currentVirus);
        Assert.Equal(fatal, f.Round.playerDied);
        // A fatal contact also counts as a kill, so the score goes from 10 to 11 although the
        // hunter dies.
        Assert.Equal(fatal ? 1 : 0, f.Round.killCount);
        Assert.Equal(fatal ? 11 : 10, f.Round.score);
        Assert.Equal(!fatal, f.Body!.ActiveSelf);
        Assert.Equal(fatal ? 1 : 0, f.Count("HunterBurst(Clone)"));
        Assert.Equal(fatal, f.Platform.RecordingAudio.Events.Exists(e => e.Kind == "stop" && e.Clip == "level2-track"));

        f.Seconds(0.9f);
        // The panel and the stopped clock come about one second after the death: not yet at 0.9 s,
        // there at 1.1 s.
        Assert.False(f.GameOverPanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        f.Seconds(0.2f);
        Assert.Equal(fatal, f.GameOverPanel.ActiveSelf);
        Assert.Equal(fatal ? 0f : 1f, Time.TimeScale);
        Assert.Equal(fatal, virus.GameObject.IsDestroyed);
    }

    [Fact]
    public void AttackCoveringThreeSteps_CountsOneKill()
    {
        Virus3DController? virus = null;
        using var f = new HuntFixture(() => virus = HuntFixture.NewVirus(new Vector3(0, 0, 3)));
        var attack = f.AttackCollider!.GetComponent<SphereCollider>()!;
        for (int i = 0; i < 3; i++) virus!.OnTriggerStay(attack); // three physics steps before the removal
        // Bursts and sounds repeat with each step of contact; only the count and the score are
        // limited to one per virus.
        Assert.Equal(3, f.Count("VirusBurst(Clone)"));
        Assert.Equal(3, f.Sounds("virus-pop"));
        Assert.Equal(1, f.Round!.killCount);
        Assert.Equal(1, f.Round.score);
        f.Step();
        Assert.False(virus!.GameObject.IsDestroyed); // removed 0.1 s after the first kill, not at once
        f.Seconds(0.12f);
        Assert.True(virus.GameObject.IsDestroyed);
    }

    [Fact]
    public void Doctor_ShowsFromTheTwentyFifthKill()
    {
        // Two more than the threshold of 25, so that a further kill can show that the doctor
        // stays.
        var viruses = new Virus3DController[27];
        using var f = new HuntFixture(() =>
        {
            for (int i = 0; i < viruses.Length; i++) viruses[i] = HuntFixture.NewVirus(new Vector3(i * 5, 0, 20));
        });
        Assert.False(f.Doctor!.ActiveSelf);
        for (int i = 0; i < 24; i++) viruses[i].killMe();
        Assert.False(f.Doctor.ActiveSelf);
        Assert.Equal(1.6f, f.Hunter!.GetComponent<SphereCollider>()!.Radius);
        // the twenty-fifth dies on the hunter: it still counts and still brings the doctor
        f.Hunter.Transform.Position = viruses[24].Transform.Position + new Vector3(1.5f, 0, 0);
        f.Hunter.GetComponent<character>()!.OnTriggerEnter(viruses[24].GetComponent<SphereCollider>()!);
        Assert.Equal(25, f.Round!.killCount);
        Assert.True(f.Doctor.ActiveSelf);
        viruses[25].killMe();
        Assert.True(f.Doctor.ActiveSelf);
        f.Step();
        // The hunter's sense sphere grows from 1.6 to 2 once the doctor is out; it is read after a
        // step, unlike the doctor's own appearance, which is immediate.
        Assert.Equal(2f, f.Hunter.GetComponent<SphereCollider>()!.Radius);
    }
}
