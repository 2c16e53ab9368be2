using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLog : ILogSink
{
    private readonly object gate = new();
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) { lock (gate) Lines.Add((level, message)); }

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
