/*
 * Checks the menu's online layer against the fakes: the login chain, sending scores and user data,
 * the leaderboard, logging out and the error lines. A test builds an OnlineMenu, clicks or calls
 * the controller, answers the calls this caused, and compares the recorded requests, the pop-up
 * lines and the log. Callbacks run inside the answer, but the waiting sequences need H.Step to get
 * on, so steps stand before the checks that depend on them. The order of answers matters, because
 * later calls become pending only once earlier ones are answered.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

public sealed class OnlineTests
{
    [Fact]
    public void Login_chain_sends_and_shows_each_step_then_the_backend_best_reaches_the_label()
    {
        using var m = new OnlineMenu();
        Assert.Equal(1, m.Social.InitCalls);
        Assert.Equal(1, m.Social.Activations);
        // The fake turns IsInitialized on inside Init, so False here belongs to a line logged
        // before that call.
        Assert.True(m.H.LogLines.Contains("Facebook Initialized? False"));
        Assert.Equal("D5F1", m.Backend.TitleId);
        // The local best is set lower than the 77 the backend gives later, so the label tells
        // which of the two it shows.
        m.H.Store.SetInt("Highest Score", 5);

        m.H.Click("LoginButton");
        Assert.Equal(["public_profile", "email"], m.Social.Permissions);
        m.Social.AnswerLogin("4242");
        Assert.Equal("4242", m.C.FacebookUserId);
        Assert.True(m.C._IsLoginToFacebook);
        Assert.Equal("/me", m.Social.Graph.Single().Query);
        // The backend login does not wait for the user name: it is already sent while "/me" is
        // still unanswered.
        var login = m.Backend.Requests<LoginWithFacebookRequest>().Single();
        Assert.Equal(("D5F1", "fb-token", true), (login.TitleId, login.AccessToken, login.CreateAccount));

        // Answered before the backend login, so the name is known when the display name is sent
        // right after that login.
        m.Social.AnswerGraph("/me", new GraphResult { ResultDictionary = new() { ["name"] = "Nightowl" } });
        Assert.True(m.H.LogLines.Contains("GetFacebookUserName Success! me"));
        // This one answer sets off three things: the picture query, the display name update and
        // the avatar update. The avatar is sent as an address, so it does not wait for the picture
        // itself.
        m.Backend.Answer("Login", new LoginResult { PlayFabId = "PF1" });
        Assert.Equal("PF1", m.C.PlayFabUserId);
        Assert.Equal("/me/picture?type=square&height=100&width=100", m.Social.Graph.Single().Query);
        Assert.Equal("Nightowl", m.Backend.Requests<UpdateUserTitleDisplayNameRequest>().Single().DisplayName);
        Assert.Equal("http://graph.test/4242/picture?type=square&height=100&width=100", m.Backend.Requests<UpdateAvatarUrlRequest>().Single().ImageUrl);
        m.Backend.Answer("Name", new UpdateUserTitleDisplayNameResult());
        m.Backend.Answer("Avatar", new EmptyResponse());

        // Larger than the 100 by 100 asked for, so that the size limit has something to do: 120 by
        // 120 is kept as 100 by 100.
        var tex = new Texture2D("me", 120, 120);
        m.Social.AnswerGraph("/me/picture?type=square&height=100&width=100", new GraphResult { Texture = tex });
        Assert.Equal((100, 100), (m.C.FacebookUserProfilePicture!.Width, m.C.FacebookUserProfilePicture.Height));

        // The waiting sequences: once the session is open the user data is read.
        m.H.Step(2);
        Assert.Equal("PF1", m.Backend.Requests<GetUserDataRequest>().Single().PlayFabId);
        Assert.Equal("Score: 5", m.H.Label("ScoreLabel")); // no backend best yet: the record's best, on one line
        // The record holds text; "77" has to come out as the number 77 in highestScore and replace
        // the local 5 on the label.
        m.Backend.Answer("GetData", FakeBackend.Data(("Highscore", "77")));
        m.H.Step(2);
        Assert.Equal(77, m.Fb.highestScore);
        Assert.Equal("Score: 77", m.H.Label("ScoreLabel"));

        // The pop-up gathers lines, so comparing the whole list fixes their order and rules out
        // extra ones. "Username obtained" stands before the backend's success because this test
        // answered the name first.
        Assert.Equal(new[]
        {
            "Logging in to facebook", "Log in successful", "Obtaining username from facebook", "Logging in to playfab",
            "Username obtained : Nightowl", "PLayfab login successful", "Updating username in playfab", "Saving player data to playfab",
            "Username updated in playfab", "Avatar updated successfully",
        }, m.PopupLines);
        foreach (var line in new[] { "LogOnPlayFab Success!", "Player name is NOT too long", "My playfab Displayname is Updated Nightowl",
                     "Profile picture is updated and saved to playfab", "GetFacebookUserPicture Success!",
                     "Logged in to Facebook and Playfab = Getting player Saved Data from playfab" })
            Assert.True(m.H.LogLines.Contains(line), line);
    }

    /// <summary>
    /// The limit counts UTF-16 units: 25 pass unchanged and 26 lose the last letter. In the later
    /// cases the first 24 units are plain text and the 25th is a blank or the start of a character
    /// that must not be split, so 24 units are sent.
    /// </summary>
    [Theory]
    [InlineData("exactly twenty-five chars", "exactly twenty-five chars", "Player name is NOT too long")]
    [InlineData("twenty-six characters long", "twenty-six characters lon", "Player name IS too long - Making it shorter")]
    // the cut leaves a blank at the end: it goes (the backend refuses a name that ends in one)
    [InlineData("a name of twenty-four ch and more", "a name of twenty-four ch", "Player name IS too long - Making it shorter")]
    // an emoji of two units across the 25th unit is left out whole, never split into half a character
    [InlineData("twenty-four characters--\U0001F987 bat", "twenty-four characters--", "Player name IS too long - Making it shorter")]
    // a letter and its combining accent stay together
    [InlineData("twenty-four characters--e\u0301tc", "twenty-four characters--", "Player name IS too long - Making it shorter")]
    public void Display_name_is_cut_to_25_characters(string name, string sent, string logLine)
    {
        using var m = new OnlineMenu();
        m.LogIn(name);
        Assert.Equal(sent, m.Backend.Requests<UpdateUserTitleDisplayNameRequest>().Single().DisplayName);
        Assert.True(m.H.LogLines.Contains(logLine));
    }

    /// <summary>
    /// The cases together give the rule: the record is written when the score is at least the
    /// stored best (50 and 60 against 50, but not 40). A missing, unreadable or not yet read best
    /// counts as none, so even 10 is written.
    /// </summary>
    public static TheoryData<string, GetUserDataResult?, int, bool> Saves() => new()
    {
        // name, user data read before, the new score, whether "Highscore" is written
        { "equal to the stored best", FakeBackend.Data(("Highscore", "50")), 50, true },
        { "lower than the stored best", FakeBackend.Data(("Highscore", "50")), 40, false },
        { "higher than the stored best", FakeBackend.Data(("Highscore", "50")), 60, true },
        { "no user data read yet", null, 10, true },
        { "no Highscore record", FakeBackend.Data(("Other", "1")), 10, true },
        { "a stored best that is not a number", FakeBackend.Data(("Highscore", "lots")), 10, true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void UpdateStat_always_sends_the_statistic_and_writes_the_user_data_unless_lower(string name, GetUserDataResult? before, int score, bool writes)
    {
        using var m = new OnlineMenu();
        m.LogIn();
        // Put in place directly, so the comparison uses this case's data; the read that the menu
        // started at login stays unanswered.
        m.C._UserDataResults = before;
        bool called = false;
        m.C.UpdateStat(score, _ => called = true);
        // The statistic is sent in every case, the lower score included; only the user data write
        // depends on the comparison.
        var stat = m.Backend.Requests<UpdatePlayerStatisticsRequest>().Single().Statistics.Single();
        Assert.Equal(("BestScore", score), (stat.StatisticName, stat.Value));
        m.Backend.Answer("Stats", new UpdatePlayerStatisticsResult());
        Assert.True(called);
        Assert.True(m.H.LogLines.Contains("Score is update to leaderbaord BestScore"));
        var set = m.Backend.Requests<UpdateUserDataRequest>().ToList();
        // The case name is the failure message, which tells the six cases apart.
        Assert.True(writes == (set.Count == 1), name);
        if (!writes) return;
        Assert.Equal(score.ToString(), set[0].Data["Highscore"]);
        Assert.Single(set[0].Data);
        m.Backend.Answer("SetData", new UpdateUserDataResult());
        Assert.Equal(2, m.Backend.Requests<GetUserDataRequest>().Count()); // the read after the write (the first came from the menu)
    }

    [Fact]
    public void UpdateStat_without_a_backend_session_only_says_so()
    {
        using var m = new OnlineMenu();
        // There was no login, so the call ends before anything is sent, and a null callback is
        // accepted on this path.
        m.C.UpdateStat(10, null);
        Assert.Empty(m.Backend.Calls);
        Assert.Equal(["Not logged in to playfab"], m.PopupLines);
        Assert.True(m.H.LogLines.Contains("Not logged on PlayFab!"));
    }

    [Fact]
    public void User_data_reads_empty_map_other_keys_and_errors()
    {
        using var m = new OnlineMenu();
        m.LogIn();
        m.H.Step(2);
        // An empty map is treated as no data: the result is not stored and the read does not count
        // as complete.
        m.Backend.Answer("GetData", FakeBackend.Data());
        Assert.True(m.H.LogLines.Contains("No data found"));
        Assert.False(m.C.GotPlayerDataComplete);
        Assert.Null(m.C._UserDataResults);

        // A map with other keys is stored as the very object received, but without "Highscore"
        // there is no best and the read is still not complete.
        m.C._GetUserData();
        var other = FakeBackend.Data(("Other", "x"));
        m.Backend.Answer("GetData", other);
        Assert.Same(other, m.C._UserDataResults);
        Assert.Null(m.C.playerHighScore);
        Assert.False(m.C.GotPlayerDataComplete);

        // A failed read does count as complete, and it drops the result stored by the read before
        // it.
        m.C._GetUserData();
        m.Backend.Fail("GetData", new PlayFabError { ErrorMessage = "down" });
        Assert.True(m.C.GotPlayerDataComplete);
        Assert.Null(m.C._UserDataResults);
        Assert.True(m.H.LogLines.Contains("Got error retrieving user data:"));
        // Completion releases the waiting sequence, which finds no data and settles on a best of
        // 0.
        m.H.Step(2);
        Assert.Equal(0, m.Fb.highestScore);
        Assert.True(m.H.LogLines.Contains("Most be a new player - no data found in playfab"));
    }

    /// <summary>
    /// Each field with details gets its own line, its messages joined by " | "; without details
    /// only the message line remains. Every line ends in a carriage return and line feed.
    /// </summary>
    [Theory]
    [InlineData(false, "PlayFabErrorCallback Name taken\r\n")]
    [InlineData(true, "PlayFabErrorCallback Name taken\r\nDisplayName => too short | no digits\r\nOther => x\r\n")]
    public void Error_answers_are_logged_at_error_level_and_shown(bool withDetails, string message)
    {
        using var m = new OnlineMenu();
        // The callback logs at error level, so the expected text goes on the harness's allowed
        // list before the call.
        m.H.AllowedErrors.Add("PlayFabErrorCallback");
        var error = new PlayFabError { ErrorMessage = "Name taken" };
        if (withDetails)
            error.ErrorDetails = new Dictionary<string, List<string>> { ["DisplayName"] = ["too short", "no digits"], ["Other"] = ["x"] };
        m.C.PlayFabErrorCallback(error);
        // The log holds the message alone; the pop-up shows the same text behind "Error in playfab
        // : ".
        Assert.Contains(m.H.LogLines.Errors, e => e == message);
        Assert.EndsWith("\nError in playfab : " + message, m.Popup);
    }

    [Fact]
    public void A_failed_backend_login_leaves_the_social_login_done_and_the_backend_pending()
    {
        using var m = new OnlineMenu();
        m.H.AllowedErrors.Add("PlayFabErrorCallback");
        m.H.Click("LoginButton");
        m.Social.AnswerLogin("1");
        m.Backend.Fail("Login", new PlayFabError { ErrorMessage = "Could not reach the game server: the server did not answer in time" });
        // The two login flags are independent: the backend's failure does not undo the social
        // login.
        Assert.True(m.C._IsLoginToFacebook);
        Assert.False(m.C._IsLoginToPlayfab);
        Assert.Contains("Error in playfab : PlayFabErrorCallback Could not reach the game server", m.Popup);
        m.H.Step(5); // the waiting sequences keep waiting; nothing crashes
        // Reading user data needs the backend session, so no read goes out however many frames
        // pass.
        Assert.Empty(m.Backend.Requests<GetUserDataRequest>());
    }

    [Fact]
    public void Second_controller_removes_itself_and_a_second_backend_login_sends_nothing()
    {
        using var m = new OnlineMenu();
        var first = m.C;
        // A second controller while the first is alive; after a step the copy is destroyed and
        // SharedInstance still points to the first.
        var copy = new GameObject("Copy").AddComponent<PlayfabFacebook_Controller>();
        m.H.Step();
        Assert.Same(first, PlayfabFacebook_Controller.SharedInstance);
        Assert.True(copy.GameObject.IsDestroyed);

        m.LogIn();
        // Counted after the login, because its calls and pop-up lines stay in the lists; only what
        // LoginToPlayfab adds is compared.
        int calls = m.Backend.Calls.Count;
        var before = m.PopupLines.Length;
        m.C.LoginToPlayfab();
        Assert.Equal(calls, m.Backend.Calls.Count);
        Assert.Equal(["Logging in to playfab", "Already logged in to playfab"], m.PopupLines.Skip(before).ToArray());
    }

    [Fact]
    public void Logout_forgets_the_user_but_keeps_ids_and_the_best_and_hides_the_panel()
    {
        using var m = new OnlineMenu();
        m.LogIn();
        // Set by hand, since LogIn leaves the user data read unanswered and so gives no best.
        m.C.playerHighScore = "12";
        m.ShowLeaderboard();
        m.Backend.Answer("Board", Board(2));
        Assert.True(m.Fb.leaderboardPanel!.ActiveSelf);
        // Shown a second time so that the count of 2 further down also proves that the new rows
        // replaced the old ones and did not make four.
        m.ShowLeaderboard();
        m.Backend.Answer("Board", Board(2));
        m.Fb.OnLoginToFacebookClick(); // logged in: this logs out
        Assert.Equal(1, m.Social.LogOuts);
        Assert.False(m.C._IsLoginToFacebook || m.C._IsLoginToPlayfab);
        // The ids and the best survive the logout, while the name becomes an empty string and not
        // null.
        Assert.Equal(("4242", "PF1", "12", ""), (m.C.FacebookUserId, m.C.PlayFabUserId, m.C.playerHighScore, m.C.FacebookUserName));
        Assert.Null(m.C.FacebookUserProfilePicture);
        Assert.False(m.Fb.leaderboardPanel.ActiveSelf);
        // The rows stay (hidden) until the next leaderboard click.
        Assert.Equal(2, m.Fb.leaderboardEntryParent!.ChildCount);
        m.H.Step();
        // The label goes back to 0 although playerHighScore still holds "12".
        Assert.Equal("Score: 0", m.H.Label("ScoreLabel"));
    }

    /// <summary>
    /// Positions run up from start and scores down from 1000. Even rows get a picture address and
    /// odd rows null, so both cases occur in any board of two or more.
    /// </summary>
    private static GetLeaderboardResult Board(int n, int start = 0) => new()
    {
        Leaderboard = Enumerable.Range(0, n).Select(i => new PlayerLeaderboardEntry
        {
            Position = start + i,
            StatValue = 1000 - i,
            Profile = new PlayerProfileModel { DisplayName = "P" + (start + i), AvatarUrl = i % 2 == 0 ? $"http://graph.test/{i}/picture" : null },
        }).ToList(),
    };

    /// <summary>
    /// A request asks for 10 rows. Exactly 10 back means there may be more, while 9 or 0 means the
    /// end was reached.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    [InlineData(0, false)]
    public void CanLoadMore_stays_true_only_for_a_full_page(int rows, bool more)
    {
        using var m = new OnlineMenu();
        m.LogIn();
        m.ShowLeaderboard();
        var req = m.Backend.Requests<GetLeaderboardRequest>().Single();
        // Names and picture addresses are asked for explicitly through the profile constraints,
        // together with the first ten places.
        Assert.Equal(("BestScore", 0, 10, true, true), (req.StatisticName, req.StartPosition, req.MaxResultsCount, req.ProfileConstraints!.ShowAvatarUrl, req.ProfileConstraints.ShowDisplayName));
        m.Backend.Answer("Board", Board(rows));
        Assert.Equal(more, m.Fb.canLoadMore);
        Assert.True(m.Fb.leaderboardPanel!.ActiveSelf);
        Assert.Equal(rows, m.Fb.entries);
        Assert.True(m.H.LogLines.Contains("Getting Data From Leaderboard Now"));
    }

    [Fact]
    public void Rows_show_rank_badges_names_scores_and_downloaded_pictures()
    {
        using var m = new OnlineMenu();
        // Each downloaded texture is named after its address, so a row's sprite can be traced back
        // to the download it came from.
        m.H.Services.DownloadAnswer = url => new Texture2D(url, 64, 64);
        m.LogIn();
        m.ShowLeaderboard();
        m.Backend.Answer("Board", Board(5));
        // The rows are made by the answer, but their pictures arrive over the following frames.
        m.H.Step(3);
        var rows = Enumerable.Range(0, m.Fb.leaderboardEntryParent!.ChildCount)
            .Select(i => m.Fb.leaderboardEntryParent.GetChild(i).GameObject.GetComponent<LeaderboardChild>()!).ToArray();
        // The backend counts positions from 0 and the row shows one more: position 0 becomes rank
        // "1".
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.RankText!.Value).ToArray());
        Assert.Equal(["P0", "P1", "P2", "P3", "P4"], rows.Select(r => r.NameText!.Value).ToArray());
        Assert.Equal("999", rows[1].ScoreText!.Value);
        var colours = rows.Select(r => r.Rankimage!.Color).ToArray();
        // The first three rows take gold, silver and bronze; the fourth and fifth share one other
        // colour.
        Assert.Equal([rows[0].Gold, rows[0].Silver, rows[0].Bronze], colours.Take(3).ToArray());
        Assert.Equal(colours[3], colours[4]);
        Assert.NotEqual(rows[0].Bronze, colours[3]);
        // Box b is on only in row b. There are three boxes, so rows 3 and 4 must have none on.
        for (int r = 0; r < 5; r++)
            for (int b = 0; b < 3; b++)
                Assert.True(rows[r].userPositionBox[b].GameObject.ActiveSelf == (r == b), $"row {r} box {b}");
        // Even rows have an address: their picture is the download (clipped to 64 px); odd rows keep the template's.
        Assert.Equal(["http://graph.test/0/picture", "http://graph.test/2/picture", "http://graph.test/4/picture"], m.H.Services.Downloads);
        Assert.Equal(64, rows[0].PictureImage!.Sprite!.Width);
        Assert.Equal("http://graph.test/0/picture", rows[0].PictureImage!.Sprite!.Name);
        Assert.NotEqual(rows[0].PictureImage!.Sprite, rows[1].PictureImage!.Sprite);
        foreach (var line in new[] { "Player 1 entry", "Player 1 name P0", "Player 1 score 1000", "Player 1 picture url http://graph.test/0/picture", new string('=', 52) })
            Assert.True(m.H.LogLines.Contains(line), line);

        // The next click clears the old rows before asking again.
        m.ShowLeaderboard();
        m.H.Step();
        Assert.Equal(0, m.Fb.leaderboardEntryParent.ChildCount);
        // The click destroys the rows but leaves the count alone: with the new request unanswered
        // it is still 5.
        Assert.Equal(5, m.Fb.entries);
    }

    [Fact]
    public void Leaderboard_click_logged_out_only_logs_and_without_a_session_says_so()
    {
        using var m = new OnlineMenu();
        // Logged out, the click ends at a log line and sends nothing to the backend.
        m.Fb.onLeaderboardClick();
        Assert.True(m.H.LogLines.Contains("Cannot Show Leaderboard because you are NOT logged on to Facebook"));
        Assert.Empty(m.Backend.Calls);

        m.H.Click("LoginButton");
        m.Social.AnswerLogin("1"); // social login done, the backend login not answered yet
        m.Fb.onLeaderboardClick();
        // The first line is posted before the session is checked, so both appear although no
        // request goes out.
        Assert.EndsWith("Getting Leaderboard\nNot logged in to playfab!", m.Popup);
        Assert.Empty(m.Backend.Requests<GetLeaderboardRequest>());
    }

    [Fact]
    public void Already_logged_in_starts_the_waiting_sequences_and_uses_the_known_user_for_the_avatar()
    {
        using var m = new OnlineMenu();
        // Makes the network report a user before the click. No login is asked then, so no login
        // callback runs and FacebookUserId stays null.
        m.Social.IsLoggedIn = true;
        m.Social.CurrentUserId = "777";
        m.H.Click("LoginButton");
        Assert.Contains("User already logged in.", m.PopupLines);
        Assert.Null(m.C.FacebookUserId);
        Assert.True(m.H.LogLines.Contains("Check now for player Data with method WaitToGetPlayerData"));
        m.Social.AnswerGraph("/me", new GraphResult { ResultDictionary = new() { ["name"] = "Known" } });
        m.Backend.Answer("Login", new LoginResult { PlayFabId = "PF9" });
        // With FacebookUserId null, the avatar address takes its id from the network's
        // CurrentUserId, here 777.
        Assert.Equal("http://graph.test/777/picture?type=square&height=100&width=100", m.Backend.Requests<UpdateAvatarUrlRequest>().Single().ImageUrl);
    }

    [Fact]
    public void A_cancelled_social_login_is_not_reported_as_a_success()
    {
        using var m = new OnlineMenu();
        m.H.Click("LoginButton");
        // A null id gives the callback a result without "user_id", which has to end in the failure
        // line and no backend login.
        m.Social.AnswerLogin(null);
        Assert.Equal(["Logging in to facebook", "Log in failed"], m.PopupLines);
        Assert.False(m.C._IsLoginToFacebook);
        Assert.Empty(m.Backend.Calls);
    }

    [Fact]
    public void Missing_title_id_stops_the_login_with_its_lines()
    {
        using var m = new OnlineMenu();
        m.H.AllowedErrors.Add("PlayFab Title Id is null");
        m.C.playFabTitleId = "";
        m.H.Click("LoginButton");
        Assert.Equal(["Playfab title id is null"], m.PopupLines);
        Assert.Contains("PlayFab Title Id is null. put your ID in the inpector - PlayfabFacebookController", m.H.LogLines.Errors);
        // The fake stores the permissions when a login is asked, so null proves the click stopped
        // before reaching the network.
        Assert.Null(m.Social.Permissions);
    }

    [Fact]
    public void A_new_best_from_a_level_reaches_the_backend_through_the_best_score_rule()
    {
        using var m = new OnlineMenu();
        m.LogIn();
        // Only a strictly higher score is a new best: 30 against 30 is refused and sends nothing,
        // 31 is accepted and sent. This is stricter than UpdateStat, which also writes an equal
        // score.
        m.H.Store.SetInt("Highest Score", 30);
        Assert.False(BestScore.Apply(30));
        Assert.Empty(m.Backend.Requests<UpdatePlayerStatisticsRequest>());
        Assert.True(BestScore.Apply(31));
        Assert.Equal(31, m.Backend.Requests<UpdatePlayerStatisticsRequest>().Single().Statistics.Single().Value);
    }
}
