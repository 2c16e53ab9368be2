using System;
using System.Collections.Generic;
using System.Text;
using System.Data.Common;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Backend.Store;

/// <summary>An uploaded run as the queue holds it.</summary>
public sealed record StoredRun(string Id, string PlayerId, string Statistic, int ClaimedScore, string State, string? Reason,
    int? VerifiedScore, long CreatedAtMs);

/// <summary>A run a worker has taken: its file, and the lease that makes its answer count.</summary>
public sealed record TakenRun(string Id, string PlayerId, string Statistic, int ClaimedScore, byte[] File, int Attempts,
    string Lease, long CreatedAtMs, int? TicketSeed, long? TicketAtMs);

/// <summary>What a worker found: the state, why, and the score the run played back to.</summary>
public sealed record RunOutcome(string State, string? Reason, int? VerifiedScore);

// The queue of uploaded runs. A run is taken under a lease: a worker that dies leaves it to be taken again once the
// lease is over, and only the holder of the current lease may write its outcome, once.
public abstract partial class SqlGameStore
{
    public const string Pending = "pending", Working = "working", Verified = "verified", Refused = "refused", Unverified = "unverified";

    /// <summary>The next run to verify (oldest first), taken until <paramref name="leaseUntilMs"/>; null when none waits.</summary>
    protected virtual string TakeRunSql =>
        "UPDATE runs SET state = 'working', lease = @lease, lease_until = @until, attempts = attempts + 1 WHERE id = (" +
        "SELECT id FROM runs WHERE state = 'pending' OR (state = 'working' AND lease_until < @now) ORDER BY created_at, id LIMIT 1) " +
        "RETURNING id, player_id, statistic, claimed_score, file, attempts, lease, created_at, ticket_seed, ticket_at";

    /// <summary>Finished runs a player keeps besides those behind verified bests.</summary>
    public const int KeptRunsPerPlayer = 20;

    /// <summary>Why an upload was not queued.</summary>
    public enum AddRunProblem { None, TooManyPending, NoTicket }

