/*
 * Checks that a purchase survives the death of the process that was making it. A child program
 * brings an order to a given stage in a SQLite file and is killed; the game is then started on
 * that file and has to settle the order. Each database handle is closed before the next user of
 * the file opens it, and the balance and the PurchaseLedger are read back to see the result.
 */
using System;
using System.Diagnostics;
using System.IO;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Xunit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The game killed around a purchase's credit, then started again on the same record: each pack counts once.</summary>
public sealed class PurchaseKillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part of the name keeps one
    /// case's record away from another's.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-purchase-" + Guid.NewGuid().ToString("N"));

    public PurchaseKillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { /* a late handle; the temp folder is cleaned anyway */ }
    }

    private string DbPath => Path.Combine(dir, "record.db");

    [Theory]
    [InlineData("store")]
    [InlineData("paid")]
    [InlineData("credited")]
    public void KilledAfterThePayment_BeforeOrAfterTheCredit_TheRestartedGameHoldsThePackExactlyOnce(string stage)
    {
        // The balance starts at 2, not 0, so the final 22 shows that the credit was added and did
        // not overwrite what was there.
        using (var before = new SqliteStore(DbPath)) before.SetInt("Zorbits", 2);
        string order = RunChildUntilKilled(stage, 20);

        // The second start finds an order that is already settled and must leave the balance at
        // 22, not raise it to 42.
        for (int start = 0; start < 2; start++)
        {
            using var store = new SqliteStore(DbPath);
            using (var h = new GameHarness(startScene: 1, store: store))
            {
                h.Step(2);
                Assert.Equal(22, store.GetInt("Zorbits"));
                Assert.Equal(OrderState.Credited, PurchaseLedger.For(store).Find(order)!.Value.State);
                Assert.Empty(PurchaseLedger.For(store).Unfinished());
                // With "credited" the child did the credit itself, so neither start logs one. In
                // the other stages the first start does it and the second has nothing left to do.
                bool creditedHere = stage != "credited" && start == 0;
                Assert.Equal(creditedHere, h.LogLines.Contains($"Credited 20 Zorbits from order {order}"));
            }
        }
    }

    [Fact]
    public void AnOrderThatNeverReachedTheStore_IsClosedAsFailed_AndCreditsNothing()
    {
        using (var store = new SqliteStore(DbPath))
        {
            store.SetInt("Zorbits", 3);
            // Opened but not marked as paid, which is what lets the next start close it without a
            // credit.
            Assert.True(PurchaseLedger.For(store).Open("lost", 50));
        }
        using (var store = new SqliteStore(DbPath))
        using (var h = new GameHarness(startScene: 1, store: store))
        {
            h.Step();
            Assert.Equal(3, store.GetInt("Zorbits"));
            Assert.Equal(OrderState.Failed, PurchaseLedger.For(store).Find("lost")!.Value.State);
        }
    }

    private string RunChildUntilKilled(string stage, int amount)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Duskflit.PurchaseWriter.dll");
        Assert.True(File.Exists(writer), "the purchase child program is built next to the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(DbPath);
        psi.ArgumentList.Add(stage);
        psi.ArgumentList.Add(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(psi)!;
        try
        {
            // ReadLine blocks until the child reports its stage, which places the kill after that
            // point. A child that ends without a word gives null, turned into "" and caught by the
            // prefix check.
            var line = child.StandardOutput.ReadLine() ?? "";
            string said = stage == "store" ? "paid" : stage;
            if (!line.StartsWith(said + " ", StringComparison.Ordinal))
            {
                // ReadToEnd returns only once the error stream is closed, so the child has to die
                // first.
                child.Kill(entireProcessTree: true);
                Assert.Fail($"the child said '{line}': {child.StandardError.ReadToEnd()}");
            }
            // For "paid abc" the prefix and its space take 5 characters, which leaves the order id
            // "abc".
            return line[(said.Length + 1)..];
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to finish anything
            // Kill does not wait for the process to end, and the caller opens the same database
            // next.
            child.WaitForExit(10_000);
        }
    }
}
