using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>
/// The game log: two levels, plain texts, sent to every registered sink. Writing a line allocates nothing here:
/// a text that is already built passes straight through to the sinks.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> sinks = new();
    private static readonly object gate = new();
    // set on a thread whose lines are not the game's (a host's throw-away rehearsal of a scene)
    [ThreadStatic] private static bool muted;

    /// <summary>Drops every line written on this thread until the result is disposed.</summary>
    internal static Silence Mute()
    {
        muted = true;
        return default;
    }

    internal readonly struct Silence : IDisposable
    {
        public void Dispose() => muted = false;
    }

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An error-level line that marks an event, not a fault: the ad layer's "VORLA" lines and "Boss Defeated" are
    /// written at error level by rule. The log file keeps them at that level; the console, which shows faults, leaves
    /// them out, and a test's rule on unexpected error lines does not count them.
    /// </summary>
    public static void ErrorEvent(string message)
    {
        if (muted) return;
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i].WriteEvent(message); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }

    /// <summary>An information line of the start-up summary: the desktop also shows it on the console.</summary>
    public static void Summary(string message)
    {
        if (muted) return;
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i].WriteSummary(message); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (muted) return;
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i].Write(level, message); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }
}
