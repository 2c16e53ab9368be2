/*
 * Runs purchases from the pack button to the credited balance, including refusals and answers that
 * arrive after the player has moved on. Most tests open the purchase panel through
 * OpenPurchasePanel, pick a pack, confirm it and step until the store answers. They then compare
 * the panels, the status line and the Zorbits in the store, and some also check that the ledger
 * has no unfinished order. The last two leave the panels out and call the ledger and the
 * PurchaseController directly.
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
    /// Ends the round first, because the panel is reached from the game-over card. In level 1 this
    /// relies on an empty balance: with Zorbits left, the same button would pay for a revive.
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
        // The quick settings give the store 0.5 s to process, so at 0.3 s nothing may have been
        // credited yet.
        h.Seconds(0.3f);
        Assert.Equal(0, Balance(h));
        h.RunUntil(() => Balance(h) > 0, 30, "the store's answer");
        Assert.Equal(amount, Balance(h));
        Assert.False(Shown(h, "CheckoutDialog"));
        Assert.Equal("Purchase Successful", h.Label("txtStatus"));
        Assert.True(Shown(h, "txtStatus"));
        Assert.Equal(panelStays, Shown(h, "PurchasePanel"));
        Assert.Equal(!panelStays, Shown(h, "GameOverPanel"));
        var orders = Ledger(h);
        Assert.Empty(orders.Unfinished());
        h.Seconds(1.05f);
        Assert.False(Shown(h, "txtStatus"));
        // More time passes after the credit, so a second one for the same order would show in the
        // balance.
        h.Seconds(2f);
        Assert.Equal(amount, Balance(h));

        // and the new balance pays for the revive
        if (panelStays) h.Click("ClosePurchaseButton");
        h.Click("ReviveZorbitButton");
        // One Zorbit pays for the revive, so a pack of 20 leaves 19.
        Assert.Equal(amount - 1, Balance(h));
        Assert.True(Shown(h, "ReviveWaitPanel"));
    }

    /// <summary>
    /// A failure rate of 0 goes with a press on Cancel, and a rate of 1 makes the store decline a
    /// confirmed order. Both must end in the same message, with no unfinished order in the ledger.
    /// </summary>
    [Theory]
    [InlineData("cancelled", 0f)]
    [InlineData("declined by the store", 1f)]
    public void ACancelledOrDeclinedPurchase_ShowsPurchaseFailed_AndTheBalanceStays(string row, float failureRate)
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", 2);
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
        h.Seconds(2f);
        Assert.Equal(2, Balance(h));
        Assert.Empty(Ledger(h).Unfinished());
    }

    /// <summary>
    /// With no Zorbits the player stays on the game-over card until the answer comes. With one, the
    /// player pays for a revive first, so the answer must leave the count-down alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void AnAnswerAfterThePanelWasLeft_CreditsThePack_AndChangesNoOtherScreen(int level, int zorbits)
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", zorbits);
        using var h = Open(level, store);
        var ship = level == 3 ? Duskflit.Game.Space.GameManagerSpace._instance!.player : null;
        OpenPurchasePanel(h, level);
        h.Click("Pack5");
        h.Click("ConfirmPurchaseButton");
        // the processing card covers the panel, Esc included; the panel's Close is what leaves it while the order runs on
        h.PressKey(Key.Escape);
        Assert.True(Shown(h, "Processing"));
        // The processing card covers the panel's Close button, so the round's own close method is
        // called instead.
        Close(level);
        Assert.True(Shown(h, "GameOverPanel"));
        AwaitCard(h);
        if (zorbits > 0) h.Click("ReviveZorbitButton");
        h.RunUntil(() => Balance(h) >= 5, 60, "the store's answer");
        // Both kinds of row end at 5: either 0 plus the pack, or 1 minus the revive plus the pack.
        Assert.Equal(5, Balance(h));
        Assert.Equal("Purchase Successful", h.Label("txtStatus"));
        Assert.False(Shown(h, "PurchasePanel"));
        Assert.Equal(zorbits == 0, Shown(h, "GameOverPanel"));
        Assert.Equal(zorbits > 0, Shown(h, "ReviveWaitPanel"));
        if (zorbits == 0) return;

        // Once the count-down ends the round must play on as after any revive, with no card coming
        // back and no further change to the balance.
        h.RunUntil(() => !Shown(h, "ReviveWaitPanel"), 200, "the end of the count-down");
        h.Seconds(2f);
        Assert.Equal(5, Balance(h));
        Assert.False(Shown(h, "GameOverPanel"));
        Assert.False(Dead(level));
        // The late answer must not leave a second active ship beside the revived one.
        if (level == 3)
            Assert.Single(h.Engine.Objects, o => o.Name == ship!.Name && !o.IsDestroyed && o.ActiveInHierarchy);
    }

    private static void Close(int level)
    {
        if (level == 1) Duskflit.Game.CaveFlight.GameControl.instance!.closePurchasePanel();
        else if (level == 2) Duskflit.Game.VirusHunt.GameManager3D._instance!.closeInAppPurchase();
        else Duskflit.Game.Space.GameManagerSpace._instance!.closeInAppButton();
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
        // The order is finished while the menu is open, so the credit cannot depend on the round
        // that started it. The player is told through the notice instead of the round's status
        // line.
        h.RunUntil(() => Balance(h) == 20, 60, "the credit");
        h.Seconds(1f);
        Assert.Equal(20, Balance(h));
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
        // An order moves from open to paid to credited, and a credit is refused before payment.
        Assert.False(ledger.Credit("a", "Zorbits", 20)); // not paid yet
        Assert.True(ledger.MarkPaid("a"));
        Assert.True(ledger.Credit("a", "Zorbits", 20));
        // The second credit is refused although its amount differs, so the order's id and state
        // decide and the balance stays at 20.
        Assert.False(ledger.Credit("a", "Zorbits", 40));
        Assert.Equal(20, store.GetInt("Zorbits"));
        Assert.Equal(OrderState.Credited, ledger.Find("a")!.Value.State);
    }

    [Fact]
    public void ThePurchaseController_OfALaterScene_RemovesItself_AndTheFirstKeepsCrediting()
    {
        using var h = new GameHarness(startScene: 1);
        var first = PurchaseController._instance!;
        // The first controller must live through the scene change and remain the single one, so
        // that a running purchase keeps its owner.
        h.Engine.LoadScene(2);
        h.Step(2);
        Assert.Same(first, PurchaseController._instance);
        Assert.Single(h.FindAll("PurchaseController"));
        first.purchaseZorbits(5);
        // A negative amount spends Zorbits: 5 added and 1 taken leave 4.
        first.purchaseZorbits(-1);
        Assert.Equal(4, Balance(h));
        Assert.Single(h.Engine.Objects, o => o.GetComponent<ZorbitStore>() != null && !o.IsDestroyed);
    }
}
