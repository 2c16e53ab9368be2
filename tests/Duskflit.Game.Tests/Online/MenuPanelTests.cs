/*
 * Checks which of the login dialog, the message pop-up and the leaderboard panel is visible after
 * one opens, closes or gets a new line, and what the board shows for its rows. Each test drives
 * its own OnlineMenu: it clicks or posts a line, answers the pending "Board" call where there is
 * one, and steps the harness before it looks. The pop-up and the board replace each other, the
 * newest on top, while the login dialog keeps its place when a line arrives.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Menu;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>The menu's pop-ups one at a time, and what the leaderboard shows around its rows.</summary>
public sealed class MenuPanelTests
{
    /// <summary>
    /// Relies on Find giving null for a hidden panel; the text of a hidden pop-up can still be read
    /// through m.Popup.
    /// </summary>
    private static bool Shown(OnlineMenu m, string name) => m.H.Find(name) != null;

    [Fact]
    public void The_login_dialog_opens_alone_over_the_message_popup_and_closing_it_brings_nothing_back()
    {
        using var m = new OnlineMenu();
        GameManager.PostMessage("Logging in to facebook");
        m.H.Step();
        Assert.True(Shown(m, "MessagePopUp"));

        var dialog = m.H.Get<LoginDialog>();
        // Opened directly with empty callbacks, so neither fake takes part in this test.
        dialog.Open((_, _) => { }, () => { });
        m.H.Step();
        Assert.True(Shown(m, "LoginModal"));
        Assert.False(Shown(m, "MessagePopUp"));

        // a line that comes while the player types stays behind the dialog (it is kept for the pop-up's next showing)
        GameManager.PostMessage("Stats updated successully");
        m.H.Step();
        Assert.True(Shown(m, "LoginModal"));
        Assert.False(Shown(m, "MessagePopUp"));
        Assert.Contains("Stats updated successully", m.Popup);

        m.H.Click("LoginCancelButton");
        m.H.Step();
        Assert.False(Shown(m, "LoginModal"));
        Assert.False(Shown(m, "MessagePopUp"));
    }

    [Fact]
    public void The_leaderboard_takes_the_popups_place_and_one_close_clears_the_menu()
    {
        using var m = new OnlineMenu();
        m.LogIn();
        m.H.Click("LeaderboardButton");
        Assert.True(Shown(m, "MessagePopUp"));   // "Getting Leaderboard"
        m.Backend.Answer("Board", Board(("PF9", 50)));
        m.H.Step();
        Assert.True(Shown(m, "LeaderboardPanel"));
        Assert.False(Shown(m, "MessagePopUp"));

        m.H.Click("CloseLeaderboardButton");
        // Several steps, so that a panel coming back a frame or two after the close would be
        // noticed.
        m.H.Step(3);
        Assert.False(Shown(m, "LeaderboardPanel"));
        Assert.False(Shown(m, "MessagePopUp"));
        Assert.NotNull(m.H.Find("LeaderboardButton"));

        // and the newest is on top the other way round too: a line after the board replaces it
        m.H.Click("LeaderboardButton");
        m.Backend.Answer("Board", Board(("PF9", 50)));
        m.H.Step();
        GameManager.PostMessage("Stats updated successully");
        m.H.Step();
        Assert.True(Shown(m, "MessagePopUp"));
        Assert.False(Shown(m, "LeaderboardPanel"));
    }

    [Fact]
    public void The_board_is_opaque_says_when_it_is_empty_and_marks_the_players_own_row()
    {
        using var m = new OnlineMenu();
        m.LogIn(player: "PF1");
        m.ShowLeaderboard();
        m.Backend.Answer("Board", Board());
        m.H.Step();
        // The name "Card" alone may fit several objects, so the parent picks the leaderboard's;
        // Single fails on none or on two.
        var card = m.H.FindAll("Card").Single(c => c.Transform.Parent?.GameObject.Name == "LeaderboardPanel");
        Assert.Equal(1f, card.GetComponent<Image>()!.Color.A);
        Assert.True(Shown(m, "EmptyBoardText"));
        Assert.StartsWith("No scores yet", m.H.Label("EmptyBoardText"));

        // Closes the empty board and asks again, which makes a new "Board" call pending for the
        // next answer.
        m.ShowLeaderboard();
        m.Backend.Answer("Board", Board(("PF7", 90), ("PF1", 80), ("PF3", 70), ("PF4", 60)));
        m.H.Step();
        Assert.False(Shown(m, "EmptyBoardText"));
        var parent = m.Fb.leaderboardEntryParent!;
        // Reads the rows in display order and leaves out destroyed ones, so the array has one
        // entry for each live row.
        var own = Enumerable.Range(0, parent.ChildCount)
            .Select(i => parent.GetChild(i).GameObject.GetComponent<LeaderboardChild>()!)
            .Where(r => !r.GameObject.IsDestroyed)
            .Select(r => r.ownRowMark!.ActiveSelf).ToArray();
        // PF1, the player id given to LogIn, is second of the four rows, so only index 1 is
        // marked.
        Assert.Equal([false, true, false, false], own);
    }

    [Fact]
    public void The_board_asks_which_rows_are_verified_and_tags_those()
    {
        using var m = new OnlineMenu();
        m.LogIn(player: "PF1");
        m.ShowLeaderboard();
        // The request itself has to ask for the marks; this is checked before any answer is given.
        Assert.True(m.Backend.Requests<GetLeaderboardRequest>().Last().MarkVerified);
        var board = Board(("PF7", 90), ("PF1", 80), ("PF3", 70));
        // The three rows cover the three cases: true for PF7, not set for PF1, false for PF3. Only
        // the first gets a tag.
        board.Leaderboard[0].Verified = true;
        board.Leaderboard[2].Verified = false;
        m.Backend.Answer("Board", board);
        m.H.Step();
        var parent = m.Fb.leaderboardEntryParent!;
        var tagged = Enumerable.Range(0, parent.ChildCount)
            .Select(i => parent.GetChild(i).GameObject.GetComponent<LeaderboardChild>()!)
            .Where(r => !r.GameObject.IsDestroyed)
            .Select(r => r.verifiedMark!.ActiveSelf).ToArray();
        // A service that does not say (no field) tags nothing.
        Assert.Equal([true, false, false], tagged);
    }

    /// <summary>
    /// Builds rows in the order given, without sorting, with positions counted from 0. The same id
    /// goes into the entry and its profile, and Verified is left unset for the test to fill in.
    /// </summary>
    private static GetLeaderboardResult Board(params (string Id, int Score)[] rows) => new()
    {
        Leaderboard = rows.Select((r, i) => new PlayerLeaderboardEntry
        {
            PlayFabId = r.Id,
            Position = i,
            StatValue = r.Score,
            Profile = new PlayerProfileModel { PlayerId = r.Id, DisplayName = "P" + r.Id },
        }).ToList(),
    };
}
