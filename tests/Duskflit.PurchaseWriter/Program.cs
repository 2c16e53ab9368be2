using System;
using System.Threading;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;

// The purchase kill test's child: takes a confirmed purchase of AMOUNT Zorbits as far as STAGE ("paid": the store
// took the payment, the credit has not happened; "credited": both done), says so, then waits to be killed.
if (args.Length != 3 || (args[1] != "paid" && args[1] != "credited") || !int.TryParse(args[2], out int amount))
{
    Console.Error.WriteLine("usage: PurchaseWriter PATH paid|credited AMOUNT");
    return 2;
}
var store = new SqliteStore(args[0]);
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
Console.WriteLine(args[1] + " " + order);
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
