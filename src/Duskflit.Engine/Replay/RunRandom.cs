using System;

namespace Duskflit.Engine;

/// <summary>
/// The game's random source: the runtime's seeded generator, counted. The count of draws stands for the generator's
/// state in a run's state hash (the runtime does not show its state), so a replay that drew once more says so.
/// </summary>
public sealed class RunRandom : Random
{
    private readonly Random inner;

    public RunRandom(int seed)
    {
        Seed = seed;
        inner = new Random(seed);
    }

    public int Seed { get; }
    public long Draws { get; private set; }

    public override int Next() { Draws++; return inner.Next(); }
    public override int Next(int maxValue) { Draws++; return inner.Next(maxValue); }
    public override int Next(int minValue, int maxValue) { Draws++; return inner.Next(minValue, maxValue); }
    public override long NextInt64() { Draws++; return inner.NextInt64(); }
    public override long NextInt64(long maxValue) { Draws++; return inner.NextInt64(maxValue); }
    public override long NextInt64(long minValue, long maxValue) { Draws++; return inner.NextInt64(minValue, maxValue); }
    public override double NextDouble() { Draws++; return inner.NextDouble(); }
    public override float NextSingle() { Draws++; return inner.NextSingle(); }
    public override void NextBytes(byte[] buffer) { Draws++; inner.NextBytes(buffer); }
    public override void NextBytes(Span<byte> buffer) { Draws++; inner.NextBytes(buffer); }
    protected override double Sample() { Draws++; return inner.NextDouble(); }

    /// <summary>
    /// The seed of a scene's load after the session's first (which plays from the run's seed itself, so a seeded start
    /// at any scene shows what it always showed): every level of a run plays from its own start, whatever came before.
    /// </summary>
    public static int LevelSeed(int runSeed, int scene)
    {
        unchecked
        {
            ulong h = ((ulong)(uint)runSeed << 32) | (uint)scene;
            h ^= h >> 33; h *= 0xff51afd7ed558ccdUL; h ^= h >> 33; h *= 0xc4ceb9fe1a85ec53UL; h ^= h >> 33;
            return (int)(h & 0x7fffffff);
        }
    }
}
