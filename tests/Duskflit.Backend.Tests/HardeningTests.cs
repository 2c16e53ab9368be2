/*
 * Runs a real backend in-process over loopback HTTP and checks how it holds up under connection,
 * login and cross-origin pressure; two tests call the connection cap and the rate limiter directly
 * instead. A server test calls Start for a server on a free port, then From for a client bound to
 * a chosen loopback address, so that limits kept per address see separate peers. Login, Answers
 * and ClosedByServer turn the replies into values to assert on. Servers and clients are recorded
 * as they are made, and DisposeAsync tears them down before deleting the database folder they
 * share.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>
/// An outsider's attacks on a service of its own: idle connections, guessed passwords, login floods, hostile names
/// and web pages. Other peers are other loopback addresses (127.0.0.2 and up), which Linux answers without setup.
/// </summary>
[Collection("hardening")]
public sealed class HardeningTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random suffix gives each
    /// case its own folder and no accounts or spent budgets carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-hardening-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<IAsyncDisposable> servers = new();
    private readonly List<HttpClient> clients = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read back from server.Address. A
    /// second Start in the same test with the same db name opens the same database file, which the
    /// folded-name test relies on. The tune function gets the base options and returns a changed
    /// copy.
    /// </summary>
    private async Task<BackendServer> Start(Func<BackendOptions, BackendOptions>? tune = null, string db = "b.db")
    {
        var options = new BackendOptions
        {
            Store = "sqlite",
            SqlitePath = Path.Combine(dir, db),
            Urls = "http://127.0.0.1:0",
            TitleId = BackendFixture.TitleId,
        };
        var server = await BackendServer.StartAsync(tune?.Invoke(options) ?? options);
        servers.Add(server);
        return server;
    }

    /// <summary>A client whose connections come from <paramref name="source"/> (a loopback address).</summary>
    private HttpClient From(BackendServer server, string source = "127.0.0.1")
    {
        var local = IPAddress.Parse(source);
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what fixes the source address the server sees;
                    // port 0 leaves the source port to the system.
                    s.Bind(new IPEndPoint(local, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    // The stream owns the socket from here on, so closing the pooled connection
                    // closes it. Before this point the catch block has to dispose it.
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        clients.Add(http);
        return http;
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// A name the service does not know yet gets a new account, so OK alone does not prove that an
    /// account existed before. The response is returned undisposed because callers still read its
    /// headers.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Login(HttpClient http, string name, string password = BackendFixture.Password)
    {
        var r = await http.PostAsync("/auth/login", Json(new { name, password, app_id = "duskflit" }));
        var text = await r.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument. An empty body gives a default element,
        // on which GetProperty throws, so callers check the status first or expect a body.
        return (r.StatusCode, text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default, r);
    }

    /// <summary>
    /// A refused or dropped connection counts as no answer. The client's 60 s timeout raises a
    /// different exception, which is not caught and fails the test.
    /// </summary>
    private static async Task<bool> Answers(HttpClient http)
    {
        try
        {
            return (await http.GetAsync("/health")).StatusCode == HttpStatusCode.OK;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <summary>Opens a connection from <paramref name="source"/> and leaves it idle.</summary>
    private static async Task<Socket> Idle(BackendServer server, string source)
    {
        // Not a byte is sent, so the server has only the connection itself to judge. Connecting
        // can succeed even for a socket the server closes straight after, which is why callers
        // find out with ClosedByServer.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        await s.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        return s;
    }

    /// <summary>True once the server has closed the connection (a read sees its end) within <paramref name="wait"/>.</summary>
    private static async Task<bool> ClosedByServer(Socket s, TimeSpan wait)
    {
        using var cts = new CancellationTokenSource(wait);
        try
        {
            var buf = new byte[16];
            // Zero bytes means the server ended the connection in an orderly way. Running out of
            // time means it is still open and gives false.
            return await s.ReceiveAsync(buf, SocketFlags.None, cts.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (SocketException)
        {
            return true; // reset
        }
    }

    [Fact]
    public async Task Idle_connections_past_the_caps_are_closed_and_the_service_keeps_answering()
    {
        var server = await Start(o => o with { MaxConnections = 40, MaxConnectionsPerAddress = 10, IdleTimeout = TimeSpan.FromSeconds(2) });
        var sockets = new List<Socket>();
        try
        {
            // One host opens three times its share: the share stays open, the rest is closed at once, and others
            // are served meanwhile.
            for (int i = 0; i < 30; i++) sockets.Add(await Idle(server, "127.0.0.2"));
            // The 700 ms wait is well under the 2 s idle timeout, so closures seen here come from
            // the cap and not from idleness: 30 opened less the share of 10 leaves exactly 20.
            var closed = await Task.WhenAll(sockets.Select(s => ClosedByServer(s, TimeSpan.FromMilliseconds(700))));
            Assert.InRange(closed.Count(c => c), 20, 20);
            Assert.True(await Answers(From(server)), "a request from another address while one host holds its share");

            // Many hosts together, past the total: the service refuses the excess and lets idle ones go, so it
            // answers again within the idle time.
            for (int a = 3; a < 9; a++)
                for (int i = 0; i < 10; i++) sockets.Add(await Idle(server, $"127.0.0.{a}"));
            var clock = Stopwatch.StartNew();
            var http = From(server, "127.0.0.20");
            while (!await Answers(http))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the service never answered again");
                await Task.Delay(200);
            }
            // Every idle connection was let go in the end.
            var all = await Task.WhenAll(sockets.Select(s => ClosedByServer(s, TimeSpan.FromSeconds(10))));
            Assert.All(all, Assert.True);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>
    /// The expected cap is the smaller of the wanted number and three quarters of the file limit:
    /// 1024 files give 768, while 20,000 would allow 15,000 and so leave the wanted 4096. With no
    /// known limit the wanted number stands.
    /// </summary>
    [Theory]
    [InlineData(20_000L, 4096, 4096)]
    [InlineData(1024L, 4096, 768)]
    [InlineData(4096L, 10_000, 3072)]
    [InlineData(null, 500, 500)]
    public void The_connection_cap_stays_below_the_open_file_limit(long? files, int wanted, int cap) =>
        Assert.Equal(cap, ConnectionGate.TotalCap(wanted, files));

    [Fact]
    public async Task A_guesser_elsewhere_is_slowed_and_the_owner_still_logs_in()
    {
        var server = await Start(o => o with { LoginsPerMinute = 2, LoginsPerAddressPerMinute = 4 });
        var owner = From(server, "127.0.0.1");
        var guesser = From(server, "127.0.0.2");
        Assert.Equal(HttpStatusCode.OK, (await Login(owner, "Owner")).Status);

        // The guesses differ in letter case yet draw on one budget of two for the name, so the
        // third is refused before the address budget of four is reached.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(guesser, "owner", "guess one")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(guesser, "OWNER", "guess two")).Status);
        var third = await Login(guesser, "Owner", "guess three");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.NotNull(third.Response.Headers.RetryAfter);

        // The owner's own address has its own budget for the name.
        Assert.Equal(HttpStatusCode.OK, (await Login(owner, "Owner")).Status);

        // Moving on to other names does not help the guesser for long: the address has a budget of its own.
        var tries = new List<HttpStatusCode>();
        // Even if the refused guess cost nothing, the last of these is the guesser's fifth attempt
        // against a budget of four. Only the last is asserted, since the earlier ones may still
        // pass.
        foreach (var name in new[] { "Victim One", "Victim Two", "Victim Three" }) tries.Add((await Login(guesser, name, "whatever1")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, tries.Last());
    }

    /// <summary>
    /// The first case lets the hourly account limit bind; the second raises it out of reach, so
    /// that the bounded hash queue has to turn the flood away.
    /// </summary>
    [Theory]
    [InlineData("new accounts limited per address", 3)]
    [InlineData("only the hash queue's bound", 100_000)]
    public async Task A_flood_of_new_names_is_turned_away_quickly_and_a_real_login_answers_within_2_s(string what, int accountsPerHour)
    {
        // Each flooding address sends 512 / 8 = 64 logins, far below 1000 a minute, which keeps
        // the login budget per address from deciding the outcome.
        var server = await Start(o => o with { HashWorkers = 2, HashQueue = 4, AccountsPerAddressPerHour = accountsPerHour, LoginsPerAddressPerMinute = 1000 });
        Assert.Equal(HttpStatusCode.OK, (await Login(From(server), "Regular")).Status);

        // 512 logins with new names at once, from eight addresses.
        var floods = Enumerable.Range(0, 8).Select(a => From(server, $"127.0.0.{10 + a}")).ToArray();
        using var go = new ManualResetEventSlim();
        var flood = Enumerable.Range(0, 512).Select(i => Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            var a = await Login(floods[i % 8], $"Flood {i:D3}");
            return (a.Status, a.Response.Headers.RetryAfter, clock.Elapsed);
        })).ToArray();
        // Gives the flood time to get under way, so the real login competes with it.
        await Task.Delay(150);
        var real = Stopwatch.StartNew();
        var mine = await Login(From(server, "127.0.0.2"), "Regular");
        real.Stop();
        var answers = await Task.WhenAll(flood);
        output.WriteLine($"{what}: real login {real.Elapsed.TotalMilliseconds:F0} ms; flood: {answers.Count(a => a.Status == HttpStatusCode.OK)} created, " +
            $"{answers.Count(a => a.Status == HttpStatusCode.TooManyRequests)} × 429, {answers.Count(a => a.Status == HttpStatusCode.ServiceUnavailable)} × 503, " +
            $"slowest answer {answers.Max(a => a.Elapsed).TotalMilliseconds:F0} ms");

        Assert.True(mine.Status == HttpStatusCode.OK, what);
        Assert.True(real.Elapsed < TimeSpan.FromSeconds(2), $"{what}: the real login took {real.Elapsed.TotalSeconds:F2} s");
        // A few new accounts (at most three an address where that binds); the rest refused at once with a time to
        // come back.
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.OK), 1, Math.Min(accountsPerHour * 8, 100));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a =>
        {
            Assert.Contains(a.Status, new[] { HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable });
            Assert.NotNull(a.RetryAfter);
        });
    }

    [Fact]
    public void The_rate_limiter_past_its_size_drops_the_keys_that_forgive_least_and_keeps_a_spent_budget()
    {
        var time = new ManualTime();
        var limiter = new RateLimiter(1 / 60.0, 3, time, maxKeys: 1000);
        // Take returns null when the call is allowed and a value when it is refused. Three calls
        // use up the budget and the fourth is refused.
        for (int i = 0; i < 3; i++) Assert.Null(limiter.Take("guesser|victim"));
        Assert.NotNull(limiter.Take("guesser|victim"));
        // Enough distinct keys to pass the size several times over.
        for (int i = 0; i < 5000; i++) limiter.Take("flood " + i);
        // A dropped key would start again with a full budget and return null here, so a refusal
        // proves that the spent key survived the trimming.
        Assert.NotNull(limiter.Take("guesser|victim"));
        Assert.InRange(limiter.Count, 800, 1000);
    }

    [Fact]
    public async Task The_login_takes_only_json_and_only_from_the_listed_web_origins()
    {
        var server = await Start(o => o with { CorsOrigins = ["https://pages.example"] });
        var http = From(server);
        // The body is valid JSON, so only the content type can cause the refusal. Browsers let a
        // page send text/plain to another origin without a preflight, which makes this type the
        // one to test.
        var form = await http.PostAsync("/auth/login", new StringContent("""{"name":"Plain Text","password":"secret12","app_id":"duskflit"}""", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form.StatusCode);
        Assert.Contains("JSON", await form.Content.ReadAsStringAsync());

        async Task<HttpResponseMessage> FromPage(string origin, string name)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/auth/login") { Content = Json(new { name, password = "secret12", app_id = "duskflit" }) };
            req.Headers.Add("Origin", origin);
            return await http.SendAsync(req);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await FromPage("https://evil.example", "Visitor")).StatusCode);
        // Browsers send the literal text null as the origin of, for example, a sandboxed frame. It
        // has to be refused like an unlisted site.
        Assert.Equal(HttpStatusCode.Forbidden, (await FromPage("null", "Visitor")).StatusCode);
        var listed = await FromPage("https://pages.example", "Visitor");
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        Assert.Equal("https://pages.example", listed.Headers.GetValues("Access-Control-Allow-Origin").Single());
        // The service's own origin is accepted without being listed. GetLeftPart yields scheme,
        // host and port with no trailing slash, the form an Origin header takes.
        Assert.Equal(HttpStatusCode.OK, (await FromPage(server.Address.GetLeftPart(UriPartial.Authority), "Own Page")).StatusCode);

        // A listed page's preflight is answered; another's is not.
        async Task<HttpResponseMessage> Preflight(string origin)
        {
            var req = new HttpRequestMessage(HttpMethod.Options, "/auth/login");
            req.Headers.Add("Origin", origin);
            req.Headers.Add("Access-Control-Request-Method", "POST");
            req.Headers.Add("Access-Control-Request-Headers", "content-type");
            return await http.SendAsync(req);
        }
        // The header is checked and not the status, because its presence is what makes a browser
        // let the page go on.
        Assert.True((await Preflight("https://pages.example")).Headers.Contains("Access-Control-Allow-Origin"));
        Assert.False((await Preflight("https://evil.example")).Headers.Contains("Access-Control-Allow-Origin"));
    }

    [Fact]
    public async Task Accounts_keyed_before_names_were_folded_are_found_by_their_folded_name()
    {
        var server = await Start();
        var http = From(server);
        var made = await Login(http, "Grace Hopper");
        string id = made.Body.GetProperty("user_id").GetString()!;
        // The server is stopped before its database is edited directly, and taken off the list so
        // that the teardown does not dispose it a second time.
        await server.DisposeAsync();
        servers.Remove(server);
        clients.Remove(http);
        // As an older service left it: the name as typed, keyed by its upper case, and no keying version.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "b.db")};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The stored name uses full-width letters, so finding it as plain lower-case text
            // takes more than ignoring case.
            cmd.CommandText = "UPDATE accounts SET name = 'Ｇｒａｃｅ Hopper', name_key = 'ＧＲＡＣＥ HOPPER' WHERE id = $id; DELETE FROM store_meta;";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
        var again = await Start();
        var back = await Login(From(again), "grace hopper");
        Assert.Equal(HttpStatusCode.OK, back.Status);
        // The same id is the real proof: had the lookup missed, the login would have made a new
        // account and still answered OK.
        Assert.Equal(id, back.Body.GetProperty("user_id").GetString());
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
        // Pooled SQLite connections can keep the database file open, so they are released before
        // the folder is deleted.
        SqliteConnection.ClearAllPools();
        // A test that started no server may have no folder; the resulting
        // DirectoryNotFoundException is an IOException and is ignored too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
