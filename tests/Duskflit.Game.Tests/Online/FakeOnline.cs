/*
 * Plays the social network and the game backend, so that a test decides when each answer arrives
 * and in what order. The menu's calls are stored with their callbacks; the test names one of them
 * and answers it, and the callback runs inside that answer. Answering something that was not asked
 * throws, which fails the test at the step where the expected call is missing. OnlineMenu puts
 * both fakes behind a GameHarness and holds the click and answer sequences that tests share.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Online;

namespace Duskflit.Game.Tests.Online;

/// <summary>A social network that records what is asked and answers when the test says so.</summary>
public sealed class FakeSocial : ISocialNetwork
{
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn { get; set; }
    public int InitCalls, Activations, LogOuts;
    public IReadOnlyList<string>? Permissions;
    /// <summary>
    /// Null when no login is waiting; a second login request replaces the first one's callback.
    /// </summary>
    public Action<SocialLoginResult>? PendingLogin;
    /// <summary>
    /// Holds unanswered queries only, so a test's Single() on it proves that exactly one is
    /// outstanding.
    /// </summary>
    public List<(string Query, Action<GraphResult> Answer)> Graph { get; } = new();
    public string? CurrentAccessToken { get; set; } = "fb-token";
    public string? CurrentUserId { get; set; }
    public string GraphHost => "graph.test";

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        // Set before the callback, so that code run by it already finds the network initialized.
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Activations++;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        Permissions = permissions;
        PendingLogin = callback;
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback) => Graph.Add((query, callback));
    public void LogOut()
    {
        LogOuts++;
        IsLoggedIn = false;
    }

    /// <summary>
    /// A null id plays a login that gave no user: the callback gets an empty dictionary and
    /// IsLoggedIn stays as it was.
    /// </summary>
    public void AnswerLogin(string? userId)
    {
        var cb = PendingLogin ?? throw new InvalidOperationException("no login asked");
        // Cleared before the callback runs, so a login asked from inside the callback is kept and
        // not wiped.
        PendingLogin = null;
        if (userId != null) IsLoggedIn = true;
        cb(new SocialLoginResult { ResultDictionary = userId == null ? new() : new() { ["user_id"] = userId } });
    }

    public void AnswerGraph(string query, GraphResult result)
    {
        // The whole query must match: "/me" does not find "/me/picture?type=square".
        var i = Graph.FindIndex(g => g.Query == query);
        if (i < 0) throw new InvalidOperationException("no graph query " + query);
        var cb = Graph[i].Answer;
        Graph.RemoveAt(i);
        cb(result);
    }
}

/// <summary>A backend that records each call and lets the test answer it.</summary>
public sealed class FakeBackend : IGameBackend
{
    /// <summary>
    /// Request and Ok are typed as object so that calls of different kinds fit in one list.
    /// </summary>
    public sealed record Call(string Name, object Request, Action<object> Ok, Action<PlayFabError> Error);

    public string? TitleId { get; set; }
    /// <summary>
    /// The full history, answered or not; Pending loses a call once it is answered or failed.
    /// </summary>
    public List<Call> Calls { get; } = new();
    public List<Call> Pending { get; } = new();

    private void Add<TReq, TRes>(string name, TReq request, Action<TRes> ok, Action<PlayFabError> error) where TReq : notnull
    {
        // The cast runs when the test answers, so a result of the wrong type throws there and not
        // at the call.
        var c = new Call(name, request, o => ok((TRes)o), error);
        Calls.Add(c);
        Pending.Add(c);
    }

    /// <summary>
    /// Filters the history by request type in call order, so answered calls still count.
    /// </summary>
    public IEnumerable<T> Requests<T>() => Calls.Select(c => c.Request).OfType<T>();

    /// <summary>
    /// With several calls of one name the oldest is answered first. It leaves Pending before its
    /// callback runs, so a follow-up call of the same name waits for the next Answer.
    /// </summary>
    public void Answer(string name, object result)
    {
        var c = Pending.FirstOrDefault(p => p.Name == name) ?? throw new InvalidOperationException("no pending " + name);
        Pending.Remove(c);
        c.Ok(result);
    }

    public void Fail(string name, PlayFabError error)
    {
        var c = Pending.FirstOrDefault(p => p.Name == name) ?? throw new InvalidOperationException("no pending " + name);
        Pending.Remove(c);
        c.Error(error);
    }

    /// <summary>
    /// The short names passed to Add here and below are the keys that tests give to Answer and
    /// Fail.
    /// </summary>
    public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginResult> ok, Action<PlayFabError> e) => Add("Login", r, ok, e);
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult> ok, Action<PlayFabError> e) => Add("Name", r, ok, e);
    public void UpdateAvatarUrl(UpdateAvatarUrlRequest r, Action<EmptyResponse> ok, Action<PlayFabError> e) => Add("Avatar", r, ok, e);
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<PlayFabError> e) => Add("Stats", r, ok, e);
    public void SubmitRun(SubmitRunRequest r, Action<RunStateResult> ok, Action<PlayFabError> e) => Add("SubmitRun", r, ok, e);
    public void GetRunState(GetRunStateRequest r, Action<RunStateResult> ok, Action<PlayFabError> e) => Add("RunState", r, ok, e);
    public void UpdateUserData(UpdateUserDataRequest r, Action<UpdateUserDataResult> ok, Action<PlayFabError> e) => Add("SetData", r, ok, e);
    public void GetUserData(GetUserDataRequest r, Action<GetUserDataResult> ok, Action<PlayFabError> e) => Add("GetData", r, ok, e);
    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<PlayFabError> e) => Add("Board", r, ok, e);

    /// <summary>
    /// No arguments give an empty map, not null; a repeated key throws.
    /// </summary>
    public static GetUserDataResult Data(params (string Key, string Value)[] records) =>
        new() { Data = records.ToDictionary(r => r.Key, r => new UserDataRecord { Value = r.Value }) };
}

/// <summary>The menu with the fakes behind its online layer.</summary>
public sealed class OnlineMenu : IDisposable
{
    public FakeSocial Social { get; } = new();
    public FakeBackend Backend { get; } = new();
    public GameHarness H { get; }

    public OnlineMenu()
    {
        H = new GameHarness(online: new OnlineServices(Social, Backend));
        H.Step();
    }

    public PlayfabFacebook_Controller C => PlayfabFacebook_Controller.SharedInstance!;
    public FacebookConnectionManager Fb => H.Get<FacebookConnectionManager>();
    public string Popup => H.Label("ErrorText");

    /// <summary>The popup's lines, without the leading line break.</summary>
    public string[] PopupLines => Popup.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Through the social login and the backend login, with the name answered first.</summary>
    public void LogIn(string name = "Nightowl", string userId = "4242", string player = "PF1")
    {
        H.Click("LoginButton");
        // This answer has to come first: it makes the "/me" query and the "Login" call pending.
        // The calls that follow the backend login ("Name", "Avatar", the picture) are left
        // unanswered for the test.
        Social.AnswerLogin(userId);
        Social.AnswerGraph("/me", new GraphResult { ResultDictionary = new() { ["name"] = name, ["id"] = userId } });
        Backend.Answer("Login", new LoginResult { PlayFabId = player, SessionTicket = "t" });
        H.Step();
        // The progress lines opened the message pop-up: close it as a player would.
        H.Click("CloseErrorButton");
    }

    /// <summary>Closes whatever covers the menu (pop-up, leaderboard) and presses the leaderboard button.</summary>
    public void ShowLeaderboard()
    {
        if (H.Find("CloseLeaderboardButton") != null) H.Click("CloseLeaderboardButton");
        if (H.Find("CloseErrorButton") != null) H.Click("CloseErrorButton");
        H.Click("LeaderboardButton");
    }

    public void Dispose() => H.Dispose();
}
