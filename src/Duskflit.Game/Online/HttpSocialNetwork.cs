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
/// buy an access token (kept in memory only), the graph answers "/me" and pictures. Answers go to the main thread.
/// </summary>
public sealed class HttpSocialNetwork(OnlineEndpoint endpoint, string appId) : ISocialNetwork, IDisposable
{
    private readonly HttpClient http = HttpJson.NewClient();
    private volatile string? token;
    private volatile string? userId;
    private bool initialised;

    public bool IsInitialized => initialised;
    public bool IsLoggedIn => token != null;
    public string? CurrentAccessToken => token;
    public string? CurrentUserId => userId;
    public string GraphHost => endpoint.Authority;

    public void Init(Action onInitComplete)
    {
        initialised = true;
        MainThread.Post(onInitComplete);
    }

    public void ActivateApp() => Log.Info("Social network: app activated.");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        var prompt = LoginPrompt.Current;
        if (prompt == null)
        {
            MainThread.Post(() => callback(new SocialLoginResult { Error = "the login dialog is not available here" }));
            return;
        }
        // Main thread only: a cancel wins over an answer still on its way.
        bool busy = false, cancelled = false;
        prompt.Open((name, password) =>
        {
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
                        prompt.ShowStatus(char.ToUpperInvariant(error![0]) + error[1..], true);
                        return;
                    }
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
            cancelled = true;
            callback(new SocialLoginResult { Cancelled = true });
        });
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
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
            var who = query[1..at];
            if (who == "me") who = userId ?? "";
            var services = GameEngine.Current?.Platform.Services;
            if (who.Length == 0 || services == null)
            {
                MainThread.Post(() => callback(new GraphResult { Error = "no user to show" }));
                return;
            }
            var rest = query[at..];
            _ = endpoint.AddressAsync().ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    MainThread.Post(() => callback(new GraphResult { Error = "the server could not be reached" }));
                    return;
                }
                var url = new Uri(t.Result, "/" + Uri.EscapeDataString(who) + rest).AbsoluteUri;
                // The platform decodes on the main thread and answers there.
                MainThread.Post(() => services.DownloadImage(url, tex => callback(new GraphResult { Texture = tex, Error = tex == null ? "no picture" : null })));
            }, TaskScheduler.Default);
            return;
        }
        MainThread.Post(() => callback(new GraphResult { Error = "unsupported query " + query }));
    }

    public void LogOut()
    {
        token = null;
        userId = null;
    }

    private static string? GraphError(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("message", out var m) ? m.GetString() : null;

    public void Dispose() => http.Dispose();
}
