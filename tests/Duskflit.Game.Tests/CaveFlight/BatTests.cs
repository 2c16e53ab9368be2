/*
 * Tests the bat of the cave flight: its flap, the ways it dies, scoring, input and the hover after
 * a revive. Open and Begin bring a test to a running round; it then moves the bat or a column,
 * steps frames and reads the state from Bird and Round. Sounds serve as evidence, since counting
 * one-shots shows how often a flap or a death took place.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class BatTests
{
    [Fact]
    public void AFlap_LiftsTheBatLessThanTheUsablePartOfTheLowestGap_WithItsSoundAndAnimation()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        // Lets the bat fall for a while first, so the flap has to overcome a downward speed, then
        // drops the sounds made so far.
        h.Step(20);
        h.Audio.Events.Clear();
        bird.jumpNow();
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "flap" && e.Volume == 0.5f && e.Pitch == 1f);
        float start = bird.Transform.Position.Y, top = start;
        for (int i = 0; i < 60; i++)
        {
            // The peak is sampled over 60 frames, because the rise is measured to the highest
            // point and not to where the bat ends up. The animation is checked on the third frame.
            h.Step();
            top = System.MathF.Max(top, bird.Transform.Position.Y);
            if (i == 2) Assert.Equal("Flap", bird.anim!.CurrentState);
        }
        float rise = top - start;
        // The lowest gap reaches below the ground line: what is left above y = -2, less the bat, must hold a flap.
        float usable = (-1f + CaveFlightSceneBuilder.GapHalfHeight) - -2f - 2f * CaveFlightSceneBuilder.BatRadius;
        Assert.InRange(rise, 1.4f, usable - 0.2f);
        Assert.Equal(-1.8f, bird.Transform.Position.X, 4);
    }

    [Fact]
    public void AFlapWhileDead_DoesNothing()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        bird.birdDied();
        h.Audio.Events.Clear();
        // A falling speed that a flap would overwrite, so finding it unchanged shows that nothing
        // was applied.
        bird.rb2d!.Velocity = new Vector2(0f, -3f);
        bird.jumpNow();
        Assert.Equal(0, OneShots(h, "flap"));
        Assert.False(bird.anim!.IsTriggerSet("Flap"));
        Assert.Equal(new Vector2(0f, -3f), bird.rb2d.Velocity);
    }

    [Fact]
    public void FallingBelowTheGround_DiesOnce_AndStaysDeadWhileLyingThere()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        bird.GetComponent<CircleCollider2D>()!.Enabled = false;   // fall through the floor to test the height rule alone
        h.RunUntil(() => Round.gameOver, 300, "the fall");
        Assert.True(bird.isDead);
        Assert.True(bird.Transform.Position.Y < -2f);
        Assert.Equal(1, OneShots(h, "bat-death"));
        Time.TimeScale = 1f;   // let it lie below the line with the clock running
        h.Seconds(0.5f);
        // The bat is below the line on all these frames, so a death rule that fired again would be
        // heard as a second sound.
        Assert.Equal(1, OneShots(h, "bat-death"));
    }

    [Fact]
    public void ASolidContact_KillsTheBat()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        var column = h.Get<ColumnPool>().columns[0];
        column.Transform.Position = new Vector3(-0.5f, bird.Transform.Position.Y + 4f, 0f);   // the lower wall in the way
        h.RunUntil(() => bird.isDead, 120, "the crash");
        // Still well above the ground line at -2, so the wall killed it and not the fall.
        Assert.True(bird.Transform.Position.Y > -1f);
        Assert.True(Round.gameOver);
    }

    [Fact]
    public void PassingAGap_ScoresOnePoint()
    {
        using var h = Open();
        Begin(h);
        var bird = Park(h);
        bird.GetComponent<CircleCollider2D>()!.Enabled = true;
        var column = h.Get<ColumnPool>().columns[0];
        column.Transform.Position = new Vector3(0f, bird.Transform.Position.Y, 0f);
        h.RunUntil(() => Round.score == 1, 120, "the point");
        // Gives the column time to move on past the bat, so that a gap counted twice would show.
        h.Seconds(1.5f);
        Assert.Equal(1, Round.score);
        Assert.False(bird.isDead);
    }

    [Fact]
    public void TheTapAnywhereAndSpace_Flap_ButAPressOnAButtonDoesNot()
    {
        using var h = Open();
        h.Tap(new Vector2(900f, 300f));       // behind the tutorial: the panel takes the press
        Begin(h);
        Assert.Equal(0, OneShots(h, "flap"));
        // The same point as the first tap. With the tutorial gone it now flaps, so it was the
        // panel that held the first one back.
        h.Tap(new Vector2(900f, 300f));
        Assert.Equal(1, OneShots(h, "flap"));
        h.PressKey(Key.Space);
        Assert.Equal(2, OneShots(h, "flap"));
        h.Click("PauseButton");
        Assert.Equal(2, OneShots(h, "flap"));
    }

    [Fact]
    public void TheRedEyes_GlowUntilTheCaveStartsEnding()
    {
        using var h = Open();
        Begin(h);
        Park(h);
        var eyes = h.Get<Bird>().redEyes!;
        h.Step();
        Assert.True(eyes.ActiveSelf);
        Round.caveEnding = true;
        h.Step();
        Assert.False(eyes.ActiveSelf);
    }

    [Fact]
    public void FlappingSteadilyForAMinute_WithItsColliderOff_TheBatBumpsAgainstTheRoofAndStaysOnScreen()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        bird.GetComponent<CircleCollider2D>()!.Enabled = false;   // as in the grace after a revive: no wall stops it
        float screenTop = CaveFlightSceneBuilder.CameraPosition.Y + CaveFlightSceneBuilder.CameraSize;
        float top = float.MinValue;
        for (int i = 0; i < 60 * 60; i++)
        {
            // 60 / 12 gives the five flaps. PressKey runs frames itself, so it takes the place of
            // Step on those turns.
            if (i % 12 == 0) h.PressKey(Key.Space);   // five flaps a second: far more lift than gravity takes away
            else h.Step();
            top = System.MathF.Max(top, bird.Transform.Position.Y);
            // Measures the bat's upper edge, not its centre, with a small allowance for rounding.
            Assert.True(bird.Transform.Position.Y + CaveFlightSceneBuilder.BatRadius <= screenTop + 1e-3f, $"frame {i}: the bat left the screen");
        }
        // Without this the limit above could hold merely because the bat never came near the roof.
        Assert.True(top > screenTop - 0.5f, "the flaps took the bat up to the roof");
        Assert.False(bird.isDead);
        // and the roof lets it fall again at once
        h.Seconds(0.3f);
        Assert.True(bird.Transform.Position.Y < top - 0.2f);
    }

    [Fact]
    public void AfterARevive_TheBatHovers_UntilTheFirstFlap()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        h.Seconds(0.4f);
        bird.birdDied();
        h.Step();
        Round.revivePlayer();
        h.RunUntil(() => !Round.gameOver, 60 * 5, "the end of the count-down");
        // The clock has to be running, or the steady height below would only show a frozen game.
        Assert.Equal(1f, Time.TimeScale);
        float y0 = bird.Transform.Position.Y;
        h.Seconds(2f);
        // Two seconds without a change in height: gravity stays off until the player flaps.
        Assert.Equal(y0, bird.Transform.Position.Y, 3);
        Assert.False(bird.isDead);

        h.PressKey(Key.Space);
        h.Seconds(0.2f);
        Assert.True(bird.Transform.Position.Y > y0 + 0.3f, "the flap lifts it");
        h.Seconds(1f);
        Assert.True(bird.Transform.Position.Y < y0, "and gravity is back: it falls after the flap");
    }
}
