using System;
using System.Reflection;
using System.Security.Cryptography;

namespace Duskflit.Engine;

/// <summary>
/// What the engine tells a run's journal, and asks of it, in each frame: the frame's start (its time), the input to
/// sample, the answers from outside, the frame's end. A recorder writes these down; a player hands them back.
/// </summary>
public abstract class FrameJournal
{
    /// <summary>Frames of the run so far.</summary>
    public int Frame { get; protected set; }

    /// <summary>True while the frames come from a file rather than the player.</summary>
    public abstract bool Replaying { get; }

    /// <summary>The game's score, for the state hash and the file's name and trailer.</summary>
    public Func<int>? Score { get; set; }

    internal abstract void BeforeFrame(GameEngine engine, int pendingScene, ref float frameTime);
    /// <summary>The device the frame's input is sampled from; <paramref name="live"/> is the player's (and pilots').</summary>
    internal abstract IInputDevice InputFor(GameEngine engine, IInputDevice live);
    internal abstract void AfterFrame(GameEngine engine);
    internal abstract int Answer(int channel, int live);
    internal abstract bool TryTake(int channel, out int value);
}

/// <summary>
/// Answers from outside the simulation (a store's outcome, an ad network's fill) go through here: a recorded run keeps
/// them at the frame they came, a replay hands them back instead of asking again.
/// </summary>
public static class Outside
{
    private static FrameJournal? Journal => GameEngine.Current?.Journal;

    /// <summary>The frames come from a run file: outside services must not decide anything themselves.</summary>
    public static bool Replaying => Journal?.Replaying == true;

    /// <summary>The answer to use: <paramref name="live"/> (kept in a recording), or in a replay the recorded one.</summary>
    public static int Answer(int channel, int live) => Journal is { } j ? j.Answer(channel, live) : live;

    /// <summary>In a replay: the next recorded answer on the channel that has come due, if any.</summary>
    public static bool TryTake(int channel, out int value)
    {
        value = 0;
        return Journal is { } j && j.TryTake(channel, out value);
    }
}

/// <summary>Names a build by its assemblies: a run plays back only with the code it was played with.</summary>
public static class BuildId
{
    public static string Of(params Assembly[] assemblies)
    {
        Span<byte> ids = stackalloc byte[16 * 8];
        int n = 0;
        // the compiler's module ids are hashes of the assemblies' contents (deterministic builds)
        foreach (var a in assemblies)
        {
            if (n + 16 > ids.Length) break;
            a.ManifestModule.ModuleVersionId.TryWriteBytes(ids[n..]);
            n += 16;
        }
        return Convert.ToHexStringLower(SHA256.HashData(ids[..n]))[..16];
    }
}

/// <summary>The simulation's state folded into 64 bits: every live object's pose, the clock, the random source, the score.</summary>
internal static class StateHash
{
    // a word at a time (a thousand objects are hashed in a few microseconds: the frame that hashes must not stand out)
    public static ulong Of(GameEngine e, int score)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        var objects = e.ObjectSlots;
        for (int i = 0; i < objects.RawCount; i++)
        {
            var o = objects.RawAt(i);
            if (o == null || o.IsDestroyed) continue;
            var t = o.Transform;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            var s = t.LocalScale;
            h = Mix(h, Pair(p.X, p.Y));
            h = Mix(h, Pair(p.Z, q.X));
            h = Mix(h, Pair(q.Y, q.Z));
            h = Mix(h, Pair(q.W, s.X));
            h = Mix(h, Pair(s.Y, s.Z) ^ (o.ActiveInHierarchy ? 1UL : 0UL));
        }
        var c = e.Clock;
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(c.TimeAsDouble));
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(c.FixedTimeAsDouble));
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(c.RealTimeAsDouble));
        h = Mix(h, Pair(c.TimeScale, 0f));
        if (e.Random is RunRandom r) h = Mix(Mix(h, (uint)r.Seed), (ulong)r.Draws);
        h = Mix(h, ((ulong)(uint)e.ActiveSceneIndex << 32) | (uint)score);
        return h ^ (h >> 29);
    }

    private static ulong Pair(float a, float b) =>
        ((ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);

    private static ulong Mix(ulong h, ulong v)
    {
        v *= 0xC2B2AE3D27D4EB4FUL;
        v = System.Numerics.BitOperations.RotateLeft(v, 31);
        v *= 0x9E3779B185EBCA87UL;
        h ^= v;
        return System.Numerics.BitOperations.RotateLeft(h, 27) * 5 + 0x52DCE729;
    }
}
