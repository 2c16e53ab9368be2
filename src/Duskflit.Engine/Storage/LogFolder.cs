using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Microsoft.Data.Sqlite;

namespace Duskflit.Engine;

/// <summary>
/// The record's own thread: folds the write-ahead log into the file and syncs it, a while after writes and whenever
/// the log passes <see cref="FoldAtBytes"/>. SQLite starts its log over only when a fold finds no writer in it,
/// which a stream of writes never allows, so for the fold the game's writes are turned to <see cref="Pending"/>
/// (<see cref="Diverting"/>), and moved into the database by this thread before the game writes there again.
/// Everything shared with the game thread is under <see cref="Gate"/>, held by this thread only for flag flips.
/// </summary>
internal sealed class LogFolder : IDisposable
{
    /// <summary>A log this long is folded at once, not at the next tick.</summary>
    public const long FoldAtBytes = 1 << 20;

    // How often the game thread asks this thread to look at the log's length.
    private const int LookEveryCommits = 32;

    public readonly object Gate = new();
    public readonly PendingWrites Pending;

    private readonly Thread thread;
    private readonly string path;
    private readonly string walPath;
    // If this thread falls behind (a busy machine), the game thread turns its own writes aside at this many commits.
    private readonly int divertAtCommits;
    private bool wanted, dirty, stopping, running;
    private int sinceLook, sinceFold;
    private string? lastProblem;
    private Statements? statements;

    public LogFolder(string path, PendingWrites pending, int pageSize)
    {
        this.path = path;
        walPath = path + "-wal";
        Pending = pending;
        divertAtCommits = (int)(SqliteStore.LogBoundBytes * 3 / 4 / (pageSize + 24));
        thread = new Thread(Run) { IsBackground = true, Name = "record log" };
        thread.Start();
    }

    /// <summary>True while a fold runs: writes go to <see cref="Pending"/>. Under <see cref="Gate"/>.</summary>
    public bool Diverting { get; private set; }

    /// <summary>The game thread committed to the log. Under <see cref="Gate"/>.</summary>
    public void Committed()
    {
        dirty = true;
        if (++sinceLook >= LookEveryCommits)
        {
            sinceLook = 0;
            wanted = true;
            Monitor.Pulse(Gate);
        }
        if (running && ++sinceFold >= divertAtCommits)
        {
            Diverting = true;
            Monitor.Pulse(Gate);
        }
    }

    /// <summary>Waits out a fold, for writes that cannot be turned aside. Under <see cref="Gate"/>.</summary>
    public bool WaitUntilWritable()
    {
        var waited = Stopwatch.StartNew();
        while (Diverting)
        {
            var left = TimeSpan.FromSeconds(2) - waited.Elapsed;
            if (left <= TimeSpan.Zero) return false;
            Monitor.Wait(Gate, left);
        }
        return true;
    }

