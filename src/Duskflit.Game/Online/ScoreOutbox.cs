using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Duskflit.Engine;
using Microsoft.Data.Sqlite;
using static Duskflit.Engine.SqliteStore;

namespace Duskflit.Game.Online;

/// <summary>A best score waiting to reach the board, with its run once the run has ended.</summary>
public readonly record struct PendingScore(string Id, int Score, byte[]? Run, int Attempts, long DueAtMs, string? RunTicket = null);

/// <summary>
/// Best scores not yet on the board, kept beside the player record so none is lost to a closed game, a dead network
/// or an error answer: a best goes in in the same transaction that writes it to the record, and leaves only once the
/// service has acknowledged it. Each has an id of its own, sent with it, so a retry never counts twice.
/// </summary>
public abstract class ScoreOutbox
{
    /// <summary>Kept at most; an older best is below every newer one, so dropping it loses nothing the board shows.</summary>
    public const int MaxEntries = 16;

    private static readonly ConditionalWeakTable<IKeyValueStore, MemoryScoreOutbox> memory = new();

    /// <summary>The outbox that lives with this record: a table in its database, or memory for a memory record.</summary>
    public static ScoreOutbox For(IKeyValueStore store)
    {
        var inner = store is RecordTap tap ? tap.Inner : store;
        return inner is SqliteStore { IsPersistent: true } sqlite
            ? new SqliteScoreOutbox(sqlite)
            : memory.GetValue(inner, s => new MemoryScoreOutbox(s));
    }

    /// <summary>Writes <paramref name="bestKey"/> = <paramref name="score"/> and queues the score, both or neither;
    /// <paramref name="runTicket"/> is the ticket of the run that made it, when the server seeded that run.</summary>
    public abstract bool Add(string id, int score, string bestKey, long dueAtMs, string? runTicket = null);

    /// <summary>Gives the run to the newest waiting score it made (same score, no run yet).</summary>
    public abstract bool AttachRun(int score, byte[] run);

    public abstract PendingScore? Oldest();

    /// <summary>Acknowledged: it leaves the outbox.</summary>
    public abstract bool Remove(string id);

    /// <summary>Not sent this time: tried again at <paramref name="dueAtMs"/>.</summary>
    public abstract bool Postpone(string id, long dueAtMs);

    public abstract int Count { get; }
}

/// <summary>The outbox as a table in the player record's SQLite database.</summary>
internal sealed class SqliteScoreOutbox : ScoreOutbox
{
    private readonly SqliteStore store;

    public SqliteScoreOutbox(SqliteStore store)
    {
        this.store = store;
        store.InTransaction((c, tx) =>
        {
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS score_outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, " +
                        "score INTEGER NOT NULL, run BLOB, attempts INTEGER NOT NULL DEFAULT 0, due_at INTEGER NOT NULL, ticket TEXT);");
            return true;
        });
    }

    public override bool Add(string id, int score, string bestKey, long dueAtMs, string? runTicket = null) => store.InTransaction((c, tx) =>
    {
        if (Exec(c, tx, "INSERT INTO score_outbox (id, score, due_at, ticket) VALUES ($id, $score, $due, $ticket);",
                ("$id", id), ("$score", score), ("$due", dueAtMs), ("$ticket", (object?)runTicket ?? DBNull.Value)) != 1)
            return false;
        Exec(c, tx, $"DELETE FROM score_outbox WHERE seq NOT IN (SELECT seq FROM score_outbox ORDER BY seq DESC LIMIT {MaxEntries});");
        return true;
    }, bestKey, score);

    public override bool AttachRun(int score, byte[] run) => store.InTransaction((c, tx) =>
        Exec(c, tx, "UPDATE score_outbox SET run = $run WHERE seq = (SELECT MAX(seq) FROM score_outbox WHERE score = $score AND run IS NULL);",
            ("$run", run), ("$score", score)) == 1);

    public override PendingScore? Oldest()
    {
        PendingScore? found = null;
        store.InTransaction((c, tx) =>
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT id, score, run, attempts, due_at, ticket FROM score_outbox ORDER BY seq LIMIT 1;";
            using var r = cmd.ExecuteReader();
            if (r.Read())
                found = new PendingScore(r.GetString(0), (int)r.GetInt64(1), r.IsDBNull(2) ? null : (byte[])r.GetValue(2), (int)r.GetInt64(3), r.GetInt64(4),
                    r.IsDBNull(5) ? null : r.GetString(5));
            return false;
        });
        return found;
    }

    public override bool Remove(string id) => store.InTransaction((c, tx) =>
        Exec(c, tx, "DELETE FROM score_outbox WHERE id = $id;", ("$id", id)) == 1);

    public override bool Postpone(string id, long dueAtMs) => store.InTransaction((c, tx) =>
        Exec(c, tx, "UPDATE score_outbox SET attempts = attempts + 1, due_at = $due WHERE id = $id;", ("$id", id), ("$due", dueAtMs)) == 1);

    public override int Count
    {
        get
        {
            long n = 0;
            store.InTransaction((c, tx) =>
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT COUNT(*) FROM score_outbox;";
                n = (long)cmd.ExecuteScalar()!;
                return false;
            });
            return (int)n;
        }
    }

}

/// <summary>The outbox of a record that lives in memory (tests, a record that could not be opened).</summary>
internal sealed class MemoryScoreOutbox(IKeyValueStore store) : ScoreOutbox
{
    private readonly List<PendingScore> entries = new();

    public override bool Add(string id, int score, string bestKey, long dueAtMs, string? runTicket = null)
    {
        if (entries.Exists(e => e.Id == id)) return false;
        store.SetInt(bestKey, score);
        entries.Add(new PendingScore(id, score, null, 0, dueAtMs, runTicket));
        if (entries.Count > MaxEntries) entries.RemoveAt(0);
        return true;
    }

    public override bool AttachRun(int score, byte[] run)
    {
        int i = entries.FindLastIndex(e => e.Score == score && e.Run == null);
        if (i < 0) return false;
        entries[i] = entries[i] with { Run = run };
        return true;
    }

    public override PendingScore? Oldest() => entries.Count > 0 ? entries[0] : null;

    public override bool Remove(string id) => entries.RemoveAll(e => e.Id == id) == 1;

    public override bool Postpone(string id, long dueAtMs)
    {
        int i = entries.FindIndex(e => e.Id == id);
        if (i < 0) return false;
        entries[i] = entries[i] with { Attempts = entries[i].Attempts + 1, DueAtMs = dueAtMs };
        return true;
    }

    public override int Count => entries.Count;
}
