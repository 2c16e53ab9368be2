using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Duskflit.Engine;

/// <summary>
/// The runtime answers type tests it cannot settle at once (storing an object into an array of a base type, interface
/// and generic type tests) from one cache shared by every thread. The cache grows by doubling up to a fixed largest
/// size, and the thread whose insertion finds its bucket full allocates the new table. Where entries land follows
/// where the types happen to sit in memory and what every thread has cast so far, so left to itself the growth falls
/// in some frame of a running level, unforeseeably: a single 24,624-byte block when it goes from 512 to 1,024 entries.
/// Filled to its largest size once, on a worker while the game starts, the cache never grows again (a full cache
/// only replaces entries).
/// </summary>
internal static class CastCacheFill
{
    private static readonly object gate = new();
    private static Task? filling;

    /// <summary>Starts the fill once per process; the task is done when the cache is at its largest.</summary>
    public static Task Start()
    {
        lock (gate) return filling ??= Task.Run(Fill);
    }

    private static void Fill()
    {
        try
        {
            // the engine's public types and arrays of them: about 35,000 distinct pairs, several times what the
            // largest cache holds, each asked once
            var types = new List<Type>();
            foreach (var t in typeof(CastCacheFill).Assembly.GetExportedTypes())
            {
                if (t.ContainsGenericParameters || t.IsByRefLike) continue;
                types.Add(t);
                types.Add(t.MakeArrayType());
            }
            int assignable = 0;
            foreach (var a in types)
                foreach (var b in types)
                    if (a.IsAssignableFrom(b)) assignable++;
            GC.KeepAlive(assignable);
        }
        catch (Exception e)
        {
            // only a rare block in some frame is at stake: the game goes on
            Log.Info($"The type-cast cache was not filled ahead: {e.GetType().Name}: {e.Message}");
        }
    }
}
