using System;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>
/// A web page of a title-listed origin, in a real browser, calling the client API of another origin: the browser
/// enforces CORS itself, so what passes here passes for a page written to the public contract.
/// </summary>
[Collection("sqlite")]
public sealed class WebClientBrowserTests(Browser browser) : IClassFixture<Browser>, IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-web-client-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendServer pages = null!, api = null!;

    /// <summary>
    /// Port 0 gives each service a free port, and each gets its own database file in the test's
    /// folder.
    /// </summary>
    private BackendOptions Options(string db) => new()
    {
        SqlitePath = Path.Combine(dir, db), Urls = "http://127.0.0.1:0", TitleId = BackendFixture.TitleId,
    };

    public async Task InitializeAsync()
    {
        // The page's own site first, so that the service can list its origin.
        pages = await BackendServer.StartAsync(Options("pages.db"));
        // The port is known only once the first service runs. GetLeftPart gives scheme, host and
        // port without a trailing slash, the form a browser sends in its Origin header; the full
        // address would end in a slash.
        api = await BackendServer.StartAsync(Options("api.db") with { CorsOrigins = [pages.Address.GetLeftPart(UriPartial.Authority)] });
    }

    public async Task DisposeAsync()
    {
        // Both services are stopped before the folder is deleted, since their databases lie in it.
        await api.DisposeAsync();
        await pages.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Logs in (identity, then the backend), sends a best gzipped and reads the board, all with fetch from the page.
    private const string Script = """
        async ([api, title]) => {
          const post = async (path, body, headers = {}) => {
            const r = await fetch(api + path, { method: 'POST', headers: { 'Content-Type': 'application/json', ...headers }, body });
            return { status: r.status, body: await r.json() };
          };
          const id = await post('/auth/login', JSON.stringify({ name: 'Web Visitor', password: 'secret12', app_id: 'duskflit' }));
          const login = await post('/Client/LoginWithFacebook', JSON.stringify({ TitleId: title, AccessToken: id.body.access_token, CreateAccount: true }),
            { 'X-PlayFabSDK': 'JavaScriptSDK-1.0' });
          const ticket = login.body.data.SessionTicket;
          const json = JSON.stringify({ Statistics: [{ StatisticName: 'BestScore', Value: 99 }] });
          const zipped = await new Response(new Blob([json]).stream().pipeThrough(new CompressionStream('gzip'))).arrayBuffer();
          const stat = await post('/Client/UpdatePlayerStatistics', zipped, { 'X-Authorization': ticket, 'Content-Encoding': 'gzip' });
          const board = await post('/Client/GetLeaderboard', JSON.stringify({ StatisticName: 'BestScore' }), { 'X-Authorization': ticket });
          const unknown = await post('/Client/NoSuchCall', '{}', { 'X-Authorization': ticket });
          return JSON.stringify({ login, stat: stat.status, board: board.body, unknown: unknown.body.error });
        }
        """;

    [SkippableFact]
    public async Task A_listed_page_logs_in_posts_a_gzipped_best_and_reads_the_board_from_the_browser()
    {
        Skip.If(browser.SkipReason != null, browser.SkipReason);
        await using var context = await browser.Chromium!.NewContextAsync();
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(30_000);
        // The content of this page does not matter; opening it gives the script the listed origin
        // to call from.
        await page.GotoAsync(new Uri(pages.Address, "/healthz").ToString());

        // The array is unpacked by the script as api and title. Its custom headers and JSON bodies
        // make the browser ask permission with a preflight request first; if that is refused,
        // fetch throws and this call fails.
        var text = await page.EvaluateAsync<string>(Script, new[] { api.Address.GetLeftPart(UriPartial.Authority), BackendFixture.TitleId });
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        var login = r.GetProperty("login").GetProperty("body").GetProperty("data");
        Assert.Equal("title_player_account", login.GetProperty("EntityToken").GetProperty("Entity").GetProperty("Type").GetString());
        Assert.Equal(200, r.GetProperty("stat").GetInt32());
        // The database is new for this test and has one player, so the first row is the one just
        // posted. Its 99 shows that the gzipped body was unpacked.
        var row = r.GetProperty("board").GetProperty("data").GetProperty("Leaderboard")[0];
        Assert.Equal(99, row.GetProperty("StatValue").GetInt32());
        // The page can read the error of an unknown call too, so error answers also carry the CORS
        // headers.
        Assert.Equal("InvalidAPIEndpoint", r.GetProperty("unknown").GetString());
    }

    [SkippableFact]
    public async Task A_page_of_another_origin_is_stopped_by_the_browser()
    {
        Skip.If(browser.SkipReason != null, browser.SkipReason);
        await using var context = await browser.Chromium!.NewContextAsync();
        var page = await context.NewPageAsync();
        // The service's own origin is not the page's: a page on the api's origin may call it, one on a third may not.
        await using var third = await BackendServer.StartAsync(Options("third.db"));
        // The third service is not on the API's list, so a page opened from it has an origin the
        // API does not allow.
        await page.GotoAsync(new Uri(third.Address, "/healthz").ToString());
        var outcome = await page.EvaluateAsync<string>("""
            async (api) => {
              try {
                await fetch(api + '/Client/GetLeaderboard', { method: 'POST', headers: { 'Content-Type': 'application/json' }, body: '{"StatisticName":"BestScore"}' });
                return 'read';
              } catch (e) { return 'blocked'; }
            }
            """, api.Address.GetLeftPart(UriPartial.Authority));
        // The browser makes fetch reject when the origin is not allowed, which the script turns
        // into "blocked". "read" would mean the page had been given the answer.
        Assert.Equal("blocked", outcome);
    }
}
