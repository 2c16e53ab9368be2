/*
 * Answers the title's calls under /Client: Map ties each route to a private handler, and the
 * group's filter runs before and after it, so handlers take checked input, return plain results
 * and throw ApiError to refuse. Login is the one call made without a ticket; it issues the ticket
 * that the others present and Logout ends. Handlers check their request before they touch the
 * store, mostly gathering the problems per field so that one answer names them together.
 * Statistics and UserData serve both their own calls and the extras a login may ask for.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Identity;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Api;

/// <summary>The backend's client calls: POST /Client/..., JSON in, the envelope out.</summary>
public sealed class ClientEndpoints(IGameStore store, IIdentityStore accounts, IdentityService identity, SessionAuth auth,
    RateLimiter limiter, BackendOptions options, GraphHost graph, ILogger<ClientEndpoints> log)
{
    // The title's statistics: the best score, the board pages' and those its options add. Any other name is
    // refused, so a player cannot make rows without end.
    private readonly HashSet<string> statistics = new(options.Statistics, StringComparer.Ordinal)
    {
        BackendOptions.BestScoreStatistic, options.BoardStatistic,
    };

    /// <summary>
    /// The filter reads each lambda's parameter types, so a route's signature decides its checks:
    /// leaving Player out of a new route opens it to callers without a ticket.
    /// </summary>
    public void Map(WebApplication app)
    {
        // The session check, the body read and the envelope live in the group's filter: a handler that takes a
        // Player needs a ticket, one that takes a Body<T> gets the request read.
        var client = app.MapGroup("/Client").AddEndpointFilterFactory(ClientCallFilter.Create);
        // No Player here, as the caller has no ticket until this call answers.
        client.MapPost("/LoginWithFacebook", (Body<LoginWithFacebookRequest> b, CancellationToken ct) => LoginWithFacebook(b.Value, ct));
        client.MapPost("/UpdateUserTitleDisplayName", (Player p, Body<UpdateUserTitleDisplayNameRequest> b, CancellationToken ct) => UpdateUserTitleDisplayName(p.Id, b.Value, ct));
        client.MapPost("/UpdateAvatarUrl", (Player p, Body<UpdateAvatarUrlRequest> b, CancellationToken ct) => UpdateAvatarUrl(p.Id, b.Value, ct));
        client.MapPost("/UpdatePlayerStatistics", (Player p, Body<UpdatePlayerStatisticsRequest> b, CancellationToken ct) => UpdatePlayerStatistics(p.Id, b.Value, ct));
        client.MapPost("/UpdateUserData", (Player p, Body<UpdateUserDataRequest> b, CancellationToken ct) => UpdateUserData(p.Id, b.Value, ct));
        client.MapPost("/GetUserData", (Player p, Body<GetUserDataRequest> b, CancellationToken ct) => GetUserData(p.Id, b.Value, ct));
        // The handler has no use for the player, but the parameter is what makes the filter ask
        // for a ticket; removing it would open the boards to callers without one.
        client.MapPost("/GetLeaderboard", (Player p, Body<GetLeaderboardRequest> b, CancellationToken ct) => GetLeaderboard(b.Value, ct));
        client.MapPost("/GetPlayerStatistics", (Player p, Body<GetPlayerStatisticsRequest> b, CancellationToken ct) => GetPlayerStatistics(p.Id, b.Value, ct));
        // Takes the whole Player, since ending a session needs both hashes, and no Body, so
        // whatever the request carries is not read.
        client.MapPost("/Logout", (Player p, CancellationToken ct) => Logout(p, ct));
        // A web page of a listed origin may call the service from a visitor's browser, as the title's client.
        client.RequireCors(OriginCheck.Policy);
        // A catch-all ranks below the literal routes and so takes only what they leave. It stands
        // outside the group, so it must write its own error envelope and ask for the cross-origin
        // policy itself.
        app.Map("/Client/{**rest}", ctx => RequestIo.WriteErrorAsync(ctx, ApiError.NotFound())).RequireCors(OriginCheck.Policy);
    }

    private const int DefaultLeaderboardRows = 10;

    /// <summary>
    /// Unix milliseconds from the configured clock, the unit of session expiry and user data times.
    /// Statistics are stamped in a finer unit; see UpdatePlayerStatistics.
    /// </summary>
    private long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Checks run from cheap to costly: the request's fields, then the title, then the call that
    /// validates the token. The player is looked up or made only after all of them and the rate
    /// limit have passed.
    /// </summary>
    private async Task<LoginResult> LoginWithFacebook(LoginWithFacebookRequest req, CancellationToken ct)
    {
        // Collected rather than thrown one by one, so a request missing both fields hears of both.
        var details = new Dictionary<string, List<string>>();
        if (string.IsNullOrEmpty(req.TitleId)) Validation.Add(details, "TitleId", "is required");
        if (string.IsNullOrEmpty(req.AccessToken)) Validation.Add(details, "AccessToken", "is required");
        if (details.Count > 0) throw ApiError.InvalidParams(details);
        if (req.TitleId != options.TitleId) throw ApiError.InvalidTitleId();

        // The token is checked with the social network before anything opens: valid, this app's, not expired.
        var check = await identity.DebugTokenAsync(req.AccessToken, ct);
        // Validity comes first; the app and user ids in the result are relied on only once this
        // has passed.
        if (!check.IsValid) throw ApiError.InvalidFacebookToken($"The access token is not valid: {check.Problem}");
        if (check.AppId != options.AppId) throw ApiError.InvalidFacebookToken("The access token belongs to another app");
        // Keyed by the network's user id, so one user's logins share an allowance whichever access
        // token they bring. Take gives null when the call may go on, otherwise the time to wait.
        if (limiter.Take("fb:" + check.UserId) is TimeSpan wait) throw ApiError.RateLimited(wait);

        // CreateAccount left out counts as false: an unknown user is then refused with
        // AccountNotFound and no player is made. The id maker is passed as a delegate, for the
        // store to call.
        var (playerId, created) = await store.FindOrCreatePlayerAsync(check.UserId!, req.CreateAccount ?? false, Secrets.NewPlayerId, Now, ct);
        if (playerId == null) throw ApiError.AccountNotFound();

        // The plain ticket appears only in the answer; the store is given its hash, so it cannot
        // be read back from there later.
        var ticket = Secrets.NewToken();
        // Read once, so the expiry and the time handed to AddSessionAsync are counted from the
        // same instant.
        long now = Now;
        // The access token's hash ties the session to the token that opened it, which is how
        // Logout finds the other sessions of that token.
        var session = new Session(playerId, now + (long)options.TicketLifetime.TotalMilliseconds, options.TitleId, Secrets.Hash(req.AccessToken!));
        await store.AddSessionAsync(Secrets.Hash(ticket), session, now, ct);
        log.LogInformation("Player {PlayerId} logged in{New}", playerId, created ? " (new player)" : "");
        return new LoginResult
        {
            SessionTicket = ticket,
            PlayFabId = playerId,
            NewlyCreated = created,
            // The contract's clients expect an entity token beside the ticket (a browser client throws without one).
            // This service has no entity calls, so it opens nothing and is kept nowhere; it expires with the ticket,
            // which tells a client when to log in again.
            EntityToken = new EntityTokenResponse
            {
                Entity = new EntityKey { Id = playerId, Type = "title_player_account" },
                EntityToken = Secrets.NewToken(),
                TokenExpiration = Timestamp(session.ExpiresAtMs),
            },
            InfoResultPayload = req.InfoRequestParameters is { } info ? await CombinedInfo(playerId, info, ct) : null,
        };
    }

    /// <summary>
    /// Milliseconds since 1970 as ISO 8601 in UTC: 0 gives 1970-01-01T00:00:00.000Z. T and Z are
    /// quoted as literals, and the invariant culture keeps a server's locale from changing the
    /// separators or the calendar.
    /// </summary>
    private static string Timestamp(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>What a login asked to have sent back with it: the profile, statistics and user data it names.</summary>
    private async Task<GetPlayerCombinedInfoResultPayload> CombinedInfo(string player, GetPlayerCombinedInfoRequestParams info, CancellationToken ct)
    {
        // Parts not asked for keep their defaults. A player without a card simply gets no profile;
        // the login still succeeds.
        var payload = new GetPlayerCombinedInfoResultPayload();
        if (info.GetPlayerProfile && await store.GetPlayerCardAsync(player, ct) is PlayerCard card)
            payload.PlayerProfile = Profile(card.PlayerId, card.DisplayName, card.AvatarUrl, info.ProfileConstraints);
        if (info.GetPlayerStatistics) payload.PlayerStatistics = await Statistics(player, info.PlayerStatisticNames, ct);
        if (info.GetUserData)
        {
            // A login reads the player's own data, so private keys are included, and it passes no
            // known version, so the records are sent whatever the version is.
            var data = await UserData(player, own: true, info.UserDataKeys, null, ct);
            payload.UserData = data.Data;
            payload.UserDataVersion = data.DataVersion;
        }
        return payload;
    }

    /// <summary>
    /// The name and avatar are shown only where the caller's constraints say true; with no
    /// constraints at all, the profile holds just the id.
    /// </summary>
    private static PlayerProfileModel Profile(string player, string? name, string? avatar, PlayerProfileViewConstraints? show) => new()
    {
        PlayerId = player,
        DisplayName = show?.ShowDisplayName == true ? name : null,
        AvatarUrl = show?.ShowAvatarUrl == true ? avatar : null,
    };

    private async Task<List<StatisticValue>> Statistics(string player, List<string?>? names, CancellationToken ct)
    {
        // Null means no filter, and an empty list counts as that too. Null entries are skipped,
        // and a name given twice is asked for once.
        HashSet<string>? wanted = names is { Count: > 0 } ? new HashSet<string>(StringComparer.Ordinal) : null;
        if (wanted != null) foreach (var n in names!) if (n != null) wanted.Add(n);
        var list = new List<StatisticValue>();
        foreach (var (name, value) in await store.GetPlayerStatisticsAsync(player, wanted, ct))
            list.Add(new StatisticValue { StatisticName = name, Value = value });
        return list;
    }

    private async Task<GetPlayerStatisticsResult> GetPlayerStatistics(string player, GetPlayerStatisticsRequest req, CancellationToken ct)
    {
        // The cap counts the entries as sent, before nulls and repeats are dropped.
        if (req.StatisticNames is { Count: > Validation.MaxStatisticsPerCall })
            throw ApiError.InvalidParams("StatisticNames", $"takes at most {Validation.MaxStatisticsPerCall} names a call");
        return new GetPlayerStatisticsResult { Statistics = await Statistics(player, req.StatisticNames, ct) };
    }

    /// <summary>
    /// The normalised name is both stored and returned, so a client should show the one in the
    /// answer, which may differ from what it sent.
    /// </summary>
    private async Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName(string player, UpdateUserTitleDisplayNameRequest req, CancellationToken ct)
    {
        var (name, problem) = Validation.NormaliseName(req.DisplayName, Validation.DisplayNameMin, Validation.DisplayNameMax);
        if (problem != null) throw ApiError.InvalidParams("DisplayName", problem);
        await store.SetDisplayNameAsync(player, name!, ct);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name! };
    }

    private async Task<EmptyResult> UpdateAvatarUrl(string player, UpdateAvatarUrlRequest req, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(req.ImageUrl)) throw ApiError.InvalidParams("ImageUrl", "is required");
        // The address must be on the configured graph host; it is then stored exactly as sent.
        if (!Validation.IsGraphAddress(req.ImageUrl, graph.Value))
            throw ApiError.InvalidParams("ImageUrl", $"must be an http or https address on {graph.Value}");
        await store.SetAvatarUrlAsync(player, req.ImageUrl, ct);
        return new EmptyResult();
    }

    /// <summary>
    /// All or nothing: every entry is checked before anything is stored, and one bad entry refuses
    /// the whole call.
    /// </summary>
    private async Task<EmptyResult> UpdatePlayerStatistics(string player, UpdatePlayerStatisticsRequest req, CancellationToken ct)
    {
        var details = new Dictionary<string, List<string>>();
        var list = req.Statistics;
        if (list == null || list.Count == 0) throw ApiError.InvalidParams("Statistics", "needs at least one statistic");
        if (list.Count > Validation.MaxStatisticsPerCall)
            throw ApiError.InvalidParams("Statistics", $"takes at most {Validation.MaxStatisticsPerCall} statistics a call");
        // The same name twice in one call: the larger value counts, as it would over two calls.
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            // The index leads the client to the entry at fault, as in Statistics[2].Value.
            string field = $"Statistics[{i}]";
            if (s == null)
            {
                Validation.Add(details, field, "is required");
                continue;
            }
            // A bad name does not skip the value check below, so one entry can report both.
            if (Validation.NameProblem(s.StatisticName, 1, Validation.StatisticNameMax) is string np)
                Validation.Add(details, field + ".StatisticName", np);
            else if (!statistics.Contains(s.StatisticName!))
                Validation.Add(details, field + ".StatisticName", "is not a statistic of this title");
            // The kind is tested first because TryGetInt32 throws on anything but a number. The
            // text "5" fails there; 2.5 and 2147483648 are numbers but fail the conversion.
            if (s.Value.ValueKind != JsonValueKind.Number || !s.Value.TryGetInt32(out int value) || value < 0)
            {
                Validation.Add(details, field + ".Value", "must be a whole number from 0 to 2147483647");
                continue;
            }
            // Sent 50, 80 and 60 under one name, this keeps 80. An entry with a refused name may
            // get here too, but the throw below stops it from being stored; the null test is there
            // because a dictionary rejects a null key.
            if (s.StatisticName != null && (!best.TryGetValue(s.StatisticName, out int seen) || value > seen)) best[s.StatisticName] = value;
        }
        if (details.Count > 0) throw ApiError.InvalidParams(details);
        // That board then takes only what a verified run backs: the plain number is answered, not stored.
        if (options.VerifiedScoresOnly) best.Remove(BackendOptions.BestScoreStatistic);
        // Reached only when the best score was the sole statistic sent and has just been removed:
        // the client gets a plain success.
        if (best.Count == 0) return new EmptyResult();
        var values = new List<(string, int)>(best.Count);
        foreach (var (name, value) in best) values.Add((name, value));
        // A tick is 100 ns, so this is microseconds counted from the year 1, not the Unix
        // milliseconds of Now; the two must not be compared or swapped.
        await store.SubmitStatisticsAsync(player, values, options.Time.GetUtcNow().UtcTicks / 10, ct);
        return new EmptyResult();
    }

    /// <summary>
    /// Checks in two rounds: the counts and the permission first, so that an oversized call is
    /// refused before its keys are examined, then each key and value.
    /// </summary>
    private async Task<UpdateUserDataResult> UpdateUserData(string player, UpdateUserDataRequest req, CancellationToken ct)
    {
        var details = new Dictionary<string, List<string>>();
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        var remove = new List<string>();
        int data = req.Data?.Count ?? 0, removals = req.KeysToRemove?.Count ?? 0;
        if (data == 0 && removals == 0) Validation.Add(details, "Data", "needs at least one key to write or remove");
        if (data > Validation.MaxUserDataKeysPerCall) Validation.Add(details, "Data", $"takes at most {Validation.MaxUserDataKeysPerCall} keys a call");
        if (removals > Validation.MaxUserDataKeysPerCall) Validation.Add(details, "KeysToRemove", $"takes at most {Validation.MaxUserDataKeysPerCall} keys a call");
        // Left out, the permission is Private. The match is exact, so "public" is refused.
        string permission = req.Permission ?? "Private";
        if (permission != "Private" && permission != "Public") Validation.Add(details, "Permission", "must be Private or Public");
        if (details.Count > 0) throw ApiError.InvalidParams(details);

        foreach (var (key, value) in req.Data ?? new())
        {
            // Line breaks and tabs are turned into spaces for the clean-text check alone, which
            // lets a value contain them; the value is stored as it came.
            if (Validation.NameProblem(key, 1, Validation.UserDataKeyMax) is string kp) Validation.Add(details, "Data", $"key '{Printable(key)}' {kp}");
            else if (value == null) remove.Add(key); // a null value removes the key
            else if (value.Length > Validation.UserDataValueMax || value.Contains('\0') || !Validation.IsCleanText(value.Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ')))
                Validation.Add(details, "Data", $"value of '{key}' must be at most {Validation.UserDataValueMax} characters of text");
            else set[key] = value;
        }
        foreach (var key in req.KeysToRemove ?? new())
        {
            if (Validation.NameProblem(key, 1, Validation.UserDataKeyMax) is string kp) Validation.Add(details, "KeysToRemove", $"key '{Printable(key ?? "")}' {kp}");
            else remove.Add(key!);
        }
        if (details.Count > 0) throw ApiError.InvalidParams(details);
        // This cap is on the keys a player holds in total, unlike the per-call caps above, so only
        // the store can judge it; null back means the write would pass the cap.
        if (await store.UpdateUserDataAsync(player, set, remove, permission, Validation.MaxUserDataKeys, Now, ct) is not long version)
            throw ApiError.InvalidParams("Data", $"a player keeps at most {Validation.MaxUserDataKeys} keys");
        return new UpdateUserDataResult { DataVersion = (uint)version };
    }

    private async Task<GetUserDataResult> GetUserData(string player, GetUserDataRequest req, CancellationToken ct)
    {
        // No id means the caller's own data. Naming one's own id comes to the same, as own is
        // found by comparing the two, so private keys are still returned.
        var target = string.IsNullOrEmpty(req.PlayFabId) ? player : req.PlayFabId;
        if (target.Length > 32 || !Validation.IsCleanText(target)) throw ApiError.InvalidParams("PlayFabId", "is not a player id");
        bool own = target == player;
        // An unknown id is refused instead of being answered like a player who has no data. The
        // caller's own id needs no such lookup.
        if (!own && !await store.PlayerExistsAsync(target, ct)) throw ApiError.AccountNotFound();
        return await UserData(target, own, req.Keys, req.IfChangedFromDataVersion, ct);
    }

    private async Task<GetUserDataResult> UserData(string target, bool own, List<string?>? keys, uint? ifChangedFrom, CancellationToken ct)
    {
        var stored = await store.GetUserDataAsync(target, ct);
        // The version is set before the early return, so an unchanged answer still carries it,
        // with no records. At version 7, a caller knowing 7 gets none; one knowing 6 gets all the
        // keys it asked for, not just the changed ones.
        var result = new GetUserDataResult { DataVersion = (uint)stored.Version };
        // The caller has this version already: nothing to send.
        if (ifChangedFrom is uint known && stored.Version <= known) return result;
        // No list or an empty one means all keys. A list of nothing but nulls makes an empty set,
        // which matches no key.
        HashSet<string>? wanted = keys is { Count: > 0 } ? new HashSet<string>(StringComparer.Ordinal) : null;
        if (wanted != null) foreach (var k in keys!) if (k != null) wanted.Add(k);
        foreach (var (key, rec) in stored.Records)
        {
            if (wanted != null && !wanted.Contains(key)) continue;
            // Another player's private keys are theirs alone.
            if (!own && rec.Permission != "Public") continue;
            result.Data[key] = new UserDataRecordDto
            {
                Value = rec.Value,
                LastUpdated = Timestamp(rec.UpdatedAtMs),
                Permission = rec.Permission,
            };
        }
        return result;
    }

    private async Task<GetLeaderboardResult> GetLeaderboard(GetLeaderboardRequest req, CancellationToken ct)
    {
        var details = new Dictionary<string, List<string>>();
        if (Validation.NameProblem(req.StatisticName, 1, Validation.StatisticNameMax) is string np) Validation.Add(details, "StatisticName", np);
        // Left out, they take the contract's defaults: from the top, ten rows.
        int first = req.StartPosition ?? 0, count = req.MaxResultsCount ?? DefaultLeaderboardRows;
        // Both ranges are checked before throwing, so a request wrong in each hears of each.
        if (first < 0) Validation.Add(details, "StartPosition", "must be a whole number from 0");
        if (count < 1 || count > Validation.MaxLeaderboardRows)
            Validation.Add(details, "MaxResultsCount", $"must be from 1 to {Validation.MaxLeaderboardRows}");
        if (details.Count > 0) throw ApiError.InvalidParams(details);

        var rows = await store.GetLeaderboardAsync(req.StatisticName!, first, count, ct);
        // Stays null when marks were not asked for or the store is not the SQL one. Each entry's
        // Verified is then null, meaning not known, instead of a false that would claim the score
        // was checked.
        var verified = req.MarkVerified == true && store is SqlGameStore sql ? await sql.VerifiedOfAsync(req.StatisticName!, rows, ct) : null;
        var show = req.ProfileConstraints;
        var result = new GetLeaderboardResult();
        // Positions count from zero over the whole board, not the page: with a start of 20, the
        // third row gets 22. This relies on the store returning the rows in rank order.
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            result.Leaderboard.Add(new PlayerLeaderboardEntry
            {
                PlayFabId = r.PlayerId,
                DisplayName = r.DisplayName,
                StatValue = r.Value,
                Position = first + i,
                Verified = verified?.Contains(r.PlayerId),
                Profile = Profile(r.PlayerId, r.DisplayName, r.AvatarUrl, show),
            });
        }
        return result;
    }

    /// <summary>Ends this session and the access token that opened it, with every other session that token opened.</summary>
    private async Task<EmptyResult> Logout(Player player, CancellationToken ct)
    {
        // The store goes first and auth after, here and for the token below: the other way round,
        // a call arriving in between could still find the session in the store.
        await store.EndSessionAsync(player.TicketHash, ct);
        auth.Forget(player.TicketHash);
        // Without a token hash there is nothing to link other sessions by, so only this one ends.
        if (player.TokenHash is byte[] token)
        {
            await accounts.EndAccessTokenAsync(token, ct);
            await store.EndSessionsOfTokenAsync(token, ct);
            auth.ForgetToken(token);
        }
        log.LogInformation("Player {PlayerId} logged out", player.Id);
        return new EmptyResult();
    }

    // Keys are echoed in messages: keep control characters out of them.
    private static string Printable(string s)
    {
        // A key sent as a, line feed, b is echoed as a?b.
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        var t = new string(chars);
        // Long keys are cut to 40 characters and an ellipsis, so a key refused for its length does
        // not swell the message that says so.
        return t.Length > 40 ? t[..40] + "…" : t;
    }
}
