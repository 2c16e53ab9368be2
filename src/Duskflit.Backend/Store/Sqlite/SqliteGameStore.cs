/*
 * Supplies what is particular to SQLite for the shared logic in the base class SqlGameStore: the
 * schema, opening connections, the write lock and recognising duplicate keys. The constructor only
 * prepares the folder and the connection string. InitialiseAsync has to run before the tables are
 * relied on, as it upgrades an older sessions table and then hands over to the base. Connections
 * are opened per use from a pool, while one semaphore, handed out through WriteLockAsync, admits a
 * single holder at a time.
 */
using System;
using System.Data.Common;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;

namespace Duskflit.Backend.Store.Sqlite;

/// <summary>The store in one SQLite file (WAL): the default, and the embedded service's.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    // SQLite runs one writer at a time; queueing them here is cheaper than letting them collide on the file lock.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteGameStore(string path)
    {
        // Made absolute once, so a later change of working directory cannot point new connections
        // at another file.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // ReadWriteCreate lets SQLite create a missing file, but not a missing directory.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>
    /// Written to be repeated on an existing file: IF NOT EXISTS skips what is already there. For
    /// the same reason, a column added to a CREATE TABLE here does not reach an existing table;
    /// that takes an ALTER TABLE step like the one in InitialiseAsync.
    /// </summary>
    protected override string[] SchemaStatements =>
    [
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS access_tokens (hash BLOB PRIMARY KEY, account_id TEXT NOT NULL, app_id TEXT NOT NULL, expires_at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS access_tokens_expiry ON access_tokens (expires_at)",
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, facebook_id TEXT NOT NULL UNIQUE, display_name TEXT, avatar_url TEXT, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (hash BLOB PRIMARY KEY, player_id TEXT NOT NULL, expires_at INTEGER NOT NULL, title_id TEXT, token_hash BLOB)",
        "CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at)",
        "CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id)",
        "CREATE INDEX IF NOT EXISTS sessions_token ON sessions (token_hash)",
        "CREATE INDEX IF NOT EXISTS access_tokens_account ON access_tokens (account_id)",
        "CREATE TABLE IF NOT EXISTS store_meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, achieved_at INTEGER NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, achieved_at, player_id)",
        // The board page's search by name.
        "CREATE INDEX IF NOT EXISTS players_name ON players (lower(display_name))",
        "CREATE TABLE IF NOT EXISTS user_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, permission TEXT NOT NULL, updated_at INTEGER NOT NULL, PRIMARY KEY (player_id, key))",
        "CREATE TABLE IF NOT EXISTS user_data_versions (player_id TEXT PRIMARY KEY, version INTEGER NOT NULL)",
        // Uploaded runs: the queue of those waiting to be verified, and the outcome of the rest.
        "CREATE TABLE IF NOT EXISTS runs (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, submission_id TEXT NOT NULL, statistic TEXT NOT NULL, claimed_score INTEGER NOT NULL, file BLOB NOT NULL, state TEXT NOT NULL, reason TEXT, verified_score INTEGER, attempts INTEGER NOT NULL, lease TEXT, lease_until INTEGER, created_at INTEGER NOT NULL, finished_at INTEGER, ticket_seed INTEGER, ticket_at INTEGER, UNIQUE (player_id, submission_id))",
        "CREATE INDEX IF NOT EXISTS runs_open ON runs (created_at, id) WHERE state IN ('pending', 'working')",
        "CREATE INDEX IF NOT EXISTS runs_player_open ON runs (player_id) WHERE state IN ('pending', 'working')",
        "CREATE TABLE IF NOT EXISTS verified_scores (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, run_id TEXT NOT NULL, achieved_at INTEGER NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE TABLE IF NOT EXISTS run_tickets (hash BLOB PRIMARY KEY, player_id TEXT NOT NULL, seed INTEGER NOT NULL, issued_at INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS run_tickets_expiry ON run_tickets (expires_at)",
    ];

    public override async Task InitialiseAsync(CancellationToken ct)
    {
        // A file from before sessions named their title and token gets the two columns first.
        await using (var c = await OpenAsync(ct))
        {
            // ALTER TABLE cannot take a column name as a bound parameter, so name and type are
            // spliced into the SQL; they come only from this constant list.
            foreach (var (column, type) in new[] { ("title_id", "TEXT"), ("token_hash", "BLOB") })
            {
                // Gives 1 only when the table exists without the column. A new file has no
                // sessions table, so the first count is 0 and the answer 0; an old table of three
                // columns gives 3 > 0 and 0 = 0, so 1; once altered, the second count is 1 and the
                // answer 0 again.
                await using var has = Command(c, null, "SELECT (SELECT COUNT(*) FROM pragma_table_info('sessions')) > 0 AND " +
                    "(SELECT COUNT(*) FROM pragma_table_info('sessions') WHERE name = @c) = 0", ("@c", column));
                if (Convert.ToInt64(await has.ExecuteScalarAsync(ct)) == 1)
                    await ExecAsync(c, null, $"ALTER TABLE sessions ADD COLUMN {column} {type}", ct);
            }
        }
        // Has to follow the upgrade: CREATE TABLE IF NOT EXISTS leaves an old sessions table as it
        // is, and the sessions_token index would then fail on the missing token_hash column.
        await base.InitialiseAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        // Full sync (the default): every commit is on disk before its answer goes out. Other processes on the
        // file are waited for up to DefaultTimeout.
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// SqliteErrorCode is the primary result code, so a clash on a primary key and one on a UNIQUE
    /// column both arrive here as 19.
    /// </summary>
    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19; // SQLITE_CONSTRAINT

    /// <summary>
    /// The caller holds the lock until it disposes the result. A wait cancelled through ct throws
    /// before the semaphore is taken, so there is nothing to give back.
    /// </summary>
    protected override async ValueTask<IDisposable?> WriteLockAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        /// <summary>
        /// 0 while the lock is held, 1 once it has been given back.
        /// </summary>
        private int done;
        public void Dispose()
        {
            // Only the first Dispose releases. A second release would either let another writer in
            // beside the current holder or push the count past its maximum of 1, which throws.
            if (Interlocked.Exchange(ref done, 1) == 0) s.Release();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await DrainWritersAsync();
        // Pooled connections keep the file open after they are closed; this clears the pools of
        // the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        // Comes last, because a Release disposed after the semaphore would throw.
        writer.Dispose();
    }

    // SQLite's lower() folds A-Z only.
    protected override string LowerAsDatabase(string s) => string.Create(s.Length, s, static (span, src) =>
    {
        // Has to match lower(display_name) in the players_name index, so "ÄBC" becomes "Äbc";
        // ToLowerInvariant would also fold the Ä and miss the row. 'A' is 65 and 'a' is 97, hence
        // the 32.
        for (int i = 0; i < src.Length; i++) span[i] = src[i] is >= 'A' and <= 'Z' ? (char)(src[i] + 32) : src[i];
    });
}
