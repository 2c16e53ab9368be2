using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>The social login's answer: entries such as "user_id", or an error, or a cancel.</summary>
public sealed class SocialLoginResult
{
    public Dictionary<string, object>? ResultDictionary { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
}

/// <summary>A graph query's answer: a dictionary (such as "id" and "name"), or a texture for a picture query.</summary>
public sealed class GraphResult
{
    public Dictionary<string, object>? ResultDictionary { get; init; }
    public Texture2D? Texture { get; init; }
    public string? Error { get; init; }
}

public enum HttpMethod { GET, POST }

/// <summary>
/// The social network's client: initialise, login with read permissions, graph queries, logout and the current
/// access token. Every answer arrives on the main thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void API(string query, HttpMethod method, Action<GraphResult> callback);
    void LogOut();
    /// <summary>The current access token's text, or null when no one is logged in.</summary>
    string? CurrentAccessToken { get; }
    /// <summary>The logged-in user's id, or null.</summary>
    string? CurrentUserId { get; }
    /// <summary>host[:port] of the graph, for public picture addresses.</summary>
    string GraphHost { get; }
    /// <summary>
    /// True once, when initialising brought back the login kept from an earlier run (still valid): the game logs in
    /// with it by itself.
    /// </summary>
    bool TakeRestoredLogin() => false;
}
