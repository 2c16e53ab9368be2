using System;
using System.Diagnostics;
using System.IO;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Storage;

/// <summary>Two copies of the game on one data folder, as two processes: the first owns it until it dies.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-folder-" + Guid.NewGuid().ToString("N"));

    private sealed class Child : IDisposable
    {
        private readonly Process process;

        public Child(string dir, string key, int value)
        {
            var writer = Path.Combine(AppContext.BaseDirectory, "Duskflit.RecordWriter.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { writer, "--folder", dir, key, value.ToString() }) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            var line = process.StandardOutput.ReadLineAsync();
            Said = line.Wait(TimeSpan.FromSeconds(60)) ? line.Result ?? "(nothing: " + process.StandardError.ReadToEnd() + ")" : "(no answer)";
        }

        public string Said { get; }

        /// <summary>SIGKILL: no chance to close anything, the lock goes with the process.</summary>
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    [Fact]
    public void A_second_copy_plays_on_the_record_in_memory_and_never_writes_it_until_the_first_is_gone()
    {
        using (var first = new Child(dir, "Zorbits", 5))
        {
            Assert.Equal("written, owner", first.Said);
            // the second copy spends one from the balance it found: in its memory only
            using (var second = new Child(dir, "Zorbits", 4))
                Assert.Equal("written, in memory: " + DataFolder.TakenReason, second.Said);

            // this process is a copy too, while the first lives: it reads the record as it stands
            var log = new MemoryLog();
            Log.AddSink(log);
            try
            {
                using var third = DataFolder.Open(dir);
                Assert.False(third.Owned);
                Assert.False(third.Record.IsPersistent);
                Assert.Equal(DataFolder.TakenReason, third.Record.SaveProblem);
                Assert.Equal(5, third.Record.GetInt("Zorbits"));
                third.Record.SetInt("Zorbits", 99);
                Assert.Equal(99, third.Record.GetInt("Zorbits"));
                Assert.False(third.Record.InTransaction((_, _) => true, "Zorbits", 100));
            }
            finally { Log.RemoveSink(log); }
            Assert.Contains(log.Errors, e => e.Contains("Another copy of the game is using the data folder", StringComparison.Ordinal));
        }

        // the first copy was killed: its lock went with it, and the record holds its purchase alone
        using var next = DataFolder.Open(dir);
        Assert.True(next.Owned);
        Assert.True(next.Record.IsPersistent);
        Assert.Null(next.Record.SaveProblem);
        Assert.Equal(5, next.Record.GetInt("Zorbits"));
    }

    [Fact]
    public void The_owner_is_alone_in_its_own_process_too_and_lets_go_when_disposed()
    {
        using (var owner = DataFolder.Open(dir))
        {
            Assert.True(owner.Owned);
            owner.Record.SetInt("Score", 7);
            using var visitor = DataFolder.Open(dir);
            Assert.False(visitor.Owned);
            Assert.Equal(7, visitor.Record.GetInt("Score"));
        }
        using var again = DataFolder.Open(dir);
        Assert.True(again.Owned);
        Assert.Equal(7, again.Record.GetInt("Score"));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
