/*
 * Follows a purchase from the click on a pack, through the checkout dialog and the store's delayed
 * answer, to the credited balance. Beneath it the PurchaseLedger takes an order through Open,
 * MarkPaid and Credit, and refuses a credit out of turn. The tests wait for the answer with
 * RunUntil, then let more time pass to catch a second credit. The last two leave the panels aside
 * and call the ledger and the PurchaseController directly.
 */
using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Xunit;
using static Duskflit.Game.Tests.Monetisation.MonetisationKit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>Our own store behind the purchase panel: confirmation, processing, the answer, and the ledger under it.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// The player has to die first, since the way to the purchase panel leads over the game-over
    /// panel. On level 1 it is a revive that cannot be paid for, so the balance must be 0 there.
    /// </summary>
    private static void OpenPurchasePanel(GameHarness h, int level)
    {
        Die(h, level);
        h.Click(level == 1 ? "ReviveZorbitButton" : "InAppPurchaseButton");
        Assert.True(Shown(h, "PurchasePanel"));
    }

    [Theory]
    [InlineData(1, "Pack20", 20, true)]
    [InlineData(2, "Pack50", 50, false)]
    [InlineData(3, "Pack5", 5, false)]
    public void ABoughtPack_IsCreditedOnce_WithTheStatusLine_AndLevelOneKeepsThePanelOpen(int level, string pack, int amount, bool panelStays)
    {
        using var h = Open(level);
        OpenPurchasePanel(h, level);
        Assert.Contains("no real payment", h.Label("PlayMoneyNote"));
        h.Click(pack);
        Assert.True(Shown(h, "CheckoutDialog"));
        Assert.Equal($"Buy {amount} Zorbits?", h.Label("Question"));
        h.Click("ConfirmPurchaseButton");
        Assert.True(Shown(h, "Processing"));
        // Confirming alone credits nothing: 0.3 s into the processing the balance is still 0,
        // because the credit waits for the store's answer.
        h.Seconds(0.3f);
        Assert.Equal(0, Balance(h));
        h.RunUntil(() => Balance(h) > 0, 30, "the store's answer");
        Assert.Equal(amount, Balance(h));
        Assert.False(Shown(h, "CheckoutDialog"));
        Assert.Equal("Purchase Successful", h.Label("txtStatus"));
        Assert.True(Shown(h, "txtStatus"));
        Assert.Equal(panelStays, Shown(h, "PurchasePanel"));
        // Just one of the two panels is up after the purchase, so this expects the opposite of the
        // line above.
        Assert.Equal(!panelStays, Shown(h, "GameOverPanel"));
        var orders = Ledger(h);
        Assert.Empty(orders.Unfinished());
        h.Seconds(1.05f);
        Assert.False(Shown(h, "txtStatus"));
        // Leaves time for a second credit to show itself, should the same answer be handled twice.
        h.Seconds(2f);
        Assert.Equal(amount, Balance(h));

        // and the new balance pays for the revive
        if (panelStays) h.Click("ClosePurchaseButton");
        h.Click("ReviveZorbitButton");
        Assert.Equal(amount - 1, Balance(h));
        Assert.True(Shown(h, "ReviveWaitPanel"));
    }

    [Theory]
    [InlineData("cancelled", 0f)]
    [InlineData("declined by the store", 1f)]
    public void ACancelledOrDeclinedPurchase_ShowsPurchaseFailed_AndTheBalanceStays(string row, float failureRate)
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", 2);
        // Rates of 0 and 1 leave nothing to chance. At 1 the store declines for certain; at 0 the
        // failure can come only from the cancel button.
        using var h = Open(2, store, Quick(storeFailureRate: failureRate));
        OpenPurchasePanel(h, 2);
        h.Click("Pack5");
        if (failureRate == 0f) h.Click("CancelPurchaseButton");
        else
        {
            h.Click("ConfirmPurchaseButton");
            h.RunUntil(() => !Shown(h, "CheckoutDialog"), 60, "the store's answer");
        }
        Assert.Equal("Purchase Failed", h.Label("txtStatus"));
        Assert.True(Shown(h, "txtStatus"), row);
        Assert.True(Shown(h, "PurchasePanel"), row);
        // The balance is read after a wait, so that a late credit would be seen too.
        h.Seconds(2f);
        Assert.Equal(2, Balance(h));
        Assert.Empty(Ledger(h).Unfinished());
    }

    [Fact]
    public void APurchaseStillRunning_WhenTheLevelIsLeft_IsCreditedWithoutTouchingTheGoneRound()
    {
        using var h = Open(2);
        OpenPurchasePanel(h, 2);
        h.Click("Pack20");
        h.Click("ConfirmPurchaseButton");
        // Esc would cancel the dialog; the round's way home is called as the covered back button would
        Duskflit.Game.VirusHunt.GameManager3D._instance!.onBackButtonPress();
        h.RunUntil(() => h.Scene == 0, 10, "the menu");
        h.RunUntil(() => Balance(h) == 20, 60, "the credit");
        h.Seconds(1f);
        Assert.Equal(20, Balance(h));
        // The round that would have shown the status line is gone, so the result is reported
        // through Notice.
        Assert.Equal("Purchase complete: 20 Zorbits added.", Notice.Text);
    }

    [Fact]
    public void TheLedger_CreditsAPaidOrderOnce_AndRefusesTheSecondCredit()
    {
        var store = new MemoryStore();
        using var h = new GameHarness(startScene: 1, store: store);
        var ledger = Ledger(h);
        Assert.True(ledger.Open("a", 20));
        Assert.False(ledger.Open("a", 20));
        Assert.False(ledger.Credit("a", "Zorbits", 20)); // not paid yet
        Assert.True(ledger.MarkPaid("a"));
        Assert.True(ledger.Credit("a", "Zorbits", 20));
        // The order's state decides, not the amount: asking for 40 on a credited order adds
        // nothing, and the balance stays 20.
        Assert.False(ledger.Credit("a", "Zorbits", 40));
        Assert.Equal(20, store.GetInt("Zorbits"));
        Assert.Equal(OrderState.Credited, ledger.Find("a")!.Value.State);
    }

    [Fact]
    public void ThePurchaseController_OfALaterScene_RemovesItself_AndTheFirstKeepsCrediting()
    {
        using var h = new GameHarness(startScene: 1);
        var first = PurchaseController._instance!;
        h.Engine.LoadScene(2);
        h.Step(2);
        Assert.Same(first, PurchaseController._instance);
        Assert.Single(h.FindAll("PurchaseController"));
        // The amount is added with its sign, so 5 and then -1 leave 4. Two live controllers, or
        // one that lost its store in the scene change, would give another sum.
        first.purchaseZorbits(5);
        first.purchaseZorbits(-1);
        Assert.Equal(4, Balance(h));
        // The ZorbitStore must not be doubled by the second scene either.
        Assert.Single(h.Engine.Objects, o => o.GetComponent<ZorbitStore>() != null && !o.IsDestroyed);
    }
}
