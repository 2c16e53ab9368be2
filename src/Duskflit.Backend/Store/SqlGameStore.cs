using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Backend.Store;

/// <summary>
/// The store's statements, written once in the SQL that SQLite and PostgreSQL share. Every value goes in as a
/// parameter; table and column names are constants of this file.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    // Expired rows are swept a few at a time while new ones are written, so the tables do not grow without bound.
    private const int SweepBatch = 100;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract string[] SchemaStatements { get; }
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>Serialises writers where the database cannot run them side by side (SQLite); a no-op elsewhere.</summary>
    protected virtual ValueTask<IDisposable?> WriteLockAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract ValueTask DisposeAsync();

    public virtual async Task InitialiseAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        foreach (var sql in SchemaStatements) await ExecAsync(c, null, sql, ct);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task<int> WriteAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, sql, ct, args);
    }

    public async Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name, salt, hash, iterations FROM accounts WHERE name_key = @k", ("@k", nameKey));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Account(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), (byte[])r.GetValue(3), r.GetInt32(4));
    }

    public async Task<string?> FindAccountNameAsync(string accountId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT name FROM accounts WHERE id = @id", ("@id", accountId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<bool> TryCreateAccountAsync(Account a, string nameKey, long nowMs, CancellationToken ct)
    {
        try
        {
            await WriteAsync("INSERT INTO accounts (id, name, name_key, salt, hash, iterations, created_at) VALUES (@id, @n, @k, @s, @h, @i, @t)", ct,
                ("@id", a.Id), ("@n", a.Name), ("@k", nameKey), ("@s", a.Salt), ("@h", a.Hash), ("@i", a.Iterations), ("@t", nowMs));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task AddAccessTokenAsync(byte[] tokenHash, AccessToken t, long nowMs, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO access_tokens (hash, account_id, app_id, expires_at) VALUES (@h, @a, @app, @e)", ct,
            ("@h", tokenHash), ("@a", t.AccountId), ("@app", t.AppId), ("@e", t.ExpiresAtMs));
        await ExecAsync(c, null, $"DELETE FROM access_tokens WHERE hash IN (SELECT hash FROM access_tokens WHERE expires_at < @now LIMIT {SweepBatch})", ct,
            ("@now", nowMs));
    }

    public async Task<AccessToken?> FindAccessTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT account_id, app_id, expires_at FROM access_tokens WHERE hash = @h", ("@h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new AccessToken(r.GetString(0), r.GetString(1), r.GetInt64(2));
    }

    public async Task<(string? PlayerId, bool Created)> FindOrCreatePlayerAsync(string facebookId, bool create, Func<string> newId, long nowMs, CancellationToken ct)
    {
        var existing = await FindPlayerByFacebookIdAsync(facebookId, ct);
        if (existing != null || !create) return (existing, false);
        int inserted = await WriteAsync("INSERT INTO players (id, facebook_id, created_at) VALUES (@id, @fb, @t) ON CONFLICT (facebook_id) DO NOTHING", ct,
            ("@id", newId()), ("@fb", facebookId), ("@t", nowMs));
        // A concurrent first login may have linked the id first: both get the same player.
        return (await FindPlayerByFacebookIdAsync(facebookId, ct), inserted == 1);
    }

    private async Task<string?> FindPlayerByFacebookIdAsync(string facebookId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id FROM players WHERE facebook_id = @fb", ("@fb", facebookId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task AddSessionAsync(byte[] ticketHash, Session s, long nowMs, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO sessions (hash, player_id, expires_at) VALUES (@h, @p, @e)", ct,
            ("@h", ticketHash), ("@p", s.PlayerId), ("@e", s.ExpiresAtMs));
        await ExecAsync(c, null, $"DELETE FROM sessions WHERE hash IN (SELECT hash FROM sessions WHERE expires_at < @now LIMIT {SweepBatch})", ct,
            ("@now", nowMs));
    }

    public async Task<Session?> FindSessionAsync(byte[] ticketHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, expires_at FROM sessions WHERE hash = @h", ("@h", ticketHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Session(r.GetString(0), r.GetInt64(1));
    }

    public Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct) =>
        WriteAsync("UPDATE players SET display_name = @n WHERE id = @id", ct, ("@n", name), ("@id", playerId));

    public Task SetAvatarUrlAsync(string playerId, string url, CancellationToken ct) =>
        WriteAsync("UPDATE players SET avatar_url = @u WHERE id = @id", ct, ("@u", url), ("@id", playerId));

    private const string StatisticUpsert =
        "INSERT INTO statistics (player_id, name, value, achieved_at) VALUES (@p, @n, @v, @t) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, achieved_at = excluded.achieved_at " +
        "WHERE excluded.value > statistics.value";

    public async Task SubmitStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> values, long nowUs, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        if (values.Count == 1)
        {
            await ExecAsync(c, null, StatisticUpsert, ct, ("@p", playerId), ("@n", values[0].Name), ("@v", values[0].Value), ("@t", nowUs));
            return;
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (name, value) in values)
            await ExecAsync(c, tx, StatisticUpsert, ct, ("@p", playerId), ("@n", name), ("@v", value), ("@t", nowUs));
        await tx.CommitAsync(ct);
    }

    public async Task<bool> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, IReadOnlyList<string> remove, string permission, int maxKeys, long nowMs, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (key, value) in set)
        {
            await ExecAsync(c, tx,
                "INSERT INTO user_data (player_id, key, value, permission, updated_at) VALUES (@p, @k, @v, @perm, @t) " +
                "ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at", ct,
                ("@p", playerId), ("@k", key), ("@v", value), ("@perm", permission), ("@t", nowMs));
        }
        foreach (var key in remove)
            await ExecAsync(c, tx, "DELETE FROM user_data WHERE player_id = @p AND key = @k", ct, ("@p", playerId), ("@k", key));
        await using (var count = Command(c, tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", playerId)))
        {
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) > maxKeys)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
        }
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<IReadOnlyDictionary<string, UserDataRecord>> GetUserDataAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT key, value, updated_at, permission FROM user_data WHERE player_id = @p ORDER BY key", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct)) data[r.GetString(0)] = new UserDataRecord(r.GetString(1), r.GetInt64(2), r.GetString(3));
        return data;
    }

    public async Task<bool> PlayerExistsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT 1 FROM players WHERE id = @id", ("@id", playerId));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, int start, int count, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT s.player_id, s.value, p.display_name, p.avatar_url FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = @n ORDER BY s.value DESC, s.achieved_at, s.player_id LIMIT @c OFFSET @o",
            ("@n", statistic), ("@c", count), ("@o", start));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeaderboardRow>(count);
        while (await r.ReadAsync(ct))
        {
            rows.Add(new LeaderboardRow(r.GetString(0), r.GetInt32(1),
                r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }
        return rows;
    }
}
