/*
 * Exercises the viruses the player kills with the pointer: which skin they wear by day and night,
 * when a kill scores, and how a dead virus returns to its parking place for reuse. A pooled virus
 * is a parent object with four skins, each with its own collider and animator; Dress shows one of
 * them at a chosen spot, and the tests then tap it or let it drift under the pointer. Score, night
 * and pause live on the shared round, so a kill can itself flip the night while the skin is still
 * dying.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class VirusTests
{
    /// <summary>
    /// Where a dead virus is put, out of view. It can drift further left from here, so the checks
    /// accept a smaller x or look at y alone.
    /// </summary>
    private static readonly Vector3 Parking = new(-25f, -25f, 0f);

    /// <summary>Shows one skin of the first pooled virus at a spot on screen, the others hidden.</summary>
    private static GameObject Dress(GameHarness h, int skin, Vector3 at)
    {
        var parent = h.Get<VirusController>().viruses[0];
        var skins = parent.GetComponent<VirusSkinChange>()!.viruses;
        for (int i = 0; i < 4; i++) skins[i].SetActive(i == skin);
        // The parent is moved and not the skin, so a test that wants the virus's place must read
        // skin.Transform.Parent.
        parent.Transform.Position = at;
        return skins[skin];
    }

    [Fact]
    public void ByDay_OnlyTheDaySkinShows_AndEachNightEveryVirusDrawsOneSkin()
    {
        using var h = Open(seed: 7);
        Begin(h);
        Park(h);
        h.Step();
        var pool = h.Get<VirusController>().viruses;
        // One digit per skin: \"1000\" means that only the first, the day skin, is active.
        string Worn(GameObject v) => string.Join("", v.GetComponent<VirusSkinChange>()!.viruses.Select(s => s.ActiveSelf ? "1" : "0"));
        Assert.All(pool, v => Assert.Equal("1000", Worn(v)));

        var drawn = new HashSet<string>();
        for (int night = 0; night < 3; night++)
        {
            Round.nightMode = true;
            h.Step();
            var worn = pool.Select(Worn).ToList();
            // Which skin a virus gets is open, but it must be exactly one.
            Assert.All(worn, w => Assert.Equal(1, w.Count(c => c == '1')));
            h.Seconds(1f);
            Assert.Equal(worn, pool.Select(Worn).ToList());   // kept for the whole night
            drawn.UnionWith(worn);
            Round.nightMode = false;
            h.Step();
            Assert.All(pool, v => Assert.Equal("1000", Worn(v)));
        }
        // Three nights of draws across the pool are gathered, and at least three different
        // patterns must turn up.
        Assert.True(drawn.Count >= 3, "the night skins are drawn at random");
    }

    [Fact]
    public void AVirusUnderTheRestingPointer_DiesForAPoint_AndIsParkedAfterItsDeath()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var skin = Dress(h, 0, new Vector3(3f, 1f, 0f));
        var circle = skin.GetComponent<CircleCollider2D>()!;
        var anim = skin.GetComponent<Animator>()!;
        h.Input.PointerPosition = ScreenOf(new Vector3(2.9f, 1.05f, 0f));   // no press: the virus drifts onto it
        h.RunUntil(() => Round.score == 1, 30, "the touch");
        Assert.False(circle.Enabled);
        Assert.Equal("VirusDie", anim.CurrentState);
        Assert.Equal(1, OneShots(h, "point"));
        // These two waits bracket the death: at 1.5 s the virus is not parked yet, by 1.7 s it is.
        h.Seconds(1.5f);
        Assert.NotEqual(Parking, skin.Transform.Parent!.Position);
        h.Seconds(0.2f);
        Assert.Equal(1, Round.score);
        Assert.True(GameMath.Approximately(Parking, skin.Transform.Parent!.Position) || skin.Transform.Parent!.Position.X < -25f);
        // Parking also makes the virus fit for its next use, with its collider on and its
        // animation back to the living state.
        Assert.True(circle.Enabled);
        Assert.Equal("Virus_Animation", anim.CurrentState);
    }

    [Theory]
    [InlineData(0, "VirusDie", false)]      // the plain kind refuses kills while paused
    [InlineData(1, "VirusDieBlue", true)]
    [InlineData(2, "VirusDieGreen", true)]
    [InlineData(3, "VirusDieGray", true)]
    public void WhilePaused_OnlyThePlainKindRefusesTheKill(int skinIndex, string deathState, bool killed)
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var skin = Dress(h, skinIndex, new Vector3(1f, 1f, 0f));
        h.Step(3);   // a physics step takes the teleported virus along
        Round.gamePaused = true;
        Time.TimeScale = 0f;
        // One frame passes with the pause in force before the tap.
        h.Step();
        h.Tap(ScreenOf(new Vector3(1f, 1f, 0f)));
        Assert.Equal(killed ? 1 : 0, Round.score);
        Assert.Equal(killed ? deathState : "Virus_Animation", skin.GetComponent<Animator>()!.CurrentState);

        // Unpaused, every kind dies under the pointer.
        Round.gamePaused = false;
        Time.TimeScale = 1f;
        // The tap left the pointer on the spot, so the plain virus now dies without another press.
        // The other kinds are already dying and must not score twice, so each row ends at one
        // point.
        h.Step(2);
        Assert.Equal(1, Round.score);
        Assert.Equal(deathState, skin.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void TheKillThatEndsTheNight_DoesNotLeaveAnUntouchableVirus()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        // Reaching the wrap limit takes the round out of cave mode before the points are given.
        Round.repositioned = Round.caveEndLimit;
        h.Step();
        for (int i = 0; i < 9; i++) Round.BirdScored();   // night, one point before the day
        Assert.True(Round.nightMode);
        h.Step();
        var skin = Dress(h, 0, new Vector3(1f, 1f, 0f));
        h.Tap(ScreenOf(new Vector3(1f, 1f, 0f)));
        // The pointer leaves the spot, so the tap is the only touch; the next test covers the
        // pointer that stays.
        h.Input.PointerPosition = Vector2.Zero;
        // The tap scored the tenth point, which turned night back into day during the kill.
        Assert.False(Round.nightMode);
        h.Step(2);
        // The flip hid the dying skin and showed it again as the day skin: its death is finished, not lost.
        Assert.True(skin.ActiveSelf);
        Assert.True(skin.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(skin.Transform.Parent!.Position.Y < -24f);
    }

    [Fact]
    public void TheKillThatEndsTheNight_ScoresOnce_WithThePointerLeftResting()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        Round.repositioned = Round.caveEndLimit;
        h.Step();
        for (int i = 0; i < 9; i++) Round.BirdScored();
        h.Step();
        // Skin 1 is a night skin, so the flip to day hides it in the middle of its death.
        var skin = Dress(h, 1, new Vector3(1f, 1f, 0f));
        int before = Round.score;
        h.Tap(ScreenOf(new Vector3(1f, 1f, 0f)));   // the pointer stays where the virus was
        // Ten frames under the resting pointer would show a second score if the dying virus could
        // be hit again.
        h.Step(10);
        Assert.Equal(before + 1, Round.score);
        Assert.True(skin.Transform.Parent!.Position.Y < -24f);
    }

    [Fact]
    public void AKillWhileTheRoundIsOver_PlaysTheDeathButScoresNothing()
    {
        using var h = Open();
        Begin(h);
        var skin = Dress(h, 1, new Vector3(1f, 1f, 0f));
        h.Get<Bird>().birdDied();
        h.Step();
        var at = skin.Transform.Parent!.Position;
        // Calling the handler directly tests its own rule, without relying on the pointer reaching
        // the virus after the round has ended.
        skin.GetComponent<CaveVirus>()!.OnPointerDown();
        h.Step();
        Assert.Equal(0, Round.score);
        Assert.Equal("VirusDieBlue", skin.GetComponent<Animator>()!.CurrentState);
        h.Seconds(3f);   // the clock stands still: the virus is not parked
        Assert.Equal(at, skin.Transform.Parent!.Position);
    }
}
