using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// The backend client over HTTP: POST /Client/{call} with a JSON body, the session ticket in X-Authorization,
/// and the code/status/data envelope or the error wrapper back. Answers go to the main thread.
/// </summary>
public sealed class HttpGameBackend(OnlineEndpoint endpoint) : IGameBackend, IDisposable
{
    private readonly HttpClient http = HttpJson.NewClient();
    private volatile string? ticket;

    public string? TitleId { get; set; }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> ok, Action<PlayFabError> error) =>
        Call<LoginResult>("LoginWithFacebook", request, r => ticket = r.SessionTicket, ok, error, needsSession: false);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> ok, Action<PlayFabError> error) =>
        Call("UpdateUserTitleDisplayName", request, null, ok, error);

    public void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResponse> ok, Action<PlayFabError> error) =>
        Call("UpdateAvatarUrl", request, null, ok, error);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> ok, Action<PlayFabError> error) =>
        Call("UpdatePlayerStatistics", request, null, ok, error);

    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> ok, Action<PlayFabError> error) =>
        Call("UpdateUserData", new
        {
            request.Data,
            request.KeysToRemove,
            Permission = request.Permission?.ToString(),
        }, null, ok, error);

    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> ok, Action<PlayFabError> error) =>
        Call("GetUserData", request, null, ok, error);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> ok, Action<PlayFabError> error) =>
        Call("GetLeaderboard", request, null, ok, error);

    public void SubmitRun(SubmitRunRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) =>
        Call("SubmitRun", request, null, ok, error);

    public void GetRunState(GetRunStateRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) =>
        Call("GetRunState", request, null, ok, error);

    private void Call<T>(string name, object body, Action<T>? onThread, Action<T> ok, Action<PlayFabError> error, bool needsSession = true) where T : class
    {
        var session = ticket;
        if (needsSession && session == null)
        {
            MainThread.Post(() => error(new PlayFabError { HttpCode = 401, Error = "NotAuthenticated", ErrorMessage = "Not logged in to the game server" }));
            return;
        }
        _ = Task.Run(async () =>
        {
            T? result = null;
            PlayFabError? failure = null;
            try
            {
                var address = await endpoint.AddressAsync().ConfigureAwait(false);
                using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, new Uri(address, "/Client/" + name)) { Content = HttpJson.Body(body) };
                if (session != null) req.Headers.TryAddWithoutValidation("X-Authorization", session);
                var (status, bytes) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
                (result, failure) = Parse<T>(status, bytes);
                if (result != null) onThread?.Invoke(result);
            }
            catch (Exception e)
            {
                failure = new PlayFabError { Error = "ConnectionError", ErrorMessage = "Could not reach the game server: " + HttpJson.Describe(e) };
            }
            MainThread.Post(() =>
            {
                if (failure != null) error(failure);
                else ok(result!);
            });
        });
    }

    /// <summary>The envelope's data on success, else the error wrapper (or a plain description when the answer is not one).</summary>
    internal static (T? Result, PlayFabError? Error) Parse<T>(int status, byte[] bytes) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (status == 200 && root.ValueKind == JsonValueKind.Object && root.TryGetProperty("data", out var data))
            {
                var value = data.Deserialize<T>(HttpJson.Options);
                if (value != null) return (value, null);
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("errorMessage", out var message))
            {
                var e = new PlayFabError
                {
                    HttpCode = root.TryGetProperty("code", out var c) && c.TryGetInt32(out int code) ? code : status,
                    HttpStatus = root.TryGetProperty("status", out var s) ? s.GetString() ?? "" : "",
                    Error = root.TryGetProperty("error", out var er) ? er.GetString() ?? "" : "",
                    ErrorCode = root.TryGetProperty("errorCode", out var ec) && ec.TryGetInt32(out int n) ? n : 0,
                    ErrorMessage = message.GetString() ?? "",
                };
                if (root.TryGetProperty("errorDetails", out var details) && details.ValueKind == JsonValueKind.Object)
                    e.ErrorDetails = details.Deserialize<Dictionary<string, List<string>>>(HttpJson.Options);
                return (null, e);
            }
        }
        catch (JsonException) { }
        return (null, new PlayFabError { HttpCode = status, Error = "ServiceError", ErrorMessage = $"The game server answered {status} with something unexpected" });
    }

    public void Dispose() => http.Dispose();
}
