using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The one writer of the Zorbits balance; one instance survives every scene load. Packs bought in the store are
/// credited through the purchase ledger, so each order raises the balance exactly once, even across a crash.
/// </summary>
public sealed class PurchaseController : Behaviour
{
    public const string BalanceKey = "Zorbits";

    public static PurchaseController? _instance;

    private PurchaseLedger? ledger;
    // the paid order whose credit is on its way through a round's handler
    private string? creditingOrder;
    private int creditingAmount;

    public override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        ledger = PurchaseLedger.For(GameEngine.Current!.Platform.Store);
        FinishInterruptedOrders();
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal PurchaseLedger Ledger => ledger ??= PurchaseLedger.For(GameEngine.Current!.Platform.Store);

    /// <summary>Adds <paramref name="delta"/> to the balance: -1 for a paid revive, a pack's amount for a purchase.</summary>
    public void purchaseZorbits(int delta)
    {
        int balance = Add(PlayerRecord.GetInt(BalanceKey), delta);
        if (creditingOrder != null && delta == creditingAmount)
        {
            var id = creditingOrder;
            creditingOrder = null;
            if (!Ledger.Credit(id, BalanceKey, balance))
                Log.Error($"Order {id} could not be credited now; it will be credited at the next start.");
            return;
        }
        PlayerRecord.SetInt(BalanceKey, balance);
    }

    /// <summary>
    /// Credits a paid order once: through the round's purchase handler while that round is still there (it also shows
    /// its status line), otherwise directly.
    /// </summary>
    internal void CreditPaid(PurchaseOrder order, Action<int>? roundHandler)
    {
        creditingOrder = order.Id;
        creditingAmount = order.Amount;
        try
        {
            roundHandler?.Invoke(order.Amount);
        }
        catch (Exception e)
        {
            Log.Error($"The purchase handler threw: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (creditingOrder != null)
            {
                // the handler did not pass the amount on (or there was no round to show it): credit it here
                purchaseZorbits(order.Amount);
            }
        }
    }

    private void FinishInterruptedOrders()
    {
        foreach (var order in Ledger.Unfinished())
        {
            if (order.State == OrderState.Paid)
            {
                int balance = Add(PlayerRecord.GetInt(BalanceKey), order.Amount);
                if (Ledger.Credit(order.Id, BalanceKey, balance))
                    Log.Info($"Credited {order.Amount} Zorbits from order {order.Id}, paid before the game last closed.");
            }
            else if (Ledger.MarkFailed(order.Id))
            {
                Log.Info($"Order {order.Id} for {order.Amount} Zorbits never reached the store before the game last closed; nothing was charged.");
            }
        }
    }

    private static int Add(int balance, int delta) => GameMath.SaturatingAdd(balance, delta);
}
