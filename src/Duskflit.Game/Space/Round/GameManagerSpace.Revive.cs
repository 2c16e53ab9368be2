using System.Collections;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Space;

/// <summary>
/// The space round's handlers of the revive, pause and top-up flow (its game-over, purchase and pause panels), and
/// its own part of the revive: a fresh ship at the spawn point, shielded since the round has begun.
/// </summary>
public sealed partial class GameManagerSpace : IReviveRound
{
    private static readonly ReviveRules Rules = new(ReviveSounds: true, BoughtClosesStore: true, PayOpensStoreButtonsWay: true);

    private ReviveFlow? flow;
    private ReviveFlow Flow => flow ??= ReviveFlow.Of(this, Rules);

    public void inAppButton() => Flow.OpenStore();
    public void closeInAppButton() => Flow.CloseStore();
    public void watchAddButton() => Flow.WatchAd();
    public void revivePlayer() => Flow.Revive();
    public IEnumerator waitAndStartRevive() => Flow.CountDown();
    public void purchaseBtn() => Flow.Pay();
    public void purchaseZorbits(int amount) => Flow.Bought(amount);
    public void purchaseFailed() => Flow.PurchaseFailed();
    public IEnumerator showAndHideStatus(string msg) => Flow.Status(msg);
    public void pauseGame() => Flow.Pause();
    public void resumeGame() => Flow.Resume();

    ReviveScreens IReviveRound.Screens => new(gameoverPanel, inAppPurchasePanel, pausePanel, reviveWaitPanel, txtReviveWaitTimer, txtStatus);
    bool IReviveRound.Dead => playerDied;
    bool IReviveRound.Paused { set => gamePaused = value; }
    float IReviveRound.ResumeSpeed => 1f;
    void IReviveRound.BeforeCountDown() { }
    void IReviveRound.PutPlayerBack() => setupGame();
}
