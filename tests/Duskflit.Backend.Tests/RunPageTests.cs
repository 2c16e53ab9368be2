/*
 * Builds a service with runs in known states and checks the HTML pages that show them. The board
 * does the slow work once for each class that uses it: it seeds two players, uploads runs, waits
 * for their verdicts and then writes one unfinished run straight into the database. The tests only
 * read from it, so they can share it in any order. They take links, facts and plot points out of
 * the HTML with patterns, so a change to the markup has to be matched here. A last test asks
 * SQLite how it would carry out the run queries.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store.Sqlite;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>
/// A service whose player has runs in each state, uploaded through its own calls and played back by its workers:
/// one verified, one refused for its claim, one still being verified, and a second player with a run of their own.
/// </summary>
public sealed class RunBoard : IAsyncLifetime
{
    /// <summary>
    /// Used as a player's name, so a page that forgot to encode it would contain a real image tag.
    /// </summary>
    public const string Hostile = "<img src=x onerror=f()>";
    public SqliteBackend Backend { get; } = new();
    public WebSeed.Seeded Ren { get; private set; } = null!;
    public WebSeed.Seeded Other { get; private set; } = null!;
    public string VerifiedRun { get; private set; } = "";
    public string RefusedRun { get; private set; } = "";
    public string WaitingRun { get; private set; } = "";
    public string OthersRun { get; private set; } = "";

    public async Task InitializeAsync()
    {
        await Backend.InitializeAsync();
        Ren = await WebSeed.Player(Backend, Hostile, 1);
        Other = await WebSeed.Player(Backend, "Other", 1);
        // The tests rely on these numbers: 900 frames show as 0:15 and 600 as 0:10. The upload
        // order matters too, as the player's page is expected to list the refused run above the
        // verified one.
        VerifiedRun = await WebSeed.Run(Backend, Ren.Ticket, 900);
        // The claim is raised above the score the run plays back to, which is what gets it
        // refused.
        RefusedRun = await WebSeed.Run(Backend, Ren.Ticket, 600, claimExtra: 50);
        OthersRun = await WebSeed.Run(Backend, Other.Ticket, 300);
        // Waiting for the verdicts here means that no test sees these runs half done.
        Assert.Equal("verified", await WebSeed.Finished(Backend, Ren.Ticket, VerifiedRun));
        Assert.Equal("refused", await WebSeed.Finished(Backend, Ren.Ticket, RefusedRun));
        await WebSeed.Finished(Backend, Other.Ticket, OthersRun);
        // The newest run is one a worker holds for a long while: its page waits on the verdict.
        WaitingRun = "waiting" + Guid.NewGuid().ToString("N");
        await using var c = new SqliteConnection($"Data Source={Backend.DatabasePath}");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // The row is written as if a worker had already taken it, with a lease that runs for a
        // day, so it stays in the working state while the tests run. Its file is a single byte, as
        // no play-back is expected.
        cmd.CommandText = "INSERT INTO runs (id, player_id, submission_id, statistic, claimed_score, file, state, attempts, lease, lease_until, created_at) " +
            "VALUES (@id, @p, @id, @n, 77, x'00', 'working', 1, 'held', @until, @at)";
        // The time comes from the service's own clock, so that the lease and the creation time
        // agree with what the service takes as now.
        long now = Backend.Time.GetUtcNow().ToUnixTimeMilliseconds();
        cmd.Parameters.AddWithValue("@id", WaitingRun);
        cmd.Parameters.AddWithValue("@p", Ren.PlayerId);
        cmd.Parameters.AddWithValue("@n", BackendFixture.Stat);
        cmd.Parameters.AddWithValue("@until", now + (long)TimeSpan.FromDays(1).TotalMilliseconds);
        // One minute ahead puts this run above the uploaded ones in a newest-first list.
        cmd.Parameters.AddWithValue("@at", now + 60_000);
        await cmd.ExecuteNonQueryAsync();
    }

    public Task DisposeAsync() => Backend.DisposeAsync();
}

/// <summary>A player's runs and a run's page over plain HTTP.</summary>
[Collection("sqlite")]
public sealed class RunPageTests(RunBoard board) : IClassFixture<RunBoard>
{
    private readonly SqliteBackend f = board.Backend;

    private async Task<(HttpResponseMessage Response, string Body)> Get(string path)
    {
        var r = await f.Http.GetAsync(path);
        return (r, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The player defaults to the one who owns the verified, refused and waiting runs.
    /// </summary>
    private string RunPath(string run, string? player = null) => $"/players/{player ?? board.Ren.PlayerId}/runs/{run}";

    [Fact]
    public async Task The_player_page_lists_the_runs_newest_first_each_with_its_verdict_and_link()
    {
        var (r, html) = await Get("/players/" + board.Ren.PlayerId);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Each match is one table row that starts with a link, with the link's target as its
        // group. The dot does not match a line break, so a row has to be on a single line to be
        // found.
        var rows = Regex.Matches(html, "<tr><td><a href=\"([^\"]+)\">.*?</tr>").Select(m => (Link: m.Groups[1].Value, Row: m.Value)).ToArray();
        Assert.Equal([RunPath(board.WaitingRun), RunPath(board.RefusedRun), RunPath(board.VerifiedRun)], rows.Select(x => x.Link));
        Assert.Contains("verifying\u2026", rows[0].Row);
        Assert.Contains("not verified: plays back to a score of", rows[1].Row);
        Assert.Contains("\u2713</span> verified", rows[2].Row);
        // Level and length come from the play-back: 600 and 900 frames at 60 a second, in the stars.
        Assert.Contains("<td>3 · the stars</td><td>0:10</td>", rows[1].Row);
        Assert.Contains("<td>3 · the stars</td><td>0:15</td>", rows[2].Row);
        Assert.DoesNotContain(RunPath(board.OthersRun, board.Other.PlayerId), html);
        Assert.DoesNotContain("<img src=x", html);
    }

    [Fact]
    public async Task A_verified_run_page_has_its_facts_and_a_plot_of_its_score_over_game_time()
    {
        var (r, html) = await Get(RunPath(board.VerifiedRun));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("&lt;img src=x onerror=f()&gt;", html);
        Assert.DoesNotContain("<img src=x", html);
        Assert.DoesNotContain("style=", html);
        // Gives the inner HTML of the named fact, or an empty string when the page has no such
        // fact.
        var fact = (string name) => Regex.Match(html, $"<dt>{name}</dt><dd[^>]*>(.*?)</dd>").Groups[1].Value;
        Assert.Equal("3 · the stars", fact("Level reached"));
        Assert.Equal("0:15", fact("Length"));
        Assert.Equal("0", fact("Kills"));
        Assert.Contains("verified", fact("Verified"));
        // The page writes thousands with commas, so 1,234 has to be read as 1234.
        int score = int.Parse(fact("Score"), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.True(score > 0);

        // One point a second or so, left to right across the plot, ending at the run's end on its top score's line
        // (a score never falls in the stars).
        var svg = Regex.Match(html, "<svg class=\"score-plot\" viewBox=\"0 0 (\\d+) (\\d+)\".*?</svg>");
        Assert.True(svg.Success, "no plot");
        int width = int.Parse(svg.Groups[1].Value), height = int.Parse(svg.Groups[2].Value);
        var points = Regex.Match(svg.Value, "<polyline class=\"line\" fill=\"none\" points=\"([^\"]+)\"").Groups[1].Value.Split(' ')
            .Select(p => p.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // A run of 15 seconds with about a point a second gives some 15 points, and the range
        // leaves room for extra ones at the ends.
        Assert.InRange(points.Length, 15, 18);
        for (int i = 1; i < points.Length; i++)
        {
            Assert.True(points[i][0] > points[i - 1][0], $"point {i} goes back in time");
            // In SVG, y grows downwards, so a rising score shows as a y that falls or stays level.
            Assert.True(points[i][1] <= points[i - 1][1], $"the score falls at point {i}");
        }
        Assert.All(points, p => { Assert.InRange(p[0], 0, width); Assert.InRange(p[1], 0, height); });
        // The steps above would also accept a flat line, so the last point must be strictly higher
        // on the plot than the first.
        Assert.True(points[^1][1] < points[0][1], "the line never rises");
        Assert.Contains($">{score.ToString("N0", CultureInfo.InvariantCulture)}</text>", svg.Value);
        Assert.Contains(">0:15</text>", svg.Value);
    }

    [Fact]
    public async Task A_refused_run_shows_why_with_its_plot_and_a_waiting_one_says_verifying()
    {
        var (r, refused) = await Get(RunPath(board.RefusedRun));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Matches("not verified: plays back to a score of [0-9]+, not the claimed [0-9]+", refused);
        // A refused run has been played back too, so there are scores to plot.
        Assert.Contains("<polyline", refused);

        var (w, waiting) = await Get(RunPath(board.WaitingRun));
        Assert.Equal(HttpStatusCode.OK, w.StatusCode);
        Assert.Contains("<p class=\"waiting\">verifying\u2026</p>", waiting);
        Assert.DoesNotContain("<svg", waiting);
        // The length comes from the play-back, so until that is done the page shows a dash.
        Assert.Contains("<dt>Length</dt><dd>\u2014</dd></div>", waiting);
    }

    [Theory]
    [InlineData("unknown run", "ren", "0123456789abcdef")]
    [InlineData("another player's run under this one", "ren", "others")]
    [InlineData("a real run under another player", "other", "verified")]
    [InlineData("a run under no player", "nobody", "verified")]
    [InlineData("a path for an id", "ren", "..%2F..%2Fetc")]
    [InlineData("an id too long", "ren", "long")]
    public async Task Bad_or_unknown_runs_answer_a_clear_404_page(string row, string player, string run)
    {
        // Names in the rows stand for ids known only once the board is set up; any other player
        // name becomes a fixed id that belongs to no one, and any other run text is sent as it is.
        string p = player switch { "ren" => board.Ren.PlayerId, "other" => board.Other.PlayerId, _ => "0123456789ABCDEF" };
        // Two rows pair a real run with the wrong existing player, so finding the run by its id
        // alone is not enough for a page.
        string id = run switch { "others" => board.OthersRun, "verified" => board.VerifiedRun, "long" => new string('a', 65), _ => run };
        var (r, body) = await Get($"/players/{p}/runs/{id}");
        Assert.True(r.StatusCode == HttpStatusCode.NotFound, $"{row}: {r.StatusCode}");
        Assert.Contains("<h1>No such run</h1>", body);
        Assert.Equal("text/html; charset=utf-8", r.Content.Headers.ContentType!.ToString());
    }

    [Theory]
    [InlineData("SELECT id FROM runs WHERE id = 'x'")]
    [InlineData("SELECT id FROM runs WHERE player_id = 'x' ORDER BY created_at DESC, id DESC LIMIT 5")]
    public async Task The_pages_run_reads_go_by_an_index(string sql)
    {
        // A player's runs in order come straight off an index: no scan of the table, no sort.
        await using var c = new SqliteConnection($"Data Source={f.DatabasePath}");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // SQLite only describes its plan here and does not run the query, so the made-up ids need
        // not exist.
        cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
        await using var r = await cmd.ExecuteReaderAsync();
        // The fourth column holds the readable step. SCAN there means walking through a whole
        // table or index, and TEMP B-TREE means sorting rows that did not come out in order.
        var plan = "";
        while (await r.ReadAsync()) plan += r.GetString(3) + "\n";
        Assert.DoesNotContain("SCAN", plan);
        Assert.DoesNotContain("TEMP B-TREE", plan);
    }
}
