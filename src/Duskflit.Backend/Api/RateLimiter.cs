using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Duskflit.Backend.Api;

/// <summary>
/// Token buckets by key (a player, an account name). Kept per process: it protects this process and the database
/// behind it, and losing it on a restart only forgives a few requests.
/// </summary>
public sealed class RateLimiter(double perSecond, int burst, TimeProvider time)
{
    private const int MaxKeys = 200_000;

    private sealed class Bucket
    {
        public double Tokens;
        public long StampTicks;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private int count;

    /// <summary>Takes one request's token; null when allowed, else how long until the next one is.</summary>
    public TimeSpan? Take(string key)
    {
        long now = time.GetTimestamp();
        if (!buckets.TryGetValue(key, out var b))
        {
            // ConcurrentDictionary.Count takes every lock of the table, so the size is kept apart instead of asked
            // on each request.
            if (Volatile.Read(ref count) > MaxKeys)
            {
                buckets.Clear(); // forgiving everyone beats growing without bound
                Volatile.Write(ref count, 0);
            }
            var fresh = new Bucket { Tokens = burst, StampTicks = now };
            b = buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(b, fresh)) Interlocked.Increment(ref count);
        }
        lock (b)
        {
            double elapsed = (now - b.StampTicks) / (double)time.TimestampFrequency;
            b.StampTicks = now;
            b.Tokens = Math.Min(burst, b.Tokens + Math.Max(0, elapsed) * perSecond);
            if (b.Tokens >= 1)
            {
                b.Tokens -= 1;
                return null;
            }
            return TimeSpan.FromSeconds((1 - b.Tokens) / perSecond);
        }
    }
}
