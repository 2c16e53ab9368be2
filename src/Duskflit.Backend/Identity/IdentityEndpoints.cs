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
public sealed class IdentityEndpoints(IdentityService identity, IIdentityStore store, RateLimiter limiter, BackendOptions options,
    ILogger<IdentityEndpoints> log)
{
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
        [JsonPropertyName("expires_in")] public long ExpiresIn { get; set; }
        [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("created")] public bool Created { get; set; }
    }

    private sealed class GraphError(int status, string message, int code = 100) : Exception(message)
    {
        public int Status { get; } = status;
        public int Code { get; } = code;
        public TimeSpan? RetryAfter { get; init; }
    }

    public void Map(WebApplication app)
    {
        app.MapPost("/auth/login", ctx => Run(ctx, Login));
        app.MapGet("/me", ctx => Run(ctx, Me));
        app.MapGet("/{id}/picture", ctx => Run(ctx, Picture));
        app.MapGet("/pictures/{file}", ctx => Run(ctx, PictureFile));
    }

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
        catch (ApiError e) when (e.HttpStatus == 413 || e.Error == "InvalidParams")
        {
            await WriteError(ctx, e.HttpStatus, e.Message, 100, null);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            log.LogError("{Path} failed: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await WriteError(ctx, 500, "The service could not complete the request", 2, null);
        }
    }

    private static Task WriteError(HttpContext ctx, int status, string message, int code, TimeSpan? retry)
    {
        ctx.Response.StatusCode = status;
        if (retry is TimeSpan r) ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(r.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ctx.Response.WriteAsJsonAsync(new { error = new { message, type = status == 401 ? "OAuthException" : "GraphMethodException", code } });
    }

    private async Task Login(HttpContext ctx)
    {
        var req = await RequestIo.ReadAsync<LoginRequest>(ctx, options.MaxBodyBytes);
        if (Validation.NameProblem(req.Name, IdentityService.NameMin, IdentityService.NameMax) is string np)
            throw new GraphError(400, "Name " + np + ".");
        if (req.Password == null || req.Password.Length < IdentityService.PasswordMin || req.Password.Length > IdentityService.PasswordMax)
            throw new GraphError(400, $"Password must be between {IdentityService.PasswordMin} and {IdentityService.PasswordMax} characters long.");
        if (!identity.IsKnownApp(req.AppId)) throw new GraphError(400, "Unknown app.");
        // Each attempt costs a slow hash: a name gets only a few a minute.
        if (limiter.Take("login:" + IdentityService.NameKey(req.Name!)) is TimeSpan wait)
            throw new GraphError(429, "Too many login attempts for this name; wait a moment.", 4) { RetryAfter = wait };

        var outcome = await identity.LoginAsync(req.Name!, req.Password, req.AppId!, ctx.RequestAborted);
        if (outcome.Token == null) throw new GraphError(401, outcome.Error ?? "Login failed.", 190);
        log.LogInformation("Account {UserId} logged in{New}", outcome.UserId, outcome.Created ? " (new account)" : "");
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

    /// <summary>The user behind the bearer token; any app's valid token will do for reading one's own profile.</summary>
    private async Task<string> BearerUserAsync(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new GraphError(401, "An active access token must be used to query information about the current user.", 2500);
        var check = await identity.DebugTokenAsync(header[prefix.Length..].Trim(), ctx.RequestAborted);
        if (!check.IsValid) throw new GraphError(401, "Invalid OAuth access token.", 190);
        return check.UserId!;
    }

    private async Task Me(HttpContext ctx)
    {
        var user = await BearerUserAsync(ctx);
        var name = await store.FindAccountNameAsync(user, ctx.RequestAborted) ?? throw new GraphError(404, "Unknown user.", 803);
        await ctx.Response.WriteAsJsonAsync(new { id = user, name });
    }

    private async Task Picture(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        if (id != "me" && !IsUserId(id)) throw new GraphError(404, "Unknown user.", 803);
        if (id == "me") id = await BearerUserAsync(ctx);
        else if (await store.FindAccountNameAsync(id, ctx.RequestAborted) == null) throw new GraphError(404, "Unknown user.", 803);
        int width = Side(ctx.Request.Query["width"]), height = Side(ctx.Request.Query["height"]);
        // As the graph does: a redirect to the image itself.
        ctx.Response.Redirect($"/pictures/{id}.png?width={width}&height={height}");
    }

    private static Task PictureFile(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"]!;
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !IsUserId(file[..^4])) throw new GraphError(404, "No such picture.", 803);
        var id = file[..^4];
        var png = PictureGenerator.Png(id, Side(ctx.Request.Query["width"]), Side(ctx.Request.Query["height"]));
        ctx.Response.ContentType = "image/png";
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        ctx.Response.ContentLength = png.Length;
        return ctx.Response.Body.WriteAsync(png, ctx.RequestAborted).AsTask();
    }

    private static bool IsUserId(string s)
    {
        if (s.Length is 0 or > 20) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static int Side(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? Math.Clamp(v, PictureGenerator.MinSide, PictureGenerator.MaxSide)
            : 50;
}
