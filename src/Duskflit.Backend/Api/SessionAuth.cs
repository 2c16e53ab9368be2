using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Http;

namespace Duskflit.Backend.Api;

/// <summary>
/// Finds the session behind the X-Authorization ticket. A session found is remembered for a few seconds: a logout
/// here forgets it at once, one through another process on the same database is seen once that time has passed.
/// </summary>
public sealed class SessionAuth(IGameStore store, RateLimiter limiter, string titleId, TimeProvider time)
{
    public const string Header = "X-Authorization";
    private const int MaxCached = 100_000;
    public static readonly TimeSpan Recheck = TimeSpan.FromSeconds(5);

    private sealed record Cached(Session Session, long FoundAt);

    private readonly ConcurrentDictionary<string, Cached> known = new(StringComparer.Ordinal);
    private int cached;

    /// <summary>The session's player, after the player's rate limit; throws the refusal otherwise.</summary>
    public async Task<Player> PlayerAsync(HttpContext ctx, CancellationToken ct)
    {
        var ticket = ctx.Request.Headers[Header].ToString();
        if (!Secrets.LooksLikeToken(ticket)) throw ApiError.NotAuthenticated();
        var hash = Secrets.Hash(ticket);
        var key = Convert.ToBase64String(hash);
        long now = time.GetTimestamp();
        if (!known.TryGetValue(key, out var entry) || time.GetElapsedTime(entry.FoundAt, now) > Recheck)
        {
            var session = await store.FindSessionAsync(hash, ct);
            if (session == null)
            {
                Forget(key);
                throw ApiError.NotAuthenticated();
            }
            entry = new Cached(session, now);
            // The size is counted apart: ConcurrentDictionary.Count takes every lock of the table.
            if (Volatile.Read(ref cached) >= MaxCached)
            {
                known.Clear(); // a cache only: what it forgets is read again
                Volatile.Write(ref cached, 0);
            }
            bool added = false;
            known.AddOrUpdate(key, _ => { added = true; return entry; }, (_, _) => entry);
            if (added) Interlocked.Increment(ref cached);
        }
        var s = entry.Session;
        // Two titles may share a database: a ticket opens only the title it was issued for.
        if (s.TitleId != titleId || s.ExpiresAtMs <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            Forget(key);
            throw ApiError.NotAuthenticated();
        }
        if (limiter.Take("p:" + s.PlayerId) is TimeSpan wait) throw ApiError.RateLimited(wait);
        return new Player(s.PlayerId, hash, s.TokenHash);
    }

    /// <summary>Forgets an ended session at once.</summary>
    public void Forget(byte[] ticketHash) => Forget(Convert.ToBase64String(ticketHash));

    /// <summary>Forgets every remembered session of a player.</summary>
    public void ForgetPlayer(string playerId)
    {
        foreach (var (key, entry) in known)
            if (entry.Session.PlayerId == playerId) Forget(key);
    }

    /// <summary>Forgets every remembered session opened with an access token.</summary>
    public void ForgetToken(byte[] tokenHash)
    {
        foreach (var (key, entry) in known)
            if (entry.Session.TokenHash is byte[] t && t.AsSpan().SequenceEqual(tokenHash)) Forget(key);
    }

    private void Forget(string key)
    {
        if (known.TryRemove(key, out _)) Interlocked.Decrement(ref cached);
    }
}
