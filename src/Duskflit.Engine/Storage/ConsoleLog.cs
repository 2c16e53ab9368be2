using System;

namespace Duskflit.Engine;

/// <summary>
/// Faults (error lines, but not the error-level events) and the start-up summary on the console, written by a
/// thread of its own.
/// </summary>
public sealed class ConsoleLog : QueuedLog
{
    public ConsoleLog(int capacity = 256) : base("log console", capacity) => StartWriter();

    protected override bool Takes(LogLevel level, bool summary) => level == LogLevel.Error || summary;

    protected override bool TakesEvents => false;

    protected override void WriteLine(DateTime utc, LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Console.Error.Write("[error] ");
            Console.Error.WriteLine(message);
        }
        else Console.Out.WriteLine(message); // the host's own report: read by people and scripts as it stands
    }

    protected override void WriteDropped(DateTime utc, int count) =>
        Console.Error.WriteLine($"[error] ({count} log lines were dropped: the console did not keep up)");

    protected override void FlushOutput()
    {
        Console.Out.Flush();
        Console.Error.Flush();
    }

    protected override void CloseOutput() => FlushOutput();

    /// <summary>The console may be a pipe nobody reads: give it a moment, not the game's exit.</summary>
    public override void Dispose() => Close(TimeSpan.FromMilliseconds(500));
}
