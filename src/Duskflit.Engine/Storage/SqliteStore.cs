using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Duskflit.Engine;

/// <summary>
/// The player record on SQLite. Every value is loaded into memory when the record opens, so reads never touch
/// the disk; every write is committed with a full sync before it returns, so a killed process loses nothing it
/// was told was saved. A damaged file is moved aside and a fresh record started; if the disk cannot be used at
/// all, the record lives in memory for this run and says so in the log.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsertInt;

    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e)
        {
            Log.Error($"Cannot create the folder for the player record ({e.Message}); progress will not be kept after this run.");
            return;
        }
        if (!TryOpen(out var problem, out bool damaged))
        {
            Close();
            values.Clear();
            if (!damaged)
            {
                // Locked by another copy of the game, read-only, an I/O error: the file may be fine, so leave it be.
                Log.Error($"Cannot open the player record at {Path} ({problem}); it is left untouched and progress will not be kept after this run.");
                return;
            }
            MoveAside(problem);
            if (!TryOpen(out var again, out _))
            {
                Close();
                values.Clear();
                Log.Error($"Cannot open a fresh player record ({again}); progress will not be kept after this run.");
            }
        }
    }

    public string Path { get; }

    /// <summary>Where a damaged record was moved to, if this open found one.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the record lives in memory only (the disk could not be used).</summary>
    public bool IsPersistent => connection != null;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        if (upsertInt == null) return;
        try
        {
            upsertInt.Parameters["$k"].Value = key;
            upsertInt.Parameters["$v"].Value = value;
            upsertInt.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            Log.Error($"Could not save '{key}' to the player record: {e.Message}");
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        if (connection == null) return;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM record;";
            cmd.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            Log.Error($"Could not clear the player record: {e.Message}");
        }
    }

    /// <summary>
    /// For tables of other records kept in the same database file (the purchase ledger): runs <paramref name="work"/>
    /// inside one transaction on the record's connection, and when it returns true, commits it together with
    /// <paramref name="key"/> = <paramref name="value"/> written to the record (no write when the key is null), so both
    /// land or neither does. Returns false, with nothing kept, when the work declines, a statement fails (logged) or the
    /// record lives in memory only. Main thread only, like every other write.
    /// </summary>
    public bool InTransaction(Func<SqliteConnection, SqliteTransaction, bool> work, string? key = null, int value = 0)
    {
        if (connection == null || upsertInt == null) return false;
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
                upsertInt.Transaction = tx;
                upsertInt.Parameters["$k"].Value = key;
                upsertInt.Parameters["$v"].Value = value;
                upsertInt.ExecuteNonQuery();
            }
            tx.Commit();
            if (key != null) values[key] = value;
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
            upsertInt.Transaction = null;
            tx?.Dispose();
        }
    }

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private bool TryOpen(out string problem, out bool damaged)
    {
        problem = "";
        damaged = false;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 };
            connection = new SqliteConnection(cs.ToString());
            connection.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    problem = "integrity check failed: " + (result ?? "no answer");
                    damaged = true;
                    return false;
                }
            }
            Exec("CREATE TABLE IF NOT EXISTS record (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);");
            values.Clear();
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, int_value, text_value FROM record;";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    if (!r.IsDBNull(1))
                    {
                        long v = r.GetInt64(1);
                        values[key] = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
                    }
                    else if (!r.IsDBNull(2)) values[key] = r.GetString(2);
                }
            }
            upsertInt = connection.CreateCommand();
            upsertInt.CommandText =
                "INSERT INTO record (key, int_value, text_value) VALUES ($k, $v, NULL) " +
                "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;";
            upsertInt.Parameters.Add("$k", SqliteType.Text);
            upsertInt.Parameters.Add("$v", SqliteType.Integer);
            upsertInt.Prepare();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
            damaged = true;
            return false;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = Path + ".damaged-" + stamp;
        try
        {
            if (File.Exists(Path)) File.Move(Path, target, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix, overwrite: true);
            MovedAsidePath = target;
            Log.Error($"The player record at {Path} could not be read ({problem}). It was moved to {target}; starting a fresh record.");
        }
        catch (Exception e)
        {
            Log.Error($"The player record at {Path} could not be read ({problem}) nor moved aside ({e.Message}).");
        }
    }

    private void Close()
    {
        upsertInt?.Dispose();
        upsertInt = null;
        connection?.Dispose();
        connection = null;
        SqliteConnection.ClearAllPools();
    }

    public void Dispose() => Close();
}
