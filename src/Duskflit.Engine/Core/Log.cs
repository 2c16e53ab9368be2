using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

public enum LogLevel { Info, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>An information line that also belongs on the console (the start-up summary); plain info elsewhere.</summary>
    void WriteSummary(string message) => Write(LogLevel.Info, message);

    /// <summary>An error-level line that records an event, not a fault (see <see cref="Log.ErrorEvent"/>).</summary>
    void WriteEvent(string message) => Write(LogLevel.Error, message);
}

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

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLog : ILogSink
{
    private readonly object gate = new();
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    // the texts written as events (Log.ErrorEvent), by reference: a fault with equal text is still a fault
    private readonly HashSet<string> events = new(ReferenceEqualityComparer.Instance);

    public void Write(LogLevel level, string message) { lock (gate) Lines.Add((level, message)); }

    public void WriteEvent(string message)
    {
        lock (gate)
        {
            Lines.Add((LogLevel.Error, message));
            events.Add(message);
        }
    }

    /// <summary>The error-level lines that report faults: every error line but the events.</summary>
    public IReadOnlyList<string> Faults
    {
        get
        {
            var list = new List<string>();
            lock (gate) foreach (var l in Lines) if (l.Level == LogLevel.Error && !events.Contains(l.Message)) list.Add(l.Message);
            return list;
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            var list = new List<string>();
            lock (gate) foreach (var l in Lines) if (l.Level == LogLevel.Error) list.Add(l.Message);
            return list;
        }
    }

    public bool Contains(string fragment)
    {
        lock (gate) foreach (var l in Lines) if (l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
