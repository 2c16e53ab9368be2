/*
 * Checks the HTTP contract as a client other than the game would use it: login info payloads,
 * leaderboard defaults, statistics queries, versioned user data, gzip bodies and cross-origin
 * calls. The tests belong to the abstract ContractTests class, so they run once for each concrete
 * fixture. A test gets a ticket from F.Session, or from a new account and a login, sends calls
 * with it and asserts on the Answer that comes back. The fixture's players and store are shared
 * between tests, so those that assert absolute counts or versions create an account of their own.
 */
using System;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Xunit;

namespace Duskflit.Backend.Tests;

// What a client written to the public contract (not the game's own) expects of the service.
public abstract partial class ContractTests<TFixture>
{
    /// <summary>
    /// Logs in an account the fixture already holds. With info left null, the answer is expected to
    /// have no InfoResultPayload at all.
    /// </summary>
    private async Task<Answer> LoginAnswer(string name, object? info = null) =>
        await F.Post("/Client/LoginWithFacebook", new
        {
            TitleId = BackendFixture.TitleId, AccessToken = F.Account(name).Token, CreateAccount = true, InfoRequestParameters = info,
        });

    /// <summary>
    /// Keeps the order in which the service sent the entries, so comparing the result with an array
    /// checks the order as well as the content.
    /// </summary>
    private static string[] Names(JsonElement array) => array.EnumerateArray().Select(e => e.GetProperty("StatisticName").GetString()!).ToArray();

    [SkippableFact]
    public async Task The_login_answer_carries_an_entity_token_and_the_info_it_was_asked_for()
    {
        F.SkipIfUnavailable();
        var (ticket, player) = await F.Session("Bram");
        await F.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Bram" }, ticket);
        // Two statistics and two user data keys are stored, so that the narrowed request further
        // down has something to leave out.
        await F.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Info", Value = 17 }, new { StatisticName = "BestScore", Value = 3 } } }, ticket);
        await F.Post("/Client/UpdateUserData", new { Data = new { Colour = "teal", Pet = "owl" } }, ticket);
        // Read before the logins that follow. They do not write user data, so UserDataVersion must
        // still equal this number.
        uint version = (await F.Post("/Client/GetUserData", new { }, ticket)).Data.GetProperty("DataVersion").GetUInt32();

        var plain = await LoginAnswer("Bram");
        var token = plain.Data.GetProperty("EntityToken");
        Assert.Equal(player, token.GetProperty("Entity").GetProperty("Id").GetString());
        Assert.Equal("title_player_account", token.GetProperty("Entity").GetProperty("Type").GetString());
        var entityToken = token.GetProperty("EntityToken").GetString()!;
        // The login chain test searches the service log for whatever is in Secrets, so values
        // added here are covered by that search when it runs later.
        F.Secrets.Add(entityToken);
        F.Secrets.Add(plain.Data.GetProperty("SessionTicket").GetString()!);
        Assert.True(entityToken.Length >= 32);
        Assert.NotEqual(plain.Data.GetProperty("SessionTicket").GetString(), entityToken);
        // It expires with the ticket: the service's ticket lifetime from now.
        var expires = DateTimeOffset.Parse(token.GetProperty("TokenExpiration").GetString()!, CultureInfo.InvariantCulture);
        // The window is 24 hours give or take 0.1 hour, which is six minutes, to allow for the
        // time the calls take. It is measured against the real clock, so the fixture's time offset
        // has to be zero here.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromHours(23.9), TimeSpan.FromHours(24.1));
        Assert.False(plain.Data.TryGetProperty("InfoResultPayload", out _));

        var everything = (await LoginAnswer("Bram", new
        {
            GetPlayerProfile = true, GetPlayerStatistics = true, GetUserData = true,
            ProfileConstraints = new { ShowDisplayName = true },
        })).Data.GetProperty("InfoResultPayload");
        var profile = everything.GetProperty("PlayerProfile");
        Assert.Equal((player, "Bram"), (profile.GetProperty("PlayerId").GetString(), profile.GetProperty("DisplayName").GetString()));
        Assert.False(profile.TryGetProperty("AvatarUrl", out _)); // not asked for
        // ToDictionary throws on a repeated key, so this also checks that a statistic is listed
        // once.
        var stats = everything.GetProperty("PlayerStatistics").EnumerateArray().ToDictionary(e => e.GetProperty("StatisticName").GetString()!, e => e.GetProperty("Value").GetInt32());
        Assert.Equal(17, stats["Info"]);
        Assert.Equal("teal", everything.GetProperty("UserData").GetProperty("Colour").GetProperty("Value").GetString());
        Assert.Equal(version, everything.GetProperty("UserDataVersion").GetUInt32());

        // Named statistics and keys narrow it; what is not asked for is not there.
        var some = (await LoginAnswer("Bram", new
        {
            GetPlayerStatistics = true, GetUserData = true, PlayerStatisticNames = new[] { "Info", "Never Posted" }, UserDataKeys = new[] { "Pet" },
        })).Data.GetProperty("InfoResultPayload");
        // "Never Posted" is asked for but has no value: it is left out, neither refused nor
        // answered with a zero.
        Assert.Equal(["Info"], Names(some.GetProperty("PlayerStatistics")));
        Assert.Equal(["Pet"], some.GetProperty("UserData").EnumerateObject().Select(p => p.Name).ToArray());
        Assert.False(some.TryGetProperty("PlayerProfile", out _));
    }

