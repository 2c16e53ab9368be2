/*
 * Tests SqliteStore, the player record kept in an SQLite file, mostly by opening a store, closing
 * or killing it, and opening the same path again to see what lasted. Kills need a real child
 * process, Duskflit.RecordWriter.dll, which prints to its standard output once a write has
 * returned. Other tests prepare the files by hand before opening: damaged bytes, a foreign log, a
 * pending file, a read-only mode or a lock held by a raw connection. A MemoryLog joined to the
 * static Log collects what the store reports, and it is removed again in Dispose together with the
 * temp folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Storage;

public sealed class SqliteStoreTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "duskflit-store-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Attached by a field initialiser, so it is already listening when a test opens its first
    /// store.
    /// </summary>
    private readonly MemoryLog log = Listening(new MemoryLog());

    private static MemoryLog Listening(MemoryLog log)
    {
        Log.AddSink(log);
        return log;
    }


    private string DbPath => Path.Combine(dir, "record.db");

    [Fact]
    public void Values_SurviveReopening_AndMissingKeysReadAsDefaults()
    {
        using (var s = new SqliteStore(DbPath))
        {
            Assert.Equal(0, s.GetInt("Score"));
            Assert.Equal("", s.GetString("nickname"));
            Assert.False(s.HasKey("PlayerExp"));
            s.SetInt("Score", 151);
            s.SetInt("Zorbits", -3);
            // A second write to one key replaces the first, so 7 and not -3 must come back.
            s.SetInt("Zorbits", 7);
            s.SetInt("Highest Score", int.MaxValue);
        }
        using (var s = new SqliteStore(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(151, s.GetInt("Score"));
            Assert.Equal(7, s.GetInt("Zorbits"));
            Assert.Equal(int.MaxValue, s.GetInt("Highest Score"));
            Assert.True(s.HasKey("Score"));
            Assert.False(s.HasKey("score")); // keys are case-sensitive
            // Checked twice: at once in this store, and after reopening below, which shows that
            // the deletion reached the disk.
            s.DeleteAll();
            Assert.False(s.HasKey("Score"));
        }
        using (var s = new SqliteStore(DbPath)) Assert.False(s.HasKey("Score"));
    }

    [Fact]
    public void A_WriteThatReturned_SurvivesTheProcessBeingKilled()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Duskflit.RecordWriter.dll");
        Assert.True(File.Exists(writer), "the writer child program is built next to the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(DbPath);
        psi.ArgumentList.Add("Highest Score");
        psi.ArgumentList.Add("4242");
        using var child = Process.Start(psi)!;
        try
        {
            // Blocks until the child reports that its write returned. Killing it earlier would
            // prove nothing about a finished write.
            var line = child.StandardOutput.ReadLine();
            Assert.Equal("written", line);
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close
            child.WaitForExit(10_000);
        }
        using var s = new SqliteStore(DbPath);
        Assert.Equal(4242, s.GetInt("Highest Score"));
    }

    /// <summary>
    /// A writer at full speed killed at random moments: whether it was writing to the log, folding it or turned
    /// aside to the pending file, the last value it was told was saved is there (or a later one it had written).
    /// </summary>
    [Fact]
    public void A_WriterAtFullSpeed_KilledAtRandomMoments_KeepsEveryValueItWasToldWasSaved()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Duskflit.RecordWriter.dll");
        // The fixed seed gives the same sequence of delays on each run of the test.
        var random = new Random(25);
        for (int kill = 0; kill < 6; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(DbPath);
            psi.ArgumentList.Add("PlayerExp");
            psi.ArgumentList.Add("--count");
            int before;
            // Closed again at the end of this statement, before the child opens the same file. The
            // value serves only the failure message below.
            using (var s = new SqliteStore(DbPath)) before = s.GetInt("PlayerExp");
            using var child = Process.Start(psi)!;
            long acknowledged = 0;
            // The output is drained on its own thread so that a full pipe can't stall the writer,
            // while this thread times the kill. ReadLine returns null once the dead child's pipe
            // is empty, which ends the loop.
            var reading = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null) Interlocked.Exchange(ref acknowledged, long.Parse(line));
            });
            reading.Start();
            // Waits for the first acknowledgement, so that the random delay below is spent on
            // writing and not on the child's start-up.
            var waited = Stopwatch.StartNew();
            while (Interlocked.Read(ref acknowledged) == 0 && waited.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
            Thread.Sleep(random.Next(50, 600));
            child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
            // Acknowledgements may still sit in the pipe after the kill. Reading the total before
            // this thread ends could give too low a number and fail the check below.
            Assert.True(reading.Join(10_000));
            long last = Interlocked.Read(ref acknowledged);
            Assert.True(last > 0, "the writer never acknowledged a write: " + child.StandardError.ReadToEnd());
            using var after = new SqliteStore(DbPath);
            Assert.Null(after.MovedAsidePath);
            int found = after.GetInt("PlayerExp");
            // The log gathers lines over all the rounds, so this number is a running total and not
            // the count for this kill.
            int replays = log.Lines.FindAll(l => l.Message.Contains("left pending", StringComparison.Ordinal)).Count;
            output.WriteLine($"kill {kill}: acknowledged {last}, found {found}, pending files replayed so far {replays}");
            // the one write under way when the kill came may have landed too, nothing later
            Assert.True(found == last || found == last + 1, $"kill {kill}: acknowledged {last}, found {found} (before the run {before})");
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    [InlineData("table without its columns")]
    [InlineData("record is a view")]
    public void A_DamagedFile_IsMovedAside_AndAFreshRecordStarts(string damage)
    {
        // A sound record is written and closed first, so that each case damages a file that once
        // held a score.
        using (var s = new SqliteStore(DbPath)) s.SetInt("Score", 9);
        if (damage == "garbage") File.WriteAllBytes(DbPath, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 });
        else if (damage == "truncated-header")
        {
            var bytes = File.ReadAllBytes(DbPath);
            // The first 100 bytes are SQLite's file header. The pages after them stay as they
            // were, unlike the garbage case, where nothing of the database is left.
            for (int i = 0; i < 100 && i < bytes.Length; i++) bytes[i] = 0xFF;
            File.WriteAllBytes(DbPath, bytes);
        }
        else
        {
            // A sound SQLite file whose schema is not the record's: every read of it fails.
            File.Delete(DbPath);
            // The view has the name and columns of a record but is no table; the other schema has
            // a table called record with a key column where the view has name.
            Sql(DbPath, damage == "record is a view"
                ? "CREATE VIEW record AS SELECT 'Score' AS name, 9 AS amount;"
                : "CREATE TABLE record (key TEXT PRIMARY KEY, amount INTEGER); INSERT INTO record VALUES ('Score', 9);");
        }
        // A log left over from the sound record could lay its pages over the damaged file, so the
        // side files go and the damage stands alone.
        foreach (var f in new[] { DbPath + "-wal", DbPath + "-shm" }) if (File.Exists(f)) File.Delete(f);
        // Taken after the damage and before the store opens, to show below that the file was moved
        // aside byte for byte.
        var asFound = File.ReadAllBytes(DbPath);

        using var fresh = new SqliteStore(DbPath);
        Assert.True(fresh.IsPersistent);
        Assert.Equal(0, fresh.GetInt("Score"));
        Assert.NotNull(fresh.MovedAsidePath);
        Assert.True(File.Exists(fresh.MovedAsidePath));
        Assert.Contains(log.Errors, e => e.Contains("moved to", StringComparison.Ordinal));
        Assert.Equal(asFound, File.ReadAllBytes(fresh.MovedAsidePath));
        Assert.Null(fresh.SaveProblem);
        Assert.False(File.Exists(fresh.CheckCopyPath));
        fresh.SetInt("Score", 3);
        // The first store is still open here, so its write must already be readable through a
        // second one.
        using var again = new SqliteStore(DbPath);
        Assert.Equal(3, again.GetInt("Score"));
    }

    [Fact]
    public void A_ForeignWal_IsKeptAsideAsFound_NotMergedIntoTheCopy()
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("Score", 9);
        // The closed record's bytes, kept for comparison: had SQLite merged the foreign log into
        // this file, they would differ.
        var ours = File.ReadAllBytes(DbPath);

        // Another database's write-ahead log, left beside our file (a copied folder, a restored backup).
        var otherDir = Path.Combine(dir, "other");
        Directory.CreateDirectory(otherDir);
        var other = Path.Combine(otherDir, "record.db");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={other};Pooling=False"))
        {
            c.Open();
            // Automatic checkpoints are switched off, so the pages written next stay in the log
            // instead of being folded into the database.
            Exec(c, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE filler (n INTEGER, pad TEXT);");
            // Adds 2000 rows padded to 500 digits each, about 1 MB of data, so the foreign log
            // holds many pages.
            Exec(c, "WITH RECURSIVE k(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM k WHERE n < 2000) INSERT INTO filler SELECT n, printf('%0500d', n) FROM k;");
            File.Copy(other + "-wal", DbPath + "-wal"); // while it is open: the log still holds every page
        }
        var foreignWal = File.ReadAllBytes(DbPath + "-wal");

        using var fresh = new SqliteStore(DbPath);
        Assert.NotNull(fresh.MovedAsidePath);
        // The main file and the foreign log must both be kept as found, the log under the moved
        // file's name with -wal added, so the pair can still be examined together.
        Assert.Equal(ours, File.ReadAllBytes(fresh.MovedAsidePath));
        Assert.Equal(foreignWal, File.ReadAllBytes(fresh.MovedAsidePath + "-wal"));
        Assert.True(fresh.IsPersistent);
        Assert.Equal(0, fresh.GetInt("Score"));
        Assert.False(File.Exists(fresh.CheckCopyPath));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_RecordThatReadsButCannotBeWritten_KeepsItsValuesInMemory_AndSaysSoOnce()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes and chattr are Unix tools; skipped");
        using (var s = new SqliteStore(DbPath)) s.SetInt("Highest Score", 120);
        var before = File.ReadAllBytes(DbPath);
        // Stands before the try block: if the file could not be made read-only, there is nothing
        // to undo.
        Skip.IfNot(MakeReadOnly(DbPath), "cannot make a file read-only here (root without chattr); skipped");
        // The finally block must make the file writable again even when an assertion fails,
        // because an immutable file could not be deleted with the temp folder.
        try
        {
            using (var s = new SqliteStore(DbPath))
            {
                Assert.False(s.IsPersistent);
                Assert.Equal("the record file is read-only", s.SaveProblem);
                Assert.Null(s.MovedAsidePath);
                Assert.Equal(120, s.GetInt("Highest Score")); // the player still sees their best
                s.SetInt("Highest Score", 130);
                s.SetInt("Score", 5);
                Assert.Equal(130, s.GetInt("Highest Score"));
                // Opening and two writes have happened by now, and together they may log one
                // error, not one each.
                Assert.Single(log.Errors);
                Assert.Contains("Cannot save to the player record", log.Errors[0], StringComparison.Ordinal);

                // The running game shows it once, over whatever scene is up.
                var platform = new HeadlessPlatform(s);
                // A single empty scene is enough, since the notice comes from the store's
                // SaveProblem and not from anything in the scene.
                using var engine = new GameEngine(platform, new System.Collections.Generic.List<SceneDefinition> { new LambdaScene(0, () => { }) });
                engine.LoadScene(0);
                engine.Step(1f / 60f);
                Assert.Equal("Progress can't be saved: the record file is read-only", Notice.Current(engine.Clock.RealTime));
                // 600 steps of 1/60 s make ten seconds of stepped time, by which the notice must
                // have gone.
                for (int i = 0; i < 60 * 10; i++) engine.Step(1f / 60f);
                Assert.Null(Notice.Current(engine.Clock.RealTime));
            }
        }
        finally { MakeWritable(DbPath); }
        // Byte equality shows that the values 130 and 5 stayed in memory and that opening the
        // record did not alter the file either.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        using var later = new SqliteStore(DbPath);
        Assert.Equal(120, later.GetInt("Highest Score"));
        Assert.False(later.HasKey("Score"));
    }

    [Fact]
    public void A_Write_CostsTheCallerUnderFiftyMicrosecondsMedian()
    {
        using var s = new SqliteStore(DbPath);
        // Warm-up writes keep first-call costs out of both the timings and the allocation count.
        for (int i = 0; i < 200; i++) s.SetInt("PlayerExp", i);
        // Allocated before the count starts, so that storing the timings adds nothing to it.
        var times = new double[2000];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            s.SetInt("PlayerExp", 1000 + i);
            // Turns stopwatch ticks into microseconds: at a frequency of 1,000,000,000 a second,
            // 12,000 ticks are 12 us.
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        // Index 1000 of the 2000 sorted times, the upper of the two middle ones. A median lets a
        // few slow writes pass without failing the test.
        double median = times[times.Length / 2];
        output.WriteLine(FormattableString.Invariant($"record write: median {median:F1} us, p99 {times[(int)(times.Length * 0.99)]:F1} us, max {times[^1]:F1} us"));
        Assert.True(median <= 50, $"median write {median:F1} us");
        Assert.Equal(0, allocated);
        // Closed before reopening, to show that the fast writes reached the file. The using
        // declaration disposes the store again at the end, so a second Dispose has to be harmless.
        s.Dispose();
        using var again = new SqliteStore(DbPath);
        // The last loop value is 1000 + 2000 - 1 = 2999.
        Assert.Equal(1000 + times.Length - 1, again.GetInt("PlayerExp"));
    }

    /// <summary>
    /// The record starts with Score 1 and Highest Score 3. A whole pending file clears those, then
    /// gives Zorbits 9 and Score 7. With the last entry torn, Score reads 0: the 7 is lost, and the
    /// clear has already wiped both the 1 and the pending 5. With only a header there is nothing to
    /// replay, and the record keeps its own values.
    /// </summary>
    [Theory]
    [InlineData("whole", 7, 9)]
    [InlineData("torn last entry", 0, 9)]
    [InlineData("nothing after the header", 1, 0)]
    public void Writes_AKilledRunLeftPending_AreReplayedOverTheRecord(string leftBehind, int score, int zorbits)
    {
        using (var s = new SqliteStore(DbPath))
        {
            s.SetInt("Score", 1);
            s.SetInt("Highest Score", 3);
        }
        var pendingPath = DbPath + "-pending";
        using (var pending = new PendingWrites(pendingPath))
        {
            if (leftBehind != "nothing after the header")
            {
                // Set before the clear, so this 5 must not show up in any case.
                pending.Set("Score", System.Text.Encoding.UTF8.GetBytes("Score"), 5);
                pending.Clear();
                pending.Set("Zorbits", System.Text.Encoding.UTF8.GetBytes("Zorbits"), 9);
                pending.Set("Score", System.Text.Encoding.UTF8.GetBytes("Score"), 7);
            }
        }
        if (leftBehind == "torn last entry")
            using (var f = new FileStream(pendingPath, FileMode.Open)) f.SetLength(f.Length - 3);
        // The second open must find the same values as the first, so replaying may neither lose
        // nor change anything for the next start.
        for (int open = 0; open < 2; open++)
        {
            using var s = new SqliteStore(DbPath);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(score, s.GetInt("Score"));
            Assert.Equal(zorbits, s.GetInt("Zorbits"));
            // the clear came before the values after it, not after the record's own
            Assert.Equal(leftBehind == "nothing after the header" ? 3 : 0, s.GetInt("Highest Score"));
        }
        // The damage is reported for the torn file and must not be reported for the other two.
        Assert.Equal(leftBehind == "torn last entry", log.Contains("torn or damaged"));
    }

    /// <summary>
    /// The log's bound holds however long the stream runs: what it proves is the log passing its fold point and being
    /// folded over and over under writes that never pause (hundreds of times a second at full speed), so a few
    /// seconds stand for the 30 s run (DUSKFLIT_RECORD_STREAM_SECONDS=30 runs that).
    /// </summary>
    [Fact]
    public void A_StreamOfWritesAtFullSpeed_KeepsTheLogUnderItsBound_AndTheRecordQuickToOpen()
    {
        // An unset or unreadable variable gives 5 seconds. The invariant culture makes "2.5" mean
        // the same on any machine.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("DUSKFLIT_RECORD_STREAM_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var given) ? given : 5;
        var wal = DbPath + "-wal";
        var times = new LatencyHistogram();
        int n = 0;
        long maxWal = 0;
        // The key names are built before the stream starts, so that no timed write includes making
        // a string.
        var keys = new string[16];
        for (int k = 0; k < keys.Length; k++) keys[k] = "item " + k;
        // Lies inside the test folder, so Dispose removes it too. The copy is made while the store
        // is still open, because a normal close could fold the log away and leave nothing like a
        // killed game's files.
        var copyDir = Directory.CreateDirectory(Path.Combine(dir, "as-killed")).FullName;
        using (var s = new SqliteStore(DbPath))
        {
            var run = Stopwatch.StartNew();
            while (run.Elapsed.TotalSeconds < seconds)
            {
                long t0 = Stopwatch.GetTimestamp();
                s.SetInt(keys[n % keys.Length], n);
                // The elapsed time is worked out before Add runs, so the histogram's own cost is
                // not measured.
                times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
                n++;
                // The size is looked up on every 64th write only, to keep file queries from
                // slowing the stream.
                if (n % 64 == 0 && File.Exists(wal)) maxWal = Math.Max(maxWal, new FileInfo(wal).Length);
            }
            Assert.True(s.IsPersistent, s.SaveProblem);
            // The files as a killed game would leave them, log and all.
            foreach (var f in Directory.GetFiles(dir, "record.db*")) File.Copy(f, Path.Combine(copyDir, Path.GetFileName(f)));
        }
        // Times the constructor alone, including whatever it has to recover from the copied log.
        var open = Stopwatch.StartNew();
        using var reopened = new SqliteStore(Path.Combine(copyDir, "record.db"));
        open.Stop();
        output.WriteLine(FormattableString.Invariant(
            $"record stream: {n} writes in {seconds:F0} s, write median {times.Quantile(0.5):F1} us p99 {times.Quantile(0.99):F1} us p99.9 {times.Quantile(0.999):F1} us max {times.Max:F1} us, over 50 us {times.CountOver(50)}, wal max {maxWal / 1024} KB, open {open.Elapsed.TotalMilliseconds:F1} ms"));
        // Guards the checks after it: a stream of few writes would stay under the log's bound
        // without testing it.
        Assert.True(n > 10_000, $"only {n} writes");
        Assert.True(maxWal <= SqliteStore.LogBoundBytes, $"the log reached {maxWal / 1024} KB");
        Assert.True(open.Elapsed.TotalMilliseconds < 100, $"opening took {open.Elapsed.TotalMilliseconds:F0} ms");
        // Finds the last number written to key k, the largest i below n with i % 16 == k. For n =
        // 20 and k = 5 that is 19 - (19 - 5) % 16 = 5; for k = 2 it is 19 - 17 % 16 = 18.
        for (int k = 0; k < keys.Length; k++) Assert.Equal(n - 1 - (n - 1 - k) % keys.Length, reopened.GetInt(keys[k]));
    }

    /// <summary>Write times in tenths of a microsecond up to a millisecond, so a long run needs no list of them.</summary>
    private sealed class LatencyHistogram
    {
        /// <summary>
        /// Bucket i counts times from i / 10 us up to the next tenth. The last one, 10,000, takes
        /// everything from 1000 us upwards.
        /// </summary>
        private readonly long[] counts = new long[10_001];
        private long total;

        /// <summary>
        /// Kept exactly, because the last bucket no longer tells 1 ms from 50 ms.
        /// </summary>
        public double Max { get; private set; }

        public void Add(double us)
        {
            // 12.34 us goes to bucket 123, and 5000 us is capped to bucket 10,000.
            counts[(int)Math.Min(us * 10, counts.Length - 1)]++;
            total++;
            Max = Math.Max(Max, us);
        }

        public double Quantile(double q)
        {
            // Adds up buckets until they hold the wanted share: with 200 times and q = 0.5 it
            // returns the lower edge of the bucket that holds the 100th. An empty histogram gives
            // 0.
            long want = (long)Math.Ceiling(total * q), seen = 0;
            for (int i = 0; i < counts.Length; i++)
                if ((seen += counts[i]) >= want) return i / 10.0;
            return Max;
        }

        public long CountOver(double us)
        {
            long over = 0;
            // Starts one bucket past the limit's own: for 50 us it starts at 501, so a time of
            // 50.05 us is not counted and 50.1 us is.
            for (int i = (int)(us * 10) + 1; i < counts.Length; i++) over += counts[i];
            return over;
        }
    }

    [Fact]
    public void An_UnusableFolder_FallsBackToMemory_WithoutCrashing()
    {
        // A plain file stands where the data folder should be, so creating the folder must fail.
        var blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        using var s = new SqliteStore(Path.Combine(blocker, "record.db"));
        Assert.False(s.IsPersistent);
        Assert.Equal("the data folder can't be created", s.SaveProblem);
        s.SetInt("Score", 5);
        Assert.Equal(5, s.GetInt("Score"));
        // The write after the failed opening must not log a second error.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_RecordLockedByAnotherCopy_IsLeftUntouched()
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("Highest Score", 77);
        // Another copy of the game holds a write lock on the file.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False;Default Timeout=0");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // BEGIN EXCLUSIVE takes the lock at once instead of at the first write. The
            // transaction belongs to the connection, so it outlives this command and lasts until
            // the connection closes.
            begin.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }
        using (var locked = new SqliteStore(DbPath))
        {
            // A locked record is not a damaged one: moving it aside would take the file away from
            // the copy that is using it.
            Assert.Null(locked.MovedAsidePath);
            Assert.False(locked.IsPersistent);
        }
        // Closing ends the open transaction and frees the lock, which the next store needs in
        // order to read the record.
        other.Close();
        using var later = new SqliteStore(DbPath);
        Assert.Equal(77, later.GetInt("Highest Score"));
    }

    private static void Sql(string db, string sql)
    {
        // Without pooling the file is really closed on return, so the caller can read its bytes
        // and the store can move it.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        Exec(c, sql);
    }

    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Root writes through file modes, so there the file is made immutable instead.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool MakeReadOnly(string file)
    {
        // Returns false only on the root path, when chattr is missing or refuses, for instance on
        // a file system without that flag; the caller then skips the test.
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            return true;
        }
        return RunQuiet("chattr", "+i", file);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void MakeWritable(string file)
    {
        // Must take the same branch as MakeReadOnly, since a mode change is refused while the
        // immutable flag is set.
        if (Environment.UserName == "root") RunQuiet("chattr", "-i", file);
        else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>
    /// True only for exit code 0. A program that can't be started raises Win32Exception, which
    /// counts as a plain failure here.
    /// </summary>
    private static bool RunQuiet(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // Log is static and outlives the test, so a sink left in it would go on collecting lines
        // from later tests.
        Log.RemoveSink(log);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
