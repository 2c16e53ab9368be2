using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;

namespace Duskflit.Backend.Store.Postgres;

/// <summary>The store on PostgreSQL, for a hosted deployment with several service processes.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Any constant will do: it only keeps two processes from creating the schema at the same moment.
    private const long SchemaLockKey = 0x6475736b666c6974;
    private readonly NpgsqlDataSource source;

    public PostgresGameStore(string connectionString)
    {
        // The store runs a handful of fixed statements: prepared once per connection, they skip the parse and
        // plan of each call. A connection string that sets its own value keeps it.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        // Named, so the pool's metrics carry this name rather than the connection string.
        source = new NpgsqlDataSourceBuilder(b.ConnectionString) { Name = "duskflit" }.Build();
    }

    protected override string[] SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, salt BYTEA NOT NULL, hash BYTEA NOT NULL, iterations INTEGER NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS access_tokens (hash BYTEA PRIMARY KEY, account_id TEXT NOT NULL, app_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS access_tokens_expiry ON access_tokens (expires_at)",
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, facebook_id TEXT NOT NULL UNIQUE, display_name TEXT, avatar_url TEXT, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (hash BYTEA PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL, title_id TEXT, token_hash BYTEA)",
        "CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at)",
        // Added later: the title a ticket opens and the access token that opened it.
        "ALTER TABLE sessions ADD COLUMN IF NOT EXISTS title_id TEXT",
        "ALTER TABLE sessions ADD COLUMN IF NOT EXISTS token_hash BYTEA",
        "CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id)",
        "CREATE INDEX IF NOT EXISTS sessions_token ON sessions (token_hash)",
        "CREATE INDEX IF NOT EXISTS access_tokens_account ON access_tokens (account_id)",
        "CREATE TABLE IF NOT EXISTS store_meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, achieved_at, player_id)",
        // The board page's search by name.
        "CREATE INDEX IF NOT EXISTS players_name ON players (lower(display_name))",
        // The leaderboard's names and pictures come from this index alone, without a visit to each player's row.
        "CREATE INDEX IF NOT EXISTS players_card ON players (id) INCLUDE (display_name, avatar_url)",
        "CREATE TABLE IF NOT EXISTS user_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, permission TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, key))",
        "CREATE TABLE IF NOT EXISTS user_data_versions (player_id TEXT PRIMARY KEY, version BIGINT NOT NULL)",
        // Uploaded runs: the queue of those waiting to be verified, and the outcome of the rest.
        "CREATE TABLE IF NOT EXISTS runs (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, submission_id TEXT NOT NULL, statistic TEXT NOT NULL, claimed_score INTEGER NOT NULL, file BYTEA NOT NULL, state TEXT NOT NULL, reason TEXT, verified_score INTEGER, attempts INTEGER NOT NULL, lease TEXT, lease_until BIGINT, created_at BIGINT NOT NULL, finished_at BIGINT, ticket_seed INTEGER, ticket_at BIGINT, UNIQUE (player_id, submission_id))",
        "CREATE INDEX IF NOT EXISTS runs_open ON runs (created_at, id) WHERE state IN ('pending', 'working')",
        "CREATE INDEX IF NOT EXISTS runs_player_open ON runs (player_id) WHERE state IN ('pending', 'working')",
        "CREATE TABLE IF NOT EXISTS verified_scores (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, run_id TEXT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE TABLE IF NOT EXISTS run_tickets (hash BYTEA PRIMARY KEY, player_id TEXT NOT NULL, seed INTEGER NOT NULL, issued_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS run_tickets_expiry ON run_tickets (expires_at)",
        // Each board's first page is remembered by every service process together with the board's epoch; any
        // write that can change that page moves the epoch on, in the writing transaction, whichever process or
        // tool wrote it. A value below the floor (the page's last value when it was last read) cannot reach the
        // page: scores only rise and rows are never removed one by one, so at least a page of rows stays above it.
        "CREATE TABLE IF NOT EXISTS board_epochs (name TEXT PRIMARY KEY, epoch BIGINT NOT NULL, floor INTEGER NOT NULL)",
        """
        CREATE OR REPLACE FUNCTION board_statistics_written() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF NOT EXISTS (SELECT 1 FROM written) THEN RETURN NULL; END IF;
            INSERT INTO board_epochs (name, epoch, floor) SELECT DISTINCT w.name, 0, -2147483648 FROM written w
                WHERE NOT EXISTS (SELECT 1 FROM board_epochs b WHERE b.name = w.name) ON CONFLICT (name) DO NOTHING;
            UPDATE board_epochs b SET epoch = b.epoch + 1
            FROM (SELECT name, max(value) AS top FROM written GROUP BY name) w
            WHERE w.name = b.name AND w.top >= b.floor;
            RETURN NULL;
        END $$
        """,
        "CREATE OR REPLACE TRIGGER statistics_inserted AFTER INSERT ON statistics REFERENCING NEW TABLE AS written FOR EACH STATEMENT EXECUTE FUNCTION board_statistics_written()",
        "CREATE OR REPLACE TRIGGER statistics_updated AFTER UPDATE ON statistics REFERENCING NEW TABLE AS written FOR EACH STATEMENT EXECUTE FUNCTION board_statistics_written()",
        // A name or picture shown on a page, changed.
        """
        CREATE OR REPLACE FUNCTION board_players_renamed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE board_epochs b SET epoch = b.epoch + 1
            WHERE EXISTS (SELECT 1 FROM renamed p JOIN statistics s ON s.player_id = p.id WHERE s.name = b.name AND s.value >= b.floor);
            RETURN NULL;
        END $$
        """,
        "CREATE OR REPLACE TRIGGER players_renamed AFTER UPDATE ON players REFERENCING NEW TABLE AS renamed FOR EACH STATEMENT EXECUTE FUNCTION board_players_renamed()",
        // Rows taken away (by hand or by a maintenance job): every page is read afresh and floors start again.
        """
        CREATE OR REPLACE FUNCTION board_rows_removed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE board_epochs SET epoch = epoch + 1, floor = -2147483648;
            RETURN NULL;
        END $$
        """,
        "CREATE OR REPLACE TRIGGER statistics_removed AFTER DELETE OR TRUNCATE ON statistics FOR EACH STATEMENT EXECUTE FUNCTION board_rows_removed()",
        "CREATE OR REPLACE TRIGGER players_removed AFTER DELETE OR TRUNCATE ON players FOR EACH STATEMENT EXECUTE FUNCTION board_rows_removed()",
    ];

    private sealed record Page(long Epoch, LeaderboardRow[] Rows);

    // The first page of each board as last read, with the epoch it was read at. Never trusted on its own: every
    // read asks the database for the epoch first.
    private readonly ConcurrentDictionary<string, Page> pages = new(StringComparer.Ordinal);
    private const int MaxRememberedBoards = 64;

    public override async Task InitialiseAsync(CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await ExecAsync(c, null, "SELECT pg_advisory_lock(@k)", ct, ("@k", SchemaLockKey));
        try
        {
            foreach (var sql in SchemaStatements) await ExecAsync(c, null, sql, ct);
        }
        finally
        {
            await ExecAsync(c, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("@k", SchemaLockKey));
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation;

    protected override int StatisticWriters => 4;

    // Workers of every process share the queue: a run another worker holds is passed over, not waited for.
    protected override string TakeRunSql =>
        "UPDATE runs SET state = 'working', lease = @lease, lease_until = @until, attempts = attempts + 1 WHERE id = (" +
        "SELECT id FROM runs WHERE state = 'pending' OR (state = 'working' AND lease_until < @now) ORDER BY created_at, id LIMIT 1 FOR UPDATE SKIP LOCKED) " +
        "RETURNING id, player_id, statistic, claimed_score, file, attempts, lease, created_at, ticket_seed, ticket_at";

    // A whole batch in one statement and one round trip: the rows go in as arrays.
    protected override async Task WriteStatisticsAsync(IReadOnlyList<StatisticRow> rows)
    {
        var players = new string[rows.Count];
        var names = new string[rows.Count];
        var values = new int[rows.Count];
        var times = new long[rows.Count];
        for (int i = 0; i < rows.Count; i++) (players[i], names[i], values[i], times[i]) = (rows[i].PlayerId, rows[i].Name, rows[i].Value, rows[i].AchievedAtUs);
        await using var c = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO statistics (player_id, name, value, achieved_at) " +
            "SELECT * FROM unnest(@p, @n, @v, @t) AS u(player_id, name, value, achieved_at) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, achieved_at = excluded.achieved_at " +
            "WHERE excluded.value > statistics.value", c);
        cmd.Parameters.AddWithValue("p", players);
        cmd.Parameters.AddWithValue("n", names);
        cmd.Parameters.AddWithValue("v", values);
        cmd.Parameters.AddWithValue("t", times);
        await cmd.ExecuteNonQueryAsync();
    }

    public override async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, int start, int count, CancellationToken ct)
    {
        const int PageRows = Api.Validation.MaxLeaderboardRows;
        if (start < 0 || count < 1 || start + count > PageRows) return await base.GetLeaderboardAsync(statistic, start, count, ct);
        long epoch;
        await using (var c = await source.OpenConnectionAsync(ct))
        {
            await using (var ask = new NpgsqlCommand("SELECT epoch FROM board_epochs WHERE name = @n", c))
            {
                ask.Parameters.AddWithValue("n", statistic);
                if (await ask.ExecuteScalarAsync(ct) is not long e) return await base.GetLeaderboardAsync(statistic, start, count, ct);
                epoch = e;
            }
            if (!pages.TryGetValue(statistic, out var page) || page.Epoch != epoch)
            {
                page = await ReadPageAsync(c, statistic, PageRows, ct);
                if (page == null) return await base.GetLeaderboardAsync(statistic, start, count, ct);
                if (pages.Count >= MaxRememberedBoards && !pages.ContainsKey(statistic)) pages.Clear();
                pages.AddOrUpdate(statistic, page, (_, old) => old.Epoch > page.Epoch ? old : page);
                if (page.Rows.Length == PageRows)
                {
                    // Later writes below this page's last value need not move the epoch on. Only while the epoch
                    // is still the one the page was read at: a write since may have changed the page.
                    await using var floor = new NpgsqlCommand("UPDATE board_epochs SET floor = @f WHERE name = @n AND epoch = @e AND floor < @f", c);
                    floor.Parameters.AddWithValue("f", page.Rows[^1].Value);
                    floor.Parameters.AddWithValue("n", statistic);
                    floor.Parameters.AddWithValue("e", page.Epoch);
                    await floor.ExecuteNonQueryAsync(ct);
                }
            }
            if (start >= page.Rows.Length) return [];
            return new ArraySegment<LeaderboardRow>(page.Rows, start, Math.Min(count, page.Rows.Length - start));
        }
    }

    // The page and its epoch in one statement, so both come from one snapshot.
    private static async Task<Page?> ReadPageAsync(NpgsqlConnection c, string statistic, int rows, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT b.epoch, t.player_id, t.value, t.display_name, t.avatar_url FROM board_epochs b LEFT JOIN LATERAL (" +
            "SELECT s.player_id, s.value, p.display_name, p.avatar_url FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = @n ORDER BY s.value DESC, s.achieved_at, s.player_id LIMIT @c) t ON true WHERE b.name = @n", c);
        cmd.Parameters.AddWithValue("n", statistic);
        cmd.Parameters.AddWithValue("c", rows);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long epoch = -1;
        var list = new List<LeaderboardRow>(rows);
        while (await r.ReadAsync(ct))
        {
            epoch = r.GetInt64(0);
            if (r.IsDBNull(1)) continue; // a board with no rows left
            list.Add(new LeaderboardRow(r.GetString(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        }
        return epoch < 0 ? null : new Page(epoch, list.ToArray());
    }

    public override async ValueTask DisposeAsync()
    {
        await DrainWritersAsync();
        await source.DisposeAsync();
    }
}
