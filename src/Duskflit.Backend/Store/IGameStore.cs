using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Backend.Store;

public sealed record Account(string Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

public sealed record AccessToken(string AccountId, string AppId, long ExpiresAtMs);

/// <summary>A backend session: whose, until when, for which title, and the access token that opened it (its hash).</summary>
public sealed record Session(string PlayerId, long ExpiresAtMs, string? TitleId, byte[]? TokenHash);

public sealed record UserDataRecord(string Value, long UpdatedAtMs, string Permission);

/// <summary>A player's user data with its version, which every write moves on by one (0 before the first).</summary>
public sealed record UserData(IReadOnlyDictionary<string, UserDataRecord> Records, long Version);

/// <summary>What a profile shows of a player.</summary>
public sealed record PlayerCard(string PlayerId, string? DisplayName, string? AvatarUrl);

public sealed record LeaderboardRow(string PlayerId, int Value, string? DisplayName, string? AvatarUrl);

/// <summary>A player's row on a board with its rank (1 for the top).</summary>
public sealed record Standing(LeaderboardRow Row, long Rank);

/// <summary>
/// The identity stand-in's accounts and access tokens. Implementations keep no state between calls beyond the
/// database, so any number of service processes can share one.
/// </summary>
public interface IIdentityStore
{
    Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct);
    Task<string?> FindAccountNameAsync(string accountId, CancellationToken ct);
    /// <summary>Creates the account; false when the name is taken (by a concurrent first login, say).</summary>
    Task<bool> TryCreateAccountAsync(Account account, string nameKey, long nowMs, CancellationToken ct);
    Task AddAccessTokenAsync(byte[] tokenHash, AccessToken token, long nowMs, CancellationToken ct);
    Task<AccessToken?> FindAccessTokenAsync(byte[] tokenHash, CancellationToken ct);
    Task EndAccessTokenAsync(byte[] tokenHash, CancellationToken ct);
    /// <summary>Ends every access token of the account.</summary>
    Task EndAccountTokensAsync(string accountId, CancellationToken ct);
    /// <summary>Brings every account's name key to <paramref name="version"/> of the keying, once; names that then
    /// collide keep their account, the later ones under a key no name can have. Returns how many collided.</summary>
    Task<int> RekeyAccountsAsync(int version, Func<string, string> key, CancellationToken ct);
}

/// <summary>
/// The game backend's players, sessions, statistics and user data. Implementations keep no state between calls
/// beyond the database, so any number of service processes can share one.
/// </summary>
public interface IGameStore
{
    /// <summary>The player linked to a social id, created when asked to; Created tells whether it is new.</summary>
    Task<(string? PlayerId, bool Created)> FindOrCreatePlayerAsync(string facebookId, bool create, Func<string> newId, long nowMs, CancellationToken ct);
    Task AddSessionAsync(byte[] ticketHash, Session session, long nowMs, CancellationToken ct);
    Task<Session?> FindSessionAsync(byte[] ticketHash, CancellationToken ct);
    Task EndSessionAsync(byte[] ticketHash, CancellationToken ct);
    /// <summary>Ends the sessions opened with an access token.</summary>
    Task EndSessionsOfTokenAsync(byte[] tokenHash, CancellationToken ct);
    /// <summary>Ends every session of the player linked to a social id.</summary>
    Task EndSessionsOfAccountAsync(string facebookId, CancellationToken ct);
    Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct);
    Task SetAvatarUrlAsync(string playerId, string url, CancellationToken ct);
    /// <summary>Keeps the larger of the stored and the given value.</summary>
    /// <param name="nowUs">When, in microseconds since the epoch: ties on the board go to who got there first, and two
    /// submits a request apart must not share a millisecond.</param>
    Task SubmitStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> values, long nowUs, CancellationToken ct);
    /// <summary>Writes and removes keys in one transaction and moves the data version on; the new version, or null
    /// (nothing written) when the player would pass <paramref name="maxKeys"/>.</summary>
    Task<long?> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, IReadOnlyList<string> remove, string permission, int maxKeys, long nowMs, CancellationToken ct);
    Task<UserData> GetUserDataAsync(string playerId, CancellationToken ct);
    /// <summary>The player's statistics, all of them or those named, by name.</summary>
    Task<IReadOnlyList<(string Name, int Value)>> GetPlayerStatisticsAsync(string playerId, IReadOnlySet<string>? names, CancellationToken ct);
    /// <summary>The player's display name and avatar address; null when there is no such player.</summary>
    Task<PlayerCard?> GetPlayerCardAsync(string playerId, CancellationToken ct);
    Task<bool> PlayerExistsAsync(string playerId, CancellationToken ct);
    /// <summary>Rows from <paramref name="start"/> (zero-based) in board order: higher first, the earlier of a tie first.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, int start, int count, CancellationToken ct);
    /// <summary>Where the player stands on the board; null when the player has no value on it.</summary>
    Task<Standing?> GetStandingAsync(string statistic, string playerId, CancellationToken ct);
    /// <summary>Players on the board whose display name is <paramref name="name"/> (ignoring case), best first.</summary>
    Task<IReadOnlyList<Standing>> FindOnBoardByNameAsync(string statistic, string name, int limit, CancellationToken ct);
    /// <summary>Throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct);
}
