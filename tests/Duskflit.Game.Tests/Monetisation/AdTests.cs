/*
 * Plays through rewarded videos, banners and interstitials in a headless game and checks both the
 * screen and the exact log. The usual path is to open a level with ads on, wait for a video, let
 * the player die, press the revive button and step frames until the video ends. The ad manager
 * logs at error level with a VORLA prefix, which the harness would treat as a failure unless
 * allowed, as the kit does when ads are on. Manager, ad host and round are static singletons, so
 * they are read again after a scene change and may then be null.
 */
using System;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Monetisation.HouseAds;
using Duskflit.Game.VirusHunt;
using Xunit;
using static Duskflit.Game.Tests.Monetisation.MonetisationKit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The ad manager on our own network: the video cycle, its log lines, the reward's revive, banner and interstitial.</summary>
public sealed class AdTests
{
    /// <summary>
    /// The limit is 60 frames, or 1 s, against a quick load time of 0.25 s. The null checks let the
    /// wait begin before the manager or its video exists.
    /// </summary>
    private static void WaitForAVideo(GameHarness h) =>
        h.RunUntil(() => AdManager._instance?.rewardBasedVideo?.IsLoaded() == true, 60, "a loaded video");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WatchingTheWholeVideo_RevivesTheRound_WithTheRulesLogLinesInOrder(int level)
    {
        using var h = Open(level, ads: true);
        WaitForAVideo(h);
        Die(h, level);
        h.Click("ReviveVideoButton");
        var host = HouseAdHost.Current!;
        Assert.True(host.PlayingVideo);
        Assert.True(Shown(h, "RewardedVideo"));
        h.Step();
        Assert.Equal("Reward in 2", h.Label("RewardCountdown"));
        Assert.True(Dead(level));
        // The video lasts 2 s, so after 1.05 s less than one second is left and the label shows 1.
        // The 70 frames allowed next (about 1.17 s) reach past the end.
        h.Seconds(1.05f);
        Assert.Equal("Reward in 1", h.Label("RewardCountdown"));
        h.RunUntil(() => !host.PlayingVideo, 70, "the end of the video");
        Assert.False(Shown(h, "RewardedVideo"));
        Assert.True(Shown(h, "ReviveWaitPanel"));
        // The reward does not revive at once: a wait panel counts down three seconds first, and
        // the round stays over until it closes. 3.2 s leaves a few frames to spare.
        EndOfCountdownWithin(h, 3.2f);
        Assert.False(Dead(level));
        Assert.True(PlayerBack(h, level));

        // The order within a pair matters too: the reward writes its error line before its info
        // line, while opening, starting and closing do the reverse. Scene lines are dropped
        // because they are not part of the ad cycle.
        Assert.Equal(new[]
        {
            "E VORLA Show reward ad called",
            "E VORLA Show reward ad start",
            "I The video ad is about to be opened",
            "E VORLA The video ad is about to be opened",
            "I Video ad started",
            "E VORLA Video ad started",
            "E VORLA User got 1 number of revive",
            "I User got 1 number of revive",
            "I Video ad closed",
            "E VORLA Video ad closed",
            "E VORLA Request Reward ad",
        }, LinesFrom(h, "VORLA Show reward ad called").Where(l => !l.StartsWith("I Scene ", StringComparison.Ordinal)).Take(11));
        // the next video is prepared
        WaitForAVideo(h);
    }

    [Fact]
    public void TheStartOfTheAdManager_LogsTheBannerLine_AndAskForAVideo_ThenTheLoad()
    {
        using var h = Open(1, ads: true);
        WaitForAVideo(h);
        // The second line has no space after the prefix, and the comparison is exact.
        Assert.Equal(new[]
        {
            "I ADMOB BANNER REQUEST ARE MADE",
            "E VORLAADMOB BANNER REQUEST ARE MADE",
            "E VORLA Request Reward ad",
        }, LinesFrom(h, "ADMOB BANNER REQUEST ARE MADE").Take(3));
        Assert.Equal(new[] { "I The video ad successfuly loaded", "E VORLA The video ad successfuly loaded" },
            LinesFrom(h, "The video ad successfuly loaded").Take(2));
        Assert.Equal("dusk-pub-7310042519660187/5519073382", RewardBasedVideoAd.Instance.AdUnitId);
    }

    [Fact]
    public void WithoutALoadedVideo_APressOnlyAsksForOne_AndFailedLoadsAreAskedAgainAtOnce()
    {
        // A failure rate of 1 makes each load fail after 0.25 s. In 1.2 s that is 1.2 / 0.25 =
        // 4.8, so at least four loads have started if a failure leads straight to the next
        // request.
        using var h = Open(1, settings: Quick(adFailureRate: 1f), ads: true);
        h.Seconds(1.2f);
        Die(h, 1);
        int loads = RewardBasedVideoAd.Instance.LoadsStarted;
        Assert.True(loads >= 4, $"failed loads are asked again: {loads}");
        h.Click("ReviveVideoButton");
        Assert.False(HouseAdHost.Current!.PlayingVideo);
        Assert.True(Shown(h, "GameOverPanel"));
        var after = LinesFrom(h, "The video did'nt load, try again");
        Assert.Equal(new[] { "I The video did'nt load, try again", "E VORLA The video did'nt load, try again", "E VORLA Request Reward ad" },
            after.Take(3));
        // The press is logged as called but must stop before the start line, which is written only
        // when a video is ready.
        Assert.Contains("E VORLA Show reward ad called", LinesFrom(h, "Show reward ad called"));
        Assert.DoesNotContain("E VORLA Show reward ad start", LinesFrom(h, "Show reward ad called"));
    }

