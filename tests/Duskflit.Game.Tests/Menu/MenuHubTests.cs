/*
 * Drives the menu scene through a GameHarness and checks its score label, buttons, notice,
 * messages and the calls it makes to outside services. Each test opens a fresh menu through
 * Menu(), presses buttons by object name or calls the hub directly, then reads labels, active
 * flags, recorded sounds or recorded service calls. Some effects are checked right after the
 * press, others after a Step, because a scene change or a label refresh is expected on a following
 * frame. Two tests leave the menu and come back, to see what must survive the trip and what must
 * be reset.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Menu;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Menu;

public sealed class MenuHubTests
{
    private const string Store = "https://store.test/duskflit";
    private const string Privacy = "https://store.test/privacy";

    private static GameHarness Menu() => new(settings: new GameSettings { StoreUrl = Store, PrivacyUrl = Privacy });

    /// <summary>
    /// Single() throws unless exactly one object bears the name, so each call also checks that the
    /// menu has no duplicate. Hidden objects must be found too, otherwise asserting that a panel is
    /// inactive would throw instead of pass.
    /// </summary>
    private static bool Active(GameHarness h, string name) => h.FindAll(name).Single().ActiveInHierarchy;

    [Fact]
    public void FreshRecord_ShowsZeroOnOneLine_LoginButtonAndNoLeaderboard()
    {
        using var h = Menu();
        h.Step(2);
        Assert.Equal("Score: 0", h.Label("ScoreLabel"));
        Assert.True(Active(h, "LoginButton"));
        Assert.False(Active(h, "LeaderboardButton"));
        Assert.False(Active(h, "ComingSoon"));
        Assert.False(Active(h, "MessagePopUp"));

        // The record changes while the menu is already open, so the label has to follow the store
        // and not just the value read at load.
        h.Store.SetInt("Highest Score", 42);
        h.Step();
        Assert.Equal("Score: 42", h.Label("ScoreLabel"));
    }

    [Fact]
    public void LoggedIn_SwapsButtons_AndShowsTheRecordsBestOnOneLineUntilTheBackendBestArrives()
    {
        using var h = Menu();
        h.Store.SetInt("Highest Score", 7);
        // Setting the flag directly stands in for a login. No backend best has arrived at this
        // point, so the label must fall back on the 7 in the store.
        PlayfabFacebook_Controller.SharedInstance!._IsLoginToFacebook = true;
        h.Step();
        Assert.False(Active(h, "LoginButton"));
        Assert.True(Active(h, "LeaderboardButton"));
        Assert.Equal("Score: 7", h.Label("ScoreLabel"));
    }

    [Fact]
    public void Play_ClicksAndLoadsTheCaveFlight()
    {
        using var h = Menu();
        // Sounds recorded while the menu opened are dropped, so the check below can be met by the
        // press alone.
        h.Audio.Events.Clear();
        h.Click("PlayButton");
        h.Step();
        Assert.Equal(1, h.Scene);
        Assert.Contains(h.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "button" && e.Volume == 1f);
    }

    [Fact]
    public void SettingsThenShop_NoticeClosesTwoSecondsAfterTheFirstPress()
    {
        using var h = Menu();
        var notice = h.FindAll("ComingSoon").Single();
        h.Click("SettingsButton");
        float t0 = h.Engine.Clock.Time;
        Assert.True(notice.ActiveSelf);
        // The second press lands about one second into the notice. Had it restarted the two
        // seconds, the notice would close near 3 s after t0 and miss the range below.
        h.RunUntil(() => h.Engine.Clock.Time - t0 >= 1f, 120);
        h.Click("ShopButton");
        h.RunUntil(() => !notice.ActiveSelf, 120, "notice closing");
        float open = h.Engine.Clock.Time - t0;
        Assert.InRange(open, 2f - 0.02f, 2f + 0.05f);
        Assert.Equal(2, h.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == "button"));
    }

    [Fact]
    public void NoticeClosesEarlyOnOk()
    {
        using var h = Menu();
        h.Click("ShopButton");
        h.Click("ClosePopUpButton");
        Assert.False(Active(h, "ComingSoon"));
    }

    [Fact]
    public void ReturningWithTheClockStopped_RunsItAgain()
    {
        using var h = Menu();
        h.Click("PlayButton");
        h.Step();
        // The clock is stopped after the menu has been left, as a paused or ended round would
        // leave it. Loading scene 0 has to set the scale back to 1, and the notice must still run
        // out after its two seconds.
        Time.TimeScale = 0f;
        h.Engine.LoadScene(0);
        h.Step();
        Assert.Equal(0, h.Scene);
        Assert.Equal(1f, Time.TimeScale);
        var notice = h.FindAll("ComingSoon").Single();
        h.Click("SettingsButton");
        float t0 = h.Engine.Clock.Time;
        h.RunUntil(() => !notice.ActiveSelf, 150, "notice closing");
        Assert.InRange(h.Engine.Clock.Time - t0, 1.98f, 2.05f);
    }

    [Fact]
    public void Messages_AccumulateOneALine_InTheMenuOnly()
    {
        using var h = Menu();
        // The reference is kept because the static field is null once the menu is left, and the
        // last part of the test needs the old hub.
        var manager = GameManager._manager!;
        manager.displayErrorPopup("first");
        manager.displayErrorPopup("second");
        GameManager.PostMessage("third");
        Assert.True(Active(h, "MessagePopUp"));
        // Each message is appended behind its own line break, which is why the text also begins
        // with one.
        Assert.Equal("\nfirst\nsecond\nthird", h.Label("ErrorText"));

        h.Click("CloseErrorButton");
        Assert.False(Active(h, "MessagePopUp"));
        // Closing hides the popup but does not clear its text.
        Assert.Equal("\nfirst\nsecond\nthird", h.Label("ErrorText"));

        h.Engine.LoadScene(1);
        h.Step();
        Assert.Null(GameManager._manager);
        // With no hub, a posted message goes to the log. The stale hub has no popup left to show
        // either, so its message must end up there too, without throwing.
        GameManager.PostMessage("from the cave");
        manager.displayErrorPopup("stale hub");
        Assert.True(h.LogLines.Contains("from the cave"));
        Assert.True(h.LogLines.Contains("stale hub"));
    }

    [Fact]
    public void ShareRateAndPrivacy_HandTheSettingsAddressesToTheServices()
    {
        using var h = Menu();
        h.Click("ShareButton");
        Assert.Equal(("Duskflit", "Duskflit", "Check out. " + Store), Assert.Single(h.Services.Shares));
        h.Click("RateButton");
        h.Click("PrivacyButton");
        Assert.Equal(new[] { Store, Privacy }, h.Services.OpenedUrls);
        // Three buttons were pressed, yet two button sounds are expected in all.
        Assert.Equal(2, h.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == "button"));
    }

    [Fact]
    public void LoginAndLeaderboardWhileLoggedOut_OnlyLog()
    {
        using var h = Menu();
        h.Click("LoginButton");
        // The leaderboard button is hidden while logged out, so the method behind it is called
        // directly.
        GameManager._manager!.showLeaderboard();
        Assert.True(h.LogLines.Contains("Cannot Show Leaderboard because you are NOT logged on to Facebook"));
        Assert.Equal(0, h.Scene);
    }

    [Fact]
    public void OnlineController_SurvivesTheRunAndStaysSingle()
    {
        using var h = Menu();
        var first = PlayfabFacebook_Controller.SharedInstance;
        h.Click("PlayButton");
        h.Step();
        // Coming back to the menu must not replace the controller: the static reference stays the
        // same object, and after two steps a single object of that name is left.
        h.Engine.LoadScene(0);
        h.Step(2);
        Assert.Same(first, PlayfabFacebook_Controller.SharedInstance);
        Assert.Single(h.FindAll("PlayfabFacebook_Controller"));
    }
}
