/*
 * Checks a hunting round from its countdown to the hand-over to scene 3, along with the score
 * labels, the way home and the pause button. A test sets up a HuntFixture, adds the objects it
 * needs through the fixture's callback or afterwards, then either calls a handler directly or lets
 * frames pass. Saved values enter and leave through a MemoryStore passed to the fixture. The clock
 * is the static Time, so a pause or a finished round shows as a TimeScale of 0.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

public sealed class RoundTests
{
    [Theory]
    [InlineData(0f, "1:30", false)]
    [InlineData(29.5f, "1:0", false)]   // 60.5 s left
    [InlineData(30.5f, "0:59", false)]  // 59.5 s left
    [InlineData(89.5f, "0:0", false)]
    [InlineData(90f, "0:0", true)]      // time up: the panel shows and the clock stops
    [InlineData(90.01f, "0:0", true)]   // just below zero: no minus sign
    public void Timer_ShowsMinutesColonSeconds_AndEndsTheRoundAtZero(float elapsed, string text, bool over)
    {
        Timer? timer = null;
        var label = default(Text);
        using var f = new HuntFixture(() =>
        {
            label = new GameObject("TimerText").AddComponent<Text>();
            timer = new GameObject("Timer").AddComponent<Timer>(t => { t.timerText = label; t.gameTime = 90f; });
        });
        f.Step();
        Assert.Same(timer, Timer._instance);
        // Moving the start back stands in for up to 90 seconds of stepping, and calling Update
        // directly reads the clock before another frame passes. Seconds are cut to whole numbers
        // and not padded: 89.5 s elapsed leaves half a second, which reads 0:0 while the round
        // still runs.
        timer!.startTime = Time.GameTime - elapsed;
        timer.Update();
        Assert.Equal(text, label!.Value);
        Assert.Equal(over, f.GameOverPanel!.ActiveSelf);
        Assert.Equal(over ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void Timer_StandsStillWhilePaused()
    {
        Timer? timer = null;
        Text? label = null;
        using var f = new HuntFixture(() =>
        {
            label = new GameObject("TimerText").AddComponent<Text>();
            timer = new GameObject("Timer").AddComponent<Timer>(t => { t.timerText = label; t.gameTime = 90f; });
        });
        // 10.5 s of 90 leaves 79.5 s, shown as 1:19. The half second is room for the one frame
        // stepped after the pause; had the five paused seconds counted, the label would read 1:14.
        f.Seconds(10.5f);
        Assert.Equal("1:19", label!.Value);
        Time.TimeScale = 0f;
        f.Seconds(5f);
        Time.TimeScale = 1f;
        f.Step();
        Assert.Equal("1:19", label.Value);
    }

    [Fact]
    public void Labels_CarryTheScoreIn_AndCountKills()
    {
        var store = new MemoryStore();
        store.SetInt("Score", 40);
        store.SetInt("Zorbits", 7);
        Text kills = null!, score = null!, zorbits = null!;
        using var f = new HuntFixture(() =>
        {
            kills = new GameObject("Kills").AddComponent<Text>();
            score = new GameObject("Score").AddComponent<Text>();
            zorbits = new GameObject("Zorbits").AddComponent<Text>();
        }, store: store);
        f.Round!.killCountTxt = kills;
        f.Round.txtScore = score;
        f.Round.txtZorbits = zorbits;
        f.Step();
        Assert.Equal("Score : 40", score.Value);
        Assert.Equal("Kills : 0", kills.Value);
        Assert.Equal("7", zorbits.Value);
        // The stored 40 is the starting score and each kill adds one, giving 43, while the kill
        // count starts from 0 and reaches 3.
        for (int i = 0; i < 3; i++) HuntFixture.NewVirus(new Vector3(i * 5, 0, 30)).killMe();
        f.Step();
        Assert.Equal("Score : 43", score.Value);
        Assert.Equal("Kills : 3", kills.Value);
    }

    [Theory]
    [InlineData(43, 43)]
    [InlineData(42, 43)]
    public void BackButton_KeepsOnlyABetterBest_AndGoesHome(int best, int expectedBest)
    {
        var store = new MemoryStore();
        store.SetInt("Highest Score", best);
        // A value unlike both the round's 43 and the best, so that a write to this key by the back
        // button would show.
        store.SetInt("Score", 5);
        using var f = new HuntFixture(store: store);
        f.Round!.score = 43;
        f.Round.onBackButtonPress();
        f.Step();
        Assert.Equal(expectedBest, store.GetInt("Highest Score"));
        Assert.Equal(5, store.GetInt("Score"));
        Assert.Equal(0, f.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void PauseButton_ShowsOnlyWhileAliveAndRunning()
    {
        GameObject pause = null!;
        using var f = new HuntFixture(() => pause = new GameObject("PauseButton"));
        f.Round!.pauseBtn = pause;
        f.Step();
        Assert.True(pause.ActiveSelf);
        f.Round.playerDied = true;
        f.Step();
        Assert.False(pause.ActiveSelf);
        // Reviving the hunter first leaves the pause as the only reason for the button to hide.
        f.Round.playerDied = false;
        f.Round.gamePaused = true;
        f.Step();
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void Doctor_StopsTheHunter_StoresTheScore_AndOpensScene3After6_5Seconds()
    {
        var store = new MemoryStore();
        Doctor doctor = null!;
        GameObject cover = null!;
        Animator fade = null!;
        using var f = new HuntFixture(() =>
        {
            cover = new GameObject("EndBlackImage");
            var states = new AnimatorController();
            states.AddState(new AnimationClip("Hidden", 0f, false));
            // At 1.4 s the clip ends just before the 1.5 s between the cover appearing and scene 3
            // opening.
            states.AddState(new AnimationClip("endBlackImageScene3D", 1.4f, false));
            fade = cover.AddComponent<Animator>(a => a.Controller = states);
            doctor = new GameObject("Doctor").AddComponent<Doctor>(d => { d.endBlackImage = cover; d.ENDBLACKIMAGE = fade; });
        }, store: store);
        f.Step();
        Assert.False(cover.ActiveSelf);
        f.Round!.score = 77;

        // Calling the handler starts the sequence at a known moment, without walking the hunter to
        // the doctor.
        doctor.OnTriggerEnter(f.Hunter!.GetComponent<CharacterController>()!);
        Assert.True(doctor.touch);
        Assert.False(f.Controller!.Enabled);
        Assert.True(f.Hunter.Transform.GetChild(3).GameObject.GetComponent<Animator>()!.Enabled);
        Assert.Equal(77, store.GetInt("Score")); // written before the wait

        // The stick is held over while the wait runs, so an unchanged position proves the input is
        // ignored.
        f.Stick!.Feed(1f, 0f);
        var at = f.Hunter.Transform.Position;
        f.Seconds(4.9f);
        Assert.Equal(at, f.Hunter.Transform.Position);
        Assert.False(cover.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(cover.ActiveSelf);
        Assert.Equal("endBlackImageScene3D", fade.CurrentState);
        // The checks bracket both moments: the cover appears between 4.9 and 5.1 s after the
        // touch, and the scene changes between 6.4 and 6.6 s.
        f.Seconds(1.3f);
        Assert.Equal(2, f.Engine.ActiveSceneIndex);
        f.Seconds(0.2f);
        Assert.Equal(3, f.Engine.ActiveSceneIndex);
    }
}
