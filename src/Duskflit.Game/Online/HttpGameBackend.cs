using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// The backend client over HTTP: POST /Client/{call} with a JSON body, the session ticket in X-Authorization,
/// and the code/status/data envelope or the error wrapper back. Answers go to the main thread.
/// A ticket that has expired, or that the service no longer takes, is renewed by itself with the social login's
/// access token (<paramref name="accessToken"/>), and the call is sent once more on the new one.
/// </summary>
public sealed class HttpGameBackend(OnlineEndpoint endpoint, Func<string?>? accessToken = null, TimeProvider? time = null) : IGameBackend, IDisposable
{
    // Renewed a little before it ends, so that a call does not leave on a ticket that ends on the way.
    private static readonly TimeSpan RenewAhead = TimeSpan.FromSeconds(30);

    private sealed record Ticket(string Value, string? Player, DateTimeOffset? ExpiresAt);

    private readonly HttpClient http = HttpJson.NewClient();
    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly SemaphoreSlim renewing = new(1, 1);
    private volatile Ticket? ticket;

    public string? TitleId { get; set; }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> ok, Action<PlayFabError> error) =>
        Call<LoginResult>("LoginWithFacebook", request, r => ticket = TicketOf(r), ok, error, needsSession: false);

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

    public void StartRun(Action<StartRunResult> ok, Action<PlayFabError> error) =>
        Call("StartRun", new { }, null, ok, error);

    public void SubmitRun(SubmitRunRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) =>
        Call("SubmitRun", request, null, ok, error);

    public void GetRunState(GetRunStateRequest request, Action<RunStateResult> ok, Action<PlayFabError> error) =>
        Call("GetRunState", request, null, ok, error);

    private static Ticket? TicketOf(LoginResult r)
    {
        if (string.IsNullOrEmpty(r.SessionTicket)) return null;
        DateTimeOffset? expires = DateTimeOffset.TryParse(r.EntityToken?.TokenExpiration, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out var at) ? at : null;
        return new Ticket(r.SessionTicket, r.PlayFabId, expires);
    }

    private bool Expired(Ticket t) => t.ExpiresAt is DateTimeOffset at && clock.GetUtcNow() >= at - RenewAhead;

    private static bool SaysNotValid(PlayFabError? e) => e is { Error: "NotAuthenticated" or "InvalidSessionTicket" };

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
                if (needsSession && Expired(session!)) session = await RenewAsync(session!).ConfigureAwait(false) ?? session;
                (result, failure) = await SendAsync<T>(name, body, session?.Value).ConfigureAwait(false);
                // Once only: a renewed ticket that is refused as well is the answer.
                if (needsSession && SaysNotValid(failure) && await RenewAsync(session!).ConfigureAwait(false) is Ticket renewed)
                    (result, failure) = await SendAsync<T>(name, body, renewed.Value).ConfigureAwait(false);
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

    private async Task<(T? Result, PlayFabError? Error)> SendAsync<T>(string name, object body, string? session) where T : class
    {
        var address = await endpoint.AddressAsync().ConfigureAwait(false);
        using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, new Uri(address, "/Client/" + name)) { Content = HttpJson.Body(body) };
        if (session != null) req.Headers.TryAddWithoutValidation("X-Authorization", session);
        var (status, bytes) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
        return Parse<T>(status, bytes);
    }

    /// <summary>
    /// A new session with the social login's token, in place of <paramref name="stale"/>; null when there is none to
    /// be had (logged out, or the token refused too). Calls that fail together share one renewal.
    /// </summary>
    private async Task<Ticket?> RenewAsync(Ticket stale)
    {
        await renewing.WaitAsync().ConfigureAwait(false);
        try
        {
            // A call is only ever sent again as the player it was first sent as: after a logout and a login as
            // someone else, a call of the first player's fails rather than count for the second.
            var current = ticket;
            if (current != null && !ReferenceEquals(current, stale) && !Expired(current)) return current.Player == stale.Player ? current : null;
            var token = accessToken?.Invoke();
            if (token == null || TitleId == null) return null;
            var (login, failure) = await SendAsync<LoginResult>("LoginWithFacebook",
                new LoginWithFacebookRequest { TitleId = TitleId, AccessToken = token, CreateAccount = true }, null).ConfigureAwait(false);
            if (login == null || TicketOf(login) is not Ticket fresh)
            {
                Log.Info("Online: the game server's session could not be renewed: " + (failure?.ErrorMessage ?? "no ticket"));
                return null;
            }
            if (fresh.Player != stale.Player) return null;
            ticket = fresh;
            Log.Info("Online: the game server's session was renewed");
            return fresh;
        }
        finally
        {
            renewing.Release();
        }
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
