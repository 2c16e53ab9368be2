/*
 * Tests the logging sinks: a queued sink that writes on its own thread, the file sink with its
 * rotation, and the split between console, file and memory. Lines go in through the static Log or
 * straight to a sink, and the tests call Flush before they look at the output, because the writing
 * happens off the calling thread. HeldLog stalls its writer on purpose so that a full queue can be
 * set up exactly. Log's sinks and Console.Error are shared by the whole process, so a test that
 * changes them puts them back in a finally block. Files live in a per-test temp folder that
 * Dispose deletes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Storage;

public sealed class LogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(dir);

    /// <summary>A sink whose writer can be held inside its first line, as a blocked pipe holds it.</summary>
    private sealed class HeldLog : QueuedLog
    {
        /// <summary>
        /// Set by the writer thread once the first line has left the queue, which tells the test
        /// that the queue is empty and the writer is stuck.
        /// </summary>
        public readonly ManualResetEventSlim InsideFirst = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly List<string> Written = new();

        /// <summary>
        /// Field initialisers run before any constructor body, so both events and the list exist
        /// before StartWriter is called.
        /// </summary>
        public HeldLog(int capacity) : base("held log", capacity) => StartWriter();

        protected override void WriteLine(DateTime utc, LogLevel level, string message)
        {
            // The count stays 0 until the held line is added below, so the first line alone waits
            // and later ones pass straight through.
            if (Written.Count == 0)
            {
                InsideFirst.Set();
                Release.Wait();
            }
            Written.Add(message);
        }

        /// <summary>
        /// The count goes into the same list as the lines, so its place among them can be checked
        /// too.
        /// </summary>
        protected override void WriteDropped(DateTime utc, int count) => Written.Add($"dropped {count}");
        protected override void FlushOutput() { }
        protected override void CloseOutput() { }
    }

    [Fact]
    public void A_full_queue_drops_and_counts_lines_and_writes_the_count_once_there_is_room()
    {
        using var log = new HeldLog(capacity: 4);
        // This line must be in the writer's hands before the loop starts; if it still sat in the
        // queue, it would take one of the four places and the drop count would be 4.
        log.Write(LogLevel.Info, "first");
        Assert.True(log.InsideFirst.Wait(5000), "the writer never took the first line");
        for (int i = 1; i <= 7; i++) log.Write(LogLevel.Info, "line " + i); // 4 fit, 3 do not
        Assert.Equal(3, log.Dropped);
        log.Release.Set();
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        log.Write(LogLevel.Error, "after");
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { "first", "line 1", "line 2", "line 3", "line 4", "dropped 3", "after" }, log.Written);
    }

    [Fact]
    public void A_line_costs_the_game_thread_no_allocation()
    {
        using var file = new FileLog(Path.Combine(dir, "duskflit.log"));
        const string line = "Hunter turns left"; // built once, as the game's hot paths pass their lines
        Log.AddSink(file);
        try
        {
            // Warm-up: one-time costs of the first calls fall here, and the flush empties the
            // queue before counting starts.
            for (int i = 0; i < 100; i++) Log.Info(line);
            Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
            // Counts this thread's allocations alone, so whatever the writer thread allocates does
            // not matter.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5000; i++)
            {
                Log.Info(line);
                if (i % 500 == 0) Log.Error(line);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
        }
        finally { Log.RemoveSink(file); }
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        Assert.Contains("ERROR Hunter turns left", File.ReadAllText(file.Path));
    }

    [Fact]
    public void An_error_level_event_stays_in_the_file_at_error_level_and_off_the_console()
    {
        var before = Console.Error;
        var console = new StringWriter();
        var file = new FileLog(Path.Combine(dir, "duskflit.log"));
        var memory = new MemoryLog();
        try
        {
            // Redirected before ConsoleLog is built, so the sink meets the StringWriter whether it
            // looks up Console.Error at construction or at each write.
            Console.SetError(console);
            using (var screen = new ConsoleLog())
            {
                foreach (var sink in new ILogSink[] { screen, file, memory }) Log.AddSink(sink);
                try
                {
                    Log.ErrorEvent("VORLA Request Reward ad");
                    Log.Error("The disk reported an error");
                }
                finally { foreach (var sink in new ILogSink[] { screen, file, memory }) Log.RemoveSink(sink); }
                // Flushed while Console.Error is still redirected, so the screen's lines land in
                // the StringWriter.
                Assert.True(screen.Flush(TimeSpan.FromSeconds(5)));
            }
        }
        finally { Console.SetError(before); }
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        file.Dispose();
        var text = File.ReadAllText(file.Path);
        Assert.Contains(" ERROR VORLA Request Reward ad", text);
        Assert.Contains(" ERROR The disk reported an error", text);
        Assert.DoesNotContain("VORLA", console.ToString());
        Assert.Contains("[error] The disk reported an error", console.ToString());
        // Errors holds both lines, Faults just the one sent through Log.Error.
        Assert.Equal(new[] { "VORLA Request Reward ad", "The disk reported an error" }, memory.Errors);
        Assert.Equal(new[] { "The disk reported an error" }, memory.Faults);
    }

    [Fact]
    public void The_file_rotates_at_its_size_keeping_one_older_file()
    {
        var path = Path.Combine(dir, "duskflit.log");
        File.WriteAllText(path + ".1", "the oldest file, replaced at the next rotation\n");
        var line = new string('x', 100);
        using (var file = new FileLog(path, rotateBytes: 10_000))
        {
            // At about 132 bytes a line a file fills after some 75 lines, so 250 lines rotate it
            // three times and leave about 25 lines, near 3 KB, in the current file.
            for (int i = 0; i < 250; i++) file.Write(LogLevel.Info, i == 249 ? "last line" : line); // about 33 KB
            Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        }
        // The 200 spare bytes allow for one line that crosses the limit.
        Assert.True(new FileInfo(path).Length <= 10_000 + 200, $"current file is {new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(path + ".1").Length is > 9_000 and <= 10_200);
        Assert.Contains("last line", File.ReadAllText(path));
        Assert.DoesNotContain("oldest", File.ReadAllText(path + ".1"));
        Assert.Equal(new[] { "duskflit.log", "duskflit.log.1" }, SortedNames());

        // A file already over the size at start is rotated before the first line.
        using (var again = new FileLog(path, rotateBytes: 1_000))
        {
            again.Write(LogLevel.Info, "fresh start");
            Assert.True(again.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.StartsWith("20", File.ReadAllText(path));
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void An_unwritable_log_file_is_given_up_quietly()
    {
        // A plain file stands where the log's folder should be, so the path can't be created or
        // opened.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var file = new FileLog(Path.Combine(blocker, "duskflit.log"));
        file.Write(LogLevel.Error, "nowhere to go");
        // Flush must still report success: the line counts as dealt with although it went nowhere.
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
    }

    private string[] SortedNames()
    {
        // Directory.GetFiles promises no order, hence the ordinal sort before comparing.
        var names = Array.ConvertAll(Directory.GetFiles(dir), f => Path.GetFileName(f)!);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
