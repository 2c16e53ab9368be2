using System;

namespace Duskflit.Game.Online;

/// <summary>
/// The game backend's client: a session opened with the social network's access token, then calls on it.
/// Every answer, success or error, arrives on the main thread.
/// </summary>
public interface IGameBackend
{
    /// <summary>The backend settings' title id, sent with the login.</summary>
    string? TitleId { get; set; }

    void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> ok, Action<PlayFabError> error);
    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> ok, Action<PlayFabError> error);
    void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResponse> ok, Action<PlayFabError> error);
    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> ok, Action<PlayFabError> error);
    void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> ok, Action<PlayFabError> error);
    void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> ok, Action<PlayFabError> error);
    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> ok, Action<PlayFabError> error);

    // Our own calls for verified runs; a backend without them answers that it has none.
    void StartRun(Action<StartRunResult> ok, Action<PlayFabError> error) => NoRuns(error);
    void SubmitRun(SubmitRunRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) => NoRuns(error);
    void GetRunState(GetRunStateRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) => NoRuns(error);

    private static void NoRuns(Action<PlayFabError> error) =>
        Engine.MainThread.Post(() => error(new PlayFabError { HttpCode = 404, Error = "NotFound", ErrorMessage = "This backend does not take runs" }));
}
