/*
 * Measures how fast the database itself takes the submit statement, with no service in front of
 * it. One SQL template feeds both routes: a pgbench child process for PostgreSQL, whose
 * per-transaction log yields the latencies, and a group of threads with their own connections for
 * SQLite. Both write one row a transaction, draw player numbers from 1 to the given count as 16
 * upper-case hex digits, and return a rate with a 99th percentile in milliseconds. The tables must
 * be there beforehand, as nothing here creates them.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Duskflit.Backend.Bench;

// The store's submit statement for one row, as the service writes it (batches merge rows before it).
internal static class SubmitStatement
{
    /// <summary>
    /// The placeholders take SQL text (an expression or a parameter name), filled in by
    /// string.Format. The last WHERE keeps a best score: with 500 stored, submitting 400 or 500
    /// leaves the row as it was, yet the transaction still counts in the figures.
    /// </summary>
    public const string Sql =
        "INSERT INTO statistics (player_id, name, value, achieved_at) VALUES ({0}, {1}, {2}, {3}) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, achieved_at = excluded.achieved_at " +
        "WHERE excluded.value > statistics.value";
}

/// <summary>pgbench on the bench's cluster: the submit statement, one a transaction, on the same players.</summary>
internal static class Pgbench
{
    public static (double Tps, double P99Ms) Run(string connection, int players, int clients, int seconds, string statistic)
    {
        var exe = Find() ?? throw new InvalidOperationException("pgbench not found (Debian's postgresql package has it)");
        var c = new NpgsqlConnectionStringBuilder(connection);
        var dir = Directory.CreateTempSubdirectory("duskflit-pgbench-").FullName;
        try
        {
            var script = Path.Combine(dir, "submit.sql");
            // pgbench's random includes both ends. The casts give the bound variables a type,
            // which to_hex needs to choose its overload. Player 255 becomes 'ff', is padded to 16
            // digits and ends as 00000000000000FF.
            File.WriteAllText(script,
                $"\\set g random(1, {players})\n\\set v random(0, 999999)\n" +
                string.Format(CultureInfo.InvariantCulture, SubmitStatement.Sql, "upper(lpad(to_hex(CAST(:g AS integer)), 16, '0'))", "'" + statistic + "'", "CAST(:v AS integer)", "0") + ";\n");
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            // -n skips vacuuming pgbench's own tables, which this script doesn't use, and -l
            // writes the log read below. Threads are capped at half the processors but at least
            // one: 64 clients on 16 processors get 8.
            foreach (var a in new[]
                     {
                         "-h", c.Host ?? "127.0.0.1", "-p", c.Port.ToString(CultureInfo.InvariantCulture), "-U", c.Username ?? "postgres",
                         "-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture),
                         "-j", Math.Max(1, Math.Min(clients, Environment.ProcessorCount / 2)).ToString(CultureInfo.InvariantCulture),
                         "-T", seconds.ToString(CultureInfo.InvariantCulture), "-f", script, "-l", "--log-prefix", Path.Combine(dir, "tx"),
                         c.Database ?? "postgres",
                     })
                psi.ArgumentList.Add(a);
            // Passed through the environment, the password stays off the command line; setting it
            // this way needs UseShellExecute to be false.
            if (!string.IsNullOrEmpty(c.Password)) psi.Environment["PGPASSWORD"] = c.Password;
            using var p = Process.Start(psi)!;
            // Both pipes must be drained at once: if stderr filled up while only stdout was being
            // read, the child would block and never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"pgbench failed: {stderr.Result}");
            // A line "tps = 1234.5 (…)" gives 1234.5: six characters are cut, then the text up to
            // the next space is parsed.
            var tpsLine = output.Split('\n').First(l => l.StartsWith("tps = ", StringComparison.Ordinal));
            double tps = double.Parse(tpsLine[6..].Split(' ')[0], CultureInfo.InvariantCulture);
            // Each log line: client, transaction, latency in µs, …
            var latencies = new List<long>();
            // pgbench writes one log per thread, so the pattern gathers them all.
            foreach (var log in Directory.GetFiles(dir, "tx.*"))
                foreach (var line in File.ReadLines(log))
                {
                    var parts = line.Split(' ');
                    // Lines whose third field is not a number carry no latency and are left out.
                    if (parts.Length > 2 && long.TryParse(parts[2], CultureInfo.InvariantCulture, out var us)) latencies.Add(us);
                }
            latencies.Sort();
            // Nearest rank: of 150 sorted latencies, 148.5 rounds up to 149, so index 148 is
            // taken. Dividing by 1000 turns µs into ms; no latencies give NaN.
            double p99 = latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(latencies.Count * 0.99) - 1)] / 1000.0;
            return (tps, p99);
        }
        finally
        {
            // An IOException here is swallowed so that it can't replace the result or an earlier
            // exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string? Find()
    {
        // The directory two levels above the binary is the version. It is compared as a number, so
        // 10 beats 9, where text order would not; other names count as 0.
        var versioned = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin", "pgbench"))
                .Where(File.Exists)
                .OrderByDescending(f => int.TryParse(Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(f))), out int v) ? v : 0)
                .FirstOrDefault()
            : null;
        if (versioned != null) return versioned;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "pgbench"))) return Path.Combine(dir, "pgbench");
        return null;
    }
}

/// <summary>
/// The SQLite store's file written straight, with nothing in between: each client its own connection, the submit
/// statement one a transaction, committed with the store's settings (WAL, full sync).
/// </summary>
internal static class BareLoop
{
    /// <summary>
    /// The transaction is opened by SQL text, so SQLite itself is asked: autocommit is off exactly
    /// while a transaction is open.
    /// </summary>
    private static bool AutoCommitOn(this SqliteConnection c) => SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) != 0;

    public static async Task<(double RowsPerS, double P99Ms)> RunAsync(string path, int players, int clients, int seconds, string statistic)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 10 }.ToString();
        // The first two seconds, which include opening the connections, are left out of the
        // figures.
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        long endAt = warmUntil + Stopwatch.Frequency * seconds;
        long rows = 0, busy = 0;
        var times = new List<long>[clients];
        var threads = new Thread[clients];
        for (int i = 0; i < clients; i++)
        {
            // The lambda needs its own copy, since the loop variable is shared and moves on.
            int id = i;
            threads[i] = new Thread(() =>
            {
                var mine = times[id] = new List<long>(1 << 16);
                var rng = new Random(id * 104729 + 3);
                using var c = new SqliteConnection(cs);
                c.Open();
                using var begin = c.CreateCommand();
                begin.CommandText = "BEGIN IMMEDIATE";
                using var commit = c.CreateCommand();
                commit.CommandText = "COMMIT";
                using var rollback = c.CreateCommand();
                rollback.CommandText = "ROLLBACK";
                using var set = c.CreateCommand();
                set.CommandText = string.Format(CultureInfo.InvariantCulture, SubmitStatement.Sql, "$p", "$n", "$v", "$t");
                var p = set.Parameters.Add("$p", SqliteType.Text);
                set.Parameters.AddWithValue("$n", statistic);
                var v = set.Parameters.Add("$v", SqliteType.Integer);
                set.Parameters.AddWithValue("$t", 0L);
                while (true)
                {
                    long start = Stopwatch.GetTimestamp();
                    // The start time decides: a transaction begun before the end is finished and
                    // counted.
                    if (start >= endAt) return;
                    // Next excludes its upper bound, hence players + 1.
                    p.Value = ((long)rng.Next(1, players + 1)).ToString("X16", CultureInfo.InvariantCulture);
                    v.Value = rng.Next(0, 1_000_000);
                    try
                    {
                        // IMMEDIATE takes the write lock at the start, so the wait for other
                        // clients happens here and is part of the latency.
                        begin.ExecuteNonQuery();
                        set.ExecuteNonQuery();
                        commit.ExecuteNonQuery();
                    }
                    catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // busy or locked past the timeout
                    {
                        // If BEGIN failed there is nothing to roll back and ROLLBACK would itself
                        // fail; if a later step failed, the open transaction would make the next
                        // BEGIN fail.
                        if (!c.AutoCommitOn()) rollback.ExecuteNonQuery();
                        Interlocked.Increment(ref busy);
                        continue;
                    }
                    if (start >= warmUntil)
                    {
                        mine.Add(Stopwatch.GetTimestamp() - start);
                        Interlocked.Increment(ref rows);
                    }
                }
            }) { IsBackground = true, Name = "bare loop " + i };
            threads[i].Start();
        }
        // Join blocks, so it runs on a pool thread. After it no thread writes any more, and the
        // counters and lists can be read plainly.
        await Task.Run(() => { foreach (var t in threads) t.Join(); });
        if (busy > 0) Console.Error.WriteLine($"bare loop: {busy} transactions gave up on the write lock");
        return (rows / (double)seconds, LoadClient.P99(times));
    }
}