    [SkippableFact]
    public async Task The_leaderboard_takes_the_documented_defaults_for_start_and_count()
    {
        F.SkipIfUnavailable();
        // Twelve players straight into the store: a board longer than the default page, without twelve password hashes.
        var store = F.Server!.Store;
        // Player i scores 1000 - i, so the loop index is also the expected position: DEF00 has
        // 1000 at position 0 and DEF11 has 989 at position 11.
        for (int i = 0; i < 12; i++)
        {
            var (id, _) = await store.FindOrCreatePlayerAsync("defaults-" + i, true, () => "DEF" + i.ToString("00", CultureInfo.InvariantCulture), 0, CancellationToken.None);
            await store.SubmitStatisticsAsync(id!, [("Defaults", 1000 - i)], 1 + i, CancellationToken.None);
        }
        var (ticket, _) = await F.Session("Cleo");
        async Task<int[]> Positions(object body)
        {
            var a = await F.Post("/Client/GetLeaderboard", body, ticket);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            return a.Data.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("Position").GetInt32()).ToArray();
        }
        // With neither number given, the board starts at 0 and stops after ten rows, so two of the
        // twelve players are missing.
        Assert.Equal(Enumerable.Range(0, 10), await Positions(new { StatisticName = "Defaults" }));
        // Range takes a start and a length: positions 5 to 11 are the seven rows left of twelve,
        // fewer than the default ten.
        Assert.Equal(Enumerable.Range(5, 7), await Positions(new { StatisticName = "Defaults", StartPosition = 5 }));
        Assert.Equal(Enumerable.Range(0, 3), await Positions(new { StatisticName = "Defaults", MaxResultsCount = 3 }));
        // A name is still needed.
        Assert.Equal("InvalidParams", (await F.Post("/Client/GetLeaderboard", new { }, ticket)).Error);
    }

    [SkippableFact]
    public async Task Get_player_statistics_answers_the_callers_statistics_all_or_named()
    {
        F.SkipIfUnavailable();
        // The first assertion needs a player without statistics, so the account is new. The first
        // two letters of the fixture type, "Sq" or "Po", give each store's run its own account
        // name.
        var (token, _) = await F.CreateAccount("Counter " + typeof(TFixture).Name[..2], "duskflit");
        var login = await F.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;
        async Task<Answer> Ask(object body) => await F.Post("/Client/GetPlayerStatistics", body, ticket);

        // A player who has posted nothing gets an empty array, not an error.
        Assert.Equal(0, (await Ask(new { })).Data.GetProperty("Statistics").GetArrayLength());
        await F.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "BestScore", Value = 40 }, new { StatisticName = "Info", Value = 9 } } }, ticket);
        await F.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "BestScore", Value = 25 } } }, ticket); // lower: kept at 40

        var all = (await Ask(new { })).Data.GetProperty("Statistics");
        // The order is part of the expectation, and it is what lets all[0] stand for BestScore
        // below.
        Assert.Equal(["BestScore", "Info"], Names(all));
        Assert.Equal(40, all[0].GetProperty("Value").GetInt32());
        Assert.Equal(0, all[0].GetProperty("Version").GetInt32());
        Assert.Equal(["Info"], Names((await Ask(new { StatisticNames = new[] { "Info", "Unknown" } })).Data.GetProperty("Statistics")));

        // A hundred names in one call are refused outright; the list is not cut down to a
        // permitted length.
        var tooMany = await Ask(new { StatisticNames = Enumerable.Range(0, 100).Select(i => "s" + i).ToArray() });
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidParams"), (tooMany.Status, tooMany.Error));
        Assert.Equal("NotAuthenticated", (await F.Post("/Client/GetPlayerStatistics", new { })).Error);
    }

    [SkippableFact]
    public async Task User_data_carries_a_version_that_every_write_moves_on()
    {
        F.SkipIfUnavailable();
        // The versions below are absolute numbers counted from 0, so the player must be new and
        // nobody else may write to it.
        var (token, _) = await F.CreateAccount("Versioned " + typeof(TFixture).Name[..2], "duskflit");
        var login = await F.Post("/Client/LoginWithFacebook", new { TitleId = BackendFixture.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;
        var (other, _) = await F.Session("Cleo");
        uint Version(Answer a) => a.Data.GetProperty("DataVersion").GetUInt32();
        async Task<Answer> Read(object body) => await F.Post("/Client/GetUserData", body, ticket);

        Assert.Equal(0u, Version(await Read(new { })));
        // Cleo is shared with other tests that write her data, so her version is only noted here
        // and compared at the end.
        uint cleo = Version(await F.Post("/Client/GetUserData", new { }, other));
        Assert.Equal(1u, Version(await F.Post("/Client/UpdateUserData", new { Data = new { A = "1" } }, ticket)));
        Assert.Equal(2u, Version(await F.Post("/Client/UpdateUserData", new { Data = new { A = "1" } }, ticket))); // the same value again is a write
        // Removing a key counts as a write too, and it leaves the player with no keys before the
        // fill starts.
        Assert.Equal(3u, Version(await F.Post("/Client/UpdateUserData", new { KeysToRemove = new[] { "A" } }, ticket)));
        // The player's keys filled up, then one more: the store refuses it whole, and the version stays.
        int per = Validation.MaxUserDataKeysPerCall;
        // Each call adds per new keys: call 0 sends k0 up to k(per - 1), and call 1 goes on from
        // k(per). The key limit must be a multiple of per, or the integer division would stop
        // short of it and the extra key below would still fit.
        for (int call = 0; call < Validation.MaxUserDataKeys / per; call++)
            await F.Post("/Client/UpdateUserData", new { Data = Enumerable.Range(call * per, per).ToDictionary(i => "k" + i, i => "v") }, ticket);
        // Three writes came before the fill, and each fill call adds one, however many keys it
        // carries.
        uint full = 3 + (uint)(Validation.MaxUserDataKeys / per);
        Assert.Equal(full, Version(await Read(new { })));
        Assert.Equal("InvalidParams", (await F.Post("/Client/UpdateUserData", new { Data = new { B = "2" } }, ticket)).Error);
        // Removing k0 makes room for B within the same call, so the player stays at the limit and
        // the write is accepted. Adding and removing together move the version by one. That it
        // becomes full + 1 also shows that the refused write before it did not count.
        Assert.Equal(full + 1, Version(await F.Post("/Client/UpdateUserData", new { Data = new { B = "2" }, KeysToRemove = new[] { "k0" } }, ticket)));

        var now = await Read(new { });
        Assert.Equal(full + 1, Version(now));
        Assert.Equal("2", now.Data.GetProperty("Data").GetProperty("B").GetProperty("Value").GetString());
        // A caller that has this version is sent no data; one that has an older one is sent all of it.
        var same = await Read(new { IfChangedFromDataVersion = full + 1 });
        Assert.Equal((full + 1, 0), (Version(same), same.Data.GetProperty("Data").EnumerateObject().Count()));
        Assert.True((await Read(new { IfChangedFromDataVersion = full })).Data.GetProperty("Data").TryGetProperty("B", out _));
        // Another player's writes are theirs.
        Assert.Equal(cleo, Version(await F.Post("/Client/GetUserData", new { }, other)));
    }

    /// <summary>
    /// The GZipStream has to be disposed before ToArray, because it writes its last block and
    /// trailer only then. Disposing it closes the MemoryStream as well, but ToArray still works on
    /// a closed one.
    /// </summary>
    private static byte[] Gzip(string text)
    {
        var output = new MemoryStream();
        using (var z = new GZipStream(output, CompressionLevel.SmallestSize)) z.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    /// <summary>
    /// Builds the request by hand because the body is raw bytes with a Content-Encoding header. The
    /// encoding argument only labels the bytes; the caller must have compressed them already.
    /// </summary>
    private async Task<Answer> PostBytes(string path, byte[] body, string ticket, string encoding = "gzip")
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        req.Content.Headers.ContentEncoding.Add(encoding);
        req.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return await BackendFixture.Read(await F.Http.SendAsync(req));
    }

    [SkippableFact]
    public async Task Gzip_bodies_are_taken_and_capped_at_the_body_limit_once_decompressed()
    {
        F.SkipIfUnavailable();
        var (ticket, _) = await F.Session("Cleo");
        var zipped = await PostBytes("/Client/UpdateUserData", Gzip("""{"Data":{"Zipped":"yes"}}"""), ticket);
        Assert.Equal(HttpStatusCode.OK, zipped.Status);
        var data = (await F.Post("/Client/GetUserData", new { }, ticket)).Data.GetProperty("Data");
        Assert.Equal("yes", data.GetProperty("Zipped").GetProperty("Value").GetString());

        // A bomb: 8 MB of one letter in a few kilobytes. It is refused once the first 16 KiB are out, without
        // the rest being unpacked, and the client's next request goes through.
        var bomb = Gzip("{\"Data\":{\"k\":\"" + new string('x', 8 << 20) + "\"}}");
        // 8 << 20 is 8,388,608 letters. This check keeps the compressed body itself below 16 KiB,
        // so the refusal can only come from the decompressed size.
        Assert.True(bomb.Length < 16 * 1024, $"{bomb.Length} bytes");
        var refused = await PostBytes("/Client/UpdateUserData", bomb, ticket);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "BodyTooLarge"), (refused.Status, refused.Error));
        Assert.Equal(HttpStatusCode.OK, (await F.Post("/Client/GetUserData", new { }, ticket)).Status);

        var damaged = Gzip("""{"Data":{"Zipped":"no"}}""");
        // Inverting two bytes in the middle leaves the gzip header at the front intact, so the
        // failure comes while unpacking and not when the format is recognised.
        damaged[damaged.Length / 2] ^= 0xFF;
        damaged[damaged.Length / 2 + 1] ^= 0xFF;
        var broken = await PostBytes("/Client/UpdateUserData", damaged, ticket);
        Assert.Equal(HttpStatusCode.BadRequest, broken.Status);
        // The value is still "yes" from the first call, so nothing of the damaged body was stored.
        Assert.Equal("yes", (await F.Post("/Client/GetUserData", new { }, ticket)).Data.GetProperty("Data").GetProperty("Zipped").GetProperty("Value").GetString());
    }

    [SkippableFact]
    public async Task A_listed_web_page_may_call_the_client_api_and_another_may_not()
    {
        F.SkipIfUnavailable();
        // Sends the OPTIONS request a browser makes before a cross-origin POST with JSON and
        // custom headers. It carries no ticket, as a browser's preflight does not either.
        async Task<HttpResponseMessage> Preflight(string origin, string path)
        {
            var req = new HttpRequestMessage(HttpMethod.Options, path);
            req.Headers.Add("Origin", origin);
            req.Headers.Add("Access-Control-Request-Method", "POST");
            req.Headers.Add("Access-Control-Request-Headers", "content-type,content-encoding,x-authorization,x-playfabsdk,x-entitytoken");
            return await F.Http.SendAsync(req);
        }
        // A call that does not exist is in the list because the answer has to depend on the
        // origin, not on whether the path is known.
        foreach (var path in new[] { "/Client/LoginWithFacebook", "/Client/GetLeaderboard", "/Client/NoSuchCall" })
        {
            var listed = await Preflight(BackendFixture.PageOrigin, path);
            Assert.True(listed.IsSuccessStatusCode, $"{path}: {listed.StatusCode}");
            Assert.Equal(BackendFixture.PageOrigin, listed.Headers.GetValues("Access-Control-Allow-Origin").Single());
            // The header may come as several values and in any letter case, so it is joined and
            // lowered before the search.
            var allowed = string.Join(",", listed.Headers.GetValues("Access-Control-Allow-Headers")).ToLowerInvariant();
            foreach (var h in new[] { "x-authorization", "content-encoding", "x-playfabsdk" }) Assert.Contains(h, allowed);
            // Refusal shows as a missing header. The status is not checked, since a browser goes
            // by the header.
            Assert.False((await Preflight("https://evil.example", path)).Headers.Contains("Access-Control-Allow-Origin"), path);
        }

        // The call itself: the page may read the answer, and a refusal's Retry-After.
        var (ticket, _) = await F.Session("Cleo");
        var call = new HttpRequestMessage(HttpMethod.Post, "/Client/GetLeaderboard")
        {
            Content = new StringContent("""{"StatisticName":"BestScore"}""", Encoding.UTF8, "application/json"),
        };
        call.Headers.Add("Origin", BackendFixture.PageOrigin);
        call.Headers.Add("X-Authorization", ticket);
        // HttpClient does not enforce cross-origin rules, so the test has to look at the headers a
        // browser would act on.
        var answer = await F.Http.SendAsync(call);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(BackendFixture.PageOrigin, answer.Headers.GetValues("Access-Control-Allow-Origin").Single());
        // A page's script can read Retry-After only if the service lists it as exposed.
        Assert.Contains("Retry-After", string.Join(",", answer.Headers.GetValues("Access-Control-Expose-Headers")));
    }
}
