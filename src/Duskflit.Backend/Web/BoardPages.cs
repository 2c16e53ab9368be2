/*
 * Serves the leaderboard as HTML and as JSON, along with player cards and embedded static files.
 * Map ties the routes to handlers, and Guard stands before them, setting headers and charging the
 * caller's address. Board and Rows read the same slice of the store for a page number and derive
 * ranks from its position; Board draws it through Html, Rows writes JSON. RowLink goes the other
 * way, from a rank to a page, a marked player and a fragment that matches the row ids. The cache
 * of static file bytes is shared by the whole process and guarded by a lock.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Duskflit.Backend.Web;

/// <summary>
/// The public board: server-rendered pages anyone can open without the game, and the rows the page's script
/// refreshes itself from. No cookie, no session; the rows come through the same store calls (and the same
/// remembered first page) as the game's leaderboard call.
/// </summary>
public sealed class BoardPages(IGameStore store, BackendOptions options)
{
    /// <summary>
    /// The store offset, the printed ranks and RowLink's page number are all worked out from this
    /// one value, so they have to change together.
    /// </summary>
    public const int PageRows = Validation.MaxLeaderboardRows;
    /// <summary>Deep pages cost the database an index walk to their offset: the board stops there.</summary>
    public const int MaxPage = 10_000;
    public const int MaxSearchHits = 10;

    // Only this service's own resources, and no inline script or style.
    private const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self'; font-src 'self'; connect-src 'self'; " +
        "base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    // Pages are open to anyone, so each address gets its own budget.
    private readonly RateLimiter limiter = new(options.PagesPerSecond, Math.Max(1, (int)(options.PagesPerSecond * 4)), options.Time);

    /// <summary>
    /// The favicon route skips Guard because it only redirects to a static route that passes
    /// through it.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet("/", ctx => Guard(ctx, Board));
        app.MapGet("/leaderboard", ctx => Guard(ctx, Board));
        app.MapGet("/leaderboard/rows", ctx => Guard(ctx, Rows));
        app.MapGet("/players/{id}", ctx => Guard(ctx, Player));
        app.MapGet("/static/{file}", ctx => Guard(ctx, StaticFile));
        app.MapGet("/favicon.ico", ctx => { ctx.Response.Redirect("/static/icon.png", permanent: true); return Task.CompletedTask; });
    }

    /// <summary>
    /// Headers are set before the budget is checked, so a 429 carries them too, and before the
    /// handler runs, because they can't be changed once the body has started.
    /// </summary>
    private async Task Guard(HttpContext ctx, Func<HttpContext, Task> page)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = ContentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        // Requests without a remote address share the single budget of "?".
        string who = ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (limiter.Take("page:" + who) is TimeSpan wait)
        {
            // Retry-After takes whole seconds: a wait of 1.3 s is sent as 2, and a very short one
            // as at least 1, so a client is not told to come back too early.
            h.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Send(ctx, 429, "text/plain; charset=utf-8", "Too many pages at once; try again in a moment.");
            return;
        }
        await page(ctx);
    }

    private static Task Send(HttpContext ctx, int status, string type, string body)
    {
        // Encoded first because Content-Length counts bytes, not characters: the arrow in the page
        // links is one char but three bytes in UTF-8.
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }

    private static Task SendHtml(HttpContext ctx, int status, Html page)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        return Send(ctx, status, "text/html; charset=utf-8", page.ToString());
    }

    /// <summary>The page number asked for (1 when missing), or null when it is not a page of the board.</summary>
    private static int? PageOf(HttpContext ctx)
    {
        var raw = ctx.Request.Query["page"].ToString();
        // A missing parameter and an empty one ("?page=") both mean the first page.
        if (raw.Length == 0) return 1;
        // NumberStyles.None takes digits only, so "+2", "-1" and " 2" give null, as do 0 and
        // 10001. A repeated parameter is joined with a comma ("1,2") and fails as well.
        return int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= MaxPage ? p : null;
    }

    /// <summary>
    /// Runs the name search first, then draws the requested page below its outcome. A search that
    /// finds nothing or is refused only adds a notice; the board itself still appears.
    /// </summary>
    private async Task Board(HttpContext ctx)
    {
        var query = ctx.Request.Query["q"].ToString().Trim();
        string? notice = null;
        IReadOnlyList<Standing>? hits = null;
        if (query.Length > 0)
        {
            // Checked before the store is asked, so an overlong or unclean name costs no query.
            if (query.Length > Validation.DisplayNameMax || !Validation.IsCleanText(query)) notice = "That is not a player name.";
            else
            {
                hits = await store.FindOnBoardByNameAsync(options.BoardStatistic, query, MaxSearchHits, ctx.RequestAborted);
                // A single hit leads straight to the player's row. RowLink carries no q, so the
                // redirected request does not search again. This happens before the page number is
                // looked at.
                if (hits.Count == 1)
                {
                    ctx.Response.Redirect(RowLink(hits[0]));
                    return;
                }
                if (hits.Count == 0) notice = $"No player named \u201c{query}\u201d is on the board.";
            }
        }
        if (PageOf(ctx) is not int page)
        {
            await SendHtml(ctx, 404, new Html().Head("No such page").Raw("<h1>No such page</h1><p class=\"notice\">The board has pages 1 to ")
                .Number(MaxPage).Raw(". <a href=\"/\">Back to the top</a></p>").Foot());
            return;
        }
        // Page 1 starts at offset 0, page 2 at PageRows, and so on. Rows uses the same arithmetic,
        // and the two have to agree for a refresh to show the same slice.
        var rows = await store.GetLeaderboardAsync(options.BoardStatistic, (page - 1) * PageRows, PageRows, ctx.RequestAborted);
        var verified = await VerifiedAsync(rows, ctx);
        // Comes from the query string as it is, so it is only compared with row ids and written
        // out through Attr.
        string mark = ctx.Request.Query["player"].ToString();

        var html = new Html().Head(page == 1 ? "Leaderboard" : $"Leaderboard, page {page}");
        html.Raw("<h1>Leaderboard</h1>");
        if (notice != null) html.Raw("<p class=\"notice\">").Text(notice).Raw("</p>");
        if (hits is { Count: > 1 })
        {
            html.Raw("<section class=\"hits\"><h2>Players named \u201c").Text(query).Raw("\u201d</h2><ul>");
            foreach (var s in hits)
                html.Raw("<li><a href=\"").Attr(RowLink(s)).Raw("\">").Text(NameOf(s.Row)).Raw("</a> · #").Number(s.Rank)
                    .Raw(" · ").Number(s.Row.Value).Raw("</li>");
            html.Raw("</ul></section>");
        }
        html.Raw("<p class=\"status\">Updated <time id=\"updated\" datetime=\"").Attr(Now.ToString("o", CultureInfo.InvariantCulture)).Raw("\">")
            .Text(Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Raw(" UTC</time></p>");
        // Page number and marked player are repeated as data attributes, so they can be read from
        // the table without parsing the address.
        html.Raw("<table class=\"board\" id=\"board\" data-page=\"").Number(page).Raw("\" data-player=\"").Attr(mark).Raw("\">")
            .Raw("<thead><tr><th class=\"rank\">#</th><th class=\"pic\"><span class=\"hidden\">Picture</span></th><th>Player</th><th class=\"score\">Score</th></tr></thead><tbody id=\"rows\">");
        // Ranks are positions, not stored values: the first row of page 3 is 2 * PageRows + 1.
        long first = (long)(page - 1) * PageRows + 1;
        for (int i = 0; i < rows.Count; i++) Row(html, rows[i], first + i, rows[i].PlayerId == mark, verified.Contains(rows[i].PlayerId));
        html.Raw("</tbody></table>");
        // Always present in the markup and merely hidden when there are rows.
        html.Raw("<p class=\"empty\" id=\"empty\"").Raw(rows.Count == 0 ? "" : " hidden").Raw(">")
            .Text(page == 1 ? "No scores yet. Play a run while logged in and be the first on the board." : "The board has no rows this far down.")
            .Raw("</p>");
        html.Raw("<nav class=\"pages\">");
        if (page > 1) html.Raw("<a rel=\"prev\" href=\"/leaderboard?page=").Number(page - 1).Raw("\">\u2190 Better</a>");
        html.Raw("<span>Page ").Number(page).Raw("</span>");
        // A full page is taken as a sign of more. If the board ends exactly there, the next page
        // is simply empty and shows the message above. MaxPage gets no link, since PageOf would
        // refuse the page after it.
        if (rows.Count == PageRows && page < MaxPage) html.Raw("<a rel=\"next\" href=\"/leaderboard?page=").Number(page + 1).Raw("\">More \u2192</a>");
        html.Raw("</nav>");
        await SendHtml(ctx, 200, html.Foot());
    }

    /// <summary>Shown beside a score a verified run backs.</summary>
    public const string VerifiedTitle = "Verified: the service played this run back to its score";

    /// <summary>
    /// Only a SqlGameStore can tell which scores are verified; with another store the set is empty
    /// and no row gets the tick.
    /// </summary>
    private async Task<HashSet<string>> VerifiedAsync(IReadOnlyList<LeaderboardRow> rows, HttpContext ctx) =>
        store is SqlGameStore sql ? await sql.VerifiedOfAsync(options.BoardStatistic, rows, ctx.RequestAborted) : new HashSet<string>();

    private static void Row(Html html, LeaderboardRow r, long rank, bool marked, bool verified)
    {
        // The "p-" id is the target of the fragment RowLink builds; change both together.
        html.Raw("<tr id=\"p-").Attr(r.PlayerId).Raw("\"").Raw(marked ? " class=\"marked\"" : "").Raw(">")
            .Raw("<td class=\"rank\">").Number(rank).Raw("</td><td class=\"pic\">");
        Picture(html, r, 40);
        html.Raw("</td><td class=\"name\"><a href=\"/players/").Attr(r.PlayerId).Raw("\">").Text(NameOf(r)).Raw("</a></td>")
            .Raw("<td class=\"score\">").Number(r.Value);
        if (verified) html.Raw("<span class=\"verified\" title=\"").Attr(VerifiedTitle).Raw("\">\u2713</span>");
        html.Raw("</td></tr>");
    }

    /// <summary>
    /// Falls back to the first character of the shown name when LocalPicture accepts no address.
    /// </summary>
    private static void Picture(Html html, LeaderboardRow r, int size)
    {
        if (LocalPicture(r.AvatarUrl) is string src)
            html.Raw("<img src=\"").Attr(src).Raw("\" alt=\"\" width=\"").Number(size).Raw("\" height=\"").Number(size).Raw("\" loading=\"lazy\">");
        else
            html.Raw("<span class=\"initial\" aria-hidden=\"true\">").Text(Initial(NameOf(r))).Raw("</span>");
    }

    private async Task Rows(HttpContext ctx)
    {
        if (PageOf(ctx) is not int page)
        {
            await Send(ctx, 404, "application/json; charset=utf-8", "{\"error\":\"no such page\"}");
            return;
        }
        var rows = await store.GetLeaderboardAsync(options.BoardStatistic, (page - 1) * PageRows, PageRows, ctx.RequestAborted);
        var verified = await VerifiedAsync(rows, ctx);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer;
        // buffer.Length is only right after that.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("updated", Now);
            w.WriteStartArray("rows");
            long rank = (long)(page - 1) * PageRows + 1;
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", rank++);
                w.WriteString("id", r.PlayerId);
                w.WriteString("name", NameOf(r));
                w.WriteNumber("score", r.Value);
                // Written only when true, and picture only when there is one: a reader has to
                // treat a missing property as "no".
                if (verified.Contains(r.PlayerId)) w.WriteBoolean("verified", true);
                if (LocalPicture(r.AvatarUrl) is string src) w.WriteString("picture", src);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, usually longer than what was written, so it
        // is cut to Length.
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted);
    }

    private async Task Player(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        // A malformed id never reaches the store and ends in the same 404 as a player with no
        // standing.
        Standing? s = IsPlayerId(id) ? await store.GetStandingAsync(options.BoardStatistic, id, ctx.RequestAborted) : null;
        if (s == null)
        {
            await SendHtml(ctx, 404, new Html().Head("No such player")
                .Raw("<h1>No such player</h1><p class=\"notice\">Nobody with that id is on the board. <a href=\"/\">Back to the board</a></p>").Foot());
            return;
        }
        var html = new Html().Head(NameOf(s.Row));
        html.Raw("<section class=\"card\">");
        Picture(html, s.Row, 96);
        html.Raw("<div><h1>").Text(NameOf(s.Row)).Raw("</h1><p class=\"best\">Best score <strong>").Number(s.Row.Value)
            .Raw("</strong></p><p class=\"standing\">Rank <strong>#").Number(s.Rank).Raw("</strong> · <a href=\"").Attr(RowLink(s))
            .Raw("\">See on the board</a></p></div></section>");
        await SendHtml(ctx, 200, html.Foot());
    }

    private static readonly Dictionary<string, (string Resource, string Type)> Files = new(StringComparer.Ordinal)
    {
        ["board.css"] = ("web/board.css", "text/css; charset=utf-8"),
        ["board.js"] = ("web/board.js", "text/javascript; charset=utf-8"),
        ["comfortaa-bold.ttf"] = ("web/comfortaa-bold.ttf", "font/ttf"),
        ["icon.png"] = ("web/icon.png", "image/png"),
    };

    /// <summary>
    /// Filled on first request and kept for the life of the process; touch it only under its lock,
    /// since Dictionary does not allow reads during a write.
    /// </summary>
    private static readonly Dictionary<string, byte[]> FileBytes = new(StringComparer.Ordinal);

    private static async Task StaticFile(HttpContext ctx)
    {
        var file = (string)ctx.Request.RouteValues["file"]!;
        // The requested name is only a key into this fixed table, never part of a resource name or
        // path. The match is case-sensitive, so "Board.css" gives 404.
        if (!Files.TryGetValue(file, out var f))
        {
            await Send(ctx, 404, "text/plain; charset=utf-8", "Not found.");
            return;
        }
        byte[] bytes;
        lock (FileBytes)
        {
            // Loading inside the lock means simultaneous first requests read the resource once. If
            // it is missing, the exception leaves nothing in the cache.
            if (!FileBytes.TryGetValue(file, out bytes!))
            {
                using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(f.Resource)
                    ?? throw new InvalidOperationException("missing page resource " + f.Resource);
                using var m = new MemoryStream();
                s.CopyTo(m);
                FileBytes[file] = bytes = m.ToArray();
            }
        }
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = f.Type;
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    private DateTimeOffset Now => options.Time.GetUtcNow();

    private static string RowLink(Standing s)
    {
        // Ranks start at 1, so one is taken off before dividing: rank PageRows is still on page 1,
        // rank PageRows + 1 is the first of page 2.
        long page = (s.Rank - 1) / PageRows + 1;
        return $"/leaderboard?page={page.ToString(CultureInfo.InvariantCulture)}&player={Uri.EscapeDataString(s.Row.PlayerId)}#p-{Uri.EscapeDataString(s.Row.PlayerId)}";
    }

    private static string NameOf(LeaderboardRow r) => string.IsNullOrWhiteSpace(r.DisplayName) ? "Unnamed player" : r.DisplayName;

    private static string Initial(string name)
    {
        // Steps by text element rather than char, so an emoji or a letter with a combining accent
        // is not cut in half.
        var e = StringInfo.GetTextElementEnumerator(name);
        return e.MoveNext() ? e.GetTextElement().ToUpperInvariant() : "?";
    }

    /// <summary>A player's picture as a path on this service, or null: only the pictures this service itself draws
    /// are shown, so a page never loads anything from elsewhere.</summary>
    public static string? LocalPicture(string? avatarUrl)
    {
        if (avatarUrl == null || !Uri.TryCreate(avatarUrl, UriKind.Absolute, out var u)) return null;
        // On Unix a bare path such as "/pictures/7.png" parses as an absolute file URI; it is
        // turned away here.
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return null;
        // The leading slash yields an empty first segment: "/pictures/7.png" splits into "",
        // "pictures" and "7.png", hence the length of 3.
        var segments = u.AbsolutePath.Split('/');
        // /pictures/{digits}.png or /{digits}/picture
        bool drawn = segments.Length == 3 && (segments[1] == "pictures" && segments[2].EndsWith(".png", StringComparison.Ordinal) && IsDigits(segments[2][..^4])
            || segments[2] == "picture" && IsDigits(segments[1]));
        return drawn ? u.AbsolutePath + (u.Query.Length > 0 && IsPlainQuery(u.Query) ? u.Query : "") : null;
    }

    private static bool IsDigits(string s)
    {
        // Refusing the empty string rules out "/pictures/.png", whose name is empty once the
        // ending is cut.
        if (s.Length is 0 or > 20) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsPlainQuery(string q)
    {
        // The question mark is allowed because Uri.Query includes the leading one.
        foreach (char c in q) if (!(char.IsAsciiLetterOrDigit(c) || c is '?' or '&' or '=')) return false;
        return q.Length <= 64;
    }

    private static bool IsPlayerId(string s)
    {
        if (s.Length is 0 or > 64) return false;
        foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
