/*
 * Plays the death, revive, pause and purchase panels of the three real levels through button and
 * key presses, with MonetisationKit hiding how each level dies and where it keeps its flags. A
 * test opens a level, ends the round with Die, DieNow or RunOutOfTime, presses a button and
 * follows panels, balance and clocks. Count-downs are stepped in parts to just short of three
 * seconds, and EndOfCountdown then allows a few frames for the rest. Game time stands still while
 * a card is up, so the checks tell real seconds from game seconds.
 */
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Monetisation.HouseAds;
using Duskflit.Game.VirusHunt;
using Xunit;
using static Duskflit.Game.Tests.Monetisation.MonetisationKit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The revive, pause and top-up flow of the cave flight (1), the virus hunt (2) and the space shooter (3), through their panels.</summary>
public sealed class ReviveFlowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PayingOneZorbit_CountsDownThreeRealSeconds_ThenThePlayerIsBack_AndWithNoneLeftThePurchasePanelOpens(int level)
    {
        // The balance is written before the level opens, so the round starts with exactly one
        // Zorbit to spend.
        var store = new MemoryStore();
        store.SetInt("Zorbits", 1);
        using var h = Open(level, store);
        Die(h, level);
        Assert.Equal("You have 1 Zorbit", h.Label("ZorbitBalance"));
        Assert.False(Shown(h, "PauseButton"));

        h.Click("ReviveZorbitButton");
        Assert.Equal(0, Balance(h));
        Assert.False(Shown(h, "GameOverPanel"));
        Assert.True(Shown(h, "ReviveWaitPanel"));
        Assert.Equal("3", h.Label("txtReviveWaitTimer"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Dead(level));
        Assert.False(Shown(h, "PauseButton"));
        if (level == 2) Assert.False(Shown(h, "Body"));
        // The waits add up to 1.02 s, 2.02 s and 2.92 s after the press: the digit is 2, then 1,
        // and the player is still dead. The time scale is 0 all along, so the count-down cannot
        // depend on game time.
        h.Seconds(1.02f);
        Assert.Equal("2", h.Label("txtReviveWaitTimer"));
        h.Seconds(1f);
        Assert.Equal("1", h.Label("txtReviveWaitTimer"));
        h.Seconds(0.9f);
        Assert.True(Dead(level));
        EndOfCountdown(h);
        Assert.False(Dead(level));
        Assert.True(PlayerBack(h, level));
        Assert.Equal(1f, Time.TimeScale);
        // The pause button comes back on the frame after the revive, not in the same one.
        h.Step();
        Assert.True(Shown(h, "PauseButton"));

        // the next end of the round: nothing left to pay with, so the purchase panel opens instead
        if (level == 2) RunOutOfTime(h);
        else Die(h, level);
        h.Click("ReviveZorbitButton");
        Assert.Equal(0, Balance(h));
        Assert.True(Shown(h, "PurchasePanel"));
        // (in the hunt the time that is out keeps the game-over panel up beneath it, by the timer's own rule)
        if (level == 1) Assert.False(Shown(h, "GameOverPanel"));
        Assert.False(Shown(h, "ReviveWaitPanel"));
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// With 50 Zorbits, a key that wrongly pressed the pay button would lower the balance. With 0
    /// it would open the purchase panel instead, so the two kinds of row catch the same mistake by
    /// different signs.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 50)]
    [InlineData(3, 50)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    public void TheGameOverCard_TakesNoPressForASecond_AndItsKeysPressOnlyTheFreeVideo(int level, int zorbits)
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", zorbits);
        using var h = Open(level, store, ads: true);
        // The last assertion needs a video that can start at once, so the ad has to be loaded
        // before the death.
        h.RunUntil(() => AdManager._instance?.rewardBasedVideo?.IsLoaded() == true, 60, "a loaded video");
        DieNow(h, level);
        // still tapping as the player dies: the action keys, the way back, clicks on the card's buttons
        foreach (var key in new[] { Key.Space, Key.Enter, Key.PadA, Key.Escape, Key.PadB })
            h.PressKey(key);
        foreach (var button in new[] { "ReviveZorbitButton", "ReviveVideoButton", "HomeButton" })
            h.Click(button);
        // An unchanged scene shows that neither the way-back keys nor the home button left the
        // level, and an unchanged balance that nothing was paid.
        Assert.Equal((level, zorbits), (h.Scene, Balance(h)));
        Assert.True(Shown(h, "GameOverPanel"));
        Assert.False(Shown(h, "PurchasePanel"));
        Assert.False(Shown(h, "ReviveWaitPanel"));
        Assert.False(HouseAdHost.Current!.PlayingVideo);

        AwaitCard(h);
        // Space, Enter and PadA are pressed in turn. None may pay or open the store, and by the
        // end of the loop the free video must be playing.
        for (int i = 0; i < 3; i++)
        {
            h.PressKey(i == 0 ? Key.Space : i == 1 ? Key.Enter : Key.PadA);
            Assert.Equal(zorbits, Balance(h));
            Assert.False(Shown(h, "PurchasePanel"));
        }
        Assert.True(HouseAdHost.Current!.PlayingVideo);
    }

    [Fact]
    public void CaveFlight_TheRevivedBat_StartsAtTheRevivePoint_HoversUntilItsFirstFlap_AndPassesThroughForFourGameSeconds()
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", 3);
        using var h = Open(1, store);
        var bird = h.Get<Bird>();
        var circle = bird.GetComponent<CircleCollider2D>()!;
        h.Seconds(0.5f);
        Die(h, 1);
        h.Click("ReviveZorbitButton");
        // The bat is moved and its collider switched off as soon as the revive is paid, before the
        // count-down runs.
        Assert.Equal(GameControl.RevivePoint, bird.Transform.Position);
        Assert.False(circle.Enabled);
        h.Seconds(2.9f);
        EndOfCountdown(h);
        Assert.False(GameControl.instance!.gameOver);
        float y0 = bird.Transform.Position.Y;
        h.Seconds(0.3f);
        Assert.Equal(y0, bird.Transform.Position.Y, 3);   // it hovers until the first flap
        Assert.False(circle.Enabled);
        // held in the air: the collider stays off for 4 s of game time from the end of the count-down, then it is back
        bird.rb2d!.Constraints = RigidbodyConstraints2D.FreezeAll;
        // With the 0.3 s of hovering this makes 3.8 s since the count-down ended, still inside the
        // four seconds. The next 0.3 s brings it to 4.1 s, when the collider must be on again.
        h.Seconds(3.5f);
        Assert.False(circle.Enabled);
        Assert.False(bird.isDead);
        h.Seconds(0.3f);
        Assert.True(circle.Enabled);
        Assert.Equal(2, Balance(h));
    }

    [Fact]
    public void VirusHunt_ARevive_AfterTheTimeRanOut_GivesTheFullTime_AndThePanelStaysAwayDuringTheCountDown()
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", 1);
        using var h = Open(2, store);
        var timer = Timer._instance!;
        // The helper moves the timer's start back by the full round time, so the time is up at
        // once without playing the round through.
        RunOutOfTime(h);
        h.Step(3);
        Assert.Equal("0:0", h.Label("Timer"));
        h.Click("ReviveZorbitButton");
        // Five waits of 0.58 s cover 2.9 s of the count-down. The time is still out during them,
        // so the timer's own rule could bring the panel back, and each pass checks that it does
        // not.
        for (int i = 0; i < 5; i++)
        {
            h.Seconds(0.58f);
            Assert.False(Shown(h, "GameOverPanel"));
        }
        EndOfCountdown(h);
        // The timer starts afresh when the count-down ends, not when the revive is paid, so the
        // wait costs no playing time. One second later about gameTime minus 1 must be left.
        Assert.Equal(Time.GameTime, timer.startTime, 2);
        h.Seconds(1f);
        float left = timer.gameTime - (Time.GameTime - timer.startTime);
        Assert.InRange(left, timer.gameTime - 1.1f, timer.gameTime - 0.9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Esc_PausesEveryLevel_EscResumes_AndTheWayHomeFromThePauseCardAsksOnce(int level)
    {
        var store = new MemoryStore();
        // The old best of 3 lies below the 7 set later, so the final check shows that leaving
        // through the pause card saves a new best.
        store.SetInt("Highest Score", 3);
        using var h = Open(level, store);
        h.PressKey(Key.Escape);
        Assert.Equal(level, h.Scene);
        Assert.True(Paused(level));
        Assert.True(Shown(h, "PausePanel"));
        Assert.Equal(0f, Time.TimeScale);
        h.PressKey(Key.Escape);
        Assert.False(Paused(level));
        Assert.False(Shown(h, "PausePanel"));
        Assert.True(Time.TimeScale > 0f);
        // Enter presses the pause card's Resume as well
        h.PressKey(Key.Escape);
        h.PressKey(Key.Enter);
        Assert.False(Paused(level));

        h.PressKey(Key.Escape);
        h.Click("PauseHomeButton");
        Assert.Equal(level, h.Scene);
        Assert.True(Shown(h, "LeaveRoundDialog"));
        // Esc and Enter on the question both stay
        h.PressKey(Key.Escape);
        // Backing out of the question returns to the pause card with the round still paused. It
        // must not resume the round as Esc does on the card itself.
        Assert.False(Shown(h, "LeaveRoundDialog"));
        Assert.True(Shown(h, "PausePanel"));
        h.Click("PauseHomeButton");
        h.PressKey(Key.Enter);
        Assert.False(Shown(h, "LeaveRoundDialog"));
        Assert.True(Paused(level));

        SetScore(level, 7);
        h.Click("PauseHomeButton");
        h.Click("LeaveButton");
        // One press on Leave has to be enough: the menu must come up within ten frames without a
        // second question.
        h.RunUntil(() => h.Scene == 0, 10, "the menu");
        Assert.Equal(7, h.Store.GetInt("Highest Score"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheRoundsCards_AreSolid_SoNothingUnderThemShowsThrough(int level)
    {
        using var h = Open(level);
        if (level == 2) h.Seconds(2f); // the tutorial caption is up, wider than the pause card
        var caption = h.Find("TutorialText");
        // Tells whether an object is really drawn: it climbs to the topmost parent and looks for
        // that root among the canvases the renderer holds. An object can be active and still not
        // be drawn, which is what the caption check below relies on.
        bool Drawn(GameObject o)
        {
            var root = o.Transform;
            while (root.Parent != null) root = root.Parent;
            return h.Engine.Render.Canvases.Any(c => c.Transform == root);
        }
        if (level == 2) Assert.True(Drawn(caption!));
        h.Click("PauseButton");
        foreach (var name in new[] { "PausePanel", "GameOverPanel", "PurchasePanel", "CheckoutDialog", "LeaveRoundDialog" })
        {
            // FindAll reaches the panels that are hidden at this moment, so all five cards are
            // checked without opening each one.
            var card = h.FindAll(name).Single().Transform.Find("Card")!.GameObject.GetComponent<Image>()!;
            Assert.True(card.Color.A >= 1f, $"{name}'s card lets {1f - card.Color.A:P0} of what is under it through");
        }
        if (level != 2) return;
        // The caption is compared after a step, since the canvases are expected to change with the
        // next frame. After Resume it must be drawn again.
        h.Step();
        Assert.False(Drawn(caption!), "the tutorial caption shows beside the pause card");
        h.Click("ResumeButton");
        h.Step();
        Assert.True(Drawn(caption!));
    }

    /// <summary>
    /// Writes the score straight into the level's round, so a test needs no real play to reach a
    /// given value.
    /// </summary>
    private static void SetScore(int level, int score)
    {
        if (level == 1) GameControl.instance!.score = score;
        else if (level == 2) GameManager3D._instance!.score = score;
        else Duskflit.Game.Space.GameManagerSpace._instance!.score = score;
    }

    /// <summary>
    /// In the cave flight 50 points raise the speed to 1.25, and Resume must bring back that speed
    /// and not plain 1. The points argument has no effect in levels 2 and 3, whose rows expect 1.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 1.25f)]
    [InlineData(1, 0, 1f)]
    [InlineData(2, 0, 1f)]
    [InlineData(3, 0, 1f)]
    public void Pause_StopsTheClock_AndResumeRestoresTheLevelsSpeed(int level, int points, float resumed)
    {
        using var h = Open(level);
        if (level == 1)
        {
            CaveFlight.CaveTestKit.Park(h);
            for (int i = 0; i < points; i++) GameControl.instance!.BirdScored();
        }
        h.Click("PauseButton");
        Assert.True(Paused(level));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Shown(h, "PausePanel"));
        h.Step();
        Assert.False(Shown(h, "PauseButton"));
        // A whole second of stepping must leave game time exactly where it was, which proves more
        // than the zero time scale alone.
        float gameTime = Time.GameTime;
        h.Seconds(1f);
        Assert.Equal(gameTime, Time.GameTime);

        h.Click("ResumeButton");
        Assert.False(Paused(level));
        Assert.False(Shown(h, "PausePanel"));
        Assert.Equal(resumed, Time.TimeScale, 4);
        h.Step();
        Assert.True(Shown(h, "PauseButton"));
    }

    [Fact]
    public void SpaceRound_ARevive_SpawnsAFreshShieldedShipAtTheSpawnPoint_AndKeepsScoreAndLevel()
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", 1);
        using var h = Open(3, store);
        var round = Duskflit.Game.Space.GameManagerSpace._instance!;
        var first = round.player!;
        // The first ship has no shield, so the shield found after the revive must come from the
        // revive.
        Assert.False(first.GetComponent<Duskflit.Game.Space.Player>()!.ShieldActive);
        round.score = 1234;
        round.level = 4;
        Die(h, 3);
        h.Click("ReviveZorbitButton");
        h.Seconds(2.9f);
        EndOfCountdown(h);
        h.Step(2);
        var ship = round.player!;
        // the removed ship's copy may come back recycled as the new one: one ship, in a fresh life
        Assert.False(ship.IsDestroyed);
        Assert.Single(h.Engine.Objects, o => o.Name == ship.Name && !o.IsDestroyed);
        Assert.True(ship.GetComponent<Duskflit.Game.Space.Player>()!.ShieldActive);
        Assert.Equal(round.playerSpawn!.Position, ship.Transform.Position);
        // Score and level are carried over, and gameStarted stays true, so the revived round does
        // not wait for another first touch or show its tutorial text.
        Assert.Equal((1234, 4, true), (round.score, round.level, round.gameStarted));
        Assert.False(Shown(h, "TutorialText"));
    }

    [Fact]
    public void TwoStatusLines_WithinASecond_TheSecondIsCutShortByTheFirstsHide()
    {
        using var h = Open(1);
        var round = GameControl.instance!;
        round.purchaseFailed();
        h.Seconds(0.5f);
        round.purchaseFailed();
        Assert.Equal("Purchase Failed", h.Label("txtStatus"));
        // The first line is due to hide 1 s after it appeared. At 1.05 s the second line, shown at
        // 0.5 s, has had 0.55 s and goes with it. Its own hide, due at 1.5 s, finds nothing left
        // to do.
        h.Seconds(0.55f);
        Assert.False(Shown(h, "txtStatus"));
        h.Seconds(1f);
        Assert.False(Shown(h, "txtStatus"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePurchasePanel_ClosesBackToTheGameOverPanel(int level)
    {
        using var h = Open(level);
        Die(h, level);
        // The cave flight reaches the panel by pressing the pay button with an empty balance, the
        // other two levels through a button of their own.
        h.Click(level == 1 ? "ReviveZorbitButton" : "InAppPurchaseButton");
        Assert.True(Shown(h, "PurchasePanel"));
        Assert.Equal("Balance: 0 Zorbits", h.Label("ZorbitBalance"));
        h.Click("ClosePurchaseButton");
        Assert.False(Shown(h, "PurchasePanel"));
        Assert.True(Shown(h, "GameOverPanel"));
    }
}
