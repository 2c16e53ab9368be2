/*
 * Asks the player to confirm one currency pack, hands a confirmed pack to the store and passes the
 * answer to the pack's own events. Ask remembers the pack, Confirm or Cancel acts on it, and Close
 * forgets it. The busy flag covers the time between Confirm and the store's answer; while it is
 * set, further questions, confirmations and cancels are ignored.
 */
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// The store's confirmation dialog over the purchase panel: "Buy 20 Zorbits for $2.99?", then a processing line
/// while the store works. Cancel reports a failed purchase, as a store's own dialog would.
/// </summary>
public sealed class StoreCheckout : Behaviour
{
    public GameObject? dialog;
    public Text? question;
    public Text? detail;
    public GameObject? buttons;
    public Text? processing;

    private static readonly string[] ProcessingTexts =
        ["Processing payment", "Processing payment.", "Processing payment..", "Processing payment..."];

    private ZorbitPackButton? asking;
    private bool busy;

    public bool Busy => busy;

    public override void Awake() => dialog?.SetActive(false);

    public void Ask(ZorbitPackButton pack)
    {
        if (busy) return;
        SoundManager.instance?.playButtonSound();
        asking = pack;
        if (question != null) question.Value = $"Buy {MonetisationSettings.Describe(new ZorbitPack(pack.amount, pack.price))}?";
        if (detail != null) detail.Value = $"{pack.price} in play money: no real payment is made.";
        buttons?.SetActive(true);
        processing?.GameObject.SetActive(false);
        dialog?.SetActive(true);
    }

    /// <summary>The dialog's Buy button.</summary>
    public void Confirm()
    {
        var pack = asking;
        if (pack == null || busy) return;
        SoundManager.instance?.playButtonSound();
        var store = ZorbitStore._instance;
        if (store == null)
        {
            Log.Error("No store is running; the purchase cannot start.");
            Close();
            pack.onPurchaseFailed?.Invoke();
            return;
        }
        // Set before Buy, because Buy can run the failed callback before it returns, for example
        // when the order cannot be opened. Set afterwards, it would undo Close and leave the
        // dialog locked.
        busy = true;
        buttons?.SetActive(false);
        processing?.GameObject.SetActive(true);
        store.Buy(pack.amount, pack.owner,
            amount =>
            {
                // Closing first lets the handler ask again at once. The local pack is needed
                // because Close clears asking.
                Close();
                pack.onPurchaseCompleted?.Invoke(amount);
            },
            () =>
            {
                Close();
                pack.onPurchaseFailed?.Invoke();
            });
    }

    /// <summary>The dialog's Cancel button: the purchase fails, nothing is charged.</summary>
    public void Cancel()
    {
        var pack = asking;
        if (pack == null || busy) return;
        SoundManager.instance?.playButtonSound();
        Close();
        pack.onPurchaseFailed?.Invoke();
    }

    public override void Update()
    {
        if (!busy || processing == null) return;
        // Three steps a second, wrapped by a mask that relies on there being exactly four texts:
        // at 2.5 seconds, 7.5 is cut to 7, and 7 & 3 picks index 3.
        processing.Value = ProcessingTexts[(int)(Time.RealTime * 3f) & 3];
    }

    private void Close()
    {
        busy = false;
        asking = null;
        dialog?.SetActive(false);
    }
}