    private void Run()
    {
        SqliteConnection c;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString());
            c.Open();
            Exec(c, "PRAGMA synchronous=NORMAL;");
            Exec(c, "PRAGMA wal_autocheckpoint=0;");
            // a log that grew past this (a fold held off by another program's reader) is cut back when it starts over
            Exec(c, $"PRAGMA journal_size_limit={FoldAtBytes * 2};");
            statements = new Statements(c);
        }
        catch (Exception e)
        {
            Log.Error($"The player record's log will not be folded in this run ({e.Message}); it grows until the game closes.");
            return;
        }
        lock (Gate) running = true;
        var sinceLastFold = Stopwatch.StartNew();
        bool failed = false;
        try
        {
            while (true)
            {
                bool due;
                lock (Gate)
                {
                    if (!stopping && (failed || (!wanted && !Diverting))) Monitor.Wait(Gate, SqliteStore.CheckpointInterval);
                    if (stopping) break;
                    wanted = false;
                    due = Diverting || (dirty && sinceLastFold.Elapsed >= SqliteStore.CheckpointInterval);
                }
                if (!due && LogLength() < FoldAtBytes) continue;
                sinceLastFold.Restart();
                failed = !Fold(c);
            }
        }
        finally
        {
            lock (Gate) running = false;
            statements?.Dispose();
            c.Dispose();
        }
    }

    /// <summary>One fold; false when something failed and it is worth trying again later.</summary>
    private bool Fold(SqliteConnection c)
    {
        lock (Gate) Diverting = true;
        bool ok = true;
        try
        {
            // RESTART: with no writer in the log, it folds it all and syncs, and the next write starts the log over
            // in place (truncating can wait on the file system's journal). A reader of another program may stop
            // it short: then the log just goes on, and so does the game.
            Exec(c, "PRAGMA wal_checkpoint(RESTART);");
        }
        catch (SqliteException e)
        {
            ok = Problem(e.Message);
        }
        // The batch carries the log's new header and its sync. What comes in while it is saved is left for the
        // game's next write to take along (a handful of keys): holding the game back for it would cost more.
        Dictionary<string, int> batch;
        bool cleared;
        lock (Gate) batch = Pending.Take(out cleared);
        // values saved now are in the log, not yet synced into the file: the next tick folds them
        bool saved = batch.Count > 0 || cleared;
        try
        {
            Save(batch, cleared);
            batch.Clear();
        }
        catch (SqliteException e)
        {
            lock (Gate) Pending.PutBack(batch, cleared);
            return Problem(e.Message);
        }
        lock (Gate)
        {
            try
            {
                if (Pending.IsEmpty) Pending.Restart();
            }
            catch (IOException e)
            {
                // still turned aside: the file holds entries now in the database, and replaying them is harmless
                return Problem(e.Message);
            }
            Diverting = false;
            sinceFold = 0;
            dirty = saved;
            Monitor.PulseAll(Gate);
            return ok;
        }
    }

    /// <summary>
    /// Moves a batch of pending writes into the database. An empty one still writes: the first write after a fold
    /// makes the log's new header and its sync, which belong here and not on the game thread.
    /// </summary>
    private void Save(Dictionary<string, int> batch, bool cleared)
    {
        var s = statements!;
        s.Begin.ExecuteNonQuery();
        try
        {
            if (cleared) s.Clear.ExecuteNonQuery();
            foreach (var (key, value) in batch)
            {
                s.Key.Value = key;
                s.Value.Value = value;
                s.Set.ExecuteNonQuery();
            }
            if (batch.Count == 0 && !cleared) s.Touch.ExecuteNonQuery();
            s.Commit.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            try { s.Rollback.ExecuteNonQuery(); } catch (SqliteException) { /* gone with the failure */ }
            throw;
        }
    }

    /// <summary>This thread's statements, made once: the fold's last batch is saved with the gate held.</summary>
    private sealed class Statements : IDisposable
    {
        public readonly SqliteCommand Begin, Commit, Rollback, Clear, Set, Touch;
        public readonly SqliteParameter Key, Value;

        public Statements(SqliteConnection c)
        {
            Begin = Make(c, "BEGIN IMMEDIATE;");
            Commit = Make(c, "COMMIT;");
            Rollback = Make(c, "ROLLBACK;");
            Clear = Make(c, "DELETE FROM record;");
            Set = Make(c, "INSERT INTO record (key, int_value, text_value) VALUES ($k, $v, NULL) " +
                          "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;");
            Key = Set.Parameters.Add("$k", SqliteType.Text);
            Value = Set.Parameters.Add("$v", SqliteType.Integer);
            Touch = Make(c, $"PRAGMA user_version = {SqliteStore.SchemaVersion};");
        }

        private static SqliteCommand Make(SqliteConnection c, string sql)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in new[] { Begin, Commit, Rollback, Clear, Set, Touch }) cmd.Dispose();
        }
    }

    private bool Problem(string message)
    {
        // logged once per kind, not once per tick
        if (message != lastProblem) Log.Error($"Folding the player record's log failed ({message}); trying again shortly.");
        lastProblem = message;
        return false;
    }

    private long LogLength()
    {
        try
        {
            return new FileInfo(walPath).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (Gate)
        {
            stopping = true;
            Monitor.PulseAll(Gate);
        }
        bool stopped = thread.Join(TimeSpan.FromSeconds(5));
        Pending.Dispose();
        // Nothing left pending: the file goes, so a closed record is its database alone. What is left stays for the next start.
        lock (Gate)
            if (stopped && !Diverting && Pending.IsEmpty) Pending.Delete();
    }
}
