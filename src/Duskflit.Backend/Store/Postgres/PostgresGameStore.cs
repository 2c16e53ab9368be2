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
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    protected override string[] SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, salt BYTEA NOT NULL, hash BYTEA NOT NULL, iterations INTEGER NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS access_tokens (hash BYTEA PRIMARY KEY, account_id TEXT NOT NULL, app_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS access_tokens_expiry ON access_tokens (expires_at)",
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, facebook_id TEXT NOT NULL UNIQUE, display_name TEXT, avatar_url TEXT, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (hash BYTEA PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at)",
        "CREATE TABLE IF NOT EXISTS statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
        "CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, achieved_at, player_id)",
        // The leaderboard's names and pictures come from this index alone, without a visit to each player's row.
        "CREATE INDEX IF NOT EXISTS players_card ON players (id) INCLUDE (display_name, avatar_url)",
        "CREATE TABLE IF NOT EXISTS user_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, permission TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, key))",
    ];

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

    public override async ValueTask DisposeAsync()
    {
        await DrainWritersAsync();
        await source.DisposeAsync();
    }
}
