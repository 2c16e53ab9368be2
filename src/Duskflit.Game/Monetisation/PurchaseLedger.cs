using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Duskflit.Engine;
using Microsoft.Data.Sqlite;
using static Duskflit.Engine.SqliteStore;

namespace Duskflit.Game.Monetisation;

public enum OrderState { Pending, Paid, Credited, Failed }

/// <summary>One purchase as the ledger knows it.</summary>
public readonly record struct PurchaseOrder(string Id, int Amount, OrderState State);

/// <summary>
/// Every purchase with its order id, kept beside the player record so a pack is credited exactly once:
/// pending when the player confirms, paid when the store takes the payment, credited in the same transaction that
/// raises the balance. A paid order found at start-up was interrupted between payment and credit and is credited
/// then; a pending one never reached the store and is closed as failed.
/// </summary>
public abstract class PurchaseLedger
{
    private static readonly ConditionalWeakTable<IKeyValueStore, MemoryPurchaseLedger> memoryLedgers = new();

    /// <summary>The ledger that lives with this record: a table in its database, or memory for a memory record.</summary>
    public static PurchaseLedger For(IKeyValueStore store) =>
        store is SqliteStore { IsPersistent: true } sqlite
            ? new SqlitePurchaseLedger(sqlite)
            : memoryLedgers.GetValue(store, s => new MemoryPurchaseLedger(s));

    /// <summary>Records a confirmed purchase; false when it could not be kept (then nothing may be charged).</summary>
    public abstract bool Open(string orderId, int amount);

    /// <summary>The store took the payment: a pending order becomes paid.</summary>
    public abstract bool MarkPaid(string orderId);

    /// <summary>The store declined or the player cancelled: a pending order becomes failed.</summary>
    public abstract bool MarkFailed(string orderId);

    /// <summary>
    /// A paid order becomes credited and <paramref name="balanceKey"/> takes <paramref name="newBalance"/>, both or
    /// neither; false (and no write) when the order is not paid, for example already credited.
    /// </summary>
    public abstract bool Credit(string orderId, string balanceKey, int newBalance);

    public abstract PurchaseOrder? Find(string orderId);

    /// <summary>Orders not yet credited nor failed, oldest first.</summary>
    public abstract IReadOnlyList<PurchaseOrder> Unfinished();
}

/// <summary>The ledger as a table in the player record's SQLite database.</summary>
internal sealed class SqlitePurchaseLedger : PurchaseLedger
{
    private readonly SqliteStore store;

    public SqlitePurchaseLedger(SqliteStore store)
    {
        this.store = store;
        store.InTransaction((c, tx) =>
        {
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS purchases (order_id TEXT PRIMARY KEY NOT NULL, amount INTEGER NOT NULL, " +
                        "state TEXT NOT NULL, opened_at TEXT NOT NULL, closed_at TEXT);");
            return true;
        });
    }

    public override bool Open(string orderId, int amount) => store.InTransaction((c, tx) =>
        Exec(c, tx, "INSERT INTO purchases (order_id, amount, state, opened_at) VALUES ($id, $amount, 'pending', $now);",
            ("$id", orderId), ("$amount", amount), ("$now", Now())) == 1);

    public override bool MarkPaid(string orderId) => Move(orderId, OrderState.Pending, OrderState.Paid, null, 0);

    public override bool MarkFailed(string orderId) => Move(orderId, OrderState.Pending, OrderState.Failed, null, 0);

    public override bool Credit(string orderId, string balanceKey, int newBalance) =>
        Move(orderId, OrderState.Paid, OrderState.Credited, balanceKey, newBalance);

    private bool Move(string orderId, OrderState from, OrderState to, string? key, int value) => store.InTransaction((c, tx) =>
        Exec(c, tx, "UPDATE purchases SET state = $to, closed_at = CASE WHEN $to IN ('credited', 'failed') THEN $now ELSE closed_at END " +
                    "WHERE order_id = $id AND state = $from;",
            ("$id", orderId), ("$from", Name(from)), ("$to", Name(to)), ("$now", Now())) == 1, key, value);

    public override PurchaseOrder? Find(string orderId)
    {
        PurchaseOrder? found = null;
        store.InTransaction((c, tx) =>
        {
            foreach (var o in Read(c, tx, "WHERE order_id = $id", orderId)) found = o;
            return false;
        });
        return found;
    }

    public override IReadOnlyList<PurchaseOrder> Unfinished()
    {
        var list = new List<PurchaseOrder>();
        store.InTransaction((c, tx) =>
        {
            list.AddRange(Read(c, tx, "WHERE state IN ('pending', 'paid') ORDER BY opened_at, order_id", null));
            return false;
        });
        return list;
    }

    private static List<PurchaseOrder> Read(SqliteConnection c, SqliteTransaction tx, string where, string? id)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT order_id, amount, state FROM purchases " + where + ";";
        if (id != null) cmd.Parameters.AddWithValue("$id", id);
        var list = new List<PurchaseOrder>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (TryState(r.GetString(2), out var state)) list.Add(new PurchaseOrder(r.GetString(0), (int)r.GetInt64(1), state));
        return list;
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ");

    private static string Name(OrderState s) => s switch
    {
        OrderState.Pending => "pending",
        OrderState.Paid => "paid",
        OrderState.Credited => "credited",
        _ => "failed",
    };

    private static bool TryState(string s, out OrderState state)
    {
        switch (s)
        {
            case "pending": state = OrderState.Pending; return true;
            case "paid": state = OrderState.Paid; return true;
            case "credited": state = OrderState.Credited; return true;
            case "failed": state = OrderState.Failed; return true;
            default: state = default; return false;
        }
    }
}

/// <summary>The ledger of a record that lives in memory (tests, or a disk that cannot be used): the same rules, nothing kept.</summary>
internal sealed class MemoryPurchaseLedger(IKeyValueStore store) : PurchaseLedger
{
    private readonly List<PurchaseOrder> orders = new();

    public override bool Open(string orderId, int amount)
    {
        if (IndexOf(orderId) >= 0) return false;
        orders.Add(new PurchaseOrder(orderId, amount, OrderState.Pending));
        return true;
    }

    public override bool MarkPaid(string orderId) => Move(orderId, OrderState.Pending, OrderState.Paid);
    public override bool MarkFailed(string orderId) => Move(orderId, OrderState.Pending, OrderState.Failed);

    public override bool Credit(string orderId, string balanceKey, int newBalance)
    {
        if (!Move(orderId, OrderState.Paid, OrderState.Credited)) return false;
        store.SetInt(balanceKey, newBalance);
        return true;
    }

    public override PurchaseOrder? Find(string orderId)
    {
        int i = IndexOf(orderId);
        return i >= 0 ? orders[i] : null;
    }

    public override IReadOnlyList<PurchaseOrder> Unfinished() =>
        orders.FindAll(o => o.State is OrderState.Pending or OrderState.Paid);

    private bool Move(string orderId, OrderState from, OrderState to)
    {
        int i = IndexOf(orderId);
        if (i < 0 || orders[i].State != from) return false;
        orders[i] = orders[i] with { State = to };
        return true;
    }

    private int IndexOf(string orderId) => orders.FindIndex(o => o.Id == orderId);
}