    [Fact]
    public void SkippingTheVideo_ClosesItWithoutAReward_AndAsksForTheNextOne()
    {
        using var h = Open(1, ads: true);
        WaitForAVideo(h);
        Die(h, 1);
        h.Click("ReviveVideoButton");
        h.Seconds(0.5f);
        h.Click("AdSkipButton");
        Assert.False(HouseAdHost.Current!.PlayingVideo);
        // Four seconds outlast the 1.5 s the video had left, so a reward still pending after the
        // skip would show up in the log.
        h.Seconds(4f);
        Assert.True(GameControl.instance!.gameOver);
        Assert.True(Shown(h, "GameOverPanel"));
        Assert.DoesNotContain(h.LogLines.Lines, l => l.Message.Contains("User got", StringComparison.Ordinal));
        Assert.Equal(new[] { "I Video ad closed", "E VORLA Video ad closed", "E VORLA Request Reward ad" }, LinesFrom(h, "Video ad closed").Take(3));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void TheReward_RevivesTheRoundOfTheActiveScene_AndNothingOutsideScenesOneToThree(int scene, bool revives)
    {
        // The harness is built directly because Open treats any level other than 1 and 2 as space
        // and could not start the menu.
        using var h = new GameHarness(startScene: scene, settings: Quick(), monetised: true);
        h.AllowedErrors.Add("VORLA");
        h.Seconds(2.2f);
        // In the menu the ad manager appears only after the privacy question is answered; the
        // levels have one without it.
        if (scene == 0) h.Click("ConsentYesButton");
        else
        {
            if (scene == 3) Duskflit.Game.Space.GameManagerSpace._instance!.gameStarted = true;
            Die(h, scene);
        }
        h.Step(2);
        var manager = AdManager._instance!;
        // The reward handler is called without a video. Amount 10 and type T only need to reach
        // the log; whether a revive follows depends on the active scene.
        manager.HandleOnAdRewarded(this, new Reward("T", 10));
        Assert.Equal(new[] { "E VORLA User got 10 number of T", "I User got 10 number of T" }, LinesFrom(h, "User got 10").Take(2));
        h.Step();
        Assert.Equal(revives, Shown(h, "ReviveWaitPanel"));
    }

    [Fact]
    public void LeavingTheApplication_FromTheVideo_LogsItsLine_AndOpensTheStorePage()
    {
        using var h = Open(1, ads: true);
        WaitForAVideo(h);
        Die(h, 1);
        h.Click("ReviveVideoButton");
        h.Click("AdLearnMoreButton");
        Assert.Contains("E VORLA Application close during ad", LinesFrom(h, "Application close during ad"));
        // The quick settings leave the store address alone, so the default one is expected.
        Assert.Equal(new GameSettings().StoreUrl, h.Services.OpenedUrls.Single());
        Assert.True(HouseAdHost.Current!.PlayingVideo);
    }

    [Fact]
    public void BannerAndInterstitial_ShowWhenCalled_AndTheFirstInterstitialCallOnlyPreparesOne()
    {
        using var h = Open(1, ads: true);
        var manager = AdManager._instance!;
        manager.RequestBanner();
        h.RunUntil(() => HouseAdHost.Current!.ShowingBanner, 60, "the banner");
        Assert.Contains("I ADMOB BANNER LOADED", LinesFrom(h, "ADMOB BANNER LOADED"));

        manager.showInstertitial();
        Assert.NotNull(manager.interstitial);
        Assert.False(HouseAdHost.Current!.ShowingInterstitial);
        // Half a second covers the 0.25 s load started by the first call, so the second call finds
        // an interstitial ready to show.
        h.Seconds(0.5f);
        manager.showInstertitial();
        Assert.True(HouseAdHost.Current!.ShowingInterstitial);
        var close = h.Find("InterstitialCloseButton")!.GetComponent<Button>()!;
        h.Step();
        // The close button is visible but dead at first; about three seconds later it must accept
        // presses.
        Assert.False(close.Interactable);
        h.Seconds(3.1f);
        Assert.True(close.Interactable);
        h.Click("InterstitialCloseButton");
        Assert.False(HouseAdHost.Current!.ShowingInterstitial);
    }

    [Fact]
    public void AVideoStillPlaying_WhenTheLevelIsLeft_EndsWithoutTouchingTheGoneRound()
    {
        using var h = Open(2, ads: true);
        WaitForAVideo(h);
        Die(h, 2);
        h.Click("ReviveVideoButton");
        // The round is left while its video still runs. The reward arrives in the menu, is logged
        // as usual, and must not reach for the level's manager, which is null by then.
        GameManager3D._instance!.onBackButtonPress();
        h.RunUntil(() => h.Scene == 0, 10, "the menu");
        h.RunUntil(() => !HouseAdHost.Current!.PlayingVideo, 150, "the end of the video");
        h.Step(5);
        Assert.Contains("I User got 1 number of revive", LinesFrom(h, "User got 1"));
        Assert.Null(GameManager3D._instance);
    }

    /// <summary>
    /// Turns seconds into a frame limit at 60 frames a second: 3.2 s gives 192 frames.
    /// </summary>
    private static void EndOfCountdownWithin(GameHarness h, float seconds) =>
        h.RunUntil(() => h.Find("ReviveWaitPanel") == null, (int)(seconds * 60f), "the end of the count-down");
}
