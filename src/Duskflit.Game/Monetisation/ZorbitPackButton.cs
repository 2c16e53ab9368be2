using System;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>
/// A product button of the purchase panel: one currency pack. A press asks the checkout to confirm; the store's
/// answer reaches the round through the two bound events, the completed one with the pack's amount.
/// </summary>
public sealed class ZorbitPackButton : Behaviour
{
    public int amount;
    public string price = "";
    public StoreCheckout? checkout;
    /// <summary>The round whose handlers are bound: an answer that arrives after it has gone reaches nobody.</summary>
    public Behaviour? owner;
    public Action<int>? onPurchaseCompleted;
    public Action? onPurchaseFailed;

    /// <summary>Bound to the button's click.</summary>
    public void Press() => checkout?.Ask(this);
}
