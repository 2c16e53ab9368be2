/*
 * Runs a real backend server for a test class and supplies the accounts, sessions and HTTP calls
 * its tests use. InitializeAsync asks the subclass for a store: null leaves the server unstarted
 * and the tests skip through SkipIfUnavailable, otherwise it starts the server, points Http at it
 * and logs in the shared accounts. CreateAccount obtains an access token, and Session trades that
 * token for a ticket. Both record what they receive in Secrets, while the server's log collects in
 * LogLines, so the two can be compared.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Duskflit.Backend.Testing;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>A clock the tests can move forward (and back) to expire tickets and tokens.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Added to the real clock, which keeps running: an offset of one hour reads one hour ahead, a
    /// negative one reads behind. Timers and GetTimestamp are not shifted.
    /// </summary>
    public TimeSpan Offset { get; set; }
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

public sealed record Answer(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)
{
    /// <summary>
    /// Throws when the body is empty or has no such property, so check Status first if the call may
    /// have failed.
    /// </summary>
    public JsonElement Data => Body.GetProperty("data");
    public string Error => Body.GetProperty("error").GetString()!;
}

/// <summary>
/// One real service on a loopback port over one store, shared by a test class. Accounts cost a slow password
/// hash each, so the fixture makes a few once and hands out their access tokens.
/// </summary>
public abstract class BackendFixture : IAsyncLifetime
{
    public const string TitleId = "T35T";
    public const string OtherApp = "someone-elses-game";
    public const string Stat = "BestScore";
    public const string Password = "correct horse";
    public const string PageOrigin = "https://pages.example";

    public ManualTime Time { get; } = new();
    public BackendServer? Server { get; private set; }
    /// <summary>
    /// Redirects are not followed, so a test sees the 3xx answer itself.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    public string? SkipReason { get; protected set; }
    /// <summary>
    /// A concurrent queue, because the server logs from threads other than the test's.
    /// </summary>
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>Every secret the tests were handed, to look for in the log afterwards.</summary>
    public ConcurrentBag<string> Secrets { get; } = new();

    private readonly Dictionary<string, (string Token, string UserId)> accounts = new();

    /// <summary>
    /// An override that returns null must also set SkipReason, or SkipIfUnavailable lets the tests
    /// run without a server.
    /// </summary>
    protected abstract BackendOptions? StoreOptions();
    protected virtual void Cleanup() { }

    /// <summary>
    /// Keeps the subclass's store settings and overrides the rest. Port 0 lets the system choose a
    /// free port, so fixtures running side by side do not collide; the real address is read from
    /// the server once it is up.
    /// </summary>
    public BackendOptions Options(BackendOptions store) => store with
    {
        Urls = "http://127.0.0.1:0",
        TitleId = TitleId,
        AppId = "duskflit",
        OtherAppIds = [OtherApp],
        // The boards the tests post to; the best score's is always declared.
        Statistics = ["Chain", "Tie", "Pages", "Shared", "Info", "x'); DROP TABLE players; --\""],
        // A web page that may call the service from a browser.
        CorsOrigins = [PageOrigin],
        Time = Time,
        // The run tests queue a handful of forgeries at once.
        MaxPendingRunsPerPlayer = 16,
        RunPollInterval = TimeSpan.FromMilliseconds(200),
    };

    public async Task InitializeAsync()
    {
        var store = StoreOptions();
        if (store == null) return;
        Server = await BackendServer.StartAsync(Options(store), LogTo);
        // Has to come before the first request: the calls use relative paths, and HttpClient
        // refuses a new base address once it has sent something.
        Http.BaseAddress = Server.Address;
        // The players most tests use; one hash each.
        foreach (var name in new[] { "Ada Lovelace", "Bram", "Cleo" }) accounts[name] = await CreateAccount(name, "duskflit");
    }

    public void LogTo(ILoggingBuilder logging) => logging.AddProvider(new QueueLogger(LogLines));

    public async Task DisposeAsync()
    {
        // The server stops before Cleanup removes the store it is using. It is null when the store
        // was unavailable.
        if (Server != null) await Server.DisposeAsync();
        Http.Dispose();
        Cleanup();
    }

    public void SkipIfUnavailable() => Skip.If(SkipReason != null, SkipReason);

    public (string Token, string UserId) Account(string name) => accounts[name];

    /// <summary>
    /// Goes through the login endpoint, with no separate sign-up call. Passing another app id
    /// yields a token issued for that app.
    /// </summary>
    public async Task<(string Token, string UserId)> CreateAccount(string name, string app, string password = Password)
    {
        var a = await Identity("/auth/login", new { name, password, app_id = app });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var token = a.Body.GetProperty("access_token").GetString()!;
        Secrets.Add(token);
        return (token, a.Body.GetProperty("user_id").GetString()!);
    }

    /// <summary>
    /// Property names are serialized as written, which is why callers spell them as on the wire,
    /// such as app_id.
    /// </summary>
    public async Task<Answer> Identity(string path, object body)
    {
        var r = await Http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        return await Read(r);
    }

    /// <summary>
    /// A raw string replaces the serialized body, so a test can send malformed JSON; with both null
    /// the content is the JSON literal null.
    /// </summary>
    public async Task<Answer> Post(string path, object? body, string? ticket = null, string? raw = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(raw ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        // Added without validation, so an ill-formed ticket is not refused by the header
        // collection.
        if (ticket != null) req.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return await Read(await Http.SendAsync(req));
    }

    public static async Task<Answer> Read(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        // Parse throws on empty text, so an empty body becomes a default element. Clone detaches
        // the element from its document's buffers.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(r.StatusCode, json, r);
    }

    /// <summary>A fresh session for the named account (a backend login is cheap: no password hash).</summary>
    public async Task<(string Ticket, string PlayerId)> Session(string name)
    {
        // Works only for names already in accounts; one made by a direct CreateAccount call is not
        // stored there.
        var a = await Post("/Client/LoginWithFacebook", new { TitleId, AccessToken = accounts[name].Token, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var ticket = a.Data.GetProperty("SessionTicket").GetString()!;
        Secrets.Add(ticket);
        return (ticket, a.Data.GetProperty("PlayFabId").GetString()!);
    }

    /// <summary>
    /// One object is both the provider and the logger for every category, so all lines land in a
    /// single queue in the order they arrive.
    /// </summary>
    private sealed class QueueLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The whole exception is appended, so a secret in its message or stack trace can be found
        /// too.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            lines.Enqueue(format(state, e) + (e != null ? " " + e : ""));
    }
}

public sealed class SqliteBackend : BackendFixture
{
    /// <summary>
    /// The random suffix gives each fixture its own directory, so parallel or repeated runs do not
    /// share a database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-backend-tests-" + Guid.NewGuid().ToString("N")[..10]);

    public string DatabasePath => Path.Combine(dir, "backend.db");

    protected override BackendOptions StoreOptions() => new() { Store = "sqlite", SqlitePath = DatabasePath };

    protected override void Cleanup()
    {
        // A file still in use or a directory that was never made raises an IOException, which is
        // ignored so that leftovers do not fail the test class.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class PostgresBackend : BackendFixture
{
    /// <summary>
    /// Stays null when PostgreSQL could not be started, hence the null-conditional uses below.
    /// </summary>
    private PostgresCluster? cluster;

    public string? ConnectionString => cluster?.ConnectionString;

    protected override BackendOptions? StoreOptions()
    {
        // Turning fsync off trades crash durability for speed, which suits a cluster that is
        // disposed along with the fixture.
        cluster = PostgresCluster.TryStart(out var why, ["fsync=off"]);
        if (cluster == null)
        {
            SkipReason = "PostgreSQL not available: " + why;
            return null;
        }
        return new BackendOptions { Store = "postgres", PostgresConnectionString = cluster.ConnectionString };
    }

    protected override void Cleanup() => cluster?.Dispose();
}
