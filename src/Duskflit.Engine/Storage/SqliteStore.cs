using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Duskflit.Engine;

/// <summary>
/// The player record on SQLite. Every value is loaded into memory when the record opens, so reads never touch the
/// disk. A write is committed to the write-ahead log before it returns (synchronous NORMAL: no disk sync on the
/// game thread), so a killed process loses nothing it was told was saved; a thread of its own folds the log into
/// the file and syncs it every couple of seconds, which bounds what a power cut can take, and as soon as the log
/// passes a megabyte, so that it stays small under any stream of writes. While a fold runs, writes go to
/// <see cref="PendingWrites"/> rather than wait for it.
/// At open the files are copied aside as found, checked, and the copy dropped once they pass; damaged files are
/// replaced by that copy's move aside and a fresh record. A record that cannot be written (read-only, full disk,
/// locked by another copy) lives in memory for this run and says why in <see cref="SaveProblem"/>.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    /// <summary>How often written values are synced into the file (what a power cut may cost at most).</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(2);

    /// <summary>The most the write-ahead log may hold on disk.</summary>
    public const long LogBoundBytes = 4 << 20;

    internal const int SchemaVersion = 1;
    private const string PendingSuffix = "-pending";
    private static readonly string[] Companions = { "-wal", "-shm", PendingSuffix };

    private readonly Dictionary<string, int> ints = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(8, StringComparer.Ordinal);
    // UTF-8 of each key written, made once per key so that a write binds it without building anything
    private readonly Dictionary<string, byte[]> keyBytes = new(32, StringComparer.Ordinal);
    private SqliteConnection? connection;
    private sqlite3_stmt? upsert, begin, commit, rollback;
    private LogFolder? folder;

    private enum Outcome { Ok, Damaged, Unreadable, Unwritable }

    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Fail("the data folder can't be created", $"Cannot create the data folder {folder} ({e.Message}); progress will not be kept after this run.");
            return;
        }
        var copy = CopyAsFound();
        var outcome = TryOpen(out var problem, out var reason);
        if (outcome == Outcome.Ok)
        {
            DeleteFiles(copy);
            return;
        }
        Close();
        if (outcome != Outcome.Damaged)
        {
            DeleteFiles(copy);
            if (outcome == Outcome.Unreadable) ClearValues();
            // Locked by another copy of the game, read-only, an I/O error: the file may be fine, so leave it be.
            Fail(reason, $"Cannot save to the player record at {Path} ({problem}); it is left untouched and progress will not be kept after this run.");
            return;
        }
        ClearValues();
        MoveAside(copy, problem);
        if (TryOpen(out var again, out var againReason) != Outcome.Ok)
        {
            Close();
            ClearValues();
            Fail(againReason, $"Cannot start a fresh player record ({again}); progress will not be kept after this run.");
        }
    }

    private SqliteStore(string path, string reason)
    {
        Path = System.IO.Path.GetFullPath(path);
        SaveProblem = reason;
        if (!File.Exists(Path)) return;
        try
        {
            // read-only and without the checks of an open: the files belong to the copy that owns them
            var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 };
            using var c = new SqliteConnection(cs.ToString());
            c.Open();
            using var read = c.CreateCommand();
            read.CommandText = "SELECT key, int_value, text_value FROM record;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                if (!r.IsDBNull(1)) ints[key] = (int)Math.Clamp(r.GetInt64(1), int.MinValue, int.MaxValue);
                else if (!r.IsDBNull(2)) strings[key] = r.GetString(2);
            }
            // what the owner's writes left pending while it folds its log is newer than the database
            List<(string? Key, int Value)> pending;
            try
            {
                pending = PendingWrites.Read(Path + PendingSuffix, out _);
            }
            catch (IOException)
            {
                pending = [];
            }
            foreach (var (key, value) in pending)
            {
                if (key == null) ClearValues();
                else
                {
                    strings.Remove(key);
                    ints[key] = value;
                }
            }
        }
        catch (Exception e)
        {
            ClearValues();
            Log.Info($"The player record at {Path} could not be read for this copy ({e.Message}); it starts from a fresh record in memory.");
        }
    }

    /// <summary>
    /// The record at <paramref name="path"/> as it stands, read once without touching its files, then kept in memory
    /// only: writes change this run and nothing on disk. <see cref="SaveProblem"/> is <paramref name="reason"/>.
    /// </summary>
    public static SqliteStore InMemoryCopyOf(string path, string reason) => new(path, reason);

    public string Path { get; }

    /// <summary>Where a damaged record was moved to, if this open found one.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the record lives in memory only (the disk could not be used).</summary>
    public bool IsPersistent => upsert != null;

    public string? SaveProblem { get; private set; }

    /// <summary>Where the files are copied as found while they are checked.</summary>
    public string CheckCopyPath => Path + ".as-found";

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var s) ? s : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        strings.Remove(key);
        ints[key] = value;
        var stmt = upsert;
        if (stmt == null) return;
        if (!keyBytes.TryGetValue(key, out var utf8)) keyBytes[key] = utf8 = Encoding.UTF8.GetBytes(key);
        var f = folder!;
        int rc;
        string message;
        lock (f.Gate)
        {
            if (f.Diverting)
            {
                try
                {
                    f.Pending.Set(key, utf8, value);
                    return;
                }
                catch (IOException e)
                {
                    rc = raw.SQLITE_IOERR;
                    message = e.Message;
                }
            }
            else
            {
                rc = f.Pending.IsEmpty ? Upsert(utf8, value) : SaveWithLeftovers(f, key, utf8, value, out message);
                if (rc == raw.SQLITE_DONE)
                {
                    f.Committed();
                    return;
                }
                message = raw.sqlite3_errmsg(connection!.Handle).utf8_to_string();
            }
        }
        Close();
        Fail(ReasonFor(rc), $"Could not save '{key}' to the player record ({message}); progress will not be kept after this run.");
    }

    private int Upsert(byte[] utf8, int value)
    {
        var stmt = upsert!;
        int rc = raw.sqlite3_bind_text(stmt, 1, utf8);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int(stmt, 2, value);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc;
    }

    private static int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc;
    }

    /// <summary>
    /// Writes what the last fold left pending (the few values that came while it ended) together with this write,
    /// in one transaction on the game thread: cheaper than the fold holding the game back while it saved them.
    /// Returns SQLITE_DONE once they are in and the pending file has started over. Under the folder's gate.
    /// </summary>
    private int SaveWithLeftovers(LogFolder f, string? key, byte[]? utf8, int value, out string message)
    {
        message = "";
        var pending = f.Pending;
        try
        {
            // In the pending file too: a kill between the commit and the file's restart replays it after them.
            if (key != null) pending.Set(key, utf8!, value);
        }
        catch (IOException e)
        {
            message = e.Message;
            return raw.SQLITE_IOERR;
        }
        int rc = Step(begin!);
        if (rc != raw.SQLITE_DONE) return rc;
        if (pending.Cleared) rc = raw.sqlite3_exec(connection!.Handle, "DELETE FROM record;") == raw.SQLITE_OK ? raw.SQLITE_DONE : raw.SQLITE_ERROR;
        foreach (var (k, v) in pending.Values)
        {
            if (rc != raw.SQLITE_DONE) break;
            rc = Upsert(keyBytes[k], v);
        }
        if (rc == raw.SQLITE_DONE) rc = Step(commit!);
        if (rc != raw.SQLITE_DONE)
        {
            message = raw.sqlite3_errmsg(connection!.Handle).utf8_to_string();
            Step(rollback!);
            return rc;
        }
        try
        {
            pending.Restart();
        }
        catch (IOException e)
        {
            // the file still holds entries now older than what the database has: no further write may go in before it is dropped
            message = e.Message;
            return raw.SQLITE_IOERR;
        }
        return raw.SQLITE_DONE;
    }

    public void DeleteAll()
    {
        ClearValues();
        if (connection == null || upsert == null) return;
        var f = folder!;
        int code;
        string message;
        lock (f.Gate)
        {
            try
            {
                if (f.Diverting) f.Pending.Clear();
                else if (!f.Pending.IsEmpty)
                {
                    f.Pending.Clear();
                    int rc = SaveWithLeftovers(f, null, null, 0, out var why);
                    if (rc != raw.SQLITE_DONE) throw new SqliteException(why, rc);
                    f.Committed();
                }
                else
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "DELETE FROM record;";
                    cmd.ExecuteNonQuery();
                    f.Committed();
                }
                return;
            }
            catch (SqliteException e)
            {
                code = e.SqliteErrorCode;
                message = e.Message;
            }
            catch (IOException e)
            {
                code = raw.SQLITE_IOERR;
                message = e.Message;
            }
        }
        Close();
        Fail(ReasonFor(code), $"Could not clear the player record ({message}); progress will not be kept after this run.");
    }

    /// <summary>One statement with its parameters, inside the transaction an <see cref="InTransaction"/> hands out.</summary>
    public static int Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// For tables of other records kept in the same database file (the purchase ledger): runs <paramref name="work"/>
    /// inside one transaction on the record's connection, and when it returns true, commits it together with
    /// <paramref name="key"/> = <paramref name="value"/> written to the record (no write when the key is null), so both
    /// land or neither does. Returns false, with nothing kept, when the work declines, a statement fails (logged) or the
    /// record lives in memory only. Main thread only, like every other write; one that comes while the log is being
    /// folded waits for the fold (a few disk syncs).
    /// </summary>
    public bool InTransaction(Func<SqliteConnection, SqliteTransaction, bool> work, string? key = null, int value = 0)
    {
        if (connection == null || upsert == null) return false;
        var f = folder!;
        lock (f.Gate)
        {
            if (!f.WaitUntilWritable())
            {
                Log.Error("A transaction on the player record's database was refused: the record's log could not be folded.");
                return false;
            }
            if (!f.Pending.IsEmpty && SaveWithLeftovers(f, null, null, 0, out var why) != raw.SQLITE_DONE)
            {
                Log.Error($"A transaction on the player record's database was refused: what the record held pending could not be saved ({why}).");
                return false;
            }
            return InTransactionNow(connection, work, key, value);
        }
    }

    private bool InTransactionNow(SqliteConnection connection, Func<SqliteConnection, SqliteTransaction, bool> work, string? key, int value)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction();
            if (!work(connection, tx))
            {
                tx.Rollback();
                return false;
            }
            if (key != null)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO record (key, int_value, text_value) VALUES ($k, $v, NULL) " +
                                  "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;";
                cmd.Parameters.AddWithValue("$k", key);
                cmd.Parameters.AddWithValue("$v", value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (key != null)
            {
                strings.Remove(key);
                ints[key] = value;
            }
            folder!.Committed();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"A transaction on the player record's database failed: {e.Message}");
            try { tx?.Rollback(); } catch (Exception) { /* already gone with the failure */ }
            return false;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    private void ClearValues()
    {
        ints.Clear();
        strings.Clear();
    }

    private void Fail(string reason, string logLine)
    {
        if (SaveProblem != null) return;
        SaveProblem = reason;
        Log.Error(logLine);
    }

    private Outcome TryOpen(out string problem, out string reason)
    {
        problem = "";
        reason = "";
        bool reading = true;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 };
            connection = new SqliteConnection(cs.ToString());
            connection.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
            // Checkpoints (the syncs) run on the checkpointer's thread, never inside a game-thread write.
            Exec("PRAGMA wal_autocheckpoint=0;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    problem = "integrity check failed: " + (result ?? "no answer");
                    return Outcome.Damaged;
                }
            }
            using (var tables = connection.CreateCommand())
            {
                // Tables but no record among them: another program's database, or ours overwritten by a foreign log.
                tables.CommandText = "SELECT count(*), coalesce(sum(name = 'record'), 0) FROM sqlite_master WHERE type IN ('table', 'view');";
                using var r = tables.ExecuteReader();
                if (r.Read() && r.GetInt64(0) > 0 && r.GetInt64(1) == 0)
                {
                    problem = "it holds no player record";
                    return Outcome.Damaged;
                }
            }
            Exec("CREATE TABLE IF NOT EXISTS record (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);");
            ClearValues();
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, int_value, text_value FROM record;";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    if (!r.IsDBNull(1)) ints[key] = (int)Math.Clamp(r.GetInt64(1), int.MinValue, int.MaxValue);
                    else if (!r.IsDBNull(2)) strings[key] = r.GetString(2);
                }
            }
            // The probe: a record that reads but cannot take a write must say so now, not drop the round's progress later.
            reading = false;
            Exec($"PRAGMA user_version={SchemaVersion};");
            int rc = raw.sqlite3_prepare_v2(connection.Handle,
                "INSERT INTO record (key, int_value, text_value) VALUES (?1, ?2, NULL) " +
                "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;", out sqlite3_stmt stmt);
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            }
            upsert = stmt;
            begin = Prepare("BEGIN IMMEDIATE;");
            commit = Prepare("COMMIT;");
            rollback = Prepare("ROLLBACK;");
            ReplayPending();
            folder = new LogFolder(Path, new PendingWrites(Path + PendingSuffix), ReadPageSize());
            return Outcome.Ok;
        }
        catch (SqliteException e) when (!IsDamage(e.SqliteErrorCode))
        {
            problem = e.Message;
            reason = ReasonFor(e.SqliteErrorCode);
            return reading ? Outcome.Unreadable : Outcome.Unwritable;
        }
        catch (SqliteException e)
        {
            // Corrupt pages, not a database, a schema that is not ours ("no such column"): all damage.
            problem = e.Message;
            return Outcome.Damaged;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            problem = "unreadable values: " + e.Message;
            return Outcome.Damaged;
        }
        catch (Exception e)
        {
            problem = e.Message;
            reason = "the record file can't be opened";
            return reading ? Outcome.Unreadable : Outcome.Unwritable;
        }
    }

    /// <summary>Errors that say nothing about the file's content: locks, permissions, the disk itself.</summary>
    private static bool IsDamage(int code) => (code & 0xFF) switch
    {
        raw.SQLITE_PERM or raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_NOMEM or raw.SQLITE_READONLY
            or raw.SQLITE_INTERRUPT or raw.SQLITE_IOERR or raw.SQLITE_FULL or raw.SQLITE_CANTOPEN or raw.SQLITE_PROTOCOL
            or raw.SQLITE_NOLFS or raw.SQLITE_AUTH => false,
        _ => true,
    };

    /// <summary>The reason as the player reads it after "Progress can't be saved: ".</summary>
    private static string ReasonFor(int code) => (code & 0xFF) switch
    {
        raw.SQLITE_READONLY => "the record file is read-only",
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another copy of the game is using the record",
        raw.SQLITE_IOERR => "the disk reported an error",
        _ => "the record file can't be opened",
    };

    /// <summary>Writes a killed run left beside the record are newer than anything in it: they are put in first.</summary>
    private void ReplayPending()
    {
        var ops = PendingWrites.Read(Path + PendingSuffix, out bool intact);
        if (!intact) Log.Info($"The player record's pending writes at {Path}{PendingSuffix} end in a torn or damaged entry; the rest was ignored.");
        if (ops.Count == 0) return;
        using var tx = connection!.BeginTransaction();
        using var clear = connection.CreateCommand();
        clear.Transaction = tx;
        clear.CommandText = "DELETE FROM record;";
        using var set = connection.CreateCommand();
        set.Transaction = tx;
        set.CommandText = "INSERT INTO record (key, int_value, text_value) VALUES ($k, $v, NULL) " +
                          "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;";
        var k = set.Parameters.Add("$k", SqliteType.Text);
        var v = set.Parameters.Add("$v", SqliteType.Integer);
        foreach (var (key, value) in ops)
        {
            if (key == null)
            {
                ClearValues();
                clear.ExecuteNonQuery();
                continue;
            }
            strings.Remove(key);
            ints[key] = value;
            k.Value = key;
            v.Value = value;
            set.ExecuteNonQuery();
        }
        tx.Commit();
        Log.Info($"The player record took {ops.Count} writes a killed run had left pending.");
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(connection!.Handle, sql, out sqlite3_stmt stmt);
        if (rc == raw.SQLITE_OK) return stmt;
        stmt?.Dispose();
        throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
    }

    private int ReadPageSize()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "PRAGMA page_size;";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Copies the record and its companions as they are, before SQLite merges anything into them.</summary>
    private string? CopyAsFound()
    {
        bool any = File.Exists(Path);
        foreach (var s in Companions) any |= File.Exists(Path + s);
        if (!any) return null;
        var copy = CheckCopyPath;
        try
        {
            DeleteFiles(copy); // a copy left by a run that was killed while checking
            if (File.Exists(Path)) File.Copy(Path, copy, overwrite: true);
            foreach (var s in Companions)
                if (File.Exists(Path + s)) File.Copy(Path + s, copy + s, overwrite: true);
            return copy;
        }
        catch (Exception e)
        {
            Log.Info($"Could not copy the player record aside before checking it ({e.Message}).");
            DeleteFiles(copy);
            return null;
        }
    }

    private static void DeleteFiles(string? basePath)
    {
        if (basePath == null) return;
        try
        {
            File.Delete(basePath);
            foreach (var s in Companions) File.Delete(basePath + s);
        }
        catch (Exception) { /* a leftover copy is replaced at the next start */ }
    }

    private void MoveAside(string? copy, string problem)
    {
        var target = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        try
        {
            if (copy != null)
            {
                // The copy is the files as found; what is on disk now may already hold a merged log.
                MoveIfThere(copy, target);
                foreach (var s in Companions) MoveIfThere(copy + s, target + s);
                File.Delete(Path);
                foreach (var s in Companions) File.Delete(Path + s);
            }
            else
            {
                MoveIfThere(Path, target);
                foreach (var s in Companions) MoveIfThere(Path + s, target + s);
            }
            MovedAsidePath = target;
            Log.Error($"The player record at {Path} could not be read ({problem}). It was moved to {target}; starting a fresh record.");
        }
        catch (Exception e)
        {
            Log.Error($"The player record at {Path} could not be read ({problem}) nor moved aside ({e.Message}).");
        }
    }

    private static void MoveIfThere(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
    }

    private void Close()
    {
        folder?.Dispose();
        folder = null;
        foreach (var stmt in new[] { upsert, begin, commit, rollback }) stmt?.Dispose();
        upsert = begin = commit = rollback = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose() => Close();

}
