/*
 * Serves the account side of the service over HTTP: password login, logout, revoking, the caller's
 * profile and generated pictures. Every route passes through one wrapper, which runs the handler
 * and turns a thrown error into the JSON error body, so handlers simply throw to refuse. Login
 * checks origin, body and budgets before it has the identity service verify the password and issue
 * a token. Logout and revoke first find the account behind the bearer token, then end tokens in
 * the identity store, then backend sessions in the game store, and last tell the session checker
 * to forget them.
 */
using System;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Identity;

/// <summary>
/// The social network's face: the login behind the game's login dialog, GET /me, and the pictures. Errors come
/// as {"error": {"message", "type", "code"}}, as the graph's do.
/// </summary>
/// <summary>The login's budgets: per address and name together, per address, and new accounts per address.</summary>
public sealed record LoginLimits(RateLimiter PerAddressAndName, RateLimiter PerAddress, RateLimiter Creations);

public sealed class IdentityEndpoints(IdentityService identity, IIdentityStore store, IGameStore games, SessionAuth sessions,
    LoginLimits limits, OriginCheck origins, BackendOptions options, ILogger<IdentityEndpoints> log)
{
    /// <summary>
    /// Each property is nullable because a JSON body may leave it out; Login checks all three
    /// before it uses them.
    /// </summary>
    public sealed class LoginRequest
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("password")] public string? Password { get; set; }
        [JsonPropertyName("app_id")] public string? AppId { get; set; }
    }

    public sealed class LoginAnswer
    {
        [JsonPropertyName("access_token")] public string AccessToken { get; set; } = "";
        [JsonPropertyName("token_type")] public string TokenType { get; set; } = "bearer";
        /// <summary>
        /// In whole seconds from now, not a point in time.
        /// </summary>
        [JsonPropertyName("expires_in")] public long ExpiresIn { get; set; }
        [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("created")] public bool Created { get; set; }
    }

    /// <summary>
    /// Thrown by a handler to end the request with this status and message; Run turns it into the
    /// response. The message reaches the client as it stands. RetryAfter is set only for the 429
    /// answers.
    /// </summary>
    private sealed class GraphError(int status, string message, int code = 100) : Exception(message)
    {
        public int Status { get; } = status;
        public int Code { get; } = code;
        public TimeSpan? RetryAfter { get; init; }
    }

    /// <summary>
    /// Only the POST routes carry the CORS policy; the GET routes name none.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapPost("/auth/login", ctx => Run(ctx, Login)).RequireCors(OriginCheck.Policy);
        app.MapPost("/auth/logout", ctx => Run(ctx, Logout)).RequireCors(OriginCheck.Policy);
        app.MapPost("/auth/revoke", ctx => Run(ctx, Revoke)).RequireCors(OriginCheck.Policy);
        app.MapGet("/me", ctx => Run(ctx, Me));
        // The path /pictures/picture fits this pattern and the next; routing prefers the literal
        // segment, so it goes to PictureFile and ends as a 404.
        app.MapGet("/{id}/picture", ctx => Run(ctx, Picture));
        app.MapGet("/pictures/{file}", ctx => Run(ctx, PictureFile));
    }

    /// <summary>
    /// Maps failures to answers, from specific to general, so the order of the catches matters. A
    /// full hash pool gives 503 with a wait. An ApiError keeps its status only for 400 and 413;
    /// with another it falls through to the 500. A cancellation is swallowed only when the client
    /// has gone, as nobody is left to read an answer; other cancellations count as failures.
    /// </summary>
    private async Task Run(HttpContext ctx, Func<HttpContext, Task> call)
    {
        try
        {
            await call(ctx);
        }
        catch (GraphError e)
        {
            await WriteError(ctx, e.Status, e.Message, e.Code, e.RetryAfter);
        }
        catch (HashPoolFullException e)
        {
            await WriteError(ctx, 503, e.Message, 2, e.RetryAfter);
        }
        catch (ApiError e) when (e.HttpStatus is 400 or 413)
        {
            await WriteError(ctx, e.HttpStatus, e.Message, 100, null);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // The details go to the log only; the client gets a fixed message.
            log.LogError("{Path} failed: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await WriteError(ctx, 500, "The service could not complete the request", 2, null);
        }
    }

    private static Task WriteError(HttpContext ctx, int status, string message, int code, TimeSpan? retry)
    {
        ctx.Response.StatusCode = status;
        // Retry-After takes whole seconds, so the wait is rounded up, or a client would come back
        // too early: 2.1 s becomes 3, and 0 becomes 1.
        if (retry is TimeSpan r) ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(r.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ctx.Response.WriteAsJsonAsync(new { error = new { message, type = status == 401 ? "OAuthException" : "GraphMethodException", code } });
    }

    private async Task Login(HttpContext ctx)
    {
        // A web page can make a visitor's browser post a plain-text form anywhere; only JSON from an origin the
        // title lists (or none, as from the game) comes through.
        if (!origins.Allows(ctx)) throw new GraphError(403, "Requests from this web origin are not allowed.", 10);
        if (!RequestIo.IsJson(ctx.Request)) throw new GraphError(415, "The login takes a JSON body (Content-Type: application/json).");
        var req = await RequestIo.ReadAsync<LoginRequest>(ctx, options.MaxBodyBytes);
        // Exactly one of the pair is null, so past the next check the name is present. The
        // normalised form, not the one sent, is used from here on.
        var (name, np) = Validation.NormaliseName(req.Name, IdentityService.NameMin, IdentityService.NameMax);
        if (np != null) throw new GraphError(400, "Name " + np + ".");
        if (req.Password == null || req.Password.Length < IdentityService.PasswordMin || req.Password.Length > IdentityService.PasswordMax)
            throw new GraphError(400, $"Password must be between {IdentityService.PasswordMin} and {IdentityService.PasswordMax} characters long.");
        // The last check before the budgets: a malformed request has been refused by now and uses
        // up no login attempt.
        if (!identity.IsKnownApp(req.AppId)) throw new GraphError(400, "Unknown app.");
        // Each attempt costs a slow hash. A guesser is slowed per address and name, so the owner, elsewhere, is not
        // locked out by them; and per address, so one address cannot try name after name.
        var from = SourceAddress(ctx);
        // Take gives null when the attempt may go on, or the time to wait. An attempt refused here
        // never reaches the per-address budget below.
        if (limits.PerAddressAndName.Take(from + "|" + IdentityService.NameKey(name!)) is TimeSpan wait)
            throw new GraphError(429, "Too many login attempts for this name; wait a moment.", 4) { RetryAfter = wait };
        if (limits.PerAddress.Take(from) is TimeSpan busy)
            throw new GraphError(429, "Too many login attempts from this address; wait a moment.", 4) { RetryAfter = busy };
        // The budget for new accounts goes in as a callback, so it is drawn on only if LoginAsync
        // calls it, not on each login.
        var outcome = await identity.LoginAsync(name!, req.Password, req.AppId!, () => limits.Creations.Take(from), ctx.RequestAborted);
        // Must come before the token check, or a login that only has to wait would be answered 401
        // instead of 429.
        if (outcome.RetryAfter is TimeSpan later) throw new GraphError(429, outcome.Error!, 4) { RetryAfter = later };
        if (outcome.Token == null) throw new GraphError(401, outcome.Error ?? "Login failed.", 190);
        log.LogInformation("Account {UserId} logged in{New}", outcome.UserId, outcome.Created ? " (new account)" : "");
        // The expiry is in Unix milliseconds and the answer in seconds, rounded down and never
        // negative: 1,999 ms left gives 1.
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        await ctx.Response.WriteAsJsonAsync(new LoginAnswer
        {
            AccessToken = outcome.Token,
            ExpiresIn = Math.Max(0, (outcome.ExpiresAtMs - now) / 1000),
            UserId = outcome.UserId!,
            Name = outcome.Name!,
            Created = outcome.Created,
        });
    }

    /// <summary>Ends the bearer token and the backend sessions opened with it.</summary>
    private async Task Logout(HttpContext ctx)
    {
        if (!origins.Allows(ctx)) throw new GraphError(403, "Requests from this web origin are not allowed.", 10);
        var (token, user) = await BearerAsync(ctx);
        // Both stores and the session checker are given the token's hash, never the token itself.
        var hash = Secrets.Hash(token);
        await store.EndAccessTokenAsync(hash, ctx.RequestAborted);
        await games.EndSessionsOfTokenAsync(hash, ctx.RequestAborted);
        // Reached only when both stores have ended the token; if either throws, Run answers 500
        // instead of reporting success.
        sessions.ForgetToken(hash);
        log.LogInformation("Account {UserId} logged out", user);
        await ctx.Response.WriteAsJsonAsync(new { success = true });
    }

    /// <summary>Ends every token of the bearer's account and every backend session of its player: a stolen token
    /// stops working once the owner logs in and revokes.</summary>
    private async Task Revoke(HttpContext ctx)
    {
        if (!origins.Allows(ctx)) throw new GraphError(403, "Requests from this web origin are not allowed.", 10);
        var (_, user) = await BearerAsync(ctx);
        await store.EndAccountTokensAsync(user, ctx.RequestAborted);
        await games.EndSessionsOfAccountAsync(user, ctx.RequestAborted);
        // Needed because ForgetPlayer takes a player id, not an account id. With no player there
        // is nothing to forget, and the revoke still succeeds.
        var (player, _) = await games.FindOrCreatePlayerAsync(user, false, () => "", 0, ctx.RequestAborted);
        if (player != null) sessions.ForgetPlayer(player);
        log.LogInformation("Account {UserId} revoked all its tokens", user);
        await ctx.Response.WriteAsJsonAsync(new { success = true });
    }

    /// <summary>Who is asking, for the login budgets: the peer's address, an IPv6 /64 as one.</summary>
    internal static string SourceAddress(HttpContext ctx) =>
        ctx.Connection.RemoteIpAddress is System.Net.IPAddress ip ? ConnectionGate.Key(ip) : "?";

    /// <summary>The user behind the bearer token; any app's valid token will do for reading one's own profile.</summary>
    private async Task<string> BearerUserAsync(HttpContext ctx) => (await BearerAsync(ctx)).User;

    /// <summary>
    /// Returns the token with its user because Logout needs both. A missing header reads as an
    /// empty string and fails the prefix test; that gives code 2500, a token that does not check
    /// out 190.
    /// </summary>
    private async Task<(string Token, string User)> BearerAsync(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new GraphError(401, "An active access token must be used to query information about the current user.", 2500);
        var token = header[prefix.Length..].Trim();
        var check = await identity.DebugTokenAsync(token, ctx.RequestAborted);
        if (!check.IsValid) throw new GraphError(401, "Invalid OAuth access token.", 190);
        return (token, check.UserId!);
    }

    private async Task Me(HttpContext ctx)
    {
        var user = await BearerUserAsync(ctx);
        // A valid token is not enough: if its account has no name in the store, the answer is 404.
        var name = await store.FindAccountNameAsync(user, ctx.RequestAborted) ?? throw new GraphError(404, "Unknown user.", 803);
        await ctx.Response.WriteAsJsonAsync(new { id = user, name });
    }

    private async Task Picture(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        // Anything but "me" or a well-formed id is refused before the store is asked.
        if (id != "me" && !IsUserId(id)) throw new GraphError(404, "Unknown user.", 803);
        // "me" needs a bearer token; a numeric id needs none, only an existing account.
        if (id == "me") id = await BearerUserAsync(ctx);
        else if (await store.FindAccountNameAsync(id, ctx.RequestAborted) == null) throw new GraphError(404, "Unknown user.", 803);
        // The redirect carries the parsed, clamped sizes, not the caller's text.
        int width = Side(ctx.Request.Query["width"]), height = Side(ctx.Request.Query["height"]);
        // As the graph does: a redirect to the image itself.
        ctx.Response.Redirect($"/pictures/{id}.png?width={width}&height={height}");
    }

    private static Task PictureFile(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"]!;
        // The extension is case-sensitive. "123.png" gives id "123"; ".png" leaves an empty id,
        // which IsUserId refuses.
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !IsUserId(file[..^4])) throw new GraphError(404, "No such picture.", 803);
        var id = file[..^4];
        // Drawn on request from the id and size, without asking the store whether the account
        // exists.
        var png = PictureGenerator.Png(id, Side(ctx.Request.Query["width"]), Side(ctx.Request.Query["height"]));
        ctx.Response.ContentType = "image/png";
        // Shared caches may keep the image for a day (86,400 s).
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        ctx.Response.ContentLength = png.Length;
        return ctx.Response.Body.WriteAsync(png, ctx.RequestAborted).AsTask();
    }

    /// <summary>
    /// One to twenty ASCII digits; digits of other scripts are refused.
    /// </summary>
    private static bool IsUserId(string s)
    {
        if (s.Length is 0 or > 20) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Picture side in pixels. NumberStyles.None takes digits only, so "-5", " 5", a missing value
    /// or a number too big for an int gives 50, while one that parses is clamped to the generator's
    /// range. A repeated parameter arrives as "1,2" and also gives 50.
    /// </summary>
    private static int Side(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? Math.Clamp(v, PictureGenerator.MinSide, PictureGenerator.MaxSide)
            : 50;
}
