/*
 * Stands in for both HTTP clients without opening a connection. Calls that expect an answer still
 * get one, posted through MainThread like a real one, so code that waits on a callback carries on
 * down its error path instead of hanging. The two instances are created once and shared by all who
 * use them.
 */
using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>Clients for a game with no online services set up (tests, the benchmark): every call answers with an error.</summary>
public static class OfflineServices
{
    /// <summary>
    /// Carried by the social results and the backend errors alike, so either path can show the
    /// player the same text.
    /// </summary>
    public const string Message = "The online services are not available in this build.";

    public static ISocialNetwork Social { get; } = new OfflineSocial();
    public static IGameBackend Backend { get; } = new OfflineBackend();

    private sealed class OfflineSocial : ISocialNetwork
    {
        /// <summary>
        /// True from the start, as there is nothing to set up; IsLoggedIn stays false because a
        /// login here cannot succeed.
        /// </summary>
        public bool IsInitialized => true;
        public bool IsLoggedIn => false;
        /// <summary>
        /// The one call that reports success: the callback is still posted, so a start-up sequence
        /// waiting for it moves on to the login, which then fails with the message.
        /// </summary>
        public void Init(Action onInitComplete) => MainThread.Post(onInitComplete);
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
            MainThread.Post(() => callback(new SocialLoginResult { Error = Message }));
        public void API(string query, HttpMethod method, Action<GraphResult> callback) =>
            MainThread.Post(() => callback(new GraphResult { Error = Message }));
        public void LogOut() { }
        public string? CurrentAccessToken => null;
        public string? CurrentUserId => null;
        public string GraphHost => "127.0.0.1";
    }

    private sealed class OfflineBackend : IGameBackend
    {
        public string? TitleId { get; set; }
        /// <summary>
        /// Every backend call ends here and its ok callback is dropped. The 503 sets this apart
        /// from the 401 that the HTTP client gives when no one is logged in.
        /// </summary>
        private static void Fail(Action<PlayFabError> error) =>
            MainThread.Post(() => error(new PlayFabError { HttpCode = 503, Error = "ServiceUnavailable", ErrorMessage = Message }));
        public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginResult> ok, Action<PlayFabError> error) => Fail(error);
        public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult> ok, Action<PlayFabError> error) => Fail(error);
        public void UpdateAvatarUrl(UpdateAvatarUrlRequest r, Action<EmptyResponse> ok, Action<PlayFabError> error) => Fail(error);
        public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<PlayFabError> error) => Fail(error);
        public void UpdateUserData(UpdateUserDataRequest r, Action<UpdateUserDataResult> ok, Action<PlayFabError> error) => Fail(error);
        public void GetUserData(GetUserDataRequest r, Action<GetUserDataResult> ok, Action<PlayFabError> error) => Fail(error);
        public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<PlayFabError> error) => Fail(error);
    }
}