    /// <summary>
    /// Adds an uploaded run as pending, using up its run ticket (when it names one) in the same transaction. An upload
    /// with a submission id the player used before adds nothing and answers the earlier run, so a retry never counts
    /// twice.
    /// </summary>
    public async Task<(StoredRun? Run, AddRunProblem Problem)> AddRunAsync(string id, string playerId, string submissionId, string statistic,
        int claimedScore, byte[] file, byte[]? ticketHash, int maxPending, long nowMs, CancellationToken ct)
    {
        using (await WriteLockAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var earlier = await FindRunAsync(c, tx, "player_id = @p AND submission_id = @s", ct, ("@p", playerId), ("@s", submissionId));
            if (earlier != null) return (earlier, AddRunProblem.None);
            await using (var count = Command(c, tx, "SELECT COUNT(*) FROM runs WHERE player_id = @p AND state IN ('pending', 'working')", ("@p", playerId)))
                if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) >= maxPending) return (null, AddRunProblem.TooManyPending);
            object? seed = null, issued = null;
            if (ticketHash != null)
            {
                await using var use = Command(c, tx, "DELETE FROM run_tickets WHERE hash = @h AND player_id = @p AND expires_at >= @now RETURNING seed, issued_at",
                    ("@h", ticketHash), ("@p", playerId), ("@now", nowMs));
                await using var r = await use.ExecuteReaderAsync(ct);
                if (!await r.ReadAsync(ct)) return (null, AddRunProblem.NoTicket);
                (seed, issued) = (r.GetInt32(0), r.GetInt64(1));
            }
            await ExecAsync(c, tx,
                "INSERT INTO runs (id, player_id, submission_id, statistic, claimed_score, file, state, attempts, created_at, ticket_seed, ticket_at) " +
                "VALUES (@id, @p, @s, @n, @v, @f, 'pending', 0, @t, @seed, @tat) ON CONFLICT (player_id, submission_id) DO NOTHING", ct,
                ("@id", id), ("@p", playerId), ("@s", submissionId), ("@n", statistic), ("@v", claimedScore), ("@f", file), ("@t", nowMs),
                ("@seed", seed), ("@tat", issued));
            var run = await FindRunAsync(c, tx, "player_id = @p AND submission_id = @s", ct, ("@p", playerId), ("@s", submissionId));
            // A player keeps the last runs and the one behind each verified best; older ones go, so uploads cannot
            // fill the database.
            await ExecAsync(c, tx,
                "DELETE FROM runs WHERE player_id = @p AND state NOT IN ('pending', 'working') " +
                "AND id NOT IN (SELECT run_id FROM verified_scores WHERE player_id = @p) " +
                $"AND id NOT IN (SELECT id FROM runs WHERE player_id = @p ORDER BY created_at DESC, id DESC LIMIT {KeptRunsPerPlayer})", ct, ("@p", playerId));
            await tx.CommitAsync(ct);
            return (run, AddRunProblem.None);
        }
    }

    public async Task<StoredRun?> FindSubmissionAsync(string playerId, string submissionId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await FindRunAsync(c, null, "player_id = @p AND submission_id = @s", ct, ("@p", playerId), ("@s", submissionId));
    }

    public async Task<StoredRun?> GetRunAsync(string id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await FindRunAsync(c, null, "id = @id", ct, ("@id", id));
    }

    private static async Task<StoredRun?> FindRunAsync(DbConnection c, DbTransaction? tx, string where, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, "SELECT id, player_id, statistic, claimed_score, state, reason, verified_score, created_at FROM runs WHERE " + where, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoredRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetInt32(6), r.GetInt64(7));
    }

    public async Task<TakenRun?> TakeRunAsync(long leaseUntilMs, long nowMs, CancellationToken ct)
    {
        using (await WriteLockAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, null, TakeRunSql, ("@lease", Guid.NewGuid().ToString("N")), ("@until", leaseUntilMs), ("@now", nowMs));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return new TakenRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), (byte[])r.GetValue(4), r.GetInt32(5), r.GetString(6),
                r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt32(8), r.IsDBNull(9) ? null : r.GetInt64(9));
        }
    }

    /// <summary>Gives a taken run back to the queue (the worker could not play it: its own fault, not the run's).</summary>
    public async Task ReleaseRunAsync(TakenRun run, CancellationToken ct)
    {
        using (await WriteLockAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await ExecAsync(c, null, "UPDATE runs SET state = 'pending', lease = NULL, lease_until = NULL WHERE id = @id AND state = 'working' AND lease = @lease", ct,
                ("@id", run.Id), ("@lease", run.Lease));
        }
    }

    /// <summary>
    /// Writes a taken run's outcome, and for a verified run its score to the board, in one transaction; false when
    /// the lease was lost (another worker has the run), so a run gets one outcome only.
    /// </summary>
    public async Task<bool> FinishRunAsync(TakenRun run, RunOutcome outcome, long nowMs, CancellationToken ct)
    {
        using (await WriteLockAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            int n = await ExecAsync(c, tx,
                "UPDATE runs SET state = @s, reason = @r, verified_score = @v, finished_at = @t, lease = NULL, lease_until = NULL " +
                "WHERE id = @id AND state = 'working' AND lease = @lease", ct,
                ("@s", outcome.State), ("@r", outcome.Reason), ("@v", outcome.VerifiedScore), ("@t", nowMs), ("@id", run.Id), ("@lease", run.Lease));
            if (n != 1)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
            if (outcome.State == Verified && outcome.VerifiedScore is int score)
            {
                // Microseconds, as the plain statistic's: a tie goes to who got there first, by the upload's time.
                long at = run.CreatedAtMs * 1000;
                await ExecAsync(c, tx, StatisticUpsert, ct, ("@p", run.PlayerId), ("@n", run.Statistic), ("@v", score), ("@t", at));
                await ExecAsync(c, tx,
                    "INSERT INTO verified_scores (player_id, name, value, run_id, achieved_at) VALUES (@p, @n, @v, @run, @t) " +
                    "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, run_id = excluded.run_id, achieved_at = excluded.achieved_at " +
                    "WHERE excluded.value > verified_scores.value", ct,
                    ("@p", run.PlayerId), ("@n", run.Statistic), ("@v", score), ("@run", run.Id), ("@t", at));
            }
            await tx.CommitAsync(ct);
            return true;
        }
    }

    /// <summary>The players of <paramref name="rows"/> whose value on the board is backed by a verified run.</summary>
    public async Task<HashSet<string>> VerifiedOfAsync(string statistic, IReadOnlyList<LeaderboardRow> rows, CancellationToken ct)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (rows.Count == 0) return found;
        var args = new (string, object?)[rows.Count + 1];
        var names = new StringBuilder();
        args[0] = ("@n", statistic);
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) names.Append(", ");
            names.Append("@p").Append(i);
            args[i + 1] = ("@p" + i, rows[i].PlayerId);
        }
        var value = new Dictionary<string, int>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows) value[row.PlayerId] = row.Value;
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"SELECT player_id, value FROM verified_scores WHERE name = @n AND player_id IN ({names})", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // A row is verified while a verified run reaches it: a plain statistic sent above it is not.
        while (await r.ReadAsync(ct))
            if (value.TryGetValue(r.GetString(0), out int shown) && r.GetInt32(1) >= shown) found.Add(r.GetString(0));
        return found;
    }

    /// <summary>A run ticket: the seed the service chose for a player's next run, and when.</summary>
    public async Task AddRunTicketAsync(byte[] hash, string playerId, int seed, long nowMs, long expiresAtMs, CancellationToken ct)
    {
        using (await WriteLockAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await ExecAsync(c, null, "INSERT INTO run_tickets (hash, player_id, seed, issued_at, expires_at) VALUES (@h, @p, @s, @t, @e)", ct,
                ("@h", hash), ("@p", playerId), ("@s", seed), ("@t", nowMs), ("@e", expiresAtMs));
            await ExecAsync(c, null, $"DELETE FROM run_tickets WHERE hash IN (SELECT hash FROM run_tickets WHERE expires_at < @now LIMIT {SweepBatch})", ct,
                ("@now", nowMs));
        }
    }
}
