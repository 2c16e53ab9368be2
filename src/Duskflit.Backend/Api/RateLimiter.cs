using System;
using System.Collections.Concurrent;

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

    /// <summary>Takes one request's token; null when allowed, else how long until the next one is.</summary>
    public TimeSpan? Take(string key)
    {
        long now = time.GetTimestamp();
        if (buckets.Count > MaxKeys) buckets.Clear(); // forgiving everyone beats growing without bound
        var b = buckets.GetOrAdd(key, _ => new Bucket { Tokens = burst, StampTicks = now });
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
