/*
 * Checks the public board's HTML and JSON answers and the operator endpoints over HTTP, against
 * one service that the tests of the class share. The class fixture starts the backend and seeds
 * four players before the first test, and each test then takes the backend and the seeded players
 * from it. Tests look a player up by name in that list, because the ids are made by the service.
 * One test adds a fifth player, Zed, to the shared board, so the others must hold both with and
 * without that row.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Duskflit.Backend.Operations;
using Duskflit.Backend.Store.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>A fresh service whose board holds four players, seeded once through the service's own calls.</summary>
public sealed class SeededBoard : IAsyncLifetime
{
    /// <summary>
    /// A name that would run as script if a page printed it unescaped. It is a constant so that
    /// test attributes can use it too.
    /// </summary>
    public const string Hostile = "<script>x()</script>";
    public SqliteBackend Backend { get; } = new();
    public WebSeed.Seeded[] Players { get; private set; } = [];

    public async Task InitializeAsync()
    {
        await Backend.InitializeAsync();
        // The scores are not seeded in falling order (900, 700, 800, 500), so a board that listed
        // players as they were added would fail the order checks. The backend must be up first,
        // since seeding posts to it.
        Players = (await WebSeed.Board(Backend, ("Quill", 900), (Hostile, 700), ("Marlo", 800), ("Quinn & Co", 500))).ToArray();
    }

    public Task DisposeAsync() => Backend.DisposeAsync();
}

/// <summary>The public board's pages over plain HTTP, and the operator's endpoints (health, request ids).</summary>
[Collection("sqlite")]
public sealed class WebPageTests(SeededBoard board) : IClassFixture<SeededBoard>
{
    private const string Hostile = SeededBoard.Hostile;
    private readonly SqliteBackend f = board.Backend;
    /// <summary>
    /// xUnit awaits the fixture's InitializeAsync before it builds this class, so the array is
    /// already filled when it is copied here.
    /// </summary>
    private readonly WebSeed.Seeded[] seeded = board.Players;

    /// <summary>
    /// The search test checks the redirect answer itself, so the fixture's client must not follow
    /// redirects.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string Body)> Get(string path)
    {
        var r = await f.Http.GetAsync(path);
        return (r, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes the link text of each name cell in page order and decodes it, so "Quinn &amp;amp; Co"
    /// comes back as "Quinn &amp; Co". The pattern stops at the first "&lt;", so a name printed
    /// with raw tags would not match and would be missing from the list.
    /// </summary>
    private static string[] Names(string html) =>
        Regex.Matches(html, "<td class=\"name\"><a href=\"/players/[^\"]+\">([^<]*)</a>").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToArray();

    [Fact]
    public async Task Board_lists_best_first_with_every_name_escaped_and_no_outside_resources()
    {
        var (r, html) = await Get("/");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The expected order is 900, 800, 700, 500. Zed is filtered out because the live refresh
        // test may have added it already.
        Assert.Equal(["Quill", "Marlo", Hostile, "Quinn & Co"], Names(html).Where(n => n != "Zed"));
        Assert.DoesNotContain("<script>x()", html);
        Assert.Contains("&lt;script&gt;", html);
        // Fails when the header is missing and also when it is sent twice.
        var csp = r.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", csp);
        Assert.Contains("script-src 'self'", csp);
        Assert.DoesNotContain("unsafe-inline", csp);
        Assert.False(r.Headers.Contains("Set-Cookie"));
        // Only the page's own pictures and files: no address of another host in any src or href.
        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
        // Without this, a page that shows no pictures would pass the check above.
        Assert.Contains("<img src=\"/", html);

        var same = await Get("/leaderboard");
        Assert.Equal(Names(html), Names(same.Body));
    }

    [Theory]
    [InlineData("quill", "Quill")]          // case does not matter
    [InlineData("Quinn & Co", "Quinn & Co")]
    [InlineData(Hostile, Hostile)]
    public async Task Search_jumps_to_the_players_row(string query, string name)
    {
        var who = seeded.Single(s => s.Name == name);
        // Escaping matters for "Quinn & Co": a bare "&" would end the q parameter after "Quinn ".
        var (r, _) = await Get("/leaderboard?q=" + Uri.EscapeDataString(query));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        var to = r.Headers.Location!.OriginalString;
        Assert.Equal($"/leaderboard?page=1&player={who.PlayerId}#p-{who.PlayerId}", to);
        // The client does not send the part after "#", so the marked row must come from the player
        // parameter; the fragment only lets a browser scroll to it.
        var (_, html) = await Get(to);
        Assert.Matches($"<tr id=\"p-{who.PlayerId}\" class=\"marked\">", html);
    }

    /// <summary>
    /// Page numbers that are zero, not a number or too large for a 32-bit integer are 404. A valid
    /// number past the last row is 200 with an empty page, and so is a search that finds nobody.
    /// </summary>
    [Theory]
    [InlineData("/leaderboard?q=Nobody", 200, "No player named")]
    [InlineData("/leaderboard?page=0", 404, "No such page")]
    [InlineData("/leaderboard?page=abc", 404, "No such page")]
    [InlineData("/leaderboard?page=99999999999", 404, "No such page")]
    [InlineData("/leaderboard?page=2", 200, "no rows this far down")]
    [InlineData("/players/0123456789ABCDEF", 404, "No such player")]
    [InlineData("/players/..%2F..%2Fetc", 404, "No such player")]
    [InlineData("/static/..%2Fboard.css", 404, "Not found")]
    public async Task Bad_or_unknown_addresses_answer_a_clear_page(string path, int status, string says)
    {
        var (r, body) = await Get(path);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Contains(says, body);
    }

    [Fact]
    public async Task Player_page_shows_name_best_and_rank()
    {
        var marlo = seeded.Single(s => s.Name == "Marlo");
        var (r, html) = await Get("/players/" + marlo.PlayerId);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("<h1>Marlo</h1>", html);
        Assert.Contains("Best score <strong>800</strong>", html);
        // Marlo's 800 is second to Quill's 900, and Zed ranks below both, so the rank does not
        // depend on test order.
        Assert.Contains("Rank <strong>#2</strong>", html);
    }

    [Fact]
    public async Task Rows_for_the_live_refresh_follow_a_new_best()
    {
        // A fifth player that stays last, so the other tests' order holds whatever runs first.
        var zed = await WebSeed.Player(f, "Zed", 10, picture: false);
        // The player starts at 10, so the 20 expected below shows that the rows follow the new
        // best.
        await WebSeed.Score(f, zed.Ticket, 20);
        var (r, body) = await Get("/leaderboard/rows?page=1");
        Assert.Equal("no-store", r.Headers.CacheControl!.ToString());
        var rows = JsonDocument.Parse(body).RootElement.GetProperty("rows").EnumerateArray().ToArray();
        // No filter on Zed here, since this test has just added it.
        Assert.Equal(["Quill", "Marlo", Hostile, "Quinn & Co", "Zed"], rows.Select(x => x.GetProperty("name").GetString()));
        Assert.Equal([1L, 2, 3, 4, 5], rows.Select(x => x.GetProperty("rank").GetInt64()));
        Assert.Equal(20, rows[4].GetProperty("score").GetInt32());
        // Zed was made without a picture, and the property must then be absent; a null value would
        // still be found and fail.
        Assert.False(rows[4].TryGetProperty("picture", out _));
        Assert.All(rows[..4], x => Assert.StartsWith("/", x.GetProperty("picture").GetString()));
    }

    /// <summary>
    /// Calls the method directly. Both accepted path forms lose their host and keep their query,
    /// while a query holding a quote and markup is dropped and its path kept. Another host, a
    /// script address or a path with ".." gives null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("http://evil.example/track.png", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("http://127.0.0.1:5080/123456/picture?type=square&height=100&width=100", "/123456/picture?type=square&height=100&width=100")]
    [InlineData("http://127.0.0.1:5080/pictures/123456.png?width=40&height=40", "/pictures/123456.png?width=40&height=40")]
    [InlineData("http://127.0.0.1:5080/pictures/123456.png?x=\"><script>", "/pictures/123456.png")]
    [InlineData("http://127.0.0.1:5080/pictures/../secret.png", null)]
    public void Pictures_shown_are_only_this_services_own(string? stored, string? shown) =>
        Assert.Equal(shown, Web.BoardPages.LocalPicture(stored));

    [Fact]
    public async Task Health_and_readiness_answer_and_a_dead_database_is_not_ready()
    {
        Assert.Equal(HttpStatusCode.OK, (await Get("/healthz")).Response.StatusCode);
        var ready = await Get("/readyz");
        Assert.Equal(HttpStatusCode.OK, ready.Response.StatusCode);
        Assert.Equal("Healthy", ready.Body);

        // A store whose database cannot be opened: its path is a folder.
        var folder = System.IO.Directory.CreateTempSubdirectory("duskflit-not-a-db-").FullName;
        try
        {
            // Disposed at the end of the try block, before the finally deletes the folder.
            await using var broken = new SqliteGameStore(folder);
            // The check is called directly because the shared service's own database works. It
            // must report the failure as a status, not throw.
            var check = await new StoreHealthCheck(broken).CheckHealthAsync(new HealthCheckContext());
            Assert.Equal(HealthStatus.Unhealthy, check.Status);
        }
        finally { System.IO.Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("lb-7f3a-0001", "lb-7f3a-0001")]
    [InlineData("bad id with spaces", null)]
    [InlineData("", null)]
    public async Task Every_answer_carries_a_request_id(string sent, string? echoed)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, "/healthz");
        // An empty case sends no header at all.
        if (sent.Length > 0) req.Headers.TryAddWithoutValidation(RequestIds.Header, sent);
        var r = await f.Http.SendAsync(req);
        var id = r.Headers.GetValues(RequestIds.Header).Single();
        if (echoed != null) Assert.Equal(echoed, id);
        else Assert.True(RequestIds.LooksLikeId(id) && id != sent, id);
    }
}
