/*
 * Checks how the service turns callers away: too many game calls, too many sign-ins, bad identity
 * requests, and password hashing set too weak. The two HTTP tests talk to a service started with
 * very small limits, so a handful of calls is enough to pass them. Start-up builds the options
 * through the test client, starts the server and then points the client at its address, so the
 * client is of no use before that. The last test needs no calls, only the options class.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>Rate limits, the identity stand-in's refusals and the shipped hash strength, on a service of its own.</summary>
public sealed class LimitsTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-limits-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendServer server = null!;
    private readonly TestClient c = new();

    /// <summary>
    /// Lends this class the fixture's helpers for accounts and calls; the service they reach is the
    /// one whose address is set on its Http below.
    /// </summary>
    private sealed class TestClient : BackendFixture
    {
        protected override BackendOptions? StoreOptions() => null;
    }

    public async Task InitializeAsync()
    {
        server = await BackendServer.StartAsync(c.Options(new BackendOptions
        {
            Store = "sqlite",
            SqlitePath = Path.Combine(dir, "b.db"),
            RatePerSecond = 1,
            RateBurst = 3,
            LoginsPerMinute = 2,
        }));
        c.Http.BaseAddress = server.Address;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that its database file is no longer in use when the folder
        // goes.
        await server.DisposeAsync();
        await c.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_player_past_the_rate_gets_429_with_retry_after_and_the_wrapper()
    {
        var (token, _) = await c.CreateAccount("Speedy", "duskflit");
        var login = await c.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;
        // With a burst of 3 and one more call allowed each second, six quick calls give three
        // answers and then three refusals. The count relies on the six finishing within about a
        // second.
        var answers = new Answer[6];
        for (int i = 0; i < answers.Length; i++)
            answers[i] = await c.Post("/Client/GetUserData", new { }, ticket);
        Assert.Equal(3, answers.Count(a => a.Status == HttpStatusCode.OK));
        var refused = answers.Last();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("APIClientRequestRateLimitExceeded", refused.Error);
        Assert.Equal(429, refused.Body.GetProperty("code").GetInt32());
        // A missing header makes this comparison false, so it fails the test too.
        Assert.True(refused.Response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // The body says it too, for a client that reads only the body.
        Assert.Equal(refused.Response.Headers.RetryAfter!.Delta!.Value.TotalSeconds, refused.Body.GetProperty("retryAfterSeconds").GetInt32());
        Assert.False(answers[0].Body.TryGetProperty("retryAfterSeconds", out _));
    }

    [Fact]
    public async Task Identity_refuses_wrong_passwords_bad_names_missing_tokens_and_too_many_tries()
    {
        // Creating the account counts as the first try. The wrong password is the second and
        // KEEPER the third, which also shows that the limit ignores the case of a name.
        await c.CreateAccount("Keeper", "duskflit");
        var wrong = await c.Identity("/auth/login", new { name = "keeper", password = "not the one", app_id = "duskflit" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Contains("password", wrong.Body.GetProperty("error").GetProperty("message").GetString());
        // Two tries a minute per name: the third is refused before any hashing.
        var third = await c.Identity("/auth/login", new { name = "KEEPER", password = "whatever1", app_id = "duskflit" });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.NotNull(third.Response.Headers.RetryAfter);

        // Each row has one thing wrong and a name of its own, so neither the password nor the
        // limit per name can be what refuses it.
        foreach (var (name, app) in new[] { ("Al", "duskflit"), ("Tab\tName", "duskflit"), ("Fine Name", "unknown-app") })
            Assert.Equal(HttpStatusCode.BadRequest, (await c.Identity("/auth/login", new { name, password = "long enough", app_id = app })).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Http.GetAsync("/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Http.GetAsync("/me/picture?type=square&width=50&height=50")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Http.GetAsync("/123456789012345/picture?type=square")).StatusCode);
        // Encoded slashes keep the dots inside one path segment, so they reach the service instead
        // of being resolved by the client.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Http.GetAsync("/..%2F..%2Fetc/picture")).StatusCode);
    }

    [Fact]
    public void The_shipped_password_hash_is_slow_and_weaker_settings_are_refused()
    {
        Assert.True(new BackendOptions().PasswordIterations >= 600_000);
        Assert.Throws<ArgumentException>(() => new BackendOptions { PasswordIterations = 1000 }.Validate());
    }
}
