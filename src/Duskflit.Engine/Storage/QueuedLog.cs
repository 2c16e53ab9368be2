using System;
using System.Threading;

namespace Duskflit.Engine;

/// <summary>
/// A log sink written by a thread of its own. The game thread only puts the line (its text as given, its time and
/// level) into a bounded ring and goes on: a slow disk or a console nobody reads can never stop a frame. When the
/// ring is full the line is dropped and counted; the count is written once the writer has made room.
/// </summary>
public abstract class QueuedLog : ILogSink, IDisposable
{
    public const int DefaultCapacity = 2048;

    private readonly struct Entry(long utcTicks, LogLevel level, string message)
    {
        public readonly long UtcTicks = utcTicks;
        public readonly LogLevel Level = level;
        public readonly string Message = message;
    }

    private readonly object gate = new();
    private readonly Entry[] ring;
    private readonly Entry[] batch;
    private readonly string threadName;
    private Thread? thread;
    private int head, count, droppedPending;
    private long dropped;
    private bool writerWaiting, writing, stopping;

    protected QueuedLog(string threadName, int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        ring = new Entry[capacity];
        batch = new Entry[capacity];
        this.threadName = threadName;
    }

    /// <summary>Lines dropped so far because the ring was full.</summary>
    public long Dropped
    {
        get { lock (gate) return dropped; }
    }

    /// <summary>Starts the writer; the subclass calls it once its own output is ready.</summary>
    protected void StartWriter()
    {
        thread = new Thread(Run) { IsBackground = true, Name = threadName };
        thread.Start();
    }

    /// <summary>Whether this sink keeps a line of this level (summary: a start-up summary line).</summary>
    protected virtual bool Takes(LogLevel level, bool summary) => true;

    /// <summary>Whether this sink keeps the error-level lines that mark events, not faults.</summary>
    protected virtual bool TakesEvents => true;

    /// <summary>Writes one line (on the writer thread).</summary>
    protected abstract void WriteLine(DateTime utc, LogLevel level, string message);

    /// <summary>Writes the note that <paramref name="count"/> lines were dropped (on the writer thread).</summary>
    protected abstract void WriteDropped(DateTime utc, int count);

    /// <summary>Pushes what was written to its medium (on the writer thread, after each batch).</summary>
    protected abstract void FlushOutput();

    /// <summary>Releases the medium (on the writer thread, once, as it stops).</summary>
    protected abstract void CloseOutput();

    public void Write(LogLevel level, string message)
    {
        if (Takes(level, false)) Enqueue(level, message);
    }

    public void WriteSummary(string message)
    {
        if (Takes(LogLevel.Info, true)) Enqueue(LogLevel.Info, message);
    }

    public void WriteEvent(string message)
    {
        if (TakesEvents) Enqueue(LogLevel.Error, message);
    }

    private void Enqueue(LogLevel level, string message)
    {
        long now = DateTime.UtcNow.Ticks;
        lock (gate)
        {
            if (stopping) return;
            if (count == ring.Length)
            {
                droppedPending++;
                dropped++;
                return;
            }
            ring[(head + count) % ring.Length] = new Entry(now, level, message);
            count++;
            if (writerWaiting) Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits until every line queued so far is written, or the time is up; true when written.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (count > 0 || writing || droppedPending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || thread == null || !thread.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            int n, droppedNow;
            lock (gate)
            {
                while (count == 0 && droppedPending == 0 && !stopping)
                {
                    writerWaiting = true;
                    Monitor.Wait(gate);
                    writerWaiting = false;
                }
                if (count == 0 && droppedPending == 0 && stopping) break;
                n = count;
                for (int i = 0; i < n; i++)
                {
                    int slot = (head + i) % ring.Length;
                    batch[i] = ring[slot];
                    ring[slot] = default;
                }
                head = (head + n) % ring.Length;
                count = 0;
                // the drops happened after every line of this batch and before any line queued from now on
                droppedNow = droppedPending;
                droppedPending = 0;
                writing = true;
            }
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var e = batch[i];
                    batch[i] = default;
                    WriteLine(new DateTime(e.UtcTicks, DateTimeKind.Utc), e.Level, e.Message);
                }
                if (droppedNow > 0) WriteDropped(DateTime.UtcNow, droppedNow);
                FlushOutput();
            }
            catch (Exception) { /* a medium that fails loses these lines; the game goes on */ }
            lock (gate)
            {
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
        try { CloseOutput(); } catch (Exception) { }
        lock (gate) Monitor.PulseAll(gate);
    }

    /// <summary>Writes what is queued (waiting at most <paramref name="timeout"/>) and stops the writer.</summary>
    public void Close(TimeSpan timeout)
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        // A writer stuck on a console nobody reads is left behind: it is a background thread.
        thread?.Join(timeout);
    }

    public virtual void Dispose() => Close(TimeSpan.FromSeconds(2));
}
