using System;
using System.Collections.Generic;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The game's own store, in place of a platform's in-app purchases: a confirmed pack becomes an order in the
/// ledger, the "payment" (no real money) is processed for a short real-time delay, and the answer is delivered on
/// the main thread. An answer whose screen has gone still settles the order: a paid pack is credited all the same.
/// Lives on the purchase controller's object, so it survives scene loads.
/// </summary>
public sealed class ZorbitStore : Behaviour
{
    public static ZorbitStore? _instance;

    /// <summary>Real seconds between confirming and the answer.</summary>
    public float processingSeconds = 1.2f;
    /// <summary>Share of purchases the store declines, 0 to 1.</summary>
    public float failureRate;

    private sealed record Purchase(string OrderId, int Amount, float DueAt, Behaviour? Owner, Action<int>? Completed, Action? Failed);

    private readonly List<Purchase> running = new();
    private readonly Random random = new();

    public int Running => running.Count;

    /// <summary>Called between a payment and its credit (the crash test stops the process there).</summary>
    internal static Action<PurchaseOrder>? PaymentTaken;

    public override void Awake()
    {
        if (_instance != null && _instance != this) return;
        _instance = this;
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Starts a confirmed purchase of <paramref name="amount"/> Zorbits; <paramref name="completed"/> (with the amount)
    /// or <paramref name="failed"/> follows on the main thread, unless <paramref name="owner"/> has gone by then.
    /// Returns the order id, or null when the purchase could not start (failed has then run).
    /// </summary>
    public string? Buy(int amount, Behaviour? owner, Action<int>? completed, Action? failed)
    {
        var controller = PurchaseController._instance;
        var orderId = Guid.NewGuid().ToString("N");
        if (amount <= 0 || controller == null || !controller.Ledger.Open(orderId, amount))
        {
            Log.Error($"The store could not start a purchase of {amount} Zorbits.");
            failed?.Invoke();
            return null;
        }
        Log.Info($"Store: order {orderId} for {amount} Zorbits confirmed.");
        running.Add(new Purchase(orderId, amount, Time.RealTime + processingSeconds, owner, completed, failed));
        return orderId;
    }

    public override void Update()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var p = running[i];
            if (Time.RealTime < p.DueAt) continue;
            running.RemoveAt(i--);
            Settle(p);
        }
    }

    private void Settle(Purchase p)
    {
        var controller = PurchaseController._instance;
        bool owned = p.Owner != null && !p.Owner.GameObject.IsDestroyed;
        bool declined = Outside.Answer(OutsideChannels.PurchaseDeclined, failureRate > 0f && random.NextDouble() < failureRate ? 1 : 0) != 0;
        if (controller == null || declined)
        {
            controller?.Ledger.MarkFailed(p.OrderId);
            Log.Info($"Store: order {p.OrderId} declined; nothing was charged.");
            if (owned) p.Failed?.Invoke();
            return;
        }
        if (!controller.Ledger.MarkPaid(p.OrderId))
        {
            Log.Error($"Store: order {p.OrderId} could not be recorded as paid; nothing was charged.");
            if (owned) p.Failed?.Invoke();
            return;
        }
        Log.Info($"Store: order {p.OrderId} paid.");
        PaymentTaken?.Invoke(new PurchaseOrder(p.OrderId, p.Amount, OrderState.Paid));
        controller.CreditPaid(new PurchaseOrder(p.OrderId, p.Amount, OrderState.Paid), owned ? p.Completed : null);
        if (!owned) Notice.Show($"Purchase complete: {p.Amount} Zorbits added.");
    }
}
