/*
 * Signs a player in against the identity service and answers graph queries with the token that
 * gives. Init first tries the kept login, if there is a store, and only then reports completion;
 * after that a login comes through the dialog, and LogOut clears it. Network work runs in
 * background tasks, while the token and user id are changed in callbacks posted to the main thread
 * or directly in LogOut. Those two fields are the shared state: they decide whether someone is
 * logged in, which bearer header a "/me" query carries and whom "me" means in a picture query.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.Tasks;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// The social network's client over HTTP, against the identity service: the login dialog's name and password
/// buy an access token, the graph answers "/me" and pictures. With a <see cref="StoredLogin"/> the token is kept
/// for the next start (and checked with the service then); logging out ends it there and forgets it here.
/// Answers go to the main thread.
/// </summary>
public sealed class HttpSocialNetwork(OnlineEndpoint endpoint, string appId, StoredLogin? stored = null) : ISocialNetwork, IDisposable
{
    private readonly HttpClient http = HttpJson.NewClient();
    /// <summary>
    /// Null means logged out. Volatile, so that a thread other than the one that logs in or out
    /// sees the latest value.
    /// </summary>
    private volatile string? token;
    private volatile string? userId;
    private bool initialised;
    /// <summary>
    /// Set only when Init adopts a kept token, not after a login through the dialog; LogOut and
    /// TakeRestoredLogin clear it.
    /// </summary>
    private bool restored;

    public bool IsInitialized => initialised;
    public bool IsLoggedIn => token != null;
    public string? CurrentAccessToken => token;
    public string? CurrentUserId => userId;
    public string GraphHost => endpoint.Authority;

    /// <summary>
    /// With a store, completion waits for the check of the kept login, so the callback can already
    /// see the restored token. RestoreAsync turns its network failures into a null pair, so being
    /// offline delays completion but does not prevent it.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        if (stored == null)
        {
            initialised = true;
            MainThread.Post(onInitComplete);
            return;
        }
        _ = Task.Run(async () =>
        {
            var (keptToken, keptUser) = await RestoreAsync(stored).ConfigureAwait(false);
            MainThread.Post(() =>
            {
                // A login made meanwhile through the dialog stays.
                if (keptToken != null && token == null)
                {
                    token = keptToken;
                    userId = keptUser;
                    restored = true;
                }
                // Set whether or not a login came back: initialised does not mean logged in.
                initialised = true;
                onInitComplete();
            });
        });
    }

    /// <summary>
    /// Reading clears the flag, so a second call returns false until another Init restores a login.
    /// </summary>
    public bool TakeRestoredLogin()
    {
        bool r = restored;
        restored = false;
        return r;
    }

    /// <summary>The kept login, when the service still takes its token; one it has ended is forgotten.</summary>
    private async Task<(string? Token, string? UserId)> RestoreAsync(StoredLogin keep)
    {
        // Without a saved login no request is made.
        var saved = keep.Load(DateTimeOffset.UtcNow);
        if (saved == null) return (null, null);
        try
        {
            var address = await endpoint.AddressAsync().ConfigureAwait(false);
            using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, new Uri(address, "/me"));
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", saved.AccessToken);
            var (status, bytes) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
            if (status == 200)
            {
                using var doc = JsonDocument.Parse(bytes);
                // The token must still belong to the saved user. A 200 with a missing or different
                // id falls through to the deletion below.
                if (doc.RootElement.TryGetProperty("id", out var id) && id.GetString() == saved.UserId)
                {
                    Log.Info("Online: logging in with the login kept from the last start");
                    return (saved.AccessToken, saved.UserId);
                }
            }
            // Only a definite answer deletes the kept login. A 503, for example, says nothing
            // about the token, so the login stays for the next start, as it does when a 200
            // carries unreadable JSON and the parse throws.
            if (status is 200 or 401)
            {
                // Ended (logged out or revoked elsewhere, expired) or someone else's: the dialog asks again.
                Log.Info("Online: the kept login is no longer valid; log in again");
                keep.Delete();
            }
            else Log.Info($"Online: the kept login could not be checked (the server answered {status})");
        }
        catch (Exception e)
        {
            // Kept for the next start: the service may be back by then.
            Log.Info("Online: the kept login could not be checked: " + HttpJson.Describe(e));
        }
        return (null, null);
    }

    public void ActivateApp() => Log.Info("Social network: app activated.");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        // Held for the whole login, so status lines and the close go to the dialog that was opened
        // even if Current changes meanwhile.
        var prompt = LoginPrompt.Current;
        if (prompt == null)
        {
            MainThread.Post(() => callback(new SocialLoginResult { Error = "the login dialog is not available here" }));
            return;
        }
        // Main thread only: a cancel wins over an answer still on its way.
        bool busy = false, cancelled = false;
        // The callback runs on success or cancel only. A refused attempt shows its reason in the
        // dialog and leaves it open for another try.
        prompt.Open((name, password) =>
        {
            // A second submit while a request is out is ignored; the flag drops again when the
            // answer reaches the main thread.
            if (busy) return;
            busy = true;
            prompt.ShowStatus("Logging in...", false);
            _ = Task.Run(async () =>
            {
                string? error = null;
                string? newToken = null, id = null;
                try
                {
                    var address = await endpoint.AddressAsync().ConfigureAwait(false);
                    using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, new Uri(address, "/auth/login"))
                    {
                        Content = HttpJson.Body(new Dictionary<string, object>
                        {
                            ["name"] = name, ["password"] = password, ["app_id"] = appId, ["scope"] = string.Join(",", permissions),
                        }),
                    };
                    var (status, bytes) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
                    using var doc = JsonDocument.Parse(bytes);
                    var root = doc.RootElement;
                    if (status == 200 && root.TryGetProperty("access_token", out var t) && root.TryGetProperty("user_id", out var u))
                    {
                        newToken = t.GetString();
                        id = u.GetString();
                        // A missing expires_in counts as 0, and then the login is used for this
                        // run but not stored. With 3600, the stored end is the current Unix time
                        // in milliseconds plus 3,600,000.
                        long lifetime = root.TryGetProperty("expires_in", out var e) && e.TryGetInt64(out long s) ? s : 0;
                        if (newToken != null && id != null && lifetime > 0)
                            stored?.Save(new StoredLogin.Saved(newToken, id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + lifetime * 1000));
                    }
                    else error = GraphError(root) ?? $"the server answered {status}";
                }
                catch (Exception e)
                {
                    error = HttpJson.Describe(e);
                }
                MainThread.Post(() =>
                {
                    busy = false;
                    if (cancelled)
                    {
                        Log.Info("Social network: a login answer came after its cancel and is dropped.");
                        return;
                    }
                    if (newToken == null || id == null)
                    {
                        // Capitalises the first letter for display: "the server answered 403"
                        // becomes "The server answered 403".
                        prompt.ShowStatus(char.ToUpperInvariant(error![0]) + error[1..], true);
                        return;
                    }
                    // Both fields are set before the callback, so code it runs already sees the
                    // new login.
                    token = newToken;
                    userId = id;
                    prompt.Close();
                    callback(new SocialLoginResult
                    {
                        ResultDictionary = new Dictionary<string, object> { ["user_id"] = id, ["access_token"] = newToken },
                    });
                });
            });
        }, () =>
        {
            // The request itself is not aborted; this flag makes its later answer go unused, so
            // the callback does not run a second time.
            cancelled = true;
            callback(new SocialLoginResult { Cancelled = true });
        });
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
        // Taken at the call, so a login or logout before the task runs does not change whose
        // profile is asked for.
        var current = token;
        if (query == "/me")
        {
            _ = Task.Run(async () =>
            {
                GraphResult answer;
                try
                {
                    var address = await endpoint.AddressAsync().ConfigureAwait(false);
                    using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, new Uri(address, "/me"));
                    if (current != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current);
                    var (status, bytes) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
                    using var doc = JsonDocument.Parse(bytes);
                    var root = doc.RootElement;
                    if (status == 200 && root.ValueKind == JsonValueKind.Object)
                    {
                        var dict = new Dictionary<string, object>();
                        // Only string properties are kept: {"id":"7","age":3} yields just "id".
                        foreach (var p in root.EnumerateObject())
                            if (p.Value.ValueKind == JsonValueKind.String) dict[p.Name] = p.Value.GetString()!;
                        answer = new GraphResult { ResultDictionary = dict };
                    }
                    else answer = new GraphResult { Error = GraphError(root) ?? $"the server answered {status}" };
                }
                catch (Exception e)
                {
                    answer = new GraphResult { Error = HttpJson.Describe(e) };
                }
                MainThread.Post(() => callback(answer));
            });
            return;
        }
        // "/{id}/picture?…": "me" is the logged-in user; pictures by id are public, so the platform's download fetches them.
        if (query.StartsWith('/') && query.IndexOf("/picture", StringComparison.Ordinal) is int at and > 1)
        {
            // For "/me/picture?type=large", at is 3, so who is "me" and rest is
            // "/picture?type=large". The check that at exceeds 1 rules out an empty id, as in
            // "//picture".
            var who = query[1..at];
            // When logged out this becomes empty and ends in the error below rather than in a
            // request.
            if (who == "me") who = userId ?? "";
            var services = GameEngine.Current?.Platform.Services;
            if (who.Length == 0 || services == null)
            {
                MainThread.Post(() => callback(new GraphResult { Error = "no user to show" }));
                return;
            }
            var rest = query[at..];
            // The task has finished when the continuation runs, so reading Result there does not
            // block; a faulted or cancelled lookup is answered with an error first.
            _ = endpoint.AddressAsync().ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    MainThread.Post(() => callback(new GraphResult { Error = "the server could not be reached" }));
                    return;
                }
                // The id is escaped so that a "/" or "?" in it stays part of one path segment;
                // rest keeps its own query string and is appended unchanged.
                var url = new Uri(t.Result, "/" + Uri.EscapeDataString(who) + rest).AbsoluteUri;
                // The platform decodes on the main thread and answers there.
                MainThread.Post(() => services.DownloadImage(url, tex => callback(new GraphResult { Texture = tex, Error = tex == null ? "no picture" : null })));
            }, TaskScheduler.Default);
            return;
        }
        MainThread.Post(() => callback(new GraphResult { Error = "unsupported query " + query }));
    }

    /// <summary>Forgets the login here and in the data folder, and ends its token (and the sessions it opened) at the service.</summary>
    public void LogOut()
    {
        // Copied before the field is cleared, because the logout request must still carry the
        // token it ends.
        var ended = token;
        token = null;
        userId = null;
        restored = false;
        // At once, before any new login can keep its own.
        stored?.Delete();
        // With no current token there is nothing to end at the service, though any stored login
        // has been deleted by now.
        if (ended == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var address = await endpoint.AddressAsync().ConfigureAwait(false);
                using var req = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, new Uri(address, "/auth/logout")) { Content = HttpJson.Body(new { }) };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ended);
                var (status, _) = await HttpJson.SendAsync(http, req).ConfigureAwait(false);
                // A refusal or a network failure is only logged; the player is already logged out
                // locally.
                if (status != 200) Log.Info($"Online: the logout was answered {status}");
            }
            catch (Exception e)
            {
                Log.Info("Online: the logout did not reach the server: " + HttpJson.Describe(e));
            }
        });
    }

    /// <summary>
    /// Reads {"error":{"message":"..."}} and gives the message. Any other shape gives null, and
    /// callers then fall back to the status number.
    /// </summary>
    private static string? GraphError(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("message", out var m) ? m.GetString() : null;

    public void Dispose() => http.Dispose();
}
