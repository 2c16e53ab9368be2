/*
 * Checks ReviveFlow on its own, against a minimal round instead of a real level. Open builds a
 * scene with a PurchaseController and a FakeRound, whose Awake creates the flow and the hidden
 * panels that the flow shows and hides. The tests kill the round with Die, call the flow's methods
 * directly and read the panels, the stored balance and the round's two counters. Those counters,
 * before and putBack, show how often a count-down began and how often the player was put back.
 */
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Duskflit.TestKit;
using Xunit;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>The revive flow as a new level would take it up: a round of its own with its panels, its rules and its way back.</summary>
public sealed class ReviveFlowKitTests
{
    [Fact]
    public void Paying_CountsDownOnRealTime_PutsThePlayerBackOnce_AndWithNothingLeftOpensTheStore()
    {
        using var run = Open(new ReviveRules(), out var round);
        run.Store.SetInt(PurchaseController.BalanceKey, 1);
        round.Die();

        round.Flow.Pay();
        Assert.Equal(0, run.Store.GetInt(PurchaseController.BalanceKey));
        Assert.False(round.GameOver.ActiveSelf);
        Assert.True(round.Wait.ActiveSelf);
        Assert.Equal("3", round.Digits.Value);
        // BeforeCountDown has run as part of the payment, while PutPlayerBack waits for the end of
        // the count-down.
        Assert.Equal((1, 0), (round.before, round.putBack));
        Assert.True(round.Flow.CountingDown);
        // Die set the time scale to 0, so the digits can move on real time alone. At 2.9 s the
        // last digit, 1, is still up and the player is not yet back.
        run.Seconds(2.9f);
        Assert.Equal(0, round.putBack);
        Assert.Equal("1", round.Digits.Value);
        run.RunUntil(() => round.putBack > 0, 12, "the end of the count-down");
        Assert.False(round.Flow.CountingDown);
        Assert.False(round.Wait.ActiveSelf);
        // Four more seconds are longer than a whole count-down, so a second one left running would
        // raise putBack to 2.
        run.Seconds(4f);
        Assert.Equal(1, round.putBack);

        // The balance is now 0, so the same press opens the store, and before stays at 1 because
        // no count-down starts.
        round.Die();
        round.Flow.Pay();
        Assert.True(round.Purchase.ActiveSelf);
        Assert.False(round.GameOver.ActiveSelf);
        Assert.False(round.Flow.CountingDown);
        Assert.Equal(1, round.before);
    }

    [Fact]
    public void ARevive_StartsOnlyFromADeadRound_AndOnce()
    {
        using var run = Open(new ReviveRules(), out var round);
        run.Store.SetInt(PurchaseController.BalanceKey, 3);
        // a reward or a pay press while the round plays
        round.Flow.Revive();
        round.Flow.Pay();
        Assert.Equal((0, 3), (round.before, run.Store.GetInt(PurchaseController.BalanceKey)));
        Assert.False(round.Flow.CountingDown);

        // From a balance of 3, the first Pay takes one and starts the count-down. The later Pay
        // and Revive must change nothing, which leaves one count-down begun and 2 Zorbits.
        round.Die();
        round.Flow.Pay();
        // the card back over the count-down (a late answer, a second reward): nothing more is paid or started
        round.GameOver.SetActive(true);
        round.Flow.Pay();
        round.Flow.Revive();
        Assert.Equal((1, 2), (round.before, run.Store.GetInt(PurchaseController.BalanceKey)));
        run.RunUntil(() => round.putBack > 0, 200, "the end of the count-down");
        run.Seconds(4f);
        Assert.Equal(1, round.putBack);
    }

