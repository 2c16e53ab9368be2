using System;
using System.Threading;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Monetisation;

// The purchase kill test's child. "store": the game itself runs headless on the record at PATH, the bat dies, the
// player opens the purchase panel, picks the AMOUNT pack and confirms; once the store has taken the payment, and before
// the credit, the child says so and stops there to be killed. "paid" and "credited" take the ledger alone that far.
if (args.Length != 3 || (args[1] != "paid" && args[1] != "credited" && args[1] != "store") || !int.TryParse(args[2], out int amount))
{
    Console.Error.WriteLine("usage: PurchaseWriter PATH paid|credited|store AMOUNT");
    return 2;
}
var store = new SqliteStore(args[0]);
if (args[1] == "store") return RunTheStore(store, amount);
var ledger = PurchaseLedger.For(store);
var order = Guid.NewGuid().ToString("N");
if (!ledger.Open(order, amount) || !ledger.MarkPaid(order))
{
    Console.Error.WriteLine("the order could not be recorded");
    return 1;
}
if (args[1] == "credited" && !ledger.Credit(order, PurchaseController.BalanceKey, store.GetInt(PurchaseController.BalanceKey) + amount))
{
    Console.Error.WriteLine("the order could not be credited");
    return 1;
}
Say(args[1] + " " + order);
return 0;

static int RunTheStore(SqliteStore store, int amount)
{
    ZorbitStore.PaymentTaken = o => Say("paid " + o.Id);
    var options = new GameOptions { StartScene = 1, AskConsent = false };
    using var engine = DuskflitGame.Create(new HeadlessPlatform(store), options);
    engine.Step(1f / 60f);
    GameControl.instance!.gameStart();
    GameControl.instance.BirdDied();
    GameControl.instance.gameOverPanel!.SetActive(false);
    GameControl.instance.purchasePanel!.SetActive(true);
    foreach (var o in engine.Objects)
        if (o.GetComponent<ZorbitPackButton>() is { } pack && pack.amount == amount) pack.Press();
    foreach (var o in engine.Objects)
        if (o.GetComponent<StoreCheckout>() is { } checkout) checkout.Confirm();
    for (int i = 0; i < 600; i++) engine.Step(1f / 60f);
    Console.Error.WriteLine("the store never took the payment");
    return 1;
}

static void Say(string line)
{
    Console.WriteLine(line);
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}
