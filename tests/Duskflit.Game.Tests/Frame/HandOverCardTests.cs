/*
 * Checks the card shown between levels: what it says, how long it holds the next level's clock and
 * how a player skips it. IntoTheHunt plays the end of the cave and returns a game in which the
 * hunt has just loaded behind its card; the first two tests go on from there. The last test starts
 * in the hunt itself, where no card appears, and brings the round to its end to reach the card
 * before space.
 */
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Frame;
using Duskflit.Game.Scenes;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

/// <summary>The card between two levels: on top of each level's own hand-over, holding the next level's clock for two seconds.</summary>
public sealed class HandOverCardTests
{
    private static bool CardShown(GameHarness h) => h.Find("HandOverPlate") != null;

    /// <summary>Level 1 up to the load of the virus hunt, through the unlock point as the rules time it.</summary>
    private static GameHarness IntoTheHunt()
    {
        // The caller owns the returned harness and disposes it. If a check in here fails the
        // caller never receives it, so the catch below disposes it and passes the failure on.
        var h = new GameHarness(startScene: 1);
        try
        {
            h.Click("PlayButton");
            h.Step();
            var bird = h.Get<Bird>();
            bird.GetComponent<CircleCollider2D>()!.Enabled = false;
            bird.rb2d!.Constraints = RigidbodyConstraints2D.FreezeAll;
            var round = GameControl.instance!;
            round.score = 149;
            round.BirdScored();
            Assert.False(CardShown(h));   // the fade first, as before
            int frames = h.RunUntil(() => h.Scene == 2, 120, "the virus hunt");
            // At speed 1.005 the wait takes 1.5 / 1.005 * 60, about 90 frames.
            Assert.InRange(frames, 85, 95);   // the level's own 1.5 s of game time (at speed 1.005) is kept
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    [Fact]
    public void From_the_cave_to_the_hunt_the_card_shows_the_points_and_holds_the_hunts_clock_for_two_seconds()
    {
        using var h = IntoTheHunt();
        Assert.True(CardShown(h));
        Assert.Equal("Cave flight cleared!", h.Label("HandOverTitle"));
        Assert.Equal(("150", "150"), (h.Label("HandOverCount"), h.Label("HandOverScore")));
        Assert.Equal("Next: Virus hunt", h.Label("HandOverNext"));

        h.Step(2);
        var timer = Timer._instance!;
        float clockAt = Time.GameTime;
        // With the two frames before it this makes about 1.73 s, still inside the card's two
        // seconds; the 0.4 s further down goes past them.
        h.Seconds(1.7f);
        Assert.True(CardShown(h));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(clockAt, Time.GameTime);   // the hunt's count-down and its opening cover wait behind the card
        h.Seconds(0.4f);
        Assert.False(CardShown(h));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameObject.Find("Blackcanvas") != null, "then the hunt opens as it always does, behind its cover");
        h.Seconds(2.1f);
        Assert.Null(GameObject.Find("Blackcanvas"));
        // The count-down's length cancels out, so this asks that less than 2.3 s have run on it.
        // About 0.1 s after the card plus the 2.1 s above fit; had the card's two seconds counted
        // too, it would be over 4 s.
        Assert.True(timer.gameTime - (Time.GameTime - timer.startTime) > timer.gameTime - 2.3f);
    }

    [Theory]
    [InlineData("a tap")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("Esc")]
    public void A_tap_or_a_key_skips_the_card_but_not_in_its_first_half_second(string how)
    {
        using var h = IntoTheHunt();
        void Press()
        {
            switch (how)
            {
                case "a tap": h.Tap(new System.Numerics.Vector2(300, 300)); break;
                case "Enter": h.PressKey(Key.Enter); break;
                case "Space": h.PressKey(Key.Space); break;
                default: h.PressKey(Key.Escape); break;
            }
        }
        Press();   // still flapping from the level that ended
        Assert.True(CardShown(h));
        // Together with the first press this passes the half second but stays well short of two,
        // so only the second press can have closed the card.
        h.Seconds(0.5f);
        Press();
        Assert.False(CardShown(h));
        Assert.Equal(1f, Time.TimeScale);
        // Escape must close the card without also leaving the level.
        Assert.Equal(2, h.Scene);
    }

    [Fact]
    public void From_the_hunt_to_space_the_card_shows_the_kills_and_the_ship_waits_for_its_first_touch_after_it()
    {
        var store = new MemoryStore();
        store.SetInt("Score", 150);
        using var h = new GameHarness(startScene: 2, store: store);
        h.Step();
        Assert.False(CardShown(h));   // a level opened directly has no card (and its clock runs at once)
        Assert.Equal(1f, Time.TimeScale);
        h.Seconds(2.2f);

        var round = GameManager3D._instance!;
        round.killCount = 25;
        // 25 kills on top of the cave's 150, so the card's count and score differ and a mix-up
        // would show.
        round.score = 175;
        round.doctor!.SetActive(true);
        h.Step();
        Assert.Equal(VirusHuntHud.DoctorCaptionText, CaptionText(h));
        Assert.Equal(DoctorCall.CaptionState, h.Find("DoctorCaption")!.GetComponent<Animator>()!.CurrentState);

        var doctor = round.doctor.GetComponent<Doctor>()!;
        // The touch is reported by a direct call, so the hunter need not walk to the doctor.
        doctor.OnTriggerEnter(h.Find("Hunter")!.GetComponent<CharacterController>()!);
        int frames = h.RunUntil(() => h.Scene == 3, 60 * 8, "the space shooter");
        Assert.InRange(frames, 385, 400);   // the doctor's 6.5 s are kept
        Assert.True(CardShown(h));
        Assert.Equal("Virus hunt cleared!", h.Label("HandOverTitle"));
        Assert.Equal(("25", "175"), (h.Label("HandOverCount"), h.Label("HandOverScore")));
        h.Seconds(2.1f);
        Assert.False(CardShown(h));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Duskflit.Game.Space.GameManagerSpace._instance!.gameStarted);
    }

    /// <summary>
    /// The words sit on the caption's first child, while the animator checked above is on the
    /// caption object itself.
    /// </summary>
    private static string CaptionText(GameHarness h) =>
        h.Find("DoctorCaption")!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;
}
