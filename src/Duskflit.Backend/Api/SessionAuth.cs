using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store;
using Microsoft.AspNetCore.Http;

namespace Duskflit.Backend.Api;

/// <summary>
/// Finds the player behind the X-Authorization ticket. Tickets are never revoked before they expire, so a
/// ticket once found may be remembered here until its expiry without any process answering differently.
/// </summary>
public sealed class SessionAuth(IGameStore store, RateLimiter limiter, TimeProvider time)
{
    public const string Header = "X-Authorization";
    private const int MaxCached = 100_000;

    private readonly ConcurrentDictionary<string, Session> known = new(StringComparer.Ordinal);
    private int cached;

    /// <summary>The session's player, after the player's rate limit; throws the refusal otherwise.</summary>
    public async Task<string> PlayerAsync(HttpContext ctx, CancellationToken ct)
    {
        var ticket = ctx.Request.Headers[Header].ToString();
        if (!Secrets.LooksLikeToken(ticket)) throw ApiError.NotAuthenticated();
        var hash = Secrets.Hash(ticket);
        var key = Convert.ToBase64String(hash);
        if (!known.TryGetValue(key, out var session))
        {
            session = await store.FindSessionAsync(hash, ct);
            if (session == null) throw ApiError.NotAuthenticated();
            // The size is counted apart: ConcurrentDictionary.Count takes every lock of the table.
            if (Volatile.Read(ref cached) >= MaxCached)
            {
                known.Clear();
                Volatile.Write(ref cached, 0);
            }
            if (known.TryAdd(key, session)) Interlocked.Increment(ref cached);
        }
        if (session.ExpiresAtMs <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            if (known.TryRemove(key, out _)) Interlocked.Decrement(ref cached);
            throw ApiError.NotAuthenticated();
        }
        if (limiter.Take("p:" + session.PlayerId) is TimeSpan wait) throw ApiError.RateLimited(wait);
        return session.PlayerId;
    }
}
