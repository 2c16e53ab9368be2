using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Duskflit.Backend.Api;

/// <summary>
/// Token buckets by key (a player, an account name). Kept per process: it protects this process and the database
/// behind it, and losing it on a restart only forgives a few requests.
/// </summary>
public sealed class RateLimiter(double perSecond, int burst, TimeProvider time, int maxKeys = 200_000)
{
    private sealed class Bucket
    {
        public double Tokens;
        public long StampTicks;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private int count;
    private int sweeping;

    /// <summary>Keys held now (for tests).</summary>
    internal int Count => Volatile.Read(ref count);

    /// <summary>Takes one request's token; null when allowed, else how long until the next one is.</summary>
    public TimeSpan? Take(string key)
    {
        long now = time.GetTimestamp();
        if (!buckets.TryGetValue(key, out var b))
        {
            // ConcurrentDictionary.Count takes every lock of the table, so the size is kept apart instead of asked
            // on each request.
            if (Volatile.Read(ref count) >= maxKeys) Sweep(now);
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

    /// <summary>
    /// Makes room by dropping a tenth of the keys: first those whose loss forgives least (a bucket that has filled
    /// up again is as good as a new one), the oldest first among equals. Emptying the table instead would hand a
    /// guesser a fresh budget for the price of enough new keys.
    /// </summary>
    private void Sweep(long now)
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1) return; // one sweep at a time; the others go on meanwhile
        try
        {
            var all = new List<(double Spent, long Stamp, string Key)>(Volatile.Read(ref count));
            foreach (var (key, b) in buckets)
            {
                double tokens, elapsed;
                long stamp;
                lock (b)
                {
                    stamp = b.StampTicks;
                    elapsed = (now - stamp) / (double)time.TimestampFrequency;
                    tokens = Math.Min(burst, b.Tokens + Math.Max(0, elapsed) * perSecond);
                }
                all.Add((burst - tokens, stamp, key));
            }
            all.Sort((x, y) => x.Spent != y.Spent ? x.Spent.CompareTo(y.Spent) : x.Stamp.CompareTo(y.Stamp));
            int drop = Math.Max(1, all.Count - maxKeys * 9 / 10);
            for (int i = 0; i < drop && i < all.Count; i++)
                if (buckets.TryRemove(all[i].Key, out _)) Interlocked.Decrement(ref count);
        }
        finally
        {
            Volatile.Write(ref sweeping, 0);
        }
    }
}
