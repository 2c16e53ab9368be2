/*
 * Plays rounds of the cave flight in the headless harness and checks scoring, the speed-up, death,
 * the best score, pausing and the fade into scene 2. Each test opens its own game, which starts
 * with the clock held at 0 by the tutorial, and calls Begin to set time running. The tests then
 * write fields of the shared Round and call BirdScored or birdDied directly, so none has to fly
 * through columns. Results come back through labels, the record, the recorded sounds, Time and the
 * scene number.
 */
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Xunit;
using static Duskflit.Game.Tests.CaveFlight.CaveTestKit;

namespace Duskflit.Game.Tests.CaveFlight;

public sealed class CaveRoundTests
{
    [Fact]
    public void FirstFrames_RunBehindTheTutorial_WithAnObstaclePlacedAndNothingMoving()
    {
        using var h = Open();
        h.Step(2);
        var pool = h.Get<ColumnPool>();
        var first = pool.columns[0].Transform.Position;
        var bat = h.Get<Bird>().Transform.Position;
        Assert.Equal(13f, first.X);
        Assert.InRange(first.Y, -1f, 3.5f);
        Assert.Equal(1, pool.currentColumn);
        Assert.True(h.Find("TutorialPanel")!.ActiveInHierarchy);
        Assert.Equal("levelTextAnim", Round.levelText!.CurrentState);
        // The level text has to animate on unscaled time, because the tutorial holds the clock at
        // 0 and a scaled animation would stand still.
        Assert.True(Round.levelText.UnscaledTime);

        h.Seconds(2f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(first, pool.columns[0].Transform.Position);
        Assert.Equal(bat, h.Get<Bird>().Transform.Position);
        Assert.Equal(1, pool.currentColumn);

        Begin(h);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(h.Find("TutorialPanel"));
        h.Seconds(1f);
        Assert.True(pool.columns[0].Transform.Position.X < 12f);
        Assert.True(h.Get<Bird>().Transform.Position.Y < bat.Y);
    }

    [Theory]
    [InlineData(7, 30, "Best: 30")]   // a better best on record
    [InlineData(12, 4, "Best: 12")]   // this round beats it: the best shown counts this round
    public void The_game_over_card_shows_the_rounds_score_and_the_best(int score, int storedBest, string best)
    {
        using var h = Open();
        h.Store.SetInt("Highest Score", storedBest);
        Begin(h);
        Round.score = score;
        h.Get<Bird>().birdDied();
        h.Step();
        Assert.Equal($"Score: {score}", h.Find("RoundScore")!.GetComponent<Text>()!.Value);
        Assert.Equal(best, h.Find("BestScore")!.GetComponent<Text>()!.Value);
        // the rule stays the level's own: the panel does not store a best
        Assert.Equal(storedBest, h.Store.GetInt("Highest Score"));
    }

    /// <summary>
    /// Cave points and later points are counted apart, and only the later ones turn the sky: with 3
    /// inside and 5 outside the total is 8, yet the flip comes at the fifth outside. With 7 outside
    /// it is still night, since the next flip waits for the tenth.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false, 5)]   // cave points never flip
    [InlineData(0, 4, false, 0)]
    [InlineData(0, 5, true, 0)]    // the fifth point after the cave brings the night
    [InlineData(3, 5, true, 3)]
    [InlineData(3, 10, false, 3)]  // and the tenth the day again
    [InlineData(2, 7, true, 2)]
    public void Points_InTheCaveCountApart_AndOutsideFlipDayAndNightEveryFive(int inCave, int outside, bool night, int caveScore)
    {
        using var h = Open();
        Begin(h);
        Park(h);
        for (int i = 0; i < inCave; i++) Round.BirdScored();
        // Raising the wrap count to the limit lets one frame end cave mode without flying the
        // whole cave. It has to follow the cave points, or they would count as outside ones.
        Round.repositioned = Round.caveEndLimit;
        h.Step();
        Assert.False(Round.caveMode);
        for (int i = 0; i < outside; i++) Round.BirdScored();
        Assert.Equal(night, Round.nightMode);
        Assert.Equal(caveScore, Round.caveScore);
        Assert.Equal(inCave + outside, Round.score);
        Assert.Equal("Score: " + (inCave + outside), h.Label("ScoreText"));
        // Every point plays the point sound and adds 0.005 to the clock.
        Assert.Equal(inCave + outside, OneShots(h, "point"));
        // Points in both places speed the game up: 3 inside and 10 outside give 1 + 0.005 * 13 =
        // 1.065.
        Assert.Equal(1f + 0.005f * (inCave + outside), Time.TimeScale, 4);
        Assert.Equal(Time.TimeScale, Round.lastSpeed);
    }

    [Fact]
    public void ThePointsAtAndAfterTheUnlockScore_FadeOut_AndTheLatestScoreIsCarriedToTheVirusHunt()
    {
        using var h = Open();
        Begin(h);
        var bird = h.Get<Bird>();
        Round.score = 149;
        Round.BirdScored();
        Assert.Equal(150, h.Store.GetInt("Score"));
        Assert.True(Round.blackImage!.ActiveSelf);
        Assert.Equal("blackImageScene2D", Round.BLACKIMAGE!.CurrentState);
        // With no collider and a frozen body, the bat can neither hit anything nor fall while the
        // screen fades.
        Assert.False(bird.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, bird.rb2d!.Constraints);
        var frozenAt = bird.Transform.Position;

        h.Seconds(0.5f);
        Round.BirdScored();
        Assert.Equal(151, h.Store.GetInt("Score"));
        Assert.Equal(frozenAt, bird.Transform.Position);
        Assert.Equal(1, h.Scene);

        int frames = h.RunUntil(() => h.Scene == 2, 120, "the virus hunt");
        // Thirty frames at 1.005 use about 0.5 s of the wait, and the remaining 1.0 s at 1.01
        // takes about 59 frames. A second point that restarted the wait would make it about 89.
        Assert.InRange(frames, 50, 70);   // 1.5 s of game time after the first point, at 1.01 speed
        Assert.Equal(151, h.Store.GetInt("Score"));
    }

    [Theory]
    [InlineData("at the start speed", 1f, false)]
    [InlineData("sped up by 150 points", 1.75f, false)]
    [InlineData("a point during the fade", 1.75f, true)]
    public void TheEndFade_ReachesBlackAsTheVirusHuntLoads_AndALaterPointDoesNotRestartIt(string row, float speed, bool secondPoint)
    {
        using var h = Open();
        Begin(h);
        // A point builds on lastSpeed, so it and the clock must start out equal. At 1.75 the 1.5 s
        // wait lasts only about 51 frames, and the fade has to be black by then.
        Round.lastSpeed = speed;
        Time.TimeScale = speed;
        Round.score = 149;
        Round.BirdScored();
        var cover = Round.blackImage!.GetComponent<Image>()!;
        float last = 0f;
        // The alpha is read before each step, so the last value kept belongs to the final frame in
        // scene 1.
        for (int frame = 0; h.Scene == 1; frame++)
        {
            Assert.True(frame < 200, $"{row}: the hunt never loaded");
            if (secondPoint && frame == 20) Round.BirdScored();
            float alpha = cover.Color.A;
            Assert.True(alpha >= last - 1e-4f, $"{row}: the fade went back from {last:F2} to {alpha:F2} at frame {frame}");
            last = alpha;
            h.Step();
        }
        Assert.True(last >= 0.99f, $"{row}: the last frame of the cave was only {last:P0} black");
    }

    [Fact]
    public void Death_StopsTheMusicAndClock_ShowsGameOver_AndDropsLaterPoints()
    {
        using var h = Open();
        Begin(h);
        Assert.True(h.Find("PauseButton")!.ActiveSelf);
        h.Audio.Events.Clear();
        h.Get<Bird>().birdDied();
        h.Step();
        Assert.True(Round.gameOver);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(h.Find("GameOverPanel")!.ActiveInHierarchy);
        Assert.Null(h.Find("PauseButton"));
        Assert.Contains(h.Audio.Events, e => e.Kind == "stop" && e.Clip == "level1-track");
        // the track gives way to the sting rather than cutting out
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "death-sting");
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "bat-death" && e.Volume == 1f);
        Round.BirdScored();
        Assert.Equal(0, Round.score);
        Assert.NotNull(h.Find("ReviveZorbitButton"));
        Assert.Equal("Score: 0", h.Find("RoundScore")!.GetComponent<Text>()!.Value);
        Assert.NotNull(h.Find("ReviveVideoButton"));
    }

    /// <summary>
    /// The record ends as the higher of the two scores, and it is written on the way to the menu;
    /// the game-over card alone stores nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 11, 11)]
    public void Home_AppliesTheBestScoreRule_AndTheMenuShowsTheBest(int stored, int score, int best)
    {
        using var h = Open();
        h.Store.SetInt("Highest Score", stored);
        Begin(h);
        Round.score = score;
        Round.nightMode = true;
        h.Get<Bird>().birdDied();
        // The card ignores input during its first second, so the click has to wait for it.
        Monetisation.MonetisationKit.AwaitCard(h);
        h.Audio.Events.Clear();
        h.Click("HomeButton");
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "button");
        h.Step(2);
        Assert.Equal(0, h.Scene);
        Assert.Equal(best, h.Store.GetInt("Highest Score"));
        Assert.Equal("Score: " + best, h.Label("ScoreLabel"));
    }

    [Fact]
    public void Escape_OnTheGameOverPanel_GoesHome_OnceItsFirstSecondIsOver()
    {
        using var h = Open();
        Begin(h);
        h.Get<Bird>().birdDied();
        h.Step();
        h.PressKey(Key.Escape);
        h.Step();
        Assert.Equal(1, h.Scene);
        Monetisation.MonetisationKit.AwaitCard(h);
        h.PressKey(Key.Escape);
        h.Step();
        Assert.Equal(0, h.Scene);
    }

    [Fact]
    public void APointWhilePaused_KeepsTheClockFrozen_AndTheSpeedUpForTheResume()
    {
        using var h = Open();
        Begin(h);
        // The pause is set by hand, both the flag and the clock. A point must then go into
        // lastSpeed alone, since writing it to the clock would set the paused game moving.
        Round.gamePaused = true;
        Time.TimeScale = 0f;
        h.Step();
        Assert.Null(h.Find("PauseButton"));
        Round.BirdScored();
        Assert.Equal(1, Round.score);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1.005f, Round.lastSpeed, 5);
    }
}