    /// <summary>
    /// The rows cover a store that stays open after a purchase, one that closes back to the
    /// game-over card, and one whose answer comes after the player left the panel and paid for a
    /// revive. In the last case the count-down stays up and the card must not return over it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ABoughtPack_ShowsItsLine_AndGoesBackToTheCardOnlyWhenTheLevelSaysSo_AndNotOnceThePanelIsLeft(bool boughtClosesStore, bool panelLeft)
    {
        using var run = Open(new ReviveRules(BoughtClosesStore: boughtClosesStore), out var round);
        round.Die();
        round.Flow.OpenStore();
        if (panelLeft)
        {
            // the player closed the panel while the store worked, and the revive runs
            round.Flow.CloseStore();
            run.Store.SetInt(PurchaseController.BalanceKey, 1);
            round.Flow.Pay();
        }
        // Read after the possible Pay, which has already spent the single Zorbit, so the pack's 5
        // are measured from the balance at the moment of the answer.
        int before = run.Store.GetInt(PurchaseController.BalanceKey);
        round.Flow.Bought(5);
        Assert.Equal(before + 5, run.Store.GetInt(PurchaseController.BalanceKey));
        Assert.Equal("Purchase Successful", round.Status.Value);
        Assert.True(round.Status.GameObject.ActiveSelf);
        Assert.Equal(!boughtClosesStore, round.Purchase.ActiveSelf);
        Assert.Equal(boughtClosesStore && !panelLeft, round.GameOver.ActiveSelf);
        Assert.Equal(panelLeft, round.Wait.ActiveSelf);
        // The status line hides itself after about a second, although Die has stopped the scaled
        // clock.
        run.Seconds(1.1f);
        Assert.False(round.Status.GameObject.ActiveSelf);
    }

    [Fact]
    public void PauseStopsTheClock_AndResumeRestoresTheLevelsSpeed()
    {
        using var run = Open(new ReviveRules(), out var round);
        round.Flow.Pause();
        Assert.True(round.paused);
        Assert.True(round.PauseCard.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        round.Flow.Resume();
        Assert.False(round.paused);
        Assert.False(round.PauseCard.ActiveSelf);
        Assert.Equal(FakeRound.Speed, Time.TimeScale);
    }

    private static TestRun Open(ReviveRules rules, out FakeRound round)
    {
        // A lambda cannot capture an out parameter, so the round passes through this local and is
        // copied once the scene has been built.
        FakeRound? made = null;
        var run = TestRun.OfScenes(() =>
        {
            new GameObject("PurchaseController").AddComponent<PurchaseController>();
            // Awake hands the rules to ReviveFlow.Of, so they have to be set in this callback,
            // before Awake reads them.
            made = new GameObject("Round").AddComponent<FakeRound>(r => r.rules = rules);
        });
        run.Step();
        round = made!;
        return run;
    }

    private sealed class FakeRound : Behaviour, IReviveRound
    {
        /// <summary>
        /// Differs from the normal speed of 1, so a Resume that ignored ResumeSpeed would fail the
        /// pause test.
        /// </summary>
        public const float Speed = 0.75f;

        public ReviveRules rules = new();
        public ReviveFlow Flow = null!;
        public GameObject GameOver = null!, Purchase = null!, PauseCard = null!, Wait = null!;
        public Text Digits = null!, Status = null!;
        public bool paused, dead;
        public int before, putBack;

        public override void Awake()
        {
            Flow = ReviveFlow.Of(this, rules);
            GameOver = Panel("GameOver");
            Purchase = Panel("Purchase");
            PauseCard = Panel("Pause");
            Wait = Panel("Wait");
            Digits = Panel("Digits").AddComponent<Text>();
            Status = Panel("Status").AddComponent<Text>();
        }

        public void Die()
        {
            dead = true;
            GameOver.SetActive(true);
            Time.TimeScale = 0f;
        }

        /// <summary>
        /// Built anew from the fields at each read. The first four arguments share one type, so a
        /// swapped pair would compile and make the flow drive the wrong panels.
        /// </summary>
        public ReviveScreens Screens => new(GameOver, Purchase, PauseCard, Wait, Digits, Status);
        public bool Dead => dead;
        public bool Paused { set => paused = value; }
        public float ResumeSpeed => Speed;
        public void BeforeCountDown() => before++;

        /// <summary>
        /// Clearing dead matters to the flow, which starts a revive from a dead round alone. The
        /// clock restarts here because Die stopped it.
        /// </summary>
        public void PutPlayerBack()
        {
            putBack++;
            dead = false;
            Time.TimeScale = 1f;
        }

        private static GameObject Panel(string name)
        {
            var go = new GameObject(name);
            // Panels start hidden, so a panel found active later was shown by the round or the
            // flow.
            go.SetActive(false);
            return go;
        }
    }
}
