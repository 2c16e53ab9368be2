/*
 * Keeps accounts, access tokens, sessions, players, their data and their statistics in one SQL
 * database, through statements that a subclass runs by supplying connections and a schema. A read
 * opens a connection, runs its query and maps columns by position. Apart from creating the tables,
 * writes take WriteLockAsync before they open a connection and release it after closing it.
 * Statistics go another way: SubmitStatisticsAsync queues them, WriteStatisticsLoop merges and
 * writes them in batches, and the caller's task ends with its batch. InitialiseAsync has to run
 * before the tables are used, and DrainWritersAsync ends the queue at shutdown.
 */
using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Duskflit.Backend.Store;

/// <summary>
/// The store's statements, written once in the SQL that SQLite and PostgreSQL share. Every value goes in as a
/// parameter; table and column names are constants of this file. One database holds both the identity stand-in's
/// tables and the backend's.
/// </summary>
public abstract partial class SqlGameStore : IIdentityStore, IGameStore, IAsyncDisposable
{
    // Expired rows are swept a few at a time while new ones are written, so the tables do not grow without bound.
    private const int SweepBatch = 100;

    /// <summary>
    /// The caller owns the connection and disposes it at the end of each operation, so nothing may
    /// rely on connection state left by an earlier call.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract string[] SchemaStatements { get; }
    /// <summary>
    /// Used as an exception filter in TryCreateAccountAsync: true turns the failure into a plain
    /// false answer, and false lets the exception go on to the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>Serialises writers where the database cannot run them side by side (SQLite); a no-op elsewhere.</summary>
    protected virtual ValueTask<IDisposable?> WriteLockAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// An implementation awaits DrainWritersAsync before it closes anything OpenAsync or
    /// WriteLockAsync needs, because the queued batches still use both.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>Creates the tables when missing.</summary>
    public virtual async Task InitialiseAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The statements run in array order with no transaction around them, so one may rely on
        // what those before it created.
        foreach (var sql in SchemaStatements) await ExecAsync(c, null, sql, ct);
    }

    /// <summary>
    /// Builds a command the caller must dispose. With a null transaction a statement commits on its
    /// own; inside an open transaction the caller has to pass it, so that the statement belongs to
    /// it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET writes SQL NULL as DBNull.Value, so callers can pass a plain null, as
            // AddSessionAsync may for a session without a title.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Answers the number of rows changed. Callers decide on it: FinishRunAsync takes anything but
    /// 1 as a lost lease.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Runs a single statement under the write lock. It takes the lock itself, so a method that
    /// already holds it calls ExecAsync instead.
    /// </summary>
    private async Task<int> WriteAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        // Declared before the connection so that it is released after it: using declarations are
        // disposed in reverse order, and the next writer starts only once this connection is
        // closed.
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, sql, ct, args);
    }

    /// <summary>
    /// Looks the account up by its key, not by the name as typed, so the caller must derive nameKey
    /// just as it was derived when the account was stored. Null when no account has it.
    /// </summary>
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
        // The cast covers two cases: no row gives null and an SQL NULL gives DBNull, and both come
        // out as null.
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Inserts without asking first and lets the database's uniqueness rule decide. With a look-up
    /// before the insert, two sign-ups at once could both find the name free.
    /// </summary>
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

    /// <summary>
    /// Stores the token by its hash, then sweeps. A sweep removes at most SweepBatch rows, and only
    /// those with expires_at below nowMs, so a row expiring at exactly nowMs stays for a later one.
    /// </summary>
    public async Task AddAccessTokenAsync(byte[] tokenHash, AccessToken t, long nowMs, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO access_tokens (hash, account_id, app_id, expires_at) VALUES (@h, @a, @app, @e)", ct,
            ("@h", tokenHash), ("@a", t.AccountId), ("@app", t.AppId), ("@e", t.ExpiresAtMs));
        await ExecAsync(c, null, $"DELETE FROM access_tokens WHERE hash IN (SELECT hash FROM access_tokens WHERE expires_at < @now LIMIT {SweepBatch})", ct,
            ("@now", nowMs));
    }

    /// <summary>
    /// Ends the token only. Sessions that carry its hash are rows of their own and end through
    /// EndSessionsOfTokenAsync. A hash that matches no row is no error.
    /// </summary>
    public Task EndAccessTokenAsync(byte[] tokenHash, CancellationToken ct) =>
        WriteAsync("DELETE FROM access_tokens WHERE hash = @h", ct, ("@h", tokenHash));

    public Task EndAccountTokensAsync(string accountId, CancellationToken ct) =>
        WriteAsync("DELETE FROM access_tokens WHERE account_id = @a", ct, ("@a", accountId));

    /// <summary>
    /// Recomputes every account's name key with the given function when the stored version is below
    /// the one asked for, and answers how many accounts lost their key to an earlier one. It all
    /// happens in one transaction, so a failure part-way leaves the old keys and the old version in
    /// place.
    /// </summary>
    public async Task<int> RekeyAccountsAsync(int version, Func<string, string> key, CancellationToken ct)
    {
        using var held = await WriteLockAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // A missing row counts as older than any version, so the rekeying goes ahead. Returning
        // here disposes the transaction without a commit, and nothing has been written yet.
        await using (var ask = Command(c, tx, "SELECT value FROM store_meta WHERE name = 'name_keys'"))
            if (await ask.ExecuteScalarAsync(ct) is object v && Convert.ToInt64(v) >= version) return 0;
        var rows = new List<(string Id, string Name, string Key)>();
        // The rows are read to the end and the reader closed before the updates use the same
        // connection. Oldest first matters: the first account to claim a key below keeps it.
        await using (var all = Command(c, tx, "SELECT id, name, name_key FROM accounts ORDER BY created_at, id"))
        await using (var r = await all.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        // Every key moves aside first, so that a new key may take the place of another account's old one.
        await ExecAsync(c, tx, "UPDATE accounts SET name_key = '\u0001' || id", ct);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        int collided = 0;
        foreach (var (id, name, _) in rows)
        {
            var k = key(name);
            // Suppose the function lower-cases names: an older "Ann" and a newer "ANN" both give
            // "ann". The older account gets the key, and the newer one is counted and skipped,
            // because a second UPDATE to "ann" would clash with the first.
            if (!taken.Add(k))
            {
                collided++;
                continue; // keeps its unreachable key: the earlier account of that name stays its owner's
            }
            await ExecAsync(c, tx, "UPDATE accounts SET name_key = @k WHERE id = @id", ct, ("@k", k), ("@id", id));
        }
        // Delete and insert together replace the version whether or not a row was there. They
        // commit with the keys, so the version never claims a rekeying that did not finish.
        await ExecAsync(c, tx, "DELETE FROM store_meta WHERE name = 'name_keys'", ct);
        await ExecAsync(c, tx, "INSERT INTO store_meta (name, value) VALUES ('name_keys', @v)", ct, ("@v", (long)version));
        await tx.CommitAsync(ct);
        return collided;
    }

    /// <summary>
    /// Null when the hash is unknown. The expiry is handed back, not compared here, so a token past
    /// its time can still be found until a sweep removes it; the caller does the comparing.
    /// </summary>
    public async Task<AccessToken?> FindAccessTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT account_id, app_id, expires_at FROM access_tokens WHERE hash = @h", ("@h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new AccessToken(r.GetString(0), r.GetString(1), r.GetInt64(2));
    }

    /// <summary>
    /// A known player is answered without the write lock. With create false an unknown id gives
    /// null and nothing is written; newId is called only when an insert is tried.
    /// </summary>
    public async Task<(string? PlayerId, bool Created)> FindOrCreatePlayerAsync(string facebookId, bool create, Func<string> newId, long nowMs, CancellationToken ct)
    {
        var existing = await FindPlayerByFacebookIdAsync(facebookId, ct);
        if (existing != null || !create) return (existing, false);
        // When two first logins race, one insert counts 1 and the other meets the conflict and
        // counts 0. Both read back the same player id, but only the first is told Created.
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
        await ExecAsync(c, null, "INSERT INTO sessions (hash, player_id, expires_at, title_id, token_hash) VALUES (@h, @p, @e, @title, @token)", ct,
            ("@h", ticketHash), ("@p", s.PlayerId), ("@e", s.ExpiresAtMs), ("@title", s.TitleId), ("@token", s.TokenHash));
        await ExecAsync(c, null, $"DELETE FROM sessions WHERE hash IN (SELECT hash FROM sessions WHERE expires_at < @now LIMIT {SweepBatch})", ct,
            ("@now", nowMs));
    }

    /// <summary>
    /// Null when no session has this hash. The expiry is left for the caller to compare, and the
    /// title and token hash may be null.
    /// </summary>
    public async Task<Session?> FindSessionAsync(byte[] ticketHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, expires_at, title_id, token_hash FROM sessions WHERE hash = @h", ("@h", ticketHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Session(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : (byte[])r.GetValue(3));
    }

    public Task EndSessionAsync(byte[] ticketHash, CancellationToken ct) =>
        WriteAsync("DELETE FROM sessions WHERE hash = @h", ct, ("@h", ticketHash));

    /// <summary>
    /// A session stored without a token hash is not touched, since NULL equals nothing in SQL.
    /// </summary>
    public Task EndSessionsOfTokenAsync(byte[] tokenHash, CancellationToken ct) =>
        WriteAsync("DELETE FROM sessions WHERE token_hash = @t", ct, ("@t", tokenHash));

    /// <summary>
    /// Sessions know only the player id, so the account is reached through the players table. An id
    /// with no player deletes nothing.
    /// </summary>
    public Task EndSessionsOfAccountAsync(string facebookId, CancellationToken ct) =>
        WriteAsync("DELETE FROM sessions WHERE player_id IN (SELECT id FROM players WHERE facebook_id = @fb)", ct, ("@fb", facebookId));

    /// <summary>
    /// An unknown player id changes no row and is not reported; the same holds for
    /// SetAvatarUrlAsync.
    /// </summary>
    public Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct) =>
        WriteAsync("UPDATE players SET display_name = @n WHERE id = @id", ct, ("@n", name), ("@id", playerId));

    public Task SetAvatarUrlAsync(string playerId, string url, CancellationToken ct) =>
        WriteAsync("UPDATE players SET avatar_url = @u WHERE id = @id", ct, ("@u", url), ("@id", playerId));

    /// <summary>
    /// Keeps the highest value and the time it was first reached. With 500 stored, another 500 or a
    /// 400 changes nothing, so the earlier time still wins ties on the board; 700 replaces both
    /// value and time. Batches and FinishRunAsync share it, so its four parameter names must stay
    /// in step with both.
    /// </summary>
    protected const string StatisticUpsert =
        "INSERT INTO statistics (player_id, name, value, achieved_at) VALUES (@p, @n, @v, @t) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, achieved_at = excluded.achieved_at " +
        "WHERE excluded.value > statistics.value";

    /// <summary>One statistic to keep the maximum of.</summary>
    protected readonly record struct StatisticRow(string PlayerId, string Name, int Value, long AchievedAtUs);

    /// <summary>
    /// One caller's submit while it waits. Done is completed after the commit of the batch that
    /// holds it, or fails with that batch's exception.
    /// </summary>
    private sealed record PendingStatistics(string PlayerId, IReadOnlyList<(string Name, int Value)> Values, long NowUs, TaskCompletionSource Done);

    // Score submits are the hot write: they queue up and are written in batches, one transaction each
    // (group commit), and each caller hears back only once its batch is committed.
    private const int MaxBatch = 1024;
    /// <summary>
    /// Unbounded, so a submit never waits for room and TryWrite fails only once DrainWritersAsync
    /// has completed the channel.
    /// </summary>
    private readonly Channel<PendingStatistics> statistics = Channel.CreateUnbounded<PendingStatistics>();
    private readonly object writersLock = new();
    /// <summary>
    /// Null until the first submit starts the loops. It is checked outside the lock for speed and
    /// again inside it, so that racing first submits start one set of loops.
    /// </summary>
    private Task[]? writers;

    /// <summary>How many batches may be written side by side.</summary>
    protected virtual int StatisticWriters => 1;

    /// <summary>
    /// Queues the values and answers a task that ends when they are committed. The list is kept by
    /// reference and read later by a writer loop, so the caller must not change it before the task
    /// ends.
    /// </summary>
    public Task SubmitStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> values, long nowUs, CancellationToken ct)
    {
        if (writers == null)
        {
            lock (writersLock)
            {
                if (writers == null)
                {
                    var w = new Task[StatisticWriters];
                    for (int i = 0; i < w.Length; i++) w[i] = Task.Run(WriteStatisticsLoop);
                    // Assigned only once the array is full: DrainWritersAsync reads it without the
                    // lock and must not meet empty slots.
                    writers = w;
                }
            }
        }
        // Without this option a caller's continuation could run inside TrySetResult, on the writer
        // loop, and hold up the next batch.
        var pending = new PendingStatistics(playerId, values, nowUs, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!statistics.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name);
        return pending.Done.Task;
    }

    /// <summary>
    /// Takes whatever is waiting, up to MaxBatch requests, so batches grow by themselves under load
    /// and a lone submit does not wait for company. The loop ends once the channel is completed and
    /// empty.
    /// </summary>
    private async Task WriteStatisticsLoop()
    {
        var batch = new List<PendingStatistics>(MaxBatch);
        var merged = new Dictionary<(string, string), StatisticRow>();
        var rows = new List<StatisticRow>(MaxBatch);
        var reader = statistics.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            merged.Clear();
            rows.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            // With several loops, another may have taken the requests between the wait and the
            // read.
            if (batch.Count == 0) continue;
            // One row per player and statistic: the best value of the batch, from the first request that sent it.
            foreach (var p in batch)
                foreach (var (name, value) in p.Values)
                {
                    var key = (p.PlayerId, name);
                    // Only a strictly greater value replaces the one seen. If a player sends 300,
                    // 500 and 500 in one batch, the row keeps the time of the first 500, as the
                    // upsert would have done one by one.
                    if (!merged.TryGetValue(key, out var seen) || value > seen.Value) merged[key] = new StatisticRow(p.PlayerId, name, value, p.NowUs);
                }
            rows.AddRange(merged.Values);
            // The same order in every batch, so two writers side by side never wait on each other in a cycle.
            rows.Sort((a, b) =>
            {
                // Ordinal comparison gives the same order whatever the culture, which the shared
                // locking order depends on.
                int c = string.CompareOrdinal(a.PlayerId, b.PlayerId);
                return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
            });
            try
            {
                // No caller's token is used, since a batch carries the requests of many. The lock
                // is held for one batch at a time, which lets other writers in between.
                using (await WriteLockAsync(CancellationToken.None))
                    await WriteStatisticsAsync(rows);
                foreach (var p in batch) p.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // The transaction covers the whole batch, so all its callers get the error, and
                // the loop lives on for the next one.
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Writes a batch in one transaction; rows are unique per player and statistic.</summary>
    protected virtual async Task WriteStatisticsAsync(IReadOnlyList<StatisticRow> rows)
    {
        await using var c = await OpenAsync(CancellationToken.None);
        await using var tx = await c.BeginTransactionAsync();
        // The starting values are placeholders, overwritten before the first run. The loop sets
        // parameters by position, so their order here must match the indexes below.
        await using var cmd = Command(c, tx, StatisticUpsert, ("@p", ""), ("@n", ""), ("@v", 0), ("@t", 0L));
        foreach (var r in rows)
        {
            cmd.Parameters[0].Value = r.PlayerId;
            cmd.Parameters[1].Value = r.Name;
            cmd.Parameters[2].Value = r.Value;
            cmd.Parameters[3].Value = r.AchievedAtUs;
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    /// <summary>Lets the queued score submits finish; stores call it from DisposeAsync.</summary>
    protected async Task DrainWritersAsync()
    {
        // Refuses new submits but leaves the queued ones readable, so the loops write them out and
        // then end. When nothing was ever submitted there is no loop to wait for.
        statistics.Writer.TryComplete();
        var w = writers;
        if (w != null) await Task.WhenAll(w);
    }

    /// <summary>
    /// Applies the sets, then the removals, so a key named in both ends up removed. The permission
    /// goes to the keys in set only. Answers the new version, or null when the player would hold
    /// too many keys and nothing was written.
    /// </summary>
    public async Task<long?> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, IReadOnlyList<string> remove, string permission, int maxKeys, long nowMs, CancellationToken ct)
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
        // Counted after both steps, so only the end result matters. With maxKeys 10 and 10 keys
        // held, adding one and removing another passes at 10; adding one alone gives 11 and is
        // rolled back.
        await using (var count = Command(c, tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", playerId)))
        {
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) > maxKeys)
            {
                await tx.RollbackAsync(ct);
                return null;
            }
        }
        // In the writing transaction: two writes side by side get two versions, and a read never sees the data of
        // a version it was not told.
        long version;
        // The first write gives version 1 and each later one adds 1, even when it changed no key.
        // That leaves 0, which GetUserDataAsync answers when there is no row, to mean never
        // written.
        await using (var bump = Command(c, tx,
            "INSERT INTO user_data_versions (player_id, version) VALUES (@p, 1) " +
            "ON CONFLICT (player_id) DO UPDATE SET version = user_data_versions.version + 1 RETURNING version", ("@p", playerId)))
            version = Convert.ToInt64(await bump.ExecuteScalarAsync(ct));
        await tx.CommitAsync(ct);
        return version;
    }

    public async Task<UserData> GetUserDataAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The version first: a write between the two reads can only make the data newer than its version says, so a
        // caller that asks again from that version is sent it again rather than missing it.
        long version;
        await using (var ask = Command(c, null, "SELECT version FROM user_data_versions WHERE player_id = @p", ("@p", playerId)))
            version = await ask.ExecuteScalarAsync(ct) is object v ? Convert.ToInt64(v) : 0;
        await using var cmd = Command(c, null, "SELECT key, value, updated_at, permission FROM user_data WHERE player_id = @p ORDER BY key", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct)) data[r.GetString(0)] = new UserDataRecord(r.GetString(1), r.GetInt64(2), r.GetString(3));
        return new UserData(data, version);
    }

    /// <summary>
    /// Null names means all statistics, while an empty set gives an empty list. Names the player
    /// has no value for are left out, not answered as zero.
    /// </summary>
    public async Task<IReadOnlyList<(string Name, int Value)>> GetPlayerStatisticsAsync(string playerId, IReadOnlySet<string>? names, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, int)>();
        // A player holds a handful of statistics: the names are picked here rather than in a list parameter, which
        // the two databases spell differently.
        while (await r.ReadAsync(ct))
        {
            var name = r.GetString(0);
            if (names == null || names.Contains(name)) list.Add((name, r.GetInt32(1)));
        }
        return list;
    }

    /// <summary>
    /// Null means there is no such player; one who has set no name or avatar gets a card with
    /// nulls.
    /// </summary>
    public async Task<PlayerCard?> GetPlayerCardAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT display_name, avatar_url FROM players WHERE id = @id", ("@id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerCard(playerId, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    public async Task<bool> PlayerExistsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT 1 FROM players WHERE id = @id", ("@id", playerId));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    /// <summary>
    /// Here start is a zero-based offset, unlike the ranks, which begin at 1. The id as last sort
    /// key makes the order total, so tied rows do not swap between pages. RankAsync counts by the
    /// same order, and the two must change together.
    /// </summary>
    public virtual async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, int start, int count, CancellationToken ct)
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

    public async Task<Standing?> GetStandingAsync(string statistic, string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        LeaderboardRow row;
        long achievedAt;
        // The reader is closed at the end of this block, before RankAsync runs its own query on
        // the same connection.
        await using (var cmd = Command(c, null,
            "SELECT s.value, s.achieved_at, p.display_name, p.avatar_url FROM statistics s JOIN players p ON p.id = s.player_id " +
            "WHERE s.name = @n AND s.player_id = @p", ("@n", statistic), ("@p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            row = new LeaderboardRow(playerId, r.GetInt32(0), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3));
            achievedAt = r.GetInt64(1);
        }
        return new Standing(row, await RankAsync(c, statistic, row, achievedAt, ct));
    }

    // The rows ahead in board order (higher value, then the earlier of a tie, then the id), counted on the board's index.
    private static async Task<long> RankAsync(DbConnection c, string statistic, LeaderboardRow row, long achievedAt, CancellationToken ct)
    {
        // With rows of 900, 700 reached at time 10 and 700 reached at time 20, the last has one
        // higher value and one earlier tie ahead of it: the count is 2 and the rank 3.
        await using var cmd = Command(c, null,
            "SELECT COUNT(*) FROM statistics WHERE name = @n AND (value > @v OR (value = @v AND (achieved_at < @a OR (achieved_at = @a AND player_id < @p))))",
            ("@n", statistic), ("@v", row.Value), ("@a", achievedAt), ("@p", row.PlayerId));
        return 1 + Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Several players may match a name, so this answers a list, best first, and an empty one when
    /// nobody on this board matches. Each match costs a rank query of its own, so limit also bounds
    /// that work.
    /// </summary>
    public async Task<IReadOnlyList<Standing>> FindOnBoardByNameAsync(string statistic, string name, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var found = new List<(LeaderboardRow Row, long AchievedAt)>();
        await using (var cmd = Command(c, null,
            "SELECT s.player_id, s.value, s.achieved_at, p.display_name, p.avatar_url FROM players p JOIN statistics s ON s.player_id = p.id AND s.name = @n " +
            "WHERE lower(p.display_name) = @lower ORDER BY s.value DESC, s.achieved_at, s.player_id LIMIT @c",
            ("@n", statistic), ("@lower", LowerAsDatabase(name)), ("@c", limit)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                found.Add((new LeaderboardRow(r.GetString(0), r.GetInt32(1), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)), r.GetInt64(2)));
        }
        var standings = new List<Standing>(found.Count);
        foreach (var (row, at) in found) standings.Add(new Standing(row, await RankAsync(c, statistic, row, at, ct)));
        return standings;
    }

    /// <summary>The name as the database's lower() folds it, to meet the name index.</summary>
    protected virtual string LowerAsDatabase(string s) => s.ToLowerInvariant();

    /// <summary>
    /// Runs a statement as well, since opening a pooled connection need not reach the server.
    /// Failure shows as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }
}
