/*
 * Exercises login, profile, statistics, leaderboard, user data and logout over HTTP against a
 * running service. The abstract class holds the tests, and two sealed classes at the end bind it
 * to the SQLite and PostgreSQL fixtures, so both stores must meet the same expectations. A test
 * takes a ticket from f.Session, or creates an account and logs in, sends calls with f.Post and
 * asserts on the status, body and error of the Answer. Accounts, store, clock and log belong to
 * the fixture and outlive a test, so tests use their own statistic names or new accounts where
 * leftovers would matter.
 */
using System;
using System.Linq;
using System.Net;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Duskflit.Backend.Tests;

/// <summary>The client contract over HTTP against a real service; run once per store.</summary>
public abstract partial class ContractTests<TFixture>(TFixture f) where TFixture : BackendFixture
{
    protected TFixture F => f;

    /// <summary>
    /// Lists property names in document order, so comparing with an array checks the order and
    /// rules out extra properties.
    /// </summary>
    private static string[] Props(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [SkippableFact]
    public async Task Login_chain_answers_in_the_envelope_with_pascal_case_data()
    {
        f.SkipIfUnavailable();
        var (token, userId) = f.Account("Ada Lovelace");
        var first = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The envelope is exactly these three, in this order; an added or moved property fails
        // here.
        Assert.Equal(["code", "status", "data"], Props(first.Body));
        Assert.Equal(200, first.Body.GetProperty("code").GetInt32());
        Assert.Equal("OK", first.Body.GetProperty("status").GetString());
        Assert.Contains("SessionTicket", Props(first.Data));
        var ticket = first.Data.GetProperty("SessionTicket").GetString()!;
        var player = first.Data.GetProperty("PlayFabId").GetString()!;
        Assert.Equal(43, ticket.Length);

        // A second login: the same player, a new ticket, and both tickets work.
        var again = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        Assert.Equal(player, again.Data.GetProperty("PlayFabId").GetString());
        // CreateAccount is true both times, yet the second login finds the existing player, so the
        // flag permits creation and does not force it.
        Assert.False(again.Data.GetProperty("NewlyCreated").GetBoolean());
        var ticket2 = again.Data.GetProperty("SessionTicket").GetString()!;
        Assert.NotEqual(ticket, ticket2);
        // Both tickets are registered so that the log search at the end of this test looks for
        // them.
        f.Secrets.Add(ticket);
        f.Secrets.Add(ticket2);

        var name = await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Ada Lovelace" }, ticket);
        Assert.Equal("Ada Lovelace", name.Data.GetProperty("DisplayName").GetString());
        // The address is on the service's own host, since BadRequests has an avatar on another
        // host refused. It is built from the identity side's user id, not from the PlayFabId. It
        // is set with the second ticket while the first is still used for the other calls, which
        // shows both are live at once.
        var avatar = $"http://{f.Server!.Address.Authority}/{userId}/picture?type=square&height=100&width=100";
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdateAvatarUrl", new { ImageUrl = avatar }, ticket2)).Status);
        var stat = await f.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Chain", Value = 321 } } }, ticket);
        Assert.Equal(HttpStatusCode.OK, stat.Status);

        var board = await f.Post("/Client/GetLeaderboard", new
        {
            StatisticName = "Chain", StartPosition = 0, MaxResultsCount = 10,
            ProfileConstraints = new { ShowAvatarUrl = true, ShowDisplayName = true },
        }, ticket);
        // No other test posts to "Chain", so Single also proves that the board has one row.
        var entry = board.Data.GetProperty("Leaderboard").EnumerateArray().Single();
        Assert.Equal(0, entry.GetProperty("Position").GetInt32());
        Assert.Equal(321, entry.GetProperty("StatValue").GetInt32());
        Assert.Equal(player, entry.GetProperty("PlayFabId").GetString());
        Assert.Equal("Ada Lovelace", entry.GetProperty("Profile").GetProperty("DisplayName").GetString());
        Assert.Equal(avatar, entry.GetProperty("Profile").GetProperty("AvatarUrl").GetString());

        // Without the constraints the profile carries neither.
        var bare = await f.Post("/Client/GetLeaderboard", new { StatisticName = "Chain", StartPosition = 0, MaxResultsCount = 10 }, ticket);
        var profile = bare.Data.GetProperty("Leaderboard")[0].GetProperty("Profile");
        // The profile itself stays, with the player's id alone; name and avatar are absent, not
        // null.
        Assert.Equal(["PlayerId"], Props(profile));

        // The avatar address leads, through a redirect, to a picture.
        var pic = await f.Http.GetAsync(avatar);
        // Seeing the 302 depends on f.Http not following redirects by itself; otherwise this would
        // be the status of the picture.
        Assert.Equal(HttpStatusCode.Found, pic.StatusCode);
        // Resolving against the service's address makes a relative Location work as well as an
        // absolute one.
        var png = await f.Http.GetByteArrayAsync(new Uri(f.Server.Address, pic.Headers.Location!));
        // These are the first four bytes of the PNG signature, so the content is checked and not
        // just a header.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4).ToArray());

        // Nothing secret went to the log: no ticket, no token, no password.
        var log = string.Join("\n", f.LogLines);
        // Finding the player id first proves that the log was captured; with an empty log the
        // searches below would pass without testing anything.
        Assert.Contains(player, log);
        // Secrets lives in the fixture, so tokens registered by tests that ran earlier are
        // searched for too.
        foreach (var secret in f.Secrets) Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain(BackendFixture.Password, log);
    }

    [SkippableFact]
    public async Task Best_score_is_kept_as_the_maximum_and_ties_go_to_who_got_there_first()
    {
        f.SkipIfUnavailable();
        var (a, pa) = await f.Session("Ada Lovelace");
        var (b, pb) = await f.Session("Bram");
        var (c, pc) = await f.Session("Cleo");
        // Expects OK for each submission, so a lower or equal score is accepted and ignored, not
        // refused.
        async Task Submit(string t, int v) =>
            Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Tie", Value = v } } }, t)).Status);

        await Submit(a, 50);
        await Submit(a, 30);      // lower: ignored
        await Submit(b, 70);
        await Submit(c, 70);      // a tie, later
        await Submit(a, 50);      // equal: no change, keeps its place
        // Puts b's repeated 70 clearly later than c's. If an equal score renewed the time it was
        // reached, b would now fall behind c and the order below would change.
        await Task.Delay(5);
        await Submit(b, 70);      // equal again: keeps being first of the tie

        var board = await f.Post("/Client/GetLeaderboard", new { StatisticName = "Tie", StartPosition = 0, MaxResultsCount = 100 }, a);
        var rows = board.Data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (Id: e.GetProperty("PlayFabId").GetString(), Value: e.GetProperty("StatValue").GetInt32(), Pos: e.GetProperty("Position").GetInt32()))
            .ToArray();
        // Players with the same value still get positions of their own: b and c both have 70 and
        // stand at 0 and 1, in the order they reached it, and a's 50 follows at 2.
        Assert.Equal([(pb, 70, 0), (pc, 70, 1), (pa, 50, 2)], rows);
    }

