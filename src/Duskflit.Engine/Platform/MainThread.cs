using System;
using System.Collections.Concurrent;

namespace Duskflit.Engine;

/// <summary>Carries answers from other threads to the main thread; drained once a frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    public static void Post(Action action) => queue.Enqueue(action);

    internal static void Drain()
    {
        // only what was queued before this drain: work posted by a callback runs next frame, so a retry loop cannot hang the frame
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread callback threw: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
