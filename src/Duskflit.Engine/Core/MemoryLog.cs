using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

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