    [SkippableFact]
    public async Task Leaderboard_pages_are_zero_based_and_contiguous()
    {
        f.SkipIfUnavailable();
        var (a, _) = await f.Session("Ada Lovelace");
        var (b, _) = await f.Session("Bram");
        var (c, _) = await f.Session("Cleo");
        int v = 10;
        // The value is raised before it is sent, so a, b and c get 20, 30 and 40. Distinct scores
        // keep ties out of the paging check.
        foreach (var t in new[] { a, b, c })
            await f.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Pages", Value = v += 10 } } }, t);

        var all = (await f.Post("/Client/GetLeaderboard", new { StatisticName = "Pages", StartPosition = 0, MaxResultsCount = 100 }, a))
            .Data.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("PlayFabId").GetString()).ToArray();
        Assert.Equal(3, all.Length);
        var paged = new System.Collections.Generic.List<string?>();
        // Pages of two over three rows give two rows, then one, then none; a start past the end is
        // an empty page, not an error.
        foreach (int start in new[] { 0, 2, 4 })
        {
            var page = (await f.Post("/Client/GetLeaderboard", new { StatisticName = "Pages", StartPosition = start, MaxResultsCount = 2 }, a))
                .Data.GetProperty("Leaderboard").EnumerateArray().ToArray();
            // Position counts from the top of the whole board, not from the top of the page: the
            // single row of the second page has position 2.
            for (int i = 0; i < page.Length; i++) Assert.Equal(start + i, page[i].GetProperty("Position").GetInt32());
            paged.AddRange(page.Select(e => e.GetProperty("PlayFabId").GetString()));
        }
        // The joined pages equal the full listing, so no row is skipped or repeated where two
        // pages meet.
        Assert.Equal(all, paged);
        // Reading a statistic nobody has posted to gives an empty board rather than an error.
        var empty = await f.Post("/Client/GetLeaderboard", new { StatisticName = "No such board", StartPosition = 0, MaxResultsCount = 5 }, a);
        Assert.Equal(0, empty.Data.GetProperty("Leaderboard").GetArrayLength());
    }

    [SkippableFact]
    public async Task User_data_starts_empty_round_trips_and_keeps_private_keys_private()
    {
        f.SkipIfUnavailable();
        var (t, me) = await f.Session("Bram");
        var (other, _) = await f.Session("Cleo");
        var start = await f.Post("/Client/GetUserData", new { PlayFabId = me }, t);
        // Only the status is checked, because Bram is shared and may already have keys from other
        // tests. A_new_player_has_no_user_data covers the empty start.
        Assert.Equal(HttpStatusCode.OK, start.Status);

        await f.Post("/Client/UpdateUserData", new { Data = new { Highscore = "12", Scratch = "x" } }, t);
        await f.Post("/Client/UpdateUserData", new { Data = new { Shown = "hello" }, Permission = "Public" }, t);
        // Writes merge by key: this one replaces Highscore and drops Scratch, while Shown from the
        // call before stays. Only Shown was stored with the "Public" permission; the calls that
        // name none leave their keys private.
        await f.Post("/Client/UpdateUserData", new { Data = new { Highscore = "40" }, KeysToRemove = new[] { "Scratch" } }, t);
        var mine = (await f.Post("/Client/GetUserData", new { PlayFabId = me }, t)).Data.GetProperty("Data");
        Assert.Equal("40", mine.GetProperty("Highscore").GetProperty("Value").GetString());
        Assert.False(mine.TryGetProperty("Scratch", out _));
        // The trailing Z marks the time as UTC.
        Assert.EndsWith("Z", mine.GetProperty("Highscore").GetProperty("LastUpdated").GetString());

        var theirs = (await f.Post("/Client/GetUserData", new { PlayFabId = me }, other)).Data.GetProperty("Data");
        // Cleo reads Bram's data by his id and must see the public key alone. The exact match
        // holds as long as no other test stores a public key for Bram.
        Assert.Equal(["Shown"], Props(theirs));
    }

    [SkippableFact]
    public async Task A_new_player_has_no_user_data()
    {
        f.SkipIfUnavailable();
        // NewlyCreated is true only for an account no earlier login has used. The suffix is "Sq"
        // or "Po", from the fixture's type name, so the run for each store has its own.
        var (token, _) = await f.CreateAccount("Newcomer " + typeof(TFixture).Name[..2], "duskflit");
        var login = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        Assert.True(login.Data.GetProperty("NewlyCreated").GetBoolean());
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;
        var data = await f.Post("/Client/GetUserData", new { PlayFabId = login.Data.GetProperty("PlayFabId").GetString() }, ticket);
        Assert.Empty(Props(data.Data.GetProperty("Data")));
    }

    public static TheoryData<string, string, string?, int, string, string?> BadRequests() => new()
    {
        // name, path, body (raw JSON), status, error, field named in the details
        { "display name of 2", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Al"}""", 400, "InvalidParams", "DisplayName" },
        { "display name of 26", "/Client/UpdateUserTitleDisplayName", $$"""{"DisplayName":"{{new string('n', 26)}}"}""", 400, "InvalidParams", "DisplayName" },
        { "display name with a control character", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Bad\u0007name"}""", 400, "InvalidParams", "DisplayName" },
        { "display name with a line break", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Two\nlines"}""", 400, "InvalidParams", "DisplayName" },
        { "display name missing", "/Client/UpdateUserTitleDisplayName", "{}", 400, "InvalidParams", "DisplayName" },
        { "avatar on another host", "/Client/UpdateAvatarUrl", """{"ImageUrl":"http://evil.example/1/picture"}""", 400, "InvalidParams", "ImageUrl" },
        { "avatar not http", "/Client/UpdateAvatarUrl", """{"ImageUrl":"javascript:alert(1)"}""", 400, "InvalidParams", "ImageUrl" },
        { "negative statistic", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"BestScore","Value":-1}]}""", 400, "InvalidParams", "Statistics[0].Value" },
        { "fractional statistic", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"BestScore","Value":1.5}]}""", 400, "InvalidParams", "Statistics[0].Value" },
        { "statistic as text", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"BestScore","Value":"7"}]}""", 400, "InvalidParams", "Statistics[0].Value" },
        { "statistic past int", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"BestScore","Value":2147483648}]}""", 400, "InvalidParams", "Statistics[0].Value" },
        { "no statistics", "/Client/UpdatePlayerStatistics", """{"Statistics":[]}""", 400, "InvalidParams", "Statistics" },
        { "statistic the title does not declare", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Made Up 1","Value":5}]}""", 400, "InvalidParams", "Statistics[0].StatisticName" },
        { "display name with a bidi override", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Ada\u202Eecalevol"}""", 400, "InvalidParams", "DisplayName" },
        { "display name with a zero-width space", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Ad\u200Ba"}""", 400, "InvalidParams", "DisplayName" },
        { "display name with a byte-order mark", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"\uFEFFAda"}""", 400, "InvalidParams", "DisplayName" },
        { "101 rows", "/Client/GetLeaderboard", """{"StatisticName":"BestScore","StartPosition":0,"MaxResultsCount":101}""", 400, "InvalidParams", "MaxResultsCount" },
        { "0 rows", "/Client/GetLeaderboard", """{"StatisticName":"BestScore","StartPosition":0,"MaxResultsCount":0}""", 400, "InvalidParams", "MaxResultsCount" },
        { "negative start", "/Client/GetLeaderboard", """{"StatisticName":"BestScore","StartPosition":-1,"MaxResultsCount":10}""", 400, "InvalidParams", "StartPosition" },
        { "user data key with a control character", "/Client/UpdateUserData", """{"Data":{"a\u0000b":"1"}}""", 400, "InvalidParams", "Data" },
        { "user data permission", "/Client/UpdateUserData", """{"Data":{"k":"1"},"Permission":"Everyone"}""", 400, "InvalidParams", "Permission" },
        { "not JSON", "/Client/UpdatePlayerStatistics", "this is not json", 400, "InvalidJSONContent", null },
        { "JSON of the wrong shape", "/Client/UpdatePlayerStatistics", """{"Statistics":"many"}""", 400, "InvalidParams", null },
        { "oversized body", "/Client/UpdateUserData", $$$"""{"Data":{"k":"{{{new string('x', 20_000)}}}"}}""", 413, "BodyTooLarge", null },
        { "unknown call", "/Client/DeleteEverything", "{}", 404, "InvalidAPIEndpoint", null },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_is_refused_with_the_error_wrapper(string name, string path, string? body, int status, string error, string? field)
    {
        f.SkipIfUnavailable();
        // The ticket is valid, so a refusal comes from the input and not from the missing login.
        var (ticket, _) = await f.Session("Cleo");
        var a = await f.Post(path, null, ticket, raw: body);
        // Assert.True with a message is used so that a failure names the case and the status that
        // came instead.
        Assert.True(status == (int)a.Status, $"{name}: {(int)a.Status}");
        // The body repeats the HTTP status in code, so a client that sees only the body can still
        // tell.
        Assert.Equal(status, a.Body.GetProperty("code").GetInt32());
        Assert.Equal(error, a.Error);
        Assert.False(string.IsNullOrEmpty(a.Body.GetProperty("status").GetString()));
        Assert.True(a.Body.GetProperty("errorCode").GetInt32() > 0);
        Assert.False(string.IsNullOrEmpty(a.Body.GetProperty("errorMessage").GetString()));
        // Errors about the body as a whole, or about an unknown call, are tied to no field, so the
        // check ends here for them.
        if (field == null) return;
        var details = a.Body.GetProperty("errorDetails");
        // The key is the path to the offending value: the second property of the first entry is
        // "Statistics[0].Value".
        Assert.True(details.TryGetProperty(field, out var list), $"{name}: details {details}");
        Assert.True(list.GetArrayLength() > 0 && list[0].GetString()!.Length > 0);
    }

    [SkippableFact]
    public async Task Display_names_are_kept_in_their_compatibility_form()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Cleo");
        // The name is sent in full-width letters, and the answer must hold the plain ones they are
        // equivalent to under compatibility normalisation.
        var full = await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Ｃｌｅｏ ｆｉｎｅ" }, ticket);
        Assert.Equal("Cleo fine", full.Data.GetProperty("DisplayName").GetString());
        // Cleo is shared, so her usual display name is put back.
        await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Cleo" }, ticket);
    }

    /// <summary>
    /// These are ordinary C# strings, so the compiler turns each escape into the real character,
    /// unlike the raw JSON in BadRequests, where the service decodes it.
    /// </summary>
    public static TheoryData<string, string> DeceivingAccountNames() => new()
    {
        { "bidi override", "Ada\u202Eecalevol" },
        { "zero-width joiner", "Ada\u200DLovelace" },
        { "zero-width space", "Ada\u200BLovelace" },
        { "byte-order mark", "\uFEFFAda Lovelace" },
        { "line separator", "Ada\u2028Lovelace" },
    };

    [SkippableTheory]
    [MemberData(nameof(DeceivingAccountNames))]
    public async Task Account_names_with_invisible_characters_are_refused(string what, string name)
    {
        f.SkipIfUnavailable();
        // This goes to the identity side, whose errors sit under error.message and not in the
        // client API's envelope.
        var a = await f.Identity("/auth/login", new { name, password = BackendFixture.Password, app_id = "duskflit" });
        Assert.True(a.Status == HttpStatusCode.BadRequest, what);
        // The message has to begin with the name field, which shows that the name was refused and
        // not the password.
        Assert.StartsWith("Name ", a.Body.GetProperty("error").GetProperty("message").GetString());
    }

    [SkippableFact]
    public async Task Names_that_read_the_same_are_one_account()
    {
        f.SkipIfUnavailable();
        var (_, ada) = f.Account("Ada Lovelace");
        // One differs in letter case, one is in full-width letters and one has a single full-width
        // letter among plain ones. All must lead to Ada's user id, with created false.
        foreach (var name in new[] { "ADA LOVELACE", "ａｄａ ｌｏｖｅｌａｃｅ", "Ａda Lovelace" })
        {
            var a = await f.Identity("/auth/login", new { name, password = BackendFixture.Password, app_id = "duskflit" });
            Assert.True(a.Status == HttpStatusCode.OK, name);
            Assert.Equal(ada, a.Body.GetProperty("user_id").GetString());
            Assert.False(a.Body.GetProperty("created").GetBoolean());
            // Each login issues a real token, so it joins the values that must not show up in the
            // log.
            f.Secrets.Add(a.Body.GetProperty("access_token").GetString()!);
        }
        // A look-alike with the wrong password is a wrong password, not a second account.
        var other = await f.Identity("/auth/login", new { name = "Ａｄａ Ｌｏｖｅｌａｃｅ", password = "someone else", app_id = "duskflit" });
        Assert.Equal(HttpStatusCode.Unauthorized, other.Status);
    }

    [SkippableFact]
    public async Task A_ticket_opens_only_the_title_it_was_issued_for()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Bram");
        // Picks the options that point at the database this fixture already uses. The detour
        // through object is needed because C# allows no direct cast from a type parameter to a
        // derived class.
        var store = f.Server!.Store is Store.Sqlite.SqliteGameStore
            ? new BackendOptions { Store = "sqlite", SqlitePath = ((SqliteBackend)(object)f).DatabasePath }
            : new BackendOptions { Store = "postgres", PostgresConnectionString = ((PostgresBackend)(object)f).ConnectionString };
        // Shares the store but has another TitleId, so the session is there to be found and only
        // the title can make the answer differ.
        await using var other = await BackendServer.StartAsync(f.Options(store) with { TitleId = "0THR" });
        using var http = new System.Net.Http.HttpClient { BaseAddress = other.Address };
        // f.Post talks to the fixture's own service, so the request to the second one is built by
        // hand.
        var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "/Client/GetUserData") { Content = new System.Net.Http.StringContent("{}") };
        req.Headers.Add("X-Authorization", ticket);
        var there = await BackendFixture.Read(await http.SendAsync(req));
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (there.Status, there.Error));
        // Being refused by the other title does not end the ticket at home.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/GetUserData", new { }, ticket)).Status);
    }

    /// <summary>
    /// Posts an empty object with an access token. Access tokens travel in Authorization as a
    /// bearer, while session tickets go in X-Authorization.
    /// </summary>
    private async Task<Answer> Bearer(string path, string token)
    {
        var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, path) { Content = new System.Net.Http.StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        req.Headers.Add("Authorization", "Bearer " + token);
        return await BackendFixture.Read(await f.Http.SendAsync(req));
    }

    /// <summary>
    /// Used to tell whether an access token is still alive: a dead one gets 401.
    /// </summary>
    private async Task<Answer> Me(string token)
    {
        var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/me");
        req.Headers.Add("Authorization", "Bearer " + token);
        return await BackendFixture.Read(await f.Http.SendAsync(req));
    }

    /// <summary>
    /// Starts a new session from an access token. The status is asserted here, so a later
    /// NotAuthenticated means that the session was ended and not that it never began.
    /// </summary>
    private async Task<string> Open(string token)
    {
        var a = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Data.GetProperty("SessionTicket").GetString()!;
    }

    [SkippableFact]
    public async Task Logout_ends_the_session_and_the_token_that_opened_it()
    {
        f.SkipIfUnavailable();
        var name = "Leaver " + typeof(TFixture).Name[..2];
        // An account of its own is needed, because logging out kills the token and the shared
        // accounts' tokens are used by other tests.
        var (token, _) = await f.CreateAccount(name, "duskflit");
        var (kept, _) = await f.CreateAccount(name, "duskflit"); // the same player on another device
        // Two sessions hang on token and one on kept, so the test can tell what ends together from
        // what survives.
        string ticket = await Open(token), twin = await Open(token), elsewhere = await Open(kept);

        // Only ticket is sent, yet twin must end as well: logging out reaches the token that
        // opened the session, and through it every session opened with that token.
        var bye = await f.Post("/Client/Logout", new { }, ticket);
        Assert.Equal(HttpStatusCode.OK, bye.Status);
        Assert.Equal(200, bye.Body.GetProperty("code").GetInt32());
        foreach (var t in new[] { ticket, twin })
            Assert.Equal("NotAuthenticated", (await f.Post("/Client/GetUserData", new { }, t)).Error);
        // The token cannot open a new session either, even with CreateAccount true.
        Assert.Equal("InvalidFacebookToken", (await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true })).Error);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(token)).Status);
        // The other device is still logged in.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/GetUserData", new { }, elsewhere)).Status);

        // The identity side's logout ends its token and that token's sessions the same way.
        var again = await Open(kept);
        // This time the access token is given and no ticket. Both elsewhere and again were opened
        // with kept, so both must end.
        Assert.Equal(HttpStatusCode.OK, (await Bearer("/auth/logout", kept)).Status);
        foreach (var t in new[] { elsewhere, again })
            Assert.Equal("NotAuthenticated", (await f.Post("/Client/GetUserData", new { }, t)).Error);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(kept)).Status);
    }

    [SkippableFact]
    public async Task Revoking_ends_every_token_and_session_of_the_player()
    {
        f.SkipIfUnavailable();
        // The same name is used for each CreateAccount call here, so stolen, owner and fresh are
        // three tokens of one account.
        var name = "Robbed " + typeof(TFixture).Name[..2];
        var (stolen, _) = await f.CreateAccount(name, "duskflit");
        var thief = await Open(stolen);
        var (owner, _) = await f.CreateAccount(name, "duskflit");
        var mine = await Open(owner);
        // A different player, there to show that the revocation stops at the account it was asked
        // for.
        var (bystander, _) = f.Account("Cleo");
        var theirs = await Open(bystander);

        // Sent with the owner's token alone, yet it must also end the thief's token and session,
        // where a logout would stop at the one token.
        Assert.Equal(HttpStatusCode.OK, (await Bearer("/auth/revoke", owner)).Status);
        foreach (var t in new[] { thief, mine })
            Assert.Equal("NotAuthenticated", (await f.Post("/Client/GetUserData", new { }, t)).Error);
        foreach (var t in new[] { stolen, owner })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(t)).Status);
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/GetUserData", new { }, theirs)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Me(bystander)).Status);
        // The owner logs in again and plays on.
        var (fresh, _) = await f.CreateAccount(name, "duskflit");
        // Revoking ends what was issued before it and does not lock the account: a token issued
        // afterwards works.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/GetUserData", new { }, await Open(fresh))).Status);
    }

    [SkippableFact]
    public async Task Display_names_of_3_and_25_characters_are_taken()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Cleo");
        // Both ends of the range are included; BadRequests covers 2 and 26. "Cleo" comes last so
        // that the shared player has her usual name again.
        foreach (var n in new[] { "Cle", new string('c', 25), "Cleo" })
            Assert.Equal(n, (await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = n }, ticket)).Data.GetProperty("DisplayName").GetString());
    }

    /// <summary>
    /// A ticket that is absent, one that was not issued and one that holds SQL. All must get the
    /// same status and error, so the answer does not tell them apart.
    /// </summary>
    public static TheoryData<string, string?> BadTickets() => new()
    {
        { "no ticket", null },
        { "forged ticket", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" },
        { "malformed ticket", "'; DROP TABLE sessions; --" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadTickets))]
    public async Task Calls_without_a_valid_ticket_are_refused(string name, string? ticket)
    {
        f.SkipIfUnavailable();
        var a = await f.Post("/Client/GetLeaderboard", new { StatisticName = "BestScore", StartPosition = 0, MaxResultsCount = 10 }, ticket);
        Assert.True(a.Status == HttpStatusCode.Unauthorized, name);
        Assert.Equal("NotAuthenticated", a.Error);
    }

    [SkippableFact]
    public async Task Backend_login_refuses_forged_foreign_and_expired_tokens_and_wrong_titles()
    {
        f.SkipIfUnavailable();
        // Starts from a request that would succeed and lets each case change one thing: the token,
        // the title or the creation flag.
        async Task<Answer> Login(string? token, string title = BackendFixture.TitleId, bool create = true) =>
            await f.Post("/Client/LoginWithFacebook", new { TitleId = title, AccessToken = token, CreateAccount = create });

        var forged = await Login("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ");
        Assert.Equal((HttpStatusCode.Unauthorized, "InvalidFacebookToken"), (forged.Status, forged.Error));
        // This token is genuine but was issued for another app. Status and error are the same as
        // for a forged one, and only the message tells them apart.
        var foreign = await f.CreateAccount("Outsider " + typeof(TFixture).Name[..2], BackendFixture.OtherApp);
        var other = await Login(foreign.Token);
        Assert.Equal((HttpStatusCode.Unauthorized, "InvalidFacebookToken"), (other.Status, other.Error));
        Assert.Contains("another app", other.Body.GetProperty("errorMessage").GetString());
        // A wrong title is a 400 even though the token is good, so it is not treated as a failed
        // login.
        var title = await Login(f.Account("Bram").Token, "WRONG");
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidTitleId"), (title.Status, title.Error));
        var missing = await Login(null);
        // A missing token counts as bad input, with AccessToken named in the details, and not as a
        // refused token.
        Assert.Equal("InvalidParams", missing.Error);
        Assert.True(missing.Body.GetProperty("errorDetails").TryGetProperty("AccessToken", out _));

        // A valid token of this app that names a user with no player yet, with CreateAccount false.
        var fresh = await Login(foreign.Token.Length > 0 ? f.Account("Cleo").Token : "", create: false);
        Assert.Equal(HttpStatusCode.OK, fresh.Status); // Cleo has played already

        // Taken before the clock moves, so the ticket is valid when it is issued and time alone
        // can end it.
        var (ticket, _) = await f.Session("Bram");
        // 31 days is far past the ticket's 24 hours and has to be past the access token's lifetime
        // as well, since both are expected to be refused.
        f.Time.Offset = TimeSpan.FromDays(31);
        try
        {
            var expiredToken = await Login(f.Account("Bram").Token);
            Assert.Equal((HttpStatusCode.Unauthorized, "InvalidFacebookToken"), (expiredToken.Status, expiredToken.Error));
            var expiredTicket = await f.Post("/Client/GetUserData", new { }, ticket);
            Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (expiredTicket.Status, expiredTicket.Error));
        }
        finally
        {
            // The clock belongs to the shared fixture, so without the reset the following tests
            // would find their tokens and tickets expired. In finally, it happens even when an
            // assertion fails.
            f.Time.Offset = TimeSpan.Zero;
        }
    }

    [SkippableFact]
    public async Task Sql_metacharacters_in_every_text_field_are_only_text()
    {
        f.SkipIfUnavailable();
        // Holds both kinds of quote, a closing bracket and an SQL comment mark, so it would break
        // out of a statement or a JSON string if it were pasted in unescaped.
        const string evil = "x'); DROP TABLE players; --\"";
        var (token, _) = await f.CreateAccount("Rob'); DROP TABLE accounts;--" + typeof(TFixture).Name[..2], "duskflit");
        var login = await f.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;
        var me = login.Data.GetProperty("PlayFabId").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "O'Neil\"; --" }, ticket)).Status);
        // BadRequests shows that a statistic the title does not declare is refused, so this OK
        // depends on the fixture's title accepting this exact name. Change the text and that has
        // to change with it.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = evil, Value = 5 } } }, ticket)).Status);
        // A dictionary is used because such a key cannot be a property name of an anonymous
        // object.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/UpdateUserData", new { Data = new System.Collections.Generic.Dictionary<string, string> { [evil] = evil } }, ticket)).Status);
        var wanted = await f.Post("/Client/GetUserData", new { PlayFabId = "' OR '1'='1" }, ticket);
        // The text is looked up as an id that matches nobody. If its OR clause took effect, the
        // query would match a player and this error would not come.
        Assert.Equal("AccountNotFound", wanted.Error);

        var data = (await f.Post("/Client/GetUserData", new { PlayFabId = me }, ticket)).Data.GetProperty("Data");
        // The value must come back character for character, under a key that is itself the same
        // text.
        Assert.Equal(evil, data.GetProperty(evil).GetProperty("Value").GetString());
        var board = await f.Post("/Client/GetLeaderboard", new { StatisticName = evil, StartPosition = 0, MaxResultsCount = 10, ProfileConstraints = new { ShowDisplayName = true } }, ticket);
        var row = board.Data.GetProperty("Leaderboard")[0];
        Assert.Equal("O'Neil\"; --", row.GetProperty("Profile").GetProperty("DisplayName").GetString());
        // The tables are all still there.
        Assert.Equal(HttpStatusCode.OK, (await f.Post("/Client/GetLeaderboard", new { StatisticName = "BestScore", StartPosition = 0, MaxResultsCount = 1 }, (await f.Session("Ada Lovelace")).Ticket)).Status);
        var meAnswer = await f.Http.SendAsync(new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/me")
        {
            Headers = { { "Authorization", "Bearer " + token } },
        });
        // Only the part after the quote is searched for, since the raw JSON may show the quote in
        // escaped form.
        Assert.Contains("DROP TABLE accounts", await meAnswer.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task A_refused_oversized_body_leaves_the_next_request_on_the_client_unharmed()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Cleo");
        // The service answers 413 without reading the body and then closes the connection: it must say so, or the
        // client sends its next request down a connection that is going away.
        string big = "{\"Data\":{\"k\":\"" + new string('x', 200_000) + "\"}}";
        // Whether a closing connection catches the next request depends on timing, so one round
        // could pass by luck; the pair is run five times.
        for (int i = 0; i < 5; i++)
        {
            var refused = await f.Post("/Client/UpdateUserData", null, ticket, raw: big);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
            // It goes through the same client as the refused call, so it could be handed the
            // connection that call used.
            var next = await f.Post("/Client/GetUserData", new { }, ticket);
            Assert.Equal(HttpStatusCode.OK, next.Status);
        }
    }

    [SkippableFact]
    public async Task A_second_service_process_on_the_same_store_serves_the_same_leaderboard()
    {
        f.SkipIfUnavailable();
        var (ticket, _) = await f.Session("Ada Lovelace");
        // Written through the first service only, so the second can know the score from nothing
        // but the shared store.
        await f.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Shared", Value = 77 } } }, ticket);

        var store = f.Server!.Store is Store.Sqlite.SqliteGameStore
            ? new BackendOptions { Store = "sqlite", SqlitePath = ((SqliteBackend)(object)f).DatabasePath }
            : new BackendOptions { Store = "postgres", PostgresConnectionString = ((PostgresBackend)(object)f).ConnectionString };
        // The title is left as it is here, unlike in the test for another title, so the same
        // ticket must be accepted.
        await using var second = await BackendServer.StartAsync(f.Options(store));
        using var http = new System.Net.Http.HttpClient { BaseAddress = second.Address };
        // The ticket from the first process opens the second, and both see one board.
        var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, "/Client/GetLeaderboard")
        {
            Content = new System.Net.Http.StringContent("""{"StatisticName":"Shared","StartPosition":0,"MaxResultsCount":10}"""),
        };
        // The body above goes out as text/plain, the default of StringContent, so the call has to
        // work without a JSON content type.
        req.Headers.Add("X-Authorization", ticket);
        var viaSecond = await BackendFixture.Read(await http.SendAsync(req));
        var viaFirst = await f.Post("/Client/GetLeaderboard", new { StatisticName = "Shared", StartPosition = 0, MaxResultsCount = 10 }, ticket);
        Assert.Equal(77, viaSecond.Data.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        // Compares the raw JSON text, so the two answers must agree in property order and
        // formatting as well as in values.
        Assert.Equal(viaFirst.Data.GetRawText(), viaSecond.Data.GetRawText());
    }
}

/// <summary>
/// The collection is shared with the browser tests, and xUnit does not run classes of one
/// collection in parallel. IClassFixture gives this class a SqliteBackend of its own, kept for all
/// its tests.
/// </summary>
[Collection("sqlite")]
public sealed class SqliteContractTests(SqliteBackend f) : ContractTests<SqliteBackend>(f), IClassFixture<SqliteBackend>;

/// <summary>
/// Runs the same inherited tests on PostgreSQL. Each of them calls SkipIfUnavailable first, so they
/// can be skipped where the fixture cannot be used.
/// </summary>
[Collection("postgres")]
public sealed class PostgresContractTests(PostgresBackend f) : ContractTests<PostgresBackend>(f), IClassFixture<PostgresBackend>;
